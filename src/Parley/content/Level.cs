namespace Parley.Content;

/// <summary>One level of the course, read from its level text and its exam-practice JSON.</summary>
public sealed class Level
{
    public int levelId;

    /// <summary>Line 2 of the level text as written; with CR/LF line ends it keeps its carriage return.</summary>
    public string levelName = "";

    public List<Chapter> chapters = [];

    public IELTSLevel chapter_IELTS = new();
}
