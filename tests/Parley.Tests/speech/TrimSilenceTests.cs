/*
 * Checks how Recorder.TrimSilence cuts quiet samples off both ends of a recording, given as a clip
 * or as a list. A sample counts as sound only if its magnitude is strictly above the threshold,
 * and quiet samples between two loud ones stay. The list form shortens the caller's own list; if
 * no sound is left, that list ends up empty and the result is null.
 */
using Parley.Platform.Audio;
using Parley.Speech.AudioRecorder;

namespace Parley.Tests.Speech;

public sealed class TrimSilenceTests
{
    /// <summary>
    /// In the stereo row the loud values sit at indexes 3 and 4, in frames 1 and 2. Both frames are
    /// kept whole, indexes 2 to 5, so the channels do not swap places.
    /// </summary>
    public static TheoryData<string, float[], float, int, float[]> Rows => new()
    {
        { "zeros around a sound", [0f, 0f, 0.4f, 0f, -0.2f, 0f], 0f, 1, [0.4f, 0f, -0.2f] },
        { "a value equal to the threshold is silence", [0.2f, 0.5f, 0.3f, 0.2f], 0.2f, 1, [0.5f, 0.3f] },
        { "just above the threshold is sound", [0.2f, 0.2001f, 0.2f], 0.2f, 1, [0.2001f] },
        { "negative values count by magnitude", [0.1f, -0.6f, 0.1f], 0.5f, 1, [-0.6f] },
        { "a single loud sample", [0f, 0f, 0.9f], 0f, 1, [0.9f] },
        { "stereo cuts on whole frames", [0f, 0f, 0f, 0.3f, 0.2f, 0f, 0f, 0f], 0f, 2, [0f, 0.3f, 0.2f, 0f] },
        { "nothing to trim", [0.1f, 0.2f], 0f, 1, [0.1f, 0.2f] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Trims_leading_and_trailing_quiet_samples(string row, float[] input, float min, int channels, float[] expected)
    {
        _ = row; // names the case in the test list
        var clip = Recorder.TrimSilence(AudioClip.FromSamples("in", input, channels, 8000), min);

        Assert.NotNull(clip);
        Assert.Equal(expected, clip.ToArray());
        // The clip counts samples per channel, so the four values left in the stereo row make 2.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal("TempClip", clip.name);
    }

    [Theory]
    [InlineData(new float[] { 0f, 0f, 0f }, 0f)]
    [InlineData(new float[] { 0.1f, -0.1f }, 0.1f)]
    [InlineData(new float[0], 0f)]
    public void An_all_quiet_list_is_emptied_and_gives_no_clip(float[] input, float min)
    {
        var list = new List<float>(input);

        Assert.Null(Recorder.TrimSilence(list, min, 1, 44100));
        Assert.Empty(list);
    }

    [Fact]
    public void The_list_forms_trim_the_given_list_in_place()
    {
        var list = new List<float> { 0f, 0.5f, 0f, 0.25f, 0f };

        // Indexes 1 to 3 survive, with the zero at index 2 between them. The stream flag must not
        // change the length of the clip.
        var clip = Recorder.TrimSilence(list, 0f, 1, 16000, stream: true);

        Assert.Equal([0.5f, 0f, 0.25f], list);
        Assert.Equal(3, clip!.samples);
    }
}
