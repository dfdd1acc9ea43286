using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Parley.Platform;
using Parley.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>
/// The SDL audio subsystem and one playback stream fed by the game's mixer from SDL's audio
/// thread. When no device opens (no sound card) it falls back to the silent dummy driver, so the
/// game runs on without sound and without microphones.
/// </summary>
internal sealed unsafe class SdlAudio : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;

    private readonly GCHandle _self;
    private SDL_AudioStream* _playback;
    private float[] _buffer = new float[4096];

    private SdlAudio(AudioMixer mixer)
    {
        this.mixer = mixer;
        _self = GCHandle.Alloc(this);
    }

    public AudioMixer mixer { get; }

    /// <summary>The driver in use ("alsa", "pulseaudio", "disk", "dummy" ...), or "" when audio could not start at all.</summary>
    public string driver { get; private set; } = "";

    public bool silent => driver is "" or "dummy";

    public static SdlAudio Open(AudioMixer mixer)
    {
        var audio = new SdlAudio(mixer);
        // The disk driver (tests) writes what is played here unless told otherwise.
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, "/dev/null");
        AlsaMessages.ToLog();
        if (!audio.TryStart())
        {
            // Normal on a server or in a container: one plain line, and the game plays on.
            Log.Info($"audio: no sound card found ({SDL_GetError()}); the game runs without sound");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            // Over any driver named in the environment: that one just failed.
            SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
            if (!audio.TryStart())
                Log.Error($"audio: even the dummy driver failed: {SDL_GetError()}");
            Log.Debug($"audio: driver {(audio.driver.Length > 0 ? audio.driver : "none")}");
            return audio;
        }
        Log.Info($"audio: driver {audio.driver}, {Rate} Hz stereo");
        return audio;
    }

    private bool TryStart()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            return false;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = Rate };
        _playback = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &OnPlayback, GCHandle.ToIntPtr(_self));
        if (_playback is null)
            return false;
        driver = SDL_GetCurrentAudioDriver() ?? "";
        SDL_ResumeAudioStreamDevice(_playback);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPlayback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudio audio && additionalAmount > 0)
                audio.Feed(stream, additionalAmount);
        }
        catch (Exception e)
        {
            // An exception must not cross into SDL's audio thread.
            Log.Error($"audio: mixing failed: {e.Message}");
        }
    }

    private void Feed(SDL_AudioStream* stream, int bytes)
    {
        // Whole frames only: the stream counts bytes, the mixer interleaved floats.
        var floats = bytes / sizeof(float) / Channels * Channels;
        if (floats == 0)
            floats = Channels;
        if (_buffer.Length < floats)
            _buffer = new float[floats];
        var span = _buffer.AsSpan(0, floats);
        mixer.Mix(span);
        fixed (float* p = span)
            SDL_PutAudioStreamData(stream, (IntPtr)p, floats * sizeof(float));
    }

    public void Dispose()
    {
        if (_playback is not null)
        {
            SDL_DestroyAudioStream(_playback);
            _playback = null;
        }
        if (_self.IsAllocated)
            _self.Free();
    }
}
