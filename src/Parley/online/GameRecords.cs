namespace Parley.Online;

/// <summary>The answers of one finished quiz, one element per question in question order.</summary>
public sealed class GameRecords
{
    public List<GameRecord> data = [];
}
