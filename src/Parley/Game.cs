using Parley.Online;
using Parley.Platform;
using Parley.Platform.Web;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley;

/// <summary>
/// One run of the game: the platform services, the scene and its controllers, and the frame loop
/// that the backend drives with <see cref="Frame"/>.
/// </summary>
public sealed class Game : IDisposable
{
    public Game(GameOptions options, IBackend backend)
    {
        this.options = options;
        this.backend = backend;
        paths = options.paths;
        config = options.config;
        Directory.CreateDirectory(paths.persistentDataPath);
        Directory.CreateDirectory(paths.configDir);
        // Saves cut short by a kill leave their temporary files; none is needed any more.
        AtomicFile.RemoveStale(paths.configDir);
        AtomicFile.RemoveStale(paths.persistentDataPath);
        loop = new FrameLoop();
        scene = new Scene(backend.textMetrics, backend.clipboard);
        resources = new Resources(paths.courseDir);
        preferences = new Preferences(paths.PreferencesFile);
        tokens = new TokenStore(paths.TokenFile);
        permissions = new ConfiguredPermissions(config.microphoneDenied);
        links = new Links(backend.linkLauncher);
        web = WebClient.FromConfig(config, loop, options.courseServerReady);
        api = new ServerAPI(config.courseServerUrl, web);
        if (config.courseServerUrl.Length == 0)
            Log.Warn("no course server configured: online features are offline");
        loop.AddLateUpdate(scene.Update);
        if (options.demo)
            DemoScreen.Build(scene);
        else
            Shell = new GameShell(this);
    }

    public GameOptions options { get; }

    public IBackend backend { get; }

    public GamePaths paths { get; }

    public GameConfig config { get; }

    public FrameLoop loop { get; }

    public Scene scene { get; }

    public Resources resources { get; }

    public Preferences preferences { get; }

    public TokenStore tokens { get; }

    public ConfiguredPermissions permissions { get; }

    public Links links { get; }

    public WebClient web { get; }

    /// <summary>The course server's requests.</summary>
    public ServerAPI api { get; }

    public AudioMixer mixer => backend.mixer;

    public IMicrophone microphone => backend.microphone;

    public IRandom random => backend.random;

    /// <summary>The screens and controllers; null in the widget gallery.</summary>
    public GameShell? Shell { get; }

    /// <summary>Advances the game by one frame of <paramref name="seconds"/>.</summary>
    public void Frame(double seconds) => loop.Tick(seconds);

    /// <summary>Whether the next frame has anything to do (else the backend may sleep until input).</summary>
    public bool WantsFrames => scene.isAnimating || scene.isDirty || loop.NeedsEveryFrame;

    public void Dispose()
    {
        Shell?.Dispose();
        web.Dispose();
    }
}
