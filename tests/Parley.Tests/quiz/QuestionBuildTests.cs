/*
 * Checks what the quiz builds from a question's texts: slots, pool items, options, speaking lines,
 * review texts and the notice for a question that cannot be built. Build overwrites the running
 * quiz's lists with a single question, starts CreateQuest on the game loop and waits for it to
 * finish, after which a test reads the slots and nodes. The stored order decides how pool words
 * and options are laid out, so tests pass it in to get a known result. The last tests check the
 * shuffle itself, partly without a game. All built state lives in the one static quiz, hence the
 * "Game" collection.
 */
using Parley.Headless;
using Parley.Platform;
using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>The question build from course mark-up: blanks, fixed words, pool items, options, speaking texts and review texts.</summary>
[Collection("Game")]
public sealed class QuestionBuildTests
{
    /// <summary>
    /// Text of a slot that holds nothing, also used in stored answers for a blank left open.
    /// </summary>
    private const string E = QuizTestKit.Empty;

    /// <summary>Builds question 0 of the running quiz afresh from these texts and that order.</summary>
    private static void Build(HeadlessGame game, int type, string quest, string ans, string order, string trueAns = "", string? stored = null, bool review = false, float score = 100, int preOrPost = 0)
    {
        // The lists below run in parallel and are read at questNo, so all of them must be replaced
        // together. One left with its old content would mix the opened test's data into the
        // question.
        var q = QuizTestKit.Quiz;
        q.questGameType = [type];
        q.questionData = [quest];
        q.ansData = [ans];
        q.trueAnsData = [trueAns];
        q.playAns = [stored];
        q.gameRecords = new Parley.Online.GameRecords { data = [new Parley.Online.GameRecord { gametype = type }] };
        // Indexes into the answer words, separated by semicolons: "2;0;1" over I;am;fine lays out
        // fine, I, am.
        q.myRandomList = [order];
        q.questNo = 0;
        q.gameType = type;
        // A finished quiz is built in review form: locked slots filled from the stored answer, no
        // pool, and a text picked by the score.
        q.isFinish = review;
        q.score = score;
        q.PreOrPostTask = preOrPost;
        // The build is a task spread over frames, so the loop has to run before anything can be
        // checked.
        game.Game.loop.StartTask(q.CreateQuest(), q);
        QuizTestKit.WaitBuilt(game);
    }

    /// <summary>type, question text, answer text, order → slot texts, locked slots, pool words in pool order.</summary>
    public static TheoryData<string, int, string, string, string, string[], bool[], string[]> WordQuestions => new()
    {
        { "three blanks and a full stop", 0, "(1);(2);(3);.", "I;am;fine", "2;0;1", [E, E, E, "."], [false, false, false, true], ["fine", "I", "am"] },
        { "a fixed word first", 0, "I;(1);(2)", "am;fine", "0;1", ["I", E, E], [true, false, false], ["am", "fine"] },
        { "reorder tokens keep their spaces", 0, "Sorry,;(1);(2);.", "I;think", "1;0", ["Sorry,", E, E, "."], [true, false, false, true], ["think", "I"] },
        { "a marker glued to a word is fixed", 2, "He (1) home(2)", "went", "0", ["He", E, "home(2)"], [true, false, true], ["went"] },
        { "a marker out of order is fixed", 2, "A (2) B (1)", "x", "0", ["A", "(2)", "B", E], [true, true, true, false], ["x"] },
        { "a line break counts as a space", 2, "Line one<n>(1) two", "x", "0", ["Line", "one", E, "two"], [true, true, false, true], ["x"] },
        { "two blanks in the given order", 2, "Is that to (1) away or to (2) in?", "take;eat", "1;0", ["Is", "that", "to", E, "away", "or", "to", E, "in?"], [true, true, true, false, true, true, true, false, true], ["eat", "take"] },
    };

