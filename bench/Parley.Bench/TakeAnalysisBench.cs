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

    [Benchmark(Baseline = true)]
    public int Planned() => Run(FftEngine.Planned);

    [Benchmark]
    public int FftSharpEngine() => Run(FftEngine.FftSharp);

    private int Run(FftEngine engine)
    {
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(_take, 1, _take.Length, BenchTake.Rate, analyzer, engine: engine);
        return analyzer.spectralFluxSamples.Count;
    }
}
