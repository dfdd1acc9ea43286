using System.Text;
using System.Text.Encodings.Web;

namespace Parley.CourseServer.Teacher;

/// <summary>
/// Writes HTML: every text and attribute value is encoded; tag and attribute names are the page's own
/// constants. Attributes come as name/value pairs; a null value leaves the attribute out.
/// </summary>
internal sealed class Html
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;
    private readonly StringBuilder _sb = new(8192);

    public Html Open(string tag, params string?[] attributes)
    {
        _sb.Append('<').Append(tag);
        for (var i = 0; i + 1 < attributes.Length; i += 2)
        {
            if (attributes[i + 1] is not { } value)
                continue;
            _sb.Append(' ').Append(attributes[i]).Append("=\"");
            Encoder.Encode(new StringWriter(_sb), value);
            _sb.Append('"');
        }
        _sb.Append('>');
        return this;
    }

    public Html Close(string tag)
    {
        _sb.Append("</").Append(tag).Append('>');
        return this;
    }

    public Html Text(string? text)
    {
        if (!string.IsNullOrEmpty(text))
            Encoder.Encode(new StringWriter(_sb), text);
        return this;
    }

    /// <summary>An element holding only text.</summary>
    public Html Element(string tag, string? text, params string?[] attributes) => Open(tag, attributes).Text(text).Close(tag);

    /// <summary>Markup written by this program, never text from outside.</summary>
    public Html Trusted(string markup)
    {
        _sb.Append(markup);
        return this;
    }

    public override string ToString() => _sb.ToString();
}
