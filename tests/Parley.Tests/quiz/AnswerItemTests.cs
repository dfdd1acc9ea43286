/*
 * Drives the answer items of a quiz through taps, drags and keys in a headless game, and checks
 * the layout that places them. A word moves from the pool to a blank by hiding its pool item and
 * setting the blank's text, and taking it back shows a pool item again. The quiz tests share
 * static game state and so sit in the "Game" collection; the flow layout tests need only a bare
 * Scene with fixed text metrics. Most input is followed by reading the slots and the visible pool.
 */
using System.Drawing;
using System.Numerics;
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>Words and letters between the pool and the blanks: taps, drags, drops, the way back, and keys.</summary>
[Collection("Game")]
public sealed class AnswerItemTests
{
    private const string E = QuizTestKit.Empty;

    /// <summary>
    /// Gives four slots: blanks at 0 to 2 and the fixed "." at 3, the indexes used in the tests
    /// below.
    /// </summary>
    private static readonly TestQuestion ThreeWords = new(0, "(1);(2);(3);.", "I;am;fine");
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe", "right");

    private static HeadlessGame ThreeBlanks() => QuizTestKit.OpenCustom([ThreeWords, Choice]);

    [Fact]
    public void Tapping_the_words_in_answer_order_fills_the_blanks_left_to_right_and_empties_the_pool()
    {
        using var game = ThreeBlanks();
        // The words are found by their text, wherever they stand in the pool. Each goes to the
        // first empty blank, so the order of the taps decides the order of the answer.
        QuizTestKit.TapWords(game, ["I", "am", "fine"]);

        Assert.Equal(["I", "am", "fine", "."], QuizTestKit.SlotTexts());
        Assert.Empty(QuizTestKit.Pool());
        // The pool items are hidden, not destroyed.
        Assert.Equal(3, QuizTestKit.Quiz.myAnsItem.Count(i => !i.node.destroyed));
    }

    [Fact]
    public void Tapping_a_filled_blank_puts_its_word_back_and_empty_blanks_or_fixed_words_do_nothing()
    {
        using var game = ThreeBlanks();
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["am"]);
        game.Tap(q.myQuestItem[1].node.path); // an empty blank
        game.Tap(q.myQuestItem[3].node.path); // the fixed "."
        Assert.Equal(["am", E, E, "."], QuizTestKit.SlotTexts());

