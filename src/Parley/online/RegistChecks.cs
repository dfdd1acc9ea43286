namespace Parley.Online;

/// <summary>The verdict of the registration checks.</summary>
public sealed record RegistCheck(bool passed, string message);

/// <summary>
/// The checks of the login screen and the registration pages, without the screens:
/// the registration controller shows the messages these return.
/// </summary>
public static class RegistChecks
{
    public const string LoginEmptyMessage = "Username / Password is empty";
    public const string RegistEmptyMessage = "Username / Email / Password is empty";
    public const string UsernameWordsMessage = "Please do not use .~!$*(){}[]/' or Inappropriate language on username";
    public const string UsernameSpacingMessage = "Please do not start or end the username with a space or use invisible characters";
    public const string EmailWordsMessage = "Please do not use .~!$*(){}[]/' or Inappropriate language on Email";
    public const string EmailFormatMessage = "Incorrect email format";
    public const string PasswordWordsMessage = "Please do not use .~!$*(){}[]/' or Inappropriate language on password";
    public const string PasswordLengthMessage = "Must be at least 8 characters for password";
    public const string PasswordMatchMessage = "Confirm password shound match with Password";

    public const int MinPasswordLength = 8;

    private static readonly string[] RudeWords = ["fuck", "sex", "penis", "pussy", "bitch"];

    private static readonly string[] Symbols = [",", "'", ";", ":", "''", "/", "|", "*", "&", "(", ")", "$", "!", "~"];

    /// <summary>True when the lower-cased word holds a rude word.</summary>
    public static bool isDartyWord(string myWord) => ContainsAny(myWord.ToLowerInvariant(), RudeWords);

    /// <summary>True when the lower-cased word holds a forbidden symbol.</summary>
    public static bool issymbolWord(string myWord) => ContainsAny(myWord.ToLowerInvariant(), Symbols);

    /// <summary>The login screen's message for the typed inputs: empty when the login may be sent.</summary>
    public static string CheckLogin(string loginName, string loginPw) =>
        loginPw.Length == 0 || loginName.Length == 0 ? LoginEmptyMessage : "";

    /// <summary>
    /// The registration checks in their order; every failing check replaces the message,
    /// so the last failure is the one shown.
    /// </summary>
    public static RegistCheck CheckRegistration(string userName, string userEmail, string userPwA, string userPwB)
    {
        if (userName.Length == 0 || userEmail.Length == 0 || userPwA.Length == 0 || userPwB.Length == 0)
            return new RegistCheck(false, RegistEmptyMessage);

        var passed = true;
        var message = "";
        void Fail(string text)
        {
            passed = false;
            message = text;
        }

        if (isDartyWord(userName) || issymbolWord(userName))
            Fail(UsernameWordsMessage);
        // The server refuses such names (they would read like another on a ranking); say why here.
        if (!NameReadsAsWritten(userName))
            Fail(UsernameSpacingMessage);
        if (isDartyWord(userEmail) || issymbolWord(userEmail))
            Fail(EmailWordsMessage);
        if (!userEmail.Contains('@', StringComparison.Ordinal))
            Fail(EmailFormatMessage);
        if (isDartyWord(userPwA) || issymbolWord(userPwA))
            Fail(PasswordWordsMessage);
        if (userPwA.Length < MinPasswordLength)
            Fail(PasswordLengthMessage);
        if (userPwB != userPwA)
            Fail(PasswordMatchMessage);
        return new RegistCheck(passed, message);
    }

    /// <summary>No blank at either end and no invisible format character (zero-width, bidirectional control, soft hyphen).</summary>
    public static bool NameReadsAsWritten(string name) =>
        name.Length > 0 && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1])
        && !name.EnumerateRunes().Any(r => System.Text.Rune.GetUnicodeCategory(r) == System.Globalization.UnicodeCategory.Format || r == System.Text.Rune.ReplacementChar);

    /// <summary>The value sent for a choice list: the chosen entry's position minus one (the first entry sends -1).</summary>
    public static int ChoiceValue(int position) => position - 1;

    private static bool ContainsAny(string text, string[] entries)
    {
        foreach (var entry in entries)
            if (text.Contains(entry, StringComparison.Ordinal))
                return true;
        return false;
    }
}
