using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Skia;

namespace Parley.Headless;

/// <summary>The backend of tests: real fonts and drawing offscreen, a seeded random, no devices.</summary>
public sealed class HeadlessBackend : IBackend
{
    // Loading the fonts once per test process keeps game starts cheap.
    private static readonly Lazy<SkiaFonts> SharedFonts = new(() => new SkiaFonts());

    public HeadlessBackend(int seed, string[]? videoLibraries = null)
    {
        random = new SeededRandom(seed);
        video = new Video.VlcVideoBackend(videoLibraries);
    }

    /// <summary>Videos decoded by libvlc, as on the desktop; the sound goes to the mixer the test steps.</summary>
    public Platform.Video.IVideoBackend video { get; }

    public static SkiaFonts Fonts => SharedFonts.Value;

    public ITextMetrics textMetrics => Fonts;

    public IClipboard clipboard { get; } = new MemoryClipboard();

    public AudioMixer mixer { get; } = new();

    /// <summary>The microphone: a recording reads what the test fed it.</summary>
    public FedMicrophone fedMicrophone { get; } = new();

    public IMicrophone microphone => fedMicrophone;

    public IRandom random { get; }

    /// <summary>Addresses the game asked to open.</summary>
    public List<string> openedLinks { get; } = [];

    public Action<string>? linkLauncher => openedLinks.Add;
}
