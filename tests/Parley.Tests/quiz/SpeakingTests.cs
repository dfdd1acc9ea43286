/*
 * Follows a spoken answer from the press of the record button to the saved WAV file. A fixture is
 * fed to the headless microphone, HoldRecord presses and releases, and after a short delay the
 * take goes to the quiz's CheckSpeakAns and on to the analyser. An accepted take ends up in
 * playAns as "seconds;clip name;score", or without the last field when no score could be made. The
 * analysis runs on its own thread, so tests must wait for it before reading a score. Quiz,
 * recorder and analyser are reached through static instances, so one game has to be disposed
 * before the next starts.
 */
using System.Globalization;
using Parley.Content;
using Parley.Headless;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Quiz;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Tests.Quiz;

/// <summary>A clock stopped at one local date and time, for clip names.</summary>
internal sealed class FixedTime(DateTime local) : TimeProvider
{
    /// <summary>
    /// The given time is taken as UTC. A DateTime of kind Local would make this constructor throw
    /// on a machine whose offset is not zero; the tests pass times without a kind.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(local, TimeSpan.Zero);

    /// <summary>
    /// With UTC as the local zone, GetLocalNow returns the given wall time on every machine, so the
    /// expected clip names hold everywhere.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>Speaking questions: holding the record button, the hand-over, the stored answer and its score.</summary>
[Collection("Game")]
public sealed class SpeakingTests
{
    /// <summary>
    /// The answer text has three fields split by semicolons. The first is the sentence asked for,
    /// whose words also go into clip names; the third names the teaching clip in VoiceData and its
    /// reference data.
    /// </summary>
    private static readonly TestQuestion Speak = new(4, "At the bookshop", "Excuse me, where's the travel section?;Listen, then ask:<n>Excuse me, where's the travel section?;travel_section", "Say it");
    /// <summary>
    /// Follows the speaking question in the made-up chapters, so that Next has somewhere to go and
    /// does not submit the test at once.
    /// </summary>
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe", "right");

    private static GameController Q => QuizTestKit.Quiz;

    /// <summary>Frames until the stored answer of question <paramref name="i"/> has its score (real time allowed for the analysis thread).</summary>
    private static void WaitScored(HeadlessGame game, int i)
    {
        // An answer without a score has two fields, so three fields mean that the score has
        // arrived. A take that gets no score would run into the timeout here; tests of that case
        // need their own wait.
        Assert.True(game.RunUntil(() => Q.playAns[i] is { } a && a.Split(';').Length == 3 && !AudioAnalyzerController.instate.isLoading, 30), Q.playAns[i] ?? "no answer");
        game.Step(); // the overlay goes with the next frame
    }

    /// <summary>Moves through a packaged test by letting each question's time run out, up to the speaking question.</summary>
    private static void SkipTo(HeadlessGame game, int question)
    {
        while (Q.questNo < question)
        {
            // Puts the clock at its limit and gives the game two frames to notice, because an
            // unanswered question may refuse Next before its time is up. If the quiz is already at
            // or past the wanted question, the loop does nothing.
            Q.answerTime = Q.totalAnsTime;
            game.Step(2);
            QuizTestKit.Next(game);
        }
    }

