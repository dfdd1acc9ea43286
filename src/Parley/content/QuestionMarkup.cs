using System.Globalization;

namespace Parley.Content;

/// <summary>
/// Checks the mark-up of one question against what the quiz needs to build and check it:
/// one answer entry per blank, options that cannot be mistaken for the right one, the three
/// fields of a speaking question. Used for warnings while loading and by course checks.
/// </summary>
public static class QuestionMarkup
{
    public static IEnumerable<string> Check(int type, string quest, string ans)
    {
        if (quest.Length == 0)
            yield return "empty question text";
        switch (type)
        {
            case CourseText.SentenceReorder:
                foreach (var p in CheckBlanks(quest.Split(';'), ans, lettersOnly: false))
                    yield return p;
                break;
            case CourseText.SpellingBlanks:
                foreach (var p in CheckBlanks(Words(quest), ans, lettersOnly: true))
                    yield return p;
                break;
            case CourseText.WordBlanks:
                foreach (var p in CheckBlanks(Words(quest), ans, lettersOnly: false))
                    yield return p;
                break;
            case CourseText.MultipleChoice:
                foreach (var p in CheckOptions(ans.Split(';')))
                    yield return p;
                break;
            case CourseText.SpeakTargetWords:
                foreach (var p in CheckSpeaking(ans.Split(';')))
                    yield return p;
                break;
        }
    }

    /// <summary>The number of blanks: a token is a blank only as exactly the marker of the next expected number.</summary>
    public static int CountBlanks(IEnumerable<string> tokens)
    {
        var b = 0;
        foreach (var t in tokens)
            if (t == BlankMarker(b + 1))
                b++;
        return b;
    }

    public static string BlankMarker(int k) => "(" + k.ToString(CultureInfo.InvariantCulture) + ")";

    private static string[] Words(string quest) =>
        quest.Replace(CourseText.LineBreakMark, " ", StringComparison.Ordinal).Split(' ');

    private static IEnumerable<string> CheckBlanks(string[] tokens, string ans, bool lettersOnly)
    {
        var blanks = CountBlanks(tokens);
        var answers = ans.Split(';');
        if (blanks == 0)
            yield return "no blank marker (1)";
        // The learner's answer is compared with the whole answer text, so every entry needs its blank.
        if (blanks != answers.Length)
            yield return $"{blanks} blanks but {answers.Length} answer entries";
        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i].Length == 0)
                yield return $"answer entry {i + 1} is empty";
            else if (lettersOnly && !answers[i].All(char.IsLetter))
                yield return $"answer entry {i + 1} \"{answers[i]}\" must be letters only (each letter is one slot)";
        }
        for (var k = 1; k <= blanks + 1; k++)
        {
            var near = tokens.FirstOrDefault(t => t != BlankMarker(k) && t.Contains(BlankMarker(k), StringComparison.Ordinal));
            if (near is not null)
                yield return $"\"{near}\" is a fixed word, not a blank; a blank marker must stand alone";
        }
    }

    private static IEnumerable<string> CheckOptions(string[] options)
    {
        if (options.Length < 2)
            yield return "a multiple-choice question needs at least two options";
        if (options.Length > 7)
            yield return "more than seven options; the eighth has no letter";
        if (options[0].Length == 0)
        {
            yield return "the correct (first) option is empty";
            yield break;
        }
        // A choice is checked by its text: an option that reads like the right one counts as right.
        for (var i = 1; i < options.Length; i++)
            if (string.Equals(options[i], options[0], StringComparison.Ordinal))
                yield return $"option {i + 1} \"{options[i]}\" is the correct option's text again and would count as right";
    }

    private static IEnumerable<string> CheckSpeaking(string[] fields)
    {
        if (fields.Length < 3)
        {
            yield return "a speaking question needs target words, question and clip name separated by \";\"";
            yield break;
        }
        // The target words are the sentence the learner is asked to say, written as a sentence
        // (capitals, apostrophes and its punctuation kept, so a question reads as one); the word
        // check and the recording's file name keep only what they can use.
        if (!fields[0].Any(char.IsAsciiLetter) || !fields[0].All(IsSentenceChar))
            yield return $"target words \"{fields[0]}\" must be words with sentence punctuation only (letters, digits, spaces and ' , . ? ! -)";
        if (fields[1].Length == 0)
            yield return "empty speaking question";
        if (fields[2].Length == 0 || !fields[2].All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            yield return $"clip name \"{fields[2]}\" must be letters, digits and underscores";
    }

    private static bool IsSentenceChar(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '\'' or '\u2019' or ',' or '.' or '?' or '!' or '-';
}
