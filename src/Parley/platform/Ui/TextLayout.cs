using System.Globalization;
using System.Numerics;

namespace Parley.Platform.Ui;

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAlignExtensions
{
    /// <summary>Where free space goes: 0 all after the text, 0.5 split, 1 all before it (horizontal, vertical).</summary>
    public static (float x, float y) Factors(this TextAlign a) => a switch
    {
        TextAlign.UpperLeft => (0, 0),
        TextAlign.UpperCenter => (0.5f, 0),
        TextAlign.UpperRight => (1, 0),
        TextAlign.MiddleLeft => (0, 0.5f),
        TextAlign.MiddleCenter => (0.5f, 0.5f),
        TextAlign.MiddleRight => (1, 0.5f),
        TextAlign.LowerLeft => (0, 1),
        TextAlign.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}

/// <summary>A styled piece placed on a line: x from the line start, in design units.</summary>
public readonly record struct PlacedRun(string text, float x, float width, Color? color, bool bold);

public sealed record TextLine(IReadOnlyList<PlacedRun> runs, float width, float top, float baseline);

/// <summary>Rich text broken into lines that fit a width: the form the renderer draws and the layout measures.</summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, Vector2 size)
    {
        this.lines = lines;
        this.size = size;
    }

    public IReadOnlyList<TextLine> lines { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 size { get; }

    /// <summary>
    /// Breaks <paramref name="runs"/> into lines no wider than <paramref name="maxWidth"/> (no limit
    /// when not wrapping): at spaces, before and after each Chinese character, and inside a word
    /// that alone is too wide. "\n" always breaks.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, ITextMetrics metrics, float fontSize, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        var lineHeight = metrics.LineHeight(fontSize) * lineSpacing;
        var ascent = metrics.Ascent(fontSize);
        var lines = new List<TextLine>();
        var current = new List<PlacedRun>();
        float x = 0, widest = 0;
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;

        foreach (var run in runs)
        {
            var paragraphs = run.text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                    EndLine();
                foreach (var token in Tokens(paragraphs[p]))
                    Place(token, run);
            }
        }
        EndLine();
        var height = lines.Count * lineHeight;
        return new TextLayout(lines, new Vector2(widest, height));

        void Place(string token, TextRun run)
        {
            var w = metrics.MeasureWidth(token, fontSize, run.bold);
            var isSpace = string.IsNullOrWhiteSpace(token);
            if (x + w > limit + 0.01f && x > 0 && !isSpace)
                EndLine();
            if (isSpace && x == 0 && lines.Count > 0 && current.Count == 0)
                return; // a wrapped line does not start with the space it broke at
            if (w > limit && !isSpace)
            {
                // A word wider than the line: break it between characters.
                var piece = "";
                foreach (var ch in StringInfoElements(token))
                {
                    var trial = piece + ch;
                    if (piece.Length > 0 && metrics.MeasureWidth(trial, fontSize, run.bold) > limit)
                    {
                        Append(piece, run);
                        EndLine();
                        piece = ch;
                    }
                    else
                    {
                        piece = trial;
                    }
                }
                Append(piece, run);
                return;
            }
            Append(token, run);
        }

        void Append(string text, TextRun run)
        {
            var w = metrics.MeasureWidth(text, fontSize, run.bold);
            if (current.Count > 0 && current[^1] is var last && last.color == run.color && last.bold == run.bold)
                current[^1] = last with { text = last.text + text, width = metrics.MeasureWidth(last.text + text, fontSize, run.bold) };
            else
                current.Add(new PlacedRun(text, x, w, run.color, run.bold));
            x = current[^1].x + current[^1].width;
        }

        void EndLine()
        {
            // Trailing spaces do not count towards the width used for alignment.
            var width = 0f;
            foreach (var r in current)
                width = Math.Max(width, r.x + (string.IsNullOrWhiteSpace(r.text) ? 0 : metrics.MeasureWidth(r.text.TrimEnd(), fontSize, r.bold)));
            var top = lines.Count * lineHeight;
            lines.Add(new TextLine(current.ToArray(), width, top, top + ascent + ((lineHeight - metrics.LineHeight(fontSize)) / 2)));
            widest = Math.Max(widest, width);
            current.Clear();
            x = 0;
        }
    }

    private static IEnumerable<string> StringInfoElements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
            yield return (string)e.Current;
    }

    /// <summary>Words with their trailing spaces; each CJK character on its own.</summary>
    internal static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsCjk(c))
            {
                if (i > start)
                    yield return text[start..i];
                yield return text[i].ToString();
                start = i + 1;
            }
            else if (c == ' ' && (i + 1 >= text.Length || text[i + 1] != ' '))
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length)
            yield return text[start..];
    }

    private static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';
}
