/*
 * Connects the login form and the two registration pages to the server exchanges. A button press
 * runs the local checks, then starts a coroutine on the game loop that sends the request, has
 * ServerReplies classify the answer and passes an accepted one to CreateAccount, which sets the
 * user and tells Controller. The isloading flag is shared by login, registration and guest entry,
 * and keeps a second one from starting while one is under way. Page changes go through step: the
 * handlers only change the number, and Update shows the matching page.
 */
using System.Collections;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>The login screen and the registration pages: input checks, the login and registration exchanges, the guest entry and logout.</summary>
public sealed class RegistController
{
    public static RegistController instate = null!;

    public const double GuestLoadingSeconds = 2;
    public const double MessageDelaySeconds = 1.5;

    public Node[] registCanvas = [];
    public InputField userName = null!;
    public InputField userEmail = null!;
    public InputField userPwA = null!;
    public InputField userPwB = null!;
    public Dropdown userAge = null!;
    public Dropdown userEdu = null!;
    public Dropdown userIsRavok = null!;
    public Toggle userConfirmAgree = null!;
    public InputField loginName = null!;
    public InputField loginPw = null!;
    public Text errorTxt = null!;
    public Text regist_ErrorTxt = null!;

    /// <summary>A login, registration or guest entry is under way.</summary>
    public bool isloading;

    public int step;
    /// <summary>
    /// The step whose page is on screen. Update compares it with step and redraws only when they
    /// differ.
    /// </summary>
    public int Oldstep;

    private readonly Game _game;
    /// <summary>
    /// Whether the register state was active at the previous Update, so that opening the
    /// registration is noticed once and not on every pass.
    /// </summary>
    private bool _wasOnRegister;

    /// <summary>
    /// Controller.instate must be set before this runs, because its Logout is assigned here. The
    /// node paths and the page order must match what the screens build: page 0 holds the account
    /// fields, page 1 the choices and the agreement.
    /// </summary>
    public RegistController(Game game, Node loginRoot, Node registerRoot)
    {
        instate = this;
        _game = game;
        var form = loginRoot.Find("Card/Form")!;
        loginName = form.Child("Name")!.Get<InputField>()!;
        loginPw = form.Child("Password")!.Get<InputField>()!;
        errorTxt = form.Child("Error")!.Get<Text>()!;
        form.Child("LoginButton")!.Get<Button>()!.onClick += Login;
        form.Child("Register")!.Get<Button>()!.onClick += () => Controller.instate.OnRegist();
        form.Child("Guest")!.Get<Button>()!.onClick += () => Controller.instate.OnSkip();
        loginPw.onSubmit += _ => Login();

        var pages = RegisterScreen.Pages(registerRoot);
        registCanvas = pages;
        userName = pages[0].Find("Form/Name")!.Get<InputField>()!;
        userEmail = pages[0].Find("Form/Email")!.Get<InputField>()!;
        userPwA = pages[0].Find("Form/Password")!.Get<InputField>()!;
        userPwB = pages[0].Find("Form/Confirm")!.Get<InputField>()!;
        userAge = pages[1].Find("Form/Age")!.Get<Dropdown>()!;
        userEdu = pages[1].Find("Form/Education")!.Get<Dropdown>()!;
        userIsRavok = pages[1].Find("Form/School")!.Get<Dropdown>()!;
        userConfirmAgree = pages[1].Find("Form/Agree")!.Get<Toggle>()!;
        regist_ErrorTxt = registerRoot.Find("Error")!.Get<Text>()!;
        pages[0].Find("Buttons/Next")!.Get<Button>()!.onClick += Next;
        pages[0].Find("Buttons/Back")!.Get<Button>()!.onClick += Back;
        pages[1].Find("Buttons/Back")!.Get<Button>()!.onClick += Back;
        var create = pages[1].Find("Buttons/Create")!.Get<Button>()!;
        create.onClick += OnRegister;
        // The agreement governs the button that sends the registration.
        create.interactable = false;
        userConfirmAgree.onValueChanged += on => create.interactable = on;

        Controller.instate.Logout = Logout;
        game.loop.AddUpdate(_ => Update());
        // Needed for the first display: step and Oldstep both start at 0, so Update would see no
        // change and leave the pages as they were built.
        ChangeCanvas();
    }

    private ServerAPI Api => _game.api;

    private void Update()
    {
        // Opening the registration again starts on its first page.
        var onRegister = Controller.instate.state == State.register;
        // Runs before the comparison with Oldstep, so the reset is drawn in the same pass:
        // reopening with step 1 sets 0, differs from Oldstep 1 and shows the first page. During a
        // running exchange the step is kept.
        if (onRegister && !_wasOnRegister && !isloading)
            step = 0;
        _wasOnRegister = onRegister;
        if (step != Oldstep)
        {
            ChangeCanvas();
            Oldstep = step;
        }
    }

    public void Login()
    {
        Controller.instate.OnBtnClickSound();
        errorTxt.text = "";
        var message = RegistChecks.CheckLogin(loginName.text, loginPw.text);
        if (message.Length > 0)
        {
            errorTxt.text = message;
            return;
        }
        // The input check comes first, so a bad entry is reported even while another exchange is
        // running; only the sending is held back.
        if (!isloading)
            _game.loop.StartTask(WebLogin(), this);
    }

