using System.Globalization;

namespace Parley.Content;

/// <summary>The keys of the device preferences used by the whole game.</summary>
public static class PreferenceKeys
{
    /// <summary>JSON of the current <see cref="Content.User"/>, with an empty token.</summary>
    public const string User = "User";

    /// <summary>"True" or "False": the sound switch.</summary>
    public const string isAudio = "isAudio";

    /// <summary>Integer 1 once the main tutorial has been shown.</summary>
    public const string IntroMain = "IntroMain";

    /// <summary>Followed by a question-type number: integer 1 once that type's tutorial has been shown.</summary>
    public const string IntroGame = "IntroGame";

    /// <summary>JSON of the local <see cref="Content.Player"/> profile.</summary>
    public const string player = "player";

    /// <summary>Followed by the player's name and id: the profile dictionary text.</summary>
    public const string playerData_ = "playerData_";

    public static string IntroGameKey(int questionType) => IntroGame + questionType.ToString(CultureInfo.InvariantCulture);

    public static string PlayerDataKey(string username) => playerData_ + username;
}
