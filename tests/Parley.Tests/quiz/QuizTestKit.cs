using System.Numerics;
using Parley.Content;
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;
using Parley.Tests.Shell;
using Parley.Tests.Speech;

namespace Parley.Tests.Quiz;

/// <summary>One question of a made-up chapter: type, question text, answer text, correct-answer text.</summary>
internal sealed record TestQuestion(int type, string quest, string ans, string trueAns = "");

/// <summary>Starting points and moves the quiz tests share.</summary>
internal static class QuizTestKit
{
    public const string Empty = GameController.EmptyBlank;

    public static GameController Quiz => GameController.instate;

    public static string Fixture(string name) => Path.Combine(SpeechTestFiles.RepoRoot, "tests", "fixtures", "quiz", name);

    /// <summary>A guest on the main menu who opens a chapter's pre-test (0) or post-test (4) from its content list.</summary>
    public static HeadlessGame OpenTest(int level = 0, int chapter = 0, int content = 0, HeadlessOptions? options = null)
    {
        var game = ShellTestKit.GuestOnMenu(options ?? new HeadlessOptions { CourseServer = CourseServerMode.None });
        EnterTest(game, level, chapter, content);
        return game;
    }

    /// <summary>Opens the test from the chapter's content list; a post-test is unlocked by records first.</summary>
    public static void EnterTest(HeadlessGame game, int level, int chapter, int content)
    {
        if (content == 4)
            ShellTestKit.Save((level, chapter, 0, 50), (level, chapter, 1, 100), (level, chapter, 2, 100), (level, chapter, 3, 100));
        var c = Controller.instate;
        c.ToLevel(level);
        game.Step();
        c.ToChapter(chapter, "");
        game.Step();
        game.Tap(content == 0 ? "Content/Stack/PreTest/Start" : "Content/Stack/" + content);
        Assert.Equal(State.Game, c.state);
        WaitBuilt(game);
    }

