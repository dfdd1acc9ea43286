/*
 * Loads the packaged course once into a static list and checks the writing of its lessons rather
 * than the code. Small helpers turn the packed strings of a chapter into dialogue lines, question
 * positions, correct-answer texts and finished reorder sentences, and the tests compare these with
 * each other. The list is shared by the tests, so they must only read it. A failure here usually
 * calls for a change in the course texts, and the message or the compared value shows which one.
 */
using System.Text.RegularExpressions;
using Parley.Content;
using Parley.Platform;

namespace Parley.Tests.Content;

/// <summary>
/// What a course editor checks in the packaged course beyond its format: speaking targets that are
/// what the learner is told to say, answers that show where the script proves them, options that do
/// not give the answer away, blanks worth filling, levels that climb and exam practice that fits them.
/// </summary>
public sealed partial class CourseDesignTests
{
    private static readonly string CourseDir = Path.Combine(AppContext.BaseDirectory, "course");

    /// <summary>
    /// Static initializers run in the order they are written, so this must stay below CourseDir,
    /// which Load reads.
    /// </summary>
    private static readonly List<Level> Levels = Load();

    private static List<Level> Load()
    {
        var resources = new Resources(CourseDir);
        var levels = new List<Level>();
        // Numbers are tried from 1 up to the first missing text, so a level after a gap is not
        // checked.
        for (var n = 1; resources.LoadText(CourseText.LevelResource(n)) is { } text; n++)
        {
            // A level that parses to null throws on the next line, inside the static initializer,
            // and so fails the tests of this class together. Exam-practice errors go into a list
            // that is thrown away.
            var level = LevelTextParser.Parse(CourseText.LevelResource(n), text).Level!;
            level.chapter_IELTS = ExamPracticeJson.Read(CourseText.ExamPracticeResource(n), resources.LoadText(CourseText.ExamPracticeResource(n))!, []);
            levels.Add(level);
        }
        return levels;
    }

    private static IEnumerable<Chapter> Chapters => Levels.SelectMany(l => l.chapters);

    private static IEnumerable<(Chapter chapter, int q)> Questions(int type) =>
        Chapters.SelectMany(c => Enumerable.Range(0, c.questType.Length).Where(q => c.questType[q] == type).Select(q => (c, q)));

    /// <summary>
    /// The correct-answer texts are the last field of a line, so a CR/LF file leaves a carriage
    /// return on them; left there, it would keep the Quote pattern from matching at the end.
    /// </summary>
    private static string[] TrueAns(Chapter c) => c.trueAnsData.TrimEnd('\r').Split(CourseText.QuestionSeparator);

    /// <summary>The dialogue lines of a script as (speaker, words), before its word list.</summary>
    private static List<(string who, string text)> Dialogue(Chapter c)
    {
        // The first script line is skipped, and so are bold lines. For a title, two spoken lines
        // and the word-list heading, end is 3 and Take(2) keeps the spoken lines. Without the
        // heading end is -1 and the result is empty. A spoken line lacking ": " throws at p[1];
        // the limit of 2 leaves later colons in the words.
        var lines = c.scriptData.Split(CourseText.LineBreakMark);
        var end = Array.IndexOf(lines, "<b>Words and phrases</b>");
        return lines.Skip(1).Take(end - 1).Where(l => !l.StartsWith("<b>", StringComparison.Ordinal))
            .Select(l => l.Split(": ", 2)).Select(p => (p[0], p[1])).ToList();
    }

    /// <summary>The sentence a reorder builds: its fixed words and its answer in order.</summary>
    private static string Built(Chapter c, int q)
    {
        // Blanks are filled in rising order: "(1);at;(2);." with the answers "Look;me" gives "Look
        // at me ." and, once the space before the mark is removed, "Look at me.". The query is
        // lazy and moves b as it runs, so it must be enumerated only once.
        var answers = c.ans[q].Split(';');
        var b = 0;
        var words = c.quest[q].Split(';').Select(t => b < answers.Length && t == $"({b + 1})" ? answers[b++] : t);
        return Regex.Replace(string.Join(' ', words), " ([.,?!])", "$1");
    }