        // The word leaves the blank and its hidden pool item is shown again, which brings the pool
        // back to three.
        game.Tap(q.myQuestItem[0].node.path);
        Assert.Equal([E, E, E, "."], QuizTestKit.SlotTexts());
        Assert.Contains("am", QuizTestKit.PoolWords());
        Assert.Equal(3, QuizTestKit.Pool().Count);
    }

    [Fact]
    public void Dragging_a_word_onto_a_filled_blank_swaps_it_with_the_word_there()
    {
        using var game = ThreeBlanks();
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["am"]);
        // The word comes from the pool and has no blank to trade, so the displaced "am" returns to
        // the pool.
        game.Drag(QuizTestKit.PoolItem("fine").node.path, q.myQuestItem[0].node.path);

        Assert.Equal(["fine", E, E, "."], QuizTestKit.SlotTexts());
        // The expected order puts "I" before "am", as an ordinal comparison does with capitals.
        Assert.Equal(["I", "am"], QuizTestKit.PoolWords().Order());
    }

    [Fact]
    public void A_word_dropped_on_a_fixed_word_or_empty_space_glides_back_to_the_end_of_the_pool()
    {
        using var game = ThreeBlanks();
        var q = QuizTestKit.Quiz;
        var first = QuizTestKit.Pool()[0];
        // Kept for the end of the test: this word goes to the back first, so after the second drop
        // it must be the last but one.
        var word = first.TxtObj.text;
        game.Drag(first.node.path, q.myQuestItem[3].node.path);
        Assert.Equal([E, E, E, "."], QuizTestKit.SlotTexts());

        // Dropped on the empty part of the screen: it flies back over a short ease-out, then rests last.
        var item = QuizTestKit.Pool()[0];
        // DragTo leaves the pointer down. Releasing it separately, with a single step after, lets
        // the test catch the word in flight.
        QuizTestKit.DragTo(game, item.node, new Vector2(540, 1500));
        game.Scene.PointerUp(new Vector2(540, 1500));
        game.Step();
        // While it flies the word is still a child of the overlay; it joins the pool again only on
        // arrival.
        Assert.Same(game.Scene.overlay, item.node.parent);
        var start = item.node.worldCenter;
        game.Advance(DragItem.ReturnSeconds / 2);
        var middle = item.node.worldCenter;
        // Together with the half before it this makes one and a half times the return time, so the
        // flight is over; the extra step lets the word settle into its place in the layout.
        game.Advance(DragItem.ReturnSeconds);
        game.Step();
        Assert.Same(q.ansParent, item.node.parent);
        var end = item.node.worldCenter;
        Assert.True(Vector2.Distance(start, middle) > Vector2.Distance(middle, end), "eases out: most of the way in the first half");
        Assert.Equal(item, QuizTestKit.Pool()[^1]);
        Assert.Equal(word, QuizTestKit.Pool()[^2].TxtObj.text);
        Assert.Equal([E, E, E, "."], QuizTestKit.SlotTexts());
    }

    [Fact]
    public void A_dragged_word_follows_the_pointer_above_the_screen_lifted_and_see_through()
    {
        using var game = ThreeBlanks();
        var item = QuizTestKit.Pool()[1];
        var target = new Vector2(400, 700);
        // The pointer stays down, so the checks below see the item in the middle of the drag.
        QuizTestKit.DragTo(game, item.node, target);

        Assert.Same(game.Scene.overlay, item.node.parent);
        Assert.True(item.isDragging);
        Assert.Equal(DragItem.LiftScale, item.node.effectScale);
        Assert.Equal(DragItem.DragAlpha, item.myCanvasGroup.alpha);
        // The dragged word lies under the pointer, so it must let hits through for the blank
        // beneath it to be found.
        Assert.False(item.myCanvasGroup.blocksRaycasts);
        Assert.True(Vector2.Distance(target, item.node.worldCenter) < 2, $"at {item.node.worldCenter}");
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-quiz-drag.png"));

        // The drop fills a blank and hides the item. Scale and alpha must be reset all the same,
        // or the word would still look lifted and faint when it comes back to the pool.
        game.Scene.PointerUp(QuizTestKit.Quiz.myQuestItem[0].node.worldCenter + new Vector2(0, 0));
        game.Step();
        Assert.False(item.isDragging);
        Assert.Equal(1, item.node.effectScale);
        Assert.Equal(1, item.myCanvasGroup.alpha);
    }

    [Fact]
    public void Two_pool_items_with_the_same_word_come_back_first_hidden_first()
    {
        using var game = QuizTestKit.OpenCustom([new(0, "(1);(2);(3)", "a;b;a"), Choice]);
        var q = QuizTestKit.Quiz;
        var aItems = q.myAnsItem.Where(i => i.TxtObj.text == "a").ToList();
        // The second "a" is tapped first, so the first blank is filled from aItems[1].
        game.Tap(aItems[1].node.path);
        game.Tap(aItems[0].node.path);
        Assert.False(aItems[0].node.activeSelf || aItems[1].node.activeSelf);

        game.Tap(q.myQuestItem[0].node.path);
        // The blank's word came from aItems[1], yet aItems[0] returns: the hidden item is picked
        // by its text in list order, not by which one was used.
        Assert.True(aItems[0].node.activeSelf);
        Assert.False(aItems[1].node.activeSelf);
    }

    [Fact]
    public void The_number_of_visible_pool_items_always_equals_the_number_of_empty_blanks()
    {
        using var game = QuizTestKit.OpenCustom([new(2, "We (1) to (2) and (3) home", "went;town;came"), Choice], seed: 5);
        var q = QuizTestKit.Quiz;
        // Fixed seeds here and in the quiz make the same 25 moves on every run, so a failure can
        // be repeated.
        var moves = new Random(3);
        for (var m = 0; m < 25; m++)
        {
            var blanks = q.myQuestItem.Where(s => !s.isLock).ToList();
            var pool = QuizTestKit.Pool();
            switch (moves.Next(3))
            {
                // The guards send the move to the default branch when the pool is empty, where a
                // tap on a blank can bring a word back.
                case 0 when pool.Count > 0:
                    game.Tap(pool[moves.Next(pool.Count)].node.path);
                    break;
                case 1 when pool.Count > 0:
                    // The target may already be filled, so this also covers swaps.
                    game.Drag(pool[moves.Next(pool.Count)].node.path, blanks[moves.Next(blanks.Count)].node.path);
                    // Gives a word still in motion time to settle before the pool is counted.
                    game.Advance(0.3);
                    break;
                default:
                    game.Tap(blanks[moves.Next(blanks.Count)].node.path);
                    break;
            }
            // Each placed word hides one pool item and each returned word shows one, so the two
            // counts must match after every move.
            Assert.Equal(blanks.Count(b => b.isEmpty), QuizTestKit.Pool().Count);
            var placed = blanks.Where(b => !b.isEmpty).Select(b => b.AnsTxt.text).Concat(QuizTestKit.PoolWords()).Order();
            // Blanks and pool together must hold each word exactly once; a lost or doubled word
            // would show here even if the counts agree.
            Assert.Equal(["came", "town", "went"], placed);
        }
    }

    [Fact]
    public void A_quiz_can_be_finished_with_the_keyboard_alone()
    {
        using var game = QuizTestKit.OpenCustom([ThreeWords, Choice]);
        var q = QuizTestKit.Quiz;
        var focusOrder = game.Scene.events.FocusOrder();
        // Tab visits the open blanks and the pool's words, not the fixed word.
        Assert.Contains(q.myQuestItem[0], focusOrder);
        Assert.DoesNotContain(q.myQuestItem[3], focusOrder);
        Assert.Contains(QuizTestKit.Pool()[0], focusOrder);

        // Enter on a word places it in the first empty blank and moves on to the next word.
        while (game.Scene.focused is not DragItem)
            game.Press("Tab");
        // The words are noted as they are placed, because the pool's order need not be the
        // answer's.
        var words = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The cast relies on Enter having moved the focus to the next pool word.
            words.Add(((DragItem)game.Scene.focused!).TxtObj.text);
            game.Press("Enter");
        }
        Assert.Equal(words.Append("."), QuizTestKit.SlotTexts());

        // Enter on a filled blank takes its word back; Space places it again.
        while (game.Scene.focused != q.myQuestItem[0])
            game.Press("Shift+Tab");
        game.Press("Enter");
        Assert.Equal(E, q.myQuestItem[0].AnsTxt.text);
        // Only the word just taken back is in the pool and only the first blank is empty, so Space
        // has to restore words[0].
        while (game.Scene.focused is not DragItem)
            game.Press("Down");
        game.Press("Space");
        Assert.Equal(words[0], q.myQuestItem[0].AnsTxt.text);

        // Next, then an option with Space, then Submit with Enter.
        while (game.Scene.focused != q.nextBtn)
            game.Press("Tab");
        game.Press("Enter");
        QuizTestKit.WaitBuilt(game);
        // The focus goes to the option's toggle, not to the option item itself.
        var right = q.myMultiAnsItem.First(o => o.no == 0).toggle;
        while (game.Scene.focused != right)
            game.Press("Tab");
        game.Press("Space");
        Assert.True(right.isOn);
        while (game.Scene.focused != q.nextBtn)
            game.Press("Tab");
        game.Press("Enter");
        Assert.True(q.isFinish);
        // The choice is worth 50. The other 50 come only if the pool happened to offer the words
        // in the right order.
        Assert.Equal(words.SequenceEqual(["I", "am", "fine"]) ? 100 : 50, q.score);
    }

    [Fact]
    public void In_review_mode_slots_are_locked_and_take_no_drops()
    {
        using var game = QuizTestKit.OpenCustom([ThreeWords]);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["I"]);
        // With one question, Next submits and the quiz turns to review.
        QuizTestKit.Next(game);
        Assert.True(q.isFinish);
        // The result card is closed first so that the tap below is made on the question itself.
        game.Tap(q.root.Find("Result/Card/Buttons/Close")!.path);
        // Before submitting, this tap would have sent "I" back to the pool.
        game.Tap(q.myQuestItem[0].node.path);
        Assert.Equal(["I", E, E, "."], QuizTestKit.SlotTexts());
        Assert.All(q.myQuestItem, s => Assert.True(s.isLock));
    }
}

