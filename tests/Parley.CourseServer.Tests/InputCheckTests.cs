/*
 * Feeds fixed rows to the checks in RegistChecks and DiscussChecks and compares each answer with
 * the one written in the row. No server or database is involved, and the tests share no state. The
 * rows record exact behaviour, including ordinary words that the filters refuse, so a change to a
 * word list, a symbol or a message has to be matched here.
 */
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>The login and registration checks and the word filters, as tables.</summary>
public sealed class InputCheckTests
{
    /// <summary>
    /// The columns are a label, the name, e-mail, password and its repeat, whether the form passes,
    /// and the message. One message comes back even when several checks fail, and it is the later
    /// check's: "amy~example" breaks the symbol rule, then lacks an @, and so ends with the format
    /// message. Empty fields have one message between them. Words are found inside longer ones,
    /// which is why Essex and sussex are refused.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool, string> RegistrationRows => new()
    {
        { "clean form", "amy", "amy@example.org", "password1", "password1", true, "" },
        { "empty name", "", "amy@example.org", "password1", "password1", false, RegistChecks.RegistEmptyMessage },
        { "empty e-mail", "amy", "", "password1", "password1", false, RegistChecks.RegistEmptyMessage },
        { "empty password", "amy", "amy@example.org", "", "password1", false, RegistChecks.RegistEmptyMessage },
        { "empty repeat", "amy", "amy@example.org", "password1", "", false, RegistChecks.RegistEmptyMessage },
        { "name Essex holds sex", "Essex", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameWordsMessage },
        { "rude word in capitals", "BITCHy", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameWordsMessage },
        { "symbol in name", "amy!", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameWordsMessage },
        { "e-mail at sussex", "amy", "amy@sussex.ac.uk", "password1", "password1", false, RegistChecks.EmailWordsMessage },
        { "three-character e-mail passes", "amy", "a@b", "password1", "password1", true, "" },
        { "e-mail with dots passes", "amy", "a.b@c.d.e", "password1", "password1", true, "" },
        { "e-mail with a comma", "amy", "a,b@c", "password1", "password1", false, RegistChecks.EmailWordsMessage },
        { "e-mail with a colon", "amy", "a:b@c", "password1", "password1", false, RegistChecks.EmailWordsMessage },
        { "e-mail with a semicolon", "amy", "a;b@c", "password1", "password1", false, RegistChecks.EmailWordsMessage },
        { "e-mail without @", "amy", "amy.example.org", "password1", "password1", false, RegistChecks.EmailFormatMessage },
        { "symbol and no @: the later check wins", "amy", "amy~example", "password1", "password1", false, RegistChecks.EmailFormatMessage },
        { "password with sex", "amy", "amy@example.org", "unisex123", "unisex123", false, RegistChecks.PasswordWordsMessage },
        { "password with a symbol", "amy", "amy@example.org", "pass(word)", "pass(word)", false, RegistChecks.PasswordWordsMessage },
        { "password of 7", "amy", "amy@example.org", "1234567", "1234567", false, RegistChecks.PasswordLengthMessage },
        { "password of 8", "amy", "amy@example.org", "12345678", "12345678", true, "" },
        { "password of 8 UTF-16 units", "amy", "amy@example.org", "密碼密碼密碼密碼", "密碼密碼密碼密碼", true, "" },
        { "repeat differs", "amy", "amy@example.org", "password1", "password2", false, RegistChecks.PasswordMatchMessage },
        { "rude name and different passwords", "sexy", "amy@example.org", "password1", "password2", false, RegistChecks.PasswordMatchMessage },
        { "no @ and a 6-character password", "amy", "amy.example.org", "123456", "123456", false, RegistChecks.PasswordLengthMessage },
        { "name with a trailing blank", "amy ", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameSpacingMessage },
        { "name with a zero-width space", "a\u200Bmy", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameSpacingMessage },
        { "name with a bidirectional override", "\u202Eyma", "amy@example.org", "password1", "password1", false, RegistChecks.UsernameSpacingMessage },
        { "name with an inner blank and Chinese passes", "Amy 王", "amy@example.org", "password1", "password1", true, "" },
        { "invisible name and a short password: the later check wins", "amy\u200D", "amy@example.org", "1234", "1234", false, RegistChecks.PasswordLengthMessage },
    };

    [Theory, MemberData(nameof(RegistrationRows))]
    public void Registration_checks(string row, string name, string email, string pwA, string pwB, bool passed, string message)
    {
        var check = RegistChecks.CheckRegistration(name, email, pwA, pwB);
        // The label goes into this assertion so that a failure names its row. Flag and message are
        // both checked, because a form that passes must also come back with an empty message.
        Assert.True(passed == check.passed, row);
        Assert.Equal(message, check.message);
    }

