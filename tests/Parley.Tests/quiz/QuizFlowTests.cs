/*
 * Plays quizzes in a headless game: each test opens one, moves it on with taps, drags and
 * simulated time, and reads the outcome from the quiz's public state. The quiz and the controllers
 * are reached through static members, so the tests share one collection, which keeps them from
 * running side by side. A press of Next starts building the following question and the quiz is
 * loading meanwhile, so a test must wait for the build before it touches that question. Submitting
 * the last question checks the answers and turns the same quiz into its review.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Tests.Quiz;

/// <summary>Running a test: stepping with Next, the countdown, the leave confirmation, the first-time tutorials, review paging.</summary>
[Collection("Game")]
public sealed class QuizFlowTests
{
    private const string E = QuizTestKit.Empty;

    /// <summary>
    /// The numbered parts become blanks and the bare "." a fixed slot, so this opens as three empty
    /// slots and a full stop. The stored answer covers the blanks only: I;am;fine.
    /// </summary>
    private static readonly TestQuestion Reorder = new(0, "(1);(2);(3);.", "I;am;fine", "<color=#66CF57>I am fine.</color>");
    /// <summary>
    /// An option's no is its place in the semicolon list, so the tests find the right one by no ==
    /// 0.
    /// </summary>
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe", "right");

    [Fact]
    public void A_whole_pre_test_is_played_by_taps_and_drags_from_opening_to_submit()
    {
        using var game = QuizTestKit.OpenTest();
        var q = QuizTestKit.Quiz;
        Assert.True(q.isGame);
        Assert.Equal(0, q.PreOrPostTask);
        Assert.Equal(7, q.questionCount);
        Assert.Equal("Question 1", q.QuestNoTxt.text);
        Assert.Equal("Sentence Reorder", q.QuestTypeTxt.text);

        // 1: sentence reorder, by taps in the right order.
        QuizTestKit.TapWords(game, "Do;you;have;it;in;paperback".Split(';'));
        Assert.Equal(["Do", "you", "have", "it", "in", "paperback", "?"], QuizTestKit.SlotTexts());
        Assert.Empty(QuizTestKit.Pool());
        QuizTestKit.Next(game);
        Assert.Equal("Do;you;have;it;in;paperback", q.playAns[0]);

        // 2: spelling, each letter dragged onto its slot.
        Assert.Equal("Fill in the blanks with correct spelling", game.TextOf(q.QuestTypeTxt.node.path));
        var word = "guidebook";
        // Each letter is looked up afresh because guidebook has two o's: once the first is placed,
        // the same lookup has to find the other. Slot i can stand for letter i because this
        // question has no fixed slots.
        for (var i = 0; i < word.Length; i++)
            game.Drag(QuizTestKit.PoolItem(word[i].ToString()).node.path, q.myQuestItem[i].node.path);
        Assert.Equal(word.Select(c => c.ToString()), QuizTestKit.SlotTexts());
        QuizTestKit.Next(game);
        Assert.Equal("g;u;i;d;e;b;o;o;k", q.playAns[1]);

        // 3: word blanks, one dragged and the others tapped.
        var blanks = q.myQuestItem.Where(s => !s.isLock).ToList();
        // The fixed words sit in the same list as the blanks, so the blanks have to be picked out
        // by isLock.
        Assert.Equal(4, blanks.Count);
        game.Drag(QuizTestKit.PoolItem("guidebook").node.path, blanks[0].node.path);
        // The drag has filled the first blank, so the taps fill the other three from left to
        // right.
        QuizTestKit.TapWords(game, ["order", "paperback", "till"]);
        QuizTestKit.Next(game);
        Assert.Equal("guidebook;order;paperback;till", q.playAns[2]);

        // 4: multiple choice, the right option tapped.
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        QuizTestKit.Next(game);
        // Only the end is compared: the stored choice has a lead before the option's text, which
        // this test leaves open.
        Assert.EndsWith(". She's going to Edinburgh next month.", q.playAns[3]);

        // 5: reorder answered wrongly; 6: a wrong option.
        QuizTestKit.TapWords(game, "send;We'll;you;a;text;when;it;arrives".Split(';'));
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 2).node.path);
        QuizTestKit.Next(game);

        // 7: the speaking question holds Next back until something is recorded or the time is up.
        Assert.Equal("Submit", q.nextbtnTxt.text);
        game.Tap(q.nextBtn.node.path);
        Assert.False(q.isFinish);
        // questNo counts from 0, so 6 is still the seventh question.
        Assert.Equal(6, q.questNo);
        // answerTime counts the seconds used, not those left. Setting it to totalAnsTime ends the
        // countdown without playing it through, and the two frames after it let the quiz notice
        // before Next is tapped.
        q.answerTime = q.totalAnsTime;
        game.Step(2);
        game.Tap(q.nextBtn.node.path);
        game.Step();

        Assert.True(q.isFinish);
        Assert.False(q.nextBtn.node.activeSelf);
        // Four word questions right and the speaking question, which always counts: 5 of 7.
        Assert.Equal(500f / 7, q.score, 3);
        // The speaking question's record is false although it counts towards the score, so the
        // score does not follow from these flags: four of seven would give about 57.
        Assert.Equal([true, true, true, true, false, false, false], q.gameRecords.data.Select(r => r.iscorrect));
        // 500 / 7 is 71.43 and the stored score is the whole number 71. The last argument is the
        // content number, 0 for this pre-test and 4 for a post-test.
        Assert.Equal(71, DataController.instate.GetContentRecordScore(0, 0, 0));
        Assert.True(q.resultObj.isShown);
    }

    [Fact]
    public void The_countdown_drains_changes_colour_and_runs_out_once_without_moving_on()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        // Whole seconds left, truncated: 119 once the first frame of the question has passed.
        Assert.InRange(q.answerTime, 0.3f, 0.5f);
        Assert.Equal("119", q.timeTxt.text);
        Assert.Equal(QuizView.TimerColors[0], q.timeBar.color);
        Assert.True(q.timerObj.activeInHierarchy);

        // Taking off the time already used lands on 36.5 s elapsed, however many frames the
        // opening took.
        game.Advance(36.5 - q.answerTime); // 83.5 s left: 69.6 %
        Assert.Equal(QuizView.TimerColors[1], q.timeBar.color);
        Assert.InRange(q.timeBar.fillAmount, 0.68f, 0.70f);
        game.Advance(72); // 11.5 s left: under 20 %
        Assert.Equal(QuizView.TimerColors[2], q.timeBar.color);
        Assert.Equal("11", q.timeTxt.text);
        Assert.False(q.timesUpObj.activeSelf);

        // 108.5 + 12 is 120.5 s, half a second past the end, so frame rounding cannot leave the
        // countdown just short.
        game.Advance(12);
        Assert.True(q.timesUpObj.activeSelf);
        Assert.Equal("0", q.timeTxt.text);
        Assert.Equal(0, q.timeBar.fillAmount);
        game.Advance(5);
        Assert.Equal(0, q.questNo);
        Assert.False(q.isFinish);

        // Still answerable; Next hides the notice and the next question starts at 120.
        QuizTestKit.TapWords(game, ["I", "am", "fine"]);
        QuizTestKit.Next(game);
        Assert.Equal(1, q.questNo);
        Assert.False(q.timesUpObj.activeSelf);
        Assert.InRange(q.answerTime, 0, 0.5f);
        Assert.Equal("119", q.timeTxt.text);
        Assert.Equal("I;am;fine", q.playAns[0]);
    }

    [Fact]
    public void The_alert_sounds_once_when_the_time_runs_out()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        var mixer = game.Game.mixer;
        game.Advance(119.0 - q.answerTime);
        Assert.False(mixer.AnyPlaying); // the music is paused during a test, nothing else sounds
        var frames = new List<(bool notice, bool sound)>();
        // Six seconds at 60 frames each, starting one second before the end: the notice is due
        // near frame 60, hence the range 55 to 65, and about five seconds remain for the alert to
        // end and stay silent.
        for (var i = 0; i < 6 * 60; i++)
        {
            game.Step();
            frames.Add((q.timesUpObj.activeSelf, mixer.AnyPlaying));
        }
        var first = frames.FindIndex(f => f.notice);
        Assert.InRange(first, 55, 65);
        Assert.All(frames.Skip(first), f => Assert.True(f.notice));
        Assert.All(frames.Take(first), f => Assert.False(f.sound));
        // One alert: the sound starts with the notice, ends, and does not come back.
        Assert.True(frames[first].sound);
        var end = frames.FindIndex(first, f => !f.sound);
        // FindIndex gives -1 if the sound never stops, so this fails for an endless alert too.
        Assert.True(end > first);
        Assert.All(frames.Skip(end), f => Assert.False(f.sound));
    }

    [Fact]
    public void The_countdown_stands_still_while_a_tutorial_page_is_open()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        q.OnPuase();
        var before = q.answerTime;
        game.Advance(30);
        // Exact equality: not even one frame may be added during the pause.
        Assert.Equal(before, q.answerTime);
        Assert.Equal("119", q.timeTxt.text);
        q.OffPuase();
        game.Advance(30);
        // About 30.4 s are used by now, leaving 89.6, which is cut to 89. Had the pause counted,
        // this would read 59.
        Assert.Equal("89", q.timeTxt.text);
    }

    [Fact]
    public void Leaving_a_running_test_asks_first_and_a_second_leave_goes_to_the_contents()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        game.Tap("Back");
        Assert.Equal(State.Game, Controller.instate.state);
        Assert.True(q.backObj.activeSelf);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-quiz-leave.png"));

        game.Tap(q.root.Find("Leave/Card/Buttons/Stay")!.path);
        Assert.False(q.backObj.activeSelf);
        Assert.Equal(State.Game, Controller.instate.state);

        // Escape has to raise the same confirmation as the Back button.
        game.Press("Escape");
        Assert.True(q.backObj.activeSelf);
        game.Tap(q.root.Find("Leave/Card/Buttons/Leave")!.path);
        Assert.Equal(State.Content, Controller.instate.state);
        Assert.False(q.isGame);
        Assert.False(q.backObj.activeSelf);
        // An abandoned test stores no score; the lookup gives -1, which cannot be mistaken for a
        // result of 0.
        Assert.Equal(-1, DataController.instate.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void In_review_mode_the_first_leave_leaves()
    {
        using var game = QuizTestKit.OpenCustom([Choice]);
        // A choice question may be passed unanswered, and as it is the only one, this press
        // submits.
        QuizTestKit.Next(game);
        Assert.True(QuizTestKit.Quiz.isFinish);
        Controller.instate.OnBack();
        Assert.Equal(State.Content, Controller.instate.state);
    }

    [Fact]
    public void One_question_reads_Next_and_its_first_press_saves_and_checks()
    {
        using var game = QuizTestKit.OpenCustom([Choice]);
        var q = QuizTestKit.Quiz;
        // The label does not tell what the press does: a lone question reads Next, the last of
        // several reads Submit, and both submit.
        Assert.Equal("Next", q.nextbtnTxt.text);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        game.Tap(q.nextBtn.node.path);

        Assert.True(q.isFinish);
        Assert.False(q.nextBtn.node.activeSelf);
        Assert.Equal(100, q.score);
    }

    [Fact]
    public void Two_questions_read_Submit_after_the_first_Next_and_previous_appears_only_in_review()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        Assert.Equal("Next", q.nextbtnTxt.text);
        QuizTestKit.Next(game);
        Assert.Equal("Submit", q.nextbtnTxt.text);
        Assert.False(q.backBtn.node.activeSelf);
        game.Tap(q.nextBtn.node.path);
        Assert.True(q.isFinish);
        Assert.True(q.backBtn.node.activeSelf);
    }

    [Fact]
    public void Review_paging_shows_next_and_previous_where_they_lead_somewhere_and_never_checks_again()
    {
        // Content 4 makes this a post-test, and it is answered all right because the way through
        // Reward and Continue below follows a pass.
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice], content: 4);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["I", "am", "fine"]);
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        QuizTestKit.Next(game);
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        game.Tap(q.nextBtn.node.path);
        Assert.Equal(100, q.score);
        QuizTestKit.WaitBuilt(game);

        // A passed post-test: the result leads into the review from the start.
        game.Tap(q.root.Find("Reward/Card/Close")!.path);
        game.Tap(q.root.Find("Result/Card/Buttons/Continue")!.path);
        QuizTestKit.WaitBuilt(game);
        Assert.Equal(0, q.questNo);
        Assert.False(q.backBtn.node.activeSelf);
        Assert.Equal("<color=#66CF57>I am fine.</color>", q.TrueAnsTxt.text);
        Assert.True(q.correctAnsObj.activeSelf);
        // The review builds no answer items here, so there are no words left to place.
        Assert.Empty(q.myAnsItem);

        QuizTestKit.Next(game);
        Assert.True(q.backBtn.node.activeSelf);
        Assert.Equal("Next", q.nextbtnTxt.text);
        QuizTestKit.Next(game);
        Assert.False(q.nextBtn.node.activeSelf);
        game.Tap(q.backBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        Assert.True(q.nextBtn.node.activeSelf);
        // The second question reads Next again, although another one follows only in review and
        // nothing is left to submit.
        Assert.Equal("Next", q.nextbtnTxt.text);

        // At the last question again: Next only hides itself.
        var answers = q.playAns.ToArray();
        // The answers are compared with a copy, the records by identity: a second check that built
        // new records would be caught even if their contents were equal.
        var records = q.gameRecords;
        QuizTestKit.Next(game);
        Controller.instate.OnBack(); // nothing pending: the review leaves at once
        Assert.Equal(State.Content, Controller.instate.state);
        Assert.Equal(answers, q.playAns);
        Assert.Same(records, q.gameRecords);
        Assert.Equal(100, DataController.instate.GetContentRecordScore(0, 0, 4));
    }

    [Fact]
    public void Next_pressed_twice_within_the_build_advances_only_once()
    {
        // With three questions a wrongly accepted second press would show as questNo 2, not as a
        // submit.
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice]);
        var q = QuizTestKit.Quiz;
        game.Tap(q.nextBtn.node.path);
        Assert.True(q.isLoading);
        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        Assert.Equal(1, q.questNo);
    }

    [Fact]
    public void A_new_quiz_starts_from_scratch()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["I"]);
        game.Advance(10);
        // The first Back only raises the confirmation; the second, with it open, leaves.
        game.Tap("Back");
        game.Tap("Back");
        Assert.Equal(State.Content, Controller.instate.state);
        game.Tap("Content/Stack/PreTest/Start");
        QuizTestKit.WaitBuilt(game);

        Assert.Equal(0, q.questNo);
        Assert.All(q.playAns, Assert.Null);
        // Assert.All also passes on an empty array, so the length has to be checked as well.
        Assert.Equal(2, q.playAns.Length);
        Assert.Equal([E, E, E, "."], QuizTestKit.SlotTexts());
        // Ten seconds were played before leaving, so a countdown carried over would fall outside
        // this range.
        Assert.InRange(q.answerTime, 0, 1);
        Assert.False(q.isFinish);
    }
}
