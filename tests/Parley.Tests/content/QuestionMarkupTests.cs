/*
 * Tables of question texts and answers check which authoring mistakes QuestionMarkup reports for
 * question types 0 to 4. Check yields its problems as messages and CountBlanks finds the numbered
 * markers. Both are static and work on plain strings, so no test bed or controller is needed.
 */
using Parley.Content;

namespace Parley.Tests.Content;

public sealed class QuestionMarkupTests
{
    /// <summary>
    /// Blanks count in ascending order only, so "A (2) B (1)" has one blank and one answer
    /// suffices. Type 0 needs exactly one answer per blank. Type 2 allows up to two more as wrong
    /// words: with two blanks, four answers pass and five fail, and a wrong word may not repeat an
    /// answer. In type 3 the first option is the right one and is compared whole, so "alright"
    /// beside "right" is fine but a second "right" is not. Type 4 needs three parts.
    /// </summary>
    public static TheoryData<int, string, string, string?> Cases() => new()
    {
        // type, question, answer, expected problem (null: none)
        { 0, "(1);(2);(3);.", "I;am;fine", null },
        { 0, "I;(1);(2)", "am;fine", null },
        { 0, "(1);(2);.", "I;am;fine", "2 blanks but 3 answer entries" },
        { 0, "(1);(2).", "I;am", "\"(2).\" is a fixed word" },
        { 0, "(1);(2);.", "I;", "answer entry 2 is empty" },
        { 1, "The (1) is red", "ball", null },
        { 1, "(1) and (2)", "cat;dog", null },
        { 1, "The (1) is red", "red ball", "must be letters only" },
        { 1, "The (1). is red", "ball", "no blank marker" },
        { 2, "He (1) home(2)", "went", "\"home(2)\" is a fixed word" },
        { 2, "A (2) B (1)", "x", null },
        { 2, "A (1) B<n>(2)", "x;y", null },
        { 2, "A (1) B (2)", "x", "2 blanks but 1 answer entries" },
        { 2, "A (1) B (2)", "x;y;z", null },
        { 2, "A (1) B (2)", "x;y;z;w", null },
        { 2, "A (1) B (2)", "x;y;z;w;v", "at most 2 wrong words in the pool" },
        { 2, "A (1) B (2)", "x;y;x", "wrong word \"x\" is also an answer of a blank" },
        { 0, "(1);(2);.", "I;am;fine;not", "2 blanks but 4 answer entries" },
        { 3, "Pick one", "right;wrong;maybe", null },
        { 3, "Pick one", "right", "at least two options" },
        { 3, "Pick one", "right;alright", null },
        { 3, "Pick one", "right;wrong;right", "would count as right" },
        { 3, "Pick one", ";wrong", "correct (first) option is empty" },
        { 3, "Pick one", "a;b;c;d;e;f;g;h", "more than seven options" },
        { 4, "Greetings", "hello;Say<n>hello;hello_clip", null },
        { 4, "Greetings", "hello;Say hello", "needs target words, question and clip name" },
        { 4, "Greetings", "Hello, how are you?;Say<n>Hello, how are you?;hello_clip", null },
        { 4, "Greetings", "I'd like a refund, please.;Say it;hello_clip", null },
        { 4, "Greetings", "hello: you;Say hello;hello_clip", "must be words with sentence punctuation only" },
        { 4, "Greetings", "?!;Say hello;hello_clip", "must be words with sentence punctuation only" },
        { 4, "Greetings", "hello;Say hello;../hello", "must be letters, digits and underscores" },
        { 4, "", "hello;Say hello;hello", "empty question text" },
    };

    /// <summary>
    /// A null expectation demands no problems at all. Otherwise one message containing the text is
    /// enough, and further problems may be reported beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsWhatTheQuizCouldNotBuildOrCheck(int type, string quest, string ans, string? expected)
    {
        var problems = QuestionMarkup.Check(type, quest, ans).ToList();
        if (expected is null)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The counter waits for marker 1, then 2, and so on. In "(2);(1)" the 2 comes too early and is
    /// passed over, giving 1; in "(1);(1);(2)" the repeated 1 is passed over, giving 2. A piece
    /// must be the marker alone, so "(1)." doesn't count and the 2 after it is never expected.
    /// </summary>
    [Theory]
    [InlineData("(1);(2);(3);.", 3)]
    [InlineData("(2);(1)", 1)]
    [InlineData("(1);(1);(2)", 2)]
    [InlineData("(1).;(2)", 0)]
    public void CountsOnlyTheNextExpectedMarker(string quest, int blanks) =>
        Assert.Equal(blanks, QuestionMarkup.CountBlanks(quest.Split(';')));
}
