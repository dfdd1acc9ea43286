using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Quiz;

namespace Parley.CourseServer.Teacher;

/// <summary>One content of one learner's chapter: its state by the game's rules and its saved score (−1: none).</summary>
public readonly record struct ContentCell(ContentState state, int score, int content)
{
    /// <summary>What the grid and the export show: a test's score once taken, else the state in a word.</summary>
    public string Text => state switch
    {
        ContentState.Done when content is ContentRules.PreTest or ContentRules.PostTest => score.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ContentState.Done => "done",
        ContentState.Open => "open",
        _ => "locked",
    };
}

/// <summary>A learner's chapter: its five contents, the best failed post-test (if no pass), when it was last worked on, and whether help is needed.</summary>
public sealed record ChapterCell(ContentCell[] contents, int? failedPostTest, long lastTouched, bool needsHelp);

public sealed record LearnerRow(long id, string name, long lastActivity, ChapterCell[] chapters)
{
    public bool NeedsHelp => chapters.Any(c => c.needsHelp);
}

/// <summary>The class page's figures: learners × chapters, from the learners' progress records and finished quizzes.</summary>
public static class ClassGrid
{
    /// <summary>A started, unfinished chapter left alone this long needs help.</summary>
    public static readonly TimeSpan Idle = TimeSpan.FromDays(7);

    public static IReadOnlyList<LearnerRow> Build(CourseOutline outline, IReadOnlyList<ClassLearnerRow> learners,
        IReadOnlyList<GameResultRow> results, IReadOnlyDictionary<long, long> lastChallenge, DateTimeOffset now)
    {
        var byLearner = results.ToLookup(r => r.user_id);
        var rows = new List<LearnerRow>(learners.Count);
        foreach (var learner in learners)
        {
            RecordJson.TryReadUserRecord(learner.game_record, out var record);
            var levels = record.data.levels ?? [];
            var mine = byLearner[learner.id].ToList();
            var cells = new ChapterCell[outline.Chapters.Count];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = Cell(outline.Chapters[i], levels, mine, now);
            var last = mine.Count > 0 ? mine.Max(r => r.created_at) : 0;
            last = Math.Max(last, lastChallenge.GetValueOrDefault(learner.id));
            rows.Add(new LearnerRow(learner.id, learner.name, last, cells));
        }
        return rows;
    }

    private static ChapterCell Cell(ChapterColumn column, LevelRecord[] levels, List<GameResultRow> results, DateTimeOffset now)
    {
        var chapter = ContentRules.ChapterOf(levels, column.levelPosition, column.chapterPosition);
        var contents = new ContentCell[ContentRules.ContentCount];
        for (var c = 0; c < contents.Length; c++)
            contents[c] = new ContentCell(ContentRules.StateOf(chapter, c), ContentRules.Score(chapter, c), c);
        var mine = results.Where(r => r.gameid == column.chapterId).ToList();
        var lastTouched = mine.Count > 0 ? mine.Max(r => r.created_at) : 0;
        var postTests = mine.Where(r => r.pop == 1).ToList();
        int? failed = null;
        if (contents[ContentRules.PostTest].state != ContentState.Done && postTests.Count > 0 && postTests.Max(r => r.score) < GameController.PassScore)
            failed = (int)postTests.Max(r => r.score);
        var started = ContentRules.DoneCount(chapter) > 0;
        var idle = started && !ContentRules.IsComplete(chapter) && lastTouched > 0
            && now - DateTimeOffset.FromUnixTimeMilliseconds(lastTouched) > Idle;
        return new ChapterCell(contents, failed, lastTouched, failed is not null || idle);
    }
}