    /// <summary>
    /// Login looks only for empty fields: a single blank counts as filled, and the two-character
    /// "pw" passes although registration demands eight. The string returned is the message itself,
    /// empty when the form may be sent.
    /// </summary>
    [Theory]
    [InlineData("amy", "pw", "")]
    [InlineData("", "pw", RegistChecks.LoginEmptyMessage)]
    [InlineData("amy", "", RegistChecks.LoginEmptyMessage)]
    [InlineData("", "", RegistChecks.LoginEmptyMessage)]
    [InlineData(" ", " ", "")]
    public void Login_checks(string name, string password, string message) =>
        Assert.Equal(message, RegistChecks.CheckLogin(name, password));

    /// <summary>
    /// Matching ignores case and looks inside words, so Sussex and pussycat are refused. "class"
    /// passes here, while the board's filter further down refuses "my class": the two filters keep
    /// different lists, and a change to one does not carry over to the other.
    /// </summary>
    [Theory]
    [InlineData("fuck", true)]
    [InlineData("Sussex", true)]
    [InlineData("PENIS", true)]
    [InlineData("pussycat", true)]
    [InlineData("bitches", true)]
    [InlineData("class", false)]
    [InlineData("amy", false)]
    [InlineData("", false)]
    public void Rude_words(string word, bool rude) => Assert.Equal(rude, RegistChecks.isDartyWord(word));

    /// <summary>
    /// True means that the symbol is refused. Double quotes and backslashes pass this filter, yet
    /// the server turns down names that hold them, so a name accepted here can still be refused on
    /// registration. The last row shows that underscore, hyphen, digits and @ are allowed.
    /// </summary>
    [Theory]
    [InlineData(",", true)]
    [InlineData("'", true)]
    [InlineData(";", true)]
    [InlineData(":", true)]
    [InlineData("/", true)]
    [InlineData("|", true)]
    [InlineData("*", true)]
    [InlineData("&", true)]
    [InlineData("(", true)]
    [InlineData(")", true)]
    [InlineData("$", true)]
    [InlineData("!", true)]
    [InlineData("~", true)]
    [InlineData(".", false)]
    [InlineData("{}[]", false)]
    [InlineData("\"", false)]
    [InlineData("\\", false)]
    [InlineData("amy_lee-2@x", false)]
    public void Forbidden_symbols(string word, bool refused) => Assert.Equal(refused, RegistChecks.issymbolWord(word));

    /// <summary>
    /// The value sent is the position less one, so the first position gives -1, which is not raised
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void Choice_values_are_the_position_minus_one(int position, int value) => Assert.Equal(value, RegistChecks.ChoiceValue(position));

    /// <summary>
    /// The board has rules of its own. It refuses double quotes and backslashes, which the name
    /// filter lets through, but allows "!" and brackets, which that filter refuses. Latin words
    /// match in any case and inside other words, as in "glass" and "HaRlOt", and "Fu Ck" is caught
    /// despite its blank. The Chinese entries are matched more exactly: 低B is refused but 低b
    /// passes, and a blank between the two characters of 白痴 lets the text through. The ampersand
    /// also matters to the server, whose message list it would split.
    /// </summary>
    [Theory]
    [InlineData("hello everyone", false)]
    [InlineData("my class", true)]
    [InlineData("I will pass", true)]
    [InlineData("a glass of water", true)]
    [InlineData("SHIT", true)]
    [InlineData("Fu Ck", true)]
    [InlineData("on9", true)]
    [InlineData("a, b", true)]
    [InlineData("it's", true)]
    [InlineData("a/b", true)]
    [InlineData("tom & jerry", true)]
    [InlineData("$5", true)]
    [InlineData("back\\slash", true)]
    [InlineData("say \"hi\"", true)]
    [InlineData("你好", false)]
    [InlineData("低B", true)]
    [InlineData("低b", false)]
    [InlineData("白痴", true)]
    [InlineData("老母", true)]
    [InlineData("柒", true)]
    [InlineData("what? yes! (ok) 100%", false)]
    [InlineData("First CLASS", true)]
    [InlineData("HaRlOt", true)]
    [InlineData("ON79", true)]
    [InlineData("淫", true)]
    [InlineData("屌", true)]
    [InlineData("賤", true)]
    [InlineData("閪", true)]
    [InlineData("撚", true)]
    [InlineData("低能", true)]
    [InlineData("尻", true)]
    [InlineData("白 痴", false)]
    [InlineData("老 母", false)]
    public void Board_messages(string text, bool refused) => Assert.Equal(refused, DiscussChecks.WordInVaild(text));
}
