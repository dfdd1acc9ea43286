using System.Diagnostics;
using System.Globalization;
using Parley.Content;
using Parley.Headless;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Bench;

/// <summary>
/// Real time from letting go of the record button to the remark on screen, for a 3 s take, on the
/// real game (headless, frames paced at 60 per second of wall time as a window would run them):
/// the recorder's tail, the analysis, the voice check and the words heard.
/// </summary>
public static class ReleaseToRemark
{
    public static void Run(string root, int takes)
    {
        var course = MakeCourse(root);
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = course });
        game.Tap("Login/Card/Form/Guest");
        Require(game.RunUntil(() => Controller.instate.oldState == State.Menu, 10), "menu");
        game.Advance(2.1);
        Controller.instate.ToLevel(0);
        game.Step();
        Controller.instate.ToChapter(0, "");
        game.Step();
        game.Tap("Content/Stack/PreTest/Start");
        Require(game.RunUntil(() => GameController.instate.isGame && !GameController.instate.isLoading, 5), "quiz");
        game.Step();
        // Let the recogniser load first, as it does while the learner listens to the clip.
        Speech.WordCheck.Shared.Warm();
        Speech.WordCheck.Shared.loaded.Wait();

        var take = Path.Combine(root, "tests", "fixtures", "quiz", "take_travel_section.wav");
        var times = new List<double>();
        for (var i = 0; i <= takes; i++)
        {
            var q = GameController.instate;
            game.Microphone.FeedWav(take);
            var p = game.PointOf(q.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!.path);
            game.Scene.PointerDown(p);
            game.Advance(3.0);
            var before = q.playAns[0];
            var frame = TimeSpan.FromSeconds(1.0 / 60);
            var watch = Stopwatch.StartNew();
            game.Scene.PointerUp(p);
            var frames = 0;
            while (q.playAns[0] == before || q.playAns[0]?.Split(';').Length != 3)
            {
                var due = frame * ++frames;
                var wait = due - watch.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                game.Step();
                Require(watch.Elapsed.TotalSeconds < 20, "a score");
            }
            if (i > 0) // the first take warms the code paths
                times.Add(watch.Elapsed.TotalSeconds);
            game.Advance(0.5);
        }
        times.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "release to remark, 3 s take, {0} takes: median {1:F3} s, max {2:F3} s (of which the recorder's tail {3:F1} s)",
            times.Count, times[times.Count / 2], times[^1], SpeechButtonHandler.StopDelaySeconds));
    }

    private static void Require(bool ok, string what)
    {
        if (!ok)
            throw new InvalidOperationException("the benchmark did not reach " + what);
    }

    /// <summary>A course of one chapter whose pre-test starts with the travel-section speaking question.</summary>
    private static string MakeCourse(string root)
    {
        var packaged = Path.Combine(root, "assets", "course");
        var dir = Path.Combine(Path.GetTempPath(), "parley-bench-course-" + Environment.ProcessId);
        foreach (var folder in new[] { "Sounds", "icon", "VoiceData", "NonData" })
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(packaged, folder)))
                File.Copy(f, Path.Combine(dir, folder, Path.GetFileName(f)), overwrite: true);
        }
        var quest = string.Join(CourseText.QuestionSeparator,
            "q1|4|At the bookshop|where is the travel section;Ask:<n>Where is the travel section?;travel_section",
            "q2|3|Pick one|right;wrong;maybe");
        var trueAns = string.Join(CourseText.QuestionSeparator, "Say it", "right");
        var chapter = string.Join(CourseText.FieldSeparator, "7", "Bench Chapter", "video_one", "video_two", "<b>Bench</b>", quest, trueAns);
        File.WriteAllText(Path.Combine(dir, "Level1.txt"), "1\nOut and About\n" + chapter);
        return dir;
    }
}
