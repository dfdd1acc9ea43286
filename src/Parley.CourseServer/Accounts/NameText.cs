using System.Globalization;
using System.Text;

namespace Parley.CourseServer.Accounts;

/// <summary>
/// What a new user name may hold so that two names which read the same on a ranking are the same
/// name: no invisible format characters (zero-width spaces and joiners, bidirectional controls,
/// soft hyphens) and no blanks at either end. Only registration asks; existing accounts log in as they are.
/// </summary>
public static class NameText
{
    public static bool ReadsAsWritten(string name)
    {
        if (name.Length == 0 || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || rune == Rune.ReplacementChar)
                return false;
        }
        return true;
    }
}