    /// <summary>
    /// A marker becomes a blank only when it stands alone as a token and has the next number due.
    /// In "A (2) B (1)" the 2 comes too early and stays a fixed word, then (1) becomes the blank.
    /// "home(2)" is not a marker on its own, so it is fixed as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(WordQuestions))]
    public void Word_questions_become_blanks_fixed_words_and_a_pool(string row, int type, string quest, string ans, string order, string[] slots, bool[] locked, string[] pool)
    {
        _ = row;
        using var game = QuizTestKit.OpenTest();
        Build(game, type, quest, ans, order);
        var q = QuizTestKit.Quiz;

        Assert.Equal(slots, QuizTestKit.SlotTexts());
        Assert.Equal(locked, q.myQuestItem.Select(s => s.isLock).ToArray());
        // The line under a slot marks a gap to fill, so it is shown exactly where the slot is not
        // locked.
        Assert.Equal(locked.Select(l => !l).ToArray(), q.myQuestItem.Select(s => s.Line!.activeSelf).ToArray());
        Assert.Equal(pool, QuizTestKit.PoolWords());
        Assert.All(q.myQuestItem, s => Assert.Same(q.questParent, s.node.parent));
        Assert.True(q.questParent.activeInHierarchy && q.ansParent.activeInHierarchy);
        Assert.False(q.questBroken);
    }

