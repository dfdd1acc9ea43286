using System.Globalization;

namespace Parley.Quiz.Kinds;

/// <summary>Type 3: a question and its options (the first written is the right one), shown in the question's order.</summary>
public sealed class MultipleChoice : QuestionKind
{
    public const int Number = 3;

    public override int number => Number;

    public override string title => "Multiple choice";

    public override QuizPanel panels => QuizPanel.Options;

    public override bool shufflesAnswers => true;

    public override IEnumerable<string> CheckMarkup(string quest, string ans)
    {
        var options = ans.Split(';');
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

    internal override void Build(GameController quiz, int q)
    {
        quiz.questionTxt.text = quiz.QuestText(q);
        var options = quiz.AnsText(q).Split(';');
        var perm = quiz.Perm(q);
        for (var a = 0; a < options.Length; a++)
        {
            var node = quiz.mutiAnsObj.Clone(quiz.multiAnsParent);
            node.name = "Option" + a.ToString(CultureInfo.InvariantCulture);
            node.SetActive(true);
            var item = node.Get<multiAnsItem>()!;
            item.AnsTxt.text = GameController.NumberToABC(a) + ". " + options[perm[a]];
            item.no = perm[a];
            item.toggle.groupNode = quiz.multiAnsParent;
            item.toggle.SetIsOnWithoutNotify(false);
            quiz.myMultiAnsItem.Add(item);
        }
    }

    /// <summary>The whole text of the selected option ("C. " and its text); the last one when several are.</summary>
    internal override string? ReadAnswer(GameController quiz, string? stored)
    {
        var chosen = "";
        foreach (var item in quiz.myMultiAnsItem)
            if (item.toggle.isOn)
                chosen = item.AnsTxt.text;
        return quiz.questBroken ? "" : chosen;
    }

    /// <summary>Right when the chosen option's text is the first one written.</summary>
    public override bool IsCorrect(string stored, string ans) =>
        ChosenOption(stored) is { } chosen && string.Equals(chosen, ans.Split(';')[0], StringComparison.Ordinal);

    internal override string? ReviewLine(string? stored) =>
        string.IsNullOrEmpty(stored) ? "You chose no option." : "Your answer: " + stored;

    /// <summary>
    /// The option text of a stored choice, as the option showed it ("C. alright" gives "alright"); null
    /// when the text is not one option's label, ". " and text (nothing chosen, for instance).
    /// </summary>
    public static string? ChosenOption(string stored)
    {
        var dot = stored.IndexOf(". ", StringComparison.Ordinal);
        // Options past the seventh have no letter and show ". " and their text.
        if (dot == 0 || (dot == 1 && stored[0] is >= 'A' and <= 'G'))
            return stored[(dot + 2)..];
        return null;
    }
}
