/*
 * Checks how the result panel counts, colours and words a score, and where its Continue button
 * leads. Most tests set process to the share of right answers, call Show and let time pass: each
 * fixed step adds about 0.01 to the bar until it reaches the share, and the percent text follows.
 * The last test reaches the panel by playing two-question chapters instead, because what Continue
 * does depends on the kind of test and its outcome.
 */
using Parley.Platform;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Tests.Quiz;

/// <summary>The result panel that counts up to the share of right answers.</summary>
[Collection("Game")]
public sealed class ResultDisplayTests
{
    /// <summary>
    /// Percentages are cut down, not rounded: 1 of 6 is 16.67 and shows 16%, 2 of 7 is 28.57 and
    /// shows 28%.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "0%", "Try again!")]
    [InlineData(1, 6, "16%", "Try again!")]
    [InlineData(2, 7, "28%", "Try again!")]
    [InlineData(2, 9, "22%", "Try again!")]
    [InlineData(2, 11, "18%", "Try again!")]
    [InlineData(3, 11, "27%", "Try again!")]
    [InlineData(2, 12, "16%", "Try again!")]
    [InlineData(3, 5, "60%", "Pass!")]
    [InlineData(7, 7, "100%", "Pass!")]
    public void The_panel_counts_up_to_exactly_the_saved_score_and_gives_its_verdict(int right, int questions, string finalText, string verdict)
    {
        using var game = QuizTestKit.OpenTest();
        var panel = QuizTestKit.Quiz.resultObj;
        var share = (float)right / questions;
        panel.process = share;
        panel.Show();
        Assert.Equal("0%", panel.scoreTxt.text);
        Assert.Equal(0, panel.processBar.fillAmount);
        // Verdict and colour are settled by Show, before the bar has moved. The limit is 0.59, so
        // 3 of 5 (0.6) passes.
        Assert.Equal(verdict, panel.resultTxt.text);
        Assert.Equal(share > 0.59f ? panel.resultColor[0] : panel.resultColor[1], panel.ResultBar.color);

        // Longer than the two seconds or so that a full bar takes, so every share has finished
        // counting.
        game.Advance(2.5);
        Assert.Equal(finalText, panel.scoreTxt.text);
        // The bar must stop on the share itself: 2/7 is no multiple of the 0.01 step, so stopping
        // at the last or next whole step would fail here.
        Assert.Equal(share, panel.processBar.fillAmount);
    }

    [Fact]
    public void A_full_bar_takes_about_two_seconds_and_ends_in_the_high_colour()
    {
        using var game = QuizTestKit.OpenTest();
        var panel = QuizTestKit.Quiz.resultObj;
        panel.process = 1;
        panel.Show();
        game.Advance(1.0);
        Assert.InRange(panel.processBar.fillAmount, 0.48f, 0.52f);
        Assert.Equal(panel.processColor[1], panel.processBar.color); // 0.5 is above 0.4: middle
        game.Advance(1.1);
        Assert.Equal("100%", panel.scoreTxt.text);
        Assert.Equal(1, panel.processBar.fillAmount);
        Assert.Equal(panel.processColor[0], panel.processBar.color);
    }

    [Fact]
    public void Counting_runs_on_the_fixed_step_and_restarts_each_time_the_panel_is_shown()
    {
        using var game = QuizTestKit.OpenTest();
        var panel = QuizTestKit.Quiz.resultObj;
        panel.process = 0.5f;
        panel.Show();
        // Calls the fixed step directly with no frames in between, which makes the count exact:
        // ten steps of 0.01 give 0.1.
        for (var i = 0; i < 10; i++)
            panel.FixedStep((float)FrameLoop.FixedDelta);
        Assert.Equal(0.1f, panel.processBar.fillAmount, 3);
        panel.Hide();
        panel.FixedStep((float)FrameLoop.FixedDelta);
        Assert.Equal(0.1f, panel.processBar.fillAmount, 3); // hidden: nothing counts
        panel.Show();
        Assert.Equal(0, panel.processBar.fillAmount);
        Assert.Equal("0%", panel.scoreTxt.text);
    }

    [Fact]
    public void A_failed_pre_test_leaves_from_the_result_and_a_passed_post_test_reviews_from_the_start()
    {
        using (var game = QuizTestKit.OpenCustom([new(3, "Pick one", "right;wrong"), new(3, "Again", "yes;no")]))
        {
            var q = QuizTestKit.Quiz;
            // A choice question lets the learner go on without an answer, so both questions count
            // as wrong and the pre-test fails with 0 of 2.
            QuizTestKit.Next(game);
            game.Tap(q.nextBtn.node.path);
            Assert.Equal("Back to lessons", game.TextOf(q.root.Find("Result/Card/Buttons/Continue")!.path));
            game.Tap(q.root.Find("Result/Card/Buttons/Continue")!.path);
            Assert.Equal(State.Content, Controller.instate.state);
        }
        using (var game = QuizTestKit.OpenCustom([new(3, "Pick one", "right;wrong"), new(3, "Again", "yes;no")], content: 4))
        {
            var q = QuizTestKit.Quiz;
            // The option is found by its number, not its place on screen; number 0 is the one
            // written first in the answer text, here "right" and then "yes".
            game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
            QuizTestKit.Next(game);
            game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
            game.Tap(q.nextBtn.node.path);
            QuizTestKit.WaitBuilt(game);
            Assert.True(q.getItemsPanel.activeSelf);
            // The reward panel comes up first after a passed post-test and has to be closed before
            // the result's buttons are used.
            game.Tap(q.root.Find("Reward/Card/Close")!.path);
            Assert.Equal("Review answers", game.TextOf(q.root.Find("Result/Card/Buttons/Continue")!.path));
            game.Tap(q.root.Find("Result/Card/Buttons/Continue")!.path);
            QuizTestKit.WaitBuilt(game);
            Assert.Equal(State.Game, Controller.instate.state);
            Assert.Equal(0, q.questNo);
            Assert.Equal("Next", q.nextbtnTxt.text);
            Assert.False(q.resultObj.isShown);
        }
    }
}
