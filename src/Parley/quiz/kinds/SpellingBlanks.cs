/*
 * Builds and checks a question whose blanks are spelt one letter at a time. Build walks the
 * sentence once, and each blank marker takes the next entry of the answer text and gets one slot
 * per letter. An open question also gets one pool letter per slot, shuffled at the end, while a
 * finished one gets no pool and has its slots locked and marked right or wrong. IsCorrect drops
 * the separators on both sides, so "c;a;t;d;o;g" matches "cat;dog".
 */
using System.Globalization;
using Parley.Content;

namespace Parley.Quiz.Kinds;

/// <summary>Type 1: every blank of a sentence spelt letter by letter from a pool of its letters.</summary>
public sealed class SpellingBlanks : SlotKind
{
    public const int Number = 1;

    public override int number => Number;

    public override string title => "Fill in the blanks with correct spelling";

    public override QuizPanel panels => QuizPanel.Pool | QuizPanel.Letters;

    public override string poolHint => "Tap a letter, or drag it into a slot";

    protected override bool lettersOnly => true;

    public override string[] Tokens(string quest) => QuestionMarkup.Words(quest);

    internal override void Build(GameController quiz, int q)
    {
        var answers = quiz.AnsText(q).Split(';');
        var stored = quiz.Stored();
        var items = quiz.items;
        var sentence = new System.Text.StringBuilder();
        var letters = new List<DragItem>();
        int b = 0, s = 0;
        foreach (var word in Tokens(quiz.QuestText(q)))
        {
            if (sentence.Length > 0)
                sentence.Append(' ');
            // Only the marker expected next is a blank, so markers must run 1, 2, 3 in order, each
            // with its own answer entry; any other word is copied as text.
            if (word != QuestionMarkup.BlankMarker(b + 1))
            {
                sentence.Append(word);
                continue;
            }
            sentence.Append("_____");
            if (b > 0)
            {
                var spacer = items.CreateBlank(quiz.spellAnsParent);
                QuestionItems.MakeFixed(spacer, GameController.EmptyBlank);
                spacer.node.Get<Platform.Ui.SizeFromText>()!.minWidth = 36;
                quiz.myQuestItem.Add(spacer);
            }
            foreach (var c in answers[b])
            {
                // The name uses the position in myQuestItem, spacers included: starting from an
                // empty list, "cat;dog" gives L0 to L2, a spacer at 3, then L4 to L6.
                var slot = items.Create(quiz.spellQuestObj, quiz.spellAnsParent, "L" + quiz.myQuestItem.Count.ToString(CultureInfo.InvariantCulture));
                // s moves on only for letter slots, so stored letters run on across blanks; a
                // short or missing answer leaves the rest empty.
                slot.AnsTxt.text = stored is not null && s < stored.Length ? stored[s++] : GameController.EmptyBlank;
                quiz.myQuestItem.Add(slot);
                if (quiz.isFinish)
                {
                    slot.isLock = true;
                    slot.correct = slot.AnsTxt.text == c.ToString();
                }
                else
                    letters.Add(items.CreateAnswerItem(c.ToString()));
            }
            b++;
        }
        quiz.spellQuestionTxt.text = sentence.ToString();
        // Letters are shown in a uniformly random order; their creation order stays in myAnsItem.
        QuizShuffle.Shuffle(letters, quiz.random);
        for (var i = 0; i < letters.Count; i++)
            letters[i].node.SetSiblingIndex(i);
    }

    /// <summary>Word boundaries do not matter; each letter must be right.</summary>
    public override bool IsCorrect(string stored, string ans) =>
        string.Equals(stored.Replace(";", "", StringComparison.Ordinal), ans.Replace(";", "", StringComparison.Ordinal), StringComparison.Ordinal);
}
