/*
 * Checks how a word's loudness curve is cut out of a recording, split into peaks and scored
 * against a reference take. The tests follow the matcher's own path in pieces: Segment turns a
 * curve into peaks, ExtractWord trims and normalises a curve before its peaks are taken, and
 * CompareWordAudio turns two samples into time, peak, shape and total scores. The comparison tests
 * skip the first two steps and build samples by hand through Sample and Peak, so a score depends
 * on nothing but the spans and peaks written in the test. Expected values are worked out from
 * small numbers and pin the exact limits, so a changed threshold or weight shows up here.
 */
using Parley.Speech;
using static Parley.Speech.PeekShapeDiscript;

namespace Parley.Tests.Speech;

public sealed class WordAudioMatcherTests
{
    /// <summary>
    /// A side of one step is Sharp and one of several steps is Slow; a curve that stops before
    /// falling has NotEnd. In the third row the fall 1, 0.6, 0.3, 0.2 makes the next rise Slow
    /// although 0.2 to 0.5 is a single step, because the count is not restarted at the valley.
    /// Lengths include the shared valley, so 5 + 3 covers seven values. Equal neighbours count as a
    /// rise, as the flat pair shows.
    /// </summary>
    public static TheoryData<string, double[], (double high, int length, PeekShapeDiscript up, PeekShapeDiscript down)[]> Curves => new()
    {
        { "one slow peak", [0, 0.12, 0.5, 1, 0.7, 0.3, 0.1], [(1, 7, Slow, Slow)] },
        { "two sharp peaks share the valley", [0, 1, 0, 1, 0], [(1, 3, Sharp, Sharp), (1, 3, Sharp, Sharp)] },
        { "falling steps count on into the next rise", [0, 1, 0.6, 0.3, 0.2, 0.5, 0.4], [(1, 5, Sharp, Slow), (0.5, 3, Slow, Sharp)] },
        { "a curve that only rises", [0, 0.5, 1], [(1, 3, Slow, NotEnd)] },
        { "a single value has no peak", [0.5], [] },
        { "an empty curve has no peak", [], [] },
        { "a flat pair", [0, 0], [(0, 2, Sharp, NotEnd)] },
        { "a not-a-number value ends a fall", [1, 0.5, double.NaN, 0.2], [(1, 2, Sharp, Sharp), (0.2, 3, Sharp, NotEnd)] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curves_split_into_peaks(string row, double[] curve, (double high, int length, PeekShapeDiscript up, PeekShapeDiscript down)[] expected)
    {
        _ = row; // names the case in the test list
        var peaks = WordAudioMatcher.Segment(curve);

        Assert.Equal(expected, peaks.Select(p => (p.high, p.length, p.goUpToPeek, p.goDownToPeek)).ToArray());
        Assert.All(peaks, p => Assert.Equal(p.length, p.shape.Length));
    }

    [Fact]
    public void The_valley_belongs_to_both_peaks()
    {
        var peaks = WordAudioMatcher.Segment([0, 1, 0, 1, 0]);

        Assert.Equal([0, 1, 0], peaks[0].shape);
        Assert.Equal([0, 1, 0], peaks[1].shape);
    }

    /// <summary>
    /// Recording over reference from 0.75 to 1.25, both ends included, is Normal and scores 1: 15 /
    /// 20 and 25 / 20 still pass. Outside that band the score is the shorter span over the longer,
    /// so 14 against 20 gives 0.7 and 40 against 10 gives 0.25.
    /// </summary>
    public static TheoryData<float, float, SpeedState, float> Spans => new()
    {
        // reference span, recording span, state, time score
        { 20, 25, SpeedState.Normal, 1f },
        { 20, 26, SpeedState.Slow, 20f / 26f },
        { 20, 14, SpeedState.Fast, 0.7f },
        { 20, 15, SpeedState.Normal, 1f },
        { 20, 20, SpeedState.Normal, 1f },
        { 10, 40, SpeedState.Slow, 0.25f },
        { 10, 0, SpeedState.Fast, 0f },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Spans_give_the_speed_and_time_score(float reference, float recording, SpeedState state, float score)
    {
        // Both sides hold the same single peak, so only the spans can move the result.
        var report = WordAudioMatcher.CompareWordAudio(Sample(reference, Peak(1)), Sample(recording, Peak(1)));

        Assert.Equal(state, report.timeState);
        Assert.Equal(score, report.timeScore, 5);
    }

    [Fact]
    public void A_take_matching_every_peak_with_the_same_span_scores_one_and_a_half()
    {
        var reference = Sample(12, Peak(1, Slow, Sharp), Peak(0.6, Sharp, Slow));
        var take = Sample(12, Peak(0.9, Slow, Sharp), Peak(0.5, Sharp, Slow));

        var report = WordAudioMatcher.CompareWordAudio(reference, take);

        Assert.Equal(1f, report.peekScore);
        Assert.Equal(1f, report.shapeScore, 5);
        // The weights add up to more than one: 0.3 for the peak score and 0.6 for the shape score,
        // with 0.6 more when the spans agree.
        Assert.Equal(1.5f, report.totalScore, 5);
    }

    [Fact]
    public void Leading_misses_are_skipped_and_a_miss_after_a_match_ends_matching()
    {
        // Learner peaks 0.1 and 0.2 match nothing; 1.0 matches; 0.1 misses and ends the run.
        var reference = Sample(10, Peak(1), Peak(1), Peak(1));
        // The last peak would match the reference too; it must stay uncounted, or the shape score
        // would be 2/3.
        var take = Sample(10, Peak(0.1), Peak(0.2), Peak(1), Peak(0.1), Peak(1));

        var report = WordAudioMatcher.CompareWordAudio(reference, take);

        Assert.Equal(1f / 3f, report.shapeScore, 5);
        // Three peaks against five: the peak score compares the counts alone, whether or not the
        // peaks match.
        Assert.Equal(3f / 5f, report.peekScore, 5);
        Assert.Equal(0.6f * 0.3f + 0.6f + (1f / 3f) * 0.6f, report.totalScore, 5);
    }

    /// <summary>
    /// Both limits belong to the match: against a height of 1, 0.5 and 1.5 count while 0.49 and
    /// 1.51 do not.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5, true)]
    [InlineData(1.0, 1.5, true)]
    [InlineData(1.0, 0.49, false)]
    [InlineData(1.0, 1.51, false)]
    [InlineData(0.6, 0.3, false)] // heights are compared in single precision: 0.6f − 0.3f is a little over 0.3
    public void A_peak_matches_between_half_and_one_and_a_half_times_the_reference(double referenceHigh, double takeHigh, bool matches)
    {
        var report = WordAudioMatcher.CompareWordAudio(Sample(10, Peak(referenceHigh)), Sample(10, Peak(takeHigh)));

        Assert.Equal(matches ? 1f : 0f, report.shapeScore, 5);
    }

    /// <summary>
    /// A peak matching in height alone earns 0.8. Here the falls agree and the rises differ, so one
    /// tenth is added and one is lost.
    /// </summary>
    [Fact]
    public void Kinds_of_rise_and_fall_add_a_tenth_each()
    {
        var report = WordAudioMatcher.CompareWordAudio(Sample(10, Peak(1, Slow, Slow)), Sample(10, Peak(1, Sharp, Slow)));

        Assert.Equal(0.9f, report.shapeScore, 5);
    }

    [Fact]
    public void Reports_without_peaks_on_both_sides_are_not_a_number()
    {
        var report = WordAudioMatcher.CompareWordAudio(Sample(5), Sample(5));

        // Comparisons such as less-than are false for NaN, so code reading such a report has to
        // ask float.IsNaN.
        Assert.True(float.IsNaN(report.totalScore));
    }

    /// <summary>
    /// Points 1 and 4 are the outermost loud ones, giving a span of 3; 0.09 lies below the limit
    /// and is cut off. Values are divided by the maximum 0.8 and rounded, so 0.0925 becomes
    /// 0.115625 and then 0.12.
    /// </summary>
    [Fact]
    public void The_word_runs_from_the_first_to_the_last_loud_point_normalised_to_hundredths()
    {
        float[] flux = [0.05f, 0.2f, 0.8f, 0.0925f, 0.4f, 0.09f, 0.01f];
        var curve = flux.Select((v, i) => new CurvePoint(i, v)).ToList();

        var word = WordAudioMatcher.ExtractWord(curve);

        Assert.True(word.hasVoice);
        Assert.Equal(1f, word.start);
        Assert.Equal(4f, word.end);
        Assert.Equal(3f, word.sample.time);
        Assert.Equal(0.8f, word.max);
        Assert.Equal([0.25, 1, 0.12, 0.5], word.sample.normalizedData);
        Assert.Single(word.sample.peekSampleDatas, p => p.high == 1);
    }

    [Fact]
    public void A_curve_without_a_loud_point_has_no_voice()
    {
        // Three ways to have no voice give different data: a quiet curve keeps one value divided
        // by itself, a silent one divides zero by zero, and an empty one keeps nothing. None
        // yields a peak, since a single value has none.
        var quiet = WordAudioMatcher.ExtractWord([new CurvePoint(0, 0.05f), new CurvePoint(1, 0.02f)]);
        var silent = WordAudioMatcher.ExtractWord([new CurvePoint(0, 0f), new CurvePoint(1, 0f)]);
        var empty = WordAudioMatcher.ExtractWord([]);

        Assert.False(quiet.hasVoice);
        Assert.Equal([1.0], quiet.sample.normalizedData);
        Assert.Equal(1f, quiet.sample.time);
        Assert.True(double.IsNaN(Assert.Single(silent.sample.normalizedData)));
        Assert.Empty(empty.sample.normalizedData);
        Assert.All(new[] { quiet, silent, empty }, w => Assert.Empty(w.sample.peekSampleDatas));
    }

    /// <summary>
    /// Leaves normalizedData unset: the comparison works from the span and the peaks.
    /// </summary>
    private static WordAudioSampleData Sample(float span, params PeekSampleData[] peaks) =>
        new() { time = span, peekSampleDatas = peaks };

    /// <summary>
    /// The shape has three points to agree with length. Rise and fall default to Sharp, so two
    /// peaks agree in kind unless a test says otherwise.
    /// </summary>
    private static PeekSampleData Peak(double high, PeekShapeDiscript up = Sharp, PeekShapeDiscript down = Sharp) =>
        new() { high = high, length = 3, shape = [0, high, 0], goUpToPeek = up, goDownToPeek = down };
}
