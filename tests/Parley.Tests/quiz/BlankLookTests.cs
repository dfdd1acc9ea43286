/*
 * Checks the colours of blanks and the question counter in a running quiz. Each test opens a game
 * from its own questions, places words by taps and presses Next, then reads the quiz's slots or
 * header nodes. The Next after the last question checks the answers, so slot state is read on both
 * sides of it. The quiz is reached through shared static state, and the "Game" collection keeps
 * these tests from running in parallel with others in it.
 */
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Tests.Quiz;

/// <summary>How blanks and the header look to the learner before and after the answers are checked.</summary>
[Collection("Game")]
public sealed class BlankLookTests
{
    private static readonly TestQuestion ThreeWords = new(0, "(1);(2);(3);.", "I;am;fine");

    private static (Color background, Color text) Look(QuestItem slot) => (slot.node.Get<Image>()!.color, slot.AnsTxt.color);

    [Fact]
    public void Before_checking_a_filled_blank_looks_filled_whatever_its_word_and_after_checking_right_and_wrong_show()
    {
        using var game = QuizTestKit.OpenCustom([ThreeWords]);
        var q = QuizTestKit.Quiz;
        // "I" is in its place, "fine" and "am" are swapped.
        QuizTestKit.TapWords(game, ["I", "fine", "am"]);
        game.Advance(0.5);
        var slots = q.myQuestItem.Take(3).ToArray();
        // The correct flag has three states: null means unchecked or not a blank, while true and
        // false appear only after checking.
        Assert.All(slots, s => Assert.Null(s.correct));
        // One distinct colour pair over all three slots proves that the look gives no hint of
        // which word is misplaced.
        Assert.Single(slots.Select(Look).Distinct());
        Assert.DoesNotContain(Look(slots[0]).background, new[] { Theme.Accent, Theme.AccentSoft, Theme.WrongSoft });
        Assert.Equal(Theme.TextColor, Look(slots[0]).text);
        // An empty blank is a gap, not a chip.
        game.Tap(slots[2].node.path);
        game.Advance(0.5);
        Assert.Equal(Color.Clear, Look(slots[2]).background);

        QuizTestKit.TapWords(game, ["am"]);
        QuizTestKit.Next(game);
        Assert.True(q.isFinish);
        var shown = q.myQuestItem.Take(3).ToArray();
        Assert.Equal(["I", "fine", "am"], shown.Select(s => s.AnsTxt.text));
        Assert.Equal([true, false, false], shown.Select(s => s.correct == true));
        Assert.Equal((Theme.AccentSoft, Theme.AccentPressed), Look(shown[0]));
        Assert.Equal((Theme.WrongSoft, Theme.Wrong), Look(shown[1]));
        Assert.Equal((Theme.WrongSoft, Theme.Wrong), Look(shown[2]));
        // The fixed full stop is neither.
        Assert.Null(q.myQuestItem[3].correct);
    }

    [Fact]
    public void Spelling_letters_are_marked_one_by_one_after_checking()
    {
        using var game = QuizTestKit.OpenCustom([new TestQuestion(1, "I (1) fine", "am")]);
        var q = QuizTestKit.Quiz;
        QuizTestKit.TapWords(game, ["m", "a"]);
        QuizTestKit.Next(game);
        // Fixed slots keep a null flag, so this filter leaves just the letter slots of the one
        // blank.
        var letters = q.myQuestItem.Where(s => s.correct is not null).ToArray();
        Assert.Equal(["m", "a"], letters.Select(s => s.AnsTxt.text));
        // The answer is "am" and the slots hold "m", "a": both letters belong to the word, but
        // each sits in the other's place.
        Assert.Equal([false, false], letters.Select(s => s.correct == true));
    }

    [Fact]
    public void The_header_says_which_question_of_how_many()
    {
        using var game = QuizTestKit.OpenCustom([ThreeWords, ThreeWords, ThreeWords]);
        var q = QuizTestKit.Quiz;
        Assert.Equal(("Question 1", "of 3"), (q.QuestNoTxt.text, game.TextOf("Quest/Header/Number/Of")));
        QuizTestKit.Next(game);
        Assert.Equal(("Question 2", "of 3"), (q.QuestNoTxt.text, game.TextOf("Quest/Header/Number/Of")));
        // Side by side on one line, the count right after the number.
        var no = game.Get("Quest/Header/Number/No").worldRect;
        var of = game.Get("Quest/Header/Number/Of").worldRect;
        Assert.True(of.Left >= no.Right && of.Left - no.Right < 20, $"'of 3' starts at {of.Left}, the number ends at {no.Right}");
        // The third argument is a number of decimals, so the tops must agree when rounded to one
        // decimal place.
        Assert.Equal(no.Top, of.Top, 1);
    }
}
