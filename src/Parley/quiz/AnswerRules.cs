using System.Globalization;
using Parley.Quiz.Kinds;

namespace Parley.Quiz;

/// <summary>
/// Whether a stored answer is right for its question, by the question's kind. Comparisons are
/// exact: ordinal, case-sensitive, nothing trimmed. A type no kind has is never right.
/// </summary>
public static class AnswerRules
{
    /// <summary>A speaking take counts as right above this score.</summary>
    public const float SpeakPassScore = SpeakTargetWords.PassScore;

    public static bool IsCorrect(int type, string? stored, string ans) =>
        QuestionKinds.Find(type)?.IsCorrect(stored ?? "", ans) ?? false;

    /// <inheritdoc cref="MultipleChoice.ChosenOption"/>
    public static string? ChosenOption(string stored) => MultipleChoice.ChosenOption(stored);

    /// <inheritdoc cref="SpeakTargetWords.Score"/>
    public static float? SpeakScore(string stored) => SpeakTargetWords.Score(stored);

    /// <inheritdoc cref="SpeakTargetWords.ClipName"/>
    public static string SpeakClipName(string? stored) => SpeakTargetWords.ClipName(stored);

    /// <summary>Decimal text as stored answers write numbers.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
