/*
 * Checks the microphone that plays prepared samples instead of opening a device. Feed supplies the
 * samples, Start returns the clip to be filled, and the clip fills only as game time passes,
 * through Advance or an attached FrameLoop. The tests work out by hand which sample must land at
 * which index.
 */
using Parley.Headless;
using Parley.Platform;

namespace Parley.Tests.Speech;

public sealed class FedMicrophoneTests
{
    [Fact]
    public void Recording_follows_game_time_and_resamples_the_feed()
    {
        var mic = new FedMicrophone();
        var fed = Enumerable.Range(0, 22050).Select(i => (i % 100) / 100f).ToArray();
        mic.Feed(fed, 22050);
        // The clip has twice the rate of the feed, so fed sample i lands at index 2i and each odd
        // index holds the mean of its neighbours: index 21 lies between samples 10 and 11.
        var clip = mic.Start(null, false, 2, 44100)!;

        mic.Advance(0.5);

        Assert.Equal(22050, mic.GetPosition(null));
        var values = clip.ToArray();
        for (var i = 0; i < 22050; i += 2)
            Assert.Equal(fed[i / 2], values[i], 1e-6f);
        Assert.Equal((fed[10] + fed[11]) / 2, values[21], 1e-6f);
        // Half a second fills indexes 0 to 22049, so the next one is still untouched.
        Assert.Equal(0f, values[22050]);
    }

    [Fact]
    public void After_the_feed_it_records_silence_and_stops_at_the_clip_end()
    {
        var mic = new FedMicrophone();
        mic.Feed([0.5f, 0.5f, 0.5f, 0.5f], 8000);
        var clip = mic.Start(null, false, 1, 8000)!;
        var loop = new FrameLoop();
        mic.Attach(loop);

        // Seventy frames are about 1.17 s, longer than the clip of one second, so the recording
        // has to stop by itself at 8000.
        for (var i = 0; i < 70; i++)
            loop.Tick(1.0 / 60);

        Assert.False(mic.IsRecording(null));
        Assert.Equal(8000, mic.GetPosition(null));
        var values = clip.ToArray();
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f], values[..4]);
        // Index 4, where the feed passes into silence, is left unchecked.
        Assert.All(values[5..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Every_recording_reads_the_feed_from_its_start_and_end_stops_it()
    {
        var mic = new FedMicrophone();
        mic.Feed([0.1f, 0.2f, 0.3f], 1000);
        mic.Start(null, false, 1, 1000);
        mic.Advance(0.002);
        mic.End(null);
        // Time that passes after End adds nothing: the position stays at the 2 samples of the
        // first 2 ms.
        mic.Advance(0.5);
        Assert.Equal(2, mic.GetPosition(null));

        var second = mic.Start(null, false, 1, 1000)!;
        mic.Advance(0.003);

        Assert.Equal([0.1f, 0.2f, 0.3f], second.ToArray()[..3]);
        Assert.Equal(2, mic.startCount);
    }

    [Fact]
    public void A_microphone_without_devices_opens_nothing()
    {
        var mic = new FedMicrophone { devices = [] };

        Assert.Null(mic.Start(null, false, 10, 44100));
        Assert.Null(new FedMicrophone("a").Start("b", false, 10, 44100));
        Assert.NotNull(new FedMicrophone("a").Start("a", false, 10, 44100));
    }

    [Fact]
    public void A_looping_recording_wraps_around_its_clip()
    {
        var mic = new FedMicrophone();
        mic.Feed(Enumerable.Range(1, 15).Select(i => i / 100f).ToArray(), 10);
        var clip = mic.Start(null, true, 1, 10)!;

        // 13 samples go into a clip of 10: the 11th to 13th overwrite the first three places, and
        // the fourth keeps its 0.04 from the first round.
        mic.Advance(1.3);

        Assert.True(mic.IsRecording(null));
        Assert.Equal(3, mic.GetPosition(null));
        Assert.Equal([0.11f, 0.12f, 0.13f, 0.04f], clip.ToArray()[..4]);
    }
}
