/*
 * Holds SpectrumTransform to three measures: a discrete transform summed term by term in the test,
 * FftSharp through FftSharpOracle, and closed-form values for the Hanning window and a sine. Each
 * test picks a data length and a zero padding, lets the transform say how many bins it needs, and
 * has Magnitudes fill that array. Random input comes from seeds derived from the sizes, so a
 * failure repeats. One test takes its frames from a recording instead, windowed before the
 * transform.
 */
using System.Numerics;
using Parley.Speech;

namespace Parley.Tests.Speech;

public sealed class SpectrumTransformTests
{
    [Fact]
    public void Hanning_coefficients_and_their_scale_factor()
    {
        var w = SpectrumTransform.Hanning(1024);

        Assert.Equal(0.0, w[0]);
        Assert.Equal(1.0, w[512], 12);
        // The divisor is 1024, not 1023: the window is periodic, peaks exactly at 512 and mirrors
        // w[1] in w[1023] rather than ending on a second zero.
        Assert.Equal(0.5 - 0.5 * Math.Cos(2 * Math.PI * 100 / 1024), w[100], 15);
        Assert.Equal(w[1], w[1023], 12);
        // The factor is the length divided by the sum of the window. The coefficients average 0.5,
        // which gives 1024 / 512 = 2.
        Assert.Equal(2.0, SpectrumTransform.SignalScaleFactor(w), 12);
    }

    /// <summary>
    /// The sum of both lengths counts: 3 + 2 = 5 is refused, while 1000 + 24 is accepted in the
    /// tests below. A total of 1 is refused as well, although it is 2 to the power 0.
    /// </summary>
    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1000, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void Sizes_that_are_not_a_power_of_two_are_refused(int n, int padding)
    {
        var e = Assert.Throws<ArgumentException>(() => new SpectrumTransform(n, padding));
        // The text is compared whole, so it must be thrown without a parameter name, which
        // ArgumentException would append to the message.
        Assert.Equal("inputDataLength + zeroPaddingLength was not an even power of 2! FFT cannot continue.", e.Message);
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 2, 0 },
        { 4, 0 },
        { 8, 0 },
        { 64, 0 },
        { 1024, 0 },
        { 1000, 24 },
        { 300, 212 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Bins_match_the_scaled_discrete_transform(int n, int padding)
    {
        var random = new Random(n + padding);
        var x = Enumerable.Range(0, n).Select(_ => random.NextDouble() * 2 - 1).ToArray();
        var transform = new SpectrumTransform(n, padding);
        var bins = new double[transform.binCount];

        transform.Magnitudes(x, bins);

        var size = n + padding;
        Assert.Equal(size / 2 + 1, bins.Length);
        for (var k = 0; k <= size / 2; k++)
        {
            var sum = Complex.Zero;
            // The sum stops at n because padded zeros add nothing, yet the angle is divided by the
            // padded size, which sets the bin spacing.
            for (var i = 0; i < n; i++)
                sum += x[i] * Complex.Exp(new Complex(0, -2 * Math.PI * k * i / size));
            // The scale uses the data length without padding: for 300 + 212 it divides by 300, not
            // 512. The first and last bins have no mirrored partner in the full spectrum, so they
            // lose the factor √2.
            var expected = sum.Magnitude * Math.Sqrt(2) / n;
            if (k == 0 || k == size / 2)
                expected /= Math.Sqrt(2);
            // The bound is absolute for magnitudes up to 1 and relative above that.
            Assert.True(Math.Abs(bins[k] - expected) <= 1e-12 * Math.Max(1, expected), $"bin {k}: {bins[k]} vs {expected}");
        }
    }

    public static TheoryData<int, int> OracleSizes => new()
    {
        { 8, 0 },
        { 1024, 0 },
        { 1000, 24 },
        { 4096, 4096 },
    };

    /// <summary>FftSharp is the independent oracle: relative tolerance 1e-12 (both in double precision).</summary>
    [Theory]
    [MemberData(nameof(OracleSizes))]
    public void Bins_match_FftSharp(int n, int padding)
    {
        var random = new Random(7 * n + padding);
        var x = Enumerable.Range(0, n).Select(_ => random.NextDouble() * 2 - 1).ToArray();
        var transform = new SpectrumTransform(n, padding);
        var bins = new double[transform.binCount];

        transform.Magnitudes(x, bins);

        var expected = FftSharpOracle.Magnitudes(x, padding);
        Assert.Equal(expected.Length, bins.Length);
        for (var k = 0; k < bins.Length; k++)
            Assert.True(Math.Abs(bins[k] - expected[k]) <= 1e-12 * Math.Max(1, expected[k]), $"bin {k}: {bins[k]} vs {expected[k]}");
    }

    /// <summary>Every windowed analysis frame of a spoken phrase, as the analysis feeds them, against FftSharp.</summary>
    [Fact]
    public void Every_frame_of_a_spoken_phrase_matches_FftSharp()
    {
        var clip = Parley.Platform.Audio.AudioDecoder.DecodeWav("word_phrase", File.ReadAllBytes(SpeechTestFiles.Fixture("word_phrase.wav")));
        var samples = SpectrumAnalysis.CombineChannels(clip.ToArray(), clip.channels, clip.samples);
        const int n = SpectrumAnalysis.FrameLength;
        var window = SpectrumTransform.Hanning(n);
        var transform = new SpectrumTransform(n, 0);
        var frame = new double[n];
        var bins = new double[transform.binCount];
        // Samples after the last whole frame are dropped. The check below also keeps the loop from
        // passing with nothing compared.
        var frames = samples.Length / n;
        Assert.True(frames > 10, "the phrase is too short to test");
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < n; i++)
                frame[i] = samples[f * n + i] * window[i];
            transform.Magnitudes(frame, bins);
            var expected = FftSharpOracle.Magnitudes(frame, 0);
            for (var k = 0; k < bins.Length; k++)
                Assert.True(Math.Abs(bins[k] - expected[k]) <= 1e-12 * Math.Max(1, expected[k]), $"frame {f} bin {k}: {bins[k]} vs {expected[k]}");
        }
    }

    [Fact]
    public void A_full_scale_sine_on_a_bin_reads_its_amplitude_after_window_and_scale()
    {
        const int n = 1024;
        var w = SpectrumTransform.Hanning(n);
        // Exactly 64 cycles fit into 1024 samples, so the sine sits on bin 64 and only the window
        // spreads it, to bins 63 and 65.
        var x = Enumerable.Range(0, n).Select(i => 0.5 * Math.Sin(2 * Math.PI * 64 * i / n) * w[i]).ToArray();
        var bins = new double[513];

        new SpectrumTransform(n, 0).Magnitudes(x, bins);

        // √2/N scaling of a windowed sine of amplitude A: A·(N/2)·(1/2)·√2/N·(N/Σw) = A/√2.
        Assert.Equal(0.5 / Math.Sqrt(2), bins[64] * SpectrumTransform.SignalScaleFactor(w), 9);
    }
}
