/*
 * Runs the authoring tool's quest command in-process through TestFiles and checks its exit code,
 * its output and its error text. The rows cover three outcomes: a conversion printed with code 0,
 * a refusal with code 1 and nothing on output, and markup that is written with code 0 but comes
 * with a warning. A last theory asks four commands for their help. The tests share no state,
 * because a run gets its own writers and its own standard input.
 */
namespace Parley.Authoring.Tests;

/// <summary>The authoring tool's quest command; the conversions themselves are tested with the game's QuestCreater.</summary>
public sealed class QuestCommandTests
{
    /// <summary>
    /// A row holds a label, the arguments, standard input and the expected print. In the tag row
    /// the "_" of input A becomes "(1)" and the tag goes in front of the kind number, which gives
    /// "q3|2|Drink (1) water|plenty".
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
        // The label just names the case in the test report; the discard marks the parameter as
        // used.
        _ = row;
        var (code, output, _) = TestFiles.CliWithInput(input, args);

        Assert.Equal(0, code);
        // Final line feeds are cut so that the rows need not carry them. A carriage return left at
        // the end would still fail the comparison.
        Assert.Equal(expected, output.TrimEnd('\n'));
    }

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

        Assert.Equal(1, code);
        // A refusal must leave output empty, so that a caller who redirects it never stores half a
        // conversion.
        Assert.Empty(output);
        Assert.Contains("error: " + message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows break one rule apiece: two "_" against the single entry "one", a choice with one
    /// option, and a hyphen in a word to spell.
    /// </summary>
    [Theory]
    [InlineData(new[] { "quest", "blanks", "-a", "A _ and _", "-b", "one" }, "2 blanks but 1 answer entries")]
    [InlineData(new[] { "quest", "choice", "-a", "Q", "-b", "yes" }, "at least two options")]
    [InlineData(new[] { "quest", "spelling", "-a", "The _ is red", "-b", "ba-ll" }, "must be letters only")]
    public void Markup_the_quiz_cannot_use_is_written_with_a_warning(string[] args, string warning)
    {
        var (code, output, error) = TestFiles.Cli(args);

        Assert.Equal(0, code);
        Assert.NotEmpty(output);
        Assert.Contains(warning, error, StringComparison.Ordinal);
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
        Assert.Contains("parley-author " + command, output, StringComparison.Ordinal);
    }
}
