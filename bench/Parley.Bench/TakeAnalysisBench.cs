/*
 * Measures time and allocations of one spectral-flux analysis, on a mono take that setup makes
 * beforehand for each length so that making it is not timed.
 */
using BenchmarkDotNet.Attributes;
using Parley.Speech;

namespace Parley.Bench;

/// <summary>The spectrum pass over a 44 100 Hz take: 10 s gives 430 frames.</summary>
[MemoryDiagnoser]
public class TakeAnalysisBench
{
    private float[] _take = [];

    [Params(1, 10)]
    public int Seconds { get; set; }

    [GlobalSetup]
    public void Setup() => _take = BenchTake.Make(Seconds);

    [Benchmark]
    public int Planned()
    {
        // Made inside the measured call because Run leaves its results in it; its allocation
        // therefore counts too.
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(_take, 1, _take.Length, BenchTake.Rate, analyzer);
        // Returning a result keeps the JIT from dropping the work as unused.
        return analyzer.spectralFluxSamples.Count;
    }
}
