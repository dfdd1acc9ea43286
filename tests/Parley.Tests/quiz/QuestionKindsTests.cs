/*
 * Checks the lookup of question kinds from both sides: the numbers 0 to 4 must each give a kind
 * that agrees with the title list, while numbers outside that range must give nothing in the
 * lookup, the answer check and the markup check alike.
 */
using Parley.Quiz;
using Parley.Quiz.Kinds;

namespace Parley.Tests.Quiz;

/// <summary>The registry of question kinds: the given types by number, and nothing for any other number.</summary>
public sealed class QuestionKindsTests
{
    public static TheoryData<int, string, bool> Given => new()
    {
        { 0, "Sentence Reorder", true },
        { 1, "Fill in the blanks with correct spelling", true },
        { 2, "Fill in the blanks", true },
        { 3, "Multiple choice", true },
        { 4, "Speak the target words", false },
    };

    [Theory]
    [MemberData(nameof(Given))]
    public void Each_type_number_has_its_kind(int number, string title, bool inChallenge)
    {
        var kind = QuestionKinds.Find(number);

        Assert.NotNull(kind);
        Assert.Equal(number, kind.number);
        Assert.Equal(title, kind.title);
        // Titles() is indexed by the type number itself, so the order of its entries has to follow
        // the numbers.
        Assert.Equal(title, QuestionKinds.Titles()[number]);
        Assert.Equal(inChallenge, kind.inChallenge);
    }

    [Fact]
    public void The_registry_holds_each_number_once() =>
        Assert.Equal(QuestionKinds.all.Count, QuestionKinds.all.Select(k => k.number).Distinct().Count());

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void Another_number_has_no_kind_and_is_never_right(int number)
    {
        Assert.Null(QuestionKinds.Find(number));
        // Both answers are the same text, so only the unknown number can make this false.
        Assert.False(AnswerRules.IsCorrect(number, "anything", "anything"));
        Assert.Empty(Parley.Content.QuestionMarkup.Check(number, "a question", "an answer"));
    }

    [Fact]
    public void Messages_name_the_numbers_there_are() => Assert.Equal("0 to 4", QuestionKinds.NumbersText());
}
