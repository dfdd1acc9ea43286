using System.Text.Json.Serialization;

namespace Parley.Online;

/// <summary>One question of a finished quiz as the course server stores it.</summary>
public sealed class GameRecord
{
    /// <summary>Question type number; 4 marks a speaking question.</summary>
    public int gametype;

    public bool iscorrect;

    /// <summary>The answer; for a speaking question the recording's base name, or empty when nothing was recorded.</summary>
    public string answer = "";

    // Added after the first three for the teachers' pages, and written only when they hold something:
    // a record without them is sent byte for byte as before, and reads back as "not sent".

    /// <summary>A speaking answer's loudness score (0.3 … 1); 0 when it was not scored.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public float loudness;

    /// <summary>The target words heard in a speaking answer, separated by blanks; null when the words were not checked.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public string? wordsHeard;

    /// <summary>How many target words could be checked; 0 when the words were not checked.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int wordsChecked;
}
