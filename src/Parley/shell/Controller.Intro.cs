using Parley.Content;

namespace Parley.Shell;

public sealed partial class Controller
{
    /// <summary>The tutorial overlay; set when it is made.</summary>
    public IIntroPages? intro { get; set; }

    /// <summary>
    /// Shows the main tutorial on the first visit to the main menu of this device. The key is stored
    /// only once the tutorial was shown, so a course without it does not use up the first time.
    /// </summary>
    public void CheckFirstTimeIntro()
    {
        if (_game.preferences.HasKey(PreferenceKeys.IntroMain))
            return;
        if (intro?.OnItro(0) == true)
            _game.preferences.SetInt(PreferenceKeys.IntroMain, 1);
    }
}
