using SkiaSharp;

namespace Parley.Desktop.Tests;

/// <summary>The opening's splash screens in the real window, before the login screen.</summary>
[Collection("Desktop")]
public sealed class OpeningWindowTests
{
    private static readonly SKColor Green = new(0x66, 0xCF, 0x57);

    [DisplayTheory]
    [InlineData(1.0, "Hello! How are you?", true)]
    [InlineData(4.0, "Race the clock", false)]
    [InlineData(7.0, "Continue as a guest", false)]
    public void The_window_shows_the_splash_screens_and_then_the_login_screen(double after, string shown, bool greenBelow)
    {
        using var run = DesktopRun.Start(["--opening", "true", "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", "shot.png", "--report", "report.json"]);
        Assert.Equal(0, run.WaitForExit());
        var texts = run.ReadReport().GetProperty("texts").EnumerateObject().Select(p => p.Value.GetString()).ToList();
        Assert.Contains(shown, texts);
        using var shot = Images.Load(run.File("shot.png"));
        // Low on the screen only the first splash is green; the second and the login screen are light there.
        var below = shot.GetPixel(shot.Width / 2, shot.Height * 93 / 100);
        Assert.True(greenBelow == Images.Near(below, Green, 40), $"pixel {below} at {after} s");
    }
}
