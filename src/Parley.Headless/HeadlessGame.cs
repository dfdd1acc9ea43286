using System.Diagnostics;
using System.Numerics;
using Parley.Content;
using Parley.CourseServer;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;

namespace Parley.Headless;

/// <summary>
/// The real game without a window, for tests: a manual clock, offscreen drawing and the same
/// scene and controllers as the desktop program. Drive it as a player would.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly List<string> _tempDirs = [];
    private readonly float[] _mixBuffer;
    private readonly OffscreenRenderer _offscreen;

    private HeadlessGame(HeadlessOptions options)
    {
        Options = options;
        var data = options.DataDir ?? Temp("data");
        var config = options.ConfigDir ?? Temp("config");
        var course = options.CourseDir ?? PackagedCourse();
        Backend = new HeadlessBackend(options.Seed, options.VideoLibraries);
        if (options.CourseServer == CourseServerMode.Embedded)
        {
            Server = CourseServerHost.StartAsync(new CourseServerOptions
            {
                DataDirectory = Path.Combine(data, "server"),
                VideoDirectory = Path.Combine(course, "Video"),
                CourseDirectory = course,
                // Test accounts need no costly hashes; the hashing itself is tested with the server.
                Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
            }).GetAwaiter().GetResult();
        }
        var gameConfig = new GameConfig
        {
            courseServerUrl = options.CourseServer switch
            {
                CourseServerMode.Url => options.CourseServerUrl ?? "",
                CourseServerMode.Embedded => Server!.BaseUrl,
                _ => "",
            },
            courseServerCertificateSha256 = options.CourseServer == CourseServerMode.Embedded ? Server!.CertificateSha256 : options.CourseServerPin ?? "",
            sftpHost = options.SftpHost ?? "",
            sftpPort = options.SftpPort,
            sftpUser = options.SftpUser ?? "",
            sftpPassword = options.SftpPassword ?? "",
            sftpFingerprint = options.SftpFingerprint ?? "",
            sftpRoot = options.SftpRoot ?? "",
            sftpConnectTimeoutSeconds = options.SftpConnectTimeoutSeconds,
            microphoneDenied = options.MicrophoneDenied,
            opening = options.Opening,
        };
        Log.AddSecret(gameConfig.sftpPassword);
        var paths = new GamePaths(data, config, course);
        if (options.TutorialsSeen)
            MarkTutorialsSeen(paths.PreferencesFile);
        Game = new Game(new GameOptions { paths = paths, config = gameConfig, demo = options.Demo }, Backend);
        Backend.fedMicrophone.Attach(Game.loop);
        _mixBuffer = new float[(int)(Game.mixer.rate * FrameSeconds) * Game.mixer.channels];
        _offscreen = new OffscreenRenderer(new SkiaRenderer(HeadlessBackend.Fonts));
        Step();
    }

    public static HeadlessGame Start(HeadlessOptions? options = null) => new(options ?? new HeadlessOptions());

    public HeadlessOptions Options { get; }

    public HeadlessBackend Backend { get; }

    public Game Game { get; }

    public Scene Scene => Game.scene;

    /// <summary>The in-process course server, when <see cref="CourseServerMode.Embedded"/>.</summary>
    public CourseServerHost? Server { get; }

    /// <summary>Feed it samples; the next recording reads them.</summary>
    public FedMicrophone Microphone => Backend.fedMicrophone;

    public ManualClock Clock { get; } = new();

    /// <summary>Game time in seconds since start.</summary>
    public double Time => Clock.Seconds;

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Game time must not outrun work on other threads (web replies, analyses).
            if (Game.loop.backgroundWork > 0)
                Thread.Sleep(2);
            Clock.Advance(FrameSeconds);
            Game.Frame(FrameSeconds);
            Game.mixer.Mix(_mixBuffer);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
            Step();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of game time (and real time) passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var start = Clock.Seconds;
        var real = Stopwatch.StartNew();
        while (!condition())
        {
            if (Clock.Seconds - start > maxSeconds && (Game.loop.backgroundWork == 0 || real.Elapsed.TotalSeconds > maxSeconds))
                return false;
            Step();
        }
        return true;
    }

    /// <summary>The node at a path below the screens ("Menu/LevelList/0"), or null.</summary>
    public Node? Find(string path)
    {
        Scene.LayoutIfNeeded();
        return Scene.root.Find(path);
    }

    public Node Get(string path) => Find(path) ?? throw new InvalidOperationException($"no node at '{path}'");

    /// <summary>The text shown by the node at the path (its own text or its first child text).</summary>
    public string TextOf(string path)
    {
        var n = Get(path);
        return (n.Get<Text>() ?? n.GetInChildren<Text>().FirstOrDefault())?.text ?? "";
    }

    /// <summary>Taps the centre of a node, as a finger would; fails when something else covers it.</summary>
    public void Tap(string path) => TapAt(PointOf(path), path);

    public void TapAt(Vector2 point, string? what = null)
    {
        _ = what;
        Scene.PointerDown(point);
        Step();
        Scene.PointerUp(point);
        Step();
    }

    /// <summary>Presses on one node, moves to another in small steps, and releases there.</summary>
    public void Drag(string from, string to, int steps = 12)
    {
        var a = PointOf(from);
        var b = Get(to).worldCenter;
        DragBetween(a, b, steps);
    }

    public void DragBetween(Vector2 a, Vector2 b, int steps = 12)
    {
        Scene.PointerDown(a);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Scene.PointerMove(Vector2.Lerp(a, b, (float)i / steps));
            Step();
        }
        Scene.PointerUp(b);
        Step();
    }

    /// <summary>Types committed text into the focused field.</summary>
    public void Type(string text)
    {
        Scene.TextInput(text);
        Step();
    }

    /// <summary>Presses a key by name ("Escape", "Tab", "Enter", "Shift+Tab", "Ctrl+V").</summary>
    public void Press(string key)
    {
        var mods = KeyMods.None;
        var parts = key.Split('+');
        foreach (var m in parts[..^1])
            mods |= Enum.Parse<KeyMods>(m, ignoreCase: true);
        Scene.KeyDown(Enum.Parse<Key>(parts[^1], ignoreCase: true), mods);
        Step();
    }

    /// <summary>Writes a PNG of the current screen at the design size (or the given pixel size).</summary>
    public void Screenshot(string path, int width = 0, int height = 0)
    {
        Scene.LayoutIfNeeded();
        _offscreen.SavePng(Scene, path, width, height);
    }

    /// <summary>The centre of a node, checked to be what the pointer would hit there.</summary>
    public Vector2 PointOf(string path)
    {
        var node = Get(path);
        if (!node.activeInHierarchy)
            throw new InvalidOperationException($"'{path}' is not shown");
        var p = node.worldCenter;
        var hit = Scene.events.HitTest(p);
        if (hit is null || (hit != node && !hit.IsDescendantOf(node) && !node.IsDescendantOf(hit)))
            throw new InvalidOperationException($"'{path}' is covered by '{hit?.path ?? "nothing"}' at its centre");
        return p;
    }

    public void Dispose()
    {
        Game.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var d in _tempDirs)
        {
            try
            {
                Directory.Delete(d, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The first-time tutorials' keys, as a device that has shown them all holds them.</summary>
    public static readonly string[] TutorialKeys =
        [PreferenceKeys.IntroMain, .. Enumerable.Range(0, CourseText.QuestionTypeNames.Count).Select(PreferenceKeys.IntroGameKey)];

    private static void MarkTutorialsSeen(string preferencesFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(preferencesFile)!);
        var prefs = new Preferences(preferencesFile);
        foreach (var key in TutorialKeys)
            if (!prefs.HasKey(key))
                prefs.SetInt(key, 1);
    }

    private string Temp(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"parley-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        _tempDirs.Add(d);
        return d;
    }

    /// <summary>The course copied next to the binaries, or assets/course of the source tree.</summary>
    public static string PackagedCourse() => GamePaths.FindPackagedCourse();
}
