using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

[Collection("Game")]
public sealed class VideoPlayerTests
{
    [Fact]
    public void A_chapters_first_video_plays_in_landscape_with_its_time_bar()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions());
        ShellTestKit.Save((0, 0, 0, 40));
        Controller.instate.ToLevel(0);
        game.Step();
        Controller.instate.ToChapter(0, "");
        game.Step();
        Controller.instate.ToContent(1);
        game.Step();
        var v = VideoController.instate;
        Assert.True(v.isOpen);
        Assert.True(game.Scene.landscape);
        Assert.True(game.RunUntil(() => v.videoPlayer?.isPrepared == true && v.videoImg.sprite is not null, 20), v.messageTxt.text);
        game.Advance(3);
        game.Screenshot("/tmp/video-play.png");
        Assert.True(v.videoPlayer!.time > 0.5, $"time {v.videoPlayer.time}");
        Assert.Equal((640, 360), (v.videoImg.sprite!.width, v.videoImg.sprite.height));
    }
}
