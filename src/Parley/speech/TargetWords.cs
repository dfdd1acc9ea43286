namespace Parley.Speech;

/// <summary>
/// The words of a target sentence as shown (punctuation kept) and as the recogniser's dictionary
/// spells them (lower case, letters, digits and apostrophes only).
/// </summary>
public sealed record TargetWords(IReadOnlyList<string> shown, IReadOnlyList<string> keys)
{
    public static TargetWords Of(string sentence)
    {
        var shown = new List<string>();
        var keys = new List<string>();
        foreach (var token in (sentence ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var key = Key(token);
            if (key.Length == 0)
                continue;
            shown.Add(token);
            keys.Add(key);
        }
        return new TargetWords(shown, keys);
    }

    /// <summary>The dictionary form of one token: "Manchester," → "manchester", "it’s" → "it's".</summary>
    public static string Key(string token)
    {
        var chars = new List<char>(token.Length);
        foreach (var c in token.Replace('\u2019', '\'').ToLowerInvariant())
            if (char.IsAsciiLetterOrDigit(c) || c == '\'')
                chars.Add(c);
        return new string([.. chars]).Trim('\'');
    }

    public int Count => keys.Count;
}