    [Fact]
    public void A_speaking_question_is_played_end_to_end_with_a_real_take()
    {
        using var game = QuizTestKit.OpenTest();
        // The clock is set before the take is made, since its time becomes part of the clip name
        // checked below.
        Q.clock = new FixedTime(new DateTime(2024, 3, 5, 9, 7, 8));
        SkipTo(game, 6);
        Assert.Equal(CourseText.SpeakTargetWords, Q.gameType);
        // A take of 3.6 s must fit 0.6 to 3 times the teaching clip, whichever voice made it.
        Assert.InRange(Q.sampleTotalTime, 1.21f, 5.99f);

        Q.OnCallTeachAudio();
        Assert.True(Q.teach_audioSource.isPlaying);
        // Plays just past the clip's end to show that the teaching audio stops by itself.
        game.Advance(Q.sampleTotalTime + 0.2);
        Assert.False(Q.teach_audioSource.isPlaying);

        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        Assert.True(Controller.instate.isLoading); // the hand-over keeps the overlay up
        Assert.Equal(0, Q.speakStep);

        // Kept once speech was heard in it: seconds held, the clip name and the score.
        WaitScored(game, 6);
        var fields = Q.playAns[6]!.Split(';');
        Assert.InRange(float.Parse(fields[0], CultureInfo.InvariantCulture), 3.55f, 3.7f);
        // User, level, chapter and test, then the sentence without spaces and punctuation, then
        // the time without leading zeros: 9:07:08 gives 978.
        Assert.Equal("Guest_0_0_0_Excusemewheresthetravelsection_202435978", fields[1]);
        Assert.Equal(1, Q.speakStep);
        Assert.True(Q.speakrecordedWordBtnObj.activeSelf);
        Assert.Single(Q.speakRecordClipsList);
        var score = AnswerRules.SpeakScore(Q.playAns[6]!)!.Value;
        Assert.True(score > 0.5f, $"a take of the right sentence scores {score}");
        Assert.Equal(AnswerRules.Number(AudioAnalyzerController.instate.totalScore), Q.playAns[6]!.Split(';')[2]);
        // The test only knows that the score is above 0.5, so the expected remark follows the real
        // value: 0.72 asks for "Great", 0.6 for "Good".
        Assert.Contains(score >= 0.7f ? "Great" : "Good", Q.root.Find("Scroll/Content/Quest/Speak/Remark/Pill/Text")!.Get<Parley.Platform.Ui.Text>()!.text, StringComparison.Ordinal);
        Assert.Equal("Complete", Q.speakGuidingTxt.text);

        // The plot of the take over the closest model, display only.
        var plot = Q.takePlots[fields[1]];
        Assert.NotEmpty(plot.take);
        Assert.NotEmpty(plot.reference);
        Assert.True(Q.root.Find("Scroll/Content/Quest/Speak/Plot")!.activeInHierarchy);
        game.Step();
        Assert.False(Controller.instate.isLoading);

        // The replay stops after the held seconds though the take runs ten.
        Q.OnCallTargetAudio();
        Assert.True(Q.target_audioSource.isPlaying);
        game.Advance(Q.recordedtime + 0.1);
        Assert.False(Q.target_audioSource.isPlaying);

        // The speaking question is the last of seven, so this tap submits the test, which fills
        // the records and saves the recording.
        game.Tap(Q.nextBtn.node.path);
        Assert.True(Q.isFinish);
        // The record carries only the clip name; the seconds and the score stay behind in playAns.
        Assert.Equal(fields[1], Q.gameRecords.data[6].answer);
        Assert.True(Q.gameRecords.data[6].iscorrect);
        Assert.Equal([fields[1] + ".wav"], Q.savedRecordFiles);
        var saved = AudioDecoder.DecodeWav("take", File.ReadAllBytes(Path.Combine(game.Game.paths.persistentDataPath, fields[1] + ".wav")));
        // Written as the recorder writes takes: the voice, without the silence around it.
        Assert.InRange(saved.length, 1.0f, Q.recordedtime + 1.0f);
    }

    [Fact]
    public void An_unrelated_phrase_scores_lower_than_the_sentence_asked_for()
    {
        // Each fixture gets a game of its own, disposed on return, so the second score cannot be
        // coloured by the first take. Seed and questions are the same for both.
        float ScoreOf(string fixture)
        {
            using var game = QuizTestKit.OpenCustom([Speak, Choice]);
            game.Microphone.FeedWav(QuizTestKit.Fixture(fixture));
            QuizTestKit.HoldRecord(game, 3.6);
            WaitScored(game, 0);
            return AnswerRules.SpeakScore(Q.playAns[0]!)!.Value;
        }

        var right = ScoreOf("take_travel_section.wav");
        var other = ScoreOf("take_banana.wav");
        // Only the order of the two scores is checked, so the test does not depend on the
        // analyser's exact values.
        Assert.True(right > other, $"sentence {right} vs banana {other}");
    }

