using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Parley.Content;
using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>
/// The course author's helper: writes question, correct-answer and script mark-up from plain input
/// (fields <see cref="A"/> and <see cref="B"/>) into <see cref="c"/>, by the entry chosen in <see cref="dd"/>.
/// The authoring tool's quest command writes through <see cref="Write"/> too.
/// </summary>
public sealed partial class QuestCreater
{
    public InputField? A;
    public InputField? B;
    public InputField? c;
    public Dropdown? dd;

    /// <summary>The entries of <see cref="dd"/> by number, with the names the authoring command uses.</summary>
    public static readonly IReadOnlyList<string> Entries = ["reorder", "spelling", "blanks", "choice", "answers", "script"];

    /// <summary>The entry number of a conversion given by name or number; -1 when it is neither.</summary>
    public static int EntryOf(string nameOrNumber)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (string.Equals(Entries[i], nameOrNumber, StringComparison.OrdinalIgnoreCase))
                return i;
        return int.TryParse(nameOrNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < Entries.Count ? n : -1;
    }

    /// <summary>Writes the chosen entry's text into the output field; an unknown entry writes nothing.</summary>
    public void Create()
    {
        if (A is null || B is null || c is null || dd is null)
            return;
        if (Write(dd.value, A.text, B.text) is { } output)
            c.text = output;
    }

    /// <summary>
    /// 0–3: type, question and answer sub-fields of a question record; 4: a chapter's correct-answer
    /// field; 5: a script; null for any other entry.
    /// </summary>
    public static string? Write(int entry, string a, string b) => entry switch
    {
        0 => "0|" + ReorderBlanks(Words(b)) + "|" + Words(b),
        1 => "1|" + NumberBlanks(a, k => " " + QuestionMarkup.BlankMarker(k) + " ") + "|" + Words(b),
        2 => "2|" + NumberBlanks(a, QuestionMarkup.BlankMarker) + "|" + Words(b),
        3 => "3|" + a + "|" + Plain(b.Replace("\n", ";", StringComparison.Ordinal)),
        4 => Plain(b.Replace(";", CourseText.QuestionSeparator, StringComparison.Ordinal)
            .Replace("\n", CourseText.LineBreakMark, StringComparison.Ordinal)
            .Replace("<c>", "<color=#66CF57>", StringComparison.Ordinal)
            .Replace("<r>", "<color=#f00>", StringComparison.Ordinal)
            .Replace("<e>", "</color>", StringComparison.Ordinal)),
        5 => Script(b),
        _ => null,
    };

    /// <summary>The words of a sentence joined by ";".</summary>
    private static string Words(string b) => b.Replace(" ", ";", StringComparison.Ordinal);

    /// <summary>A blank marker followed by ";" for every word, then the full stop.</summary>
    private static string ReorderBlanks(string words)
    {
        var sb = new StringBuilder();
        var n = words.Split(';').Length;
        for (var k = 1; k <= n; k++)
            sb.Append(QuestionMarkup.BlankMarker(k)).Append(';');
        return sb.Append('.').ToString();
    }

    /// <summary>Each "_" in turn becomes the blank of the next number.</summary>
    private static string NumberBlanks(string a, Func<int, string> blank)
    {
        var sb = new StringBuilder();
        var k = 0;
        foreach (var ch in a)
        {
            if (ch == '_')
                sb.Append(blank(++k));
            else
                sb.Append(ch);
        }
        return sb.ToString();
    }

    private static string Plain(string s) =>
        s.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "", StringComparison.Ordinal);

    [GeneratedRegex("[\n]{2,}")]
    private static partial Regex EmptyLines();

    /// <summary>The title bold, then the lines joined by "&lt;n&gt;", with "Scene 1", "Scene 2" … lines in bold in order.</summary>
    private static string Script(string b)
    {
        var lines = EmptyLines().Replace(b, "\n").Split('\n');
        var sb = new StringBuilder("<b>" + lines[0] + "</b>");
        var k = 1;
        for (var i = 1; i < lines.Length; i++)
        {
            var scene = lines[i].Contains("Scene " + k.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (scene)
                sb.Append("<b>");
            sb.Append(lines[i]);
            if (scene)
            {
                sb.Append("</b>");
                k++;
            }
            if (i < lines.Length - 1)
                sb.Append(CourseText.LineBreakMark);
        }
        return Plain(sb.ToString());
    }
}
