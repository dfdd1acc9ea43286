namespace Parley.Online;

/// <summary>The leaderboard of one level: rows in rank order and the asking user's own best.</summary>
public sealed class ratingItemList
{
    public List<ratingItem> data = [];

    public ratingItem myRecord = new();
}