    /// <summary>A course folder with one level of one chapter made of <paramref name="questions"/>, plus the packaged sounds, icons and speech data.</summary>
    public static string CourseWith(IReadOnlyList<TestQuestion> questions)
    {
        var dir = SpeechTestFiles.TempDir();
        lock (MadeDirs)
        {
            if (MadeDirs.Count == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteMadeDirs();
            MadeDirs.Add(dir);
        }
        var packaged = HeadlessGame.PackagedCourse();
        foreach (var folder in new[] { "Sounds", "icon", "VoiceData", "NonData" })
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(packaged, folder)))
                File.Copy(f, Path.Combine(dir, folder, Path.GetFileName(f)));
        }
        var quest = string.Join(CourseText.QuestionSeparator, questions.Select((q, i) => $"q{i + 1}|{q.type}|{q.quest}|{q.ans}"));
        var trueAns = string.Join(CourseText.QuestionSeparator, questions.Select(q => q.trueAns));
        var chapter = string.Join(CourseText.FieldSeparator, "7", "Test Chapter", "video_one", "video_two", "<b>Test</b>", quest, trueAns);
        File.WriteAllText(Path.Combine(dir, "Level1.txt"), "1\nOut and About\n" + chapter);
        return dir;
    }

    private static readonly List<string> MadeDirs = [];

    private static void DeleteMadeDirs()
    {
        foreach (var d in MadeDirs)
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

    /// <summary>A guest in the pre-test (or post-test) of a made-up chapter.</summary>
    public static HeadlessGame OpenCustom(IReadOnlyList<TestQuestion> questions, int content = 0, int seed = 1)
    {
        var game = OpenTest(0, 0, content, new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = CourseWith(questions), Seed = seed });
        return game;
    }

    /// <summary>Frames until the question on screen has been built and placed.</summary>
    public static void WaitBuilt(HeadlessGame game)
    {
        Assert.True(game.RunUntil(() => Quiz.isGame && !Quiz.isLoading, 5), "question not built");
        game.Step();
    }

    /// <summary>The visible pool items in the order the pool shows them.</summary>
    public static List<DragItem> Pool() =>
        Quiz.myAnsItem.Where(i => i.node.activeSelf).OrderBy(i => i.node.GetSiblingIndex()).ToList();

    public static string[] PoolWords() => Pool().Select(i => i.TxtObj.text).ToArray();

    public static string[] SlotTexts() => Quiz.myQuestItem.Select(s => s.AnsTxt.text).ToArray();

    public static DragItem PoolItem(string word) => Pool().First(i => i.TxtObj.text == word);

    /// <summary>Taps the pool items carrying <paramref name="words"/>, in order.</summary>
    public static void TapWords(HeadlessGame game, IEnumerable<string> words)
    {
        foreach (var w in words)
            game.Tap(PoolItem(w).node.path);
    }

    public static void Next(HeadlessGame game)
    {
        game.Tap(Quiz.nextBtn.node.path);
        WaitBuilt(game);
    }

    /// <summary>Presses the record button, holds it for <paramref name="seconds"/> of game time and lets go.</summary>
    public static void HoldRecord(HeadlessGame game, double seconds)
    {
        var button = Quiz.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!;
        var p = game.PointOf(button.path);
        game.Scene.PointerDown(p);
        game.Advance(seconds);
        game.Scene.PointerUp(p);
        game.Step();
    }

    /// <summary>Registers an account through the registration pages and waits for the menu.</summary>
    public static HeadlessGame AccountOnMenu(string name, HeadlessOptions? options = null)
    {
        var game = HeadlessGame.Start(options);
        game.Tap("Login/Card/Form/Register");
        void Fill(string path, string text)
        {
            game.Tap(path);
            game.Type(text);
        }
        Fill("register/Page1/Form/Name", name);
        Fill("register/Page1/Form/Email", name + "@example.org");
        Fill("register/Page1/Form/Password", "correct horse");
        Fill("register/Page1/Form/Confirm", "correct horse");
        game.Tap("register/Page1/Buttons/Next");
        game.Step();
        game.Tap("register/Page2/Form/Age");
        game.Tap("Overlay/DropdownList/List/3");
        game.Tap("register/Page2/Form/Agree");
        game.Tap("register/Page2/Buttons/Create");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading && !DataController.instate.isLoading, 30));
        game.Step();
        Assert.True(DataController.instate.isUser());
        return game;
    }

    /// <summary>
    /// In the open test of the packaged first chapter: answers the first question right, lets the
    /// time of the next ones run out, records the speaking question (the seventh) and submits.
    /// Returns the take's clip name.
    /// </summary>
    public static string AnswerFirstRecordAndSubmit(HeadlessGame game)
    {
        var q = Quiz;
        TapWords(game, "Do;you;have;it;in;paperback".Split(';'));
        Next(game);
        while (q.questNo < 6)
        {
            q.answerTime = q.totalAnsTime;
            game.Step(2);
            Next(game);
        }
        game.Microphone.FeedWav(Fixture("take_travel_section.wav"));
        HoldRecord(game, 3.6);
        Assert.True(game.RunUntil(() => q.playAns[6] is { } a && a.Split(';').Length == 3 && !Parley.Speech.AudioAnalyzerController.instate.isLoading, 30));
        game.Step(2);
        game.Tap(q.nextBtn.node.path);
        Assert.True(q.isFinish);
        return q.playAns[6]!.Split(';')[1];
    }

    /// <summary>Pointer down on a node, moves to a point in small steps, and stays pressed.</summary>
    public static void DragTo(HeadlessGame game, Node from, Vector2 to, int steps = 12)
    {
        var a = game.PointOf(from.path);
        game.Scene.PointerDown(a);
        game.Step();
        for (var i = 1; i <= steps; i++)
        {
            game.Scene.PointerMove(Vector2.Lerp(a, to, (float)i / steps));
            game.Step();
        }
    }
}
