using Parley.Content;

namespace Parley.Quiz.Kinds;

/// <summary>Type 2: a sentence with blanks, filled with words from the pool.</summary>
public sealed class WordBlanks : SlotKind
{
    public const int Number = 2;

    public override int number => Number;

    public override string title => "Fill in the blanks";

    public override bool shufflesAnswers => true;

    /// <summary>One or two wrong words keep the last blank from filling itself.</summary>
    public override int maxDistractors => 2;

    public override string[] Tokens(string quest) => QuestionMarkup.Words(quest);

    internal override void Build(GameController quiz, int q)
    {
        // The pool follows the question's uniform order; a second shuffle would add nothing.
        BuildLine(quiz, Tokens(quiz.QuestText(q)), q);
        quiz.questLineHeight = LineHeight(quiz, Letters(quiz.QuestText(q)) + Letters(quiz.AnsText(q)));
    }

    public override bool IsCorrect(string stored, string ans) => string.Equals(stored, ans, StringComparison.Ordinal);

    /// <summary>The answer entries of the blanks, without the pool's wrong words.</summary>
    public override string Key(string quest, string ans)
    {
        var blanks = QuestionMarkup.CountBlanks(Tokens(quest));
        var answers = ans.Split(';');
        return blanks >= answers.Length ? ans : string.Join(';', answers, 0, blanks);
    }
}
