/*
 * Runs a CourseValidator over a course folder, prints its findings and a closing count, and turns
 * that count into the exit code. Create passes the parsed options to Run, which sizes the progress
 * bar with CountFiles before validation starts.
 */
using System.CommandLine;

namespace Parley.Authoring;

/// <summary>parley-author validate: read a course as the game does and list every authoring problem.</summary>
public static class ValidateCommand
{
    public static Command Create(CliOutput io)
    {
        var dir = new Argument<string>("COURSE_DIR") { Description = "the course folder (assets/course)" };
        var strict = new Option<bool>("--strict") { Description = "fail on warnings too" };
        var notes = new Option<bool>("--notes") { Description = "also list notes (clips and references no question uses)" };
        var command = new Command("validate", "Read every level text, exam-practice JSON, teaching clip and reference file of a course as the game would, "
            + "and report each authoring error with file, line and field. Exits 1 when there is an error (or, with --strict, a warning).")
        {
            dir, strict, notes,
        };
        command.SetAction(r => Run(io, r.GetValue(dir)!, r.GetValue(strict), r.GetValue(notes)));
        return command;
    }

    private static int Run(CliOutput io, string dir, bool strict, bool notes)
    {
        var validator = new CourseValidator(dir);
        var files = CountFiles(validator.CourseDir);
        var found = io.WithProgress("validate", files, step =>
        {
            // The validator reports its progress through this callback, so it must be set before
            // Validate is called.
            validator.reading = step;
            return validator.Validate();
        }, linesWhenPiped: false);
        // Hiding notes affects the listing only; they count neither as errors nor as warnings
        // below.
        foreach (var f in found)
            if (f.severity != Severity.Note || notes)
                io.Out.WriteLine(f.ToString());
        var errors = found.Count(f => f.severity == Severity.Error);
        var warnings = found.Count(f => f.severity == Severity.Warning);
        io.Out.WriteLine($"{validator.CourseDir}: {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}");
        // Two warnings and no errors give Ok normally, but Failed with --strict.
        return errors > 0 || (strict && warnings > 0) ? AuthoringCli.Failed : AuthoringCli.Ok;
    }

    // The files the validator may read, for the length of the progress bar.
    private static int CountFiles(string dir) =>
        Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Count() : 0;
}
