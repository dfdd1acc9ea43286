/*
 * Checks how ExamPracticeJson.Read turns a JSON text into an exam section. Keys that are missing
 * or null become empty strings and lists without an error, so callers need no null checks on them.
 * JSON that cannot be read adds one error to the caller's list, and Read still returns a section,
 * an empty one.
 */
using Parley.Content;

namespace Parley.Tests.Content;

public sealed class ExamPracticeJsonTests
{
    [Fact]
    public void ReadsTheWholeSectionInOrder()
    {
        const string json = """
            {"id":2,"title":"Exam","videoLink":"v2","parts":[
              {"id":1,"title":"P1","contents":[{"title":"A","content":"x<n>y"},{"title":"B","content":"<link>https://example.org"}],
               "keywords":[{"title":"k","content":"note"}]},
              {"id":2,"title":"P2"}],
             "unknown":[1,2,3]}
            """;
        var errors = new List<AuthoringError>();

        var section = ExamPracticeJson.Read("i_Level1", json, errors);

        // The unknown key in the text is passed over without an error.
        Assert.Empty(errors);
        Assert.Equal(2, section.id);
        Assert.Equal("Exam", section.title);
        Assert.Equal("v2", section.videoLink);
        Assert.Equal(["P1", "P2"], section.parts.Select(p => p.title));
        // Marks inside the contents are kept as written; reading does not interpret them.
        Assert.Equal(["x<n>y", "<link>https://example.org"], section.parts[0].contents.Select(c => c.content));
        Assert.Equal("note", section.parts[0].keywords[0].content);
        Assert.Empty(section.parts[1].contents);
        Assert.Empty(section.parts[1].keywords);
    }

    [Fact]
    public void MissingPartsKeyGivesNoParts()
    {
        var errors = new List<AuthoringError>();
        var section = ExamPracticeJson.Read("i_Level1", """{"id":1,"title":"Exam"}""", errors);
        Assert.Empty(errors);
        Assert.Equal("Exam", section.title);
        Assert.Equal("", section.videoLink);
        Assert.Empty(section.parts);
    }

    [Fact]
    public void NullTextsReadAsEmpty()
    {
        var errors = new List<AuthoringError>();
        // Null stands in for a title, a list and a keyword title, at three depths of the section.
        var section = ExamPracticeJson.Read("i_Level1", """{"title":null,"parts":[{"title":null,"contents":null,"keywords":[{"title":null,"content":"c"}]}]}""", errors);
        Assert.Empty(errors);
        Assert.Equal("", section.title);
        Assert.Equal("", section.parts[0].title);
        Assert.Empty(section.parts[0].contents);
        Assert.Equal("", section.parts[0].keywords[0].title);
    }

    /// <summary>
    /// The number is the line, counted from 1, where reading failed: the first text breaks off on
    /// its second line. The others are no JSON, a root that is not an object, and an id of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\n\"title\":", 2)]
    [InlineData("not json", 1)]
    [InlineData("[1,2]", 1)]
    [InlineData("null", 1)]
    [InlineData("{\"id\":\"seven\"}", 1)]
    public void InvalidJsonIsAnAuthoringErrorAndLeavesTheSectionEmpty(string json, int line)
    {
        var errors = new List<AuthoringError>();
        var section = ExamPracticeJson.Read("i_Level3", json, errors);
        var error = Assert.Single(errors);
        Assert.Equal("i_Level3", error.Resource);
        Assert.Equal(line, error.Line);
        Assert.Contains("not valid exam-practice JSON", error.Reason, StringComparison.Ordinal);
        // Nothing of a failed text may remain in the section, which is still returned and not
        // null.
        Assert.Equal("", section.title);
        Assert.Empty(section.parts);
    }
}