    [Fact]
    public void Every_speaking_target_is_the_sentence_its_prompt_asks_for_and_not_a_reorder_of_its_chapter()
    {
        var speaking = Questions(CourseText.SpeakTargetWords).ToList();
        Assert.Equal(Chapters.Count(), speaking.Count);
        foreach (var (c, q) in speaking)
        {
            // The first answer field is the sentence to say, the second the prompt, whose last
            // line must repeat that sentence exactly.
            var fields = c.ans[q].Split(';');
            Assert.Equal(fields[1].Split(CourseText.LineBreakMark)[^1], fields[0]);
            Assert.Matches("^[A-Z].*[.?!]$", fields[0]);
            // The target must lie within a single dialogue line; one that runs across two lines
            // fails.
            Assert.Contains(Dialogue(c), l => l.text.Contains(fields[0], StringComparison.Ordinal));
            for (var r = 0; r < c.questType.Length; r++)
                if (c.questType[r] == CourseText.SentenceReorder)
                    Assert.NotEqual(Built(c, r), fields[0]);
        }
    }

    [Fact]
    public void Every_correct_answer_text_quotes_the_script_line_that_proves_it_and_none_is_red()
    {
        foreach (var c in Chapters)
        {
            var dialogue = Dialogue(c);
            foreach (var text in TrueAns(c))
            {
                Assert.DoesNotContain("#f00", text, StringComparison.OrdinalIgnoreCase);
                // A label may stand before the colour tag. After "Say: " the tag must follow at
                // once; otherwise everything up to the first tag is dropped before the check for
                // green.
                Assert.StartsWith("<color=#66CF57>", text.StartsWith("Say: ", StringComparison.Ordinal) ? text[5..] : Regex.Replace(text, "^[^<]*", ""), StringComparison.Ordinal);
                var quote = Quote().Match(text);
                Assert.True(quote.Success, $"{c.chapterName}: no quote in \"{text}\"");
                // Speaker and words must come from the same dialogue line, so a true quote given
                // to the wrong speaker fails.
                Assert.Contains(dialogue, l => l.who == quote.Groups["who"].Value && l.text.Contains(quote.Groups["line"].Value, StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void The_right_option_is_the_only_longest_in_at_most_thirty_percent_of_the_questions()
    {
        // The right option is stored first, which is why o[0] stands for it below.
        var choices = Questions(CourseText.MultipleChoice).Select(x => x.chapter.ans[x.q].Split(';')).ToList();
        Assert.True(choices.Count >= Chapters.Count());
        // A tie does not count as a giveaway: lengths 9, 4, 6 count, while 9, 9, 4 do not. With 20
        // questions, at most 6 may count.
        var giveaways = choices.Count(o => o[0].Length == o.Max(x => x.Length) && o.Count(x => x.Length == o[0].Length) == 1);
        Assert.True(giveaways <= 0.3 * choices.Count, $"{giveaways} of {choices.Count}");
        // Nor is it always the shortest.
        var shortest = choices.Count(o => o[0].Length == o.Min(x => x.Length) && o.Count(x => x.Length == o[0].Length) == 1);
        Assert.True(shortest <= 0.3 * choices.Count, $"shortest in {shortest} of {choices.Count}");
    }

    [Fact]
    public void Fill_in_the_blanks_has_three_or_four_blanks_on_the_chapters_words_and_one_or_two_wrong_words()
    {
        foreach (var (c, q) in Questions(CourseText.WordBlanks))
        {
            var answers = c.ans[q].Split(';');
            // Line breaks become spaces first, so that a blank next to one is still a word of its
            // own when counted.
            var blanks = QuestionMarkup.CountBlanks(c.quest[q].Replace(CourseText.LineBreakMark, " ", StringComparison.Ordinal).Split(' '));
            Assert.InRange(blanks, 3, 4);
            // The last blank must not fill itself: the pool holds more words than there are blanks.
            Assert.InRange(answers.Length - blanks, 1, 2);
            Assert.Empty(QuestionMarkup.Check(CourseText.WordBlanks, c.quest[q], c.ans[q]));
            // Both sides are lowered so that a capital at the start of a sentence does not matter.
            // The match is by substring, so a word found inside a longer one also passes.
            var script = c.scriptData.ToLowerInvariant();
            Assert.All(answers, a => Assert.Contains(a.ToLowerInvariant(), script, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_levels_climb_and_the_first_chapter_is_the_gentlest()
    {
        // Average throws on an empty sequence, so a chapter without dialogue fails the test
        // instead of counting as gentle.
        static double WordsPerLine(IEnumerable<Chapter> chapters)
        {
            var lines = chapters.SelectMany(Dialogue).ToList();
            return lines.Average(l => l.text.Split(' ').Length);
        }
        var words = Levels.Select(l => l.chapters.SelectMany(Dialogue).Sum(d => d.text.Split(' ').Length)).ToList();
        // Comparing the totals with their sorted copy allows equal neighbours but no drop from one
        // level to the next.
        Assert.Equal(words.Order(), words);
        Assert.True(WordsPerLine(Levels[0].chapters) < WordsPerLine(Levels[1].chapters));
        var first = WordsPerLine([Levels[0].chapters[0]]);
        Assert.All(Chapters.Skip(1), c => Assert.True(WordsPerLine([c]) > first, c.chapterName));
        // The last level teaches plans: every chapter talks about what will happen.
        Assert.All(Levels[^1].chapters, c => Assert.Matches("going to|'ll |will |planning", c.scriptData));
    }

    [Fact]
    public void Exam_practice_has_one_layout_its_own_topics_and_keywords_and_model_answers_of_one_to_two_minutes()
    {
        var sections = Levels.Select(l => l.chapter_IELTS).ToList();
        // Writes a section as its content titles, with commas inside a part and bars between
        // parts. Part titles stay out because they must differ between sections, as checked below.
        string Layout(IELTSLevel s) => string.Join("|", s.parts.Select(p => string.Join(",", p.contents.Select(c => c.title))));
        Assert.Single(sections.Select(Layout).Distinct());
        Assert.Equal(sections.Count, sections.Select(s => s.title).Distinct().Count());
        // Three sections need nine different part titles.
        Assert.Equal(sections.Count * 3, sections.SelectMany(s => s.parts.Select(p => p.title)).Distinct().Count());
        var keywords = sections.SelectMany(s => s.parts.SelectMany(p => p.keywords.Select(k => k.title))).ToList();
        Assert.Equal(keywords.Count, keywords.Distinct().Count());
        foreach (var s in sections)
        {
            var longTurn = s.parts[1];
            Assert.Equal("Task card", longTurn.contents[0].title);
            var answer = string.Join(" ", longTurn.contents.Where(c => c.title == "Candidate").Select(c => c.content));
            // The break mark is taken out before counting so that nothing in it can pass for a
            // word. Apostrophes and hyphens belong to a word, so "don't" counts once.
            Assert.InRange(Regex.Count(answer.Replace(CourseText.LineBreakMark, " ", StringComparison.Ordinal), "[A-Za-z0-9'’-]+"), 200, 250);
        }
    }

    /// <summary>
    /// Matches only at the end of the text: a capitalised speaker, "says:" and words in double
    /// quotes that hold no double quote themselves. A text that goes on after the closing quote
    /// does not match.
    /// </summary>
    [GeneratedRegex("<n>(?<who>[A-Z][A-Za-z .]*) says: \"(?<line>[^\"]+)\"$")]
    private static partial Regex Quote();
}
