using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Parley.Content;

namespace Parley.Authoring;

/// <summary>
/// Writes question, correct-answer and script mark-up from plain input: the author fills
/// <see cref="A"/> and <see cref="B"/>, picks the conversion in <see cref="dd"/>, and copies
/// <see cref="c"/> into the level text.
/// </summary>
public sealed partial class QuestCreater
{
    /// <summary>The sentence of a blanks question ("_" where a blank goes) or the multiple-choice question.</summary>
    public string A = "";

    /// <summary>The words, options, correct-answer texts or script, by conversion.</summary>
    public string B = "";

    /// <summary>The output for the author to copy.</summary>
    public string c = "";

    /// <summary>The chosen conversion: 0 to 5 (see <see cref="Entries"/>).</summary>
    public int dd;

    /// <summary>The conversions by their entry number, with the names the command line uses.</summary>
    public static readonly IReadOnlyList<string> Entries = ["reorder", "spelling", "blanks", "choice", "answers", "script"];

    public void Create()
    {
        switch (dd)
        {
            case 0:
                {
                    var words = Words(B);
                    var markers = new StringBuilder();
                    for (var k = 1; k <= words.Split(';').Length; k++)
                        markers.Append(QuestionMarkup.BlankMarker(k)).Append(';');
                    c = "0|" + markers + "." + "|" + words;
                    break;
                }
            case 1:
                c = "1|" + ReplaceBlanks(A, k => " " + QuestionMarkup.BlankMarker(k) + " ") + "|" + Words(B);
                break;
            case 2:
                c = "2|" + ReplaceBlanks(A, QuestionMarkup.BlankMarker) + "|" + Words(B);
                break;
            case 3:
                c = "3|" + A + "|" + StripCrTab(B.Replace("\n", ";", StringComparison.Ordinal));
                break;
            case 4:
                c = StripCrTab(B
                    .Replace(";", CourseText.QuestionSeparator, StringComparison.Ordinal)
                    .Replace("\n", CourseText.LineBreakMark, StringComparison.Ordinal)
                    .Replace("<c>", "<color=#66CF57>", StringComparison.Ordinal)
                    .Replace("<r>", "<color=#f00>", StringComparison.Ordinal)
                    .Replace("<e>", "</color>", StringComparison.Ordinal));
                break;
            case 5:
                c = Script(B);
                break;
            default:
                // Any other entry writes nothing.
                break;
        }
    }

    /// <summary>The entry number of a conversion given by name or number; -1 when it is neither.</summary>
    public static int EntryOf(string nameOrNumber)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (string.Equals(Entries[i], nameOrNumber, StringComparison.OrdinalIgnoreCase))
                return i;
        return int.TryParse(nameOrNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < Entries.Count ? n : -1;
    }

    private static string Words(string text) => text.Replace(" ", ";", StringComparison.Ordinal);

    private static string ReplaceBlanks(string text, Func<int, string> blank)
    {
        var sb = new StringBuilder(text.Length + 16);
        var k = 0;
        foreach (var ch in text)
        {
            if (ch == '_')
                sb.Append(blank(++k));
            else
                sb.Append(ch);
        }
        return sb.ToString();
    }

    private static string StripCrTab(string text) =>
        text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "", StringComparison.Ordinal);

    private static string Script(string text)
    {
        var lines = RepeatedLineFeeds().Replace(text, "\n").Split('\n');
        var sb = new StringBuilder("<b>").Append(lines[0]).Append("</b>");
        var scene = 1;
        for (var i = 1; i < lines.Length; i++)
        {
            var title = "Scene " + scene.ToString(CultureInfo.InvariantCulture);
            var isScene = lines[i].Contains(title, StringComparison.Ordinal);
            if (isScene)
                sb.Append("<b>");
            sb.Append(lines[i]);
            if (isScene)
            {
                sb.Append("</b>");
                scene++;
            }
            if (i < lines.Length - 1)
                sb.Append(CourseText.LineBreakMark);
        }
        return StripCrTab(sb.ToString());
    }

    [GeneratedRegex("[\n]{2,}")]
    private static partial Regex RepeatedLineFeeds();
}