/// <summary>The wrapping container of the question line and the pool.</summary>
public sealed class FlowLayoutTests
{
    /// <summary>
    /// Lays out one row at the origin and returns it. Item i is 96 + 4i high, so a line's height
    /// shows which item set it, and with no vertical spacing the next line starts at exactly that
    /// height. Trailing spacing is reserved here.
    /// </summary>
    private static Node Row(Scene scene, float width, float spacing, params float[] widths)
    {
        var row = scene.content.Add("Row").Place(0, 0, 0, 0, width, 0);
        row.AddComponent(new FlowLayoutGroup { spacingX = spacing, spacingY = 0, reserveTrailingSpacing = true });
        for (var i = 0; i < widths.Length; i++)
            row.Add("I" + i).sizeDelta = new Vector2(widths[i], 96 + (i * 4));
        scene.LayoutIfNeeded();
        return row;
    }

    [Fact]
    public void A_third_item_that_does_not_fit_starts_a_new_line_one_tallest_item_lower()
    {
        var scene = new Scene(new FixedTextMetrics());
        // 100 + 150 = 250 fits into 300, but another 100 makes 350, so the third item wraps.
        var row = Row(scene, 300, 0, 100, 150, 100);

        Assert.Equal(0, row.Find("I0")!.worldRect.X);
        Assert.Equal(100, row.Find("I1")!.worldRect.X);
        Assert.Equal(0, row.Find("I2")!.worldRect.X);
        Assert.Equal(100, row.Find("I2")!.worldRect.Y); // the taller of line 1 is 100 high
    }

