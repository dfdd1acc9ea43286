using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.CourseServer.Teacher;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Quiz;
using Parley.Speech.AudioRecorder;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>
/// A course server with two classes: teacher "lee" has 7A (Ana, who played, and a learner whose name is
/// markup), teacher "kim" has 7B (Ben). The learners' records and quizzes reach the server through the
/// game's own client; Ana's spoken answer lies in the recordings folder as a WAV file.
/// </summary>
public sealed class TeacherClass : IAsyncDisposable
{
    public const string Password = "password1";
    public const string ScriptName = "<script>alert('x')</script>";
    public static readonly string Course = GamePaths.FindPackagedCourse();

    private TeacherClass(TestServer server, string recordings) => (Server, Recordings) = (server, recordings);

    public TestServer Server { get; }

    public string Recordings { get; }

    public User Ana { get; private set; } = new();

    public User Ben { get; private set; } = new();

    public User Script { get; private set; } = new();

    /// <summary>The tree Ana's game saved, as the server stores it.</summary>
    public UserRecord AnaRecord { get; private set; }

    public string AnaClip { get; private set; } = "";

    public string BenClip { get; private set; } = "";

    /// <summary>Chapter numbers of level 1's first two chapters, as the game sends them with a quiz.</summary>
    public (int first, int second) ChapterIds { get; private set; }

    /// <param name="recordingsOverSftp">the folder (on this machine) that the server's SFTP settings in <paramref name="change"/> reach; null: a local recordings folder</param>
    public static async Task<TeacherClass> StartAsync(string backend = "sqlite", Action<CourseServerOptions>? change = null, string? recordingsOverSftp = null)
    {
        var recordings = Path.Combine(recordingsOverSftp ?? Path.GetTempPath(), "parley-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(recordings);
        var server = await TestServer.StartAsync(backend, o =>
        {
            o.CourseDirectory = Course;
            o.Teachers.RecordingsDirectory = recordingsOverSftp is null ? recordings : "";
            change?.Invoke(o);
            if (recordingsOverSftp is not null)
                o.Teachers.SftpDirectory += Path.GetFileName(recordings) + "/";
        });
        var fixture = new TeacherClass(server, recordings);
        try
        {
            await fixture.FillAsync();
            return fixture;
        }
        catch
        {
            await fixture.DisposeAsync();
            throw;
        }
    }

    private async Task FillAsync()
    {
        var level = LevelTextParser.Parse("Level1", File.ReadAllText(Path.Combine(Course, "Level1.txt"))).Level!;
        ChapterIds = (level.chapters[0].chapterId, level.chapters[1].chapterId);
        await Server.RegisterAsync("lee", "lee@example.org");
        await Server.RegisterAsync("kim", "kim@example.org");
        Ana = await Server.RegisterAsync("Ana", "ana@example.org");
        Ben = await Server.RegisterAsync("Ben", "ben@example.org");
        Script = await Server.RegisterAsync(ScriptName, "script@example.org");
        foreach (var words in new[] { ["teacher", "add", "lee", "7A"], ["teacher", "add", "kim", "7B"], ["class", "Ana", "7A"], ["class", ScriptName, "7A"], new[] { "class", "Ben", "7B" } })
            Assert.Equal(0, await TeacherCommand.RunAsync(words, Server.Host.Store, TextWriter.Null, TextWriter.Null));

        // Ana: chapter 1 done (pre-test 62, post-test 85); chapter 2 begun, its post-test failed at 60.
        AnaRecord = await SaveAsync(Ana, (0, 0, 0, 62), (0, 0, 1, 100), (0, 0, 2, 100), (0, 0, 3, 100), (0, 0, 4, 85), (0, 1, 0, 40), (0, 1, 1, 100), (0, 1, 2, 100), (0, 1, 3, 100));
        AnaClip = ClipName.Build(Ana.id, 0, 0, 0, "At the bookshop", new DateTime(2026, 3, 4, 10, 20, 30));
        WriteRecording(AnaClip, seconds: 1.5);
        await SendQuizAsync(Ana, 0, ChapterIds.first, 62,
            new GameRecord { gametype = 3, iscorrect = true, answer = "B. a novel" },
            new GameRecord { gametype = 2, iscorrect = false, answer = "<b>shelf</b>" },
            new GameRecord { gametype = CourseText.SpeakTargetWords, iscorrect = true, answer = AnaClip, loudness = 0.72f, wordsHeard = "at the", wordsChecked = 3 });
        await SendQuizAsync(Ana, 1, ChapterIds.first, 85, new GameRecord { gametype = 0, iscorrect = true, answer = "I like books" });
        await SendQuizAsync(Ana, 0, ChapterIds.second, 40, new GameRecord { gametype = 0, iscorrect = false, answer = "train the catch" });
        await SendQuizAsync(Ana, 1, ChapterIds.second, 60, new GameRecord { gametype = 0, iscorrect = false, answer = "train a catch" });

        BenClip = ClipName.Build(Ben.id, 0, 0, 0, "At the bookshop", new DateTime(2026, 3, 4, 11, 0, 0));
        WriteRecording(BenClip, seconds: 1);
        await SendQuizAsync(Ben, 0, ChapterIds.first, 50, new GameRecord { gametype = CourseText.SpeakTargetWords, iscorrect = true, answer = BenClip, loudness = 0.6f });
    }

    /// <summary>Saves contents as the game's data controller does, then sends the tree with the game's request.</summary>
    private async Task<UserRecord> SaveAsync(User user, params (int level, int chapter, int content, int score)[] saves)
    {
        var dir = Path.Combine(Server.Database.Directory, "game-" + user.id);
        Directory.CreateDirectory(dir);
        var data = new DataController(Server.Client.Loop, new Resources(Course), new Preferences(Path.Combine(dir, "preferences.json")), new TokenStore(Path.Combine(dir, "token")));
        var login = ServerReplies.ClassifyLogin(await Server.Client.Done(Server.Client.Api.Login(user.name, Password)));
        Assert.True(login.success);
        Assert.True(data.CreateUser(login.data));
        foreach (var (level, chapter, content, score) in saves)
            data.SaveData(level, chapter, content, score);
        var reply = await Server.Client.Done(Server.Client.Api.SendUserRecord(data.user.token, data.user.id, data.user.game_record));
        Assert.Contains("complete", reply.text, StringComparison.Ordinal);
        return data.user.game_record;
    }

    private async Task SendQuizAsync(User user, int pop, int gameid, int score, params GameRecord[] answers)
    {
        var reply = await Server.Client.Done(Server.Client.Api.SendRecord_Ver2(new GameRecords { data = [.. answers] }, score, pop, gameid, user.id, user.token));
        Assert.Contains("complete", reply.text, StringComparison.Ordinal);
    }

    /// <summary>A tone of the given length, written by the game's WAV writer.</summary>
    private void WriteRecording(string name, double seconds)
    {
        const int rate = 16000;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        var clip = AudioClip.FromSamples(name, samples, 1, rate);
        using var stream = Recorder.CreateEmpty(Path.Combine(Recordings, name + ".wav"));
        Recorder.ConvertAndWrite(stream, clip);
        Recorder.WriteHeader(stream, clip);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Recordings, recursive: true);
    }
}
