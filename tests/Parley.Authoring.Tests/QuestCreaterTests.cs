/*
 * Checks the conversion from two plain inputs to quiz markup, first on QuestCreater itself and
 * then through the quest command. The direct tests set the inputs and the entry number, call
 * Create and read the result back from a field; EntryOf is checked apart, as the step that turns a
 * kind's name or number into that entry. The command tests go through TestFiles and look at the
 * exit code and both streams, for conversions, refusals, warnings and help.
 */
namespace Parley.Authoring.Tests;

public sealed class QuestCreaterTests
{
    /// <summary>
    /// The number in a row picks the conversion, 0 to 5; 6 and -1 lie outside and must give an
    /// empty result. Words split at single spaces, so "a  b" yields "a", an empty entry and "b":
    /// three markers and the answer "a;;b". Scene headings turn bold just when their number is the
    /// next one due, which is why an early "Scene 2" stays plain and the "Scene 2" after "Scene 1"
    /// does not.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Conversions => new()
    {
        { "reorder: words become blanks and the answer, ending in a fixed full stop", 0, "", "I am fine", "0|(1);(2);(3);.|I;am;fine" },
        { "reorder: one word", 0, "", "Hello", "0|(1);.|Hello" },
        { "reorder: a double space keeps an empty answer entry", 0, "", "a  b", "0|(1);(2);(3);.|a;;b" },
        { "spelling: each _ becomes a spaced marker", 1, "The _ is red", "ball", "1|The  (1)  is red|ball" },
        { "spelling: markers count from 1 in order", 1, "_ and _", "cat dog", "1| (1)  and  (2) |cat;dog" },
        { "blanks: bare markers", 2, "He _ home at _.", "went six", "2|He (1) home at (2).|went;six" },
        { "blanks: no _ leaves the sentence", 2, "No blank", "x", "2|No blank|x" },
        { "choice: one option a line, returns and tabs dropped", 3, "Pick one", "right\r\nwrong\n\tmaybe", "3|Pick one|right;wrong;maybe" },
        { "answers: separators, line breaks and colour marks", 4, "", "<c>I am fine<e>\nIt is <r>fine<e>;next", "<color=#66CF57>I am fine</color><n>It is <color=#f00>fine</color>&55W0&next" },
        { "answers: returns and tabs dropped", 4, "", "a\r\n\tb", "a<n>b" },
        { "script: bold title and scenes, blank lines collapsed", 5, "", "At the Bank\n\n\nScene 1: In\nA: hi\nScene 2: Out\nB: bye", "<b>At the Bank</b><b>Scene 1: In</b><n>A: hi<n><b>Scene 2: Out</b><n>B: bye" },
        { "script: a scene out of order is not bold", 5, "", "T\nScene 2: early\nScene 1: first\nScene 2: next", "<b>T</b>Scene 2: early<n><b>Scene 1: first</b><n><b>Scene 2: next</b>" },
        { "script: one line is only the title", 5, "", "Only\ta title", "<b>Onlya title</b>" },
        { "any other entry writes nothing", 6, "a", "b", "" },
        { "a negative entry writes nothing", -1, "a", "b", "" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Create_writes_the_markup_of_the_chosen_entry(string row, int entry, string a, string b, string expected)
    {
        _ = row;
        // Inputs and entry have to be set before Create, which takes no arguments and leaves its
        // result in c.
        var creater = new QuestCreater { A = a, B = b, dd = entry };

        creater.Create();

        Assert.Equal(expected, creater.c);
    }

    /// <summary>
    /// Names match whatever their case, so "Script" gives 5. A number outside 0 to 5 gives -1 just
    /// as an unknown name does, and Create writes nothing for -1.
    /// </summary>
    [Theory]
    [InlineData("reorder", 0)]
    [InlineData("Script", 5)]
    [InlineData("3", 3)]
    [InlineData("6", -1)]
    [InlineData("-1", -1)]
    [InlineData("sort", -1)]
    public void Entries_are_named_or_numbered(string given, int entry) =>
        Assert.Equal(entry, QuestCreater.EntryOf(given));

    /// <summary>
    /// The standard input rows guard the line handling: "one\r\ntwo\r\n" must give two options,
    /// "one;two", without a carriage return in the first or an empty third one after the final line
    /// feed.
    /// </summary>
    public static TheoryData<string, string[], string, string> CliConversions => new()
    {
        { "reorder", ["quest", "reorder", "-b", "Is the flat still available"], "", "0|(1);(2);(3);(4);(5);.|Is;the;flat;still;available" },
        { "a tag makes a whole question record", ["quest", "blanks", "-a", "Drink _ water", "-b", "plenty", "--tag", "q3"], "", "q3|2|Drink (1) water|plenty" },
        { "standard input with Windows line ends and a final line feed", ["quest", "choice", "-a", "Which?", "--b-file", "-"], "one\r\ntwo\r\n", "3|Which?|one;two" },
        { "a script from standard input", ["quest", "script", "--b-file", "-"], "Title\nScene 1: Here\nA: Hi.\n", "<b>Title</b><b>Scene 1: Here</b><n>A: Hi." },
    };

    [Theory]
    [MemberData(nameof(CliConversions))]
    public void The_quest_command_prints_the_conversion(string row, string[] args, string input, string expected)
    {
        _ = row;
        // The input text reaches the command where "-" stands for the file name; rows without "-"
        // pass an empty text.
        var (code, output, _) = TestFiles.CliWithInput(input, args);

        Assert.Equal(0, code);
        Assert.Equal(expected, output.TrimEnd('\n'));
    }

    /// <summary>
    /// The third column is the part of the message that must follow "error: ". The rows cover an
    /// unknown kind, inputs that are missing, doubled or unreadable, and tags that a script or the
    /// "|" separated record cannot take.
    /// </summary>
    public static TheoryData<string, string[], string> CliErrors => new()
    {
        { "unknown kind", ["quest", "sort", "-b", "x"], "unknown KIND \"sort\"" },
        { "no input B", ["quest", "reorder"], "reorder needs input B" },
        { "no input A for blanks", ["quest", "blanks", "-b", "x"], "blanks needs input A" },
        { "no input A for choice", ["quest", "choice", "-b", "x"], "choice needs input A (--a): the question" },
        { "no blank in A", ["quest", "spelling", "-a", "The ball", "-b", "ball"], "input A has no \"_\"" },
        { "B twice", ["quest", "answers", "-b", "x", "--b-file", "-"], "give input B either with --b or with --b-file" },
        { "B file missing", ["quest", "answers", "--b-file", "/nonexistent/parley.txt"], "cannot read /nonexistent/parley.txt" },
        { "tag on a script", ["quest", "script", "-b", "T", "--tag", "q1"], "--tag is for questions" },
        { "tag with a bar", ["quest", "reorder", "-b", "a b", "--tag", "q|1"], "a tag cannot hold \"|\"" },
    };

    [Theory]
    [MemberData(nameof(CliErrors))]
    public void The_quest_command_refuses_bad_input_with_a_message(string row, string[] args, string message)
    {
        _ = row;
        var (code, output, error) = TestFiles.Cli(args);

        // Code 1 and empty output belong together: a refused command prints no markup at all.
        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains("error: " + message, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "quest", "blanks", "-a", "A _ and _", "-b", "one" }, "2 blanks but 1 answer entries")]
    [InlineData(new[] { "quest", "choice", "-a", "Q", "-b", "yes" }, "at least two options")]
    [InlineData(new[] { "quest", "spelling", "-a", "The _ is red", "-b", "ba-ll" }, "must be letters only")]
    public void Markup_the_quiz_cannot_use_is_written_with_a_warning(string[] args, string warning)
    {
        var (code, output, error) = TestFiles.Cli(args);

        Assert.Equal(0, code);
        // The markup is still written, so a warning informs the author without stopping the work.
        Assert.NotEmpty(output);
        Assert.Contains(warning, error, StringComparison.Ordinal);
        // The error stream must open with the warning itself, while its reason may stand anywhere
        // in the text.
        Assert.StartsWith("warning: ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("quest")]
    [InlineData("refdata")]
    [InlineData("compare")]
    [InlineData("validate")]
    public void Every_command_has_help(string command)
    {
        var (code, output, _) = TestFiles.Cli(command, "--help");

        Assert.Equal(0, code);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        // The usage text has to show the full call, program name and command together.
        Assert.Contains("parley-author " + command, output, StringComparison.Ordinal);
    }
}
