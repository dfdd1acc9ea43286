namespace Parley.Speech;

/// <summary>Band-limited resampling of mono samples (windowed sinc), for the recogniser's 16 kHz.</summary>
public static class Resampler
{
    /// <summary>Zero crossings of the sinc on each side of a sample, at the lower of the two rates.</summary>
    private const int Reach = 12;

    /// <summary>Mono samples at <paramref name="from"/> Hz as 16-bit samples at <paramref name="to"/> Hz.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> mono, int from, int to)
    {
        if (from <= 0 || to <= 0)
            throw new ArgumentOutOfRangeException(nameof(from), "rates must be positive");
        var count = (int)((long)mono.Length * to / from);
        var result = new short[count];
        if (from == to)
        {
            for (var i = 0; i < count; i++)
                result[i] = Pcm(mono[i]);
            return result;
        }
        // Cut a little below the lower Nyquist frequency, so nothing folds back.
        var scale = Math.Min(1.0, (double)to / from);
        var cutoff = 0.95 * scale;
        var half = Reach / scale;
        var step = (double)from / to;
        for (var n = 0; n < count; n++)
        {
            var centre = n * step;
            var first = Math.Max(0, (int)Math.Ceiling(centre - half));
            var last = Math.Min(mono.Length - 1, (int)Math.Floor(centre + half));
            double sum = 0;
            for (var k = first; k <= last; k++)
            {
                var x = k - centre;
                var w = 0.5 + (0.5 * Math.Cos(Math.PI * x / half));
                sum += mono[k] * cutoff * Sinc(cutoff * x) * w;
            }
            result[n] = Pcm((float)sum);
        }
        return result;
    }

    /// <summary>Interleaved samples averaged into one channel.</summary>
    public static float[] Mono(ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels <= 1)
            return interleaved.ToArray();
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
                sum += interleaved[(f * channels) + c];
            mono[f] = sum / channels;
        }
        return mono;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static short Pcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
}
