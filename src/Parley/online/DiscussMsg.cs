namespace Parley.Online;

/// <summary>A message of a discussion room.</summary>
public sealed class DiscussMsg
{
    public string id = "";

    public string user_id = "";

    public string userName = "";

    /// <summary>The date alone: the text before the first blank of the server's date and time.</summary>
    public string date = "";

    public string content = "";
}
