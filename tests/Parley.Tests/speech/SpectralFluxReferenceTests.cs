/*
 * Runs WAV fixtures through AudioDecoder, SpectrumAnalysis.Run and SpectralFluxAnalyzer, and
 * compares every entry with the JSON file of the same name under expected. The finished entries
 * then go to PlotController, whose curve is checked against the same JSON. The JSON arrays run in
 * parallel, one value per frame, except the curve, which has its own length. The second test reads
 * the JSON alone and makes sure the comparison really reaches thresholds and peaks.
 */
using System.Text.Json;
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Tests.Speech;

/// <summary>
/// Our analysis against the numpy reference (tests/tools/spectral_flux_ref.py, values committed in
/// tests/fixtures/speech/expected). Tolerance: |ours − numpy| ≤ 1e-6 + 1e-5·|numpy| for flux,
/// thresholds and pruned flux (single-precision sums against double ones); frame times are equal;
/// onset peaks are equal.
/// </summary>
public sealed class SpectralFluxReferenceTests
{
    /// <summary>
    /// The absolute part matters near zero, where a relative bound alone would demand equality. For
    /// an expected value of 2 the two together allow 0.000021.
    /// </summary>
    private const double AbsoluteTolerance = 1e-6;
    private const double RelativeTolerance = 1e-5;

    // The transform under the analysis is held against FftSharp in SpectrumTransformTests.
    public static TheoryData<string> Fixtures => new()
    {
        "sine_burst",
        "stereo_tones",
        "click_train",
        "word_phrase",
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Analysis_matches_numpy(string name)
    {
        var clip = AudioDecoder.DecodeWav(name, File.ReadAllBytes(SpeechTestFiles.Fixture(name + ".wav")));
        using var doc = JsonDocument.Parse(File.ReadAllText(SpeechTestFiles.Fixture($"expected/{name}.json")));
        var expected = doc.RootElement;
        var analyzer = new SpectralFluxAnalyzer();

        SpectrumAnalysis.Run(clip.ToArray(), clip.channels, clip.samples, clip.frequency, analyzer);

        Assert.Equal(expected.GetProperty("channels").GetInt32(), clip.channels);
        var entries = analyzer.spectralFluxSamples;
        // The loop below runs over the analyzer's entries, so without this check a result that
        // stopped early would pass.
        Assert.Equal(expected.GetProperty("frames").GetInt32(), entries.Count);
        var times = Doubles(expected, "time");
        var flux = Doubles(expected, "spectralFlux");
        var thresholds = Doubles(expected, "threshold");
        var pruned = Doubles(expected, "prunedSpectralFlux");
        var peaks = expected.GetProperty("isPeak").EnumerateArray().Select(e => e.GetBoolean()).ToArray();
        for (var i = 0; i < entries.Count; i++)
        {
            // The reference double is narrowed to float before the exact comparison, since the
            // analyzer keeps its times in single precision.
            Assert.Equal((float)times[i], entries[i].time);
            Near(flux[i], entries[i].spectralFlux, $"flux {i}");
            Near(thresholds[i], entries[i].threshold, $"threshold {i}");
            Near(pruned[i], entries[i].prunedSpectralFlux, $"pruned {i}");
            Assert.True(peaks[i] == entries[i].isPeak, $"{name}: peak mark of entry {i}");
        }

        var plot = new PlotController();
        // Index 0 asks for the stopped view, so for a take of more than 300 entries the curve
        // starts later than entry 0 and must not be compared with the flux array by index.
        plot.updatePlot(entries, 0);
        var curve = Doubles(expected, "curve");
        Assert.Equal(curve.Length, plot.curve.Count);
        for (var i = 0; i < curve.Length; i++)
        {
            Assert.Equal(i, plot.curve[i].time);
            Near(curve[i], plot.curve[i].value, $"curve {i}");
        }
    }

    [Fact]
    public void The_fixtures_exercise_thresholds_and_peaks()
    {
        // Guards the reference set itself: long enough for thresholds, with onsets to find.
        foreach (var name in new[] { "stereo_tones", "click_train", "word_phrase" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(SpeechTestFiles.Fixture($"expected/{name}.json")));
            // The first threshold appears with the fiftieth entry; a shorter fixture would compare
            // nothing but zeros there.
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() >= 50, name);
            Assert.Contains(doc.RootElement.GetProperty("isPeak").EnumerateArray(), e => e.GetBoolean());
        }
    }

    /// <summary>
    /// GetProperty throws on a missing key, so an incomplete reference file fails the test.
    /// </summary>
    private static double[] Doubles(JsonElement root, string key) =>
        root.GetProperty(key).EnumerateArray().Select(e => e.GetDouble()).ToArray();

    /// <summary>
    /// A NaN from the analysis fails too, because the comparison is then false.
    /// </summary>
    private static void Near(double expected, float actual, string what) =>
        Assert.True(Math.Abs(actual - expected) <= AbsoluteTolerance + RelativeTolerance * Math.Abs(expected),
            $"{what}: ours {actual}, numpy {expected}");
}
