/*
 * Checks how the mark-up writer turns an entry number and two typed texts into a course line, and
 * how an entry given by name or number is resolved. Both are plain static calls, so no game is
 * opened and the class needs no shared collection. Entries 0 to 3 write questions, 4 writes the
 * correct-answer text and 5 a script.
 */
using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>The author's mark-up writer (the game's helper and the authoring tool's quest command): what each entry makes of its two inputs.</summary>
public sealed class QuestCreaterTests
{
    /// <summary>
    /// The columns are a label, the entry, its two inputs and the expected text. Questions come out
    /// as type|question|answers, and null means that nothing is written.
    /// </summary>
    public static TheoryData<string, int, string, string, string?> Entries => new()
    {
        { "reorder: a blank per word, then the full stop", 0, "", "I am fine", "0|(1);(2);(3);.|I;am;fine" },
        { "spelling: spaced markers", 1, "The _ is red", "ball", "1|The  (1)  is red|ball" },
        { "spelling: two blanks", 1, "_ and _", "cat dog", "1| (1)  and  (2) |cat;dog" },
        { "blanks: bare markers", 2, "He _ home_", "went there", "2|He (1) home(2)|went;there" },
        { "choice: options one a line", 3, "Pick one", "right\r\nwrong\tish\nmaybe", "3|Pick one|right;wrongish;maybe" },
        { "correct answers: colours and breaks", 4, "", "<c>I am fine<e>\r\nsecond\t;next<r>x<e>", "<color=#66CF57>I am fine</color><n>second&55W0&next<color=#f00>x</color>" },
        { "script: scenes in order are bold", 5, "", "Title\n\n\nScene 1: Shop\nA: hi\nScene 3: Later\nScene 2: Till\r\nB: bye", "<b>Title</b><b>Scene 1: Shop</b><n>A: hi<n>Scene 3: Later<n><b>Scene 2: Till</b><n>B: bye" },
        { "script: one line", 5, "", "Only a title", "<b>Only a title</b>" },
        { "an unknown entry writes nothing", 6, "a", "b", null },
        { "reorder: one word", 0, "", "Hello", "0|(1);.|Hello" },
        { "reorder: a double space keeps an empty answer entry", 0, "", "a  b", "0|(1);(2);(3);.|a;;b" },
        { "blanks: markers count on past fixed words", 2, "He _ home at _.", "went six", "2|He (1) home at (2).|went;six" },
        { "blanks: no _ leaves the sentence", 2, "No blank", "x", "2|No blank|x" },
        { "choice: one option a line, returns and tabs dropped", 3, "Pick one", "right\r\nwrong\n\tmaybe", "3|Pick one|right;wrong;maybe" },
        { "answers: separators, line breaks and colour marks", 4, "", "<c>I am fine<e>\nIt is <r>fine<e>;next", "<color=#66CF57>I am fine</color><n>It is <color=#f00>fine</color>&55W0&next" },
        { "answers: returns and tabs dropped", 4, "", "a\r\n\tb", "a<n>b" },
        { "script: bold title and scenes, blank lines collapsed", 5, "", "At the Bank\n\n\nScene 1: In\nA: hi\nScene 2: Out\nB: bye", "<b>At the Bank</b><b>Scene 1: In</b><n>A: hi<n><b>Scene 2: Out</b><n>B: bye" },
        { "script: a scene out of order is not bold", 5, "", "T\nScene 2: early\nScene 1: first\nScene 2: next", "<b>T</b>Scene 2: early<n><b>Scene 1: first</b><n><b>Scene 2: next</b>" },
        { "script: tabs dropped from the title", 5, "", "Only\ta title", "<b>Onlya title</b>" },
        { "a negative entry writes nothing", -1, "a", "b", null },
    };

    /// <summary>
    /// Each _ takes the next number, so "He _ home_" becomes "He (1) home(2)"; spelling also puts a
    /// space on both sides of the marker. A scene line is bold only if it has the next number due:
    /// after Scene 1, Scene 3 stays plain and Scene 2 is still bold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_writes_its_mark_up(string row, int entry, string a, string b, string? expected)
    {
        // The label only identifies the case in the test report; the discard keeps the parameter
        // from counting as unused.
        _ = row;
        Assert.Equal(expected, QuestCreater.Write(entry, a, b));
    }

    /// <summary>
    /// Numbers are accepted from 0 to 5. Anything else, whether out of range like 6 or an unknown
    /// name, gives -1, for which the writer returns null.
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
}
