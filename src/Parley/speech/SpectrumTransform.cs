using System.Numerics;

namespace Parley.Speech;

/// <summary>
/// The real-input Fourier transform that the analysis relies on, with its window and scaling:
/// for N inputs padded with P zeros it gives (N + P)/2 + 1 bins
/// X[k] = (√2 / N)·Σ x[n]·e^(−2πikn/(N+P)), the first and last bin further divided by √2.
/// A radix-2 transform with its twiddle and bit-reversal tables built once per size (the tests
/// hold it against an independent one). One instance owns its buffers, so one analysis uses one
/// instance at a time.
/// </summary>
public sealed class SpectrumTransform
{
    public const string SizeError = "inputDataLength + zeroPaddingLength was not an even power of 2! FFT cannot continue.";

    private readonly int _inputLength;
    private readonly int _size;
    private readonly int _half;
    private readonly double _scale;

    // A complex transform of size/2 over the even/odd pairs of the input.
    private readonly double[] _re;
    private readonly double[] _im;
    private readonly int[] _bitReverse;
    private readonly double[] _cos; // e^(−2πi·j/half) for the half-size transform
    private readonly double[] _sin;
    private readonly double[] _splitCos; // e^(−2πi·k/size) for splitting the half-size result
    private readonly double[] _splitSin;

    public SpectrumTransform(int inputLength, int zeroPaddingLength)
    {
        var size = (long)inputLength + zeroPaddingLength;
        if (inputLength < 1 || zeroPaddingLength < 0 || size < 2 || size > 1 << 30 || !BitOperations.IsPow2(size))
            throw new ArgumentException(SizeError);
        _inputLength = inputLength;
        _size = (int)size;
        _half = _size / 2;
        _scale = Math.Sqrt(2) / inputLength;
        _re = new double[_half];
        _im = new double[_half];
        _bitReverse = new int[_half];
        var bits = BitOperations.Log2((uint)_half);
        for (var i = 0; i < _half; i++)
            _bitReverse[i] = bits == 0 ? 0 : (int)(ReverseBits((uint)i) >> (32 - bits));
        _cos = new double[Math.Max(1, _half / 2)];
        _sin = new double[_cos.Length];
        for (var j = 0; j < _cos.Length; j++)
        {
            _cos[j] = Math.Cos(-2 * Math.PI * j / _half);
            _sin[j] = Math.Sin(-2 * Math.PI * j / _half);
        }
        _splitCos = new double[_half + 1];
        _splitSin = new double[_half + 1];
        for (var k = 0; k <= _half; k++)
        {
            _splitCos[k] = Math.Cos(-2 * Math.PI * k / _size);
            _splitSin[k] = Math.Sin(-2 * Math.PI * k / _size);
        }
    }

    public int inputLength => _inputLength;

    /// <summary>Number of bins: (N + P)/2 + 1.</summary>
    public int binCount => _half + 1;

    /// <summary>Hann ("Hanning") window coefficients w[i] = 0.5 − 0.5·cos(2πi/N).</summary>
    public static double[] Hanning(int n)
    {
        var w = new double[n];
        for (var i = 0; i < n; i++)
            w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        return w;
    }

    /// <summary>N / Σ w[i]: what restores a windowed signal's level (2 for the Hann window).</summary>
    public static double SignalScaleFactor(ReadOnlySpan<double> window)
    {
        var sum = 0.0;
        foreach (var v in window)
            sum += v;
        return window.Length / sum;
    }

    public static void Multiply(ReadOnlySpan<double> a, ReadOnlySpan<double> b, Span<double> destination)
    {
        for (var i = 0; i < destination.Length; i++)
            destination[i] = a[i] * b[i];
    }

    public static void Multiply(ReadOnlySpan<double> a, double factor, Span<double> destination)
    {
        for (var i = 0; i < destination.Length; i++)
            destination[i] = a[i] * factor;
    }

    /// <summary>Writes |X[k]| of the N real <paramref name="input"/> values into <paramref name="magnitudes"/> (binCount values).</summary>
    public void Magnitudes(ReadOnlySpan<double> input, Span<double> magnitudes)
    {
        if (input.Length != _inputLength)
            throw new ArgumentException($"expected {_inputLength} inputs, got {input.Length}", nameof(input));
        if (magnitudes.Length < binCount)
            throw new ArgumentException($"expected room for {binCount} bins", nameof(magnitudes));
        PlannedMagnitudes(input, magnitudes);
        magnitudes[0] /= Math.Sqrt(2);
        magnitudes[_half] /= Math.Sqrt(2);
    }

    private void PlannedMagnitudes(ReadOnlySpan<double> input, Span<double> magnitudes)
    {
        var re = _re;
        var im = _im;
        var n = _half;
        // Pack the even samples as real parts and the odd ones as imaginary parts, in bit-reversed order.
        for (var i = 0; i < n; i++)
        {
            var j = _bitReverse[i];
            var even = 2 * i;
            re[j] = even < input.Length ? input[even] : 0;
            im[j] = even + 1 < input.Length ? input[even + 1] : 0;
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var halfLen = len >> 1;
            var step = n / len;
            for (var start = 0; start < n; start += len)
            {
                for (var m = 0; m < halfLen; m++)
                {
                    var wr = _cos[m * step];
                    var wi = _sin[m * step];
                    var a = start + m;
                    var b = a + halfLen;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        // Split Z into the transforms of the even and odd samples and combine them: X[k] = E[k] + W^k·O[k].
        for (var k = 0; k <= n; k++)
        {
            var k1 = k == n ? 0 : k;
            var k2 = k == 0 ? 0 : n - k;
            double zr = re[k1], zi = im[k1], cr = re[k2], ci = -im[k2];
            var er = 0.5 * (zr + cr);
            var ei = 0.5 * (zi + ci);
            // O = (Z − conj(Z[n−k])) / 2i
            var or = 0.5 * (zi - ci);
            var oi = -0.5 * (zr - cr);
            var wr = _splitCos[k];
            var wi = _splitSin[k];
            var xr = er + (or * wr - oi * wi);
            var xi = ei + (or * wi + oi * wr);
            magnitudes[k] = Math.Sqrt(xr * xr + xi * xi) * _scale;
        }
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
