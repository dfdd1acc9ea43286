/*
 * Checks one level text and reports format and mark-up problems by line and field. Check tests the
 * two header lines, sends each later line to CheckChapterLine, and then runs the game's parser on
 * the same text to add what its own walk did not report. CheckChapterLine splits a line into
 * fields, questions and sub-fields, leaving the script to CheckScript and the answer mark-up to
 * QuestionMarkup. The only state is the list of findings and the table of chapter ids, both local
 * to one Check call.
 */
using System.Text.RegularExpressions;
using Parley.Content;

namespace Parley.Authoring;

/// <summary>
/// Walks a level text field by field and says where it breaks the format or the question mark-up,
/// naming the field. The game's own parser is run too, so nothing it would skip goes unreported.
/// </summary>
public static partial class LevelTextChecker
{
    /// <summary>
    /// In the order of the fields on a chapter line: the length is the number of fields required,
    /// and the index of a name is the index of its field.
    /// </summary>
    private static readonly string[] ChapterFields = ["chapterId", "chapterName", "preVideoLink", "posVideoLink", "scriptData", "questData", "trueAnsData"];

    /// <summary>
    /// Returns the findings and hands out the parser's level, which may be null; callers must test
    /// it before use.
    /// </summary>
    public static List<Finding> Check(string file, string text, out Level? level)
    {
        var found = new List<Finding>();
        void Add(Severity s, int line, string field, string message) => found.Add(new(s, file, line, field, message));

        var lines = text.Split('\n');
        if (lines.Length < 2)
        {
            Add(Severity.Error, 0, "", "a level text needs the level number on line 1 and the level name on line 2");
        }
        else
        {
            if (!LevelTextParser.TryParseInt(lines[0], out _))
                Add(Severity.Error, 1, "levelId", $"\"{Show(lines[0])}\" is not a whole number");
            if (string.IsNullOrWhiteSpace(lines[1]))
                Add(Severity.Error, 2, "levelName", "empty level name");
            if (text.Contains("\r\n", StringComparison.Ordinal))
                Add(Severity.Warning, 2, "levelName", "carriage-return line ends: the level name and each chapter's correct-answer texts keep a carriage return");
            var ids = new Dictionary<int, int>();
            for (var i = 2; i < lines.Length; i++)
                CheckChapterLine(lines[i], i + 1, i == lines.Length - 1, ids, Add);
            // A line break at the end of the text adds an empty line, which is counted here. Four
            // chapters and a final line break make 7 lines, so 5 chapter lines.
            var chapterLines = lines.Length - 2;
            if (chapterLines is < 3 or > 4)
                Add(Severity.Error, 0, "", $"{chapterLines} chapter lines; a level has three or four chapters");
        }

        // The game's reading of the same text: whatever it reports on a line not yet covered is added.
        var parsed = LevelTextParser.Parse(file, text);
        level = parsed.Level;
        // Parser warnings are raised to errors too. A line that already has an error gets no more,
        // and since added entries count, each line takes at most one parser message. A line with
        // only a warning from the walk above still gets it.
        foreach (var e in parsed.Errors.Concat(parsed.Warnings))
            if (!found.Exists(f => f.line == e.Line && f.severity == Severity.Error))
                Add(Severity.Error, e.Line, "", e.Reason);
        return found;
    }

