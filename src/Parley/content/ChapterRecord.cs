namespace Parley.Content;

/// <summary>Progress in one chapter; <see cref="chapterno"/> is the chapter's position within its level.</summary>
public struct ChapterRecord
{
    public int chapterno;

    /// <summary>Spelled without the second n: stored files and the server use this key.</summary>
    public ContentRecord[] cotents = [];

    public ChapterRecord()
    {
    }

    public readonly ChapterRecord Normalized() => new() { chapterno = chapterno, cotents = [.. cotents ?? []] };
}
