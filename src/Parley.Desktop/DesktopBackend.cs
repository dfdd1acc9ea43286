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
        audio = SdlAudio.Open(new AudioMixer(SdlAudio.Rate, SdlAudio.Channels));
        _microphone = new SdlMicrophone(() => !audio.silent);
    }

    public SkiaFonts fonts { get; }

    public SdlAudio audio { get; }

    public ITextMetrics textMetrics => fonts;

    public IClipboard clipboard { get; } = new SdlClipboard();

    public AudioMixer mixer => audio.mixer;

    public IMicrophone microphone => _microphone;

    public IRandom random { get; } = new SeededRandom();

    /// <summary>Null: the game's own launcher opens web addresses with xdg-open.</summary>
    public Action<string>? linkLauncher => null;

    /// <summary>Sound or recording in progress: the loop keeps running frames so the game sees it.</summary>
    public bool audioBusy => _microphone.busy || audio.mixer.AnyPlaying;

    public void Dispose()
    {
        _microphone.Dispose();
        audio.Dispose();
    }
}
