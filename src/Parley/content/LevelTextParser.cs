using System.Globalization;

namespace Parley.Content;

/// <summary>
/// Reads a level text: line 1 the level number, line 2 the level name, then one chapter per line.
/// A text with authoring errors does not fail: what cannot be read is skipped and reported with
/// its line, and the rest is kept.
/// </summary>
public static class LevelTextParser
{
    private const int ChapterFieldCount = 7;
    private const int QuestionSubFieldCount = 4;

    /// <summary>The type kept for a question whose type is not a number.</summary>
    public const int UnknownType = -1;

    public static LevelParseResult Parse(string resource, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var errors = new List<AuthoringError>();
        var warnings = new List<AuthoringError>();
        // Line feeds only: a carriage return before one stays in the text it ends.
        var lines = text.Split('\n');
        if (lines.Length < 2)
        {
            errors.Add(new(resource, 0, "a level text needs at least its level number and its name on two lines; level skipped"));
            return new(null, errors, warnings);
        }

        var level = new Level();
        if (!TryParseInt(lines[0], out level.levelId))
            errors.Add(new(resource, 1, $"level number \"{Show(lines[0])}\" is not a whole number; 0 used"));
        if (IsBlank(lines[1]))
            errors.Add(new(resource, 2, "empty line where the level name belongs"));
        level.levelName = lines[1];

        for (var i = 2; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            if (IsBlank(lines[i]))
            {
                errors.Add(new(resource, lineNo, i == lines.Length - 1
                    ? "empty line at the end; the text must end right after the last chapter line"
                    : "empty line; skipped"));
                continue;
            }
            if (ParseChapter(resource, lineNo, lines[i], errors, warnings) is { } chapter)
                level.chapters.Add(chapter);
        }

        if (level.chapters.Count == 0)
        {
            errors.Add(new(resource, 0, "no readable chapter; level skipped"));
            return new(null, errors, warnings);
        }
        // The chapter list numbers its exam-practice entry chapter count + 1 and opens it for numbers above 3.
        if (level.chapters.Count is < 3 or > 4)
            warnings.Add(new(resource, 0, $"{level.chapters.Count} chapters; a level needs three or four"));
        return new(level, errors, warnings);
    }

    /// <summary>A decimal integer with an optional sign; white space around it, a carriage return included, is allowed.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static Chapter? ParseChapter(string resource, int lineNo, string line, List<AuthoringError> errors, List<AuthoringError> warnings)
    {
        var fields = line.Split(CourseText.FieldSeparator);
        if (fields.Length < ChapterFieldCount)
        {
            errors.Add(new(resource, lineNo, $"a chapter line needs {ChapterFieldCount} fields separated by {CourseText.FieldSeparator}, found {fields.Length}; chapter skipped"));
            return null;
        }
        // The chapter number identifies the chapter's answers on the server; a guessed one would file them elsewhere.
        if (!TryParseInt(fields[0], out var chapterId))
        {
            errors.Add(new(resource, lineNo, $"chapter number \"{Show(fields[0])}\" is not a whole number; chapter skipped"));
            return null;
        }

        var chapter = new Chapter
        {
            chapterId = chapterId,
            chapterName = fields[1],
            preVideoLink = fields[2],
            posVideoLink = fields[3],
            scriptData = fields[4],
            questData = fields[5],
            trueAnsData = fields[6],
            contentProcess = new float[Chapter.ContentCount],
            chapterProcess = 0,
        };

        var pieces = chapter.questData.Contains(CourseText.QuestionSeparator, StringComparison.Ordinal)
            ? chapter.questData.Split(CourseText.QuestionSeparator)
            : [chapter.questData];
        var types = new List<int>(pieces.Length);
        var quests = new List<string>(pieces.Length);
        var answers = new List<string>(pieces.Length);
        var skipped = new List<int>();
        for (var k = 0; k < pieces.Length; k++)
        {
            var sub = pieces[k].Split(CourseText.SubFieldSeparator);
            if (sub.Length < QuestionSubFieldCount)
            {
                errors.Add(new(resource, lineNo, $"chapter {chapterId} question {k + 1} has {sub.Length} of the {QuestionSubFieldCount} sub-fields \"tag|type|question|answer\"; question skipped"));
                skipped.Add(k);
                continue;
            }
            // A question of no known type stays, so the score still divides by every question; it is never right.
            string? problem = null;
            if (!TryParseInt(sub[1], out var type))
            {
                problem = $"type \"{Show(sub[1])}\" is not a whole number";
                type = UnknownType;
            }
            else if (!CourseText.IsQuestionType(type))
            {
                problem = $"type {type} is not a question type ({Quiz.Kinds.QuestionKinds.NumbersText()})";
            }
            if (problem is not null)
                errors.Add(new(resource, lineNo, $"chapter {chapterId} question {k + 1} {problem}; kept as a question that cannot be answered"));
            types.Add(type);
            quests.Add(sub[2]);
            answers.Add(sub[3]);
            foreach (var w in QuestionMarkup.Check(type, sub[2], sub[3]))
                warnings.Add(new(resource, lineNo, $"chapter {chapterId} question {k + 1}: {w}"));
        }

        if (types.Count == 0)
        {
            errors.Add(new(resource, lineNo, $"chapter {chapterId} has no readable question; chapter skipped"));
            return null;
        }
        chapter.questType = [.. types];
        chapter.quest = [.. quests];
        chapter.ans = [.. answers];

        var correctTexts = chapter.trueAnsData.Split(CourseText.QuestionSeparator);
        if (skipped.Count > 0 && correctTexts.Length == pieces.Length)
        {
            // Keep correct-answer text k with question k once questions are skipped.
            var kept = correctTexts.Where((_, k) => !skipped.Contains(k)).ToArray();
            var joined = string.Join(CourseText.QuestionSeparator, kept);
            if (chapter.trueAnsData.EndsWith('\r') && !joined.EndsWith('\r'))
                joined += "\r";
            chapter.trueAnsData = joined;
        }
        else if (correctTexts.Length != pieces.Length)
        {
            warnings.Add(new(resource, lineNo, $"chapter {chapterId} has {pieces.Length} questions but {correctTexts.Length} correct-answer texts"));
        }
        return chapter;
    }

    private static bool IsBlank(string line) => string.IsNullOrWhiteSpace(line);

    private static string Show(string text)
    {
        var shown = text.Replace("\r", "\\r", StringComparison.Ordinal);
        return shown.Length <= 40 ? shown : shown[..40] + "...";
    }
}
