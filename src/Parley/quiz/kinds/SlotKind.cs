using Parley.Content;

namespace Parley.Quiz.Kinds;

/// <summary>Questions answered by filling blanks from a pool of words or letters.</summary>
public abstract class SlotKind : QuestionKind
{
    public override QuizPanel panels => QuizPanel.Pool;

    /// <summary>The question's tokens: fixed words and blank markers.</summary>
    public abstract string[] Tokens(string quest);

    /// <summary>Every answer entry is spelt letter by letter.</summary>
    protected virtual bool lettersOnly => false;

    /// <summary>How many answer entries past the last blank may stand in the pool as wrong words.</summary>
    public virtual int maxDistractors => 0;

    public override IEnumerable<string> CheckMarkup(string quest, string ans)
    {
        var tokens = Tokens(quest);
        var blanks = QuestionMarkup.CountBlanks(tokens);
        var answers = ans.Split(';');
        if (blanks == 0)
            yield return "no blank marker (1)";
        // Entries past the last blank are the pool's wrong words, where the kind has them.
        if (blanks > answers.Length || answers.Length > blanks + maxDistractors)
            yield return maxDistractors == 0 || blanks > answers.Length
                ? $"{blanks} blanks but {answers.Length} answer entries"
                : $"{blanks} blanks but {answers.Length} answer entries: at most {maxDistractors} wrong words in the pool";
        var keyed = answers.Take(blanks).ToHashSet(StringComparer.Ordinal);
        foreach (var extra in answers.Skip(blanks).Where(keyed.Contains).Distinct(StringComparer.Ordinal))
            yield return $"wrong word \"{extra}\" is also an answer of a blank";
        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i].Length == 0)
                yield return $"answer entry {i + 1} is empty";
            else if (lettersOnly && !answers[i].All(char.IsLetter))
                yield return $"answer entry {i + 1} \"{answers[i]}\" must be letters only (each letter is one slot)";
        }
        for (var k = 1; k <= blanks + 1; k++)
        {
            var marker = QuestionMarkup.BlankMarker(k);
            var near = tokens.FirstOrDefault(t => t != marker && t.Contains(marker, StringComparison.Ordinal));
            if (near is not null)
                yield return $"\"{near}\" is a fixed word, not a blank; a blank marker must stand alone";
        }
    }

    public override string? BuildProblem(string quest, string ans, int orderLength) =>
        QuestionMarkup.CountBlanks(Tokens(quest)) > ans.Split(';').Length ? "more blanks than answers" : base.BuildProblem(quest, ans, orderLength);

    /// <summary>
    /// The texts of the unlocked slots in creation order, joined by ";" after every slot but the
    /// last (counted against the pool made for the question); an unfilled slot gives the empty-blank mark.
    /// </summary>
    internal override string? ReadAnswer(GameController quiz, string? stored)
    {
        if (quiz.questBroken)
            return "";
        var sb = new System.Text.StringBuilder();
        var open = quiz.myQuestItem.Count(slot => !slot.isLock);
        var k = 0;
        foreach (var slot in quiz.myQuestItem)
        {
            if (slot.isLock)
                continue;
            k++;
            sb.Append(slot.AnsTxt.text);
            if (k < open)
                sb.Append(';');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A line of fixed words and blanks; the pool gets the answer entries in the question's order,
    /// the wrong words past the last blank included.
    /// </summary>
    protected void BuildLine(GameController quiz, string[] tokens, int q)
    {
        var answers = quiz.AnsText(q).Split(';');
        var perm = quiz.Perm(q);
        var stored = quiz.Stored();
        var items = quiz.items;
        var b = 0;
        foreach (var token in tokens)
        {
            var item = items.CreateBlank(quiz.questParent);
            if (token == QuestionMarkup.BlankMarker(b + 1))
            {
                if (stored is not null && b < stored.Length)
                    item.AnsTxt.text = stored[b];
                if (!quiz.isFinish)
                {
                    items.CreateAnswerItem(answers[perm[b]]);
                }
                else
                {
                    item.isLock = true;
                    item.correct = b < answers.Length && item.AnsTxt.text == answers[b];
                }
                b++;
            }
            else
            {
                QuestionItems.MakeFixed(item, token);
            }
            quiz.myQuestItem.Add(item);
        }
        if (maxDistractors > 0 && !quiz.isFinish)
        {
            for (var j = b; j < perm.Length; j++)
                items.CreateAnswerItem(answers[perm[j]]);
        }
    }

    /// <summary>The question line's height for <paramref name="length"/> characters of text, from the line constants.</summary>
    protected static float LineHeight(GameController quiz, int length) =>
        quiz.basePreferedQuestHeight * ((length / quiz.basePreferedQuestTextLength) + 1);

    protected static int Letters(string text) => text.Replace(";", "", StringComparison.Ordinal).Length;
}
