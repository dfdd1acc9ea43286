/*
 * Validates a whole course folder and collects the problems as findings in one list. Validate
 * drives it: it reads the reference data, walks the levels by number, and passes each parsed level
 * to CheckLevelUse, which looks up icons, clips and references and records which of them are used.
 * The checks that need the whole course, such as unread levels, option lengths and unused files,
 * run after that walk. File access goes through ReadText, FindFile and ListFiles, which work with
 * paths relative to CourseDir. Problems in the course become findings, so one bad file does not
 * stop the rest.
 */
using System.Text;
using System.Text.RegularExpressions;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Audio;

namespace Parley.Authoring;

/// <summary>
/// Reads a course folder as the game does — level texts in number order, their exam-practice JSON,
/// the teaching clip and reference data of every speaking question, chapter icons, tutorial pages — and lists every
/// authoring problem with file, line and field.
/// </summary>
public sealed partial class CourseValidator(string courseDir)
{
    /// <summary>A take must be held less than 10 s and more than 0.6 × the teaching clip.</summary>
    private const float LongestRecording = 10f;

    private const string ReferenceFolder = Parley.Speech.AudioAnalyzerController.ReferenceFolder;

    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];

    /// <summary>
    /// Validate returns this list itself, so a second call on the same object empties and refills a
    /// result handed out earlier.
    /// </summary>
    private readonly List<Finding> _found = [];

    /// <summary>
    /// Made absolute once, so a later change of the current directory does not move the course.
    /// </summary>
    public string CourseDir { get; } = Path.GetFullPath(courseDir);

    /// <summary>Called with each file as it is read.</summary>
    public Action<string>? reading;

    /// <summary>
    /// Can be called again: the findings and the option counters of the other part of the class are
    /// reset first. A missing folder gives a single error, because nothing else can be checked
    /// without it.
    /// </summary>
    public IReadOnlyList<Finding> Validate()
    {
        _found.Clear();
        _choiceQuestions = _onlyLongestRight = 0;
        if (!Directory.Exists(CourseDir))
        {
            Add(Severity.Error, CourseDir, 0, "", "no such course folder");
            return _found;
        }
        var resources = new Resources(CourseDir);
        // Read before the levels, because each speaking question is looked up in this list.
        var references = ReadReferences();
        var usedReferences = new HashSet<string>(StringComparer.Ordinal);
        var usedClips = new HashSet<string>(StringComparer.Ordinal);
        var icons = resources.LoadAllImages("icon").Select(s => s.name).ToHashSet(StringComparer.Ordinal);

        var count = 0;
        // Has no upper limit: the first number without a file ends the course. With Level1, Level2
        // and Level4 present, count ends at 2 and ReportUnreadLevels names Level4.
        for (var n = 1; ; n++)
        {
            var levelFile = FindFile(CourseText.LevelResource(n), TextExtensions);
            if (levelFile is null)
                break;
            // Set before the text is read, so a level that exists but cannot be read still counts
            // and the levels after it are not called unread.
            count = n;
            if (ReadText(levelFile) is not { } text)
                continue;
            var checks = LevelTextChecker.Check(levelFile, text, out var level);
            _found.AddRange(checks);
            // The level is null when the parser could not build one. Its use of clips and icons is
            // then skipped, but its exam practice is still checked.
            if (level is not null)
                CheckLevelUse(levelFile, text, level, icons, references, usedReferences, usedClips);
            CheckExamPractice(n);
        }
        if (count == 0)
            Add(Severity.Error, "Level1.txt", 0, "", "no level text: the course starts with Level1");
        ReportUnreadLevels(count);
        // Needs the counters from all levels, so it must stay after the loop.
        ReportOptionLengths();
        CheckTutorials(resources);

        foreach (var (name, _) in references)
            if (!usedReferences.Contains(name))
                Add(Severity.Note, $"{ReferenceFolder}/{name}.txt", 0, "", "no speaking question uses this reference");
        // Names are compared without extension, so a question that names clip "a" marks both a.wav
        // and a.ogg as used.
        foreach (var clip in ListFiles("VoiceData", AudioExtensions))
            if (!usedClips.Contains(Path.GetFileNameWithoutExtension(clip)))
                Add(Severity.Note, clip, 0, "", "no speaking question uses this teaching clip");
        return _found;
    }

    /// <summary>
    /// Loads each readable reference file and reports its format errors, once per file however many
    /// questions use it.
    /// </summary>
    private List<(string name, string text)> ReadReferences()
    {
        var list = new List<(string, string)>();
        foreach (var file in ListFiles(ReferenceFolder, TextExtensions))
        {
            if (ReadText(file) is not { } text)
                continue;
            foreach (var (line, field, message) in ReferenceData.Check(text))
                Add(Severity.Error, file, line, field, message);
            // Kept even when the check found errors, so that questions using it are not also told
            // that the reference is missing.
            list.Add((Path.GetFileNameWithoutExtension(file), text));
        }
        return list;
    }

    /// <summary>
    /// Checks what a parsed level needs from the rest of the course, and fills usedReferences and
    /// usedClips, which Validate reads after the last level.
    /// </summary>
    private void CheckLevelUse(string file, string text, Level level, HashSet<string> icons, List<(string name, string text)> references,
        HashSet<string> usedReferences, HashSet<string> usedClips)
    {
        var lines = text.Split('\n');
        // With carriage-return line ends the level name keeps a "\r", which would stop the icon
        // name below from matching.
        var name = level.levelName.Replace("\r", "", StringComparison.Ordinal);
        for (var c = 0; c < level.chapters.Count; c++)
        {
            var chapter = level.chapters[c];
            // Chapter lines start at index 2, after the level number and name. Adding 1 turns the
            // index into a line number, and turns -1 (not found) into 0, which stands for the
            // whole file. If two lines share an id, the first is given.
            var lineNo = Array.FindIndex(lines, 2, l => LevelTextParser.TryParseInt(l.Split(CourseText.FieldSeparator)[0], out var id) && id == chapter.chapterId) + 1;
            // Icons go by the chapter's position in the level, not its id: the second chapter
            // needs the level name followed by "_2", even if its chapterId is 12.
            var icon = name + "_" + (c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!icons.Contains(icon))
                Add(Severity.Warning, file, lineNo, $"chapter {chapter.chapterId} icon", $"no icon/{icon}.png; the chapter shows the default picture");
            for (var q = 0; q < chapter.questType.Length; q++)
            {
                if (chapter.questType[q] == CourseText.MultipleChoice)
                    CheckOptionLengths(file, lineNo, chapter, q);
                if (chapter.questType[q] != CourseText.SpeakTargetWords)
                    continue;
                var fields = chapter.ans[q].Split(';');
                if (fields.Length < 3 || fields[2].Length == 0)
                    continue; // reported with the mark-up
                var clip = fields[2];
                var field = $"chapter {chapter.chapterId} speaking question";
                usedClips.Add(clip);
                CheckTeachingClip(file, lineNo, field, clip);
                CheckReferenceFor(file, lineNo, field, clip, references, usedReferences);
            }
        }
    }

    /// <summary>
    /// A missing clip is reported at the level line that names it; a clip that exists but is
    /// unusable is reported against the clip file itself.
    /// </summary>
    private void CheckTeachingClip(string file, int lineNo, string field, string clip)
    {
        var path = FindFile("VoiceData/" + clip, AudioExtensions);
        if (path is null)
        {
            Add(Severity.Error, file, lineNo, field, $"teaching clip VoiceData/{clip}.wav (or .ogg) is not in the course");
            return;
        }
        reading?.Invoke(path);
        AudioClip audio;
        try
        {
            audio = AudioDecoder.Decode(clip, File.ReadAllBytes(Path.Combine(CourseDir, path)));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            Add(Severity.Error, path, 0, "", "the game cannot decode this clip: " + e.Message);
            return;
        }
        if (audio.samples == 0)
            Add(Severity.Error, path, 0, "", "the clip holds no sound");
        else if (0.6f * audio.length >= LongestRecording)
            Add(Severity.Error, path, 0, "", $"a {audio.length:0.0} s clip accepts only takes held over {0.6f * audio.length:0.0} s, but a recording stops at {LongestRecording:0} s");
    }

    private void CheckReferenceFor(string file, int lineNo, string field, string clip, List<(string name, string text)> references, HashSet<string> used)
    {
        // The game takes the reference of that name, else the first whose name contains it.
        var exact = references.FindIndex(r => r.name == clip);
        // "First" follows the ordinal file order of ListFiles. If clip "cat" has no file of its
        // own but "bobcat" and "cat2" exist, "bobcat" is taken, with the warning below.
        var index = exact >= 0 ? exact : references.FindIndex(r => r.name.Contains(clip, StringComparison.Ordinal));
        if (index < 0)
        {
            Add(Severity.Error, file, lineNo, field, $"no reference data {ReferenceFolder}/{clip}.txt: the take cannot be scored (build it with \"parley-author refdata {clip} ...\")");
            return;
        }
        // Records the name of the file that was matched, not the clip name, because Validate
        // compares this set with file names.
        used.Add(references[index].name);
        if (exact < 0)
            Add(Severity.Warning, file, lineNo, field, $"reference \"{clip}\" found only by part of the name, in {ReferenceFolder}/{references[index].name}.txt");
    }

    /// <summary>
    /// Checks the exam-practice section of level n. Having none is only a warning.
    /// </summary>
    private void CheckExamPractice(int n)
    {
        var resource = CourseText.ExamPracticeResource(n);
        var file = FindFile(resource, TextExtensions);
        if (file is null)
        {
            Add(Severity.Warning, resource + ".json", 0, "", $"level {n} has no exam-practice section; its entry in the chapter list has no title");
            return;
        }
        if (ReadText(file) is not { } json)
            return;
        var errors = new List<AuthoringError>();
        var section = ExamPracticeJson.Read(file, json, errors);
        foreach (var e in errors)
            Add(Severity.Error, file, e.Line, "", e.Reason);
        // After a read error the section's content cannot be relied on, so the field checks below
        // are skipped.
        if (errors.Count > 0)
            return;
        if (string.IsNullOrWhiteSpace(section.title))
            Add(Severity.Error, file, 0, "title", "empty: the level's chapter list shows an untitled entry");
        // A missing link is treated as "", which does not match the name pattern, so it is an
        // error too.
        if (!LevelTextChecker.IsVideoName(section.videoLink ?? ""))
            Add(Severity.Error, file, 0, "videoLink", $"\"{section.videoLink}\" is not a video name (letters, digits, \"_\" and \"-\")");
        if (section.parts.Length == 0)
            Add(Severity.Warning, file, 0, "parts", "no parts: the section shows only its video");
        for (var p = 0; p < section.parts.Length; p++)
        {
            var part = section.parts[p];
            if (string.IsNullOrWhiteSpace(part.title))
                Add(Severity.Error, file, 0, $"parts[{p}].title", "empty part title");
            if (part.contents.Length == 0)
                Add(Severity.Warning, file, 0, $"parts[{p}].contents", "no contents");
            for (var c = 0; c < part.contents.Length; c++)
                if (string.IsNullOrWhiteSpace(part.contents[c].content))
                    Add(Severity.Error, file, 0, $"parts[{p}].contents[{c}].content", "empty content");
        }
    }

    /// <summary>
    /// Finds level files in the top folder that the numbered walk in Validate passed by. The count
    /// must be the last level number that walk reached.
    /// </summary>
    private void ReportUnreadLevels(int count)
    {
        foreach (var path in Directory.EnumerateFiles(CourseDir).Order(StringComparer.Ordinal))
        {
            var m = NumberedLevel().Match(Path.GetFileName(path));
            if (!m.Success || !TextExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
                continue;
            var n = int.Parse(m.Groups["n"].Value, System.Globalization.CultureInfo.InvariantCulture);
            var isLevel = m.Groups["i"].Value.Length == 0;
            // With count 3, Level5.txt lies past the gap and gets this warning, while Level02.txt
            // falls to the leading-zero test. Names starting with "i_" are held to the first test
            // only.
            if (n > count)
                Add(Severity.Warning, Path.GetFileName(path), 0, "",
                    $"never read: the game stops at the first missing level text, Level{count + 1}");
            else if (isLevel && m.Groups["zero"].Value.Length > 0)
                Add(Severity.Warning, Path.GetFileName(path), 0, "", "never read: level numbers have no leading zeros");
        }
    }

    /// <summary>The text of a course file, or null (reported) when it is not UTF-8 or cannot be read.</summary>
    private string? ReadText(string relative)
    {
        reading?.Invoke(relative);
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(CourseDir, relative));
            try
            {
                // Decoding is strict, so bad bytes raise an exception instead of turning into
                // replacement characters. A byte order mark survives GetString and is trimmed
                // here, or it would become part of the first field.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
            }
            catch (DecoderFallbackException e)
            {
                var at = Math.Max(0, e.Index);
                var line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
                Add(Severity.Error, relative, line, "", "not UTF-8 text");
                return null;
            }
        }
        catch (IOException e)
        {
            Add(Severity.Error, relative, 0, "", "cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The course-relative path of resource <paramref name="name"/> with the first extension that exists, as the game finds it.</summary>
    private string? FindFile(string name, string[] extensions)
    {
        foreach (var ext in extensions)
            if (File.Exists(Path.Combine(CourseDir, name + ext)))
                return name + ext;
        return null;
    }

    /// <summary>
    /// Lists a folder's matching files as course-relative paths with "/", ready for ReadText and
    /// for findings. A missing folder gives an empty list. The ordinal order keeps findings in a
    /// steady order and decides which partial reference match comes first.
    /// </summary>
    private IEnumerable<string> ListFiles(string folder, string[] extensions)
    {
        var dir = Path.Combine(CourseDir, folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir)
            .Where(p => extensions.Contains(Path.GetExtension(p), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Select(p => folder + "/" + Path.GetFileName(p));
    }

    private void Add(Severity severity, string file, int line, string field, string message) =>
        _found.Add(new(severity, file, line, field, message));

    /// <summary>
    /// The zero group takes leading zeros but must leave one digit for n: Level007.txt gives "00"
    /// and 7, Level10.txt gives "" and 10, and Level0.txt gives "" and 0.
    /// </summary>
    [GeneratedRegex("^(?<i>i_)?Level(?<zero>0*)(?<n>[0-9]+)\\.[A-Za-z]+$")]
    private static partial Regex NumberedLevel();
}
