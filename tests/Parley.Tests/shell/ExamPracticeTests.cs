using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

[Collection("Game")]
public sealed class ExamPracticeTests
{
    [Fact]
    public void Level_one_lists_its_video_then_its_parts()
    {
        using var game = ShellTestKit.GuestOnMenu();
        Controller.instate.ToLevel(0);
        game.Step();
        game.Tap("Chapter/Scroll/Content/Exam");
        game.Step(2);
        Assert.Equal(State.IELTS, Controller.instate.state);
        game.Screenshot("/tmp/exam-list.png");
        game.Tap("IELTS/Scroll/Content/Parts/2");
        game.Step(3);
        Assert.Equal(State.IELTSContent, Controller.instate.state);
        game.Screenshot("/tmp/exam-part.png");
    }
}
