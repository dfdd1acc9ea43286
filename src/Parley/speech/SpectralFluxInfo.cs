namespace Parley.Speech;

/// <summary>One analysed frame of a take. A value type, so a whole analysis is one list and no object per frame.</summary>
public struct SpectralFluxInfo
{
    /// <summary>Start of the frame in seconds.</summary>
    public float time;

    /// <summary>Rectified spectral flux: how much the spectrum grew since the previous frame.</summary>
    public float spectralFlux;

    /// <summary>Running threshold; 0 until computed.</summary>
    public float threshold;

    /// <summary>Flux above the threshold; 0 until computed.</summary>
    public float prunedSpectralFlux;

    public bool isPeak;
}
