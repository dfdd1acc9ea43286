using System.Globalization;
using Parley.Platform;

namespace Parley.Speech;

/// <summary>
/// The spectrum pass over a take: channels averaged, cut into frames of 1024 samples without overlap,
/// each frame windowed, transformed and fed to a <see cref="SpectralFluxAnalyzer"/>. Buffers are made
/// once per analysis; the frame loop allocates nothing.
/// </summary>
public static class SpectrumAnalysis
{
    public const int FrameLength = 1024;

    private static readonly double[] Window = SpectrumTransform.Hanning(FrameLength);
    private static readonly double WindowScale = SpectrumTransform.SignalScaleFactor(Window);

    /// <summary>Averages interleaved channels frame by frame; <paramref name="frames"/> values result.</summary>
    public static float[] CombineChannels(ReadOnlySpan<float> interleaved, int channels, int frames)
    {
        var combined = new float[frames];
        var values = Math.Min(interleaved.Length, frames * channels);
        var sum = 0f;
        var f = 0;
        for (var i = 0; i < values; i++)
        {
            sum += interleaved[i];
            if ((i + 1) % channels == 0)
            {
                combined[f++] = sum / channels;
                sum = 0f;
            }
        }
        return combined;
    }

    /// <summary>Start of frame <paramref name="index"/> in seconds, as the game has always computed it: (1 / rate) × index × 1024 in single precision.</summary>
    public static float FrameTime(int index, int rate) => (1f / rate) * index * FrameLength;

    /// <summary>Analyses a whole take into <paramref name="analyzer"/>; stops with <see cref="OperationCanceledException"/> when cancelled.</summary>
    public static void Run(ReadOnlySpan<float> interleaved, int channels, int frames, int rate, SpectralFluxAnalyzer analyzer,
        CancellationToken cancel = default)
    {
        var combined = CombineChannels(interleaved, channels, frames);
        Log.Debug("Combine Channels done");
        Log.Debug(combined.Length.ToString(CultureInfo.InvariantCulture));

        var transform = new SpectrumTransform(FrameLength, 0);
        var count = combined.Length / FrameLength;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Processing {0} time domain samples for FFT", count));

        var windowed = new double[FrameLength];
        var magnitudes = new double[transform.binCount];
        var spectrum = new float[transform.binCount];
        analyzer.spectralFluxSamples.EnsureCapacity(analyzer.spectralFluxSamples.Count + count);
        for (var k = 0; k < count; k++)
        {
            cancel.ThrowIfCancellationRequested();
            var chunk = combined.AsSpan(k * FrameLength, FrameLength);
            for (var i = 0; i < FrameLength; i++)
                windowed[i] = chunk[i] * Window[i];
            transform.Magnitudes(windowed, magnitudes);
            for (var i = 0; i < spectrum.Length; i++)
                spectrum[i] = (float)(magnitudes[i] * WindowScale);
            analyzer.analyzeSpectrum(spectrum, FrameTime(k, rate));
        }
        Log.Debug("Spectrum Analysis done");
    }
}
