namespace Parley.Content;

/// <summary>One part of an exam-practice section: texts shown as bubbles and keyword notes.</summary>
public struct IELTSPart
{
    public int id;
    public string title = "";
    public IELTSContent[] contents = [];
    public IELTSKeywords[] keywords = [];

    public IELTSPart()
    {
    }

    public readonly IELTSPart Normalized()
    {
        var copy = this;
        copy.title ??= "";
        copy.contents = [.. (contents ?? []).Select(c => new IELTSContent { title = c.title ?? "", content = c.content ?? "" })];
        copy.keywords = [.. (keywords ?? []).Select(k => new IELTSKeywords { title = k.title ?? "", content = k.content ?? "" })];
        return copy;
    }
}
