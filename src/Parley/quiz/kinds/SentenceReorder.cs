using Parley.Content;

namespace Parley.Quiz.Kinds;

/// <summary>Type 0: the words of a sentence, dragged into its blanks in the right order.</summary>
public sealed class SentenceReorder : SlotKind
{
    public const int Number = 0;

    public override int number => Number;

    public override string title => "Sentence Reorder";

    public override bool shufflesAnswers => true;

    /// <summary>The tokens are written separated by ";".</summary>
    public override string[] Tokens(string quest) => quest.Split(';');

    internal override void Build(GameController quiz, int q)
    {
        BuildLine(quiz, Tokens(quiz.QuestText(q)), q);
        quiz.questLineHeight = LineHeight(quiz, Letters(quiz.AnsText(q)));
    }

    public override bool IsCorrect(string stored, string ans) => string.Equals(stored, ans, StringComparison.Ordinal);
}
