/*
 * Feeds ClassGrid.Build one learner with made-up progress and quiz results and checks the help
 * flag of the first chapter and the time of last activity. Each row of Rows gives the contents
 * done, the quizzes with their age in days, and the expected flag; the test turns these into
 * storage rows relative to the fixed Now, so the outcome does not depend on the day it runs.
 */
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.CourseServer.Teacher;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>"Needs help" and the last activity, against a fixed clock.</summary>
public sealed class ClassGridTests
{
    private static readonly CourseOutline Outline = CourseOutline.Read(TeacherClass.Course);
    private static readonly DateTimeOffset Now = new(2026, 5, 20, 12, 0, 0, TimeSpan.Zero);

    private static string Tree(params (int content, int score)[] chapterOne) =>
        RecordJson.ToJson(new UserRecord
        {
            data = new Records
            {
                levels = [new LevelRecord { levelno = 0, chapters = [new ChapterRecord { chapterno = 0, cotents = [.. chapterOne.Select(c => new ContentRecord { contentno = c.content, score = c.score })] }] }],
            },
        });

    /// <summary>
    /// Rows work in pairs around a boundary: six days untouched is fine and eight is not, and a
    /// last post-test of 70 raises the flag while 60 followed by 80 does not. A finished chapter
    /// stays unflagged however long ago it was touched.
    /// </summary>
    public static TheoryData<string, (int, int)[], (int pop, int score, double daysAgo)[], bool> Rows => new()
    {
        { "begun, worked on six days ago", [(0, 50), (1, 100)], [(0, 50, 6)], false },
        { "begun, untouched for eight days", [(0, 50), (1, 100)], [(0, 50, 8)], true },
        { "finished, untouched for a month", [(0, 50), (1, 100), (2, 100), (3, 100), (4, 90)], [(0, 50, 40), (1, 90, 30)], false },
        { "post-test below the pass mark today", [(0, 50), (1, 100), (2, 100), (3, 100)], [(0, 50, 1), (1, 70, 0)], true },
        { "failed once, then passed", [(0, 50), (1, 100), (2, 100), (3, 100), (4, 80)], [(1, 60, 2), (1, 80, 1)], false },
        { "not begun", [], [], false },
    };

    [Theory, MemberData(nameof(Rows))]
    public void A_chapter_needs_help_after_a_failed_post_test_or_a_week_untouched(string row, (int, int)[] contents, (int pop, int score, double daysAgo)[] quizzes, bool needsHelp)
    {
        var chapterId = Outline.Chapters[0].chapterId;
        // A learner who has not begun has a null record, not an empty tree.
        var learners = new[] { new ClassLearnerRow { id = 7, name = "Ana", class_id = "7A", game_record = contents.Length == 0 ? null : Tree(contents) } };
        // Quizzes are listed oldest first, so ids and times rise together.
        var results = quizzes.Select((q, i) => new GameResultRow
        {
            id = i + 1, user_id = 7, gameid = chapterId, pop = q.pop, score = q.score, data = "{\"data\":[]}",
            created_at = (Now - TimeSpan.FromDays(q.daysAgo)).ToUnixTimeMilliseconds(),
        }).ToList();
        var grid = ClassGrid.Build(Outline, learners, results, new Dictionary<long, long>(), Now);
        var learner = Assert.Single(grid);
        Assert.True(needsHelp == learner.chapters[0].needsHelp, row);
        // Last activity is the newest result in Unix milliseconds, or 0 without results.
        Assert.Equal(results.Count == 0 ? 0 : results.Max(r => r.created_at), learner.lastActivity);
        Assert.All(learner.chapters.Skip(1), c => Assert.False(c.needsHelp));
    }
}
