/*
 * Gives content tests a small world on the real file system: a course folder, a preferences file
 * and a token file under one temporary directory, with a frame loop that moves only when a test
 * ticks it. CreateController joins these into a DataController, together with a host and a sync
 * that write down calls instead of acting on them. A test writes its course files, creates and
 * starts a controller, steps the loop and then reads the recorded lists. LevelTexts builds level
 * texts in the layout the parser reads.
 */
using Parley.Content;
using Parley.Platform;

namespace Parley.Tests.Content;

/// <summary>A course folder, preferences and token file in a fresh temporary directory, and a frame loop.</summary>
internal sealed class ContentTestBed : IDisposable
{
    /// <summary>
    /// Seconds per tick, so Step(3) advances 0.05 s, well short of the 0.2 s pause that ends a
    /// content load.
    /// </summary>
    public const double Frame = 1.0 / 60;

    public ContentTestBed()
    {
        // The GUID gives each bed its own directory, so tests that run side by side do not meet
        // each other's files.
        Root = Path.Combine(Path.GetTempPath(), "parley-content-" + Guid.NewGuid().ToString("N"));
        CourseDir = Path.Combine(Root, "course");
        Directory.CreateDirectory(CourseDir);
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        Preferences = new Preferences(PreferencesPath);
        Tokens = new TokenStore(TokenPath);
    }

    public string Root { get; }

    public string CourseDir { get; }

    public string PreferencesPath => Path.Combine(Root, "config", "preferences.json");

    public string TokenPath => Path.Combine(Root, "config", "token");

    public FrameLoop Loop { get; } = new();

    public Preferences Preferences { get; private set; }

    public TokenStore Tokens { get; private set; }

    public RecordingHost Host { get; } = new();

    public RecordingSync Sync { get; } = new();

    public void WriteCourseFile(string fileName, string text) =>
        File.WriteAllText(Path.Combine(CourseDir, fileName), text);

    /// <summary>A data controller over this bed; <paramref name="online"/> gives it the recording sync.</summary>
    public DataController CreateController(bool online = false) =>
        new(Loop, new Resources(CourseDir), Preferences, Tokens, Host, online ? Sync : null);

    /// <summary>Opens the stored files again, as the next run of the game would.</summary>
    public void Restart()
    {
        // A controller created before the restart still holds the old stores, so call
        // CreateController again afterwards. The loop is kept, with whatever tasks still run in
        // it.
        Preferences = new Preferences(PreferencesPath);
        Tokens = new TokenStore(TokenPath);
        Host.Calls.Clear();
        Sync.Fetches.Clear();
        Sync.Uploads.Clear();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Loop.Tick(Frame);
    }

    public void Dispose()
    {
        // A file that is still open, or a directory already gone, raises an IOException;
        // swallowing it keeps cleanup from failing a test that passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal sealed class RecordingHost : IDataControllerHost
{
    public List<string> Calls { get; } = [];

    public void ShowLogin() => Calls.Add(nameof(ShowLogin));

    public void PlayClick() => Calls.Add(nameof(PlayClick));

    public void StartWaitingLogin() => Calls.Add(nameof(StartWaitingLogin));

    public void GuestLock() => Calls.Add(nameof(GuestLock));

    public void GuestUnLock() => Calls.Add(nameof(GuestUnLock));
}

internal sealed class RecordingSync : IRecordSync
{
    public List<(User user, int generation)> Fetches { get; } = [];

    public List<User> Uploads { get; } = [];

    public void FetchRecords(User user, int userGeneration) => Fetches.Add((user, userGeneration));

    public void UploadRecords(User user) => Uploads.Add(user);

    public List<(User user, Parley.Online.RatingRecord record)> Challenges { get; } = [];

    public void UploadChallenge(User user, Parley.Online.RatingRecord record) => Challenges.Add((user, record));

    public List<(User user, Parley.Online.GameRecords data, string[] audio)> Games { get; } = [];

    public void UploadGame(User user, int preOrPost, int gameid, int score, Parley.Online.GameRecords data, string[] audioList) =>
        Games.Add((user, data, audioList));

    /// <summary>
    /// Answers 0 for any user, even after uploads were recorded.
    /// </summary>
    public int Pending(string userid) => 0;
}

/// <summary>Builds level texts for tests.</summary>
internal static class LevelTexts
{
    public static string Question(int type, string quest, string ans, string tag = "q") => $"{tag}|{type}|{quest}|{ans}";

    public static string Chapter(int id, string name, params string[] questions) => Chapter(id, name, questions, null);

    /// <summary>
    /// Joins the seven fields in file order. Without correct, it makes one text per question,
    /// "right 1", "right 2" and so on, so the two counts agree and the parser has no mismatch to
    /// warn about.
    /// </summary>
    public static string Chapter(int id, string name, string[] questions, string? correct) =>
        string.Join(CourseText.FieldSeparator,
            id.ToString(System.Globalization.CultureInfo.InvariantCulture), name, name + "_a", name + "_b", "<b>" + name + "</b>",
            string.Join(CourseText.QuestionSeparator, questions),
            correct ?? string.Join(CourseText.QuestionSeparator, questions.Select((_, k) => "right " + (k + 1))));

    public static string SimpleChapter(int id) =>
        Chapter(id, "Chapter " + id, Question(3, "Pick one", "right;wrong;maybe"), Question(2, "A (1) day", "nice"));

    public static string Level(int id, string name, params string[] chapters) =>
        string.Join("\n", [id.ToString(System.Globalization.CultureInfo.InvariantCulture), name, .. chapters]);
}
