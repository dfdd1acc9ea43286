namespace Parley.Content;

/// <summary>The simple local player profile.</summary>
public sealed class Player
{
    public string id = "";
    public string name = "";
    public string email = "";
    public int score;
    public int permission;
}
