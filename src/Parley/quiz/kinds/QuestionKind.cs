using Parley.Online;

namespace Parley.Quiz.Kinds;

/// <summary>The parts of the question card a kind of question shows.</summary>
[Flags]
public enum QuizPanel
{
    None = 0,

    /// <summary>The question line of blanks and the answer pool under it.</summary>
    Pool = 1,

    /// <summary>The spelling sentence and its letter slots instead of the question line.</summary>
    Letters = 2,

    /// <summary>The question text and its options.</summary>
    Options = 4,

    /// <summary>The speaking card: teaching clip, record button, remark.</summary>
    Speak = 8,
}

/// <summary>
/// One kind of question, by its number in the course texts: how its mark-up is checked, how it
/// is built on the card, how the answer is read off the screen and checked, and which parts of
/// the card it shows. <see cref="QuestionKinds"/> holds one of each.
/// </summary>
public abstract class QuestionKind
{
    public const string WordPoolHint = "Tap a word, or drag it into a blank";

    /// <summary>The type number in the course texts.</summary>
    public abstract int number { get; }

    /// <summary>The type's title on the question card.</summary>
    public abstract string title { get; }

    public virtual QuizPanel panels => QuizPanel.None;

    /// <summary>The line over the answer pool, when the kind shows one.</summary>
    public virtual string poolHint => WordPoolHint;

    /// <summary>A word question: played in the timed challenge.</summary>
    public virtual bool inChallenge => true;

    /// <summary>Whether the quiz keeps a shuffled order of the answer entries for it.</summary>
    public virtual bool shufflesAnswers => false;

    /// <summary>Next waits, while time remains, until an answer was recorded.</summary>
    public virtual bool waitsForTake => false;

    /// <summary>Problems of a question's mark-up that would keep it from being built or answered.</summary>
    public abstract IEnumerable<string> CheckMarkup(string quest, string ans);

    /// <summary>Why the question cannot be built from its texts and answer order; null when it can.</summary>
    public virtual string? BuildProblem(string quest, string ans, int orderLength) =>
        shufflesAnswers && orderLength != ans.Split(';').Length ? "no answer order" : null;

    /// <summary>Builds the question's items on the card (question <paramref name="q"/> of the quiz arrays).</summary>
    internal abstract void Build(GameController quiz, int q);

    /// <summary>The answer to store for the question on screen, from the screen and what is stored already.</summary>
    internal abstract string? ReadAnswer(GameController quiz, string? stored);

    /// <summary>Whether a stored answer is right; comparisons are exact (ordinal, case-sensitive, nothing trimmed).</summary>
    public abstract bool IsCorrect(string stored, string ans);

    /// <summary>The part of a question's answer text that a stored answer must match (all of it unless the kind says otherwise).</summary>
    public virtual string Key(string quest, string ans) => ans;

    /// <summary>Fills the record of a submitted answer; true when the answer adds to the score.</summary>
    internal virtual bool Mark(GameRecord record, string stored, string ans, GameController quiz)
    {
        record.iscorrect = IsCorrect(stored, ans);
        record.answer = stored;
        return record.iscorrect;
    }

    /// <summary>A line under the question in review, or null.</summary>
    internal virtual string? ReviewLine(string? stored) => null;
}
