using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Skia;

namespace Parley.Desktop;

/// <summary>What the desktop gives the game: the interface fonts, SDL's clipboard, sound and microphone.</summary>
internal sealed class DesktopBackend : IBackend, IDisposable
{
    private readonly SdlMicrophone _microphone;

    public DesktopBackend(SkiaFonts fonts)
    {
        this.fonts = fonts;
        _microphone = new SdlMicrophone(() => audio is { silent: false });
    }

    public SkiaFonts fonts { get; }

    /// <summary>The sound device; null until <see cref="OpenAudio"/> (after the first frame, so the window shows sooner).</summary>
    public SdlAudio? audio { get; private set; }

    /// <summary>Opens the sound device; the mixer's sources start to play from then on.</summary>
    public void OpenAudio() => audio ??= SdlAudio.Open(mixer);

    public ITextMetrics textMetrics => fonts;

    public IClipboard clipboard { get; } = new SdlClipboard();

    public AudioMixer mixer { get; } = new(SdlAudio.Rate, SdlAudio.Channels);

    public IMicrophone microphone => _microphone;

    public IRandom random { get; } = new SeededRandom();

    /// <summary>Null: the game's own launcher opens web addresses with xdg-open.</summary>
    public Action<string>? linkLauncher => null;

    /// <summary>Sound or recording in progress: the loop keeps running frames so the game sees it.</summary>
    public bool audioBusy => _microphone.busy || mixer.AnyPlaying;

    public void Dispose()
    {
        _microphone.Dispose();
        audio?.Dispose();
    }
}
