using Parley.Platform;

namespace Parley.Content;

// Lookups in the current user's progress tree and the one save operation.
public sealed partial class DataController
{
    private LevelRecord[] LevelRecords => user.game_record.data.levels ?? [];

    /// <summary>True when no level record has <c>levelno</c> = <paramref name="level"/>.</summary>
    public bool IsEmptyLevel(int level) => FindLevel(level) < 0;

    /// <summary>True when there is no record for the level, or its record has none for the chapter.</summary>
    public bool IsEmptyChapter(int level, int chapter)
    {
        var l = FindLevel(level);
        return l < 0 || FindChapter(LevelRecords[l], chapter) < 0;
    }

    /// <summary>The first level record for <paramref name="level"/>, or an empty record.</summary>
    public LevelRecord GetLevelRecord(int level)
    {
        var l = FindLevel(level);
        return l < 0 ? new LevelRecord() : LevelRecords[l];
    }

    /// <summary>The first chapter record for the chapter in the level's record, or an empty record.</summary>
    public ChapterRecord GetChapterRecord(int level, int chapter) => ContentRules.ChapterOf(LevelRecords, level, chapter);

    /// <summary>The saved score of the content, or −1 when it has none.</summary>
    public int GetContentRecordScore(int level, int chapter, int content) =>
        ContentRules.Score(GetChapterRecord(level, chapter), content);

    /// <summary>
    /// Records score <paramref name="process"/> for the content, replacing any earlier score in
    /// place (a new record goes to the end of its list), stores the user and, for an account
    /// holder, uploads the progress tree.
    /// </summary>
    public void SaveData(int level, int chapter, int content, int process)
    {
        var levelRecord = GetLevelRecord(level);
        var chapterRecord = GetChapterRecord(level, chapter);

        var contents = ReplaceOrAppend(chapterRecord.cotents ?? [], c => c.contentno == content,
            new ContentRecord { contentno = content, score = process });
        var chapters = ReplaceOrAppend(levelRecord.chapters ?? [], c => c.chapterno == chapter,
            new ChapterRecord { chapterno = chapter, cotents = contents });
        var levelList = ReplaceOrAppend(LevelRecords, l => l.levelno == level,
            new LevelRecord { levelno = level, chapters = chapters, chapter_IELTS = levelRecord.chapter_IELTS.Normalized() });

        user.game_record.data.levels = levelList;
        StoreUser();
        Log.Debug($"saved level {level} chapter {chapter} content {content}: {process}");
        if (isUser())
            RecordSync?.UploadRecords(user);
    }

    private int FindLevel(int level) => Array.FindIndex(LevelRecords, l => l.levelno == level);

    private static int FindChapter(LevelRecord record, int chapter) =>
        Array.FindIndex(record.chapters ?? [], c => c.chapterno == chapter);

    private static T[] ReplaceOrAppend<T>(T[] items, Predicate<T> match, T item)
    {
        var index = Array.FindIndex(items, match);
        if (index < 0)
            return [.. items, item];
        var copy = (T[])items.Clone();
        copy[index] = item;
        return copy;
    }
}
