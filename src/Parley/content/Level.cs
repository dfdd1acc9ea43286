namespace Parley.Content;

/// <summary>One level of the course, read from its level text and its exam-practice JSON.</summary>
public sealed class Level
{
    public int levelId;

    /// <summary>Line 2 of the level text as written; with CR/LF line ends it keeps its carriage return.</summary>
    public string levelName = "";

    public List<Chapter> chapters = [];

    public IELTSLevel chapter_IELTS = new();

    /// <summary>Why the level's text could not be read; empty for a level that loaded.</summary>
    public string loadProblem = "";

    public bool IsUnreadable => loadProblem.Length > 0;

    /// <summary>
    /// The stand-in for level text <paramref name="number"/> that could not be read: it keeps its
    /// place, so records kept by position stay with their levels, and it opens nothing.
    /// </summary>
    public static Level Unreadable(int number) => new()
    {
        levelId = number,
        loadProblem = $"Level {number} could not be loaded. The other levels can still be played.",
    };
}
