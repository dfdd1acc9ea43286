namespace Parley.Speech;

/// <summary>What the voice check found in a take.</summary>
public readonly record struct VoiceCheckResult(bool voiced, double voicedSeconds, double pitchSpreadSemitones, double loudnessSpreadDb, string reason)
{
    /// <summary>Start of the first and end of the last voiced frame, in samples at <see cref="VoiceCheck.Rate"/>; 0 … 0 without any.</summary>
    public int firstSample { get; init; }

    public int endSample { get; init; }
}

/// <summary>
/// Whether a take holds voiced speech at all: frames with a clear pitch in the range of human voices,
/// long enough together to be more than a tap, and changing in pitch and loudness as speech does.
/// Silence and noise have no pitch; a tone above the voice range has its own; hum, a steady tone and
/// a buzz keep one pitch and one loudness; a tap on the microphone is over in a few milliseconds.
/// </summary>
public static class VoiceCheck
{
    public const int Rate = 16000;

    private const int FrameLength = 512;
    private const int Hop = 160;

    /// <summary>Voice pitch range, Hz.</summary>
    public const double LowestPitch = 70;
    public const double HighestPitch = 400;

    /// <summary>A frame is periodic when its normalised difference dips below this at its period.</summary>
    private const double PeriodicDip = 0.3;

    /// <summary>Frames quieter than this (dBFS), or this far below the loudest frame, are not judged.</summary>
    private const double QuietestDb = -55;
    private const double BelowLoudestDb = 35;

    /// <summary>Voiced frames (10 ms each) a take needs: 0.08 s, the vowel of one short word.</summary>
    private const int MinVoicedFrames = 8;

    /// <summary>Spread between the 10th and 90th percentile that tells speech from a steady sound.</summary>
    public const double MinPitchSpread = 0.3;
    public const double MinLoudnessSpread = 3.0;

    /// <summary>Checks 16 kHz 16-bit samples.</summary>
    public static VoiceCheckResult Run(ReadOnlySpan<short> samples)
    {
        var values = new float[samples.Length];
        for (var i = 0; i < values.Length; i++)
            values[i] = samples[i] / 32768f;
        return Run(values);
    }

    /// <summary>Checks 16 kHz samples in −1 … 1.</summary>
    public static VoiceCheckResult Run(ReadOnlySpan<float> samples)
    {
        var frames = samples.Length < FrameLength ? 0 : 1 + ((samples.Length - FrameLength) / Hop);
        if (frames == 0)
            return new VoiceCheckResult(false, 0, 0, 0, "too short");
        var energy = new double[frames];
        var loudest = double.NegativeInfinity;
        for (var f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * Hop, FrameLength);
            double sum = 0;
            foreach (var x in frame)
                sum += x * x;
            energy[f] = 10 * Math.Log10((sum / FrameLength) + 1e-12);
            loudest = Math.Max(loudest, energy[f]);
        }
        var floor = Math.Max(QuietestDb, loudest - BelowLoudestDb);
        var pitches = new List<double>();
        var levels = new List<double>();
        var diff = new double[(int)(Rate / LowestPitch) + 2];
        int first = -1, last = -1;
        for (var f = 0; f < frames; f++)
        {
            if (energy[f] < floor)
                continue;
            if (Pitch(samples.Slice(f * Hop, FrameLength), diff) is { } pitch)
            {
                pitches.Add(12 * Math.Log2(pitch / 100));
                levels.Add(energy[f]);
                if (first < 0)
                    first = f;
                last = f;
            }
        }
        var span = first < 0 ? (0, 0) : (first * Hop, (last * Hop) + FrameLength);
        return Judge(pitches, levels) with { firstSample = span.Item1, endSample = span.Item2 };
    }

    private static VoiceCheckResult Judge(List<double> pitches, List<double> levels)
    {
        var seconds = pitches.Count * (double)Hop / Rate;
        if (pitches.Count < MinVoicedFrames)
            return new VoiceCheckResult(false, seconds, 0, 0, pitches.Count == 0 ? "no voice" : "too little voice");
        var pitchSpread = Spread(pitches);
        var loudnessSpread = Spread(levels);
        if (pitchSpread < MinPitchSpread || loudnessSpread < MinLoudnessSpread)
            return new VoiceCheckResult(false, seconds, pitchSpread, loudnessSpread, "a steady sound, not speech");
        return new VoiceCheckResult(true, seconds, pitchSpread, loudnessSpread, "speech");
    }

    /// <summary>
    /// The frame's pitch in Hz from the first dip of its cumulative-mean normalised difference, or
    /// null when it has none in the voice range (no period, or a period shorter than a voice's).
    /// </summary>
    private static double? Pitch(ReadOnlySpan<float> frame, double[] diff)
    {
        var maxLag = diff.Length - 1;
        var window = frame.Length - maxLag;
        double running = 0;
        var minLag = (int)(Rate / HighestPitch);
        for (var lag = 1; lag <= maxLag; lag++)
        {
            double d = 0;
            for (var i = 0; i < window; i++)
            {
                var delta = frame[i] - frame[i + lag];
                d += delta * delta;
            }
            running += d;
            var normalised = running > 0 ? d * lag / running : 1;
            diff[lag] = normalised;
            if (normalised >= PeriodicDip || lag < 2)
                continue;
            // The first dip: walk down to its bottom.
            var best = lag;
            var bestValue = normalised;
            for (var next = lag + 1; next <= maxLag; next++)
            {
                double dn = 0;
                for (var i = 0; i < window; i++)
                {
                    var delta = frame[i] - frame[i + next];
                    dn += delta * delta;
                }
                running += dn;
                var value = running > 0 ? dn * next / running : 1;
                if (value >= bestValue)
                    break;
                best = next;
                bestValue = value;
            }
            return best < minLag ? null : (double)Rate / best;
        }
        return null;
    }

    private static double Spread(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(0.9 * (sorted.Length - 1))] - sorted[(int)(0.1 * (sorted.Length - 1))];
    }
}
