using Parley.Platform.Audio;
using static SDL.SDL3;

namespace Parley.Desktop.Tests;

/// <summary>The sound device rests while nothing plays, so an idle game keeps no audio thread busy.</summary>
[Collection("Desktop")]
public sealed class AudioPauseTests : IDisposable
{
    private readonly AudioMixer _mixer = new(SdlAudio.Rate, SdlAudio.Channels);
    private readonly SdlAudio _audio;

    public AudioPauseTests()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        _audio = SdlAudio.Open(_mixer);
    }

    public void Dispose()
    {
        _audio.Dispose();
        SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
    }

    private bool ClockMoves(double withinSeconds)
    {
        var before = _mixer.dspTime;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < withinSeconds)
        {
            if (_mixer.dspTime > before)
                return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void The_device_pauses_after_a_silence_and_resumes_for_the_next_sound()
    {
        Assert.Equal("disk", _audio.driver);
        Assert.True(ClockMoves(2), "the device does not run at all");

        // Silent: it asks to be called again when the pause is due, then pauses.
        Assert.Equal(SdlAudio.PauseAfterSilenceSeconds, _audio.FollowPlaying(10.0));
        Assert.Equal(0.5, _audio.FollowPlaying(11.5)!.Value, 9);
        Assert.False(_audio.paused);
        Assert.Null(_audio.FollowPlaying(12.0));
        Assert.True(_audio.paused);
        Thread.Sleep(100);
        Assert.False(ClockMoves(0.5), "the paused device still asks for sound");
        Assert.Null(_audio.FollowPlaying(20.0));

        // A sound starts in a frame; after that frame the device runs again and plays it.
        var tone = AudioClip.FromSamples("tone", Enumerable.Range(0, SdlAudio.Rate / 2).Select(i => 0.3f * MathF.Sin(i * 0.06f)).ToArray(), 1, SdlAudio.Rate);
        var source = _mixer.CreateSource("effect");
        source.clip = tone;
        source.Play();
        Assert.Null(_audio.FollowPlaying(21.0));
        Assert.False(_audio.paused);
        Assert.True(ClockMoves(2), "the device did not resume");

        // While it plays, no pause is counted down.
        Assert.Null(_audio.FollowPlaying(30.0));
        Assert.False(_audio.paused);
    }
}
