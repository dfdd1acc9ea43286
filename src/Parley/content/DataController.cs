using System.Collections;
using Parley.Platform;

namespace Parley.Content;

/// <summary>
/// The course content and the current user's records. Content is read from the packaged
/// course one level per frame; the user is restored from the preferences at start.
/// </summary>
public sealed partial class DataController
{
    /// <summary>Pause after the last level, so start-up screens get a few more frames before the menu.</summary>
    public const double LoadEndPause = 0.2;

    public static DataController instate = null!;

    /// <summary>All levels in resource order; position 0 is "Level1". Read-only once loading has ended.</summary>
    public List<Level> levels = [];

    /// <summary>Position in <see cref="levels"/> of the open level.</summary>
    public int levelNo;

    /// <summary>Position of the open chapter within the open level's chapters.</summary>
    public int chapterNo;

    private readonly FrameLoop _loop;
    private readonly Resources _resources;
    private List<AuthoringError> _errors = [];
    private List<AuthoringError> _warnings = [];
    private GameTask? _loadingTask;
    private int _loadGeneration;
    private int _requestsRunning;

    public DataController(FrameLoop loop, Resources resources, Preferences preferences, TokenStore tokens,
        IDataControllerHost? host = null, IRecordSync? recordSync = null)
    {
        _loop = loop;
        _resources = resources;
        _preferences = preferences;
        _tokens = tokens;
        Host = host;
        RecordSync = recordSync;
        instate = this;
    }

    /// <summary>The screen controller's side; may be set after creation, before <see cref="Start"/>.</summary>
    public IDataControllerHost? Host { get; set; }

    /// <summary>The server exchange of the progress tree; null when the game is offline.</summary>
    public IRecordSync? RecordSync { get; set; }

    /// <summary>True while the course texts load.</summary>
    public bool IsContentLoading { get; private set; }

    /// <summary>Record requests to the server now running.</summary>
    public int RequestsRunning => _requestsRunning;

    /// <summary>
    /// True while content loads or any record request runs. Content and requests are counted
    /// apart, so a request that ends early cannot open the menu before every level is read.
    /// </summary>
    public bool isLoading => IsContentLoading || _requestsRunning > 0;

    /// <summary>Format errors of the last load: each one skipped a line, question, chapter or level.</summary>
    public IReadOnlyList<AuthoringError> AuthoringErrors => _errors;

    /// <summary>Mark-up problems of the last load: kept, but the quiz may not build or check that question.</summary>
    public IReadOnlyList<AuthoringError> AuthoringWarnings => _warnings;

    /// <summary>Begins loading the course and restores the stored user.</summary>
    public void Start()
    {
        StartContentLoading();
        RestoreUser();
    }

    /// <summary>Starts (or restarts) the loading task; its first step runs at once.</summary>
    public void StartContentLoading()
    {
        _loadingTask?.Stop();
        _loadingTask = _loop.StartTask(CreateOrLoadData(), this);
    }

    /// <summary>A request to the server begins; <see cref="isLoading"/> stays true until every one has ended.</summary>
    public void BeginRequest() => _requestsRunning++;

    public void EndRequest()
    {
        if (_requestsRunning > 0)
            _requestsRunning--;
        else
            Log.Warn("a record request ended that was not begun");
    }

    /// <summary>The level at list position <paramref name="position"/>, or null when there is none (yet).</summary>
    public Level? GetLevel(int position) => position >= 0 && position < levels.Count ? levels[position] : null;

    /// <summary>The chapter at list position <paramref name="chapterNo"/> of level <paramref name="levelNo"/>, or null when there is none.</summary>
    public Chapter? GetChapter(int levelNo, int chapterNo) =>
        GetLevel(levelNo) is { } level && chapterNo >= 0 && chapterNo < level.chapters.Count ? level.chapters[chapterNo] : null;

    /// <summary>The loading task: one level per frame until the first missing level text.</summary>
    public IEnumerator CreateOrLoadData()
    {
        var generation = ++_loadGeneration;
        IsContentLoading = true;
        levels = [];
        _errors = [];
        _warnings = [];
        for (var n = 1; ; n++)
        {
            // A restarted load owns the flag and the list from here on.
            if (generation != _loadGeneration)
                yield break;
            var resource = CourseText.LevelResource(n);
            if (!TryLoadText(resource, out var text))
            {
                levels.Add(Level.Unreadable(n));
                yield return null;
                continue;
            }
            if (text is null)
                break;
            levels.Add(ReadLevel(n, resource, text) ?? Level.Unreadable(n));
            yield return null;
        }
        yield return new WaitSeconds(LoadEndPause);
        if (generation != _loadGeneration)
            yield break;
        IsContentLoading = false;
        Log.Info($"course loaded: {levels.Count} levels, {_errors.Count} authoring errors, {_warnings.Count} warnings");
    }

    private Level? ReadLevel(int number, string resource, string text)
    {
        var result = LevelTextParser.Parse(resource, text);
        foreach (var e in result.Errors)
            Report(e, _errors, warn: false);
        foreach (var w in result.Warnings)
            Report(w, _warnings, warn: true);
        if (result.Level is not { } level)
        {
            Log.Error($"{resource} unreadable: nothing of it could be read; its place stays, locked");
            return null;
        }

        var examResource = CourseText.ExamPracticeResource(number);
        if (TryLoadText(examResource, out var json) && json is not null)
        {
            var examErrors = new List<AuthoringError>();
            level.chapter_IELTS = ExamPracticeJson.Read(examResource, json, examErrors);
            foreach (var e in examErrors)
                Report(e, _errors, warn: false);
        }
        return level;
    }

    /// <summary>False when the resource exists but cannot be read; otherwise its text, or null when it is missing.</summary>
    private bool TryLoadText(string resource, out string? text)
    {
        try
        {
            text = _resources.LoadText(resource);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(new AuthoringError(resource, 0, $"cannot be read ({e.Message}); skipped"), _errors, warn: false);
            text = null;
            return false;
        }
    }

    private static void Report(AuthoringError error, List<AuthoringError> list, bool warn)
    {
        list.Add(error);
        if (warn)
            Log.Warn("course text: " + error);
        else
            Log.Error("course text: " + error);
    }
}