    /// <summary>
    /// Too few fields end the check of the line, because the code below reads up to fields[6].
    /// Other problems are reported and the walk goes on, so one run shows as many as it can.
    /// </summary>
    private static void CheckChapterLine(string line, int lineNo, bool last, Dictionary<int, int> ids, Action<Severity, int, string, string> add)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            add(Severity.Error, lineNo, "", last ? "empty line at the end: the text must end right after the last chapter line" : "empty line");
            return;
        }
        var fields = line.Split(CourseText.FieldSeparator);
        if (fields.Length < ChapterFields.Length)
        {
            add(Severity.Error, lineNo, "", $"a chapter line has {ChapterFields.Length} fields separated by {CourseText.FieldSeparator}; found {fields.Length}");
            return;
        }
        if (fields.Length > ChapterFields.Length)
            add(Severity.Warning, lineNo, "", $"{fields.Length - ChapterFields.Length} field(s) after trueAnsData are ignored");

        // Stays empty when the chapter id cannot be read; the findings then name only the field.
        var prefix = "";
        if (!LevelTextParser.TryParseInt(fields[0], out var id))
        {
            add(Severity.Error, lineNo, "chapterId", $"\"{Show(fields[0])}\" is not a whole number");
        }
        else
        {
            prefix = $"chapter {id} ";
            // Answers are filed on the server under the chapter number.
            if (ids.TryGetValue(id, out var other))
                add(Severity.Error, lineNo, "chapterId", $"{id} is already used on line {other}");
            else
                ids[id] = lineNo;
        }
        if (string.IsNullOrWhiteSpace(fields[1]))
            add(Severity.Error, lineNo, prefix + "chapterName", "empty chapter name");
        // Indexes 2 and 3 are preVideoLink and posVideoLink.
        for (var f = 2; f <= 3; f++)
            if (!IsVideoName(fields[f]))
                add(Severity.Error, lineNo, prefix + ChapterFields[f], $"\"{Show(fields[f])}\" is not a video name (letters, digits, \"_\" and \"-\"; it becomes part of the video's address)");
        CheckScript(fields[4], lineNo, prefix, add);

        // Splitting an empty text still gives one piece, so an empty questData is reported as
        // question 1 with 1 of 4 sub-fields.
        var pieces = fields[5].Split(CourseText.QuestionSeparator);
        for (var k = 0; k < pieces.Length; k++)
        {
            var field = $"{prefix}question {k + 1}";
            var sub = pieces[k].Split(CourseText.SubFieldSeparator);
            if (sub.Length < 4)
            {
                add(Severity.Error, lineNo, field, $"has {sub.Length} of the 4 sub-fields tag|type|question|answer");
                continue;
            }
            // The type must be valid before the mark-up check, which depends on it and whose
            // message looks up the type's name.
            if (!LevelTextParser.TryParseInt(sub[1], out var type) || !CourseText.IsQuestionType(type))
            {
                add(Severity.Error, lineNo, field + " type", $"\"{Show(sub[1])}\" is not a question type ({Quiz.Kinds.QuestionKinds.NumbersText()})");
                continue;
            }
            foreach (var problem in QuestionMarkup.Check(type, sub[2], sub[3]))
                add(Severity.Error, lineNo, $"{field} ({CourseText.QuestionTypeNames[type]})", problem);
            if (type == CourseText.SpeakTargetWords && PromptedSentence(sub[3]) is { } asked)
                add(Severity.Warning, lineNo, $"{field} ({CourseText.QuestionTypeNames[type]})", asked);
        }

        // This is the last field on the line, so with carriage-return line ends it ends in "\r",
        // which is removed first. The count is compared with all question pieces, including those
        // reported as broken above.
        var answers = fields[6].TrimEnd('\r').Split(CourseText.QuestionSeparator);
        if (answers.Length != pieces.Length)
            add(Severity.Error, lineNo, prefix + "trueAnsData", $"{answers.Length} correct-answer texts for {pieces.Length} questions");
        for (var k = 0; k < answers.Length; k++)
            if (Count(answers[k], "<color=") != Count(answers[k], "</color>"))
                add(Severity.Warning, lineNo, $"{prefix}trueAnsData {k + 1}", "colour tags do not pair up (<color=...> ... </color>)");
    }

    /// <summary>
    /// An empty script ends the check with one error. A missing title at the start is only a
    /// warning, but unequal counts of opening and closing bold tags are an error.
    /// </summary>
    private static void CheckScript(string script, int lineNo, string prefix, Action<Severity, int, string, string> add)
    {
        var field = prefix + "scriptData";
        if (string.IsNullOrWhiteSpace(script))
        {
            add(Severity.Error, lineNo, field, "empty script");
            return;
        }
        if (!script.StartsWith("<b>", StringComparison.Ordinal))
            add(Severity.Warning, lineNo, field, "a script starts with its title in <b>...</b>");
        if (Count(script, "<b>") != Count(script, "</b>"))
            add(Severity.Error, lineNo, field, "bold tags do not pair up (<b> ... </b>)");
    }

    /// <summary>
    /// The learner is scored on the target words but says what the prompt's last line shows: the
    /// two must be the same sentence, or the take is longer than the teaching clip and its reference.
    /// Null when they agree (or the fields are too few, which the mark-up check reports).
    /// </summary>
    private static string? PromptedSentence(string ans)
    {
        var fields = ans.Split(';');
        if (fields.Length < 3)
            return null;
        // Only the last line of the prompt is compared, trimmed, while the target words are taken
        // as they stand. A prompt whose last line is "Good morning" agrees with the target "Good
        // morning" but not with "Good morning.".
        var asked = fields[1].Split(CourseText.LineBreakMark)[^1].Trim();
        return string.Equals(asked, fields[0], StringComparison.Ordinal) ? null
            : $"the prompt asks the learner to say \"{asked}\" but the target words are \"{fields[0]}\"";
    }

    /// <summary>A video name becomes part of the video's address: plain characters only.</summary>
    internal static bool IsVideoName(string name) => VideoName().IsMatch(name);

    /// <summary>
    /// Escaping makes the part match literally, whatever pattern characters it holds.
    /// </summary>
    private static int Count(string text, string part) => Regex.Count(text, Regex.Escape(part));

    /// <summary>
    /// Makes text fit for a one-line message: carriage returns become a visible \r, and anything
    /// over 40 characters is cut to 40 plus "...".
    /// </summary>
    private static string Show(string text)
    {
        var shown = text.Replace("\r", "\\r", StringComparison.Ordinal);
        return shown.Length <= 40 ? shown : shown[..40] + "...";
    }

    /// <summary>
    /// The "+" makes an empty name fail, so both video fields of a chapter must be filled.
    /// "intro_1-a" matches; "intro 1" does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex VideoName();
}
