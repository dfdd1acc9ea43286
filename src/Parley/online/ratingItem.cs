namespace Parley.Online;

/// <summary>One leaderboard row.</summary>
public sealed class ratingItem
{
    public string username = "";

    public int score;

    /// <summary>Seconds as decimal text with "." as decimal point; empty when the user has no result.</summary>
    public string timer = "";
}
