/*
 * Pins down how LevelTextParser.Parse reads a level text: number, name, then one chapter per line,
 * split into fields, questions and sub-fields. Damage is contained at the smallest unit that can
 * be dropped, so a bad question costs itself, a chapter goes when nothing readable is left in it,
 * and the level is null only when no chapter remains. Errors and warnings come back in the result,
 * with line numbers counted from 1 and 0 for the whole text. LevelTexts builds the inputs, and a
 * random test checks that parsing does not throw.
 */
using CsCheck;
using Parley.Content;
using static Parley.Tests.Content.LevelTexts;

namespace Parley.Tests.Content;

public sealed class LevelTextParserTests
{
    [Fact]
    public void ReadsEveryFieldOfAWellFormedLevel()
    {
        // Three chapters are needed here, because fewer would add a warning and the test expects
        // none.
        var text = Level(7, "Unit 1",
            Chapter(11, "Greetings", Question(0, "(1);(2);.", "Good;morning"), Question(4, "Hello", "hello;Say<n>hello;hello_clip")),
            SimpleChapter(12), SimpleChapter(13));

        var result = LevelTextParser.Parse("Level1", text);

        Assert.Empty(result.Errors);
        Assert.Empty(result.Warnings);
        var level = Assert.IsType<Level>(result.Level);
        Assert.Equal(7, level.levelId);
        Assert.Equal("Unit 1", level.levelName);
        Assert.Equal(3, level.chapters.Count);
        var c = level.chapters[0];
        Assert.Equal(11, c.chapterId);
        Assert.Equal("Greetings", c.chapterName);
        Assert.Equal("Greetings_a", c.preVideoLink);
        Assert.Equal("Greetings_b", c.posVideoLink);
        Assert.Equal("<b>Greetings</b>", c.scriptData);
        Assert.Equal([0, 4], c.questType);
        Assert.Equal(["(1);(2);.", "Hello"], c.quest);
        // Semicolons and line-break marks inside an answer are left alone; the parser splits a
        // question only at the bars.
        Assert.Equal(["Good;morning", "hello;Say<n>hello;hello_clip"], c.ans);
        Assert.Equal("right 1&55W0&right 2", c.trueAnsData);
        // The progress array has five entries although the chapter has two questions, so its
        // length does not follow the question count.
        Assert.Equal(new float[5], c.contentProcess);
        Assert.Equal(0f, c.chapterProcess);
        Assert.Equal("", level.chapter_IELTS.title);
        Assert.Empty(level.chapter_IELTS.parts);
    }

    [Fact]
    public void QuestDataWithoutSeparatorIsOneQuestion()
    {
        // Chapter joins questions with the separator, and a single question leaves none in the
        // field.
        var level = Parse(Level(1, "L", Chapter(1, "C", Question(1, "The (1) is red", "ball")), SimpleChapter(2), SimpleChapter(3)));
        var c = level.chapters[0];
        Assert.Single(c.questType);
        Assert.Equal(1, c.questType[0]);
        Assert.Equal("The (1) is red", c.quest[0]);
        Assert.Equal("ball", c.ans[0]);
    }

    [Fact]
    public void FirstSubFieldIsNotReadAndFurtherSubFieldsAreIgnored()
    {
        // Of the six sub-fields, the second is the type, the third the question and the fourth the
        // answers. "extra" and "more" are dropped without an error.
        var level = Parse(Level(1, "L", Chapter(1, "C", "anything at all|3|Pick one|right;wrong|extra|more"), SimpleChapter(2), SimpleChapter(3)));
        Assert.Equal(3, level.chapters[0].questType[0]);
        Assert.Equal("Pick one", level.chapters[0].quest[0]);
        Assert.Equal("right;wrong", level.chapters[0].ans[0]);
    }

    [Fact]
    public void AnEighthFieldIsIgnored()
    {
        var line = SimpleChapter(1) + CourseText.FieldSeparator + "surplus";
        var level = Parse(Level(1, "L", line, SimpleChapter(2), SimpleChapter(3)));
        // The surplus field must not become part of the seventh, which holds the correct-answer
        // texts.
        Assert.Equal("right 1&55W0&right 2", level.chapters[0].trueAnsData);
        Assert.Equal(2, level.chapters[0].questType.Length);
    }

    [Fact]
    public void CarriageReturnsStayAtLineEndsOnly()
    {
        // Lines are split at the line feed only, so the carriage return stays on the level name
        // and on the last field of each chapter but the final one. Numbers still read, since white
        // space around them is ignored, as " 7 " shows. Questions and answers lie inside the line
        // and are not touched.
        var text = string.Join("\r\n", " 7 ", "Unit 1", SimpleChapter(1), SimpleChapter(2), SimpleChapter(3));

        var result = LevelTextParser.Parse("Level1", text);

        Assert.Empty(result.Errors);
        var level = result.Level!;
        Assert.Equal(7, level.levelId);
        Assert.Equal("Unit 1\r", level.levelName);
        Assert.Equal("right 1&55W0&right 2\r", level.chapters[0].trueAnsData);
        Assert.Equal("right 1&55W0&right 2", level.chapters[2].trueAnsData);
        Assert.Equal(1, level.chapters[0].chapterId);
        Assert.All(level.chapters[0].quest.Concat(level.chapters[0].ans), s => Assert.DoesNotContain('\r', s));
    }

