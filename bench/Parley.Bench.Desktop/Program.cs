using System.Globalization;

namespace Parley.Bench.Desktop;

/// <summary>
/// Measures the desktop game against a bare SDL3 + Skia window in the same run: start to first
/// frame and, through ./run.sh, to the first real screen; idle CPU and resident memory on the main
/// menu; the frame time of a word dragged on a quiz at 540×960.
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
        // The player's way in: ./run.sh (set-up check, rebuild check, then the published game).
        var runSh = Text(args, "--run-sh");

        var self = Path.Combine(AppContext.BaseDirectory, "Parley.Bench.Desktop");
        // The game as ./run.sh publishes it (--game), else one beside the benchmark.
        var game = Text(args, "--game") ?? Path.Combine(AppContext.BaseDirectory, "Parley.Desktop");
        var dirs = Directory.CreateTempSubdirectory("parley-bench-").FullName;
        string[] Dirs(string name) => ["--data-dir", Path.Combine(dirs, name, "data"), "--config-dir", Path.Combine(dirs, name, "config")];
        try
        {
            if (args.Contains("--video-only"))
            {
                VideoBench.Report(VideoBench.Measure(game, dirs, busySeconds));
                return 0;
            }
            var bare = new Target("bare window", self, ["bare"]);
            Console.WriteLine($"Measuring {runs} starts each, {idleSeconds} s idle, {busySeconds} s busy, window 540x960 ...");
            if (runSh is not null)
            {
                // The first start may build; the ones measured are second starts.
                using var warm = Child.Start("bash", [runSh, .. Dirs("warm"), "--screenshot", Path.Combine(dirs, "warm.png"), "--after", "0"]);
                warm.WaitForExit(600);
            }
            // Starts alternate between the programs, so load from elsewhere on the machine hits all alike.
            var bareStarts = new List<double>();
            var parleyStarts = new List<double>();
            var runShScreens = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bareStarts.Add(StartMs(bare, ready: false));
                parleyStarts.Add(StartMs(new Target("Parley", game, Dirs("start")), ready: false));
                if (runSh is not null)
                    runShScreens.Add(StartMs(new Target("./run.sh", "bash", [runSh, .. Dirs("start")]), ready: true));
            }
            var bareIdle = Idle(bare, null, idleSeconds);
            var bareBusy = Busy(new Target("bare window", self, ["bare", "--busy", "--frame-stats"]), null, busySeconds);
            // The main menu as a guest reaches it, the music playing.
            var menu = Idle(new Target("Parley", game, [.. Dirs("menu"), "--bench", "menu"]), "parley: on the main menu", idleSeconds);
            // With the sound switched off it is truly idle.
            var silentConfig = Path.Combine(dirs, "silent", "config");
            Directory.CreateDirectory(silentConfig);
            File.WriteAllText(Path.Combine(silentConfig, "preferences.json"), "{\"isAudio\":\"False\"}");
            var silent = Idle(new Target("Parley", game, [.. Dirs("silent"), "--bench", "menu"]), "parley: on the main menu", idleSeconds);
            // What the in-process course server costs: the same menu with a server configured elsewhere.
            var client = Idle(new Target("Parley", game, [.. Dirs("client"), "--bench", "menu", "--courseServerUrl", "https://127.0.0.1:9"]), "parley: on the main menu", idleSeconds);
            // A word dragged round a real quiz question and let go, so that it glides back.
            var drag = Busy(new Target("Parley", game, [.. Dirs("drag"), "--bench", "drag", "--frame-stats"]), "parley: dragging", busySeconds);
            var dragWhole = Busy(new Target("Parley", game, [.. Dirs("whole"), "--bench", "drag", "--frame-stats", "--redraw-all"]), "parley: dragging", busySeconds);
            Report(new Figures(Median(bareStarts), double.NaN, bareIdle, bareBusy),
                new Figures(Median(parleyStarts), runShScreens.Count > 0 ? Median(runShScreens) : double.NaN, menu, drag), silent, client, dragWhole);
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

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }

    private sealed record Target(string name, string program, string[] args);

    private sealed record IdleFigures(double cpuPercent, double rssMb);

    private sealed record BusyFigures(double meanMs, double p95Ms, double cpuPercent);

    /// <summary>One program's figures; <paramref name="screenMs"/> is the game's start through ./run.sh to its first real screen.</summary>
    private sealed record Figures(double startMs, double screenMs, IdleFigures idle, BusyFigures busy);

    /// <summary>Milliseconds from launch to the first frame, or with <paramref name="ready"/> to the game's "ready" line (its first real screen).</summary>
    private static double StartMs(Target t, bool ready)
    {
        using var c = Child.Start(t.program, t.args);
        var ms = (ready ? c.WaitForFirstScreen(hasReadyLine: true) : c.WaitForFirstFrame()).TotalMilliseconds;
        c.Close();
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Mean and 95th percentile of the frame CPU time while busy, and the CPU share meanwhile.</summary>
    private static BusyFigures Busy(Target t, string? readyLine, int busySeconds)
    {
        using var c = Child.Start(t.program, t.args);
        c.WaitForFirstFrame();
        if (readyLine is not null)
            c.WaitForLine(readyLine);
        Thread.Sleep(1000);
        var before = c.CpuSeconds();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(busySeconds));
        var busyCpu = (c.CpuSeconds() - before) / wall.Elapsed.TotalSeconds * 100;
        c.Close();
        return c.Line("frame-stats:") is { } stats ? new BusyFigures(Field(stats, "mean_ms"), Field(stats, "p95_ms"), busyCpu) : new BusyFigures(double.NaN, double.NaN, busyCpu);
    }

    /// <summary>CPU share and resident memory of a program resting on a screen, after start-up work has settled.</summary>
    private static IdleFigures Idle(Target t, string? readyLine, int idleSeconds)
    {
        using var c = Child.Start(t.program, t.args);
        c.WaitForFirstFrame();
        if (readyLine is not null)
            c.WaitForLine(readyLine);
        // Let start-up work (tiered JIT, font caches, the memory trim) finish before idling is measured.
        var (cpu, rss) = c.CpuAndMemory(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(idleSeconds));
        c.Close();
        return new IdleFigures(cpu, rss);
    }

    internal static double Field(string line, string key)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return double.Parse(part[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static void Report(Figures b, Figures p, IdleFigures silent, IdleFigures client, BusyFigures whole)
    {
        static string F(double v) => double.IsNaN(v) ? "-" : v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"{"",-44}{"bare",10}{"Parley",10}{"ratio",9}   goal");
        Row("start to first frame (ms, median)", b.startMs, p.startMs, "ratio <= 1.3", p.startMs / b.startMs <= 1.3);
        Row("./run.sh to the first real screen (ms, med.)", b.startMs, p.screenMs, "ratio <= 1.3", double.IsNaN(p.screenMs) ? null : p.screenMs / b.startMs <= 1.3);
        Row("main menu idle CPU, music on (% of a core)", b.idle.cpuPercent, p.idle.cpuPercent, "", null);
        Row("main menu idle CPU, sound off (% of a core)", b.idle.cpuPercent, silent.cpuPercent, "Parley <= 1 %", silent.cpuPercent <= 1);
        Row("main menu resident memory (MB)", b.idle.rssMb, p.idle.rssMb, "ratio <= 1.3", p.idle.rssMb / b.idle.rssMb <= 1.3);
        Row("  the same, course server elsewhere (MB)", b.idle.rssMb, client.rssMb, "", null);
        Row("quiz drag frame CPU time (ms, mean)", b.busy.meanMs, p.busy.meanMs, "Parley <= 2 ms", p.busy.meanMs <= 2);
        Row("quiz drag frame CPU time (ms, p95)", b.busy.p95Ms, p.busy.p95Ms, "", null);
        Row("quiz drag CPU (% of a core, 60 Hz)", b.busy.cpuPercent, p.busy.cpuPercent, "", null);
        Row("  every frame drawn whole (ms, mean)", b.busy.meanMs, whole.meanMs, "", null);
        Console.WriteLine();
        Console.WriteLine($"ratios: start {F(p.startMs / b.startMs)}x, ./run.sh to the first screen {F(p.screenMs / b.startMs)}x; main menu memory {F(p.idle.rssMb / b.idle.rssMb)}x ({F(client.rssMb / b.idle.rssMb)}x with the course server elsewhere); idle {F(silent.cpuPercent)} % of a core ({F(p.idle.cpuPercent)} % with music); drag frame {F(p.busy.meanMs)} ms ({F(whole.meanMs)} ms drawn whole)");

        void Row(string what, double bare, double parley, string goal, bool? met)
        {
            var ratio = bare > 0 && !double.IsNaN(parley) ? F(parley / bare) + "x" : "-";
            var verdict = met is null ? "" : met.Value ? "  met" : "  MISSED";
            Console.WriteLine($"{what,-44}{F(bare),10}{F(parley),10}{ratio,9}   {goal}{verdict}");
        }
    }
}
