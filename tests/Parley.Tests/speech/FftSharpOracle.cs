using System.Numerics;

namespace Parley.Tests.Speech;

/// <summary>
/// FftSharp's complex transform, scaled as the game's spectrum is: an independent implementation
/// the game's own transform is held against.
/// </summary>
internal static class FftSharpOracle
{
    /// <summary>|X[k]|·√2/N for k = 0 … (N + P)/2 of the N inputs padded with P zeros, the first and last bin divided by √2 again.</summary>
    public static double[] Magnitudes(ReadOnlySpan<double> input, int zeroPadding)
    {
        var size = input.Length + zeroPadding;
        var z = new Complex[size];
        for (var i = 0; i < input.Length; i++)
            z[i] = new Complex(input[i], 0);
        FftSharp.FFT.Forward(z);
        var half = size / 2;
        var bins = new double[half + 1];
        for (var k = 0; k <= half; k++)
            bins[k] = z[k].Magnitude * Math.Sqrt(2) / input.Length;
        bins[0] /= Math.Sqrt(2);
        bins[half] /= Math.Sqrt(2);
        return bins;
    }
}
