using System.Text.Json;

namespace Parley.CourseServer.Security;

/// <summary>
/// Text that is not valid Unicode is refused on the way in: a lone surrogate, stored, would make
/// every later reply that carries it unwritable.
/// </summary>
public static class UnicodeText
{
    /// <summary>True when <paramref name="text"/> holds no lone surrogate.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    /// <summary>True when every property name and string of <paramref name="element"/> decodes to valid Unicode (a JSON escape can name a lone surrogate).</summary>
    public static bool JsonStringsDecode(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                return true;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    if (!Walk(property.Value) || property.Name is null)
                        return false;
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (!Walk(item))
                        return false;
                return true;
            default:
                return true;
        }
    }
}
