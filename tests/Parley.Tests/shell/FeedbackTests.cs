/*
 * Taps the shell's controls in a headless guest game and compares the icon, message and state that
 * follow. Icons are recognised by path data and colour, and a toast by its message, which becomes
 * an empty string once the toast is gone. The toast test counts game time with Advance, so its
 * waits depend on one another.
 */
using Parley.Headless;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>What the shell shows back: the sound switch's icon, toasts that stay with their screen, locked entries that answer.</summary>
[Collection("Game")]
public sealed class FeedbackTests
{
    /// <summary>
    /// Looks the icon up again on each call, so a changed or replaced icon is seen; Single insists
    /// on one icon in the button.
    /// </summary>
    private static VectorIcon SoundIcon(HeadlessGame game) => game.Get("TopBar/Sound").GetInChildren<VectorIcon>().Single();

    [Fact]
    public void The_top_bar_speaker_shows_whether_the_sound_is_on_and_a_restart_keeps_it()
    {
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        try
        {
            using (var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config }))
            {
                Assert.Equal((Icons.Sound, Theme.TextColor), (SoundIcon(game).pathData, SoundIcon(game).color));
                game.Tap("TopBar/Sound");
                Assert.False(Controller.instate.isAudio_On);
                Assert.Equal((Icons.SoundOff, Theme.Secondary), (SoundIcon(game).pathData, SoundIcon(game).color));
                // The menu's own switch turns the same sound on, and the speaker follows it.
                game.Tap("Menu/Scroll/Content/Profile/SoundSwitch");
                Assert.True(Controller.instate.isAudio_On);
                Assert.Equal(Icons.Sound, SoundIcon(game).pathData);
                game.Tap("TopBar/Sound");
                Assert.Equal(Icons.SoundOff, SoundIcon(game).pathData);
            }
            using var again = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = config });
            Assert.Equal(Icons.SoundOff, SoundIcon(again).pathData);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [Fact]
    public void A_toast_stays_with_its_screen_and_is_gone_on_the_next()
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        c.ToLevel(0);
        c.ToChapter(0, "");
        game.Step();
        game.Tap("Content/Stack/1/Lock");
        game.Advance(1);
        Assert.Equal("Take the pre-test first to unlock this lesson.", c.toast!.message);

        game.Tap("Content/Stack/PreTest/Start");
        Assert.Equal(State.Game, c.state);
        // The toast is cleared by the frame that follows the state change, so the check has to
        // come after this step.
        game.Step();
        Assert.Equal("", c.toast.message);
        Assert.False(game.Get("Overlay/Toast").activeSelf);
        // Its old timer does not bring it back or cut a new one short.
        c.ShowToast("A new message");
        // The first toast would now be about three seconds old and the new one is two, so an old
        // timer still running would show here. After two more seconds the new message must have
        // ended by itself.
        game.Advance(2);
        Assert.Equal("A new message", c.toast.message);
        game.Advance(2);
        Assert.Equal("", c.toast.message);
    }

    [Theory]
    [InlineData("Challenge", MenuScreens.ChallengeNeedsAccount)]
    [InlineData("Discuss", MenuScreens.DiscussNeedsAccount)]
    public void A_guest_tapping_an_account_only_entry_is_told_why_and_an_account_gets_in(string entry, string why)
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        // The challenge entry is the last of the level buttons, whereas the discussion has a fixed
        // place in the button bar.
        var node = entry == "Challenge" ? c.levelBtns[^1].node : game.Get("ButtonBar/Discuss");
        game.Tap(node.path);
        Assert.Equal(why, c.toast!.message);
        Assert.Equal(State.Menu, c.state);

        // Unlocks the running guest session instead of logging in, after which the same tap must
        // leave the menu.
        c.GuestUnLock();
        game.Step();
        game.Tap(node.path);
        Assert.NotEqual(State.Menu, c.state);
    }
}
