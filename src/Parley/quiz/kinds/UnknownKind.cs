using Parley.Online;

namespace Parley.Quiz.Kinds;

/// <summary>
/// A type number no kind has: the question is kept (the score still divides by it), shows why it
/// cannot be shown, stores nothing and is never right.
/// </summary>
internal sealed class UnknownKind(int type) : QuestionKind
{
    public override int number => type;

    public override string title => "Question";

    public override bool inChallenge => false;

    public override IEnumerable<string> CheckMarkup(string quest, string ans) => [];

    public override string? BuildProblem(string quest, string ans, int orderLength) => "unknown question type";

    internal override void Build(GameController quiz, int q)
    {
    }

    internal override string? ReadAnswer(GameController quiz, string? stored) => stored;

    public override bool IsCorrect(string stored, string ans) => false;

    internal override bool Mark(GameRecord record, string stored, string ans, GameController quiz)
    {
        record.iscorrect = false;
        record.answer = "";
        return false;
    }
}
