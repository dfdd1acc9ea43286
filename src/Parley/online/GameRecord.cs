namespace Parley.Online;

/// <summary>One question of a finished quiz as the course server stores it.</summary>
public sealed class GameRecord
{
    /// <summary>Question type number; 4 marks a speaking question.</summary>
    public int gametype;

    public bool iscorrect;

    /// <summary>The answer; for a speaking question the recording's base name, or empty when nothing was recorded.</summary>
    public string answer = "";
}
