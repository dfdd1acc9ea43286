namespace Parley.Online;

/// <summary>A discussion room of the room list.</summary>
public sealed class Discuss
{
    public string id = "";

    public string writer = "";

    public string title = "";

    /// <summary>The date alone: the text before the first blank of the server's date and time.</summary>
    public string date = "";

    public string content = "";

    public int total;
}