    /// <summary>
    /// Coroutine behind Login. The request is yielded until it has finished, and its reply is read
    /// only after that.
    /// </summary>
    public IEnumerator WebLogin()
    {
        SetLoading(true);
        var request = Api.Login(loginName.text, loginPw.text);
        yield return request;
        var reply = ServerReplies.ClassifyLogin(request);
        var message = reply.message;
        if (reply.success)
        {
            if (CreateAccount(reply.data))
            {
                loginName.text = "";
                loginPw.text = "";
            }
            else
            {
                // An accepted reply carries an empty message, so a failure to create the user
                // needs a text of its own here.
                message = ServerReplies.LoginFailedMessage;
            }
        }
        // The account is already set up before this pause, so a refused record fetch can write its
        // text meanwhile. Loading stays on throughout, which blocks another login for these 1.5
        // seconds as well.
        yield return new WaitSeconds(MessageDelaySeconds);
        // A refused record fetch has already said why the login did not hold.
        if (errorTxt.text != LoginRefusedMessage || !reply.success)
            errorTxt.text = message;
        SetLoading(false);
    }

    public void OnRegister()
    {
        Controller.instate.OnBtnClickSound();
        var check = RegistChecks.CheckRegistration(userName.text, userEmail.text, userPwA.text, userPwB.text);
        // A failed check sends nothing and only shows its message.
        if (check.passed && !isloading)
            _game.loop.StartTask(RegistAndLogin(), this);
        regist_ErrorTxt.text = check.message;
    }

    public IEnumerator RegistAndLogin()
    {
        SetLoading(true);
        // The password goes before the email here, while CheckRegistration takes the email first.
        // All are strings, so a swap would still compile.
        var request = Api.Register(userName.text, userPwA.text, userEmail.text, userAge.value, userEdu.value, userIsRavok.value);
        yield return request;
        var reply = ServerReplies.ClassifyRegister(request);
        var message = reply.message;
        if (reply.success)
        {
            if (CreateAccount(reply.data))
                ResetRegist();
            else
                message = ServerReplies.RegisterFailedMessage;
        }
        yield return new WaitSeconds(MessageDelaySeconds);
        // Empty after a success, which clears whatever the check had left there.
        regist_ErrorTxt.text = message;
        SetLoading(false);
    }

    /// <summary>Makes the reply the current user and opens the menu once its records are in; false when the reply holds no usable account.</summary>
    public bool CreateAccount(string data)
    {
        // The user must exist before OnLogin runs; when the data is refused, Controller is not
        // told and the caller shows the failure.
        if (!DataController.instate.CreateUser(data))
            return false;
        Controller.instate.OnLogin();
        return true;
    }

    /// <summary>Enters as the guest; ignored (false) while a login or registration is under way.</summary>
    public bool GuestLogin()
    {
        if (isloading)
            return false;
        errorTxt.text = "";
        SetLoading(true);
        // No server reply ends the guest entry, so a timer clears the loading flag after 2
        // seconds.
        _game.loop.Invoke(this, nameof(CloseLoading), GuestLoadingSeconds, CloseLoading);
        DataController.instate.LoadGuest();
        Controller.instate.OnBtnClickSound();
        return true;
    }

    public void CloseLoading() => SetLoading(false);

    /// <summary>Shown on the login screen when the server refused the login that the records were fetched with.</summary>
    public const string LoginRefusedMessage = "The server did not accept your login. Please log in again";

    /// <summary>The server refused the login of the record fetch: logged out, and the login screen says why.</summary>
    public void LoginRefused()
    {
        Logout();
        // WebLogin compares the shown text with this constant after its delay, so writing any
        // other wording here would let its empty message wipe the reason.
        errorTxt.text = LoginRefusedMessage;
    }

    public void Logout()
    {
        DataController.instate.ClearUser();
        Controller.instate.OnLogout();
    }

    public void Next()
    {
        step++;
        Controller.instate.OnBtnClickSound();
    }

    public void Back()
    {
        // On the first page, going back leaves the registration and empties the form; on a later
        // page it only lowers step, and Update shows the page before with the entries kept.
        if (step <= 0)
        {
            Controller.instate.OnLogout();
            ResetRegist();
        }
        else
        {
            step--;
        }
    }

    /// <summary>
    /// Clears the login fields too, so no typed password stays in either form. It leaves step
    /// alone; Update resets that when the registration is next opened.
    /// </summary>
    public void ResetRegist()
    {
        foreach (var f in new[] { loginName, loginPw, userName, userEmail, userPwA, userPwB })
            f.text = "";
        userAge.value = 0;
        userEdu.value = 0;
        userIsRavok.value = 0;
        userConfirmAgree.isOn = false;
    }

    public void ChangeCanvas()
    {
        foreach (var page in registCanvas)
            page.SetActive(false);
        // A step outside the array shows no page at all, since the loop above has hidden them.
        if (step >= 0 && step < registCanvas.Length)
            registCanvas[step].SetActive(true);
    }

    public static bool isDartyWord(string myWord) => RegistChecks.isDartyWord(myWord);

    public static bool issymbolWord(string myWord) => RegistChecks.issymbolWord(myWord);

    /// <summary>
    /// Keeps the flag here and its copy in Controller equal; change loading only through this
    /// method.
    /// </summary>
    private void SetLoading(bool on)
    {
        isloading = on;
        Controller.instate.isLoading = on;
    }
}
