/*
 * Plays two packaged tests and one made-up chapter in the headless game and saves a PNG at each
 * notable state, such as a drag in progress, a running recording or the reward panel. Captures go
 * through Shot, which steps a frame, measures the shown texts against their boxes, and only then
 * writes the picture and checks its size. The pictures are not compared with stored ones, so a
 * changed look fails only through overflowing text or a tiny file. Steps build on each other: each
 * picture needs the state left by the moves before it.
 */
using System.Numerics;
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>Renders every quiz screen to PNG files and checks that no shown text runs out of its box.</summary>
[Collection("Game")]
public sealed class QuizScreenshotTests
{
    /// <summary>
    /// The folder name is fixed, so a later run writes to the same paths, and the pictures stay
    /// there after the test for a person to look at.
    /// </summary>
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "parley-quiz-shots");

    private static void Shot(HeadlessGame game, string name)
    {
        Directory.CreateDirectory(ShotDir);
        // Moves the game on by one frame, so taps made just before the call are in the layout that
        // is measured and drawn.
        game.Step();
        AssertNothingClipped(game);
        var path = Path.Combine(ShotDir, name + ".png");
        game.Screenshot(path);
        Assert.True(new FileInfo(path).Length > 10_000, name + " looks empty");
    }

    /// <summary>Every shown text of the quiz screen and its panels fits its rectangle (single lines in width, wrapped ones in height).</summary>
    private static void AssertNothingClipped(HeadlessGame game)
    {
        var metrics = game.Scene.textMetrics;
        foreach (var text in QuizTestKit.Quiz.root.GetInChildren<Text>())
        {
            var node = text.node;
            // Texts on hidden panels and blank texts, such as empty slots, have nothing on screen
            // that could be cut off.
            if (!node.activeInHierarchy || text.text.Length == 0 || text.text.Trim().Length == 0)
                continue;
            var layout = text.GetLayout(metrics, node.size.X);
            // One unit of slack: in a box 200 wide, a text of 201 passes and one of 201.5 fails.
            Assert.True(layout.size.X <= node.size.X + 1, $"'{text.text}' is {layout.size.X} wide in {node.size.X} at {node.path}");
            // The line box includes the spacing below the last line; a few units of it may hang out unseen.
            Assert.True(layout.size.Y <= node.size.Y + 8, $"'{text.text}' is {layout.size.Y} high in {node.size.Y} at {node.path}");
        }
    }

    [Fact]
    public void Every_quiz_screen_renders_finished()
    {
        // Content 4 is the post-test, which EnterTest unlocks by saving records for contents 0 to
        // 3 first.
        using var game = QuizTestKit.OpenTest(0, 0, 4);
        var q = QuizTestKit.Quiz;
        Shot(game, "1-reorder");
        QuizTestKit.TapWords(game, ["Do", "you", "have"]);
        Shot(game, "1-reorder-partly-answered");
        QuizTestKit.TapWords(game, ["it", "in", "paperback"]);
        QuizTestKit.Next(game);
        Shot(game, "2-spelling");
        var pool = QuizTestKit.Pool();
        // The word is "guidebook": g is placed by a tap, u by a drag, and the loop further down
        // taps the other seven letters. PoolItem searches the shown items anew for each letter, so
        // the second o finds the one still left.
        game.Tap(QuizTestKit.PoolItem("g").node.path);
        QuizTestKit.DragTo(game, QuizTestKit.PoolItem("u").node, q.myQuestItem[1].node.worldCenter + new Vector2(30, 40));
        Shot(game, "2-spelling-drag-in-progress");
        // DragTo leaves the pointer pressed for the picture; the release happens over the second
        // slot's centre, not at the offset point where the drag was shown.
        game.Scene.PointerUp(q.myQuestItem[1].node.worldCenter);
        game.Step();
        foreach (var c in "idebook")
            game.Tap(QuizTestKit.PoolItem(c.ToString()).node.path);
        _ = pool;
        QuizTestKit.Next(game);
        Shot(game, "3-blanks");
        QuizTestKit.TapWords(game, ["guidebook", "order", "paperback", "till"]);
        Assert.Equal(["maps"], QuizTestKit.PoolWords()); // the wrong word is left over
        Shot(game, "3-blanks-filled");
        QuizTestKit.Next(game);
        Shot(game, "4-choice");
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        Shot(game, "4-choice-selected");
        QuizTestKit.Next(game);
        // Questions five and six are answered without pictures, only to reach the speaking
        // question.
        QuizTestKit.TapWords(game, "We'll;send;you;a;text;when;it;arrives".Split(';'));
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        QuizTestKit.Next(game);
        Shot(game, "7-speaking");
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        var button = q.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!;
        // HoldRecord would release before a picture could be taken, so the press is made by hand:
        // 1.6 s, a picture, then 2.0 s, about 3.6 s in all.
        game.Scene.PointerDown(game.PointOf(button.path));
        game.Advance(1.6);
        Shot(game, "7-speaking-recording");
        game.Advance(2.0);
        game.Scene.PointerUp(button.worldCenter);
        game.Advance(0.5);
        Shot(game, "7-speaking-handing-over");
        Assert.True(game.RunUntil(() => q.playAns[6] is { } a && a.Split(';').Length == 3 && !Parley.Speech.AudioAnalyzerController.instate.isLoading, 30));
        game.Advance(0.2);
        Shot(game, "7-speaking-scored-with-plot");
        Assert.True(q.root.Find("Scroll/Content/Quest/Speak/Plot/Chart")!.activeInHierarchy);

        game.Tap("Back");
        Shot(game, "leave-confirmation");
        game.Tap(q.root.Find("Leave/Card/Buttons/Stay")!.path);
        q.answerTime = q.totalAnsTime;
        game.Step(2);
        Shot(game, "times-up");

        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        Assert.True(q.getItemsPanel.activeSelf);
        Shot(game, "reward");
        game.Tap(q.root.Find("Reward/Card/Close")!.path);
        // A full bar needs about two seconds, so 0.6 s catches the count on its way and the two
        // further seconds finish it.
        game.Advance(0.6);
        Shot(game, "result-counting");
        game.Advance(2);
        Shot(game, "result");
        game.Tap(q.root.Find("Result/Card/Buttons/Continue")!.path);
        QuizTestKit.WaitBuilt(game);
        for (var i = 0; i < 7; i++)
        {
            Shot(game, $"review-{i + 1}");
            // Seven pages need only six moves between them.
            if (i < 6)
                QuizTestKit.Next(game);
        }
    }

    [Fact]
    public void A_failed_test_review_and_a_broken_question_render_finished()
    {
        // This game is disposed before the next one opens, because QuizTestKit finds the quiz
        // through a single static instance.
        using (var game = QuizTestKit.OpenTest(1, 2, 0))
        {
            var q = QuizTestKit.Quiz;
            Shot(game, "level2-reorder");
            // Six expired questions lead to the seventh; the same steps after the loop let that
            // one expire too and submit the test with nothing answered.
            for (var i = 0; i < 6; i++)
            {
                q.answerTime = q.totalAnsTime;
                game.Step(2);
                QuizTestKit.Next(game);
            }
            q.answerTime = q.totalAnsTime;
            game.Step(2);
            game.Tap(q.nextBtn.node.path);
            QuizTestKit.WaitBuilt(game);
            Shot(game, "failed-result");
            game.Tap(q.root.Find("Result/Card/Buttons/Close")!.path);
            game.Tap(q.backBtn.node.path);
            QuizTestKit.WaitBuilt(game);
            Shot(game, "failed-review-choice");
        }
        // The first question has three numbered parts but only two answer words, so the screen
        // must cope with counts that do not match.
        using (var game = QuizTestKit.OpenCustom([new(0, "(1);(2);(3)", "only;two"), new(3, "Pick", "a;b")]))
            Shot(game, "broken-question");
    }
}
