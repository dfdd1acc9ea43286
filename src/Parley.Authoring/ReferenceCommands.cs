/*
 * Builds speaking references from teachers' takes and scores a clip against one, without the game
 * running. Both commands load their input, give it to an AudioDataCreator on a FrameLoop of their
 * own, and let Drive tick that loop until the creator's result appears or the time limit passes.
 * Only then do they read the creator's fields and print them. LoadClip and FindReference write
 * their own error and return null, so callers just return the failure code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Authoring;

/// <summary>The two modes of the reference tool: build a reference from teachers' takes, and try a clip against one.</summary>
public static partial class ReferenceCommands
{
    /// <summary>The rate at which the game records a learner's take.</summary>
    public const int RecordingRate = 44100;

    /// <summary>Real time a whole run may take before it is given up.</summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(10);

    public static Command RefData(CliOutput io)
    {
        var word = new Argument<string>("WORD") { Description = "name of the reference file without \".txt\": the speaking question's clip name (letters, digits, \"_\", \"-\"); \"\" gives Data<date>_<time>" };
        // At least one clip is demanded here, so RunRefData does not handle an empty list.
        var clips = new Argument<string[]>("CLIP") { Description = "the teachers' takes of the word or phrase (WAV or Ogg), one reference take each, in this order", Arity = ArgumentArity.OneOrMore };
        var outDir = new Option<string>("--out", "-o") { Description = "folder to write the file into; it is made when missing", DefaultValueFactory = _ => Path.Combine("Resources", "NonData2") };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "print the analysis log (spans, curves, takes as JSON)" };
        var command = new Command("refdata", "Analyse teachers' takes of one word or phrase and write them as one reference file in the format the speaking score reads.\n"
            + "Put the file into the course's NonData folder under the speaking question's clip name to use it.")
        {
            word, clips, outDir, verbose,
        };
        command.SetAction(r => RunRefData(io, r.GetValue(word) ?? "", r.GetValue(clips) ?? [], r.GetValue(outDir)!, r.GetValue(verbose)));
        return command;
    }

    public static Command Compare(CliOutput io)
    {
        var reference = new Argument<string>("REF") { Description = "a reference file, or a reference name looked up in COURSE/NonData as the game does (exact name, else the first name containing it)" };
        var clip = new Argument<string>("CLIP") { Description = "the clip to score (WAV or Ogg)" };
        var course = new Option<string>("--course", "-c") { Description = "course folder for reference names", DefaultValueFactory = _ => Path.Combine("assets", "course") };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "print the analysis and comparison log" };
        var command = new Command("compare", "Score one clip against a reference as a speaking question would: every take's report, the best and mean totals, the score and the remark.")
        {
            reference, clip, course, verbose,
        };
        command.SetAction(r => RunCompare(io, r.GetValue(reference)!, r.GetValue(clip)!, r.GetValue(course)!, r.GetValue(verbose)));
        return command;
    }

    /// <summary>
    /// Loads every clip, has the creator analyse them and write the file, then prints one line for
    /// each take. It fails on a bad name, an unreadable clip, a timeout or a failed write.
    /// </summary>
    private static int RunRefData(CliOutput io, string word, string[] clipPaths, string outDir, bool verbose)
    {
        // An empty name skips the pattern, which needs at least one character, and is passed on
        // for the creator to name the file by date and time.
        if (word.Length > 0 && !PlainName().IsMatch(word))
        {
            io.Error($"\"{word}\" cannot be a reference name: use letters, digits, \"_\" and \"-\" (it becomes a file name)");
            return AuthoringCli.Failed;
        }
        var clips = new List<AudioClip>();
        var bad = false;
        // The loop goes on after a bad clip, so one run names every clip that needs attention;
        // nothing is analysed unless all of them load.
        foreach (var path in clipPaths)
        {
            if (LoadClip(io, path) is { } clip)
                clips.Add(clip);
            else
                bad = true;
        }
        if (bad)
            return AuthoringCli.Failed;
        // A frame lasts 1024 / 44100 s, about 23 ms, at the game's rate, but about 46 ms at 22050
        // Hz. One second of sound is then about 21 frames instead of 43, so the same word seems
        // half as long. This is only a warning; the clip is still used.
        foreach (var clip in clips.Where(c => c.frequency != RecordingRate))
            io.Warning($"{clip.name} is at {clip.frequency} Hz; the game records takes at {RecordingRate} Hz, and spans are counted in frames of 1024 samples, so they will not compare");

        var loop = new FrameLoop();
        var creator = new AudioDataCreator(loop, new AudioMixer(RecordingRate, 1), Directory.GetCurrentDirectory(), Logger(io, verbose))
        {
            audioList = clips,
            fileName_Input = word,
            outputDirectory = outDir,
        };
        // The callback is set before the analysis starts, so that no finished clip goes
        // unreported. Its count starts at 1, hence the index done - 1.
        var finished = io.WithProgress($"refdata {word}", clips.Count, step =>
        {
            creator.clipDone = (done, _) => step(clips[done - 1].name);
            creator.TakeAllClipData();
            return Drive(loop, () => creator.runDone);
        });
        if (!finished)
        {
            io.Error("the analysis did not finish in time");
            return AuthoringCli.Failed;
        }
        // A finished run can still have failed to write its file, so this is tested apart from the
        // timeout and before any take is reported as written.
        if (creator.writeFailure is { } failure)
        {
            io.Error(failure);
            return AuthoringCli.Failed;
        }
        // Counts voiced takes only, while i follows the clips. With three clips and a silent
        // second one, the third is printed as take 2.
        var take = 0;
        for (var i = 0; i < creator.extractedWords.Count; i++)
        {
            // Extracted words are matched to clips by position, so the clip list must keep its
            // order and length after it is handed to the creator.
            var w = creator.extractedWords[i];
            if (!w.hasVoice)
            {
                io.Warning($"{clips[i].name}: no voice found (no flux of {WordAudioMatcher.LoudThreshold} or more); skipped, not written");
                continue;
            }
            io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "take {0}: {1}: span {2} frames, {3} peaks, loudest flux {4:0.###}",
                ++take, clips[i].name, w.sample.time, w.sample.peekSampleDatas.Length, w.max));
        }
        io.Out.WriteLine($"wrote {creator.writtenPath} ({creator.myAudioData.Count} takes)");
        return AuthoringCli.Ok;
    }

    /// <summary>
    /// Checks the reference, then the clip, and only then runs the comparison. A low score is still
    /// a successful run; the failure code is for input or analysis that gave no score.
    /// </summary>
    private static int RunCompare(CliOutput io, string referenceArg, string clipPath, string courseDir, bool verbose)
    {
        if (FindReference(io, referenceArg, courseDir) is not { } reference)
            return AuthoringCli.Failed;
        // Read returns null when the text is usable. Its parsed takes are dropped, because the
        // creator is given the text itself; this call serves to explain a bad reference before any
        // analysis.
        if (ReferenceData.Read(reference.text, out _) is { } problem)
        {
            io.Error($"reference {reference.name}: {problem}");
            return AuthoringCli.Failed;
        }
        if (LoadClip(io, clipPath) is not { } clip)
            return AuthoringCli.Failed;

        // The list holds just the chosen reference, so index 0 selects it.
        var loop = new FrameLoop();
        var creator = new AudioDataCreator(loop, new AudioMixer(RecordingRate, 1), Directory.GetCurrentDirectory(), Logger(io, verbose))
        {
            NonDataTextList = [reference],
            dataNo = 0,
        };
        // The clip has to be in place before OnSetupP2 starts the comparison inside the progress
        // callback.
        creator.CompareAudioSource.clip = clip;
        var finished = io.WithProgress($"compare {clip.name}", 1, step =>
        {
            creator.OnSetupP2();
            // The result doubles as the finish signal: it stays null until the comparison ends,
            // whether in a score or in a failure text.
            var ok = Drive(loop, () => creator.compareResult is not null);
            step(clip.name);
            return ok;
        });
        // Also unwraps the result for the code below; the failure it may carry is a separate case,
        // tested next.
        if (!finished || creator.compareResult is not { } result)
        {
            io.Error("the analysis did not finish in time");
            return AuthoringCli.Failed;
        }
        if (result.failure is { } failure)
        {
            io.Error(failure);
            return AuthoringCli.Failed;
        }

        var w = result.word;
        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: span {1} frames, {2} peaks, loudest flux {3:0.###}",
            clip.name, w.sample.time, w.sample.peekSampleDatas.Length, w.max));
        // The report goes on without a voice, so the table and final score are still printed.
        if (!w.hasVoice)
            io.Out.WriteLine("no voice found: the game gives the lowest score");
        io.Out.WriteLine("take  time       timeScore  peekScore  shapeScore  totalScore");
        for (var i = 0; i < result.reports.Count; i++)
        {
            var r = result.reports[i];
            io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,4}  {1,-9}  {2,9:0.000}  {3,9:0.000}  {4,10:0.000}  {5,10:0.000}",
                i + 1, r.timeState, r.timeScore, r.peekScore, r.shapeScore, r.totalScore));
        }
        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "High Score : {0}", result.highScore));
        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "Avg Score : {0}", result.avgScore));
        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "Score : {0}", result.gameScore));
        io.Out.WriteLine("Remark : " + result.remark);
        return AuthoringCli.Ok;
    }

    /// <summary>A reference file by path, else by name among COURSE/NonData as the game picks it.</summary>
    private static (string name, string text)? FindReference(CliOutput io, string reference, string courseDir)
    {
        // An existing path wins over a course name, so a file called "apple" in the current folder
        // hides the reference "apple".
        if (File.Exists(reference))
            return (Path.GetFileNameWithoutExtension(reference), File.ReadAllText(reference));
        // A separator or an extension marks the argument as a path. A missing "apple.txt" is
        // therefore reported as a missing file and not searched for by name.
        if (reference.Contains('/', StringComparison.Ordinal) || reference.Contains('\\', StringComparison.Ordinal) || Path.HasExtension(reference))
        {
            io.Error($"no such reference file: {reference}");
            return null;
        }
        var all = new Resources(courseDir).LoadAllTexts(AudioAnalyzerController.ReferenceFolder).ToList();
        if (all.Count == 0)
        {
            io.Error($"no reference data in {Path.Combine(courseDir, AudioAnalyzerController.ReferenceFolder)}");
            return null;
        }
        // The whole list is searched for an exact name first, so "cat" finds "cat" even when
        // "catalog" comes before it. Both searches respect case. An index is used because a failed
        // Find on tuples would give a tuple of nulls, not null.
        var index = all.FindIndex(t => t.name == reference);
        if (index < 0)
            index = all.FindIndex(t => t.name.Contains(reference, StringComparison.Ordinal));
        if (index < 0)
        {
            io.Error($"no reference named \"{reference}\" in {Path.Combine(courseDir, AudioAnalyzerController.ReferenceFolder)}");
            return null;
        }
        return all[index];
    }

    /// <summary>A clip decoded as the game decodes its resources; null with the reason written when it cannot be.</summary>
    internal static AudioClip? LoadClip(CliOutput io, string path)
    {
        if (!File.Exists(path))
        {
            io.Error($"no such clip: {path}");
            return null;
        }
        try
        {
            var clip = AudioDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
            // An empty clip decodes without an exception, so it needs its own test.
            if (clip.samples == 0)
            {
                io.Error($"{path}: the clip holds no sound");
                return null;
            }
            // InvalidDataException is not an IOException and has to be listed by itself.
            // IOException also covers a file that vanishes after the Exists test. Other exception
            // types pass through to the caller.
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            io.Error($"{path}: cannot be read as WAV or Ogg: {e.Message}");
            return null;
        }
    }

    /// <summary>Ticks the loop in fixed steps until <paramref name="done"/>; the worker threads get real time.</summary>
    private static bool Drive(FrameLoop loop, Func<bool> done)
    {
        // The limit is measured on the real clock, since the loop's own time moves by a fixed step
        // each tick, however long that tick took.
        var watch = Stopwatch.StartNew();
        // The goal is tested before the limit, so work completed by the last tick counts even if
        // that tick ran past the limit. A tick in progress is not interrupted.
        while (!done())
        {
            if (watch.Elapsed > RunLimit)
                return false;
            loop.Tick(FrameLoop.FixedDelta);
            // Without the pause this thread would spin through ticks while workers are busy; with
            // no work pending it ticks on at full speed.
            if (loop.backgroundWork > 0)
                Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Log lines go to the error stream, which keeps the report on standard output clean for
    /// piping. When not verbose, an empty action spares the creator a null.
    /// </summary>
    private static Action<string> Logger(CliOutput io, bool verbose) => verbose ? line => io.Err.WriteLine(line) : _ => { };

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlainName();
}
