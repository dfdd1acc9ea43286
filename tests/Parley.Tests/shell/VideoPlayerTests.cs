/*
 * Plays course videos in a headless game and checks what the learner sees, from the tap on a
 * lesson to the closed player. OnContents brings a guest to a chapter's contents, a tap or a
 * direct PlayVideo call starts the video, and Playing waits until a picture is on screen. The
 * state is read from the static instances of VideoController and Controller, so the class belongs
 * to the "Game" collection, whose tests do not run in parallel with each other. The two theories
 * at the end need no game, as they call static helpers with plain numbers.
 */
using System.Numerics;
using Parley.Headless;
using Parley.Shell;
using Parley.Video;

namespace Parley.Tests.Shell;

[Collection("Game")]
public sealed class VideoPlayerTests
{
    /// <summary>
    /// Read anew at each use rather than stored, so a test sees whichever controller the static
    /// holds at that moment.
    /// </summary>
    private static VideoController V => VideoController.instate;

    /// <summary>A guest on the contents of level 1, chapter 1, the pre-test done.</summary>
    private static HeadlessGame OnContents(HeadlessOptions? options = null)
    {
        var game = ShellTestKit.GuestOnMenu(options ?? new HeadlessOptions());
        // The progress is saved before the level and chapter are entered, so the contents are
        // built with it in place. A test that saves later has to call RenewContent itself.
        ShellTestKit.Save((0, 0, 0, 40));
        Controller.instate.ToLevel(0);
        game.Step();
        Controller.instate.ToChapter(0, "");
        game.Step();
        return game;
    }

    /// <summary>
    /// Waits for a prepared, playing player, for its clock to reach the given second and for a
    /// picture, since none of these alone proves that a frame was shown. The message text is read
    /// after the wait has ended, so a failure reports what the player was saying by then.
    /// </summary>
    private static void Playing(HeadlessGame game, double seconds = 0.3) =>
        Assert.True(game.RunUntil(() => V.videoPlayer is { isPrepared: true, isPlaying: true } p && p.time >= seconds && V.videoImg.sprite is not null, 30),
            V.messageTxt.text);

    [Fact]
    public void A_chapters_first_video_plays_in_landscape_with_its_time_bar()
    {
        using var game = OnContents();
        game.Tap("Content/Stack/1");
        Assert.True(V.isOpen);
        Assert.True(game.Scene.landscape);
        // The flag goes up with the video and has to come down however the player is left, so the
        // closing tests look at it again.
        Assert.True(Controller.instate.isAudio_Pause);
        Assert.Equal("bookshop_words", V.videoName);
        // Only the end of the address is compared, which leaves the server part free to differ
        // between runs.
        Assert.EndsWith("/Video/bookshop_words.mp4", V.videoUrl, StringComparison.Ordinal);
        Playing(game, 2);
        game.Step();
        game.Screenshot("/tmp/video-play.png");

        var picture = V.videoImg.sprite!;
        Assert.Equal((640, 360), (picture.width, picture.height));
        Assert.True(picture.pixels!.Distinct().Count() > 16, "the picture is a flat fill");
        Assert.True(V.timeBar!.node.activeInHierarchy);
        // With about 2 s played, a bar between 0.05 and 0.5 fits a video of 4 to 40 s.
        Assert.InRange(V.timeBar.value, 0.05f, 0.5f);
        var left = V.videoPlayer!.length - V.videoPlayer.time;
        // The text counts down what is left: "01:05" splits into 1 and 5 and makes 65 s. The range
        // below reaches further down than up because the clock drops the fraction of a second.
        var shown = V.timeTxt.text.Split(':').Select(int.Parse).ToArray();
        Assert.InRange((shown[0] * 60) + shown[1], left - 1.5, left + 0.5);
        Assert.True(V.pauseImg.activeSelf);
        Assert.False(V.playImg.activeSelf);
        // The lesson counts as opened, and closing shows it done.
        game.Tap("Video/Controls/Top/Close");
        Assert.False(V.isOpen);
        Assert.False(game.Scene.landscape);
        Assert.False(Controller.instate.isAudio_Pause);
        Assert.Null(V.videoPlayer);
        Assert.Null(V.streamingTask);
        Assert.Equal(State.Content, Controller.instate.state);
        Assert.True(Controller.instate.contentBtns[0].CompleteObj!.activeSelf);
    }

