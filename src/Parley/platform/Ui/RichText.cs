using System.Text;

namespace Parley.Platform.Ui;

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string text, Color? color, bool bold);

/// <summary>
/// Parses the colour and bold tags of rich text ("&lt;color=#66CF57&gt;", "&lt;/color&gt;", "&lt;b&gt;", "&lt;/b&gt;"),
/// nested. A tag that is not understood, or a closing tag with nothing open, is shown as text;
/// a tag left open runs to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var bold = 0;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tag, out var end))
            {
                var handled = true;
                if (tag == "b")
                {
                    Flush();
                    bold++;
                }
                else if (tag == "/b" && bold > 0)
                {
                    Flush();
                    bold--;
                }
                else if (tag.StartsWith("color=", StringComparison.Ordinal) && ParseColor(tag[6..]) is { } c)
                {
                    Flush();
                    colors.Push(c);
                }
                else if (tag == "/color" && colors.Count > 0)
                {
                    Flush();
                    colors.Pop();
                }
                else
                {
                    handled = false;
                }
                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0)
                return;
            runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            current.Clear();
        }
    }

    /// <summary>The text without any tag the parser understands.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.text));

    /// <summary>Makes text show literally when rich text is on (a user's name, typed input).</summary>
    public static string Escape(string text) =>
        text.Replace("<", "<\u200B", StringComparison.Ordinal);

    private static bool TryTag(string text, int start, out string tag, out int end)
    {
        end = text.IndexOf('>', start + 1);
        tag = "";
        if (end < 0 || end - start > 40)
            return false;
        tag = text.Substring(start + 1, end - start - 1);
        return tag.Length > 0;
    }

    private static Color? ParseColor(string value)
    {
        value = value.Trim('"', '\'');
        if (Color.TryParse(value, out var c))
            return c;
        return value.ToUpperInvariant() switch
        {
            "RED" => new Color(255, 0, 0),
            "GREEN" => new Color(0, 128, 0),
            "BLUE" => new Color(0, 0, 255),
            "WHITE" => Color.White,
            "BLACK" => Color.Black,
            "YELLOW" => new Color(255, 255, 0),
            "ORANGE" => new Color(255, 165, 0),
            "GREY" or "GRAY" => new Color(128, 128, 128),
            _ => null,
        };
    }
}
