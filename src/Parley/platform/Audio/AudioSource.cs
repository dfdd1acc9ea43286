namespace Parley.Platform.Audio;

/// <summary>
/// A player of one clip at a time (music, click, teaching clip). Its position is advanced by the
/// <see cref="AudioMixer"/> that the backend drives from its audio device, so all state is locked.
/// </summary>
public sealed class AudioSource
{
    private readonly AudioMixer _mixer;
    private readonly Lock _lock = new();
    private AudioClip? _clip;
    private double _position; // in frames of the clip
    private bool _playing;
    private bool _paused;
    private double? _scheduledEnd;

    internal AudioSource(AudioMixer mixer, string name)
    {
        _mixer = mixer;
        this.name = name;
    }

    public string name { get; }

    public bool loop { get; set; }

    public float volume { get; set; } = 1f;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            lock (_lock)
            {
                _clip = value;
                _position = 0;
                _playing = false;
                _paused = false;
            }
        }
    }

    public bool isPlaying
    {
        get
        {
            lock (_lock)
                return _playing && !_paused;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get
        {
            lock (_lock)
                return _clip is null ? 0 : (float)(_position / _clip.frequency);
        }
        set
        {
            lock (_lock)
                if (_clip is not null)
                    _position = Math.Clamp(value, 0, _clip.length) * _clip.frequency;
        }
    }

    public void Play()
    {
        lock (_lock)
        {
            if (_clip is null)
                return;
            _position = 0;
            _playing = true;
            _paused = false;
            _scheduledEnd = null;
        }
    }

    public void Pause()
    {
        lock (_lock)
            _paused = _playing;
    }

    public void UnPause()
    {
        lock (_lock)
            _paused = false;
    }

    public void Stop()
    {
        lock (_lock)
        {
            _playing = false;
            _paused = false;
            _position = 0;
            _scheduledEnd = null;
        }
    }

    /// <summary>Stops playback once the mixer's clock reaches <paramref name="dspTime"/>.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        lock (_lock)
            _scheduledEnd = dspTime;
    }

    /// <summary>Plays a clip once on top of whatever this source plays (interface sounds).</summary>
    public void PlayOneShot(AudioClip oneShot) => _mixer.PlayOneShot(oneShot, volume);

    /// <summary>Adds this source's next frames into <paramref name="output"/> (interleaved at the mixer's rate and channels).</summary>
    internal void MixInto(Span<float> output, int outChannels, int outRate, double dspStart)
    {
        lock (_lock)
        {
            if (!_playing || _paused || _clip is null)
                return;
            var clip = _clip;
            var step = (double)clip.frequency / outRate;
            var frames = output.Length / outChannels;
            for (var f = 0; f < frames; f++)
            {
                if (_scheduledEnd is { } end && dspStart + (double)f / outRate >= end)
                {
                    _playing = false;
                    _scheduledEnd = null;
                    return;
                }
                if (_position >= clip.samples)
                {
                    if (!loop)
                    {
                        _playing = false;
                        _position = 0;
                        return;
                    }
                    _position -= clip.samples;
                }
                var i = (int)_position;
                var frac = (float)(_position - i);
                for (var c = 0; c < outChannels; c++)
                {
                    var srcChannel = clip.channels == 1 ? 0 : Math.Min(c, clip.channels - 1);
                    var a = clip.Sample(i * clip.channels + srcChannel);
                    var b = i + 1 < clip.samples ? clip.Sample((i + 1) * clip.channels + srcChannel) : a;
                    output[f * outChannels + c] += (a + (b - a) * frac) * volume;
                }
                _position += step;
            }
        }
    }
}
