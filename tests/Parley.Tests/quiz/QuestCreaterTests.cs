using Parley.Quiz;

namespace Parley.Tests.Quiz;

/// <summary>The author's mark-up writer: what each entry makes of its two inputs.</summary>
public sealed class QuestCreaterTests
{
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
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_writes_its_mark_up(string row, int entry, string a, string b, string? expected)
    {
        _ = row;
        Assert.Equal(expected, QuestCreater.Write(entry, a, b));
    }
}
