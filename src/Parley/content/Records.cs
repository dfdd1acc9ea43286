namespace Parley.Content;

/// <summary>The level records of a user, one per level with any progress, in order of first saving.</summary>
public struct Records
{
    public LevelRecord[] levels = [];

    public Records()
    {
    }

    public readonly Records Normalized() => new() { levels = [.. (levels ?? []).Select(l => l.Normalized())] };
}
