using System.Globalization;

namespace Parley.Bench.Desktop;

/// <summary>
/// Measures the desktop game against a bare SDL3 + Skia window in the same run: start to first
/// frame, idle CPU, frame time of a busy screen at 540×960 and resident memory.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare")
            return BareWindow.Run(args.Contains("--busy"), args.Contains("--frame-stats"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The benchmark opens windows: run it with a display (xvfb-run -a -s \"-screen 0 1280x1024x24\" ...).");
            return 1;
        }
        var runs = Option(args, "--runs", 9);
        var idleSeconds = Option(args, "--idle-seconds", 10);
        var busySeconds = Option(args, "--busy-seconds", 5);

        var self = Path.Combine(AppContext.BaseDirectory, "Parley.Bench.Desktop");
        var game = Path.Combine(AppContext.BaseDirectory, "Parley.Desktop");
        var dirs = Directory.CreateTempSubdirectory("parley-bench-").FullName;
        string[] gameDirs = ["--data-dir", Path.Combine(dirs, "data"), "--config-dir", Path.Combine(dirs, "config")];
        try
        {
            if (args.Contains("--video-only"))
            {
                VideoBench.Report(VideoBench.Measure(game, dirs, busySeconds));
                return 0;
            }
            var bare = new Target("bare window", self, ["bare"], ["bare", "--busy", "--frame-stats"]);
            var parley = new Target("Parley", game, gameDirs, [.. gameDirs, "--demo", "--frame-stats"]);
            Console.WriteLine($"Measuring {runs} starts each, {idleSeconds} s idle, {busySeconds} s busy, window 540x960 ...");
            // Starts alternate between the two, so load from elsewhere on the machine hits both alike.
            var bareStarts = new List<double>();
            var parleyStarts = new List<double>();
            var parleyScreens = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bareStarts.Add(StartMs(bare).first);
                var (first, screen) = StartMs(parley);
                parleyStarts.Add(first);
                parleyScreens.Add(screen);
            }
            var b = Measure(bare, Median(bareStarts), idleSeconds, busySeconds);
            var p = Measure(parley, Median(parleyStarts), idleSeconds, busySeconds);
            // The login screen plays the menu music; with the sound switched off it is truly idle.
            var silentConfig = Path.Combine(dirs, "silent-config");
            Directory.CreateDirectory(silentConfig);
            File.WriteAllText(Path.Combine(silentConfig, "preferences.json"), "{\"isAudio\":\"False\"}");
            var (silentIdle, _) = Idle(game, ["--data-dir", Path.Combine(dirs, "silent-data"), "--config-dir", silentConfig], idleSeconds);
            // What the in-process course server costs: the same start with a server configured elsewhere
            // (nothing is asked of it on the login screen).
            var (_, clientRss) = Idle(game, ["--data-dir", Path.Combine(dirs, "client-data"), "--config-dir", Path.Combine(dirs, "client-config"),
                "--courseServerUrl", "https://127.0.0.1:9"], idleSeconds);
            // The gallery's spinner redraws a small part; this is what a frame costs when all of it is drawn.
            var whole = Busy(new Target("Parley, every frame whole", game, gameDirs, [.. gameDirs, "--demo", "--frame-stats", "--redraw-all"]), busySeconds);
            Report(b, p, Median(parleyScreens), silentIdle, clientRss, whole);
            VideoBench.Report(VideoBench.Measure(game, dirs, busySeconds));
            return 0;
        }
        finally
        {
            Directory.Delete(dirs, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed record Target(string name, string program, string[] idleArgs, string[] busyArgs);

    private sealed record Figures(string name, double startMs, double idleCpuPercent, double idleRssMb, double frameMeanMs, double frameP95Ms, double busyCpuPercent);

    private static (double first, double screen) StartMs(Target t)
    {
        using var c = Child.Start(t.program, t.idleArgs);
        var first = c.WaitForFirstFrame().TotalMilliseconds;
        var screen = c.WaitForFirstScreen(t.name == "Parley").TotalMilliseconds;
        c.Close();
        return (first, screen);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static Figures Measure(Target t, double startMs, int idleSeconds, int busySeconds)
    {
        var (idleCpu, rss) = Idle(t.program, t.idleArgs, idleSeconds);

        var (mean, p95, busyCpu) = Busy(t, busySeconds);
        return new Figures(t.name, startMs, idleCpu, rss, mean, p95, busyCpu);
    }

    /// <summary>Mean and 95th percentile of the frame CPU time on a busy screen, and the CPU share meanwhile.</summary>
    private static (double meanMs, double p95Ms, double cpuPercent) Busy(Target t, int busySeconds)
    {
        using var c = Child.Start(t.program, t.busyArgs);
        c.WaitForFirstFrame();
        Thread.Sleep(1000);
        var before = c.CpuSeconds();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(busySeconds));
        var busyCpu = (c.CpuSeconds() - before) / wall.Elapsed.TotalSeconds * 100;
        c.Close();
        return c.Line("frame-stats:") is { } stats ? (Field(stats, "mean_ms"), Field(stats, "p95_ms"), busyCpu) : (double.NaN, double.NaN, busyCpu);
    }

    /// <summary>CPU share and resident memory of a program sitting on its first screen, after start-up work has settled.</summary>
    private static (double cpuPercent, double rssMb) Idle(string program, string[] args, int idleSeconds)
    {
        using var c = Child.Start(program, args);
        c.WaitForFirstFrame();
        // Let start-up work (tiered JIT, font caches) finish before idling is measured.
        var (cpu, rss) = c.CpuAndMemory(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(idleSeconds));
        c.Close();
        return (cpu, rss);
    }

    internal static double Field(string line, string key)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return double.Parse(part[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static void Report(Figures b, Figures p, double firstScreenMs, double silentIdleCpu, double clientRssMb, (double meanMs, double p95Ms, double cpuPercent) whole)
    {
        static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"{"",-34}{"bare",12}{"Parley",12}{"ratio",10}   goal");
        Row("start to first frame (ms, median)", b.startMs, p.startMs, "ratio <= 1.3", p.startMs / b.startMs <= 1.3);
        // Parley's first frame is its opening picture; the login screen, built meanwhile, follows.
        Row("start to first screen (ms, median)", b.startMs, firstScreenMs, "", null);
        Row("idle CPU, music on (% of a core)", b.idleCpuPercent, p.idleCpuPercent, "", null);
        Row("idle CPU, sound off (% of a core)", b.idleCpuPercent, silentIdleCpu, "Parley <= 1 %", silentIdleCpu <= 1);
        Row("busy frame CPU time (ms, mean)", b.frameMeanMs, p.frameMeanMs, "Parley <= 2 ms", p.frameMeanMs <= 2);
        Row("busy frame CPU time (ms, p95)", b.frameP95Ms, p.frameP95Ms, "", null);
        Row("busy CPU (% of a core, 60 Hz)", b.busyCpuPercent, p.busyCpuPercent, "", null);
        Row("  every frame whole (ms, mean)", b.frameMeanMs, whole.meanMs, "", null);
        Row("  every frame whole (ms, p95)", b.frameP95Ms, whole.p95Ms, "", null);
        Row("  every frame whole (% of a core)", b.busyCpuPercent, whole.cpuPercent, "", null);
        Row("resident memory idle (MB)", b.idleRssMb, p.idleRssMb, "ratio <= 1.5", p.idleRssMb / b.idleRssMb <= 1.5);
        Row("  course server elsewhere (MB)", b.idleRssMb, clientRssMb, "", null);
        Console.WriteLine();
        Console.WriteLine($"ratios: start {F(p.startMs / b.startMs)}x (first screen {F(firstScreenMs / b.startMs)}x), memory {F(p.idleRssMb / b.idleRssMb)}x (the game without the in-process course server {F(clientRssMb / b.idleRssMb)}x); idle {F(silentIdleCpu)} % of a core ({F(p.idleCpuPercent)} % with music); busy frame {F(p.frameMeanMs)} ms ({F(whole.meanMs)} ms drawn whole)");

        void Row(string what, double bare, double parley, string goal, bool? met)
        {
            var ratio = bare > 0 ? F(parley / bare) + "x" : "-";
            var verdict = met is null ? "" : met.Value ? "  met" : "  MISSED";
            Console.WriteLine($"{what,-34}{F(bare),12}{F(parley),12}{ratio,10}   {goal}{verdict}");
        }
    }
}
