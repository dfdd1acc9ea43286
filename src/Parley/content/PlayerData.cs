namespace Parley.Content;

/// <summary>Texts of the local player profile, by chapter identifier.</summary>
public sealed class PlayerData
{
    public Dictionary<int, string> data = [];
}
