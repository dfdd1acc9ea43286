using System.Globalization;
using Parley.Platform;

namespace Parley.Speech;

/// <summary>The word extraction, peak segmentation and take comparison behind speaking scores.</summary>
public static class WordAudioMatcher
{
    /// <summary>Flux below this does not count as voice (compared in single precision, before normalising).</summary>
    public const float LoudThreshold = 0.1f;

    /// <summary>The voiced part of a word curve: where the first and last loud points are, the maximum and the normalised values.</summary>
    public readonly record struct ExtractedWord(WordAudioSampleData sample, float max, float start, float end)
    {
        /// <summary>Whether any point reached the loudness threshold.</summary>
        public bool hasVoice => start >= 0;
    }

    /// <summary>
    /// Cuts the word out of a curve: from the first to the last point of at least 0.1, each value divided
    /// by the curve's maximum and rounded to two decimals (halves to even); the span is last − first.
    /// </summary>
    public static ExtractedWord ExtractWord(IReadOnlyList<CurvePoint> curve)
    {
        var max = 0f;
        foreach (var p in curve)
            if (p.value > max)
                max = p.value;
        float start = -1, end = 0;
        foreach (var p in curve)
        {
            if (p.value >= LoudThreshold)
            {
                if (start == -1)
                    start = p.time;
                end = p.time;
            }
        }
        var values = new List<double>();
        foreach (var p in curve)
            if (p.time >= start && p.time <= end)
                values.Add(Math.Round((double)p.value / max, 2, MidpointRounding.ToEven));
        var normalized = values.ToArray();
        var sample = new WordAudioSampleData { normalizedData = normalized, time = end - start, peekSampleDatas = Segment(normalized) };
        return new ExtractedWord(sample, max, start, end);
    }

    /// <summary>A reference take as it is stored.</summary>
    public static WordAudioRawData ToRawData(WordAudioSampleData sample) =>
        new() { rawData = sample.normalizedData, time = sample.time };

    /// <summary>Splits a normalised curve into its peaks; a valley value belongs to both peaks around it.</summary>
    public static PeekSampleData[] Segment(IReadOnlyList<double> d)
    {
        var peaks = new List<PeekSampleData>();
        var shape = new List<double>();
        var high = 0.0;
        var up = PeekShapeDiscript.NotEnd;
        var down = PeekShapeDiscript.NotEnd;
        var state = PeekRecordState.ToPeek;
        var steps = 0;
        for (var k = 0; k < d.Count; k++)
        {
            if (state == PeekRecordState.DownPeek)
            {
                if (d[k] < d[k - 1])
                {
                    shape.Add(d[k]);
                    steps++;
                }
                else
                {
                    peaks.Add(Peak(high, shape, up, Kind(steps)));
                    shape = [d[k - 1], d[k]];
                    high = 0;
                    up = PeekShapeDiscript.NotEnd;
                    state = PeekRecordState.ToPeek;
                    // steps goes on: the next rise is counted from the fall before it.
                }
            }
            else if (state == PeekRecordState.ToPeek)
            {
                shape.Add(d[k]);
                if (k == 0)
                    continue;
                if (d[k - 1] > d[k])
                {
                    up = Kind(steps);
                    high = d[k - 1];
                    steps = 0;
                    state = PeekRecordState.DownPeek;
                }
                else
                {
                    steps++;
                }
            }
        }
        if (shape.Count > 1)
        {
            if (state == PeekRecordState.DownPeek)
            {
                down = Kind(steps);
            }
            else
            {
                up = Kind(steps);
                high = shape[^1];
            }
            peaks.Add(Peak(high, shape, up, down));
        }
        return peaks.ToArray();
    }

    /// <summary>Compares one reference take with the recording: span, peak count and peak heights and kinds.</summary>
    public static RecongizeDataReport CompareWordAudio(WordAudioSampleData correct_Simple, WordAudioSampleData incomeSample)
    {
        var c = correct_Simple.time;
        var r = incomeSample.time;
        var report = new RecongizeDataReport();
        if (r > c)
        {
            (report.timeState, report.timeScore) = r < 1.3f * c ? (SpeedState.Normal, 1f) : (SpeedState.Slow, c / r);
        }
        else if (r < c)
        {
            (report.timeState, report.timeScore) = r > 0.7f * c ? (SpeedState.Normal, 1f) : (SpeedState.Fast, r / c);
        }
        else
        {
            (report.timeState, report.timeScore) = (SpeedState.Normal, 1f);
        }

        var refPeaks = correct_Simple.peekSampleDatas;
        var takePeaks = incomeSample.peekSampleDatas;
        var lc = refPeaks.Length;
        var li = takePeaks.Length;
        report.peekScore = (float)Math.Min(lc, li) / Math.Max(lc, li);

        var sum = 0f;
        var j = 0;
        var matched = false;
        for (var i = 0; i < li && j < lc; i++)
        {
            var reference = refPeaks[j];
            var take = takePeaks[i];
            var ratio = (reference.high - Math.Abs((double)(float)reference.high - (float)take.high)) / reference.high;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "A = {0},B={1},C={2}", reference.high, take.high, ratio));
            if (ratio >= 0.5 && ratio <= 1)
            {
                sum += 0.8f;
                if (take.goUpToPeek == reference.goUpToPeek)
                    sum += 0.1f;
                if (take.goDownToPeek == reference.goDownToPeek)
                    sum += 0.1f;
                matched = true;
                j++;
            }
            else if (matched)
            {
                break;
            }
        }
        report.shapeScore = sum / lc;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "score = {0},Length={1},C={2}", sum, lc, report.shapeScore));
        report.totalScore = report.peekScore * 0.3f + report.timeScore * 0.6f + report.shapeScore * 0.6f;
        return report;
    }

    private static PeekShapeDiscript Kind(int steps) => steps > 1 ? PeekShapeDiscript.Slow : PeekShapeDiscript.Sharp;

    private static PeekSampleData Peak(double high, List<double> shape, PeekShapeDiscript up, PeekShapeDiscript down) =>
        new() { high = high, length = shape.Count, shape = shape.ToArray(), goUpToPeek = up, goDownToPeek = down };
}
