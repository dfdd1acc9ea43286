namespace Parley.Desktop.Tests;

/// <summary>
/// The game as ./run.sh publishes it, compiled ahead of time: what leans on reflection or on
/// generated code (records read from JSON, the settings, the embedded server's queries, replies
/// and TLS, the report) works there as it does on the JIT, and nothing fails on the way.
/// </summary>
[Collection("Desktop")]
public sealed class PublishedGameTests
{
    [PublishedFact]
    public void The_published_game_plays_the_demo_tour_with_its_embedded_server()
    {
        var output = DemoTourTests.TourPicturesEachScreen(DesktopRun.Published);
        // The version check at start went to the embedded server and was read.
        Assert.Contains("is current", output, StringComparison.Ordinal);
        Assert.Contains("tutorial page set 0 opened", output, StringComparison.Ordinal);
        NothingFailed(output);
    }

    [PublishedFact(display: true)]
    public void The_published_game_answers_a_login_from_its_in_process_course_server() =>
        NothingFailed(GameWindowTests.LoginIsAnswered(DesktopRun.Published));

    private static void NothingFailed(string output)
    {
        Assert.DoesNotContain("fail:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("not supported", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