    [Fact]
    public void The_controls_pause_hide_and_seek_and_the_held_bar_stands_still()
    {
        using var game = OnContents();
        ShellTestKit.Save((0, 0, 1, 100));
        // The buttons on screen were made from the earlier save, so they are renewed before the
        // second lesson is tapped.
        Controller.instate.RenewContent();
        game.Tap("Content/Stack/2");
        Assert.Equal("bookshop_dialogue", V.videoName);
        Playing(game, 1);

        game.Tap("Video/Controls/Bottom/PlayPause");
        // The player may report the pause some time after the tap, so the test waits for it and
        // then gives the icons one frame to follow. The play icon is the one shown while the video
        // is paused.
        Assert.True(game.RunUntil(() => !V.videoPlayer!.isPlaying, 10));
        game.Step();
        Assert.True(V.playImg.activeSelf);
        Assert.False(V.pauseImg.activeSelf);
        game.Tap("Video/Controls/Bottom/PlayPause");
        Playing(game, 1);

        // A tap on the picture hides the controls, another brings them back.
        game.TapAt(new Vector2(960, 540));
        Assert.False(V.UIobj!.activeSelf);
        game.TapAt(new Vector2(960, 540));
        Assert.True(V.UIobj.activeSelf);

        // Held, the bar stays where the finger put it while the video plays on.
        var bar = V.timeBar!;
        var at = game.PointOf("Video/Controls/Bottom/TimeBar");
        // A press without a release, unlike Tap, keeps the finger on the bar until PointerUp
        // below.
        game.Scene.PointerDown(at);
        game.Step();
        Assert.True(V.isClickValueBar);
        var held = bar.value;
        var t = V.videoPlayer!.time;
        // The video has to move on by half a second first, otherwise an unchanged bar would prove
        // nothing.
        Assert.True(game.RunUntil(() => V.videoPlayer.time > t + 0.5, 20));
        Assert.Equal(held, bar.value);
        // Let go where it was pressed: no new place was chosen, so the bar follows the video again.
        game.Scene.PointerUp(at);
        game.Step(2);
        Assert.False(V.isClickValueBar);
        Assert.True(game.RunUntil(() => Math.Abs(bar.value - VideoController.Fraction(V.videoPlayer.time, V.videoPlayer.length)) < 0.02f, 5));

        // A tap at three quarters of the bar seeks there.
        var r = bar.node.worldRect;
        game.TapAt(new Vector2(r.X + (r.Width * 0.75f), r.Y + (r.Height / 2)));
        var target = 0.75 * V.videoPlayer.length;
        // The tolerance of 1.5 s allows for a seek that lands beside the target and for the video
        // playing on meanwhile. The bar's range below likewise leaves more room above 0.75 than
        // under it.
        Assert.True(game.RunUntil(() => Math.Abs(V.videoPlayer.time - target) < 1.5, 20), $"time {V.videoPlayer.time}, wanted {target}");
        Assert.InRange(bar.value, 0.65f, 0.9f);

        // Escape closes the video, not the contents below it.
        game.Press("Escape");
        Assert.False(V.isOpen);
        Assert.Equal(State.Content, Controller.instate.state);
    }

    [Fact]
    public void Untouched_playing_hides_the_controls_and_a_stop_brings_them_back()
    {
        using var game = OnContents();
        game.Tap("Content/Stack/1");
        Playing(game, 0.5);
        Assert.True(V.UIobj!.activeSelf);

        // They step aside after a few seconds of the video's own time since it opened, not before;
        // a busy machine may report that time late, never early.
        Assert.True(game.RunUntil(() => !V.UIobj.activeSelf, 30));
        Assert.InRange(V.videoPlayer!.time, VideoController.ControlsHideAfter - 0.5, VideoController.ControlsHideAfter + 3);
        Assert.True(V.videoPlayer.isPlaying);
        game.Screenshot("/tmp/video-controls-hidden.png");

        // A tap brings them back for another while; a pause keeps them up however long it lasts.
        game.TapAt(new Vector2(960, 540));
        Assert.True(V.UIobj.activeSelf);
        game.Tap("Video/Controls/Bottom/PlayPause");
        Assert.True(game.RunUntil(() => !V.videoPlayer.isPlaying, 10));
        game.Advance(10);
        Assert.True(V.UIobj.activeSelf);

        // Hidden again while playing, they come back when the video stops, so the way out shows.
        game.Tap("Video/Controls/Bottom/PlayPause");
        Assert.True(game.RunUntil(() => !V.UIobj.activeSelf, 30));
        // The player is paused directly and not through the button, so the controls have to react
        // to the player's own state.
        V.videoPlayer.Pause();
        Assert.True(game.RunUntil(() => V.UIobj.activeSelf, 10));
        game.Tap("Video/Controls/Top/Close");
        Assert.False(V.isOpen);
    }

