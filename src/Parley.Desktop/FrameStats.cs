using System.Globalization;

namespace Parley.Desktop;

/// <summary>
/// How long drawn frames took on the CPU: game frame, Skia drawing and texture upload (not the
/// vsync wait), and the last two alone; also how many were partial redraws and how much of the
/// window they sent.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _work = [];
    private readonly List<double> _draw = [];
    private readonly List<double> _upload = [];
    private readonly List<double> _share = [];
    private readonly List<bool> _partial = [];

    public int count => _work.Count;

    /// <summary>Frames that redrew only what changed.</summary>
    public int partialFrames => _partial.Count(p => p);

    /// <summary>Forgets the frames so far: what follows is measured on its own.</summary>
    public void Reset()
    {
        _work.Clear();
        _draw.Clear();
        _upload.Clear();
        _share.Clear();
        _partial.Clear();
    }

    public void Add(double workSeconds, double drawSeconds, double uploadSeconds, bool partial = false, double uploadedShare = 1)
    {
        // The first frames carry start-up costs (JIT, font caches); a long run keeps a bounded window.
        if (_work.Count >= 100_000)
        {
            _work.RemoveRange(0, 50_000);
            _draw.RemoveRange(0, 50_000);
            _upload.RemoveRange(0, 50_000);
            _share.RemoveRange(0, 50_000);
            _partial.RemoveRange(0, 50_000);
        }
        _work.Add(workSeconds);
        _draw.Add(drawSeconds);
        _upload.Add(uploadSeconds);
        _share.Add(uploadedShare);
        _partial.Add(partial);
    }

    /// <summary>One line: frames, mean, median and 95th percentile in milliseconds, skipping the first <paramref name="warmup"/> frames.</summary>
    public string Summary(int warmup = 30)
    {
        var skip = Math.Min(warmup, Math.Max(0, _work.Count - 1));
        var work = _work.Skip(skip).ToArray();
        var draw = _draw.Skip(skip).ToArray();
        var upload = _upload.Skip(skip).ToArray();
        var share = _share.Skip(skip).ToArray();
        var partialFlags = _partial.Skip(skip).ToArray();
        var partial = partialFlags.Count(p => p);
        var whole = work.Where((_, i) => !partialFlags[i]).DefaultIfEmpty(0).ToArray();
        if (work.Length == 0)
            return "frame-stats: frames=0";
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: frames={work.Length} mean_ms={Mean(work) * 1000:0.000} p50_ms={Percentile(work, 0.5) * 1000:0.000} p95_ms={Percentile(work, 0.95) * 1000:0.000} draw_mean_ms={Mean(draw) * 1000:0.000} upload_mean_ms={Mean(upload) * 1000:0.000} partial_frames={partial} uploaded_mean_pct={Mean(share) * 100:0.0} whole_mean_ms={Mean(whole) * 1000:0.000}");
    }

    private static double Mean(double[] v) => v.Average();

    private static double Percentile(double[] v, double q)
    {
        var sorted = v.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
