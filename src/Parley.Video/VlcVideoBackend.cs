using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Video;

namespace Parley.Video;

/// <summary>
/// Videos decoded by libvlc (Debian's libvlc5) into memory: frames as pixels, sound as samples
/// for our own mixer. The library is looked for once; when it is missing, <see cref="unavailable"/>
/// says so and nothing plays.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    /// <summary>Debian ships the versioned names only.</summary>
    public static readonly string[] DebianLibraries = ["libvlc.so.5", "libvlc.so"];

    private static readonly string[] CoreLibraries = ["libvlccore.so.9", "libvlccore.so"];

    /// <summary>
    /// Decoding to memory needs no window or sound device of VLC's own. Without the prefetch sizes
    /// VLC reads the whole file before it plays.
    /// </summary>
    private static readonly string[] Options =
    [
        "--no-xlib", "--aout=adummy", "--vout=vdummy", "--no-video-title-show", "--no-stats", "--no-snapshot-preview",
        "--no-sub-autodetect-file", "--no-osd", "--prefetch-buffer-size=512", "--prefetch-read-size=65536",
        // A lesson is small: one decoding thread keeps up, where one per core holds a frame each.
        // Its subtitles are in the picture, so no subtitle renderer is loaded.
        "--avcodec-threads=1", "--no-spu", "--avcodec-hw=none",
    ];

    private static readonly Lock Gate = new();
    private static bool _resolverSet;
    private static IntPtr _libvlc;
    private static IntPtr _libvlccore;
    private static LibVLC? _shared;

    private readonly string[] _libraries;
    private readonly Lazy<string?> _unavailable;

    /// <param name="libraries">names to load libvlc by, tried in order</param>
    public VlcVideoBackend(string[]? libraries = null)
    {
        _libraries = libraries ?? DebianLibraries;
        _unavailable = new Lazy<string?>(Probe);
    }

    public const string MissingLibraryMessage = "Videos need VLC's video library (libvlc), which is not installed on this computer.";

    public string? unavailable => _unavailable.Value;

    /// <summary>
    /// The screen's size in pixels, where the backend knows it (the desktop window): pictures are
    /// then scaled to the landscape screen by the decoder, on its thread, and drawn one to one.
    /// </summary>
    public Func<(int width, int height)>? screenPixels { get; set; }

    public IVideoPlayer Open(string name, Func<CancellationToken, Stream> open, AudioMixer mixer, int maxWidth, int maxHeight) =>
        new VlcVideoPlayer(this, name, open, mixer, maxWidth, maxHeight);

    private string? Probe()
    {
        IntPtr vlc = IntPtr.Zero;
        foreach (var name in _libraries)
            if (NativeLibrary.TryLoad(name, out vlc))
                break;
        if (vlc == IntPtr.Zero)
        {
            Log.Warn($"video: none of {string.Join(", ", _libraries)} could be loaded; video lessons are unavailable");
            return MissingLibraryMessage;
        }
        lock (Gate)
        {
            if (!_resolverSet)
            {
                _libvlc = vlc;
                foreach (var core in CoreLibraries)
                    if (NativeLibrary.TryLoad(core, out _libvlccore))
                        break;
                NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (n, _, _) => n switch
                {
                    "libvlc" => _libvlc,
                    "libvlccore" => _libvlccore,
                    _ => IntPtr.Zero,
                });
                _resolverSet = true;
            }
        }
        return null;
    }

    /// <summary>The one libvlc instance of the process, made at the first video (its plugins load then).</summary>
    internal LibVLC Shared()
    {
        if (unavailable is { } why)
            throw new InvalidOperationException(why);
        lock (Gate)
        {
            if (_shared is null)
            {
                Core.Initialize();
                _shared = new LibVLC(Options);
                Log.Info($"video: libvlc {_shared.Version} ready");
            }
            return _shared;
        }
    }
}
