using Parley.Platform;
using Parley.Platform.Audio;

namespace Parley.Headless;

/// <summary>
/// A microphone for headless runs: every recording reads the fed samples from their start,
/// resampled to the requested rate, as game time passes; after them it records silence.
/// </summary>
public sealed class FedMicrophone : IMicrophone
{
    public const string DefaultDeviceName = "Fed microphone";

    private float[] _fed = [];
    private int _fedRate = 44100;
    private AudioClip? _clip;
    private bool _recording;
    private bool _loop;
    private double _elapsed;
    private long _written;

    /// <summary>A microphone listing <paramref name="deviceNames"/>; one default device when none are given.</summary>
    public FedMicrophone(params string[] deviceNames) =>
        devices = deviceNames.Length == 0 ? [DefaultDeviceName] : deviceNames;

    /// <summary>The recording devices; set it empty to have no microphone.</summary>
    public IReadOnlyList<string> devices { get; set; }

    /// <summary>How many recordings were started, for tests.</summary>
    public int startCount { get; private set; }

    /// <summary>The rate of the last recording started.</summary>
    public int lastFrequency { get; private set; }

    /// <summary>Sets the mono samples that recordings read, at <paramref name="rate"/> Hz.</summary>
    public void Feed(float[] samples, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        _fed = (float[])samples.Clone();
        _fedRate = rate;
    }

    /// <summary>Feeds a WAV file; several channels are averaged to one.</summary>
    public void FeedWav(string path)
    {
        var clip = AudioDecoder.DecodeWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        var all = clip.ToArray();
        var mono = new float[clip.samples];
        for (var f = 0; f < clip.samples; f++)
        {
            var sum = 0f;
            for (var c = 0; c < clip.channels; c++)
                sum += all[f * clip.channels + c];
            mono[f] = sum / clip.channels;
        }
        Feed(mono, clip.frequency);
    }

    /// <summary>Recordings read silence from now on.</summary>
    public void Clear() => _fed = [];

    /// <summary>Has the frame loop advance recording every frame.</summary>
    public void Attach(FrameLoop loop) => loop.AddUpdate(dt => Advance(dt));

    /// <summary>Moves recording on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(double seconds)
    {
        if (!_recording || _clip is null || seconds <= 0)
            return;
        _elapsed += seconds;
        var target = (long)Math.Floor(_elapsed * _clip.frequency + 1e-6);
        var total = _clip.samples;
        if (!_loop)
            target = Math.Min(target, total);
        if (target <= _written)
            return;
        var buffer = new float[Math.Min(target - _written, 8192)];
        while (_written < target)
        {
            var count = (int)Math.Min(buffer.Length, target - _written);
            for (var i = 0; i < count; i++)
                buffer[i] = FedValueAt(_written + i, _clip.frequency);
            var offset = (int)(_written % total);
            var first = Math.Min(count, total - offset);
            _clip.SetData(buffer.AsSpan(0, first), offset);
            if (first < count)
                _clip.SetData(buffer.AsSpan(first, count - first), 0);
            _written += count;
        }
        if (!_loop && _written >= total)
            _recording = false; // a full clip ends the recording, as a device does
    }

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (devices.Count == 0 || (deviceName is not null && !devices.Contains(deviceName)))
            return null;
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        _clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        _loop = loop;
        _recording = true;
        _elapsed = 0;
        _written = 0;
        startCount++;
        lastFrequency = frequency;
        return _clip;
    }

    public void End(string? deviceName) => _recording = false;

    public bool IsRecording(string? deviceName) => _recording;

    public int GetPosition(string? deviceName) =>
        _clip is null ? 0 : (int)(_loop ? _written % _clip.samples : Math.Min(_written, _clip.samples));

    // Linear interpolation of the fed samples at the time of output frame `frame`.
    private float FedValueAt(long frame, int rate)
    {
        var pos = (double)frame * _fedRate / rate;
        var i = (long)pos;
        if (i >= _fed.Length)
            return 0f;
        var a = _fed[i];
        var b = i + 1 < _fed.Length ? _fed[i + 1] : 0f;
        return (float)(a + (b - a) * (pos - i));
    }
}
