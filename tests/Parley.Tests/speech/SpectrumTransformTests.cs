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
        Assert.Equal(0.5 - 0.5 * Math.Cos(2 * Math.PI * 100 / 1024), w[100], 15);
        Assert.Equal(w[1], w[1023], 12);
        Assert.Equal(2.0, SpectrumTransform.SignalScaleFactor(w), 12);
    }

    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1000, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void Sizes_that_are_not_a_power_of_two_are_refused(int n, int padding)
    {
        var e = Assert.Throws<ArgumentException>(() => new SpectrumTransform(n, padding));
        Assert.Equal("inputDataLength + zeroPaddingLength was not an even power of 2! FFT cannot continue.", e.Message);
    }

    public static TheoryData<int, int, FftEngine> Sizes => new()
    {
        { 2, 0, FftEngine.Planned },
        { 4, 0, FftEngine.Planned },
        { 8, 0, FftEngine.Planned },
        { 64, 0, FftEngine.Planned },
        { 1024, 0, FftEngine.Planned },
        { 1000, 24, FftEngine.Planned },
        { 300, 212, FftEngine.Planned },
        { 8, 0, FftEngine.FftSharp },
        { 1024, 0, FftEngine.FftSharp },
        { 1000, 24, FftEngine.FftSharp },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Bins_match_the_scaled_discrete_transform(int n, int padding, FftEngine engine)
    {
        var random = new Random(n + padding);
        var x = Enumerable.Range(0, n).Select(_ => random.NextDouble() * 2 - 1).ToArray();
        var transform = new SpectrumTransform(n, padding, engine);
        var bins = new double[transform.binCount];

        transform.Magnitudes(x, bins);

        var size = n + padding;
        Assert.Equal(size / 2 + 1, bins.Length);
        for (var k = 0; k <= size / 2; k++)
        {
            var sum = Complex.Zero;
            for (var i = 0; i < n; i++)
                sum += x[i] * Complex.Exp(new Complex(0, -2 * Math.PI * k * i / size));
            var expected = sum.Magnitude * Math.Sqrt(2) / n;
            if (k == 0 || k == size / 2)
                expected /= Math.Sqrt(2);
            Assert.True(Math.Abs(bins[k] - expected) <= 1e-12 * Math.Max(1, expected), $"bin {k}: {bins[k]} vs {expected}");
        }
    }

    [Fact]
    public void A_full_scale_sine_on_a_bin_reads_its_amplitude_after_window_and_scale()
    {
        const int n = 1024;
        var w = SpectrumTransform.Hanning(n);
        var x = Enumerable.Range(0, n).Select(i => 0.5 * Math.Sin(2 * Math.PI * 64 * i / n) * w[i]).ToArray();
        var bins = new double[513];

        new SpectrumTransform(n, 0).Magnitudes(x, bins);

        // √2/N scaling of a windowed sine of amplitude A: A·(N/2)·(1/2)·√2/N·(N/Σw) = A/√2.
        Assert.Equal(0.5 / Math.Sqrt(2), bins[64] * SpectrumTransform.SignalScaleFactor(w), 9);
    }
}
