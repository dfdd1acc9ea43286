namespace Parley.Quiz.Kinds;

/// <summary>
/// The question kinds by type number: the one place that knows which numbers there are. A number
/// not listed here is a question that is kept (so the score still divides by it) but never right.
/// </summary>
public static class QuestionKinds
{
    private static readonly QuestionKind[] Kinds =
    [
        new SentenceReorder(),
        new SpellingBlanks(),
        new WordBlanks(),
        new MultipleChoice(),
        new SpeakTargetWords(),
    ];

    private static readonly Dictionary<int, QuestionKind> ByNumber = Kinds.ToDictionary(k => k.number);

    public static IReadOnlyList<QuestionKind> all => Kinds;

    /// <summary>The kind of type <paramref name="number"/>, or null for a number no kind has.</summary>
    public static QuestionKind? Find(int number) => ByNumber.GetValueOrDefault(number);

    /// <summary>The kind the quiz plays a question of type <paramref name="number"/> with: its own, or one that keeps it unanswerable.</summary>
    internal static QuestionKind Of(int number) => Find(number) ?? new UnknownKind(number);

    /// <summary>The type numbers there are, as messages give them: "0 to 4", or a list when they have gaps.</summary>
    public static string NumbersText()
    {
        var numbers = Kinds.Select(k => k.number).Order().ToList();
        return numbers[^1] - numbers[0] == numbers.Count - 1
            ? $"{numbers[0]} to {numbers[^1]}"
            : string.Join(", ", numbers);
    }

    /// <summary>The titles indexed by type number (empty where no kind has the number).</summary>
    public static string[] Titles()
    {
        var titles = new string[Kinds.Max(k => k.number) + 1];
        Array.Fill(titles, "");
        foreach (var k in Kinds)
            titles[k.number] = k.title;
        return titles;
    }
}
