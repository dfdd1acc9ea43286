using SkiaSharp;

namespace Parley.Desktop.Tests;

public sealed class VideoWindowTests
{
    /// <summary>
    /// Over the login screen; over a first visit's main menu, whose tutorial (it lies above the
    /// video layer) is closed first; and over the benchmark's main menu once it is reached.
    /// </summary>
    [DisplayTheory]
    [InlineData("")]
    [InlineData("--guest")]
    [InlineData("--bench menu")]
    public void A_lesson_video_plays_in_the_window_turned_to_landscape(string entry)
    {
        using var run = DesktopRun.Start([.. entry.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--video", "bookshop_words", "--window-shot", "shot.png", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        // The video opens 2 s after the first screen and turns the window.
        var turned = false;
        for (var i = 0; i < 200 && !turned; i++)
        {
            var (_, geometry) = X.Xdotool("getwindowgeometry", window);
            turned = geometry.Contains("960x540", StringComparison.Ordinal);
            if (!turned)
                Thread.Sleep(100);
        }
        Assert.True(turned, "the window did not turn to landscape");
        // The lesson's pale slide fills the middle of the black layer once pictures arrive.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var shown = false;
        while (!shown && DateTime.UtcNow < deadline)
        {
            using var shot = X.Capture(window, 960, 540);
            shown = Pale(shot.GetPixel(480, 300)) && Pale(shot.GetPixel(100, 400));
            if (!shown)
                Thread.Sleep(200);
        }
        Assert.True(shown, "no picture arrived, or something is drawn over it");
        // Then it plays on for a while before the window closes: its clock shows time gone by.
        var playing = run.WaitForReport(r => SecondsLeft(r) is <= 19 and >= 1, "the video playing on", 30);
        Assert.DoesNotContain(Texts(playing), path => path.StartsWith("Overlay/Intro/", StringComparison.Ordinal));
        Assert.Equal(0, run.Close());
        using var bitmap = Images.Load(run.File("shot.png"));
        Assert.Equal((960, 540), (bitmap.Width, bitmap.Height));
        // The middle and the slide's pale margin beside where a tutorial's card would lie.
        foreach (var (x, y) in new[] { (480, 300), (100, 400), (860, 400) })
            Assert.True(Pale(bitmap.GetPixel(x, y)), $"no picture at {x},{y}: {bitmap.GetPixel(x, y)}");
        // Played for a while: the time left is below the lesson's length (21 s), and not yet zero.
        Assert.InRange(SecondsLeft(run.ReadReport()) ?? -1, 1, 19);
    }

    private static IEnumerable<string> Texts(System.Text.Json.JsonElement report) =>
        report.GetProperty("texts").EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>The time left that the player's clock shows ("mm:ss"), or null while it is not shown.</summary>
    private static int? SecondsLeft(System.Text.Json.JsonElement report)
    {
        if (!report.GetProperty("texts").TryGetProperty("Overlay/Video/Controls/Bottom/Time", out var text) || text.GetString() is not { Length: 5 } time)
            return null;
        return int.Parse(time[..2], System.Globalization.CultureInfo.InvariantCulture) * 60 + int.Parse(time[3..], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool Pale(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;
}
