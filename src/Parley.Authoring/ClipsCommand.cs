/*
 * Prints the teaching clips that a course's speaking questions name, with their target words.
 * Create builds the command and passes its folder argument to Run, which checks that the folder
 * exists and then writes each pair as SpeakingClips yields it. SpeakingClips is lazy: it reads a
 * level only when the caller asks for the next pair.
 */
using System.CommandLine;
using Parley.Content;
using Parley.Platform;

namespace Parley.Authoring;

/// <summary>parley-author clips: the teaching clips that a course's speaking questions name, for the audio build.</summary>
public static class ClipsCommand
{
    public static Command Create(CliOutput io)
    {
        var dir = new Argument<string>("COURSE_DIR") { Description = "the course folder (assets/course)" };
        var command = new Command("clips", "List every speaking question's clip name and target words, one \"clip<TAB>words\" line each, "
            + "in level and chapter order, each clip once. scripts/build-course-audio.sh reads it.")
        {
            dir,
        };
        command.SetAction(r => Run(io, r.GetValue(dir)!));
        return command;
    }

    public static IEnumerable<(string clip, string words)> SpeakingClips(string courseDir)
    {
        var resources = new Resources(courseDir);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Only the first missing number ends the walk; a level that does not parse is passed over.
        // With Level1, Level2 and Level4 in the folder, Level4 is not reached.
        for (var n = 1; resources.LoadText(CourseText.LevelResource(n)) is { } text; n++)
        {
            if (LevelTextParser.Parse(CourseText.LevelResource(n), text).Level is not { } level)
                continue;
            foreach (var chapter in level.chapters)
                for (var q = 0; q < chapter.questType.Length; q++)
                {
                    if (chapter.questType[q] != CourseText.SpeakTargetWords)
                        continue;
                    var fields = chapter.ans[q].Split(';');
                    // Field 0 holds the target words and field 2 the clip name. seen.Add comes
                    // last, so when two questions share a clip, the words of the first are kept.
                    if (fields.Length >= 3 && fields[2].Length > 0 && seen.Add(fields[2]))
                        yield return (fields[2], fields[0]);
                }
        }
    }

    private static int Run(CliOutput io, string dir)
    {
        if (!Directory.Exists(dir))
        {
            io.Error($"no such course folder: {dir}");
            return AuthoringCli.Failed;
        }
        foreach (var (clip, words) in SpeakingClips(dir))
            io.Out.WriteLine(clip + "\t" + words);
        return AuthoringCli.Ok;
    }
}
