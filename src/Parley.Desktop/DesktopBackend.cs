using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Skia;

namespace Parley.Desktop;

/// <summary>What the desktop gives the game: the interface fonts, SDL's clipboard, sound and microphone.</summary>
internal sealed class DesktopBackend : IBackend, IDisposable
{
    private readonly SdlMicrophone _microphone;

    private readonly Task<SkiaFonts> _fonts;

    /// <param name="fonts">the interface fonts, perhaps still loading: the game is built meanwhile and waits for them at its first measure</param>
    public DesktopBackend(Task<SkiaFonts> fonts)
    {
        _fonts = fonts;
        textMetrics = new FontsWhenLoaded(fonts);
        _microphone = new SdlMicrophone(() => audio is { silent: false });
    }

    public DesktopBackend(SkiaFonts fonts)
        : this(Task.FromResult(fonts))
    {
    }

    public SkiaFonts fonts => _fonts.GetAwaiter().GetResult();

    /// <summary>The sound device; null until <see cref="OpenAudio"/> (after the first frame, so the window shows sooner).</summary>
    public SdlAudio? audio { get; private set; }

    /// <summary>Opens the sound device; the mixer's sources start to play from then on.</summary>
    public void OpenAudio() => audio ??= SdlAudio.Open(mixer);

    public ITextMetrics textMetrics { get; }

    public IClipboard clipboard { get; } = new SdlClipboard();

    public AudioMixer mixer { get; } = new(SdlAudio.Rate, SdlAudio.Channels);

    public IMicrophone microphone => _microphone;

    public IRandom random { get; } = new SeededRandom();

    /// <summary>Null: the game's own launcher opens web addresses with xdg-open.</summary>
    public Action<string>? linkLauncher => null;

    private readonly Video.VlcVideoBackend _video = new();

    /// <summary>Videos decoded by libvlc into frames for the window and samples for the mixer.</summary>
    public Platform.Video.IVideoBackend video => _video;

    /// <summary>Video pictures are scaled to this size by the decoder, so the window draws them one to one.</summary>
    public void ScaleVideoTo(Func<(int width, int height)> windowPixels) => _video.screenPixels = windowPixels;

    /// <summary>
    /// Recording in progress: the loop keeps running frames so the game sees the take grow.
    /// Playing sound needs none: the mixer runs on the audio thread, and game code that waits for
    /// a clip waits on a condition or a timer, which wakes the loop by itself.
    /// </summary>
    public bool audioBusy => _microphone.busy;

    public void Dispose()
    {
        _microphone.Dispose();
        audio?.Dispose();
    }

    /// <summary>Text metrics that wait for the fonts at the first question, not before.</summary>
    private sealed class FontsWhenLoaded(Task<SkiaFonts> fonts) : ITextMetrics
    {
        public float MeasureWidth(string text, float fontSize, bool bold) => fonts.GetAwaiter().GetResult().MeasureWidth(text, fontSize, bold);

        public float Ascent(float fontSize) => fonts.GetAwaiter().GetResult().Ascent(fontSize);

        public float LineHeight(float fontSize) => fonts.GetAwaiter().GetResult().LineHeight(fontSize);
    }
}
