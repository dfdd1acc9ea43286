using System.Globalization;
using Parley.Platform;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// What the loudness plot of a scored take shows: the take's word curve and the reference take it
/// came closest to, both normalised and lightly smoothed for reading, with a line on how they differ.
/// Display only: nothing of it is stored or sent.
/// </summary>
public sealed record TakeComparison(float[] take, float[] reference, SpeedState speed, float takeSeconds, float referenceSeconds, string note)
{
    /// <summary>Neighbours on each side averaged into a plotted point.</summary>
    public const int SmoothReach = 2;

    /// <summary>
    /// The comparison of a take's curve with the closest of the reference takes in
    /// <paramref name="referenceText"/> (curves of clips at <paramref name="rate"/> Hz); null without a
    /// voiced take or a usable reference.
    /// </summary>
    public static TakeComparison? Compare(IReadOnlyList<CurvePoint> curve, string referenceText, int rate)
    {
        var word = WordAudioMatcher.ExtractWord(curve);
        if (!word.hasVoice || !PlainJson.TryFromJson<WordAudioRawDatas>(referenceText, out var raw) || raw.datas is not { Count: > 0 })
            return null;
        WordAudioSampleData? best = null;
        RecongizeDataReport? bestReport = null;
        foreach (var take in raw.datas)
        {
            if (take?.rawData is null || take.rawData.Length == 0)
                continue;
            var sample = new WordAudioSampleData { normalizedData = take.rawData, time = take.time, peekSampleDatas = WordAudioMatcher.Segment(take.rawData) };
            var report = WordAudioMatcher.CompareWordAudio(sample, word.sample);
            if (float.IsFinite(report.totalScore) && (bestReport is null || report.totalScore > bestReport.totalScore))
            {
                best = sample;
                bestReport = report;
            }
        }
        if (best is null || bestReport is null)
            return null;
        var takeSeconds = SpectrumAnalysis.FrameTime((int)word.sample.time, rate);
        var referenceSeconds = SpectrumAnalysis.FrameTime((int)best.time, rate);
        return new TakeComparison(Smooth(word.sample.normalizedData), Smooth(best.normalizedData), bestReport.timeState,
            takeSeconds, referenceSeconds, Note(bestReport.timeState, takeSeconds, referenceSeconds));
    }

    /// <summary>A moving average over 2 × <see cref="SmoothReach"/> + 1 points, so the plot shows the course of the loudness rather than each frame.</summary>
    public static float[] Smooth(IReadOnlyList<double> values)
    {
        var result = new float[values.Count];
        for (var i = 0; i < result.Length; i++)
        {
            double sum = 0;
            var n = 0;
            for (var j = Math.Max(0, i - SmoothReach); j <= Math.Min(values.Count - 1, i + SmoothReach); j++)
            {
                sum += values[j];
                n++;
            }
            result[i] = (float)(sum / n);
        }
        return result;
    }

    /// <summary>A plain sentence on the pace, with both lengths.</summary>
    public static string Note(SpeedState speed, float takeSeconds, float referenceSeconds)
    {
        var lengths = string.Format(CultureInfo.InvariantCulture, "{0:0.0} s against the model's {1:0.0} s", takeSeconds, referenceSeconds);
        return speed switch
        {
            SpeedState.Fast => "You spoke faster than the model: " + lengths + ".",
            SpeedState.Slow => "You spoke more slowly than the model: " + lengths + ".",
            _ => "Your pace was close to the model's: " + lengths + ". Compare where the loud parts fall.",
        };
    }
}
