/*
 * Drives the screen controller through a headless game and checks where Back leads, how a state
 * change reaches the screen, when the login wait opens the menu, and what a stored sound setting
 * or user does at the next start. Tests that set the state directly call Step before they look at
 * the screen, because the rebuild happens in a frame and not at the assignment. The controllers
 * are static instances, so a game has to be started before they are touched. Tests with two runs
 * share one temporary config folder and dispose the first game before starting the second.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Platform;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because the controllers
/// are reached through static instances.
/// </summary>
[Collection("Game")]
public sealed class ControllerTests
{
    /// <summary>
    /// Each row holds the screen Back is pressed on and the screen it must lead to while a guest is
    /// logged in. Login and register lead to the menu only because that user exists; the test after
    /// this one covers the case without a user.
    /// </summary>
    public static TheoryData<State, State> BackTable => new()
    {
        { State.Content, State.Chapter },
        { State.MsgMenu, State.Menu },
        { State.Msg, State.MsgMenu },
        { State.Script, State.Content },
        { State.Game, State.Content },
        { State.ChallengeGame, State.Challenge },
        { State.IELTS, State.Chapter },
        { State.IELTSContent, State.IELTS },
        { State.Wait, State.Menu },
        { State.Login, State.Menu },
        { State.Menu, State.Menu },
        { State.Chapter, State.Menu },
        { State.register, State.Menu },
        { State.Rating, State.Menu },
        { State.Challenge, State.Menu },
    };

    [Theory]
    [MemberData(nameof(BackTable))]
    public void Back_goes_where_the_table_says(State from, State expected)
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        // The starting state is forced below instead of being reached through the menus, so a
        // level and a chapter are chosen here first.
        c.ToLevel(0);
        c.ToChapter(0, "");
        game.Step();
        c.state = from;
        // Lets a frame build the starting screen, so that Back acts on a screen that is really
        // shown.
        game.Step();
        c.OnBack();
        if (from == State.Game)
        {
            // A running test first asks whether to leave; the second back leaves.
            Assert.Equal(State.Game, c.state);
            c.OnBack();
        }
        Assert.Equal(expected, c.state);
        game.Step();
        // canvasObj is indexed by the number of the state and may hold null for a state; such a
        // state passes on the state check alone.
        Assert.True(c.canvasObj[(int)expected] is null || c.canvasObj[(int)expected]!.activeSelf);
    }

    [Fact]
    public void Without_a_user_back_on_the_login_screen_stays_there_and_the_control_is_hidden()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        game.Advance(0.5);
        game.Press("Escape");
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.False(game.Get("Screens/Back").activeSelf);
        // The register screen must hold the user in the same way: with nobody logged in, Back
        // changes nothing.
        Controller.instate.state = State.register;
        game.Step();
        Controller.instate.OnBack();
        Assert.Equal(State.register, Controller.instate.state);
    }

    [Fact]
    public void The_screen_is_rebuilt_once_per_change_and_only_the_last_value_of_a_frame_counts()
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        // The title serves as a probe: a rebuild would write the screen's own title over it, so
        // finding "marker" later shows that no rebuild took place.
        c.SetTitle("marker");
        c.state = State.Menu; // the same state again: no rebuild
        game.Step();
        Assert.Equal("marker", c.top_TitleTxt.text);

        c.state = State.Script; // seen by no frame
        c.state = State.Chapter;
        c.state = State.Menu;
        game.Step();
        // Three assignments fell between two frames and ended on Menu, the state already on show.
        // The frame compares only that last value, so the title stays and the Script canvas was
        // never switched on.
        Assert.Equal("marker", c.top_TitleTxt.text);
        Assert.False(c.canvasObj[(int)State.Script]!.activeSelf);
    }

    [Fact]
    public void Waiting_for_login_opens_the_menu_on_the_first_frame_after_loading_ends()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        var data = DataController.instate;
        data.StartContentLoading();
        data.LoadGuest();
        Assert.True(data.isLoading);
        var sawMenuWhileLoading = false;
        // Both values are read after the step, so the flag catches a frame that ends with the menu
        // open while loading still runs. The loop ends on the frame that finishes loading, and the
        // menu must be open by then without a further step.
        while (data.isLoading)
        {
            game.Step();
            sawMenuWhileLoading |= Controller.instate.state == State.Menu && data.isLoading;
        }
        Assert.False(sawMenuWhileLoading);
        Assert.Equal(State.Menu, Controller.instate.state);

        // A running record request keeps the menu closed as well.
        Controller.instate.state = State.Login;
        // BeginRequest and EndRequest bracket a running request. The wait is started by hand
        // because the state was put back to Login; it must hold for the whole second and then open
        // the menu within one frame of EndRequest.
        data.BeginRequest();
        game.loop().StartTask(Controller.instate.WaitingLogin());
        game.Advance(1);
        Assert.Equal(State.Login, Controller.instate.state);
        data.EndRequest();
        game.Step();
        Assert.Equal(State.Menu, Controller.instate.state);
    }

    [Fact]
    public void The_sound_switch_silences_clicks_stops_music_and_survives_a_restart()
    {
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        try
        {
            using (var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
            {
                var c = Controller.instate;
                Assert.True(game.RunUntil(() => c.bgmEffect_audio.isPlaying, 10)); // the music is decoded off the main thread
                game.Tap("Menu/Scroll/Content/Profile/SoundSwitch");
                Assert.False(c.isAudio_On);
                game.Step();
                Assert.False(c.bgmEffect_audio.isPlaying);
                Assert.Equal(0, c.audio_switch.value);
                // A new Preferences object reads the file again, which shows that the setting,
                // kept as the text "False", was on disk before the game closed.
                Assert.Equal("False", new Preferences(Path.Combine(config, "preferences.json")).GetString(Controller.AudioKey));
                // With the sound off, a click must not start anything in the mixer.
                c.OnBtnClickSound();
                Assert.False(game.Game.mixer.AnyPlaying);
            }
            using (var again = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
            {
                Assert.False(Controller.instate.isAudio_On);
                Controller.instate.OnAudioOnOff();
                again.Step();
                Assert.True(again.RunUntil(() => Controller.instate.bgmEffect_audio.isPlaying, 10));
                // Pausing is separate from the switch: the sound is on here, and the music must
                // still stop.
                Controller.instate.OnAudioPause(true);
                again.Step();
                Assert.False(Controller.instate.bgmEffect_audio.isPlaying);
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [Fact]
    public void A_stored_guest_is_shown_the_login_screen_and_an_offline_stored_account_waits_there()
    {
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        try
        {
            var prefs = new Preferences(Path.Combine(config, "preferences.json"));
            // The user is kept as JSON text inside a single preference, and has to be in the file
            // before the game starts.
            prefs.SetString(PreferenceKeys.User, "{\"id\":\"Guest\",\"name\":\"Guest\",\"class_id\":\"\",\"score\":0,\"token\":\"\",\"user_Permission\":\"\",\"game_record\":{\"data\":{\"levels\":[]}}}");
            using (var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
            {
                game.Advance(1);
                Assert.Equal(State.Login, Controller.instate.state);
                Assert.True(game.Get("Screens/Back").activeSelf); // a user exists: back may open the menu
                Assert.True(Controller.instate.guestLocked);
            }

            prefs = new Preferences(Path.Combine(config, "preferences.json"));
            // Replaces the guest with account 42 in the same folder. Its record holds a score of
            // 40 for level 0, chapter 0, content 0, which is read back below; the keys, "cotents"
            // included, must be spelled as the reader expects them.
            prefs.SetString(PreferenceKeys.User, "{\"id\":\"42\",\"name\":\"<b>Ann</b>\",\"class_id\":\"c1\",\"score\":3,\"token\":\"tok-old-123456\",\"user_Permission\":\"\",\"game_record\":{\"data\":{\"levels\":[{\"levelno\":0,\"chapters\":[{\"chapterno\":0,\"cotents\":[{\"contentno\":0,\"score\":40}]}],\"chapter_IELTS\":{\"chapterno\":0,\"cotents\":[]}}]}}}");
            using (var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
            {
                // Without a server the record fetch fails: the account stays stored and the login screen stays.
                Assert.True(game.RunUntil(() => !DataController.instate.isLoading, 10));
                game.Advance(0.5);
                Assert.Equal(State.Login, Controller.instate.state);
                Assert.True(DataController.instate.isUser());
                Assert.Equal(40, DataController.instate.GetContentRecordScore(0, 0, 0));
                // The token was written as part of the stored user. After the start it is found in
                // its own file, and the preferences no longer contain it.
                Assert.Equal("tok-old-123456", new TokenStore(Path.Combine(config, "token")).Get());
                Assert.DoesNotContain("tok-old", new Preferences(Path.Combine(config, "preferences.json")).GetString(PreferenceKeys.User), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

}

internal static class HeadlessGameExtensions
{
    /// <summary>
    /// Lets a test start a task such as WaitingLogin on the game's own frame loop.
    /// </summary>
    public static FrameLoop loop(this HeadlessGame game) => game.Game.loop;
}
