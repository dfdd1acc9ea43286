using Parley.Platform.Audio;

namespace Parley.Tests.Video;

/// <summary>The video's sound plays when it is due on the decoder's clock, not when it arrives.</summary>
public sealed class PcmStreamTests
{
    private const int Rate = 48000;

    private static short[] Tone(int frames, short value) => Enumerable.Repeat(value, frames * 2).ToArray();

    private static (AudioMixer mixer, PcmStream stream, Func<long, float[]> mix) Setup(Func<long> clock)
    {
        var mixer = new AudioMixer(Rate, 2);
        var stream = new PcmStream(Rate, 2, clock);
        mixer.AddStream(stream);
        return (mixer, stream, frames =>
        {
            var buffer = new float[frames * 2];
            mixer.Mix(buffer);
            return buffer;
        });
    }

    [Fact]
    public void Sound_due_later_waits_and_starts_at_its_frame()
    {
        long now = 1_000_000;
        var (_, stream, mix) = Setup(() => now);
        // Due 10 ms from now: 480 frames of silence first.
        stream.Write(Tone(960, 16384), now + 10_000);
        var out1 = mix(960);
        Assert.Equal(0, out1[2 * 479]);
        Assert.Equal(0.5f, out1[2 * 480], 3);
        Assert.Equal(0.5f, out1[(2 * 960) - 1], 3);
        Assert.Equal(480.0 / Rate, stream.queuedSeconds, 6);
    }

    [Fact]
    public void Sound_far_behind_its_time_is_dropped_to_catch_up()
    {
        long now = 5_000_000;
        var (_, stream, mix) = Setup(() => now);
        // A block that was due 500 ms ago: only its last 100 ms are still worth playing, at once.
        stream.Write(Tone(Rate * 6 / 10, 8192), now - 500_000);
        var out1 = mix(480);
        Assert.All(out1, s => Assert.Equal(0.25f, s, 3));
        Assert.InRange(stream.queuedSeconds, 0.09, 0.1);
    }

    [Fact]
    public void Pausing_holds_the_sound_and_resuming_shifts_it_by_the_pause()
    {
        long now = 0;
        var (_, stream, mix) = Setup(() => now);
        stream.Write(Tone(4800, 16384), 50_000);
        stream.Pause(10_000);
        now = 200_000;
        Assert.All(mix(480), s => Assert.Equal(0, s));
        stream.Resume(200_000);
        // It was due 40 ms after the pause began: now 40 ms after the resume.
        var out1 = mix(48 * 40 + 10);
        Assert.Equal(0, out1[2 * ((48 * 40) - 1)]);
        Assert.Equal(0.5f, out1[2 * (48 * 40)], 3);
    }

    [Fact]
    public void A_flush_forgets_what_was_queued_and_a_removed_stream_is_silent()
    {
        long now = 0;
        var (mixer, stream, mix) = Setup(() => now);
        stream.Write(Tone(480, 16384), 0);
        stream.Flush();
        Assert.All(mix(480), s => Assert.Equal(0, s));
        stream.Write(Tone(480, 16384), 0);
        mixer.RemoveStream(stream);
        Assert.All(mix(480), s => Assert.Equal(0, s));
    }
}
