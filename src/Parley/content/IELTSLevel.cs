namespace Parley.Content;

/// <summary>The exam-practice section of a level: its video and its parts.</summary>
public struct IELTSLevel
{
    public int id;
    public string title = "";
    public string videoLink = "";
    public IELTSPart[] parts = [];

    public IELTSLevel()
    {
    }

    /// <summary>The same section with every missing text or list made empty, so readers need no null checks.</summary>
    public readonly IELTSLevel Normalized()
    {
        var copy = this;
        copy.title ??= "";
        copy.videoLink ??= "";
        copy.parts = [.. (parts ?? []).Select(p => p.Normalized())];
        return copy;
    }
}
