using Parley.Platform.Audio;
using Parley.Platform.Ui;

namespace Parley.Platform;

/// <summary>What a backend (desktop window or headless host) gives the game.</summary>
public interface IBackend
{
    ITextMetrics textMetrics { get; }

    IClipboard clipboard { get; }

    AudioMixer mixer { get; }

    IMicrophone microphone { get; }

    IRandom random { get; }

    /// <summary>Opens an address in a browser (desktop) or records it (headless).</summary>
    Action<string>? linkLauncher { get; }

    /// <summary>The video decoder; null where the backend has none (the video player says so).</summary>
    Video.IVideoBackend? video => null;
}
