namespace Parley.Speech;

/// <summary>Converts between playback time and sample-frame index of a clip.</summary>
public static class ClipTime
{
    /// <summary>The frame at <paramref name="time"/> seconds, within [0, total]; 0 for an empty clip.</summary>
    public static int IndexAt(float time, float clipLength, int totalSamples)
    {
        if (totalSamples <= 0 || clipLength <= 0)
            return 0;
        var index = MathF.Floor(time / (clipLength / totalSamples));
        return float.IsFinite(index) ? (int)Math.Clamp(index, 0, totalSamples) : 0;
    }
}
