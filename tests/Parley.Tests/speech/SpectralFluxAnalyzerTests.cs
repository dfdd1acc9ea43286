/*
 * Checks the spectral flux analysis on synthetic signals: how many frames it yields, when they
 * start, how flux reacts to change, where thresholds begin, and which stretch of flux
 * PlotController shows as a curve. Signal tests go through Analyse, which runs
 * SpectrumAnalysis.Run into a fresh analyzer and hands it back for its spectralFluxSamples to be
 * read. Two tests call analyzeSpectrum directly with 513-value spectra, so the expected sums can
 * be worked out from the input. The curve test needs no analyzer and feeds PlotController entries
 * of its own.
 */
using Parley.Speech;

namespace Parley.Tests.Speech;

public sealed class SpectralFluxAnalyzerTests
{
    private static SpectralFluxAnalyzer Analyse(float[] interleaved, int channels, int rate = 44100)
    {
        var analyzer = new SpectralFluxAnalyzer();
        // Run takes the number of samples per channel, so the interleaved length is divided by the
        // channel count.
        SpectrumAnalysis.Run(interleaved, channels, interleaved.Length / channels, rate, analyzer);
        return analyzer;
    }

    /// <summary>
    /// The phase counts from sample 0 even through the silent lead, so a tone after a lead of 10240
    /// samples starts part-way through a cycle (440 * 10240 / 44100 = 102.17), not at a zero
    /// crossing.
    /// </summary>
    private static float[] Tone(int n, double hz, int rate = 44100, float amplitude = 0.5f, int silentLead = 0) =>
        Enumerable.Range(0, n).Select(i => i < silentLead ? 0f : amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

    /// <summary>
    /// An incomplete last frame gives no entry: 441000 / 1024 = 430.66, so 430 entries.
    /// </summary>
    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1024, 1)]
    [InlineData(2047, 1)]
    [InlineData(2048, 2)]
    [InlineData(441000, 430)]
    public void Whole_frames_of_1024_samples_are_analysed(int samples, int frames) =>
        Assert.Equal(frames, Analyse(Tone(samples, 440), 1).spectralFluxSamples.Count);

    [Fact]
    public void Frame_times_are_frame_starts_in_seconds()
    {
        var entries = Analyse(Tone(5 * 1024, 440), 1).spectralFluxSamples;

        Assert.Equal(0f, entries[0].time);
        Assert.Equal(0.0697, entries[3].time, 4);
        // Compared without tolerance, so the analysis has to round as this expression does, with
        // the single-precision step 1/44100 taken first and the sample offset multiplied in
        // afterwards.
        Assert.Equal(1f / 44100 * 3 * 1024, entries[3].time);
    }

    [Fact]
    public void Silence_has_no_flux_and_a_sound_after_it_a_large_one()
    {
        var silent = Analyse(new float[20 * 1024], 1).spectralFluxSamples;
        Assert.All(silent, e => Assert.Equal(0f, e.spectralFlux));

        // The lead fills frames 0 to 9 exactly, so the whole onset falls into entry 10. By entry
        // 12 the tone is steady from frame to frame and its flux must have dropped to under a
        // hundredth of the onset.
        var entries = Analyse(Tone(20 * 1024, 440, silentLead: 10 * 1024), 1).spectralFluxSamples;
        Assert.Equal(0f, entries[9].spectralFlux);
        Assert.True(entries[10].spectralFlux > 0.5f);
        Assert.True(entries[12].spectralFlux < entries[10].spectralFlux / 100);
    }

    [Fact]
    public void Two_channels_are_analysed_as_their_average()
    {
        var left = Tone(8 * 1024, 440);
        var right = Tone(8 * 1024, 1000, amplitude: 0.2f);
        var stereo = new float[left.Length * 2];
        var mean = new float[left.Length];
        for (var i = 0; i < left.Length; i++)
        {
            stereo[2 * i] = left[i];
            stereo[2 * i + 1] = right[i];
            // The average is formed in single precision, sum first and then halved. The flux
            // values are compared for exact equality below, so a mixdown that rounded differently
            // could fail this test.
            mean[i] = (left[i] + right[i]) / 2;
        }

        var fromStereo = Analyse(stereo, 2).spectralFluxSamples;
        var fromMean = Analyse(mean, 1).spectralFluxSamples;

        Assert.Equal(fromMean.Select(e => e.spectralFlux), fromStereo.Select(e => e.spectralFlux));
    }

    [Fact]
    public void Thresholds_start_at_the_fiftieth_frame_with_entry_25()
    {
        var analyzer = new SpectralFluxAnalyzer();
        var random = new Random(5);
        var spectrum = new float[513];
        // One frame short of the 50 at which thresholds begin, so these entries carry flux only.
        for (var k = 0; k < 49; k++)
        {
            for (var i = 0; i < spectrum.Length; i++)
                spectrum[i] = (float)random.NextDouble();
            analyzer.analyzeSpectrum(spectrum, k);
        }
        Assert.All(analyzer.spectralFluxSamples, e => Assert.Equal(0f, e.threshold));
        Assert.Equal(25, analyzer.indexToProcess);

        // The array still holds the values of frame 48; what matters here is that a fiftieth entry
        // arrives.
        analyzer.analyzeSpectrum(spectrum, 49);

        var entries = analyzer.spectralFluxSamples;
        // Entry 25 is measured against entries 0 to 48. The new entry 49 triggers the calculation
        // but is not part of the mean, which is then multiplied by 1.5 to give the threshold.
        var mean = entries.Take(49).Average(e => (double)e.spectralFlux);
        Assert.Equal(mean * 1.5, entries[25].threshold, 4);
        Assert.Equal(Math.Max(0, entries[25].spectralFlux - entries[25].threshold), entries[25].prunedSpectralFlux, 6);
        Assert.Equal(26, analyzer.indexToProcess);
        Assert.All(entries.Where((_, i) => i != 25), e => Assert.Equal(0f, e.threshold));
        Assert.False(entries[24].isPeak);
    }

    [Fact]
    public void The_first_frame_is_compared_with_silence()
    {
        var analyzer = new SpectralFluxAnalyzer();
        // The values i/513 add up to 512 * 513 / 2 / 513 = 256, which is the flux of the first
        // frame when the spectrum before it is all zero.
        var spectrum = Enumerable.Range(0, 513).Select(i => i / 513f).ToArray();

        analyzer.analyzeSpectrum(spectrum, 0);
        // Every bin falls to half or stays at zero. Only rises count towards flux, so the result
        // is 0 and not a negative sum or a sum of magnitudes.
        analyzer.analyzeSpectrum(spectrum.Select(v => v / 2).ToArray(), 0.1f);

        Assert.Equal(spectrum.Sum(), analyzer.spectralFluxSamples[0].spectralFlux, 3);
        Assert.Equal(0f, analyzer.spectralFluxSamples[1].spectralFlux);
        Assert.All(analyzer.curSpectrum[513..], v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// A running player gets 150 entries on either side of curIndex: 200 gives 50 to 349, and 43 is
    /// cut at the start to 0 to 192. At 400 the window starts at 250 and stops before the last
    /// entry, 429 - 250 = 179. An index of 0 means stopped and takes the 300 entries before the
    /// last one, starting at 430 - 1 - 300 = 129.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Windows => new()
    {
        // row, flux entries, curIndex, first entry, count
        { "stopped, 430 entries: the 300 before the last", 430, 0, 129, 300 },
        { "stopped, 250 entries: all of them", 250, 0, 0, 250 },
        { "stopped, 301 entries: all but the last", 301, 0, 0, 300 },
        { "player at 1.0 s of 44100 Hz (frame 43)", 430, 43, 0, 193 },
        { "player in the middle", 430, 200, 50, 300 },
        { "player near the end", 430, 400, 250, 179 },
        { "no entries", 0, 0, 0, 0 },
        { "player past the end of a short take", 10, 300, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_word_curve_is_a_window_of_flux_at_frame_offsets(string row, int n, int curIndex, int first, int count)
    {
        _ = row; // names the case in the test list
        // Each flux value equals its own index, so a curve value tells which entry it was taken
        // from, while the curve's time counts from 0 in each window.
        var samples = Enumerable.Range(0, n).Select(i => new SpectralFluxInfo { spectralFlux = i }).ToList();
        var plot = new PlotController();

        plot.updatePlot(samples, curIndex);

        Assert.Equal(count, plot.curve.Count);
        for (var i = 0; i < count; i++)
            Assert.Equal(new CurvePoint(i, first + i), plot.curve[i]);
    }
}
