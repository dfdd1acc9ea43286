/*
 * Records from a microphone into an AudioClip while the game runs on. Start prepares the clip and
 * the shared state, then opens an SDL stream; SDL's audio thread calls OnCaptured, which goes
 * through Pump to Append, where the samples reach the clip. The caller's thread and the audio
 * thread share that state under one lock. There is one recording at a time: Start ends the
 * previous one first.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Parley.Platform;
using Parley.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>
/// Recording through SDL: <see cref="Start"/> opens a mono float stream at the requested rate on
/// the chosen (or default) recording device and resumes it at once; SDL's audio thread then
/// appends what it captured to the clip, wrapping when it loops and stopping at the end when not.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophone, IDisposable
{
    /// <summary>
    /// Guards the clip, device name, loop flag, recording flag and position. It is not held while a
    /// stream is destroyed, since a callback may be waiting for it in Append.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly Func<bool> _available;
    /// <summary>
    /// Keeps this object reachable from SDL's callback; allocated by the first Start, reused by
    /// later ones and freed in Dispose.
    /// </summary>
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private AudioClip? _clip;
    /// <summary>
    /// The name asked for, even when DeviceId fell back to the default device.
    /// </summary>
    private string? _device;
    private bool _loop;
    private bool _recording;
    private int _position;
    /// <summary>
    /// Used only by Pump, outside the lock; it grows to the largest batch and keeps that size.
    /// </summary>
    private float[] _buffer = new float[4096];

    /// <param name="available">False when audio runs on the silent dummy driver: there is no microphone then.</param>
    public SdlMicrophone(Func<bool> available) => _available = available;

    public IReadOnlyList<string> devices
    {
        get
        {
            if (!_available())
                return [];
            var names = new List<string>();
            using var ids = SDL_GetAudioRecordingDevices();
            if (ids is not null)
                for (var i = 0; i < ids.Count; i++)
                    if (SDL_GetAudioDeviceName(ids[i]) is { Length: > 0 } name)
                        names.Add(name);
            return names;
        }
    }

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        // Comes before the checks, so even a refused Start stops the running recording.
        End(null);
        if (!_available())
        {
            Log.Warn("microphone: no recording device (audio is silent)");
            return null;
        }
        if (lengthSec <= 0 || frequency <= 0)
        {
            Log.Warn($"microphone: refused a recording of {lengthSec} s at {frequency} Hz");
            return null;
        }
        var device = DeviceId(deviceName);
        // 10 s at 16000 Hz makes 160000 samples. A product too large for an int throws here
        // instead of wrapping round.
        var clip = new AudioClip("Microphone", checked(lengthSec * frequency), 1, frequency);
        // Set before the stream opens, because Append drops samples while the recording flag is
        // off.
        lock (_lock)
        {
            _clip = clip;
            _device = deviceName;
            _loop = loop;
            _position = 0;
            _recording = true;
        }
        if (!_self.IsAllocated)
            _self = GCHandle.Alloc(this);
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        var stream = SDL_OpenAudioDeviceStream(device, &wanted, &OnCaptured, GCHandle.ToIntPtr(_self));
        if (stream is null)
        {
            Log.Error($"microphone: could not open '{deviceName ?? "default"}': {SDL_GetError()}");
            lock (_lock)
            {
                _recording = false;
                _clip = null;
            }
            return null;
        }
        _stream = stream;
        // Frames that arrive while the stream is paused are dropped, so it runs from the start.
        SDL_ResumeAudioStreamDevice(stream);
        Log.Info($"microphone: recording {lengthSec} s at {frequency} Hz from '{deviceName ?? "default"}'{(loop ? ", looping" : "")}");
        return clip;
    }

    private static SDL_AudioDeviceID DeviceId(string? name)
    {
        // Names must match exactly and the first match wins; an unknown name gives the default
        // device, not a failure.
        if (string.IsNullOrEmpty(name))
            return SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        using var ids = SDL_GetAudioRecordingDevices();
        if (ids is not null)
            for (var i = 0; i < ids.Count; i++)
                if (SDL_GetAudioDeviceName(ids[i]) == name)
                    return ids[i];
        Log.Warn($"microphone: no device named '{name}', using the default one");
        return SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCaptured(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlMicrophone mic)
                mic.Pump(stream);
        }
        catch (Exception e)
        {
            Log.Error($"microphone: capture failed: {e.Message}");
        }
    }

    /// <summary>Moves every converted frame from the stream into the clip; runs on SDL's audio thread.</summary>
    private void Pump(SDL_AudioStream* stream)
    {
        while (true)
        {
            // SDL counts bytes: 4096 bytes are 1024 mono samples.
            var available = SDL_GetAudioStreamAvailable(stream) / sizeof(float);
            if (available <= 0)
                return;
            if (_buffer.Length < available)
                _buffer = new float[available];
            int got;
            fixed (float* p = _buffer)
                got = SDL_GetAudioStreamData(stream, (IntPtr)p, available * sizeof(float)) / sizeof(float);
            // SDL's failure result of -1 divides to 0, so a failed read ends the loop too.
            if (got <= 0)
                return;
            Append(_buffer.AsSpan(0, got));
        }
    }

    /// <summary>Writes captured mono frames at the recording position.</summary>
    internal void Append(ReadOnlySpan<float> frames)
    {
        lock (_lock)
        {
            if (!_recording || _clip is not { } clip)
                return;
            while (frames.Length > 0 && _recording)
            {
                // With 10 samples in the clip, position 8 and 5 frames arriving, 2 are written at
                // 8. When looping, the other 3 go to the start and the position ends at 3;
                // otherwise they are dropped and it stays at 10.
                var room = clip.samples - _position;
                var n = Math.Min(room, frames.Length);
                clip.SetData(frames[..n], _position);
                _position += n;
                frames = frames[n..];
                if (_position >= clip.samples)
                {
                    if (_loop)
                        _position = 0;
                    else
                        _recording = false;
                }
            }
        }
    }

    /// <summary>
    /// A full clip that does not loop only clears the flag; its stream stays open until this runs.
    /// The position is kept, so it can still be read afterwards.
    /// </summary>
    public void End(string? deviceName)
    {
        _ = deviceName;
        var stream = _stream;
        _stream = null;
        if (stream is not null)
            SDL_DestroyAudioStream(stream);
        lock (_lock)
            _recording = false;
    }

    public bool IsRecording(string? deviceName)
    {
        // An empty name on either side matches: a recording started on the default device answers
        // to any name.
        lock (_lock)
            return _recording && (string.IsNullOrEmpty(deviceName) || deviceName == _device || string.IsNullOrEmpty(_device));
    }

    public int GetPosition(string? deviceName)
    {
        _ = deviceName;
        lock (_lock)
            return _position;
    }

    /// <summary>Whether a recording is running (the window keeps its frames going meanwhile).</summary>
    public bool busy
    {
        get
        {
            lock (_lock)
                return _recording;
        }
    }

    public void Dispose()
    {
        // The stream goes first, because its callback looks this object up through the handle.
        End(null);
        if (_self.IsAllocated)
            _self.Free();
    }
}
