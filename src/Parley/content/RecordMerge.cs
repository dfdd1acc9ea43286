namespace Parley.Content;

/// <summary>
/// Joins the server's progress tree with progress made on this device that the server has not
/// had yet: every level, chapter and content of either is kept, and a content scored in both keeps
/// the higher score. The server's order comes first; what only this device has follows in its order.
/// </summary>
public static class RecordMerge
{
    public static UserRecord Merge(UserRecord server, UserRecord local)
    {
        var levels = Join(server.Normalized().data.levels, local.Normalized().data.levels, l => l.levelno, (s, l) => new LevelRecord
        {
            levelno = s.levelno,
            chapters = Join(s.chapters, l.chapters, c => c.chapterno, MergeChapter),
            chapter_IELTS = s.chapter_IELTS.cotents.Length > 0 ? MergeChapter(s.chapter_IELTS, l.chapter_IELTS) : l.chapter_IELTS,
        });
        return new UserRecord { data = new Records { levels = levels } };
    }

    private static ChapterRecord MergeChapter(ChapterRecord s, ChapterRecord l) => new()
    {
        chapterno = s.chapterno,
        cotents = Join(s.cotents, l.cotents, c => c.contentno, (a, b) => a.score >= b.score ? a : b),
    };

    private static T[] Join<T>(T[] first, T[] second, Func<T, int> key, Func<T, T, T> both)
    {
        var result = new List<T>(first.Length + second.Length);
        var seen = new HashSet<int>();
        foreach (var item in first)
        {
            // The first record of a number counts, as the lookups read it; later duplicates are dropped.
            if (!seen.Add(key(item)))
                continue;
            var other = Array.FindIndex(second, o => key(o) == key(item));
            result.Add(other < 0 ? item : both(item, second[other]));
        }
        foreach (var item in second)
            if (seen.Add(key(item)))
                result.Add(item);
        return [.. result];
    }
}
