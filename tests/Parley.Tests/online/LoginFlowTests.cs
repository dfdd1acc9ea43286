/*
 * Drives a headless game through its login and registration screens by tapping UI paths and
 * typing, then checks the controllers' state and the text shown. LogIn and Register hold the
 * shared steps: LogIn waits for the menu, while Register stops at the tap on Create and leaves the
 * waiting to its caller. Server work is awaited with RunUntil, which must succeed within its limit
 * before the outcome is read. The controllers are reached through static instances, so a test that
 * starts a second game reads that later game through the same names.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Shell;

namespace Parley.Tests.Online;

/// <summary>
/// The static controller instances are shared by the whole process, so these tests must not overlap
/// with others that start a game.
/// </summary>
[Collection("Game")]
public sealed class LoginFlowTests
{
    private static void Fill(HeadlessGame game, string path, string text)
    {
        // Type takes no target, so the tap must come first to give the field the focus. Nothing is
        // selected or cleared here: use this on empty fields, or select the old text first.
        game.Tap(path);
        game.Type(text);
    }

    /// <summary>Logs in from the login screen and waits for the menu.</summary>
    internal static void LogIn(HeadlessGame game, string name, string password)
    {
        Fill(game, "Login/Card/Form/Name", name);
        Fill(game, "Login/Card/Form/Password", password);
        game.Tap("Login/Card/Form/LoginButton");
        // Reaching the menu state is not enough, because loading may still be going on. Both
        // loading flags must be down too, or the next tap or assertion could run too early.
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading && !DataController.instate.isLoading, 30));
    }

    internal static void Register(HeadlessGame game, string name, string email, string password)
    {
        // Must start on the login screen, as the first path tapped belongs to it. The result of
        // the registration is not awaited, so the same steps serve both an accepted and a refused
        // name.
        game.Tap("Login/Card/Form/Register");
        Assert.Equal(State.register, Controller.instate.state);
        Fill(game, "register/Page1/Form/Name", name);
        Fill(game, "register/Page1/Form/Email", email);
        Fill(game, "register/Page1/Form/Password", password);
        Fill(game, "register/Page1/Form/Confirm", password);
        game.Tap("register/Page1/Buttons/Next");
        // Page 2 is checked only after one more frame has run.
        game.Step();
        Assert.True(game.Get("register/Page2").activeSelf);
        game.Tap("register/Page2/Form/Age");
        game.Tap("Overlay/DropdownList/List/3");
        // The number in the list path is the item's index: tapping List/3 must give a dropdown
        // value of 3.
        Assert.Equal(3, RegistController.instate.userAge.value);
        game.Tap("register/Page2/Form/Agree");
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-register.png"));
        game.Tap("register/Page2/Buttons/Create");
    }

    [Fact]
    public void A_new_learner_registers_reaches_the_menu_logs_out_and_logs_in_again()
    {
        using var game = HeadlessGame.Start();
        Register(game, "Lin Mei 林", "lin@example.org", "correct horse");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step(); // the overlay follows the flag on the next frame
        Assert.True(DataController.instate.isUser());
        Assert.Equal("Lin Mei 林", DataController.instate.user.name);
        Assert.False(Controller.instate.guestLocked);
        // A successful registration empties its inputs, so the next user of the form does not find
        // them filled.
        Assert.Equal("", RegistController.instate.userName.text);

        game.Tap("Menu/Scroll/Content/Profile/Logout");
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.False(DataController.instate.HasUser());

        Fill(game, "Login/Card/Form/Name", "Lin Mei 林");
        Fill(game, "Login/Card/Form/Password", "wrong password");
        game.Tap("Login/Card/Form/LoginButton");
        // A refused login never reaches the menu, so the end of the attempt is seen by the login's
        // own flag going down.
        Assert.True(game.RunUntil(() => !RegistController.instate.isloading, 30));
        game.Step();
        Assert.Equal("Username / Password incorrect", RegistController.instate.errorTxt.text);
        Assert.Equal(State.Login, Controller.instate.state);

        // The refused password is still in the field. Ctrl+A selects it so that typing replaces it
        // instead of adding to it, and Enter then submits the form without the button.
        game.Tap("Login/Card/Form/Password");
        game.Press("Ctrl+A");
        game.Type("correct horse");
        game.Press("Enter");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step(); // the overlay follows the flag on the next frame
        Assert.Equal("Lin Mei 林", DataController.instate.user.name);
        Assert.Equal("", RegistController.instate.loginPw.text);
        Assert.Equal("", RegistController.instate.errorTxt.text);
    }

    [Fact]
    public void A_taken_user_name_is_reported_and_the_inputs_stay()
    {
        using var game = HeadlessGame.Start();
        Register(game, "ann", "ann@example.org", "password1");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step(); // the overlay follows the flag on the next frame
        game.Tap("Menu/Scroll/Content/Profile/Logout");
        // The same game, and so the same server, already knows ann. The e-mail address differs,
        // which leaves the user name as the only clash.
        Register(game, "ann", "other@example.org", "password1");
        // The state stays at register when the name is refused, so waiting for the menu here would
        // run into the limit.
        Assert.True(game.RunUntil(() => !RegistController.instate.isloading, 30));
        Assert.Equal("The username has been registered", RegistController.instate.regist_ErrorTxt.text);
        Assert.Equal("ann", RegistController.instate.userName.text);
        Assert.Equal(State.register, Controller.instate.state);
    }

    [Fact]
    public void An_accounts_progress_follows_it_to_another_device()
    {
        using var first = HeadlessGame.Start();
        Register(first, "travel_fan", "fan@example.org", "password1");
        Assert.True(first.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        // The first three arguments address the content and the last is its score: the second
        // device later reads 70 back from (0, 1, 0).
        DataController.instate.SaveData(0, 1, 0, 70);
        // The save must have reached the server before the second device logs in, or that login
        // would fetch a tree without it.
        Assert.True(first.RunUntil(() => DataController.instate.RequestsRunning == 0, 30));

        // A second device: its own files, the same server.
        using var second = HeadlessGame.Start(new HeadlessOptions
        {
            CourseServer = CourseServerMode.Url, CourseServerUrl = first.Server!.BaseUrl, CourseServerPin = first.Server.CertificateSha256,
        });
        second.Tap("Login/Card/Form/Name");
        second.Type("travel_fan");
        second.Tap("Login/Card/Form/Password");
        second.Type("password1");
        second.Tap("Login/Card/Form/LoginButton");
        Assert.True(second.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        Assert.Equal(70, DataController.instate.GetContentRecordScore(0, 1, 0));
        // One saved content shows as 1 of the 20 in the first level, which proves that the button
        // was refreshed from the fetched records.
        Assert.Equal("1/20", Controller.instate.levelBtns[0].processTxt!.text);
    }

    [Fact]
    public void A_stored_account_fetches_its_records_at_start_and_opens_the_menu()
    {
        // Both games get this directory, and that is how the second one finds the account. They
        // are declared inside the try, so they are disposed before the finally block deletes the
        // directory.
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        try
        {
            using var first = HeadlessGame.Start(new HeadlessOptions { ConfigDir = config });
            Register(first, "<b>Ann", "ann@example.org", "password1");
            Assert.True(first.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
            DataController.instate.SaveData(0, 0, 0, 40);
            Assert.True(first.RunUntil(() => DataController.instate.RequestsRunning == 0, 30));

            // The same device starts again and finds its stored account.
            using var again = HeadlessGame.Start(new HeadlessOptions
            {
                ConfigDir = config, CourseServer = CourseServerMode.Url, CourseServerUrl = first.Server!.BaseUrl, CourseServerPin = first.Server.CertificateSha256,
            });
            // No login is typed in this game: it gets to the menu from the stored account alone.
            Assert.True(again.RunUntil(() => Controller.instate.oldState == State.Menu, 30));
            Assert.False(Controller.instate.guestLocked);
            // The name is shown as typed, not as mark-up.
            var title = string.Concat(Parley.Platform.Ui.RichText.Parse(Controller.instate.top_TitleTxt.text).Select(r => r.text));
            // Joining the parsed runs gives the text a learner sees. Had the name been taken as
            // mark-up, <b> would be missing here. Zero-width spaces are removed first because they
            // are invisible but would break the comparison.
            Assert.Equal("Hi,<b>Ann!", title.Replace("\u200B", "", StringComparison.Ordinal));
            Assert.Equal("1/60", Controller.instate.allMissions_Txt.text);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [Fact]
    public void A_stored_account_whose_token_the_server_refuses_is_logged_out_at_start()
    {
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        try
        {
            // The stored account has to be on disk before the game starts, since it is read during
            // the start.
            var prefs = new Parley.Platform.Preferences(Path.Combine(config, "preferences.json"));
            prefs.SetString(PreferenceKeys.User, "{\"id\":\"9\",\"name\":\"old\",\"class_id\":\"\",\"score\":0,\"token\":\"\",\"user_Permission\":\"\",\"game_record\":{\"data\":{\"levels\":[]}}}");
            // The token lives in a file of its own, apart from the account in the preferences.
            // This value was never issued by the server, so the server refuses it.
            new Parley.Platform.TokenStore(Path.Combine(config, "token")).Set("forged-token-value");
            using var game = HeadlessGame.Start(new HeadlessOptions { ConfigDir = config });
            Assert.True(game.RunUntil(() => !DataController.instate.isLoading && DataController.instate.RequestsRunning == 0, 30));
            game.Step();
            Assert.False(DataController.instate.HasUser());
            Assert.Equal(State.Login, Controller.instate.state);
            // Opens the preferences file afresh, so the check covers what was written to disk and
            // not only what the running game holds in memory.
            Assert.False(new Parley.Platform.Preferences(Path.Combine(config, "preferences.json")).HasKey(PreferenceKeys.User));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [Theory]
    [InlineData("", "pw", "Username / Password is empty")]
    [InlineData("ann", "", "Username / Password is empty")]
    public void Empty_login_inputs_are_answered_at_once(string name, string password, string message)
    {
        // No frame is run between the tap and the assertions, so the message must be set within
        // the tap itself. With ann and no password, for example, the form answers without raising
        // isloading.
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        RegistController.instate.loginName.text = name;
        RegistController.instate.loginPw.text = password;
        game.Tap("Login/Card/Form/LoginButton");
        Assert.Equal(message, RegistController.instate.errorTxt.text);
        Assert.False(RegistController.instate.isloading);
    }

    [Fact]
    public void Without_a_server_a_login_fails_as_a_login_error_and_lowers_every_flag()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        RegistController.instate.loginName.text = "ann";
        RegistController.instate.loginPw.text = "password1";
        game.Tap("Login/Card/Form/LoginButton");
        // The flag is up as soon as the tap returns, before a frame has run. The OnSkip call below
        // depends on this, as it has to arrive while the login is still running.
        Assert.True(RegistController.instate.isloading);
        Controller.instate.OnSkip(); // ignored while the login runs (the overlay also blocks the button)
        Assert.False(DataController.instate.HasUser());
        Assert.True(game.RunUntil(() => !RegistController.instate.isloading, 30));
        // A server that cannot be reached gives a different message from a wrong password, so the
        // learner is not told that the password was incorrect.
        Assert.Equal("login error", RegistController.instate.errorTxt.text);
        Assert.False(Controller.instate.isLoading);
        Assert.Equal(State.Login, Controller.instate.state);
    }

    [Fact]
    public void Back_on_the_first_registration_page_returns_to_login_with_inputs_emptied()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        game.Tap("Login/Card/Form/Register");
        // Register cannot be used here because it goes on to Create, while this test has to leave
        // from page 1 with a name already typed.
        Fill(game, "register/Page1/Form/Name", "someone");
        game.Tap("register/Page1/Buttons/Back");
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.Equal("", RegistController.instate.userName.text);
    }
}
