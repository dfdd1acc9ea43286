using System.Text.Encodings.Web;
using System.Text.Json;

namespace Parley.CourseServer.Security;

/// <summary>
/// What the client can read back unchanged. It deletes every backslash from a login reply and
/// takes any "error" in it for a refusal, so account texts must need no JSON escape and hold no "error".
/// </summary>
public static class WireText
{
    public static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = null,
        WriteIndented = false,
    };

    public const string RecordSeparator = "&Data&";
    public const string FieldSeparator = "&Discuss&";

    /// <summary>True when <paramref name="text"/> comes back from a login reply as it was sent.</summary>
    public static bool SurvivesLoginReply(string text) =>
        !text.Contains("error", StringComparison.Ordinal)
        && JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value == text
        && FitsTextList(text);

    /// <summary>
    /// True when <paramref name="text"/> can stand as one field of a room or message list. Both separators
    /// start and end with "&amp;", so a field without one can never join a separator to fake another.
    /// </summary>
    public static bool FitsTextList(string text) => !text.Contains('&', StringComparison.Ordinal);
}