    [Theory]
    [InlineData("The (1) is red", "ball", "The _____ is red", new[] { E, E, E, E }, new[] { false, false, false, false })]
    [InlineData("(1) and (2)", "cat;dog", "_____ and _____", new[] { E, E, E, E, E, E, E }, new[] { false, false, false, true, false, false, false })]
    [InlineData("Two<n>(1)", "go", "Two _____", new[] { E, E }, new[] { false, false })]
    public void Spelling_questions_get_a_slot_and_a_pool_letter_per_letter(string quest, string ans, string sentence, string[] slots, bool[] locked)
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 1, quest, ans, "");
        var q = QuizTestKit.Quiz;

        // The gap in the sentence has the same width for "ball" and for "go", so it does not give
        // away the length of the word.
        Assert.Equal(sentence, q.spellQuestionTxt.text);
        Assert.Equal(slots, QuizTestKit.SlotTexts());
        // A locked spacer separates the words: "cat;dog" takes 3 + 1 + 3 = 7 slots, with the
        // spacer at index 3.
        Assert.Equal(locked, q.myQuestItem.Select(s => s.isLock).ToArray());
        Assert.All(q.myQuestItem, s => Assert.Same(q.spellAnsParent, s.node.parent));
        // One item per letter, in creation order; the pool shows them shuffled.
        Assert.Equal(ans.Replace(";", "", StringComparison.Ordinal).Select(c => c.ToString()), q.myAnsItem.Select(i => i.TxtObj.text));
        // Sorting both sides compares the letters regardless of the shuffle, and repeated letters
        // must still match in number.
        Assert.Equal(ans.Replace(";", "", StringComparison.Ordinal).Order(), QuizTestKit.PoolWords().Select(w => w[0]).Order());
        Assert.True(q.spellQuestionObj.activeInHierarchy && q.spellAnsParent.activeInHierarchy);
        Assert.False(q.questParent.activeSelf);
    }

    [Fact]
    public void Tapping_letters_fills_the_first_word_before_the_second_and_never_a_spacer()
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 1, "(1) and (2)", "cat;dog", "");
        // Letters go to the first free slot without regard to the word they came from. Here d, o,
        // g fill slots 0 to 2, and c skips the spacer at 3 and lands in 4.
        foreach (var letter in new[] { "d", "o", "g", "c" })
            game.Tap(QuizTestKit.PoolItem(letter).node.path);

        Assert.Equal(["d", "o", "g", E, "c", E, E], QuizTestKit.SlotTexts());
        Assert.Equal(["a", "t"], QuizTestKit.PoolWords().Order());
    }

    [Fact]
    public void Multiple_choice_options_are_lettered_in_the_order_and_know_their_index()
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 3, "Pick one", "right;wrong;maybe", "1;2;0");
        var q = QuizTestKit.Quiz;

        Assert.Equal("Pick one", q.questionTxt.text);
        Assert.Equal(["A. wrong", "B. maybe", "C. right"], q.myMultiAnsItem.Select(o => o.AnsTxt.text));
        // The letter follows the place on screen, while no keeps the index in the answer text. The
        // right option is therefore still 0 although it is shown as C.
        Assert.Equal([1, 2, 0], q.myMultiAnsItem.Select(o => o.no));
        Assert.All(q.myMultiAnsItem, o => Assert.False(o.toggle.isOn));
        Assert.True(q.multiAnsParent.activeInHierarchy && q.questionObj.activeInHierarchy);
        Assert.False(q.QuestPanelObj.activeSelf);
    }

    [Fact]
    public void An_eighth_option_has_no_letter()
    {
        using var game = QuizTestKit.OpenTest();
        // Letters run from A to G, that is for positions 0 to 6. Position 7 gets an empty letter,
        // which leaves ". h", and a negative position gives an empty text too.
        Build(game, 3, "Pick", "a;b;c;d;e;f;g;h", "0;1;2;3;4;5;6;7");

        Assert.Equal(["A. a", "B. b", "C. c", "D. d", "E. e", "F. f", "G. g", ". h"], QuizTestKit.Quiz.myMultiAnsItem.Select(o => o.AnsTxt.text));
        Assert.Equal("", GameController.NumberToABC(-1));
    }

    [Fact]
    public void Selecting_B_after_A_leaves_only_B_selected()
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 3, "Pick one", "right;wrong;maybe", "0;1;2");
        var options = QuizTestKit.Quiz.myMultiAnsItem;
        game.Tap(options[0].node.path);
        game.Tap(options[1].node.path);

        // Tapping an option must clear the one chosen before, since a question has a single
        // answer.
        Assert.Equal([false, true, false], options.Select(o => o.toggle.isOn));
    }

    [Fact]
    public void A_speaking_question_shows_its_theme_and_lines_and_loads_its_clip()
    {
        using var game = QuizTestKit.OpenTest();
        // The answer text has three parts in fixed order: the words to be spoken, the lines shown
        // on screen and the name of the teaching clip.
        Build(game, 4, "Greetings", "Excuse me, where's the travel section?;Say<n>hello;travel_section", "");
        var q = QuizTestKit.Quiz;

        Assert.Equal("Greetings", q.speakThemeTxt.text);
        Assert.Equal("Say\nhello", q.speakQuestionTxt.text);
        Assert.Equal("Excuse me, where's the travel section?", q.speakResultStr);
        Assert.Equal("travel_section", Parley.Speech.AudioAnalyzerController.instate.dataName);
        Assert.Equal("travel_section", q.teach_audioSource.clip!.name);
        // The sample's total time is taken from the loaded clip, so it must be set after the clip.
        Assert.Equal(q.teach_audioSource.clip.length, q.sampleTotalTime);
        Assert.Equal("Please hold record button and speak target words", q.speakGuidingTxt.text);
        Assert.Equal(0, q.speakStep);
        Assert.False(q.speakrecordedWordBtnObj.activeSelf);
        Assert.True(q.speakansObj.activeInHierarchy && q.speakwordBtnObj.activeInHierarchy);
    }

    [Fact]
    public void A_missing_teaching_clip_plays_nothing_and_does_not_hold_the_quiz()
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 4, "Greetings", "hello;Say<n>hello;hello_clip", "");
        var q = QuizTestKit.Quiz;

        Assert.Null(q.teach_audioSource.clip);
        // Asking for the clip when none was loaded must return without playing and without
        // throwing.
        q.OnCallTeachAudio();
        Assert.False(q.teach_audioSource.isPlaying);
        Assert.True(q.questBroken);
        // The flag has to come down even for a broken question; while it is up, the quiz counts as
        // still loading.
        Assert.False(q.isLoading);
        Assert.Contains("missing", game.TextOf(q.root.Find("Scroll/Content/Quest/Problem")!.path), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row lacks something the build needs: three blanks with two words, two blanks with one
    /// word, two spelling blanks with one word, a speaking text with two parts instead of three,
    /// and a type that no kind handles.
    /// </summary>
    [Theory]
    [InlineData(0, "(1);(2);(3)", "one;two")]
    [InlineData(2, "A (1) and (2)", "x")]
    [InlineData(1, "(1) (2)", "ab")]
    [InlineData(4, "Theme", "only;two")]
    [InlineData(9, "What", "ever")]
    public void A_question_that_cannot_be_built_says_so_and_lowers_the_loading_flag(int type, string quest, string ans)
    {
        using var game = QuizTestKit.OpenTest();
        // Types 0 and 2 need an order that covers each answer word, so "one;two" gets "0;1". This
        // way the build fails for the intended reason and not for a missing order.
        Build(game, type, quest, ans, type is 0 or 2 ? QuizShuffle.Format(Enumerable.Range(0, ans.Split(';').Length)) : "");
        var q = QuizTestKit.Quiz;

        Assert.False(q.isLoading);
        Assert.True(q.questBroken);
        Assert.NotNull(q.buildProblem);
        // No slots or pool items of a half-built question may remain beside the notice.
        Assert.Empty(q.myQuestItem);
        Assert.Empty(q.myAnsItem);
        Assert.True(q.root.Find("Scroll/Content/Quest/Problem")!.activeInHierarchy);
    }

    /// <summary>Review mode: the stored answer in locked slots, no pool, and the correct-answer text or the encouragement.</summary>
    public static TheoryData<float, int, string> ReviewTexts => new()
    {
        { 100, 1, "I am <color=#66CF57>fine</color>\nsecond line" },
        { 80, 0, "I am <color=#66CF57>fine</color>\nsecond line" },
        { 79.5f, 1, "Try your best again!" },
        { 79.5f, 0, "Please don't give up!" },
    };

    /// <summary>
    /// The boundary is a score of 80, which itself still shows the correct answer. Below it an
    /// encouragement appears instead, and the PreOrPostTask value picks which one: 1 gives "Try
    /// your best again!" and 0 the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReviewTexts))]
    public void Review_mode_locks_the_stored_answer_and_shows_the_correct_answer_text(float score, int preOrPost, string shown)
    {
        using var game = QuizTestKit.OpenTest();
        Build(game, 0, "(1);(2);(3);.", "I;am;fine", "0;1;2", "I am <color=#66CF57>fine</color><n>second line", stored: "I;" + E + ";fine", review: true, score: score, preOrPost: preOrPost);
        var q = QuizTestKit.Quiz;

        // The blank left open stays visible as empty in review, so the words after it keep their
        // places.
        Assert.Equal(["I", E, "fine", "."], QuizTestKit.SlotTexts());
        Assert.All(q.myQuestItem, s => Assert.True(s.isLock));
        Assert.Empty(q.myAnsItem);
        Assert.Equal(shown, q.TrueAnsTxt.text);
        Assert.True(q.trueAnsParent.activeInHierarchy);
        // The stored answer lacks "am", so the wrong mark is shown; this holds even where the
        // score is 100, because the mark goes by this answer.
        Assert.True(q.wrongAnsObj.activeSelf);
        Assert.False(q.correctAnsObj.activeSelf);
    }

    [Fact]
    public void A_stored_spelling_answer_fills_the_letter_slots_in_review()
    {
        using var game = QuizTestKit.OpenTest();
        // The stored answer has one entry per letter and none for the spacer: six entries fill
        // seven slots, and d goes to slot 4 rather than 3.
        Build(game, 1, "(1) and (2)", "cat;dog", "", stored: "c;a;t;d;" + E + ";g", review: true);

        Assert.Equal(["c", "a", "t", E, "d", E, "g"], QuizTestKit.SlotTexts());
        Assert.Empty(QuizTestKit.Quiz.myAnsItem);
    }

    [Fact]
    public void The_question_line_asks_for_a_line_per_forty_characters()
    {
        using var game = QuizTestKit.OpenTest();
        var q = QuizTestKit.Quiz;
        Build(game, 0, "(1);(2);.", "short;words", "0;1");
        // One line is 155 high. The ten letters of these two words stay well below forty, so one
        // line is asked for.
        Assert.Equal(155, q.questLineHeight);
        // 45 characters without separators: two lines.
        Build(game, 0, "(1);(2);(3);.", "aaaaaaaaaaaaaaa;bbbbbbbbbbbbbbb;ccccccccccccccc", "0;1;2");
        // 45 characters need a second line, and 2 · 155 = 310.
        Assert.Equal(310, q.questLineHeight);
        // Question and answer text both count for word blanks.
        Build(game, 2, "A (1) b", "x", "0");
        Assert.Equal(155, q.questLineHeight);
        // The requested height is a minimum for the container, which may be larger once its slots
        // are laid out.
        Assert.True(q.questParent.size.Y >= 155);
    }

    [Fact]
    public void Every_question_gets_its_own_order_entry_and_orders_are_uniform()
    {
        using var game = QuizTestKit.OpenTest();
        var q = QuizTestKit.Quiz;
        q.questGameType = [0, 4, 3, 1, 2];
        q.ansData = ["a;b;c", "x;y;z", "p;q", "ball", "m;n;o;r"];
        q.CreateRandomList();

        Assert.Equal(5, q.myRandomList.Count);
        // Speaking and spelling questions take no stored order but still get an empty entry.
        // Without it, the entries after them would shift to the wrong question.
        Assert.Equal(["", ""], new[] { q.myRandomList[1], q.myRandomList[3] });
        // The draw is random, so the entries are sorted first. This checks that each index occurs
        // exactly once, whatever the order.
        Assert.Equal([0, 1, 2], QuizShuffle.Parse(q.myRandomList[0]).Order());
        Assert.Equal([0, 1], QuizShuffle.Parse(q.myRandomList[2]).Order());
        Assert.Equal([0, 1, 2, 3], QuizShuffle.Parse(q.myRandomList[4]).Order());
    }

    [Fact]
    public void Two_word_pools_and_two_options_come_in_both_orders()
    {
        var random = new SeededRandom(7);
        // In 400 draws each order is expected 200 times with a standard deviation of 10, so the
        // bounds of 160 and 240 lie four deviations out. The fixed seed makes the outcome
        // repeatable.
        var orders = Enumerable.Range(0, 400).Select(_ => QuizShuffle.Format(QuizShuffle.Permutation(2, random))).ToList();

        // The uniform shuffle puts the answer first about half of the time, not always.
        Assert.InRange(orders.Count(o => o == "0;1"), 160, 240);
        Assert.InRange(orders.Count(o => o == "1;0"), 160, 240);
    }

    [Fact]
    public void Every_position_is_equally_likely_for_every_entry()
    {
        const int n = 4, draws = 24000;
        var random = new SeededRandom(11);
        // Rows are positions and columns are entries. Each draw adds one to each row, so a row
        // sums to the 24000 draws.
        var counts = new int[n, n];
        for (var d = 0; d < draws; d++)
        {
            var p = QuizShuffle.Permutation(n, random);
            for (var pos = 0; pos < n; pos++)
                counts[pos, p[pos]]++;
        }
        // Expected 6000 each; a 5 % band is more than 7 standard deviations wide here.
        for (var pos = 0; pos < n; pos++)
            for (var v = 0; v < n; v++)
                Assert.InRange(counts[pos, v], 5700, 6300);
        // The last entry is not pinned to any position (the described draw always put it last).
        Assert.True(counts[0, n - 1] > 0);
    }

    [Fact]
    public void Stored_orders_read_back_as_written()
    {
        Assert.Equal("2;0;1", QuizShuffle.Format([2, 0, 1]));
        Assert.Equal([2, 0, 1], QuizShuffle.Parse("2;0;1"));
        // An empty text reads back as an empty order, which fits the entries of questions that are
        // not shuffled.
        Assert.Empty(QuizShuffle.Parse(""));
        Assert.Equal([0], QuizShuffle.Permutation(1, new SeededRandom(1)));
    }

    [Fact]
    public void A_build_whose_placement_pass_fails_still_lowers_the_loading_flag()
    {
        using var game = QuizTestKit.OpenTest();
        var q = QuizTestKit.Quiz;
        var parent = q.ansParent;
        game.Game.loop.StartTask(q.CreateQuest(), q);
        // The flag is already up before any frame has been advanced, so the build is under way
        // when the container is taken from it.
        Assert.True(q.isLoading);
        // Any fault at all in the last pass, here a container gone meanwhile.
        q.ansParent = null!;
        game.Advance(1);
        Assert.False(q.isLoading);
        // The container is put back before the game is disposed at the end of the method, so
        // closing it does not meet the missing node.
        q.ansParent = parent;
    }
}
