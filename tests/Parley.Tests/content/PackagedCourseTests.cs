/*
 * Loads the course folder from the test output through a real DataController and checks both its
 * structure and its text. The constructor starts the controller and ticks the loop until loading
 * ends; the tests then only read the loaded levels. They cover numbering, question types, script
 * layout, clip names and the exam practice section, with the regexes at the end defining the
 * accepted text shapes. xUnit builds a new instance for each test, so the course is loaded afresh
 * each time and no state passes between tests.
 */
using System.Text.RegularExpressions;
using Parley.Content;
using Parley.Platform;

namespace Parley.Tests.Content;

/// <summary>The course shipped with the game reads without a single authoring error or warning.</summary>
[Collection("Game")]
public sealed partial class PackagedCourseTests : IDisposable
{
    private static readonly string CourseDir = Path.Combine(AppContext.BaseDirectory, "course");
    private readonly ContentTestBed _bed = new();
    private readonly DataController _data;

    public PackagedCourseTests()
    {
        _data = new DataController(_bed.Loop, new Resources(CourseDir), _bed.Preferences, _bed.Tokens);
        _data.Start();
        // Loading advances only while the loop ticks. The cap of 100 ticks of 0.1 allows about 10
        // units of loop time, so a load that hangs ends in a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 100 && _data.isLoading; i++)
            _bed.Loop.Tick(0.1);
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void EveryLevelParsesWithoutAuthoringErrors()
    {
        Assert.False(_data.isLoading);
        Assert.Empty(_data.AuthoringErrors);
        Assert.Empty(_data.AuthoringWarnings);
        Assert.True(_data.levels.Count >= 2);
        // Ids must run 1, 2, 3 in list order, so a gap, a duplicate or a swapped pair of levels
        // fails here.
        Assert.Equal(Enumerable.Range(1, _data.levels.Count), _data.levels.Select(l => l.levelId));
    }

    [Fact]
    public void EveryChapterTestUsesAllFiveQuestionTypes()
    {
        foreach (var level in _data.levels)
        {
            Assert.Equal(4, level.chapters.Count);
            Assert.DoesNotContain('\r', level.levelName);
            foreach (var chapter in level.chapters)
            {
                // Distinct and Order reduce the types to a sorted set: 4, 0, 1, 1, 3, 2 passes,
                // while a chapter lacking type 3 fails.
                Assert.Equal([0, 1, 2, 3, 4], chapter.questType.Distinct().Order());
                // Answers are joined in one string, so a lost or extra separator would shift the
                // later answers against their questions.
                Assert.Equal(chapter.questType.Length, chapter.trueAnsData.Split(CourseText.QuestionSeparator).Length);
                Assert.Matches(PlainName(), chapter.preVideoLink);
                Assert.Matches(PlainName(), chapter.posVideoLink);
            }
        }
        // Chapter ids are compared across all levels together, so two levels may not reuse the
        // same id.
        var ids = _data.levels.SelectMany(l => l.chapters).Select(c => c.chapterId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void ScriptsFollowTheScriptMarkup()
    {
        foreach (var chapter in _data.levels.SelectMany(l => l.chapters))
        {
            var script = chapter.scriptData;
            // The title and the first scene heading share one line, with no break mark between
            // them. That is why the dialogue check below skips just one line and the numbered
            // scene check starts at 2.
            Assert.StartsWith("<b>" + chapter.chapterName + "</b><b>Scene 1", script, StringComparison.Ordinal);
            var lines = script.Split(CourseText.LineBreakMark);
            var scenes = lines.Count(l => l.Contains("Scene ", StringComparison.Ordinal));
            Assert.True(scenes >= 2, chapter.chapterName);
            for (var k = 2; k <= scenes; k++)
                Assert.Contains($"<n><b>Scene {k}:", script, StringComparison.Ordinal);
            // The script screen breaks the line before every "Scene", so the word appears only in scene titles.
            Assert.Equal(scenes, Regex.Count(script, "Scene"));
            // The dialogue, then a short list of its words with their meanings, then one culture note.
            var words = Array.IndexOf(lines, "<b>Words and phrases</b>");
            // IndexOf gives -1 for an absent heading, which the next assertion rejects. Requiring
            // the note heading at Length - 2 leaves exactly one line of note text after it.
            var note = Array.IndexOf(lines, "<b>Good to know</b>");
            Assert.True(words > 0 && note == lines.Length - 2, chapter.chapterName + ": the script ends with Words and phrases and one Good to know note");
            // Takes the lines between the title line and the word list, drops the scene headings,
            // and requires a speaker on each line left.
            Assert.All(lines.Skip(1).Take(words - 1).Where(l => !l.StartsWith("<b>Scene", StringComparison.Ordinal)), l => Assert.Matches(SpeakerLine(), l));
            var entries = lines[(words + 1)..note];
            Assert.InRange(entries.Length, 3, 6);
            Assert.All(entries, e => Assert.Matches(WordEntry(), e));
            // The pattern matches either an opening angle bracket or the word Scene, so the note
            // has to be plain text.
            Assert.DoesNotMatch("<|Scene", lines[^1]);
            Assert.True(lines[^1].Length >= 60, chapter.chapterName + ": the note says something");
        }
    }

    [Fact]
    public void SpeakingQuestionsNamePlainTeachingClips()
    {
        // The clip name is the third part of a speaking answer, after the target words and the
        // question. Clips are gathered over the whole course because their names must be unique
        // across chapters, not just within one.
        var clips = new List<string>();
        foreach (var chapter in _data.levels.SelectMany(l => l.chapters))
            for (var q = 0; q < chapter.questType.Length; q++)
                if (chapter.questType[q] == CourseText.SpeakTargetWords)
                    clips.Add(chapter.ans[q].Split(';')[2]);
        // Assert.All passes on an empty list, so this keeps the test from succeeding when no
        // speaking question was found.
        Assert.NotEmpty(clips);
        Assert.All(clips, c => Assert.Matches(PlainName(), c));
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }

    [Fact]
    public void EveryLevelHasARealExamPracticeSection()
    {
        foreach (var level in _data.levels)
        {
            var section = level.chapter_IELTS;
            Assert.False(string.IsNullOrWhiteSpace(section.title));
            Assert.Matches(PlainName(), section.videoLink);
            Assert.True(section.parts.Length >= 2);
            Assert.All(section.parts, p =>
            {
                Assert.False(string.IsNullOrWhiteSpace(p.title));
                Assert.True(p.contents.Length >= 3);
                Assert.All(p.contents, c => Assert.False(string.IsNullOrWhiteSpace(c.content)));
                // A keyword may lack its title or its content but not both, and a part may have no
                // keywords at all.
                Assert.All(p.keywords, k => Assert.False(string.IsNullOrWhiteSpace(k.title + k.content)));
            });
        }
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex PlainName();

    /// <summary>
    /// Only the start of the line is tested: "Mr. Lee: Hello" passes, "lee: Hello" does not.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z .]*: ")]
    private static partial Regex SpeakerLine();

    /// <summary>
    /// The meaning must follow an en dash with a blank on each side and begin with a lower-case
    /// letter; a plain hyphen fails.
    /// </summary>
    [GeneratedRegex("^<b>[^<]+</b> – [a-z][^<]+$")]
    private static partial Regex WordEntry();
}