    [Fact]
    public void SignedIntegersAndSurroundingWhiteSpaceAreRead()
    {
        // The replacement hits only the level number, the one place where "-3" occurs, and puts a
        // space before it and a tab after it. The question type " +3 " covers the plus sign.
        var level = Parse(Level(-3, "L", Chapter(1, "C", "x| +3 |Pick|a;b"), SimpleChapter(2), SimpleChapter(3)).Replace("-3", " -3\t", StringComparison.Ordinal));
        Assert.Equal(-3, level.levelId);
        Assert.Equal(3, level.chapters[0].questType[0]);
    }

    public static TheoryData<string, string, int[]?, (int line, string reason)[]> Malformed() => new()
    {
        {
            "line break after the last chapter",
            Level(1, "L", SimpleChapter(1), SimpleChapter(2), SimpleChapter(3)) + "\n",
            [2, 2, 2], [(6, "empty line at the end")]
        },
        {
            "CR/LF line break after the last chapter",
            string.Join("\r\n", "1", "L", SimpleChapter(1), SimpleChapter(2), SimpleChapter(3), ""),
            [2, 2, 2], [(6, "empty line at the end")]
        },
        {
            "empty line between chapters",
            Level(1, "L", SimpleChapter(1), "", SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(4, "empty line")]
        },
        {
            "white space only line",
            Level(1, "L", SimpleChapter(1), "  \r", SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(4, "empty line")]
        },
        {
            "level number not a number",
            Level(1, "L", SimpleChapter(1), SimpleChapter(2), SimpleChapter(3)).Replace("1\nL", "one\nL", StringComparison.Ordinal),
            [2, 2, 2], [(1, "level number \"one\" is not a whole number")]
        },
        {
            "empty level name",
            Level(1, "", SimpleChapter(1), SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(2, "empty line where the level name belongs")]
        },
        {
            "empty text",
            "",
            null, [(0, "at least its level number and its name")]
        },
        {
            "only the level number",
            "4",
            null, [(0, "at least its level number and its name")]
        },
        {
            "no chapter lines",
            "4\nL",
            null, [(0, "no readable chapter")]
        },
        {
            "chapter line with six fields",
            Level(1, "L", SimpleChapter(1), "2&XcontentX&B&XcontentX&a&XcontentX&b&XcontentX&s&XcontentX&x|3|Q|a;b", SimpleChapter(3)),
            [2, 2], [(4, "needs 7 fields separated by &XcontentX&, found 6; chapter skipped")]
        },
        {
            "chapter number not a number",
            Level(1, "L", SimpleChapter(1), SimpleChapter(2).Replace("2&X", "two&X", StringComparison.Ordinal), SimpleChapter(3)),
            [2, 2], [(4, "chapter number \"two\" is not a whole number; chapter skipped")]
        },
        {
            "question with three sub-fields",
            Level(1, "L", Chapter(1, "C", Question(3, "Pick", "a;b"), "x|2|no answer", Question(2, "A (1)", "b")), SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(3, "chapter 1 question 2 has 3 of the 4 sub-fields")]
        },
        {
            "question type not a number",
            Level(1, "L", Chapter(1, "C", "x|three|Pick|a;b", Question(3, "Pick", "a;b")), SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(3, "chapter 1 question 1 type \"three\" is not a whole number; kept as a question that cannot be answered")]
        },
        {
            "question type outside 0 to 4",
            Level(1, "L", Chapter(1, "C", Question(9, "Pick", "a;b"), Question(3, "Pick", "a;b")), SimpleChapter(2), SimpleChapter(3)),
            [2, 2, 2], [(3, "type 9 is not a question type (0 to 4); kept")]
        },
        {
            "chapter whose every question is broken",
            Level(1, "L", SimpleChapter(1), Chapter(2, "C", "x|y", "z"), SimpleChapter(3)),
            [2, 2], [(4, "question 1 has 2 of the 4"), (4, "question 2 has 1 of the 4"), (4, "chapter 2 has no readable question; chapter skipped")]
        },
        {
            "every chapter line broken",
            Level(1, "L", "just text", "more text"),
            null, [(3, "found 1"), (4, "found 1"), (0, "no readable chapter; level skipped")]
        },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextsAreReadAsFarAsPossible(string name, string text, int[]? questionsPerChapter, (int line, string reason)[] expected)
    {
        var result = LevelTextParser.Parse("LevelX", text);

        // The counts are compared first, so the loop below cannot index past the errors found, and
        // a failure shows the row's name with the full error list.
        Assert.True(expected.Length == result.Errors.Count, $"{name}: {string.Join(" | ", result.Errors)}");
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal("LevelX", result.Errors[i].Resource);
            Assert.Equal(expected[i].line, result.Errors[i].Line);
            // Rows hold only a fragment of the reason, so the rest of the wording may change
            // freely.
            Assert.Contains(expected[i].reason, result.Errors[i].Reason, StringComparison.Ordinal);
        }
        // Null means the text gave no level at all, so there are no chapters to compare.
        if (questionsPerChapter is null)
        {
            Assert.Null(result.Level);
            return;
        }
        var level = Assert.IsType<Level>(result.Level);
        // Compares the number of kept chapters and, in order, how many questions each has.
        Assert.Equal(questionsPerChapter, level.chapters.Select(c => c.questType.Length));
        Assert.All(level.chapters, c =>
        {
            // The three arrays run in parallel: one index must name the same question in each,
            // also after a question was dropped.
            Assert.Equal(c.questType.Length, c.quest.Length);
            Assert.Equal(c.questType.Length, c.ans.Length);
        });
    }

