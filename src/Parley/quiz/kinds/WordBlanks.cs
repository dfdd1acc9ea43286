using Parley.Content;

namespace Parley.Quiz.Kinds;

/// <summary>Type 2: a sentence with blanks, filled with words from the pool.</summary>
public sealed class WordBlanks : SlotKind
{
    public const int Number = 2;

    public override int number => Number;

    public override string title => "Fill in the blanks";

    public override bool shufflesAnswers => true;

    public override string[] Tokens(string quest) => QuestionMarkup.Words(quest);

    internal override void Build(GameController quiz, int q)
    {
        // The pool follows the question's uniform order; a second shuffle would add nothing.
        BuildLine(quiz, Tokens(quiz.QuestText(q)), q);
        quiz.questLineHeight = LineHeight(quiz, Letters(quiz.QuestText(q)) + Letters(quiz.AnsText(q)));
    }

    public override bool IsCorrect(string stored, string ans) => string.Equals(stored, ans, StringComparison.Ordinal);
}
