namespace Parley.Content;

/// <summary>The separators and numbers that the level texts are written with.</summary>
public static class CourseText
{
    /// <summary>Separates the seven fields of a chapter line.</summary>
    public const string FieldSeparator = "&XcontentX&";

    /// <summary>Separates the questions of a chapter, and their correct-answer texts.</summary>
    public const string QuestionSeparator = "&55W0&";

    /// <summary>Separates the sub-fields of one question.</summary>
    public const char SubFieldSeparator = '|';

    /// <summary>A line break inside a question, answer or script text.</summary>
    public const string LineBreakMark = "<n>";

    public const int SentenceReorder = 0;
    public const int SpellingBlanks = 1;
    public const int WordBlanks = 2;
    public const int MultipleChoice = 3;
    public const int SpeakTargetWords = 4;

    /// <summary>The name shown for each question type, indexed by its number.</summary>
    public static readonly IReadOnlyList<string> QuestionTypeNames =
    [
        "Sentence Reorder",
        "Fill in the blanks with correct spelling",
        "Fill in the blanks",
        "Multiple choice",
        "Speak the target words",
    ];

    public static bool IsQuestionType(int type) => type >= 0 && type < QuestionTypeNames.Count;

    /// <summary>Resource name of level text number <paramref name="number"/> (1-based).</summary>
    public static string LevelResource(int number) => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Resource name of the exam-practice JSON of level number <paramref name="number"/> (1-based).</summary>
    public static string ExamPracticeResource(int number) => "i_Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