    /// <summary>
    /// The first number is the index of the question that is broken. Dropping index 1 leaves Q1 and
    /// Q3 with "one" and "three". Dropping index 2 removes "three", the text that carried the
    /// carriage return, and the return then ends "two", so the field still closes the way its line
    /// did.
    /// </summary>
    [Theory]
    [InlineData(1, "Q1,Q3 (1)", "one&55W0&three\r")]
    [InlineData(2, "Q1,Q2", "one&55W0&two\r")]
    public void SkippedQuestionTakesItsCorrectAnswerTextAlong(int broken, string expectedQuests, string expectedCorrect)
    {
        string[] questions = [Question(3, "Q1", "a;b"), Question(3, "Q2", "a;b"), Question(2, "Q3 (1)", "c")];
        // Two sub-fields instead of four make the parser skip this question.
        questions[broken] = "x|2";
        var chapter = Chapter(1, "C", questions, "one&55W0&two&55W0&three");
        // CR/LF line ends are needed to put a carriage return behind the last correct-answer text.
        var text = string.Join("\r\n", "1", "L", chapter, SimpleChapter(2), SimpleChapter(3));

        var result = LevelTextParser.Parse("Level1", text);

        Assert.Single(result.Errors);
        var c = result.Level!.chapters[0];
        Assert.Equal(expectedQuests.Split(','), c.quest);
        Assert.Equal(expectedCorrect, c.trueAnsData);
    }

    [Fact]
    public void ChapterCountOutsideThreeToFourIsAWarning()
    {
        // Two chapters are below the expected three to four, but the level is still read in full
        // and nothing counts as an error.
        var result = LevelTextParser.Parse("L", Level(1, "L", SimpleChapter(1), SimpleChapter(2)));
        Assert.Empty(result.Errors);
        Assert.Equal(2, result.Level!.chapters.Count);
        Assert.Contains(result.Warnings, w => w.Reason.Contains("2 chapters", StringComparison.Ordinal));
    }

    [Fact]
    public void MismatchedCorrectAnswerCountIsAWarning()
    {
        var chapter = Chapter(1, "C", [Question(3, "Q1", "a;b"), Question(3, "Q2", "a;b")], "only one");
        var result = LevelTextParser.Parse("L", Level(1, "L", chapter, SimpleChapter(2), SimpleChapter(3)));
        var warning = Assert.Single(result.Warnings);
        Assert.Equal(3, warning.Line);
        Assert.Contains("2 questions but 1 correct-answer texts", warning.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void NoInputMakesTheParserThrow()
    {
        // Joining up to 60 separators, digits and marks gives texts that get past the first splits
        // far more often than purely random strings, which are tried as well.
        var pieces = Gen.OneOf("\n", "\r\n", "&XcontentX&", "&55W0&", "|", "1", "-2", "x", " ", "(1)", ";", "3", "");
        var texts = Gen.OneOf(Gen.String, pieces.Array[0, 60].Select(string.Concat));
        // An exception from Parse fails the sample, and CsCheck then reports a shrunken text that
        // still fails. The checks inside hold for whatever level comes back.
        texts.Sample(text =>
        {
            var result = LevelTextParser.Parse("Fuzz", text);
            if (result.Level is { } level)
                Assert.All(level.chapters, c =>
                {
                    // A chapter without a readable question is skipped, so a returned one has at
                    // least one.
                    Assert.NotEmpty(c.questType);
                    // The pieces include "-2" and "x", which can land in the type's place. Such
                    // questions are kept, yet the stored type must still lie between 0 and 4.
                    Assert.All(c.questType, t => Assert.InRange(t, 0, 4));
                    Assert.Equal(c.questType.Length, c.ans.Length);
                });
        }, iter: 3000);
    }

    /// <summary>
    /// For texts that should parse: fails the test on any error, so callers can use the level
    /// directly. Warnings are not looked at; a test that cares about them must call the parser
    /// itself.
    /// </summary>
    private static Level Parse(string text)
    {
        var result = LevelTextParser.Parse("Level1", text);
        Assert.Empty(result.Errors);
        return Assert.IsType<Level>(result.Level);
    }
}