    [Fact]
    public void The_packaged_teaching_clips_score_high_against_their_own_reference_data()
    {
        using var game = QuizTestKit.OpenTest();
        var analyzer = AudioAnalyzerController.instate;
        var course = HeadlessGame.PackagedCourse();
        // questType and ans run in parallel, so each type is paired with the answer at the same
        // index. The third field of a speaking answer is the clip name.
        var clips = DataController.instate.levels.SelectMany(l => l.chapters)
            .SelectMany(ch => ch.questType.Select((t, i) => (t, ans: ch.ans[i])))
            .Where(x => x.t == CourseText.SpeakTargetWords)
            .Select(x => x.ans.Split(';')[2]).ToList();
        Assert.True(clips.Count >= 6, "every chapter of the sample course has a speaking question");
        foreach (var name in clips)
        {
            Assert.True(File.Exists(Path.Combine(course, "VoiceData", name + ".wav")), name + " has no teaching clip");
            Assert.True(analyzer.GetDataNoByName(name) >= 0, name + " has no reference data");
            // The reference name and the clip must both be set before SetupxAnalyzer starts the
            // analysis. One analyser serves the whole loop, so each run has to finish before the
            // next name is set.
            analyzer.dataName = name;
            analyzer.audioSource2!.clip = game.Game.resources.LoadAudio("VoiceData/" + name);
            analyzer.SetupxAnalyzer();
            Assert.True(game.RunUntil(() => !analyzer.isLoading, 30));
            Assert.True(analyzer.hasScore && analyzer.totalScore > 0.5f, $"{name}: {analyzer.totalScore} ({analyzer.scoreFailure})");
        }
    }

    [Fact]
    public void Next_waits_for_a_take_until_the_time_is_up()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        // Without a take and with time left, Next keeps the learner on the question and shows a
        // toast instead.
        game.Tap(Q.nextBtn.node.path);
        Assert.Equal(0, Q.questNo);
        Assert.Contains("Record your answer", Controller.instate.toast!.message, StringComparison.Ordinal);
        Q.answerTime = Q.totalAnsTime;
        game.Step(2);
        QuizTestKit.Next(game);
        Assert.Equal(1, Q.questNo);
        // A question left by timeout holds an empty string, which differs from the null of a
        // question not yet left.
        Assert.Equal("", Q.playAns[0]);
    }

