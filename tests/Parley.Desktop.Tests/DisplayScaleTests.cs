/*
 * Starts the real program with an X11 scaling factor set in its environment, lets it end by itself
 * after a screenshot and a report, and checks the window size it reports. The expected size is
 * worked out here from the screen's own geometry, so the tests hold on displays of different
 * sizes. The first test also compares the screenshot with a headless rendering at that size.
 */
using System.Globalization;

namespace Parley.Desktop.Tests;

/// <summary>A desktop scaled in its settings (X11's scaling factor here) gets a window of the same physical size.</summary>
[Collection("Desktop")]
public sealed class DisplayScaleTests
{
    private static Dictionary<string, string> Scaled(string factor) => new() { ["SDL_VIDEO_X11_SCALING_FACTOR"] = factor };

    private static (int width, int height) Screen()
    {
        var (code, output) = X.Xdotool("getdisplaygeometry");
        Assert.Equal(0, code);
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [DisplayTheory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("1", 1f)]
    public void On_a_scaled_display_the_window_grows_with_it_as_far_as_the_screen_allows(string setting, float factor)
    {
        var (sw, sh) = Screen();
        // The factor is capped so the window takes at most 95% of the screen in the tighter
        // direction. On 1920x1080 the cap is 0.95 * min(3.56, 1.125) = 1.069, so factors 1.5 and 2
        // both give 577x1026.
        var fit = Math.Min(factor, 0.95f * Math.Min(sw / 540f, sh / 960f));
        // A fit of 1 or less leaves 540x960, so a small screen never shrinks the expected window.
        var expected = fit > 1 ? ((int)MathF.Round(540 * fit), (int)MathF.Round(960 * fit)) : (540, 960);

        using var run = DesktopRun.Start(["--demo", "--after", "0.5", "--screenshot", "shot.png", "--report", "report.json"], Scaled(setting));
        Assert.Equal(0, run.WaitForExit());
        var report = run.ReadReport();
        Assert.Equal(expected, (report.GetProperty("windowWidth").GetInt32(), report.GetProperty("windowHeight").GetInt32()));

        // Drawn at the window's own pixels, not stretched from the default size.
        using var shot = Images.Load(run.File("shot.png"));
        using var reference = Demo.Reference(expected.Item1, expected.Item2);
        // The spinner turns with time, so its pixels are left out of the comparison.
        var share = Images.DifferentShare(shot, reference, tolerance: 2, skip: Demo.SpinnerPixels(expected.Item1, expected.Item2));
        Assert.True(share < 0.001, $"{share:P3} of the pixels differ from the headless rendering: {Images.Describe(shot, reference, 2)}");
    }

    [DisplayFact]
    public void A_size_given_on_the_command_line_is_kept_on_a_scaled_display()
    {
        using var run = DesktopRun.Start(["--demo", "--window-size", "600x700", "--after", "0.3", "--screenshot", "shot.png", "--report", "report.json"], Scaled("2"));
        Assert.Equal(0, run.WaitForExit());
        var report = run.ReadReport();
        // With a factor of 2 in force, an unchanged 600x700 shows that the explicit size is not
        // multiplied.
        Assert.Equal((600, 700), (report.GetProperty("windowWidth").GetInt32(), report.GetProperty("windowHeight").GetInt32()));
    }
}
