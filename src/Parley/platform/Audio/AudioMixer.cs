namespace Parley.Platform.Audio;

/// <summary>
/// Mixes every playing source into the device's output. The backend calls <see cref="Mix"/> from
/// its audio callback (desktop) or once per frame (headless); the clip positions and the audio
/// clock <see cref="dspTime"/> advance only here.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioSource> _oneShots = [];
    private readonly List<PcmStream> _streams = [];
    private readonly Lock _lock = new();
    private long _framesMixed;

    public AudioMixer(int rate = 48000, int channels = 2)
    {
        this.rate = rate;
        this.channels = channels;
    }

    public int rate { get; }

    public int channels { get; }

    public bool muted { get; set; }

    /// <summary>The audio clock in seconds: frames mixed so far over the rate.</summary>
    public double dspTime
    {
        get
        {
            lock (_lock)
                return (double)_framesMixed / rate;
        }
    }

    public AudioSource CreateSource(string name)
    {
        var source = new AudioSource(this, name);
        lock (_lock)
            _sources.Add(source);
        return source;
    }

    /// <summary>Mixes <paramref name="stream"/> from now on, until <see cref="RemoveStream"/>.</summary>
    public void AddStream(PcmStream stream)
    {
        lock (_lock)
            _streams.Add(stream);
    }

    public void RemoveStream(PcmStream stream)
    {
        lock (_lock)
            _streams.Remove(stream);
    }

    internal void PlayOneShot(AudioClip clip, float volume)
    {
        var shot = new AudioSource(this, "one-shot") { clip = clip, volume = volume };
        shot.Play();
        lock (_lock)
            _oneShots.Add(shot);
    }

    public bool AnyPlaying
    {
        get
        {
            lock (_lock)
                return _oneShots.Count > 0 || _sources.Exists(s => s.isPlaying);
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved, <see cref="channels"/> per frame) with the mix and advances the clock.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            var start = (double)_framesMixed / rate;
            foreach (var s in _sources)
                s.MixInto(output, channels, rate, start);
            foreach (var s in _oneShots)
                s.MixInto(output, channels, rate, start);
            foreach (var s in _streams)
                s.MixInto(output, channels);
            _oneShots.RemoveAll(s => !s.isPlaying);
            _framesMixed += output.Length / channels;
        }
        if (muted)
            output.Clear();
        for (var i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}
