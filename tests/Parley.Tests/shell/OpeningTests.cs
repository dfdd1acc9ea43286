/*
 * Follows a start from the splash screens to the login screen, the guest entry and the main
 * tutorial, and checks that input stays away from what lies beneath the splashes. The two splashes
 * last about three seconds each, and the tests move game time forward with Advance instead of
 * waiting. Starts that share one TempDir count as starts on the same device, because the stored
 * guest and the seen tutorials are kept there.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>The opening's splash screens and what a first and a second start show.</summary>
[Collection("Game")]
public sealed class OpeningTests
{
    internal static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "parley-intro-shots");

    /// <summary>
    /// Steps one frame before the capture so the picture shows the current state. Game time
    /// therefore moves on a little with each call, which timing checks around it have to allow for.
    /// </summary>
    internal static void Shot(HeadlessGame game, string name)
    {
        Directory.CreateDirectory(ShotDir);
        game.Step();
        game.Screenshot(Path.Combine(ShotDir, name + ".png"));
    }

    [Fact]
    public void A_first_start_shows_both_splashes_then_the_login_screen_and_after_a_guest_entry_the_main_tutorial()
    {
        using var config = new TempDir();
        using (var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, Opening = true, TutorialsSeen = false, ConfigDir = config }))
        {
            var opening = game.Game.Shell!.opening!;
            Assert.True(opening.isShowing);
            Assert.Equal(0, opening.nowStep);
            Assert.True(game.Get("Opening/Splash0").activeSelf);
            Assert.False(game.Get("Opening/Splash1").activeSelf);
            // The login screen is built beneath, but no tap reaches it yet.
            Assert.Equal(State.Login, Controller.instate.state);
            Assert.Throws<InvalidOperationException>(() => game.Tap("Login/Card/Form/Guest"));
            Shot(game, "opening-0");

            // Brackets the change at 3 seconds: at about 2.9 the first splash still stands, at
            // about 3.1 the second has replaced it.
            game.Advance(2.9);
            Assert.Equal(0, opening.nowStep);
            game.Advance(0.2);
            Assert.Equal(1, opening.nowStep);
            Assert.False(game.Get("Opening/Splash0").activeSelf);
            Assert.True(game.Get("Opening/Splash1").activeSelf);
            Shot(game, "opening-1");

            // Brackets the end in the same way: about 5.9 seconds in, the opening still shows, and
            // about 6.2 seconds in it is gone.
            game.Advance(2.8);
            Assert.True(opening.isShowing);
            game.Advance(0.3);
            Assert.False(opening.isShowing);
            Shot(game, "opening-done-login");

            game.Tap("Login/Card/Form/Guest");
            Assert.True(game.RunUntil(() => Controller.instate.oldState == State.Menu, 10));
            var intro = IntroductionController.instate;
            Assert.True(intro.isOpen);
            Assert.Equal(0, intro.nowPage);
            Assert.Equal(0, intro.nowStep);
            // Checked while the page is still open: the key is stored when the tutorial opens, not
            // when it is closed.
            Assert.Equal(1, game.Game.preferences.GetInt(PreferenceKeys.IntroMain));
            // Gives the loading overlay time to go, as GuestOnMenu does, so that it does not cover
            // the picture.
            game.Advance(2.2);
            Shot(game, "main-tutorial-1");
            var pages = intro.nowIntroPageObj.introPages.Length;
            // The first page is already showing, so the count starts at 1: with three pages, two
            // taps reach the last one, where the button reads Close, and one more tap shuts the
            // overlay.
            for (var i = 1; i < pages; i++)
            {
                game.Tap("Intro/Card/Buttons/Next");
                Shot(game, $"main-tutorial-{i + 1}");
            }
            Assert.Equal("Close", intro.nextBtn_Txt.text);
            game.Tap("Intro/Card/Buttons/Next");
            Assert.False(intro.isOpen);
            // The menu beneath takes taps again.
            game.Tap("Menu/Scroll/Content/LevelList/0");
            game.Step();
            Assert.Equal(State.Chapter, Controller.instate.state);
        }

        // A second start on the same device: the opening again (it is the first scene), no tutorial.
        using (var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, Opening = true, TutorialsSeen = false, ConfigDir = config }))
        {
            game.Advance(6.1);
            Assert.False(game.Game.Shell!.opening!.isShowing);
            game.Tap("Login/Card/Form/Guest");
            Assert.True(game.RunUntil(() => Controller.instate.oldState == State.Menu, 10));
            // A few more frames give a tutorial the chance to open, so its absence means
            // something.
            game.Step(3);
            Assert.False(IntroductionController.instate.isOpen);
        }
    }

    [Fact]
    public void Nothing_beneath_the_opening_takes_the_back_action_or_the_keyboard()
    {
        using var config = new TempDir();
        // A stored guest starts on the login screen, where back would lead to the menu.
        using (var first = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
        {
            first.Tap("Login/Card/Form/Guest");
            Assert.True(first.RunUntil(() => Controller.instate.oldState == State.Menu, 10));
        }
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config, Opening = true });
        game.Step(5);
        Assert.Equal(State.Login, Controller.instate.state);
        game.Press("Escape");
        game.Press("Tab");
        game.Type("typed");
        game.Step(2);
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.Null(game.Scene.focused);
        Assert.Equal("", game.Get("Login/Card/Form/Name").Get<Parley.Platform.Ui.InputField>()!.text);
        // Lets the opening run out and repeats the key. That Escape now reaches the menu shows
        // that the earlier press was held back by the opening and was not simply without effect.
        game.Advance(6);
        game.Press("Escape");
        game.Step(2);
        Assert.Equal(State.Menu, Controller.instate.state);
    }
}
