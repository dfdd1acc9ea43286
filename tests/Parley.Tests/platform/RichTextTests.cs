/*
 * Checks how RichText.Parse splits marked-up text into runs of text, colour and bold, and that
 * Escape keeps tags in inserted text from taking effect. A table of inputs with their expected
 * runs feeds one theory; a null colour means that no colour tag applies.
 */
using Parley.Platform.Ui;

namespace Parley.Tests.Platform;

public sealed class RichTextTests
{
    private static readonly Color Green = Color.Parse("#66CF57");
    private static readonly Color Red = Color.Parse("#FF0000");

    /// <summary>
    /// Closing an inner colour returns to the outer one, and an open tag lasts to the end. Unknown,
    /// unmatched or malformed tags stay as literal text within a single run.
    /// </summary>
    public static TheoryData<string, TextRun[]> Cases => new()
    {
        { "plain", [new("plain", null, false)] },
        { "a <b>bold</b> word", [new("a ", null, false), new("bold", null, true), new(" word", null, false)] },
        {
            "<color=#66CF57>green <b>and bold</b></color> after",
            [new("green ", Green, false), new("and bold", Green, true), new(" after", null, false)]
        },
        {
            "<color=#66CF57>g<color=#FF0000>r</color>g</color>",
            [new("g", Green, false), new("r", Red, false), new("g", Green, false)]
        },
        { "x <i>y</i>", [new("x <i>y</i>", null, false)] },
        { "<b>open to the end", [new("open to the end", null, true)] },
        { "close </b> alone", [new("close </b> alone", null, false)] },
        { "<color=#nothex>t</color>", [new("<color=#nothex>t</color>", null, false)] },
        { "a < b > c", [new("a < b > c", null, false)] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_tags_into_styled_runs(string text, TextRun[] expected) =>
        Assert.Equal(expected, RichText.Parse(text));

    [Fact]
    public void Escaped_text_shows_its_tags_literally()
    {
        var runs = RichText.Parse("Hi," + RichText.Escape("<b>Ann</b>") + "!");
        Assert.Single(runs);
        Assert.False(runs[0].bold);
        // Zero-width spaces are taken out before comparing, since escaped text may carry them
        // unseen between the visible characters.
        Assert.Equal("Hi,<b>Ann</b>!", runs[0].text.Replace("\u200B", "", StringComparison.Ordinal));
    }
}
