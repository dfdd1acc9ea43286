using Parley.Platform.Audio;

namespace Parley.Platform.Video;

/// <summary>The video decoder a backend offers: it plays a seekable stream into frames and sound.</summary>
public interface IVideoBackend
{
    /// <summary>Why no video can play on this machine (a missing library), in words for the learner; null when videos play.</summary>
    string? unavailable { get; }

    /// <summary>
    /// Starts decoding the stream <paramref name="open"/> makes (called off the main thread, so it
    /// may block on the network). Frames are scaled to fit <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/>; the sound goes into <paramref name="mixer"/>.
    /// </summary>
    IVideoPlayer Open(string name, Func<CancellationToken, Stream> open, AudioMixer mixer, int maxWidth, int maxHeight);
}

/// <summary>
/// One video being played. Decoding runs on the decoder's own threads; every member here is
/// called on the main thread, and <see cref="Update"/> once per frame hands over the newest picture.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The first picture has arrived or playback has begun with a known length.</summary>
    bool isPrepared { get; }

    bool isPlaying { get; }

    /// <summary>The video played to its end; the last picture stays.</summary>
    bool isEnded { get; }

    /// <summary>Position in seconds.</summary>
    double time { get; }

    /// <summary>Length in seconds; 0 while unknown.</summary>
    double length { get; }

    /// <summary>What went wrong, in words for the learner; the detail is logged. Null while all is well.</summary>
    string? error { get; }

    /// <summary>The newest picture (its pixels change as frames arrive); null before the first.</summary>
    Sprite? frame { get; }

    void Play();

    void Pause();

    void Seek(double seconds);

    /// <summary>Takes the newest decoded picture into <see cref="frame"/>; true when it changed.</summary>
    bool Update();
}
