using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Parley.Headless;
using Parley.Quiz;
using Parley.Speech;

namespace Parley.Tests.Quiz;

/// <summary>
/// Plays whole quizzes of every question type (and one of a type the game does not know) on a
/// course kept under tests/fixtures, and compares what they leave behind (stored answers, records,
/// score, a hash of every screen) with the committed playback. Any change in how a quiz builds,
/// reads, checks or shows its questions shows up here. After a deliberate change of the quiz's
/// look or rules, run with PARLEY_UPDATE_PLAYBACK=1 to write the new playback, and look at the
/// screens it names before committing it.
/// </summary>
[Collection("Game")]
public sealed class QuizPlaybackTests
{
    private static readonly string FixtureDir = Path.Combine(Speech.SpeechTestFiles.RepoRoot, "tests", "fixtures", "quiz", "playback");
    private static readonly string ExpectedFile = Path.Combine(FixtureDir, "expected.txt");
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "parley-quiz-playback");

    /// <summary>Names takes as a fixed moment would, so the clip names in the answers stay the same.</summary>
    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private sealed class Playback(HeadlessGame game, string run)
    {
        public readonly List<string> lines = [];

        public void Shot(string name)
        {
            game.Step();
            Directory.CreateDirectory(ShotDir);
            var path = Path.Combine(ShotDir, run + "-" + name + ".png");
            game.Screenshot(path);
            lines.Add($"{run} shot {name} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))[..16]}");
        }

        public void Results()
        {
            var q = QuizTestKit.Quiz;
            for (var i = 0; i < q.playAns.Length; i++)
                lines.Add($"{run} answer {i + 1} {(q.playAns[i] is { } a ? "[" + a + "]" : "none")}");
            lines.Add($"{run} records {JsonSerializer.Serialize(q.gameRecords, new JsonSerializerOptions { IncludeFields = true })}");
            lines.Add($"{run} score {q.score.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
    }

    private static HeadlessGame Open(int content)
    {
        var game = QuizTestKit.OpenTest(0, 0, content, new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = FixtureDir, Seed = 7 });
        QuizTestKit.Quiz.clock = new FixedTime();
        return game;
    }

    private static void Record(HeadlessGame game, double seconds)
    {
        // The take kept with the fixed course, so the playback does not follow changes to the shared fixtures.
        game.Microphone.FeedWav(Path.Combine(FixtureDir, "take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, seconds);
        Assert.True(game.RunUntil(() => QuizTestKit.Quiz.playAns[6] is { } a && a.Split(';').Length == 3 && !AudioAnalyzerController.instate.isLoading, 30), "take not scored");
        game.Advance(0.2);
    }

    /// <summary>A post-test answered right wherever it can be, then walked through in review.</summary>
    private static List<string> PassedPostTest()
    {
        using var game = Open(4);
        var q = QuizTestKit.Quiz;
        var p = new Playback(game, "post");
        p.Shot("1-reorder");
        QuizTestKit.TapWords(game, "Could;you;help;me;find;a;guidebook".Split(';'));
        p.Shot("1-reorder-answered");
        QuizTestKit.Next(game);
        p.Shot("2-spelling");
        foreach (var c in "guidebook")
            game.Tap(QuizTestKit.PoolItem(c.ToString()).node.path);
        p.Shot("2-spelling-answered");
        QuizTestKit.Next(game);
        QuizTestKit.TapWords(game, ["sold", "order"]);
        p.Shot("3-blanks-answered");
        QuizTestKit.Next(game);
        p.Shot("4-choice");
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        p.Shot("4-choice-answered");
        QuizTestKit.Next(game);
        QuizTestKit.TapWords(game, "We'll;send;you;a;text;when;it;arrives".Split(';'));
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        QuizTestKit.Next(game);
        p.Shot("7-speaking");
        Record(game, 3.6);
        p.Shot("7-speaking-scored");
        QuizTestKit.Next(game);
        p.Shot("8-unknown-type");
        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        p.Results();
        game.Tap(q.root.Find("Reward/Card/Close")!.path);
        game.Advance(3);
        p.Shot("result");
        game.Tap(q.root.Find("Result/Card/Buttons/Continue")!.path);
        QuizTestKit.WaitBuilt(game);
        for (var i = 0; i < 8; i++)
        {
            p.Shot($"review-{i + 1}");
            if (i < 7)
                QuizTestKit.Next(game);
        }
        return p.lines;
    }

    /// <summary>A pre-test answered wrongly, partly, late or not at all, then paged back through in review.</summary>
    private static List<string> FailedPreTest()
    {
        using var game = Open(0);
        var q = QuizTestKit.Quiz;
        var p = new Playback(game, "pre");
        QuizTestKit.TapWords(game, "you;Could;help".Split(';'));
        // A word taken back out of its blank returns to the pool.
        game.Tap(q.myQuestItem[0].node.path);
        p.Shot("1-reorder-partly");
        QuizTestKit.Next(game);
        foreach (var c in "gudie")
            game.Tap(QuizTestKit.PoolItem(c.ToString()).node.path);
        p.Shot("2-spelling-partly");
        QuizTestKit.Next(game);
        QuizTestKit.TapWords(game, ["order", "sold"]);
        q.answerTime = q.totalAnsTime;
        game.Step(2);
        p.Shot("3-blanks-times-up");
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 2).node.path);
        QuizTestKit.Next(game);
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 3).node.path);
        p.Shot("6-choice-changed");
        q.answerTime = q.totalAnsTime;
        game.Step(2);
        QuizTestKit.Next(game);
        p.Shot("7-speaking-unrecorded");
        // Nothing recorded: Next lets go of the speaking question only once its time is up.
        QuizTestKit.Next(game);
        Assert.Equal(6, q.questNo);
        q.answerTime = q.totalAnsTime;
        game.Step(2);
        QuizTestKit.Next(game);
        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        p.Results();
        game.Advance(3);
        p.Shot("result");
        game.Tap(q.root.Find("Result/Card/Buttons/Close")!.path);
        game.Step();
        for (var i = 7; i >= 0; i--)
        {
            p.Shot($"review-{i + 1}");
            if (i > 0)
            {
                game.Tap(q.backBtn.node.path);
                QuizTestKit.WaitBuilt(game);
            }
        }
        return p.lines;
    }

    [Fact]
    public void Whole_quizzes_of_every_type_play_back_as_committed()
    {
        var actual = PassedPostTest().Concat(FailedPreTest()).ToList();
        var text = string.Join('\n', actual) + "\n";
        if (Environment.GetEnvironmentVariable("PARLEY_UPDATE_PLAYBACK") == "1")
            File.WriteAllText(ExpectedFile, text, new UTF8Encoding(false));
        var expected = File.ReadAllText(ExpectedFile).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Line by line, so a failure names the first answer, record or screen that changed.
        for (var i = 0; i < Math.Max(expected.Length, actual.Count); i++)
            Assert.Equal(i < expected.Length ? expected[i] : "(nothing)", i < actual.Count ? actual[i] : "(nothing)");
    }
}
