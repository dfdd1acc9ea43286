/*
 * Cuts the body at each '&' and each pair at its first '=', then decodes both halves to text.
 * Parse works on slices of the given span and gathers values per key; Decode undoes the escapes
 * into bytes and reads those as UTF-8. A null from HexValue or Decode travels up and makes the
 * whole result null, so a caller never sees part of a form.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Parley.CourseServer.Endpoints;

/// <summary>
/// Parses an application/x-www-form-urlencoded body strictly: a malformed escape or bytes that are
/// not UTF-8 make the whole form unreadable, instead of being turned silently into other text.
/// </summary>
internal static class UrlEncodedForm
{
    public const int MaxFields = 1024;
    /// <summary>
    /// Throwing on bad bytes is what lets Decode report them; the default encoding would put
    /// replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The form, or null when <paramref name="body"/> is not a well-formed form.</summary>
    public static FormCollection? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var count = 0;
        while (body.Length > 0)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty)
                continue;
            // Counts non-empty pairs, not distinct keys, so repeating one name also reaches the
            // limit.
            if (++count > MaxFields)
                return null;
            // "a=b=c" gives key "a" with "b=c"; a bare "a" gives an empty value.
            var eq = pair.IndexOf((byte)'=');
            if (Decode(eq < 0 ? pair : pair[..eq]) is not { } key || Decode(eq < 0 ? [] : pair[(eq + 1)..]) is not { } value)
                return null;
            // Repeats are kept as several values, which Forms.Field then reads as null.
            fields[key] = fields.TryGetValue(key, out var held) ? StringValues.Concat(held, value) : new StringValues(value);
        }
        return new FormCollection(fields);
    }

    private static string? Decode(ReadOnlySpan<byte> text)
    {
        // Decoding never lengthens the text, so its own length is room enough.
        var bytes = new byte[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var b = text[i];
            if (b == '+')
                b = (byte)' ';
            else if (b == '%')
            {
                // Both digits must lie inside the text: "a%4" fails because 1 + 2 reaches its
                // length 3. "%41" gives (4 << 4) | 1 = 65, an 'A'.
                if (i + 2 >= text.Length || HexValue(text[i + 1]) is not { } hi || HexValue(text[i + 2]) is not { } lo)
                    return null;
                b = (byte)((hi << 4) | lo);
                i += 2;
            }
            bytes[n++] = b;
        }
        try
        {
            // Decoded only after all escapes are undone, since one character may span several:
            // "%C3%A9" is a single letter.
            return Strict.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int? HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => null,
    };
}
