/*
 * Turns one plain input into question, answer or script mark-up and prints it for pasting into a
 * level text. Create declares the options and hands their parsed values to Run, which checks them,
 * has Quiz.QuestCreater.Write do the conversion, and then looks the result over. A refused input
 * ends the run with an error before anything is converted, while a doubtful result is still
 * printed, with warnings.
 */
using System.CommandLine;
using Parley.Content;

namespace Parley.Authoring;

/// <summary>parley-author quest: question, correct-answer and script mark-up from plain input.</summary>
public static class QuestCommand
{
    /// <summary>
    /// The numbers in brackets are the entry numbers Run compares with, so a renumbered conversion
    /// must change in both places.
    /// </summary>
    private const string Kinds = """
        KIND is one of:
          reorder   (0) -b "the words in order"            -> 0|(1);(2);...;.|the;words;in;order
          spelling  (1) -a "The _ is red" -b "ball"         -> 1|The  (1)  is red|ball     ("_" where each blank goes)
          blanks    (2) -a "He _ home at _" -b "went six"   -> 2|He (1) home at (2)|went;six
          choice    (3) -a "Question?" -b "right<LF>wrong"  -> 3|Question?|right;wrong   (one option a line, the right one first)
          answers   (4) -b "texts; one per question"        -> correct-answer field: ";" between questions, a line break -> <n>,
                        <c> green, <r> red, <e> end of colour
          script    (5) -b "Title<LF>Scene 1: ...<LF>A: line" -> script field: bold title and scenes, lines joined by <n>
        Multi-line input comes best from a file or standard input: --b-file script.txt, --b-file - .
        """;

    public static Command Create(CliOutput io)
    {
        var kind = new Argument<string>("KIND") { Description = "the conversion: reorder, spelling, blanks, choice, answers, script (or 0 to 5)" };
        var a = new Option<string?>("--a", "-a") { Description = "input A: the sentence of a blanks question, or the multiple-choice question" };
        var b = new Option<string?>("--b", "-b") { Description = "input B: the words, options, correct-answer texts or script" };
        var bFile = new Option<string?>("--b-file") { Description = "read input B from a file (\"-\": standard input); line ends are read as line feeds, and those at the end are dropped" };
        var tag = new Option<string?>("--tag") { Description = "put this unread tag and \"|\" in front of a question (e.g. q3), making a whole question record" };
        var command = new Command("quest", "Write question, correct-answer or script mark-up from plain input, ready to paste into a level text.\n\n" + Kinds)
        {
            kind, a, b, bFile, tag,
        };
        command.SetAction(r => Run(io, r.GetValue(kind)!, r.GetValue(a), r.GetValue(b), r.GetValue(bFile), r.GetValue(tag)));
        return command;
    }

    private static int Run(CliOutput io, string kind, string? a, string? b, string? bFile, string? tag)
    {
        var entry = Quiz.QuestCreater.EntryOf(kind);
        if (entry < 0)
        {
            io.Error($"unknown KIND \"{kind}\": use {string.Join(", ", Quiz.QuestCreater.Entries)} or 0 to 5");
            return AuthoringCli.Failed;
        }
        if (b is not null && bFile is not null)
        {
            io.Error("give input B either with --b or with --b-file, not both");
            return AuthoringCli.Failed;
        }
        if (bFile is not null)
        {
            try
            {
                // Line ends are converted before trimming: trimming "ball\r\n" first would leave
                // "ball\r", which the replacement no longer matches. Text given with --b is not
                // passed through here.
                b = (bFile == "-" ? io.In.ReadToEnd() : File.ReadAllText(bFile)).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                io.Error($"cannot read {bFile}: {e.Message}");
                return AuthoringCli.Failed;
            }
        }
        // Entries 1 to 3 read input A; the others ignore a missing one and pass an empty text on.
        var needsA = entry is 1 or 2 or 3;
        if (needsA && string.IsNullOrEmpty(a))
        {
            io.Error($"{Quiz.QuestCreater.Entries[entry]} needs input A (--a): " + (entry == 3 ? "the question" : "the sentence with \"_\" where each blank goes"));
            return AuthoringCli.Failed;
        }
        // Tested after the file is read, so an empty file, or one of line ends alone, is refused
        // like a missing option.
        if (string.IsNullOrEmpty(b))
        {
            io.Error($"{Quiz.QuestCreater.Entries[entry]} needs input B (--b or --b-file)");
            return AuthoringCli.Failed;
        }
        // The needsA test has already refused a null A for these two entries.
        if (entry is 1 or 2 && !a!.Contains('_', StringComparison.Ordinal))
        {
            io.Error("input A has no \"_\": write one where each blank goes");
            return AuthoringCli.Failed;
        }
        // The tag becomes the first "|" field of a record, so a "|" inside it would shift every
        // field after it.
        if (tag is not null && (entry > 3 || tag.Contains('|', StringComparison.Ordinal) || tag.Contains('\n', StringComparison.Ordinal)))
        {
            io.Error(entry > 3 ? "--tag is for questions (reorder, spelling, blanks, choice)" : "a tag cannot hold \"|\" or a line break");
            return AuthoringCli.Failed;
        }

        var output = Quiz.QuestCreater.Write(entry, a ?? "", b) ?? "";
        if (entry <= 3)
        {
            // For "2|He (1) home at (2)|went;six" the parts are the entry number, the sentence and
            // the answers. The rest is joined again for the check, so a "|" typed into the input
            // still reaches it.
            var sub = output.Split('|');
            foreach (var problem in QuestionMarkup.Check(entry, sub[1], string.Join('|', sub.Skip(2))))
                io.Warning(problem);
            // A clean question has exactly three parts: "3|Q|a|b" splits into four and is warned
            // about. This runs before the tag is added, which would itself make a fourth.
            if (output.Contains(CourseText.QuestionSeparator, StringComparison.Ordinal) || sub.Length != 3)
                io.Warning("the input holds \"|\" or \"&55W0&\", which break a question record");
            if (tag is not null)
                output = tag + "|" + output;
        }
        // Looks at the final text, tag included, and for answers and scripts too, which skip the
        // question checks above.
        if (output.Contains('\n', StringComparison.Ordinal) || output.Contains(CourseText.FieldSeparator, StringComparison.Ordinal))
            io.Warning("the output holds a line break or \"&XcontentX&\", which break a chapter line");
        io.Out.WriteLine(output);
        return AuthoringCli.Ok;
    }
}
