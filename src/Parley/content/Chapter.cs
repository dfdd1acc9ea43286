namespace Parley.Content;

/// <summary>One chapter of a level: its five contents and the questions its tests play.</summary>
public sealed class Chapter
{
    /// <summary>The number of contents of every chapter: pre-test, two videos, script, post-test.</summary>
    public const int ContentCount = 5;

    public int chapterId;
    public string chapterName = "";
    public string preVideoLink = "";
    public string posVideoLink = "";
    public string scriptData = "";
    public string questData = "";

    /// <summary>Correct-answer texts, one per question, joined by <see cref="CourseText.QuestionSeparator"/>.</summary>
    public string trueAnsData = "";

    public int[] questType = [];
    public string[] quest = [];
    public string[] ans = [];
    public float[] contentProcess = new float[ContentCount];
    public float chapterProcess;
}
