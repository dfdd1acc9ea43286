/*
 * Tests how answers are judged, scored and saved, at two levels. AnswerRules is called directly
 * with strings, while whole quizzes are opened through QuizTestKit, get their answers from taps or
 * straight into playAns, and are submitted. Results are then read from the quiz (score,
 * gameRecords, savedRecordFiles) and from the static DataController.instate. That state is shared,
 * so the class belongs to the "Game" collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Platform.Audio;
using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>Stored answers, the checking rules, the score and what a submitted test saves and writes.</summary>
[Collection("Game")]
public sealed class AnswerCheckTests
{
    /// <summary>
    /// The marker stored for a blank with nothing in it. It holds the place, so the fields after it
    /// keep their positions.
    /// </summary>
    private const string E = QuizTestKit.Empty;

    /// <summary>
    /// Columns are a label, the type, the right answer, the stored answer and the verdict. For a
    /// choice the first option is the right one and the stored text carries its label, as in "A.
    /// right"; for speaking the third field is the score, which must be above 0.5. Spelling
    /// compares the joined letters: "c;a;t;d;o;g" and "cat;dog" both become "catdog".
    /// </summary>
    public static TheoryData<string, int, string, string, bool> Rules => new()
    {
        { "reorder right", 0, "I;am;fine", "I;am;fine", true },
        { "reorder in the wrong order", 0, "I;am;fine", "am;I;fine", false },
        { "reorder with an empty blank", 0, "I;am;fine", "I;am;" + E, false },
        { "reorder case counts", 0, "I;am;fine", "i;am;fine", false },
        { "blanks right", 2, "sold;order", "sold;order", true },
        { "blanks nothing trimmed", 2, "sold;order", "sold ;order", false },
        { "spelling right across words", 1, "cat;dog", "c;a;t;d;o;g", true },
        { "spelling word boundaries do not matter", 1, "cat;dog", "c;a;t;d;o;g;", true },
        { "spelling case counts", 1, "ball", "B;a;l;l", false },
        { "spelling a letter missing", 1, "ball", "b;a;l;" + E, false },
        { "choice the right option", 3, "right;wrong;maybe", "A. right", true },
        { "choice containing the right option", 3, "right;wrong;maybe", "C. alright", false },
        { "choice the right option and more", 3, "right;wrong;maybe", "A. right.", false },
        { "choice the right text without a label", 3, "right;wrong;maybe", "right", false },
        { "choice an eighth option without a letter", 3, "right;b;c;d;e;f;g;h", ". right", true },
        { "choice a label that is no option's", 3, "right;wrong;maybe", "Z. right", false },
        { "choice a wrong option", 3, "right;wrong;maybe", "B. wrong", false },
        { "choice nothing chosen", 3, "right;wrong;maybe", "", false },
        { "speaking scored above a half", 4, "any", "3.2;clipname;0.7", true },
        { "speaking at exactly a half", 4, "any", "3.2;clipname;0.5", false },
        { "speaking without a score yet", 4, "any", "3.2;clipname", false },
        { "speaking not recorded", 4, "any", "", false },
        { "an unknown type", 7, "x", "x", false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Answers_are_checked_by_the_rule_of_their_type(string row, int type, string ans, string stored, bool correct)
    {
        // The label only tells the cases apart in the test output.
        _ = row;
        // The stored answer goes before the right one here, the reverse of the column order in
        // Rules.
        Assert.Equal(correct, AnswerRules.IsCorrect(type, stored, ans));
    }

    /// <summary>
    /// The clip name is the second field; with fewer than two fields the result is "" and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("3.2;clipname;0.7", "clipname")]
    [InlineData("3.2;clipname", "clipname")]
    [InlineData("", "")]
    [InlineData("3.2", "")]
    public void The_record_of_a_speaking_question_names_its_clip(string stored, string clip) =>
        Assert.Equal(clip, AnswerRules.SpeakClipName(stored));

    /// <summary>
    /// Each question is a type, a text and an answer. Numbers in parentheses mark blanks and the
    /// final "." is a fixed word. Choice lists its right option first, so the option with no == 0
    /// is right wherever it is shown.
    /// </summary>
    private static readonly TestQuestion Reorder = new(0, "(1);(2);(3);.", "I;am;fine");
    private static readonly TestQuestion Spell = new(1, "(1) and (2)", "cat;dog");
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe");
    private static readonly TestQuestion Speak = new(4, "At the bookshop", "Excuse me, where's the travel section?;Ask<n>Excuse me, where's the travel section?;travel_section");

    [Fact]
    public void The_answer_on_screen_is_stored_in_the_form_of_its_type()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Spell, Choice, Choice]);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["am"]);
        QuizTestKit.Next(game);
        // One word placed still gives three fields, because the two open blanks are stored as
        // markers.
        Assert.Equal("am;" + E + ";" + E, q.playAns[0]);

        foreach (var letter in new[] { "c", "a", "t", "d" })
            game.Tap(QuizTestKit.PoolItem(letter).node.path);
        QuizTestKit.Next(game);
        // "cat;dog" makes six letter blanks; four taps leave the last two open.
        Assert.Equal("c;a;t;d;" + E + ";" + E, q.playAns[1]);

        // The third item is labelled "C. " whichever option it shows, and the answer is stored as
        // the text on screen, label included.
        var chosen = q.myMultiAnsItem[2];
        game.Tap(chosen.node.path);
        QuizTestKit.Next(game);
        Assert.Equal(chosen.AnsTxt.text, q.playAns[2]);
        Assert.StartsWith("C. ", q.playAns[2]);

        // SaveGame is called directly because Next on the last question would submit the test.
        q.SaveGame(); // nothing chosen
        Assert.Equal("", q.playAns[3]);
    }

    /// <summary>Opens a made-up test, fills the stored answers directly and submits.</summary>
    private static GameController Submit(HeadlessGame game, int preOrPost, params string?[] answers)
    {
        var q = QuizTestKit.Quiz;
        // The argument sets nothing. It checks that the caller opened the right kind of test: 0 is
        // what the default content gives and 1 what content 4 gives.
        Assert.Equal(preOrPost, q.PreOrPostTask);
        // With fewer answers than questions, the remaining entries are left as they were.
        for (var i = 0; i < answers.Length; i++)
            q.playAns[i] = answers[i];
        // The number and the type are moved together, so CheckAns runs as if the last question
        // were on screen.
        q.questNo = q.questionCount - 1;
        q.gameType = q.questGameType[^1];
        q.CheckAns();
        QuizTestKit.WaitBuilt(game);
        return q;
    }

    [Fact]
    public void Two_right_one_wrong_and_an_unrecorded_speaking_question_score_75()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice, Speak]);
        var q = Submit(game, 0, "I;am;fine", "A. right", "B. wrong", "");

        // Two right answers give 50 of 100. The speaking question adds its 25 even without a
        // recording, yet its own record below still says it is not correct.
        Assert.Equal(75, q.score);
        Assert.Equal([true, true, false, false], q.gameRecords.data.Select(r => r.iscorrect));
        Assert.Equal(["I;am;fine", "A. right", "B. wrong", ""], q.gameRecords.data.Select(r => r.answer));
        Assert.Equal([0, 3, 3, 4], q.gameRecords.data.Select(r => r.gametype));
        Assert.Equal(75, DataController.instate.GetContentRecordScore(0, 0, 0));
        // The result bar takes a fraction from 0 to 1, not the percentage.
        Assert.Equal(0.75f, q.resultObj.process);
        Assert.True(q.isFinish);
    }

    [Fact]
    public void Two_of_three_score_sixty_six_and_two_thirds_and_save_as_66()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice]);
        var q = Submit(game, 0, "I;am;fine", "A. right", "C. maybe");

        Assert.Equal(2f / 3 * 100, q.score);
        // Saving cuts off the fraction: 66.67 becomes 66, where rounding would give 67.
        Assert.Equal(66, DataController.instate.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void A_question_of_no_known_type_stays_in_the_quiz_and_is_never_right()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, new TestQuestion(9, "Odd", "x"), Choice]);
        var q = QuizTestKit.Quiz;
        Assert.Equal(3, q.questionCount);
        QuizTestKit.Next(game);
        Assert.Equal(9, q.gameType);
        // The question is marked broken and gets the plain title "Question", but it still counts
        // among the three, so two right answers give 66.67 and not 100.
        Assert.True(q.questBroken);
        Assert.Equal("Question", q.QuestTypeTxt.text);

        Submit(game, 0, "I;am;fine", "x", "A. right");
        Assert.Equal(2f / 3 * 100, q.score);
        Assert.Equal([true, false, true], q.gameRecords.data.Select(r => r.iscorrect));
        Assert.Equal(66, DataController.instate.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void Choosing_an_option_that_contains_the_right_text_is_wrong()
    {
        using var game = QuizTestKit.OpenCustom([new TestQuestion(3, "Pick one", "right;alright;wrong")]);
        var q = QuizTestKit.Quiz;
        // The option is found by its text because its letter depends on where it is shown.
        // "alright" ends in "right", so a check by containing or ending would wrongly accept it.
        var alright = q.myMultiAnsItem.Single(i => i.AnsTxt.text.EndsWith(". alright", StringComparison.Ordinal));
        game.Tap(alright.node.path);
        // With a single question, the next button submits.
        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        Assert.True(q.isFinish);
        Assert.False(q.gameRecords.data[0].iscorrect);
        Assert.Equal(0, q.score);
    }

    public static TheoryData<int, string?[], int, bool, int> PostTests => new()
    {
        // stored post-test score before (-1 none), answers, expected stored after, reward panel shown, files written
        { -1, ["I;am;fine", "A. right", "B. right", "x"], 100, true, 1 },
        { 85, ["I;am;fine", "A. right", "B. right", "x"], 100, false, 1 },
        { 79, ["I;am;fine", "A. right", "B. right", "x"], 100, true, 1 },
        { -1, ["I;am;fine", "A. right", "B. wrong", "x"], -1, false, 1 }, // 75: not saved, but not 0 either
        { 60, ["x;y;z", "B. wrong", "B. wrong", ""], 60, false, 1 }, // speaking always counts: 25
    };

    /// <summary>
    /// The reward appears when the new score reaches 80 and the stored one was below that or
    /// missing: 79 to 100 shows it, 85 to 100 does not. Below 80 the stored score stays, but
    /// recordings are written for 75 and for 25 alike, since both are above 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostTests))]
    public void A_post_test_is_saved_from_80_on_and_its_first_pass_shows_the_reward(int before, string?[] answers, int after, bool reward, int files)
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice, Speak], content: 4);
        // For -1 nothing is saved beforehand, so the store has no entry at all.
        if (before >= 0)
            DataController.instate.SaveData(0, 0, 4, before);
        var q = QuizTestKit.Quiz;
        // The clips in this list are what a submit writes out, so one clip leads to one file.
        q.speakRecordClipsList.Add(Clip("Guest_0_0_1_whereisthetravelsection_2024111111"));
        Submit(game, 1, answers);

        Assert.Equal(after, DataController.instate.GetContentRecordScore(0, 0, 4));
        Assert.Equal(reward, q.getItemsPanel.activeSelf);
        Assert.Equal(files, q.savedRecordFiles.Count);
        if (reward)
            Assert.NotNull(q.getItemsA.sprite);
    }

    [Fact]
    public void A_post_test_of_80_replaces_a_stored_85_without_a_reward()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice, Choice, Choice, Choice], content: 4);
        DataController.instate.SaveData(0, 0, 4, 85);
        // Four of five is exactly 80, which counts as a pass. The newer score replaces the stored
        // one even though it is lower; no reward is shown because 85 was already a pass.
        var q = Submit(game, 1, "I;am;fine", "A. right", "A. right", "A. right", "B. no");

        Assert.Equal(80, q.score);
        Assert.False(q.getItemsPanel.activeSelf);
        Assert.Equal(80, DataController.instate.GetContentRecordScore(0, 0, 4));
    }

    [Fact]
    public void A_post_test_of_0_saves_nothing_and_writes_nothing_but_still_shows_the_result()
    {
        // No speaking question here: it would add points by itself and the score could not be 0.
        using var game = QuizTestKit.OpenCustom([Reorder, Choice], content: 4);
        var q = QuizTestKit.Quiz;
        q.speakRecordClipsList.Add(Clip("Guest_0_0_1_words_2024111111"));
        Submit(game, 1, "x", "B. wrong");

        Assert.Equal(0, q.score);
        // -1 is read back when nothing is stored, which keeps it apart from a saved 0.
        Assert.Equal(-1, DataController.instate.GetContentRecordScore(0, 0, 4));
        Assert.Empty(q.savedRecordFiles);
        Assert.False(File.Exists(Path.Combine(game.Game.paths.persistentDataPath, "Guest_0_0_1_words_2024111111.wav")));
        Assert.True(q.isFinish);
        Assert.True(q.resultObj.isShown);
    }

    [Fact]
    public void A_pre_test_of_0_is_saved_and_its_recordings_are_written_as_wav_files()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        q.speakRecordClipsList.Add(Clip("Guest_0_0_0_one_2024111111"));
        q.speakRecordClipsList.Add(Clip("Guest_0_0_0_two_2024111112"));
        Submit(game, 0, "x", "B. wrong");

        // Unlike a post-test, a pre-test saves a score of 0, and its recordings are written too.
        Assert.Equal(0, DataController.instate.GetContentRecordScore(0, 0, 0));
        Assert.Equal(["Guest_0_0_0_one_2024111111.wav", "Guest_0_0_0_two_2024111112.wav"], q.savedRecordFiles);
        foreach (var f in q.savedRecordFiles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(game.Game.paths.persistentDataPath, f));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // All the samples made by Clip must come back, so nothing was trimmed or added on the
            // way through the file.
            Assert.Equal(4410, AudioDecoder.DecodeWav("check", bytes).samples);
        }
        // A guest's records go nowhere.
        Assert.Equal(0, DataController.instate.RequestsRunning);
        Assert.Empty(q.audioUploadList);
    }

    [Fact]
    public void A_recording_whose_name_cannot_be_a_file_is_refused_and_the_others_are_written()
    {
        using var game = QuizTestKit.OpenCustom([Reorder, Choice]);
        var q = QuizTestKit.Quiz;
        // The clip name becomes the file name, and this one would lead to the folder above
        // persistentDataPath. Only this clip is skipped; the next one is still written.
        q.speakRecordClipsList.Add(Clip("../outside"));
        q.speakRecordClipsList.Add(Clip("Guest_0_0_0_fine_2024111111"));
        Submit(game, 0, "I;am;fine", "A. right");

        Assert.Equal(["Guest_0_0_0_fine_2024111111.wav"], q.savedRecordFiles);
        Assert.False(File.Exists(Path.Combine(game.Game.paths.persistentDataPath, "..", "outside.wav")));
    }

    [Fact]
    public void The_challenge_check_stores_first_and_counts_speaking_as_wrong()
    {
        using var game = QuizTestKit.OpenCustom([Choice, Speak]);
        var q = QuizTestKit.Quiz;
        game.Tap(q.myMultiAnsItem.First(o => o.no == 0).node.path);
        // Nothing has been saved for this question yet, so the call itself must store the chosen
        // option before it judges it.
        Assert.True(q.ChallengeCheckAns());
        Assert.Equal(q.myMultiAnsItem.First(o => o.no == 0).AnsTxt.text, q.playAns[0]);
        // The quiz is moved to the speaking question by hand. Its record carries 0.9, which
        // AnswerRules would accept, yet the challenge check must return false.
        q.questNo = 1;
        q.gameType = 4;
        q.playAns[1] = "2;clip;0.9";
        Assert.False(q.ChallengeCheckAns());
    }

    private static AudioClip Clip(string name)
    {
        // 4410 samples at 44100 Hz in one channel last a tenth of a second; the WAV check relies
        // on this count.
        var data = new float[4410];
        for (var i = 0; i < data.Length; i++)
            data[i] = 0.3f * MathF.Cos(i * 0.05f); // no silent edge for the writer to trim
        return AudioClip.FromSamples(name, data, 1, 44100);
    }
}
