namespace Parley.Platform.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats in [-1, 1], <see cref="channels"/> per frame.
/// The microphone writes into a clip while game code reads it, so access is locked.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;
    private readonly Lock _lock = new();

    public AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[checked(lengthSamples * channels)];
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>A clip holding a copy of <paramref name="interleaved"/>.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        interleaved[..(clip.samples * channels)].CopyTo(clip._data);
        return clip;
    }

    public string name { get; set; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    public float length => (float)samples / frequency;

    /// <summary>Copies interleaved values starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>; the rest of the destination is zeroed.</summary>
    public void GetData(Span<float> destination, int offsetSamples)
    {
        lock (_lock)
        {
            var start = Math.Clamp(offsetSamples, 0, samples) * channels;
            var count = Math.Min(destination.Length, _data.Length - start);
            _data.AsSpan(start, count).CopyTo(destination);
            destination[count..].Clear();
        }
    }

    public void GetData(float[] destination, int offsetSamples) => GetData(destination.AsSpan(), offsetSamples);

    /// <summary>Writes interleaved values at frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        lock (_lock)
        {
            var start = Math.Clamp(offsetSamples, 0, samples) * channels;
            var count = Math.Min(source.Length, _data.Length - start);
            source[..count].CopyTo(_data.AsSpan(start));
        }
    }

    public void SetData(float[] source, int offsetSamples) => SetData(source.AsSpan(), offsetSamples);

    /// <summary>A copy of every interleaved value.</summary>
    public float[] ToArray()
    {
        lock (_lock)
            return (float[])_data.Clone();
    }

    /// <summary>Reads one interleaved value; for the mixer, which holds no copy.</summary>
    internal float Sample(int index) => (uint)index < (uint)_data.Length ? _data[index] : 0f;
}