    /// <summary>With a teaching clip of 2.0 s: takes held 0.6 × to 3 × its length, both ends excluded, are accepted.</summary>
    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(1.3f, true)]
    [InlineData(5.9f, true)]
    [InlineData(6.0f, false)]
    public void A_take_is_accepted_only_while_its_length_fits_the_teaching_clip(float held, bool accepted)
    {
        var questions = new[] { new TestQuestion(4, "Two seconds", "two seconds;Say it;two_seconds"), Choice };
        var dir = QuizTestKit.CourseWith(questions);
        // The tone goes in after CourseWith has made the VoiceData folder and before the game
        // opens the question, which takes sampleTotalTime from it.
        WriteTone(Path.Combine(dir, "VoiceData", "two_seconds.wav"), 2.0);
        using var game = QuizTestKit.OpenTest(0, 0, 0, new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = dir });
        Assert.Equal(2.0f, Q.sampleTotalTime, 3);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        // Gives the recorder a real take of about one second to hand over. The length that is
        // judged is the value passed to CheckSpeakAns below, so the limits of 0.6 × 2 = 1.2 and 3
        // × 2 = 6 can be hit exactly, without frame rounding.
        RecorderController.instate.StartRecord(10);
        game.Advance(1.0);
        RecorderController.instate.StopRecord();

        Q.CheckSpeakAns(held);
        Assert.True(game.RunUntil(() => !AudioAnalyzerController.instate.isLoading, 30));
        game.Step();
        Assert.Equal(accepted ? 1 : 0, Q.speakStep);
        // A refused take leaves the answer null, as if nothing had been recorded.
        Assert.Equal(accepted, Q.playAns[0] is not null);
        if (accepted)
            Assert.StartsWith(AnswerRules.Number(held) + ";Guest_0_0_0_twoseconds_", Q.playAns[0]!);
    }

    [Fact]
    public void A_press_held_past_ten_seconds_stops_counting_and_such_a_take_is_too_long_for_a_three_second_clip()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        var handler = RecordButton();
        QuizTestKit.HoldRecord(game, 11);
        // The count stops at the first frame that reaches ten seconds, so it may overshoot by a
        // frame but does not grow to eleven.
        Assert.InRange(handler.speaktime, 10f, 10.05f);
        game.Advance(2);
        // With a clip of about three seconds the upper limit is about nine, so a take of ten is
        // refused.
        Assert.Equal(0, Q.speakStep);
        Assert.Null(Q.playAns[0]);
    }

    [Fact]
    public void A_press_that_only_asked_for_the_microphone_gives_no_take_and_shows_the_fifth_message()
    {
        using var game = QuizTestKit.OpenTest(0, 0, 0, new HeadlessOptions { CourseServer = CourseServerMode.None, MicrophoneDenied = true, CourseDir = QuizTestKit.CourseWith([Speak, Choice]) });
        QuizTestKit.WaitBuilt(game);
        // This press is spent on the permission request: the microphone is denied, so no recording
        // comes of it however long it is held.
        QuizTestKit.HoldRecord(game, 3);
        game.Advance(2);

        // The list counts from zero, so the fifth message has index 4.
        Assert.Equal(SpeakGuiding.DefaultMessages[4], Q.speakGuidingTxt.text);
        Assert.Equal(1, game.Game.permissions.Requests);
        Assert.Equal(0, Q.speakStep);
        Assert.Null(Q.playAns[0]);

        // Allowed now: the next press prepares the recorder (and still gives no take); the one after records.
        game.Game.permissions.MicrophoneDenied = false;
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3);
        game.Advance(2);
        Assert.Equal(SpeakGuiding.DefaultMessages[0], Q.speakGuidingTxt.text);
        Assert.Null(Q.playAns[0]);
        QuizTestKit.HoldRecord(game, 3.6);
        WaitScored(game, 0);
        Assert.Equal(1, Q.speakStep);
    }

    [Fact]
    public void The_length_is_taken_at_release_and_presses_during_the_hand_over_are_ignored()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        // Read after the first take has started, so the later comparison shows whether the extra
        // press opened the microphone again.
        var started = game.Microphone.startCount;
        var handler = RecordButton();
        Assert.True(handler.isHandingOver); // the recorder's tail is still running
        handler.Press();
        Assert.False(handler.isHolding);
        WaitScored(game, 0);

        Assert.Equal(started, game.Microphone.startCount);
        // The recorder runs on for a moment after release, but that tail is not part of the
        // length: 3.6 s held is stored as about 3.6.
        Assert.InRange(float.Parse(Q.playAns[0]!.Split(';')[0], CultureInfo.InvariantCulture), 3.55f, 3.7f);
    }

    [Fact]
    public void A_new_take_replaces_the_stored_one_and_every_take_is_kept_under_its_own_name()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        // A stopped clock puts both takes in the same second, which forces their names to clash
        // and brings out the "-2" ending.
        Q.clock = new FixedTime(new DateTime(2024, 3, 5, 9, 7, 8));
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        WaitScored(game, 0);
        var first = Q.speakRecordClipsList[0];
        var firstName = first.name;

        QuizTestKit.HoldRecord(game, 3.0);
        // WaitScored would return at once here, because the first take's answer already has three
        // fields. Asking for a different clip name as well makes sure the second take is the one
        // that was scored.
        Assert.True(game.RunUntil(() => Q.playAns[0]!.Split(';') is { Length: 3 } f && f[1] != firstName && !AudioAnalyzerController.instate.isLoading, 30));

        Assert.Equal(2, Q.speakRecordClipsList.Count);
        Assert.NotSame(first, Q.speakRecordClipsList[1]);
        Assert.Equal(firstName, first.name);
        Assert.Equal(firstName + "-2", Q.speakRecordClipsList[1].name); // the same second: a distinct name
        Assert.Equal(Q.speakRecordClipsList[1].name, Q.playAns[0]!.Split(';')[1]);

        // The recorder's last take is not taken again by a later hand-over.
        Q.CheckSpeakAns(3.0f);
        Assert.Equal(2, Q.speakRecordClipsList.Count);
        game.Step();

        game.Tap(Q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        // The second tap submits the test. Both takes are then saved, the replaced one included,
        // in the order they were made.
        game.Tap(Q.nextBtn.node.path);
        Assert.Equal([firstName + ".wav", firstName + "-2.wav"], Q.savedRecordFiles);
    }

    [Fact]
    public void A_score_arriving_after_the_learner_moved_on_goes_only_to_the_answer_that_names_its_take()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice, Choice]);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        // Goes just past the delay after release, so the take has been handed over and its
        // analysis has begun but is not waited for.
        game.Advance(SpeechButtonHandler.StopDelaySeconds + 0.01);
        Assert.True(AudioAnalyzerController.instate.isLoading);

        Q.answerTime = Q.totalAnsTime; // the time runs out while the analysis runs: Next lets the learner on
        game.Step(2);
        Q.onNext();
        QuizTestKit.WaitBuilt(game);
        Assert.Equal(1, Q.questNo);
        WaitScored(game, 0);
        // The score finds its answer by the clip name, not by the question on screen: question 0
        // receives it while question 1 is shown and stays null.
        Assert.Contains(";Guest_0_0_0_Excusemewheresthetravelsection_", Q.playAns[0], StringComparison.Ordinal);
        Assert.Null(Q.playAns[1]);
        Assert.False(Q.root.Find("Scroll/Content/Quest/Speak")!.activeInHierarchy);
    }

    [Fact]
    public void A_take_handed_over_after_the_test_was_left_touches_no_answer()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        // The first back asks for confirmation and the second one leaves. Both happen within the
        // delay after release, so the take is handed over only when the test is already gone.
        Controller.instate.OnBack();
        Controller.instate.OnBack();
        Assert.Equal(State.Content, Controller.instate.state);
        // Three seconds outlast that delay, so a take that was going to arrive has had its chance.
        game.Advance(3);
        Assert.Empty(Q.speakRecordClipsList);

        // The next run of the test starts clean as well.
        game.Tap("Content/Stack/PreTest/Start");
        QuizTestKit.WaitBuilt(game);
        // Waits again, so that a late take from the earlier run would show up in the new one.
        game.Advance(2);
        Assert.Null(Q.playAns[0]);
        Assert.Equal(0, Q.speakStep);
    }

    [Fact]
    public void Without_a_score_the_answer_keeps_two_fields_and_counts_as_not_passed()
    {
        var questions = new[] { new TestQuestion(4, "No model", "no model here;Say it;unmodelled"), Choice };
        var dir = QuizTestKit.CourseWith(questions);
        // A real teaching clip under a name without reference data: the question can be played and
        // the take's length fits, but the analyser has nothing to score it against.
        File.Copy(Path.Combine(HeadlessGame.PackagedCourse(), "VoiceData", "travel_section.wav"), Path.Combine(dir, "VoiceData", "unmodelled.wav"));
        using var game = QuizTestKit.OpenTest(0, 0, 0, new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = dir });
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        // Waits for an answer of any length, since the third field that WaitScored looks for does
        // not come in this case.
        Assert.True(game.RunUntil(() => Q.playAns[0] is not null && !AudioAnalyzerController.instate.isLoading, 30));
        game.Advance(1);

        Assert.False(AudioAnalyzerController.instate.hasScore);
        Assert.Equal(2, Q.playAns[0]!.Split(';').Length);
        // Puts the quiz on the last question by hand, index 1 and type 3 for a choice, and has
        // CheckAns fill the records without going through the screen.
        Q.questNo = 1;
        Q.gameType = 3;
        Q.CheckAns();
        Assert.False(Q.gameRecords.data[0].iscorrect);
        // Even an unscored take is recorded under its clip name; only iscorrect tells that it did
        // not pass.
        Assert.Equal(Q.playAns[0]!.Split(';')[1], Q.gameRecords.data[0].answer);
    }

    [Fact]
    public void Review_restores_the_take_its_replay_length_and_its_remark_but_records_nothing_new()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice], content: 4);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        QuizTestKit.HoldRecord(game, 3.6);
        WaitScored(game, 0);
        var answer = Q.playAns[0]!;
        QuizTestKit.Next(game);
        // Both answers have to be right: one of two would give 0.5, below the 0.59 that a pass
        // needs, and the reward panel closed below belongs to a passed test.
        game.Tap(Q.myMultiAnsItem.First(o => o.no == 0).node.path);
        game.Tap(Q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        game.Tap(Q.root.Find("Reward/Card/Close")!.path);
        game.Tap(Q.root.Find("Result/Card/Buttons/Close")!.path);
        // With the result closed, the back button opens the review, which starts at question 0.
        game.Tap(Q.backBtn.node.path);
        QuizTestKit.WaitBuilt(game);

        Assert.Equal(0, Q.questNo);
        Assert.Equal(1, Q.speakStep);
        // The review plays the very clip object kept from the test, so speakRecordClipsList must
        // outlive the submission.
        Assert.Same(Q.speakRecordClipsList[0], Q.target_audioSource.clip);
        Assert.InRange(Q.recordedtime, 3.55f, 3.7f);
        Assert.True(Q.speakrecordedWordBtnObj.activeSelf);
        Assert.False(Q.root.Find("Scroll/Content/Quest/Speak/Recorder")!.activeSelf);
        Assert.Contains("Remark : ", Q.root.Find("Scroll/Content/Quest/Speak/Remark/Pill/Text")!.Get<Parley.Platform.Ui.Text>()!.text, StringComparison.Ordinal);
        // In review a take handed over by hand must leave the stored answer as it was.
        Q.CheckSpeakAns(3f);
        Assert.Equal(answer, Q.playAns[0]);
    }

    [Fact]
    public void The_recorder_and_the_analyser_show_their_messages_through_the_quiz()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        // Calls the callbacks the way the recorder and the analyser do, which shows that the quiz
        // has connected itself to both and that the number is an index into its messages.
        RecorderController.instate.speakGuidingMessage!(4);
        Assert.Equal(SpeakGuiding.DefaultMessages[4], Q.speakGuidingTxt.text);
        AudioAnalyzerController.instate.speakGuidingMessage!(3);
        Assert.Equal("Please try again", Q.speakGuidingTxt.text);
        Q.SetSpeckWrammerMSG(9); // no such entry: the message stays
        Assert.Equal("Please try again", Q.speakGuidingTxt.text);
    }

    /// <summary>
    /// In the words, spaces, dots, slashes, commas, apostrophes and question marks drop out, while
    /// + and é each become a dash. In the user name dots and slashes become dashes instead, so
    /// "../u1" gives "---u1" and no path separator remains.
    /// </summary>
    [Theory]
    [InlineData("u1", 0, 2, 1, "good morning", "u1_0_2_1_goodmorning_202435978")]
    [InlineData("Guest", 1, 0, 0, "I have a sore throat", "Guest_1_0_0_Ihaveasorethroat_202435978")]
    [InlineData("../u1", 0, 0, 0, "it's fine", "---u1_0_0_0_itsfine_202435978")]
    [InlineData("u1", 0, 0, 0, "Excuse me, where's the travel section?", "u1_0_0_0_Excusemewheresthetravelsection_202435978")]
    [InlineData("u1", 0, 0, 0, "../a\\b c+café", "u1_0_0_0_abc-caf-_202435978")]
    public void Clip_names_keep_their_format_and_cannot_leave_the_data_folder(string user, int level, int chapter, int test, string words, string name) =>
        Assert.Equal(name, ClipName.Build(user, level, chapter, test, words, new DateTime(2024, 3, 5, 9, 7, 8)));

    private static SpeechButtonHandler RecordButton() =>
        Q.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!.Get<SpeechButtonHandler>()!;

    /// <summary>
    /// Writes a mono tone of the given length; 2.0 s at 44,100 samples a second makes 88,200
    /// samples. The length must survive saving, because the accepted range of a take is worked out
    /// from it.
    /// </summary>
    private static void WriteTone(string path, double seconds)
    {
        var rate = 44100;
        var data = new float[(int)(seconds * rate)];
        for (var i = 0; i < data.Length; i++)
            data[i] = 0.3f * MathF.Cos(2 * MathF.PI * 220 * i / rate); // loud at both ends: the writer trims nothing
        var clip = AudioClip.FromSamples("tone", data, 1, rate);
        // Uses the game's own WAV writer; saving needs no input device, so a microphone that does
        // nothing is enough.
        var recorder = new Parley.Speech.AudioRecorder.Recorder(new NoMicrophone());
        Assert.True(recorder.Save(path, clip));
    }
}
