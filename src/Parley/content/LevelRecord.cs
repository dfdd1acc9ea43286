namespace Parley.Content;

/// <summary>Progress in one level; <see cref="levelno"/> is the level's position in the course list.</summary>
public struct LevelRecord
{
    public int levelno;
    public ChapterRecord[] chapters = [];

    /// <summary>Carried along unchanged; a new level record gets chapter number 0 with no contents.</summary>
    public ChapterRecord chapter_IELTS = new();

    public LevelRecord()
    {
    }

    public readonly LevelRecord Normalized() => new()
    {
        levelno = levelno,
        chapters = [.. (chapters ?? []).Select(c => c.Normalized())],
        chapter_IELTS = chapter_IELTS.Normalized(),
    };
}
