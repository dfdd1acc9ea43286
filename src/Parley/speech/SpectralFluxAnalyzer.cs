using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Parley.Platform;

namespace Parley.Speech;

/// <summary>Turns spectra, one frame at a time, into spectral flux with a running onset threshold.</summary>
public sealed class SpectralFluxAnalyzer
{
    public int numSamples = 1024;
    public float thresholdMultiplier = 1.5f;
    public int thresholdWindowSize = 50;
    public List<SpectralFluxInfo> spectralFluxSamples = [];
    public float[] curSpectrum;
    public float[] prevSpectrum;
    public int indexToProcess;

    // The "not ready" lines are the same for every take; made once so frames allocate nothing.
    private static readonly Lazy<string[]> NotReadyLines = new(() =>
        Enumerable.Range(0, 50).Select(n => string.Format(CultureInfo.InvariantCulture, "Not ready yet.  At spectral flux sample size of {0} growing to {1}", n, 50)).ToArray());

    public SpectralFluxAnalyzer()
    {
        curSpectrum = new float[numSamples];
        prevSpectrum = new float[numSamples];
        indexToProcess = thresholdWindowSize / 2;
    }

    /// <summary>Appends one frame whose spectrum starts at <paramref name="time"/> seconds.</summary>
    public void analyzeSpectrum(float[] spectrum, float time)
    {
        setCurSpectrum(spectrum);
        spectralFluxSamples.Add(new SpectralFluxInfo { time = time, spectralFlux = calculateRectifiedSpectralFlux() });
        var count = spectralFluxSamples.Count;
        if (count < thresholdWindowSize)
        {
            Log.Debug(count < NotReadyLines.Value.Length && thresholdWindowSize == 50
                ? NotReadyLines.Value[count]
                : string.Format(CultureInfo.InvariantCulture, "Not ready yet.  At spectral flux sample size of {0} growing to {1}", count, thresholdWindowSize));
            return;
        }
        var p = indexToProcess;
        var entries = CollectionsMarshal.AsSpan(spectralFluxSamples);
        entries[p].threshold = getFluxThreshold(p);
        entries[p].prunedSpectralFlux = getPrunedSpectralFlux(p);
        if (isPeak(p - 1))
            entries[p - 1].isPeak = true;
        indexToProcess = p + 1;
    }

    /// <summary>The current spectrum becomes the previous one; <paramref name="spectrum"/> fills the start of the current one.</summary>
    public void setCurSpectrum(float[] spectrum)
    {
        curSpectrum.AsSpan().CopyTo(prevSpectrum);
        spectrum.AsSpan(0, Math.Min(spectrum.Length, curSpectrum.Length)).CopyTo(curSpectrum);
    }

    /// <summary>Σ max(0, current − previous) over all bins.</summary>
    public float calculateRectifiedSpectralFlux()
    {
        ReadOnlySpan<float> cur = curSpectrum;
        ReadOnlySpan<float> prev = prevSpectrum;
        var i = 0;
        var acc = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= cur.Length - Vector<float>.Count; i += Vector<float>.Count)
                acc += Vector.Max(new Vector<float>(cur[i..]) - new Vector<float>(prev[i..]), Vector<float>.Zero);
        }
        var sum = Vector.Sum(acc);
        for (; i < cur.Length; i++)
            sum += Math.Max(0f, cur[i] - prev[i]);
        return sum;
    }

    /// <summary>Mean flux over the entries within reach of the given one (up to the newest but one), times the multiplier.</summary>
    public float getFluxThreshold(int spectralFluxIndex)
    {
        var half = thresholdWindowSize / 2;
        var start = Math.Max(0, spectralFluxIndex - half);
        var end = Math.Min(spectralFluxSamples.Count - 1, spectralFluxIndex + half);
        var entries = CollectionsMarshal.AsSpan(spectralFluxSamples);
        var sum = 0.0;
        for (var i = start; i < end; i++)
            sum += entries[i].spectralFlux;
        return end > start ? (float)(sum / (end - start)) * thresholdMultiplier : 0f;
    }

    public float getPrunedSpectralFlux(int spectralFluxIndex)
    {
        var e = spectralFluxSamples[spectralFluxIndex];
        return Math.Max(0f, e.spectralFlux - e.threshold);
    }

    /// <summary>Whether the entry's pruned flux is above both neighbours'.</summary>
    public bool isPeak(int spectralFluxIndex)
    {
        var entries = CollectionsMarshal.AsSpan(spectralFluxSamples);
        if (spectralFluxIndex < 1 || spectralFluxIndex + 1 >= entries.Length)
            return false;
        var v = entries[spectralFluxIndex].prunedSpectralFlux;
        return v > entries[spectralFluxIndex + 1].prunedSpectralFlux && v > entries[spectralFluxIndex - 1].prunedSpectralFlux;
    }
}
