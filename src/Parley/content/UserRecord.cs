namespace Parley.Content;

/// <summary>The progress tree as it is exchanged with the course server.</summary>
public struct UserRecord
{
    public Records data = new();

    public UserRecord()
    {
    }

    public readonly UserRecord Normalized() => new() { data = data.Normalized() };
}
