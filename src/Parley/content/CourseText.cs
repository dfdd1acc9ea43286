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

    public const int SentenceReorder = Quiz.Kinds.SentenceReorder.Number;
    public const int SpellingBlanks = Quiz.Kinds.SpellingBlanks.Number;
    public const int WordBlanks = Quiz.Kinds.WordBlanks.Number;
    public const int MultipleChoice = Quiz.Kinds.MultipleChoice.Number;
    public const int SpeakTargetWords = Quiz.Kinds.SpeakTargetWords.Number;

    /// <summary>The name shown for each question type, indexed by its number.</summary>
    public static readonly IReadOnlyList<string> QuestionTypeNames = Quiz.Kinds.QuestionKinds.Titles();

    public static bool IsQuestionType(int type) => Quiz.Kinds.QuestionKinds.Find(type) is not null;

    /// <summary>Resource name of level text number <paramref name="number"/> (1-based).</summary>
    public static string LevelResource(int number) => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Resource name of the exam-practice JSON of level number <paramref name="number"/> (1-based).</summary>
    public static string ExamPracticeResource(int number) => "i_Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
