namespace Parley.Online;

/// <summary>The discussion board's filter of typed messages.</summary>
public static class DiscussChecks
{
    public const string RefusedMessage = "Please don't use symbols or uncivilized words";

    /// <summary>The longest message the board takes (the course server's default limit too).</summary>
    public const int MaxMessageLength = 500;

    private static readonly string[] LowerCaseEntries =
    [
        "fuck", "ass", "sex", "fxxk", "shit", "fxck", "fuxk", "bitch", "hooker", "whore", "prostitute", "harlot",
        "loose", "idiot", "fu ck", "on9", "on79", ",", "/", "$", "&", "\\", "\"", "'",
    ];

    private static readonly string[] AsTypedEntries = ["淫", "屌", "賤", "閪", "撚", "老母", "白痴", "低能", "低B", "尻", "柒"];

    /// <summary>True when the message holds a refused word or sign: the first list on the lower-cased text, the second on the text as typed.</summary>
    public static bool WordInVaild(string s)
    {
        var lower = s.ToLowerInvariant();
        foreach (var entry in LowerCaseEntries)
            if (lower.Contains(entry, StringComparison.Ordinal))
                return true;
        foreach (var entry in AsTypedEntries)
            if (s.Contains(entry, StringComparison.Ordinal))
                return true;
        return false;
    }
}
