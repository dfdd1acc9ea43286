using System.Globalization;
using Parley.Quiz.Kinds;

namespace Parley.Content;

/// <summary>
/// Checks the mark-up of one question against what the quiz needs to build and check it:
/// one answer entry per blank, options that cannot be mistaken for the right one, the three
/// fields of a speaking question (each question kind checks its own). Used for warnings while
/// loading and by course checks.
/// </summary>
public static class QuestionMarkup
{
    public static IEnumerable<string> Check(int type, string quest, string ans)
    {
        if (quest.Length == 0)
            yield return "empty question text";
        foreach (var p in QuestionKinds.Find(type)?.CheckMarkup(quest, ans) ?? [])
            yield return p;
    }

    /// <summary>The number of blanks: a token is a blank only as exactly the marker of the next expected number.</summary>
    public static int CountBlanks(IEnumerable<string> tokens)
    {
        var b = 0;
        foreach (var t in tokens)
            if (t == BlankMarker(b + 1))
                b++;
        return b;
    }

    public static string BlankMarker(int k) => "(" + k.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The words of a question text; a line break separates words too.</summary>
    public static string[] Words(string quest) =>
        quest.Replace(CourseText.LineBreakMark, " ", StringComparison.Ordinal).Split(' ');
}
