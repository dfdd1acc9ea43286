using System.Globalization;
using System.Text;

namespace Parley.Quiz;

/// <summary>The name of a recorded take, which is also its WAV file's name without ".wav".</summary>
public static class ClipName
{
    /// <summary>
    /// user_level_chapter_test_targetwords_YYYYMDHMS: the target words without spaces, the date
    /// parts without leading zeros. Anything outside letters, digits, "_" and "-" is replaced in
    /// each part, so no name can leave the data folder or confuse the uploader. The words' own
    /// punctuation ("Excuse me, where's …?") is dropped rather than replaced, so a teacher reads
    /// "Excusemewheresthetravelsection", not a row of dashes.
    /// </summary>
    public static string Build(string userId, int levelNo, int chapterNo, int preOrPost, string targetWords, DateTime now)
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var stamp = N(now.Year) + N(now.Month) + N(now.Day) + N(now.Hour) + N(now.Minute) + N(now.Second);
        return string.Join("_",
            Safe(userId), N(levelNo), N(chapterNo), N(preOrPost),
            Safe(WithoutPunctuation(targetWords.Replace(" ", "", StringComparison.Ordinal))), stamp);
    }

    private static string WithoutPunctuation(string words)
    {
        var sb = new StringBuilder(words.Length);
        foreach (var c in words)
            if (!char.IsPunctuation(c) || c is '_' or '-')
                sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The part with every character outside [A-Za-z0-9_-] replaced by "-".</summary>
    public static string Safe(string part)
    {
        var sb = new StringBuilder(part.Length);
        foreach (var c in part)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '-');
        return sb.ToString();
    }
}
