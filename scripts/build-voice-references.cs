#:project ../src/Parley/Parley.csproj
#:property TreatWarningsAsErrors=false
#:property PublishAot=false
// Turns model takes into the reference data the speaking score compares with: for every folder
// <clip> of WAV takes under the first argument, writes <clip>.txt into the second argument, with
// each take's word curve made exactly as the game makes a learner's (whole-clip spectral flux,
// the plot window, the voiced part normalised).
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech;

var takesDir = args[0];
var outDir = args[1];
Directory.CreateDirectory(outDir);
foreach (var dir in Directory.GetDirectories(takesDir).Order(StringComparer.Ordinal))
{
    var data = new WordAudioRawDatas();
    foreach (var wav in Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal))
    {
        var clip = AudioDecoder.DecodeWav(Path.GetFileNameWithoutExtension(wav), File.ReadAllBytes(wav));
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(clip.ToArray(), clip.channels, clip.samples, clip.frequency, analyzer);
        var plot = new PlotController();
        plot.updatePlot(analyzer.spectralFluxSamples, 0);
        data.datas.Add(WordAudioMatcher.ToRawData(WordAudioMatcher.ExtractWord(plot.curve).sample));
    }
    var name = Path.GetFileName(dir);
    File.WriteAllText(Path.Combine(outDir, name + ".txt"), PlainJson.ToJson(data));
    Console.WriteLine($"reference data: {name} ({data.datas.Count} takes)");
}
