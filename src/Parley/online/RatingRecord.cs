namespace Parley.Online;

/// <summary>A challenge result on its way to the leaderboard; sent as form fields, never as JSON.</summary>
public sealed class RatingRecord
{
    public int level;

    public int score;

    /// <summary>Time taken, in seconds.</summary>
    public float time;
}