    [Fact]
    public void The_wrap_test_counts_a_spacing_after_the_next_item()
    {
        var scene = new Scene(new FixedTextMetrics());
        var row = Row(scene, 300, 10, 100, 100, 80);

        // 220 + 80 would end at 300 exactly, but 220 + 80 + 10 passes it.
        Assert.Equal(110, row.Find("I1")!.worldRect.X);
        // The height is 96 + 2 * 4 = 104, and the top is at 100, the height of the second item.
        Assert.Equal(new RectangleF(0, 100, 80, 104), row.Find("I2")!.worldRect);
    }

    [Fact]
    public void Without_the_trailing_spacing_the_same_items_share_a_line()
    {
        var scene = new Scene(new FixedTextMetrics());
        var row = scene.content.Add("Row").Place(0, 0, 0, 0, 300, 0);
        // The trailing spacing is left at its default. 100 + 10 + 100 + 10 + 80 is exactly 300, so
        // a line that is filled to the last unit does not wrap.
        row.AddComponent(new FlowLayoutGroup { spacingX = 10, spacingY = 0 });
        // Two items have the same width, so the child count is added to keep their names apart.
        foreach (var w in new[] { 100f, 100, 80 })
            row.Add("I" + w + row.childCount).sizeDelta = new Vector2(w, 96);
        scene.LayoutIfNeeded();
        Assert.Equal(220, row.children[2].worldRect.X);
    }
}

/// <summary>
/// Checks the same wrapping inside a real quiz, where the size of the card comes from the screen
/// and not from the test.
/// </summary>
[Collection("Game")]
public sealed class PoolLayoutTests
{
    [Fact]
    public void At_the_design_width_the_pool_wraps_inside_its_card_and_the_question_line_keeps_its_order()
    {
        using var game = QuizTestKit.OpenCustom([new TestQuestion(0, "(1);(2);(3);(4);(5);(6);(7);?", "Could;you;help;me;find;a;guidebook")]);
        var q = QuizTestKit.Quiz;
        var pool = q.ansParent.worldRect;
        var items = QuizTestKit.Pool();
        Assert.Equal(7, items.Count);
        // Items on one line share the same top, so the number of different tops is the number of
        // lines.
        var rows = items.Select(i => i.node.worldRect.Y).Distinct().Count();
        Assert.True(rows >= 2, "seven words do not fit one line of the card");
        foreach (var i in items)
        {
            var r = i.node.worldRect;
            // Half a unit is allowed for rounding at either edge.
            Assert.True(r.Left >= pool.Left - 0.5f && r.Right <= pool.Right + 0.5f, $"{i.TxtObj.text} at {r} outside {pool}");
            Assert.Equal(96, r.Height, 1);
        }
        // Blanks run left to right, then down, in creation order.
        var slots = q.myQuestItem.Select(s => s.node.worldRect).ToList();
        // Each slot must be on a lower line than the one before it, or on the same line and
        // further right. Tops less than 1 apart count as the same line.
        for (var k = 1; k < slots.Count; k++)
            Assert.True(slots[k].Y > slots[k - 1].Y + 1 || (Math.Abs(slots[k].Y - slots[k - 1].Y) < 1 && slots[k].X > slots[k - 1].X));
        // The fixed "?" is among the slots, so it too has to stay within the question line's
        // width.
        Assert.True(slots.All(s => s.Right <= q.questParent.worldRect.Right + 0.5f));
    }
}
