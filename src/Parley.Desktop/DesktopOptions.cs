using System.Globalization;

namespace Parley.Desktop;

/// <summary>The desktop program's own command-line options; everything else is a game setting.</summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? dataDir { get; private set; }

    public string? configDir { get; private set; }

    public string? courseDir { get; private set; }

    public bool demo { get; private set; }

    /// <summary>A lesson video to open over the first screen once it takes input, a first visit's tutorial closed (to check and measure the player); with --bench menu, over the main menu once reached.</summary>
    public string? video { get; private set; }

    /// <summary>Enter as the guest at start: the main menu instead of the login screen.</summary>
    public bool guest { get; private set; }

    /// <summary>Write a PNG of the scene after <see cref="after"/> seconds of game time, then exit.</summary>
    public string? screenshot { get; private set; }

    public double after { get; private set; }

    /// <summary>On exit, write what the window itself shows (read back from the renderer).</summary>
    public string? windowShot { get; private set; }

    /// <summary>On exit, write the texts and input fields of the screen as JSON.</summary>
    public string? report { get; private set; }

    /// <summary>Keep the report up to date while running too, so tests can wait on what the screen shows.</summary>
    public bool reportLive { get; private set; }

    public int width { get; private set; } = DefaultWidth;

    public int height { get; private set; } = DefaultHeight;

    /// <summary>Every drawn frame whole, as before partial redraws: to measure what a full frame costs.</summary>
    public bool redrawAll { get; private set; }

    /// <summary>True when --window-size chose the size: it is then kept whatever the display's scale.</summary>
    public bool windowSizeGiven { get; private set; }

    /// <summary>Print frame times on exit.</summary>
    public bool frameStats { get; private set; }

    /// <summary>Record from the microphone into this WAV file and exit (a device check).</summary>
    public string? micCheck { get; private set; }

    public double micSeconds { get; private set; } = 3;

    public int micRate { get; private set; } = 44100;

    /// <summary>Play this WAV or OGG file and exit (a device check).</summary>
    public string? soundCheck { get; private set; }

    /// <summary>Hear the words of --text in this recording as a speaking question would, print them and exit (a check of the word check).</summary>
    public string? wordCheck { get; private set; }

    public string? wordCheckText { get; private set; }

    public bool help { get; private set; }

    /// <summary>Walk through the main screens as a guest, write a PNG of each into this folder and exit.</summary>
    public string? demoTour { get; private set; }

    /// <summary>A scene for the benchmark to measure: "menu" or "drag" (see BenchScene).</summary>
    public string? bench { get; private set; }

    /// <summary>The arguments left for the game's settings (GameConfig).</summary>
    public string[] configArgs { get; private set; } = [];

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.dataDir = Path.GetFullPath(Value());
                    break;
                case "--config-dir":
                    o.configDir = Path.GetFullPath(Value());
                    break;
                case "--course-dir":
                    o.courseDir = Path.GetFullPath(Value());
                    break;
                case "--demo":
                    o.demo = true;
                    break;
                case "--video":
                    o.video = Value();
                    break;
                case "--guest":
                    o.guest = true;
                    break;
                case "--screenshot":
                    o.screenshot = Path.GetFullPath(Value());
                    break;
                case "--after":
                    o.after = Seconds(a, Value());
                    break;
                case "--window-shot":
                    o.windowShot = Path.GetFullPath(Value());
                    break;
                case "--report":
                    o.report = Path.GetFullPath(Value());
                    break;
                case "--report-live":
                    o.reportLive = true;
                    break;
                case "--window-size":
                    (o.width, o.height) = Size(Value());
                    o.windowSizeGiven = true;
                    break;
                case "--redraw-all":
                    o.redrawAll = true;
                    break;
                case "--frame-stats":
                    o.frameStats = true;
                    break;
                case "--mic-check":
                    o.micCheck = Path.GetFullPath(Value());
                    break;
                case "--sound-check":
                    o.soundCheck = Path.GetFullPath(Value());
                    break;
                case "--seconds":
                    o.micSeconds = Seconds(a, Value());
                    break;
                case "--rate":
                    o.micRate = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r is >= 8000 and <= 192000
                        ? r : throw new ArgumentException("--rate must be 8000 to 192000 Hz");
                    break;
                case "--demo-tour":
                    o.demoTour = Path.GetFullPath(Value());
                    break;
                case "--word-check":
                    o.wordCheck = Path.GetFullPath(Value());
                    break;
                case "--text":
                    o.wordCheckText = Value();
                    break;
                case "--bench":
                    o.bench = BenchScene.IsKnown(Value()) ? args[i] : throw new ArgumentException($"--bench takes {BenchScene.Menu} or {BenchScene.Drag}, not '{args[i]}'");
                    break;
                case "--help" or "-h":
                    o.help = true;
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        if (o.wordCheck is not null && string.IsNullOrWhiteSpace(o.wordCheckText))
            throw new ArgumentException("--word-check needs --text SENTENCE, the words the recording should hold");
        if (o.video is not null && o.bench == BenchScene.Drag)
            throw new ArgumentException($"--video goes with --bench {BenchScene.Menu}, not {BenchScene.Drag}");
        o.configArgs = [.. rest];
        return o;
    }

    private static double Seconds(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 86400
            ? s : throw new ArgumentException($"{name} takes seconds (0 or more), not '{value}'");

    private static (int, int) Size(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--window-size takes WIDTHxHEIGHT (100 to 8192), not '{value}'");
    }

    public const string Usage = """
        Parley: an English-learning game.
          --data-dir DIR        where progress and logs are kept (default ~/.local/share/parley)
          --config-dir DIR      where preferences and settings are kept (default ~/.config/parley)
          --course-dir DIR      the course to play (default: the one next to the program)
          --demo                show the widget gallery
          --video NAME          open this lesson video over the first screen once it takes input
                                (bookshop_words ...; with --bench menu, over the main menu)
          --guest               enter as the guest at start (the main menu)
          --window-size WxH     the window's size at start (default 540x960)
          --screenshot PATH     after --after SECONDS of game time, write a PNG of the screen and exit
          --demo-tour DIR       walk through the main screens as a guest, a PNG of each into DIR, and exit
                                (in throw-away data and settings unless --data-dir / --config-dir are given)
          --window-shot PATH    on exit, write a PNG of what the window shows
          --report PATH         on exit, write the screen's texts and input fields as JSON
          --report-live         with --report: also rewrite it while running, at most ten times a second
          --frame-stats         on exit, print how long frames took
          --redraw-all          draw every frame whole (to measure a full frame; normally only what changed)
          --bench menu|drag     for the benchmark: rest on the main menu as a guest, or drag a quiz word round
          --mic-check PATH      record --seconds S at --rate HZ from the microphone into a WAV file
          --sound-check PATH    play a WAV or OGG file and exit
          --word-check PATH     with --text SENTENCE: hear the sentence's words in a WAV or OGG recording
                                as a speaking question does, print them and exit
          --key value           any other setting (courseServerUrl, sftpHost, microphoneDenied ...)
        """;
}
