namespace Parley.Desktop.Tests;

/// <summary>The demo tour a newcomer without a screen can run: the real game played through as a guest, a picture per screen.</summary>
[Collection("Desktop")]
public sealed class DemoTourTests
{
    private static readonly string[] Screens = ["01-login", "02-main-menu", "03-chapters", "04-lessons", "05-quiz", "06-quiz-word-placed", "07-quiz-leave"];

    [Fact]
    public void Without_a_display_the_tour_writes_a_picture_of_each_main_screen_and_ends() => TourPicturesEachScreen(program: null);

    /// <summary>The tour without a display: a distinct 540x960 picture of each main screen; returns the run's output.</summary>
    internal static string TourPicturesEachScreen(string? program)
    {
        using var run = DesktopRun.Start(["--demo-tour", "tour"], new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, program);
        Assert.True(run.WaitForExit(90) == 0, run.Output);
        Assert.Contains("demo tour: 7 pictures", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("XDG_RUNTIME_DIR", run.Output, StringComparison.Ordinal);
        var pictures = new List<byte[]>();
        foreach (var name in Screens)
        {
            var path = Path.Combine(run.File("tour"), name + ".png");
            Assert.True(File.Exists(path), $"no {name}.png; output:\n{run.Output}");
            using var image = Images.Load(path);
            Assert.Equal((540, 960), (image.Width, image.Height));
            pictures.Add(File.ReadAllBytes(path));
        }
        // Each picture is a screen of its own, not the same one again.
        Assert.Equal(Screens.Length, pictures.Select(Convert.ToHexString).Distinct().Count());
        return run.Output;
    }
}
