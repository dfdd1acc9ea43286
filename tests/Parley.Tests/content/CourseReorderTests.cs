using System.Text.RegularExpressions;
using Parley.Content;
using Parley.Platform;
using Parley.Quiz;

namespace Parley.Tests.Content;

/// <summary>
/// The course's sentence reorders are checked exactly, so each must allow one English order only,
/// and the sentence it builds must be the one its correct-answer text shows.
/// </summary>
public sealed partial class CourseReorderTests
{
    private static readonly string CourseDir = Path.Combine(AppContext.BaseDirectory, "course");

    private sealed record Reorder(string chapter, string tag, string[] tokens, string ans, string trueAns)
    {
        public string[] Items => ans.Split(';');

        /// <summary>The sentence the line shows with <paramref name="order"/> in its blanks.</summary>
        public string Built(IReadOnlyList<string> order)
        {
            var words = new List<string>();
            var b = 0;
            var blanks = QuestionMarkup.CountBlanks(tokens);
            foreach (var t in tokens)
                words.Add(b < blanks && t == $"({b + 1})" ? order[b++] : t);
            return Punctuation().Replace(string.Join(' ', words), "$1");
        }
    }

    private static List<Reorder> CourseReorders()
    {
        var list = new List<Reorder>();
        var resources = new Resources(CourseDir);
        for (var n = 1; resources.LoadText(CourseText.LevelResource(n)) is { } text; n++)
        {
            var level = LevelTextParser.Parse(CourseText.LevelResource(n), text).Level!;
            foreach (var c in level.chapters)
            {
                var tags = c.questData.Split(CourseText.QuestionSeparator).Select(q => q.Split('|')[0]).ToArray();
                var trueAns = c.trueAnsData.TrimEnd('\r').Split(CourseText.QuestionSeparator);
                for (var q = 0; q < c.questType.Length; q++)
                    if (c.questType[q] == CourseText.SentenceReorder)
                        list.Add(new(c.chapterName, tags[q], c.quest[q].Split(';'), c.ans[q], trueAns[q]));
            }
        }
        return list;
    }

    private static IEnumerable<string[]> Permutations(string[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Length; i++)
        {
            // A word that occurs twice gives the same orders again: try each distinct word once per place.
            if (Array.IndexOf(items, items[i]) != i)
                continue;
            var rest = items.Where((_, k) => k != i).ToArray();
            foreach (var tail in Permutations(rest))
                yield return [items[i], .. tail];
        }
    }

    /// <summary>
    /// Each reorder that once had a second English order, by the sentence it builds now, with the
    /// other orders a learner could fairly give: none of them can be built from its items any more.
    /// </summary>
    public static TheoryData<string, string[]> FixedAmbiguities => new()
    {
        // "over" was a movable item; it is a fixed word now.
        { "I'll bring your order over in a couple of minutes.", ["I'll bring over your order in a couple of minutes."] },
        // "off" likewise.
        { "Do I need to take off my shoes?", ["Do I need to take my shoes off?"] },
        // "last week" stands fixed at the end.
        { "I bought this jacket last week.", ["Last week I bought this jacket.", "last week I bought this jacket."] },
        // Was "Tell me a little about yourself." (also "Tell me about yourself a little.").
        { "Why do you want to work here?", ["Tell me about yourself a little.", "Tell me a little about yourself."] },
        // Was "I would like a refund please.", built without the comma of its own answer text.
        { "Oh dear, do you have the receipt?", ["I would like a refund please.", "I would like a refund, please."] },
    };

    [Theory]
    [MemberData(nameof(FixedAmbiguities))]
    public void A_fixed_reorder_accepts_exactly_one_order(string sentence, string[] alternatives)
    {
        var question = Assert.Single(CourseReorders(), r => r.Built(r.Items) == sentence);

        var accepted = new List<string>();
        var built = new HashSet<string>(StringComparer.Ordinal);
        foreach (var order in Permutations(question.Items))
        {
            built.Add(question.Built(order));
            if (AnswerRules.IsCorrect(CourseText.SentenceReorder, string.Join(';', order), question.ans))
                accepted.Add(string.Join(' ', order));
        }

        Assert.Equal([string.Join(' ', question.Items)], accepted);
        Assert.All(alternatives, a => Assert.DoesNotContain(a, built));
    }

    [Fact]
    public void Every_reorder_builds_the_sentence_its_correct_answer_text_shows()
    {
        var reorders = CourseReorders();
        Assert.NotEmpty(reorders);
        Assert.All(reorders, r =>
        {
            var shown = GreenText().Match(r.trueAns);
            Assert.True(shown.Success, $"{r.chapter} {r.tag}: no green sentence in \"{r.trueAns}\"");
            Assert.Equal(shown.Groups[1].Value, r.Built(r.Items));
        });
    }

    [GeneratedRegex(" ([.,?!])")]
    private static partial Regex Punctuation();

    [GeneratedRegex("^<color=#66CF57>(.*?)</color>")]
    private static partial Regex GreenText();
}
