using System.Globalization;

namespace Parley.Bench.Desktop;

/// <summary>
/// The video player in the desktop window (540×960, turned to landscape while a video plays): what
/// a frame costs the main thread while a lesson plays over the main menu, the process's CPU
/// meanwhile (the decoder's threads included), and resident memory while playing beside the menu's.
/// </summary>
internal static class VideoBench
{
    /// <summary>A sample lesson whose every frame differs (its progress bar grows), 15 frames a second.</summary>
    public const string Lesson = "bookshop_dialogue";

    public sealed record Figures(double frameMeanMs, double frameP95Ms, int frames, double cpuPercent, double playingRssMb, double menuRssMb);

    public static Figures Measure(string game, string dirs, int seconds)
    {
        // Both enter as a guest through the login screen and close the first visit's tutorial, as the
        // menu rows do; the video opens over the menu once it is reached. Both are read as long after.
        string[] Menu(string name) => ["--data-dir", Path.Combine(dirs, name + "-data"), "--config-dir", Path.Combine(dirs, name + "-config"), "--bench", "menu"];
        var settle = TimeSpan.FromSeconds(2);
        double menuRss;
        using (var still = Child.Start(game, Menu("video-still")))
        {
            still.WaitForFirstFrame();
            still.WaitForLine("parley: on the main menu");
            (_, menuRss) = still.CpuAndMemory(settle, TimeSpan.FromSeconds(seconds));
            still.Close();
        }
        using var c = Child.Start(game, [.. Menu("video"), "--video", Lesson, "--frame-stats"]);
        c.WaitForFirstFrame();
        c.WaitForLine("parley: video opened");
        var (cpu, rss) = c.CpuAndMemory(settle, TimeSpan.FromSeconds(seconds));
        c.Close();
        var stats = c.Line("frame-stats:") ?? "";
        return new Figures(Program.Field(stats, "mean_ms"), Program.Field(stats, "p95_ms"), (int)Program.Field(stats, "frames"), cpu, rss, menuRss);
    }

    public static void Report(Figures f)
    {
        static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        var ratio = f.playingRssMb / f.menuRssMb;
        Console.WriteLine();
        Console.WriteLine($"video lesson {Lesson}, window 540x960 (landscape 960x540 while it plays):");
        Console.WriteLine($"  main-thread frame CPU time (ms)    mean {F(f.frameMeanMs)}, p95 {F(f.frameP95Ms)} over {f.frames} frames   goal <= 4 ms{(f.frameMeanMs <= 4 && f.frameP95Ms <= 4 ? "  met" : "  MISSED")}");
        Console.WriteLine($"  process CPU while playing (% of a core, decoder included)  {F(f.cpuPercent)}");
        Console.WriteLine($"  resident memory (MB)               main menu {F(f.menuRssMb)}, playing {F(f.playingRssMb)}, ratio {F(ratio)}x   goal <= 1.3x{(ratio <= 1.3 ? "  met" : "  MISSED")}");
    }
}
