using System.Globalization;
using Parley.Content;

namespace Parley.Quiz;

/// <summary>
/// Whether a stored answer is right for its question. Comparisons are exact: ordinal,
/// case-sensitive, nothing trimmed.
/// </summary>
public static class AnswerRules
{
    /// <summary>A speaking take counts as right above this score.</summary>
    public const float SpeakPassScore = 0.5f;

    public static bool IsCorrect(int type, string? stored, string ans)
    {
        var s = stored ?? "";
        return type switch
        {
            CourseText.SentenceReorder or CourseText.WordBlanks => string.Equals(s, ans, StringComparison.Ordinal),
            CourseText.SpellingBlanks => string.Equals(s.Replace(";", "", StringComparison.Ordinal), ans.Replace(";", "", StringComparison.Ordinal), StringComparison.Ordinal),
            CourseText.MultipleChoice => ChosenOption(s) is { } chosen && string.Equals(chosen, ans.Split(';')[0], StringComparison.Ordinal),
            CourseText.SpeakTargetWords => SpeakScore(s) is { } score && score > SpeakPassScore,
            _ => false,
        };
    }

    /// <summary>
    /// The option text of a stored choice, as the option showed it ("C. alright" gives "alright"); null
    /// when the text is not one option's label, ". " and text (nothing chosen, for instance).
    /// </summary>
    public static string? ChosenOption(string stored)
    {
        var dot = stored.IndexOf(". ", StringComparison.Ordinal);
        // Options past the seventh have no letter and show ". " and their text.
        if (dot == 0 || (dot == 1 && stored[0] is >= 'A' and <= 'G'))
            return stored[(dot + 2)..];
        return null;
    }

    /// <summary>The score field of a speaking answer ("seconds;clip;score"), or null when it has none.</summary>
    public static float? SpeakScore(string stored)
    {
        var fields = stored.Split(';');
        if (fields.Length < 3)
            return null;
        return float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>The clip name of a speaking answer, or "" when nothing was recorded.</summary>
    public static string SpeakClipName(string? stored)
    {
        var fields = (stored ?? "").Split(';');
        return fields.Length < 2 ? "" : fields[1];
    }

    /// <summary>Decimal text as stored answers write numbers.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