    [Fact]
    public void Without_libvlc_the_player_says_so_and_stays_closable()
    {
        // The list holds just one name, which no installed library has, so loading libvlc fails
        // even on a machine that has it.
        using var game = OnContents(new HeadlessOptions { VideoLibraries = ["libvlc-that-is-not-there.so.0"] });
        game.Tap("Content/Stack/1");
        game.Step(3);
        Assert.True(V.isOpen);
        Assert.Equal(VlcVideoBackend.MissingLibraryMessage, V.messageTxt.text);
        Assert.True(game.Get("Video/Message").activeSelf);
        Assert.False(V.spinner.activeSelf);
        Assert.Null(V.streamingTask);
        Assert.Equal("00:00", V.timeTxt.text);
        Assert.Equal(0, V.timeBar!.value);
        game.Screenshot("/tmp/video-missing.png");
        // No assertion follows this tap: it has to pass without an exception although nothing is
        // playing, and the close button must still work after it.
        game.Tap("Video/Controls/Bottom/PlayPause");
        game.Tap("Video/Controls/Top/Close");
        Assert.False(V.isOpen);
        Assert.False(game.Scene.landscape);
        Assert.False(Controller.instate.isAudio_Pause);
    }

    [Fact]
    public void A_video_the_server_does_not_have_ends_the_task_with_a_message()
    {
        using var game = OnContents();
        // PlayVideo is called here without the tap on the contents, so the flag is raised by hand
        // to show that Escape lowers it.
        Controller.instate.isAudio_Pause = true;
        V.PlayVideo("no_such_lesson");
        // A null task marks the end of the attempt, after which the message is final.
        Assert.True(game.RunUntil(() => V.streamingTask is null, 30));
        Assert.Equal("This video is not on the course server.", V.messageTxt.text);
        Assert.Equal("00:00", V.timeTxt.text);
        Assert.Equal(0, V.timeBar!.value);
        game.Screenshot("/tmp/video-absent.png");
        game.Press("Escape");
        Assert.False(V.isOpen);
        Assert.False(Controller.instate.isAudio_Pause);
    }

    [Fact]
    public void Closing_while_it_prepares_stops_the_streaming_and_restores_the_screen()
    {
        using var game = OnContents();
        game.Tap("Content/Stack/1");
        // The test does not wait for Playing, so the close below meets a player that is still
        // being prepared.
        Assert.NotNull(V.streamingTask);
        var player = V.videoPlayer;
        Assert.NotNull(player);
        game.Tap("Video/Controls/Top/Close");
        Assert.Null(V.streamingTask);
        Assert.Null(V.videoPlayer);
        Assert.False(game.Scene.landscape);
        Assert.False(Controller.instate.isAudio_Pause);
        // Nothing of the closed player reaches the screen afterwards.
        game.Advance(1);
        Assert.Null(V.videoImg.sprite);
        Assert.False(V.isOpen);
    }

    [Fact]
    public void An_empty_video_name_plays_nothing()
    {
        using var game = OnContents();
        Controller.instate.isAudio_Pause = true;
        // Blanks count as no name. The player never opens, so there is no close to lower the flag
        // raised above and PlayVideo has to do it.
        V.PlayVideo("  ");
        game.Step();
        Assert.False(V.isOpen);
        Assert.Null(V.videoPlayer);
        Assert.False(game.Scene.landscape);
        Assert.False(Controller.instate.isAudio_Pause);
        Assert.Equal(VideoController.NoVideoMessage, Controller.instate.toast!.message);
    }

    /// <summary>
    /// Negative, NaN and infinite times read as zero, and fractions are cut, not rounded. Minutes
    /// run past 59 without an hours part: 6061.5 s is 101 whole minutes and 1 s, "101:01".
    /// </summary>
    public static TheoryData<float, string> Clock => new()
    {
        { 0, "00:00" },
        { -3, "00:00" },
        { float.NaN, "00:00" },
        { float.PositiveInfinity, "00:00" },
        { 0.4f, "00:00" },
        { 5, "00:05" },
        { 9.99f, "00:09" },
        { 10, "00:10" },
        { 59.9f, "00:59" },
        { 60, "01:00" },
        { 65, "01:05" },
        { 600, "10:00" },
        { 3599, "59:59" },
        { 6000, "100:00" },
        { 6061.5f, "101:01" },
    };

    [Theory]
    [MemberData(nameof(Clock))]
    public void Seconds_read_as_a_clock(float seconds, string text) => Assert.Equal(text, VideoController.ToTime(seconds));

    /// <summary>
    /// A length that is zero, negative, NaN or infinite gives 0, as does a NaN time. Otherwise the
    /// result is time over length held within 0 and 1: 5 of 10 gives 0.5, 12 of 10 gives 1 and -2
    /// of 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(5, -1, 0)]
    [InlineData(5, double.NaN, 0)]
    [InlineData(double.NaN, 10, 0)]
    [InlineData(5, double.PositiveInfinity, 0)]
    [InlineData(5, 10, 0.5)]
    [InlineData(12, 10, 1)]
    [InlineData(-2, 10, 0)]
    public void The_time_bar_is_zero_while_the_length_is_unknown(double time, double length, float bar) =>
        Assert.Equal(bar, VideoController.Fraction(time, length));
}
