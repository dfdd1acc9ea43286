using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>The login screen and the registration pages: input checks, the login and registration exchanges, the guest entry and logout.</summary>
public sealed partial class RegistController
{
    public static RegistController instate = null!;

    public const double GuestLoadingSeconds = 2;

    public InputField loginName = null!;
    public InputField loginPw = null!;
    public Text errorTxt = null!;
    public Text regist_ErrorTxt = null!;

    /// <summary>A login, registration or guest entry is under way.</summary>
    public bool isloading;

    private readonly Game _game;

    public RegistController(Game game, Node loginRoot)
    {
        instate = this;
        _game = game;
        loginName = loginRoot.Find("Card/Form/Name")!.Get<InputField>()!;
        loginPw = loginRoot.Find("Card/Form/Password")!.Get<InputField>()!;
        errorTxt = loginRoot.Find("Card/Form/Error")!.Get<Text>()!;
        regist_ErrorTxt = errorTxt;
        loginRoot.Find("Card/Form/Guest")!.Get<Button>()!.onClick += () => Controller.instate.OnSkip();
        loginRoot.Find("Card/Form/Register")!.Get<Button>()!.onClick += () => Controller.instate.OnRegist();
        Controller.instate.Logout = Logout;
    }

    /// <summary>Enters as the guest; ignored (false) while a login or registration is under way.</summary>
    public bool GuestLogin()
    {
        if (isloading)
            return false;
        errorTxt.text = "";
        SetLoading(true);
        _game.loop.Invoke(this, nameof(CloseLoading), GuestLoadingSeconds, CloseLoading);
        DataController.instate.LoadGuest();
        Controller.instate.OnBtnClickSound();
        return true;
    }

    public void CloseLoading() => SetLoading(false);

    public void Logout()
    {
        DataController.instate.ClearUser();
        Controller.instate.OnLogout();
    }

    private void SetLoading(bool on)
    {
        isloading = on;
        Controller.instate.isLoading = on;
    }
}
