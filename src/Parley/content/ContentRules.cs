namespace Parley.Content;

/// <summary>What a content of a chapter is to a learner: not yet reachable, reachable, or done.</summary>
public enum ContentState
{
    Locked,
    Open,
    Done,
}

/// <summary>
/// The progress and unlock rules of a chapter's five contents, read from its record. The lesson
/// menus and the teachers' class page both decide by these.
/// </summary>
public static class ContentRules
{
    public const int ContentCount = 5;
    public const int PreTest = 0;
    public const int PostTest = 4;

    /// <summary>The first record of the chapter in the first record of the level, or an empty record.</summary>
    public static ChapterRecord ChapterOf(LevelRecord[] levels, int level, int chapter)
    {
        var l = Array.FindIndex(levels, r => r.levelno == level);
        if (l < 0)
            return new ChapterRecord();
        var chapters = levels[l].chapters ?? [];
        var c = Array.FindIndex(chapters, r => r.chapterno == chapter);
        return c < 0 ? new ChapterRecord() : chapters[c];
    }

    /// <summary>The saved score of the content, or −1 when it has none.</summary>
    public static int Score(ChapterRecord chapter, int content)
    {
        foreach (var record in chapter.cotents ?? [])
            if (record.contentno == content)
                return record.score;
        return -1;
    }

    /// <summary>A content record counts as done when it is the pre-test or has a score above 0.</summary>
    public static bool CountsAsDone(ContentRecord record) => record.contentno == PreTest || record.score > 0;

    public static int DoneCount(ChapterRecord chapter) => (chapter.cotents ?? []).Count(CountsAsDone);

    /// <summary>A chapter is complete when all five of its contents count as done.</summary>
    public static bool IsComplete(ChapterRecord chapter) => DoneCount(chapter) == ContentCount;

    /// <summary>The pre-test is always reachable; every other content once the one before it has a record.</summary>
    public static bool IsUnlocked(ChapterRecord chapter, int content) => content <= PreTest || Score(chapter, content - 1) >= 0;

    /// <summary>Done: the pre-test once taken, any other content once it has a score of at least 1.</summary>
    public static bool IsDone(ChapterRecord chapter, int content)
    {
        var s = Score(chapter, content);
        return content == PreTest ? s >= 0 : s >= 1;
    }

    public static ContentState StateOf(ChapterRecord chapter, int content) =>
        IsDone(chapter, content) ? ContentState.Done : IsUnlocked(chapter, content) ? ContentState.Open : ContentState.Locked;
}
