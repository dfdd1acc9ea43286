/*
 * Chooses between three measurements by the first argument: the release-to-remark time, picture
 * frames, or by default the speech analysis. The default path times the numpy pipeline in a Python
 * process, runs TakeAnalysisBench through BenchmarkDotNet, checks how allocation grows with the
 * take, and last prints the ratio of the two medians. TimeNumpy and Median both return seconds, or
 * null when there is no figure, and the ratio is then left out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Parley.Bench;
using Parley.Speech;

// "release-to-remark [N]": the speaking question's answer time on the real game instead.
if (args.Length > 0 && args[0] == "release-to-remark")
{
    ReleaseToRemark.Run(RepoRoot() ?? throw new InvalidOperationException("repository root not found"), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}

// "picture-frames [N]": whole frames of the screens that show picture files.
if (args.Length > 0 && args[0] == "picture-frames")
{
    PictureFrames.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100);
    return;
}

// Times the numpy reference pipeline once on the same 10-second take, then our analysis, and
// prints the ratio of the medians (goal: at most 1.0).
var numpy = TimeNumpy();

var config = DefaultConfig.Instance.AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(20).AsDefault());
// The arguments are handed on to BenchmarkDotNet, so its own options, such as a filter, work here.
var summary = BenchmarkRunner.Run<TakeAnalysisBench>(config, args);

Console.WriteLine();
CheckAllocationPerFrame();
if (numpy is { } seconds)
{
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "numpy pipeline, 10 s take (430 frames): median {0:F2} ms", seconds * 1000));
    // Null if the arguments kept the 10-second Planned case from running.
    if (Median(summary, nameof(TakeAnalysisBench.Planned), 10) is { } ours)
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: median {1:F2} ms, ratio to numpy {2:F2}", nameof(TakeAnalysisBench.Planned), ours * 1000, ours / seconds));
}

// Finds the report by method name and Seconds parameter. BenchmarkDotNet gives nanoseconds, hence
// the division by 1e9.
static double? Median(Summary summary, string method, int seconds)
{
    var report = summary.Reports.FirstOrDefault(r =>
        r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method &&
        Equals(r.BenchmarkCase.Parameters["Seconds"], seconds));
    return report?.ResultStatistics?.Median / 1e9;
}

// Climbs from the program's directory until a folder holds Parley.sln. GetDirectoryName returns
// null above the file system root, which ends the loop and makes the result null.
static string? RepoRoot()
{
    var root = AppContext.BaseDirectory;
    while (root is not null && !File.Exists(Path.Combine(root, "Parley.sln")))
        root = Path.GetDirectoryName(root);
    return root;
}

static double? TimeNumpy()
{
    var root = RepoRoot();
    if (root is null)
    {
        Console.WriteLine("repository root not found; numpy not timed");
        return null;
    }
    // The process id keeps runs at the same time from sharing a file; the finally block deletes
    // it, also when Python fails.
    var wav = Path.Combine(Path.GetTempPath(), $"parley-bench-{Environment.ProcessId}.wav");
    BenchTake.WriteWav(wav, BenchTake.Make(10));
    try
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var info = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(root, "tests", "tools", "spectral_flux_ref.py"));
        info.ArgumentList.Add(wav);
        info.ArgumentList.Add("--time");
        info.ArgumentList.Add("100");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine("numpy timing failed: " + error);
            return null;
        }
        // The script must print a single JSON object with median_seconds, and nothing else, on
        // standard output.
        using var doc = JsonDocument.Parse(output);
        return doc.RootElement.GetProperty("median_seconds").GetDouble();
    }
    finally
    {
        File.Delete(wav);
    }
}

// Allocation of one analysis for 43 and for 430 frames: the per-analysis buffers grow with the take,
// nothing grows with the number of frames processed beyond the flux list itself.
static void CheckAllocationPerFrame()
{
    // The take is made and one analysis run before the counter is read, so neither the input nor
    // first-call allocations are counted. The counter covers this thread only.
    long Allocated(int seconds)
    {
        var take = BenchTake.Make(seconds);
        var warm = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(take, 1, take.Length, BenchTake.Rate, warm);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(take, 1, take.Length, BenchTake.Rate, analyzer);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
    var small = Allocated(1);
    var large = Allocated(10);
    // Nine more seconds of float samples: 9 * 44,100 * 4 = 1,587,600 bytes.
    var combinedGrowth = 9L * BenchTake.Rate * sizeof(float);
    // 387 more frames at 20 bytes each allow 7,740 bytes; growth beyond these two sums is printed
    // as unexplained.
    var listGrowth = (430 - 43) * 20L;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "allocated per analysis: 43 frames {0} B, 430 frames {1} B; growth {2} B, of which combined samples {3} B and flux list {4} B; unexplained {5} B",
        small, large, large - small, combinedGrowth, listGrowth, large - small - combinedGrowth - listGrowth));
}
