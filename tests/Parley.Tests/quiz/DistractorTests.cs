/*
 * Covers fill-in-the-blanks questions with more words in the answer text than blanks in the
 * sentence. The extra words go into the pool like the others but belong to no blank, so filling,
 * storing, marking and review must all go by the leading words alone. The interface tests open a
 * small custom quiz and act by taps and drags; the last two ask the question kind for its key
 * directly.
 */
using Parley.Headless;
using Parley.Quiz;
using Parley.Quiz.Kinds;

namespace Parley.Tests.Quiz;

/// <summary>Fill-in-the-blanks questions whose pool holds wrong words past the last blank's answer.</summary>
[Collection("Game")]
public sealed class DistractorTests
{
    /// <summary>
    /// Mark for a blank that holds no word, as slot texts show it and as stored answers keep it.
    /// </summary>
    private const string E = QuizTestKit.Empty;

    // Two blanks, keyed "sold" and "order"; "bought" and "price" are only in the pool.
    private static readonly TestQuestion Blanks = new(2, "They (1) out, so she can (2) one.", "sold;order;bought;price");
    /// <summary>
    /// A second question keeps the quiz open after the first Next, so the stored answer can be read
    /// both before and after the final check.
    /// </summary>
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe", "right");

    private static HeadlessGame Open() => QuizTestKit.OpenCustom([Blanks, Choice]);

    [Fact]
    public void The_pool_holds_the_wrong_words_too_and_they_stay_once_the_blanks_are_full()
    {
        using var game = Open();
        Assert.Equal(["bought", "order", "price", "sold"], QuizTestKit.PoolWords().Order());

        QuizTestKit.TapWords(game, ["sold", "order"]);
        // Fixed words take slots of their own, so the two blanks are slots 1 and 6.
        Assert.Equal(["They", "sold", "out,", "so", "she", "can", "order", "one."], QuizTestKit.SlotTexts());
        Assert.Equal(["bought", "price"], QuizTestKit.PoolWords().Order());

        // No empty blank left: a tap places nothing and the word stays in the pool.
        game.Tap(QuizTestKit.PoolItem("price").node.path);
        Assert.Equal(["bought", "price"], QuizTestKit.PoolWords().Order());
        Assert.Equal("order", QuizTestKit.SlotTexts()[6]);

        // Dropped on a filled blank, a wrong word swaps in and the right one goes back.
        game.Drag(QuizTestKit.PoolItem("bought").node.path, QuizTestKit.Quiz.myQuestItem[1].node.path);
        // Slot 1 held "sold" until the drop. The swap sends it back to the pool, so no word is
        // lost or doubled.
        Assert.Equal("bought", QuizTestKit.SlotTexts()[1]);
        Assert.Equal(["price", "sold"], QuizTestKit.PoolWords().Order());
    }

    public static TheoryData<string[], string, bool> Answers => new()
    {
        // words tapped in order, stored answer, counted right
        { ["sold", "order"], "sold;order", true },
        { ["bought", "order"], "bought;order", false },
        { ["sold", "price"], "sold;price", false },
        { ["sold"], "sold;" + E, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_the_blanks_are_stored_and_only_their_own_words_are_right(string[] taps, string stored, bool right)
    {
        using var game = Open();
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, taps);
        QuizTestKit.Next(game);
        // Only the blanks' words are stored, joined in blank order; fixed words and words left in
        // the pool are not part of the answer.
        Assert.Equal(stored, q.playAns[0]);

        // Which option is chosen does not matter, because just the record of the first question is
        // checked.
        game.Tap(q.myMultiAnsItem[0].node.path);
        game.Tap(q.nextBtn.node.path);
        QuizTestKit.WaitBuilt(game);
        Assert.True(q.isFinish);
        Assert.Equal(right, q.gameRecords.data[0].iscorrect);
        Assert.Equal(stored, q.gameRecords.data[0].answer);
    }

    [Fact]
    public void In_review_the_blanks_are_locked_and_marked_and_no_pool_is_made()
    {
        using var game = QuizTestKit.OpenCustom([Blanks]);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["sold", "price"]);
        QuizTestKit.Next(game);
        Assert.True(q.isFinish);

        Assert.Empty(QuizTestKit.Pool());
        var blanks = q.myQuestItem.Where(s => s.correct is not null).ToList();
        Assert.Equal(["sold", "price"], blanks.Select(b => b.AnsTxt.text));
        Assert.All(blanks, b => Assert.True(b.isLock));
        // "price" is in the answer text but third past the first word, not second, so the second
        // blank counts as wrong.
        Assert.Equal([true, false], blanks.Select(b => b.correct == true));
    }

    /// <summary>
    /// The key takes as many leading words as there are blanks: two markers and four words give the
    /// first two. With two markers and a single word, the key is just that word.
    /// </summary>
    [Theory]
    [InlineData("They (1) out.", "sold;bought", "sold")]
    [InlineData("They (1) out, so she can (2) one.", "sold;order;bought;price", "sold;order")]
    [InlineData("They (1) out.", "sold", "sold")]
    [InlineData("They (1) out, so (2).", "sold", "sold")]
    public void The_key_is_the_answers_of_the_blanks(string quest, string ans, string key) =>
        Assert.Equal(key, QuestionKinds.Of(2).Key(quest, ans));

    /// <summary>
    /// Kind 0 does not cut its key to the number of markers: two blanks and three words still give
    /// all three.
    /// </summary>
    [Fact]
    public void A_reorder_keeps_its_whole_answer_as_its_key() =>
        Assert.Equal("I;am;fine", QuestionKinds.Of(0).Key("(1);(2);.", "I;am;fine"));
}
