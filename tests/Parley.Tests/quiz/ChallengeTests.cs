/*
 * Plays the timed challenge through the user interface and checks its score, clock, ending, stored
 * result and leaderboard row. AccountInChallenge brings a signed-in account from the menu to the
 * first built question, AnswerRight solves whatever question the random order brings up, and
 * pressing Next with nothing filled in ends the run. Results reach the server asynchronously, so
 * tests call WaitSent before they read the store through Stored. The quiz and controllers are
 * static instances of the running game, which is why the class belongs to the "Game" collection
 * and each test disposes its game.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Quiz;
using Parley.Quiz.Kinds;
using Parley.Shell;
using Parley.Tests.Online;

namespace Parley.Tests.Quiz;

/// <summary>The timed challenge played headless by an account against the in-process course server.</summary>
[Collection("Game")]
public sealed class ChallengeTests
{
    /// <summary>
    /// Screenshots go to the temp folder for a person to look at; no assertion reads them back.
    /// </summary>
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "parley-challenge-shots");

    // Five word questions of all four kinds, and a speaking question that must never be asked.
    internal static readonly TestQuestion[] Level =
    [
        new(0, "(1);(2);(3);.", "I;am;fine"),
        new(1, "A small (1) please", "cup"),
        new(4, "Say it", "a_refund;3;a refund"),
        new(2, "We have (1) out of (2) today", "sold;paper;bought"),
        new(3, "Pick the right one", "right;wrong;maybe"),
        new(3, "Which is it?", "yes;no"),
    ];

    /// <summary>
    /// Read afresh on each use, so it follows the game that is running now and holds no instance
    /// from an earlier test.
    /// </summary>
    private static GameController Quiz => GameController.instate;

    /// <summary>
    /// Walks from the menu through the level list and the how-to panel into a running challenge,
    /// and returns once the first question is built. A given courseDir wins over questions, and
    /// with neither the course is made from Level. The seed fixes the random draws, so a run can be
    /// repeated. The caller owns the game and must dispose it.
    /// </summary>
    internal static HeadlessGame AccountInChallenge(string name, int seed = 1, TestQuestion[]? questions = null, string? courseDir = null)
    {
        var game = QuizTestKit.AccountOnMenu(name, new HeadlessOptions { CourseDir = courseDir ?? QuizTestKit.CourseWith(questions ?? Level), Seed = seed });
        game.Tap("Menu/Scroll/Content/LevelList/Challenge");
        game.Step();
        Assert.Equal(State.Challenge, Controller.instate.state);
        game.Tap("Challenge/Scroll/Content/LevelList/1");
        Assert.True(game.Get("Challenge/HowTo").activeSelf);
        game.Tap("Challenge/HowTo/Card/Buttons/Start");
        // Tapping the level only opened the instructions; it is the Start button that changes the
        // state and begins the run.
        Assert.Equal(State.ChallengeGame, Controller.instate.state);
        Assert.False(game.Get("Challenge/HowTo").activeSelf);
        QuizTestKit.WaitBuilt(game);
        return game;
    }

    /// <summary>Puts the right answer of the question on screen and presses Next.</summary>
    private static void AnswerRight(HeadlessGame game)
    {
        var q = Quiz;
        // questNo counts positions in the play order, and challengeQuestList turns a position into
        // an index of the question arrays. With the order 3,0,4,1,2 and questNo 0, the question on
        // screen is number 3.
        var i = q.challengeQuestList[q.questNo];
        // A word-blanks pool also holds a wrong word that belongs in no blank.
        var answers = QuestionKinds.Of(q.questGameType[i]).Key(q.questionData[i], q.ansData[i]).Split(';');
        switch (q.questGameType[i])
        {
            // Each tapped word goes into the first empty blank, so tapping the key in its own
            // order fills the blanks correctly.
            case CourseText.SentenceReorder or CourseText.WordBlanks:
                QuizTestKit.TapWords(game, answers);
                break;
            case CourseText.SpellingBlanks:
                // Spelling pools hold single letters, so "cup" is tapped as c, u, p. Each letter
                // is looked up anew, because a placed letter has left the pool and a repeated one
                // needs another item.
                foreach (var c in string.Concat(answers))
                    game.Tap(QuizTestKit.PoolItem(c.ToString()).node.path);
                break;
            case CourseText.MultipleChoice:
                // The option's no is its index in the answer text, where the right option comes
                // first, so 0 finds it wherever the shuffle put it.
                game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
                break;
        }
        QuizTestKit.Next(game);
    }

    /// <summary>
    /// Reads the account's results straight from the server's store, so a test sees what was saved
    /// and not what the client believes it sent. The account must exist there already.
    /// </summary>
    private static async Task<List<(long level, long score, double seconds)>> Stored(HeadlessGame game)
    {
        var store = game.Server!.Store;
        var me = (await store.FindUserByNameAsync(DataController.instate.user.name))!;
        return (await store.GetChallengeScoresAsync(me.id)).Select(s => (s.level, s.score, s.seconds)).ToList();
    }

    /// <summary>
    /// Runs frames until no request is pending, with a limit of 20 so that a stuck request fails
    /// the test. Without this wait the store could be read before the result arrives.
    /// </summary>
    private static void WaitSent(HeadlessGame game) =>
        Assert.True(game.RunUntil(() => DataController.instate.RequestsRunning == 0, 20), "the result was not sent");

    [Fact]
    public async Task A_challenge_ends_on_the_first_wrong_answer_and_its_result_ranks_on_the_leaderboard()
    {
        using var game = AccountInChallenge("Rosa");
        var q = Quiz;
        Assert.True(q.isGame);
        Assert.Equal(5, q.questionCount);
        // The order indexes the questions left after the speaking one is dropped. It therefore
        // runs from 0 to 4, although Level has six entries with the speaking question at index 2.
        Assert.Equal([0, 1, 2, 3, 4], q.challengeQuestList.Order());
        Assert.DoesNotContain(CourseText.SpeakTargetWords, q.questGameType);
        Assert.True(q.challenge_Timer_obj.activeInHierarchy);
        Assert.True(Controller.instate.isAudio_Pause);
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "challenge-running.png"));

        game.Advance(2.5);
        AnswerRight(game);
        Assert.Equal(1, q.challenge_Score);
        Assert.Equal("1", game.TextOf("Game/Scroll/Content/ChallengeClock/Score"));
        game.Advance(3);
        AnswerRight(game);
        Assert.Equal(2, q.challenge_Score);
        Assert.Equal(2, q.questNo);
        Assert.Equal(ClockText.Format(q.challenge_Time), q.challenge_Timer_txt.text);
        // The two advances alone make 2.5 + 3 = 5.5 seconds; the remaining 1.5 leave room for the
        // frames spent on taps and on building questions.
        Assert.InRange(q.challenge_Time, 5.5f, 7f);

        // An empty answer is a wrong one.
        QuizTestKit.Next(game);
        Assert.True(q.isFinish);
        Assert.Equal(ChallengeEnd.WrongAnswer, q.challengeEnd);
        Assert.Equal(2, q.challenge_Score);
        Assert.True(q.timesUpObj.activeSelf);
        Assert.Equal(GameController.WrongAnswerText, game.TextOf("Game/TimesUp/Label"));
        // Kept so that the later checks can show that the clock, the result panel and the stored
        // record all hold the time of the ending.
        var time = q.challenge_Time;
        // The level is counted from 0 in the record, whereas the button in the level list is named
        // "1".
        Assert.Equal((0, 2, time), (q.sentChallengeRecord!.level, q.sentChallengeRecord.score, q.sentChallengeRecord.time));

        // Next is gone after the end, and a Next that still arrives changes nothing; the clock has stopped.
        Assert.False(q.nextBtn.node.activeSelf);
        // Called directly because the hidden button can no longer be tapped.
        q.onNext();
        // The notice with the reason stays up for about a second and then gives way to the result
        // panel, so 1.1 seconds are enough to pass from one to the other.
        game.Advance(1.1);
        Assert.Equal(2, q.challenge_Score);
        Assert.Equal(time, q.challenge_Time);
        Assert.False(q.timesUpObj.activeSelf);
        Assert.True(q.challengeRecord_Obj!.activeSelf);
        Assert.Equal(ClockText.Format(time), q.challenge_Result_time_txt.text);
        Assert.Equal("2", q.challenge_Result_Score_txt.text);
        Assert.Equal(GameController.WrongAnswerText, game.TextOf("Game/ChallengeRecord/Card/Banner/Reason"));
        game.Screenshot(Path.Combine(ShotDir, "challenge-result.png"));

        WaitSent(game);
        // The time is a float on the client and a double in the store; it is widened here and must
        // match exactly, with no rounding on the way.
        Assert.Equal([(0L, 2L, (double)time)], await Stored(game));

        // Two others around Rosa: she ranks second.
        await LeaderboardTests.AddPlayer(game.Server!.Store, "Ahmed", (0, 4, 80.0));
        // This player has the shortest time of the three but just one point, so a third place
        // shows that the score outranks the time.
        await LeaderboardTests.AddPlayer(game.Server!.Store, "林美", (0, 1, 12.5));
        game.Tap("Game/ChallengeRecord/Card/Buttons/Leave");
        Assert.Equal(State.Challenge, Controller.instate.state);
        game.Step();
        Assert.False(q.challenge_Timer_obj.activeInHierarchy);
        Assert.False(q.challengeRecord_Obj.activeSelf);
        Controller.instate.OnBack();
        game.Step();
        game.Tap("ButtonBar/Ranking");
        game.Step();
        // The rows can be read once the last fetch is done and the loading flag is down; checking
        // earlier might find an unfilled list.
        Assert.True(game.RunUntil(() => RatingController.instate.lastFetch is { request.isDone: true } && !Controller.instate.isLoading, 20));
        game.Step();
        var rows = RatingController.instate.ratingObjList.Select(r => (r.no_txt.text, r.name_txt.text, r.score_txt.text, r.time_txt.text)).ToList();
        // The clock text is minutes, seconds and milliseconds, so 80.0 seconds read "01:20:000"
        // and 12.5 read "00:12:500".
        Assert.Equal([("1", "Ahmed", "4", "01:20:000"), ("2", "Rosa", "2", ClockText.Format(time)), ("3", "林美", "1", "00:12:500")], rows);
        Assert.Equal("Your Record\nScore: 2 Time: " + ClockText.Format(time), RatingController.instate.recordTxt.text);
    }

    [Fact]
    public async Task Every_answer_right_ends_after_the_last_question_with_the_full_score()
    {
        using var game = AccountInChallenge("Ivo", seed: 7);
        var q = Quiz;
        for (var i = 0; i < 5; i++)
        {
            // Tested before each answer, so the run is shown to go on through four right answers
            // and to end only with the fifth.
            Assert.False(q.isFinish);
            game.Advance(1);
            AnswerRight(game);
        }
        Assert.True(q.isFinish);
        Assert.Equal(ChallengeEnd.AllAnswered, q.challengeEnd);
        Assert.Equal(5, q.challenge_Score);
        Assert.True(q.timesUpObj.activeSelf);
        Assert.Equal(GameController.AllAnsweredText, game.TextOf("Game/TimesUp/Label"));
        game.Advance(1.1);
        Assert.Equal("5", q.challenge_Result_Score_txt.text);
        WaitSent(game);
        var stored = Assert.Single(await Stored(game));
        Assert.Equal((0L, 5L), (stored.level, stored.score));
        // Five advances of one second give the lower bound, and the taps and builds between them
        // add the rest.
        Assert.InRange(stored.seconds, 5, 8);
    }

    [Fact]
    public async Task The_end_of_the_120_seconds_sends_what_was_scored_and_the_clock_ran_through_a_pause()
    {
        using var game = AccountInChallenge("Ana", seed: 3);
        var q = Quiz;
        for (var i = 0; i < 3; i++)
            AnswerRight(game);
        // A tutorial page pauses the countdown; the clock goes on.
        q.OnPuase();
        game.Advance(5);
        q.OffPuase();
        // answerTime stands still during the pause while challenge_Time goes on, so the two clocks
        // now differ by the 5 seconds just advanced.
        Assert.InRange(q.challenge_Time - q.answerTime, 4.9f, 5.1f);
        // A hundred seconds of play pass on both clocks alike, then the frames run to the end.
        q.answerTime += 100;
        // Raising both clocks by the same amount keeps their difference of 5 and saves running a
        // hundred seconds of frames.
        q.challenge_Time += 100;
        Assert.True(game.RunUntil(() => q.isFinish, 30));
        Assert.Equal(ChallengeEnd.TimeUp, q.challengeEnd);
        Assert.Equal(GameController.TimesUpText, game.TextOf("Game/TimesUp/Label"));
        Assert.Equal(3, q.challenge_Score);
        // The limit is measured on answerTime. When that reaches 120, challenge_Time has the 5
        // paused seconds on top and stands near 125.
        Assert.InRange(q.challenge_Time, 124.9f, 125.2f);
        game.Advance(1.1);
        Assert.True(q.challengeRecord_Obj!.activeSelf);
        WaitSent(game);
        var stored = Assert.Single(await Stored(game));
        // The stored seconds come from the clock that includes the pause, so a result can be
        // longer than the 120-second limit.
        Assert.Equal((0L, 3L, (double)q.challenge_Time), stored);
    }

    [Fact]
    public async Task A_wrong_first_answer_scores_0_and_sends_nothing()
    {
        using var game = AccountInChallenge("Noor", seed: 5);
        var q = Quiz;
        // Nothing has been placed or chosen, so this counts as a wrong answer whichever question
        // the order put first.
        QuizTestKit.Next(game);
        Assert.True(q.isFinish);
        Assert.Equal(0, q.challenge_Score);
        Assert.Null(q.sentChallengeRecord);
        game.Advance(1.1);
        Assert.Equal("0", q.challenge_Result_Score_txt.text);
        // No wait is needed before the store is read: with a score of 0 no request was started at
        // all.
        Assert.Equal(0, DataController.instate.RequestsRunning);
        Assert.Empty(await Stored(game));
    }

    [Fact]
    public async Task Leaving_a_running_challenge_asks_first_and_hands_nothing_over_and_a_restart_begins_afresh()
    {
        using var game = AccountInChallenge("Kai", seed: 11);
        var q = Quiz;
        AnswerRight(game);
        // Going back during a run opens the confirmation and leaves the state alone; only the
        // dialog's own Leave button ends the challenge.
        Controller.instate.OnBack();
        Assert.Equal(State.ChallengeGame, Controller.instate.state);
        Assert.True(q.backObj.activeSelf);
        Assert.Equal("Leave the challenge?", game.TextOf("Game/Leave/Card/Heading"));
        game.Tap("Game/Leave/Card/Buttons/Leave");
        Assert.Equal(State.Challenge, Controller.instate.state);
        Assert.False(q.isGame);
        // The challenge holds audio paused while it runs, so leaving must release that flag or the
        // rest of the app would stay paused.
        Assert.False(Controller.instate.isAudio_Pause);
        game.Advance(1);
        // One point had been scored by then, so the empty store comes from leaving and not from a
        // score of 0.
        Assert.Empty(await Stored(game));

        // Start again and play to the end; then restart from the result panel.
        game.Tap("Challenge/Scroll/Content/LevelList/1");
        game.Tap("Challenge/HowTo/Card/Buttons/Start");
        QuizTestKit.WaitBuilt(game);
        // Score and position must start from 0 again, since the same quiz object still carried the
        // point of the abandoned run.
        Assert.Equal(0, q.challenge_Score);
        Assert.Equal(0, q.questNo);
        AnswerRight(game);
        // An empty second answer ends this run with one point, which is enough for a result to be
        // sent.
        QuizTestKit.Next(game);
        game.Advance(1.1);
        Assert.True(q.challengeRecord_Obj!.activeSelf);
        game.Tap("Game/ChallengeRecord/Card/Buttons/Restart");
        QuizTestKit.WaitBuilt(game);
        Assert.False(q.isFinish);
        Assert.False(q.challengeRecord_Obj.activeSelf);
        Assert.Equal((0, 0), (q.challenge_Score, q.questNo));
        // A clock that carried on from the finished run would already be past this bound, as the
        // result panel alone took 1.1 seconds to come up.
        Assert.InRange(q.challenge_Time, 0, 0.5f);
        WaitSent(game);
        // Three runs were started, but only the second was played to its end: the first was left
        // and the third has just begun.
        Assert.Single(await Stored(game));
    }

    [Fact]
    public void Every_play_order_is_about_as_likely_as_any_other()
    {
        // Three word questions: six orders, each about a sixth of 1200 starts.
        using var game = AccountInChallenge("Eve", seed: 2, questions: [Level[0], Level[4], Level[5]]);
        var counts = new Dictionary<string, int>();
        for (var run = 0; run < 1200; run++)
        {
            // Draws a new order without going through the screens, which keeps 1200 starts cheap.
            // The random source runs on from start to start, so the orders differ.
            Quiz.SetupChallenge();
            var key = string.Join(",", Quiz.challengeQuestList);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three questions have 3 · 2 · 1 = 6 orders, and each must have come up at least once to
        // have a key here.
        Assert.Equal(6, counts.Count);
        // 200 expected each; the bounds are about five standard deviations wide.
        Assert.All(counts.Values, c => Assert.InRange(c, 135, 265));
    }

    [Fact]
    public void A_level_without_word_questions_is_not_offered_and_cannot_start()
    {
        // Level[2] is the speaking question, so nothing in this course can be asked in a
        // challenge.
        using var game = QuizTestKit.AccountOnMenu("Lee", new HeadlessOptions { CourseDir = QuizTestKit.CourseWith([Level[2]]) });
        game.Tap("Menu/Scroll/Content/LevelList/Challenge");
        game.Step();
        Assert.Equal(0, game.Get("Challenge/Scroll/Content/LevelList").childCount);
        Assert.True(game.Get("Challenge/Scroll/Content/None").activeSelf);
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "challenge-no-level.png"));

        // Started anyway (a stale button), it refuses instead of reading past the empty order.
        Controller.instate.OnPreChallenge(0);
        // Confirming is what would start the game. With an empty order it must leave the quiz
        // stopped, with Next hidden.
        Controller.instate.OnConfirmChallenge();
        game.Advance(1);
        Assert.False(Quiz.isGame);
        Assert.Empty(Quiz.challengeQuestList);
        Assert.False(Quiz.nextBtn.node.activeSelf);
    }

    [Fact]
    public void The_choice_screen_and_its_how_to_panel_describe_the_level()
    {
        using var game = QuizTestKit.AccountOnMenu("Bea", new HeadlessOptions { CourseDir = QuizTestKit.CourseWith(Level) });
        game.Tap("Menu/Scroll/Content/LevelList/Challenge");
        game.Step();
        Assert.Equal("Out and About", game.TextOf("Challenge/Scroll/Content/LevelList/1/Line"));
        // The count leaves out the speaking question, so it promises as many questions as a run
        // will ask.
        Assert.Equal("5 questions · 120 seconds", game.TextOf("Challenge/Scroll/Content/LevelList/1/Count"));
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "challenge-choice.png"));
        game.Tap("Challenge/Scroll/Content/LevelList/1");
        Assert.Equal("Level 1 challenge", game.TextOf("Challenge/HowTo/Card/Level"));
        Assert.Equal("5 questions in a random order.", game.TextOf("Challenge/HowTo/Card/Rules/Count/Text"));
        game.Screenshot(Path.Combine(ShotDir, "challenge-how-to.png"));
        game.Tap("Challenge/HowTo/Card/Buttons/NotNow");
        Assert.False(game.Get("Challenge/HowTo").activeSelf);
        Assert.Equal(State.Challenge, Controller.instate.state);
        // Dismissing the panel must not leave a quiz running behind the choice screen.
        Assert.False(Quiz.isGame);

        // Back with the instructions open closes them; back again leaves for the menu.
        game.Tap("Challenge/Scroll/Content/LevelList/1");
        // Back peels off one layer at a time, so two presses are needed here: one for the panel
        // and one for the screen.
        game.Press("Escape");
        Assert.False(game.Get("Challenge/HowTo").activeSelf);
        Assert.Equal(State.Challenge, Controller.instate.state);
        game.Press("Escape");
        Assert.Equal(State.Menu, Controller.instate.state);
    }

    [Fact]
    public void The_packaged_course_offers_every_level_and_a_test_quiz_shows_no_challenge_clock()
    {
        using var game = QuizTestKit.AccountOnMenu("Pia");
        Controller.instate.OnChallenge();
        game.Step();
        // One child per level proves that each packaged level has at least one question a
        // challenge can ask.
        Assert.Equal(DataController.instate.levels.Count, game.Get("Challenge/Scroll/Content/LevelList").childCount);
        Controller.instate.OnBack();
        game.Step();
        QuizTestKit.EnterTest(game, 0, 0, 0);
        Assert.False(Quiz.challenge_Timer_obj.activeInHierarchy);
        // Tests and challenges share this dialog, so its heading must be set for the mode being
        // played; in a challenge it reads "Leave the challenge?".
        Assert.Equal("Leave this test?", game.TextOf("Game/Leave/Card/Heading"));
    }
}
