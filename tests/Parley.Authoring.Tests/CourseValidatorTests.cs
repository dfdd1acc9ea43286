/*
 * Checks CourseValidator and the validate and clips commands, mostly on copies of the packaged
 * course that are damaged in one known way. Breaks pairs with Errors and Oddities with Warnings:
 * the row name is the key that joins an edit to the finding it must cause, so a new case needs an
 * entry in both tables. A theory copies the course, applies the edit, validates the copy and looks
 * for the finding. Errors make the command exit with 1, while warnings do so only under --strict.
 * The other tests cover the intact course, notes, missing folders, the clip list and the length of
 * right options.
 */
using System.Text;

namespace Parley.Authoring.Tests;

public sealed class CourseValidatorTests : IDisposable
{
    /// <summary>
    /// Stands between the fields of a chapter line, so a line of seven fields holds six of them. It
    /// must match the level texts exactly, or EditField finds a single field and fails on the
    /// index.
    /// </summary>
    private const string Sep = "&XcontentX&";
    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Rewrites the whole file with the result of the change. A replacement that matches nothing
    /// leaves the text as it was, and the row then fails because its finding is not reported.
    /// </summary>
    private static void Edit(string dir, string file, Func<string, string> change)
    {
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, change(File.ReadAllText(path)));
    }

    /// <summary>Changes line <paramref name="line"/> (1-based) of a text file.</summary>
    private static void EditLine(string dir, string file, int line, Func<string, string> change) =>
        Edit(dir, file, text =>
        {
            var lines = text.Split('\n');
            lines[line - 1] = change(lines[line - 1]);
            return string.Join('\n', lines);
        });

    /// <summary>Changes field <paramref name="field"/> (0-based) of the chapter on line <paramref name="line"/>.</summary>
    private static void EditField(string dir, string file, int line, int field, Func<string, string> change) =>
        EditLine(dir, file, line, l =>
        {
            // The fields these tests edit are 0 chapterId, 2 preVideoLink, 4 scriptData, 5 the
            // questions and 6 trueAnsData.
            var fields = l.Split(Sep);
            fields[field] = change(fields[field]);
            return string.Join(Sep, fields);
        });

    /// <summary>
    /// Replaces question k, counted from 1 like the q1, q2 labels and the validator's messages, so
    /// k = 3 changes pieces[2]. The new text must bring its own label and sub-fields, because the
    /// whole piece is replaced.
    /// </summary>
    private static string ReplaceQuestion(string questData, int k, string question)
    {
        var pieces = questData.Split("&55W0&");
        pieces[k - 1] = question;
        return string.Join("&55W0&", pieces);
    }

    private static readonly Dictionary<string, Action<string>> Breaks = new()
    {
        ["level number not a number"] = d => EditLine(d, "Level1.txt", 1, _ => "one"),
        ["empty level name"] = d => EditLine(d, "Level1.txt", 2, _ => ""),
        ["line break after the last chapter"] = d => Edit(d, "Level1.txt", t => t + "\n"),
        ["empty line between chapters"] = d => EditLine(d, "Level1.txt", 3, l => l + "\n"),
        ["chapter line with six fields"] = d => EditLine(d, "Level1.txt", 4, l => l[..l.LastIndexOf(Sep, StringComparison.Ordinal)]),
        ["chapter number not a number"] = d => EditField(d, "Level1.txt", 3, 0, _ => "x"),
        ["chapter number used twice"] = d => EditField(d, "Level1.txt", 4, 0, _ => "1"),
        ["video name that changes the address"] = d => EditField(d, "Level1.txt", 3, 2, _ => "../admin?x=1"),
        ["question with three sub-fields"] = d => EditField(d, "Level1.txt", 3, 5, q => ReplaceQuestion(q, 1, "q1|0|(1);.")),
        ["question type out of range"] = d => EditField(d, "Level1.txt", 3, 5, q => ReplaceQuestion(q, 2, "q2|9|a|b")),
        ["fewer answer entries than blanks"] = d => EditField(d, "Level1.txt", 3, 5, q => q.Replace("|guidebook;order;paperback;till;maps&", "|guidebook;order;paperback&", StringComparison.Ordinal)),
        ["three wrong words in the pool"] = d => EditField(d, "Level1.txt", 3, 5, q => q.Replace("|guidebook;order;paperback;till;maps&", "|guidebook;order;paperback;till;maps;bag;text&", StringComparison.Ordinal)),
        ["blank marker glued to punctuation"] = d => EditField(d, "Level1.txt", 4, 5, q => ReplaceQuestion(q, 3, "q3|2|You want (1) four. It (2).|platform;leaves")),
        ["wrong option that repeats the right one"] = d => EditField(d, "Level1.txt", 3, 5, q => ReplaceQuestion(q, 6, "q6|3|How long?|Three days;Three days")),
        ["speaking question with two fields"] = d => EditField(d, "Level1.txt", 3, 5, q => ReplaceQuestion(q, 7, "q7|4|At the bookshop|where is it;Ask the way")),
        ["spelling answer with a space"] = d => EditField(d, "Level2.txt", 3, 5, q => ReplaceQuestion(q, 2, "q2|1|Water is (1) in the rent.|in cluded")),
        ["correct-answer texts missing"] = d => EditField(d, "Level1.txt", 5, 6, t => t[..t.LastIndexOf("&55W0&", StringComparison.Ordinal)]),
        ["script with an open bold tag"] = d => EditField(d, "Level1.txt", 3, 4, s => s + "<b>"),
        ["two chapters only"] = d => Edit(d, "Level1.txt", t => t[..t[..t.LastIndexOf('\n')].LastIndexOf('\n')]),
        ["teaching clip missing"] = d => File.Delete(Path.Combine(d, "VoiceData", "travel_section.wav")),
        ["teaching clip not sound"] = d => File.WriteAllText(Path.Combine(d, "VoiceData", "travel_section.wav"), "RIFF????WAVEjunk"),
        ["reference missing"] = d => File.Delete(Path.Combine(d, "NonData", "travel_section.txt")),
        ["reference not JSON"] = d => File.WriteAllText(Path.Combine(d, "NonData", "travel_section.txt"), "{\"datas\":\n[{\"rawData\":[1,0.5],\"time\":1},\n"),
        ["reference without takes"] = d => File.WriteAllText(Path.Combine(d, "NonData", "travel_section.txt"), "{\"datas\":[]}"),
        ["reference values above 1"] = d => File.WriteAllText(Path.Combine(d, "NonData", "travel_section.txt"), "{\"datas\":[{\"rawData\":[0.2,3,0.1],\"time\":2}]}"),
        ["reference span that does not fit"] = d => File.WriteAllText(Path.Combine(d, "NonData", "travel_section.txt"), "{\"datas\":[{\"rawData\":[0.2,1,0.1],\"time\":7}]}"),
        ["reference take without peaks"] = d => File.WriteAllText(Path.Combine(d, "NonData", "travel_section.txt"), "{\"datas\":[{\"rawData\":[1],\"time\":0}]}"),
        ["exam practice not JSON"] = d => Edit(d, "i_Level1.json", t => t.Replace("\"parts\": [", "\"parts\": [[", StringComparison.Ordinal)),
        ["exam practice video name"] = d => Edit(d, "i_Level2.json", t => t.Replace("\"ielts_speaking_2\"", "\"https://elsewhere/x\"", StringComparison.Ordinal)),
        ["level text not UTF-8"] = d => File.WriteAllBytes(Path.Combine(d, "Level2.txt"), [.. Encoding.UTF8.GetBytes("2\nHome\n"), 0xC3, 0x28]),
        ["tutorial pages not JSON"] = d => Edit(d, "IntroImg/IntroPages.json", t => t.Replace("\"introPages\"", "introPages", StringComparison.Ordinal)),
    };

    public static TheoryData<string, string, int, string, string> Errors => new()
    {
        { "level number not a number", "Level1.txt", 1, "levelId", "\"one\" is not a whole number" },
        { "empty level name", "Level1.txt", 2, "levelName", "empty level name" },
        { "line break after the last chapter", "Level1.txt", 7, "", "empty line at the end" },
        { "empty line between chapters", "Level1.txt", 4, "", "empty line" },
        { "chapter line with six fields", "Level1.txt", 4, "", "a chapter line has 7 fields" },
        { "chapter number not a number", "Level1.txt", 3, "chapterId", "\"x\" is not a whole number" },
        { "chapter number used twice", "Level1.txt", 4, "chapterId", "1 is already used on line 3" },
        { "video name that changes the address", "Level1.txt", 3, "chapter 1 preVideoLink", "is not a video name" },
        { "question with three sub-fields", "Level1.txt", 3, "chapter 1 question 1", "has 3 of the 4 sub-fields" },
        { "question type out of range", "Level1.txt", 3, "chapter 1 question 2 type", "\"9\" is not a question type" },
        { "fewer answer entries than blanks", "Level1.txt", 3, "chapter 1 question 3 (Fill in the blanks)", "4 blanks but 3 answer entries" },
        { "three wrong words in the pool", "Level1.txt", 3, "chapter 1 question 3 (Fill in the blanks)", "4 blanks but 7 answer entries: at most 2 wrong words in the pool" },
        { "blank marker glued to punctuation", "Level1.txt", 4, "chapter 3 question 3 (Fill in the blanks)", "\"(2).\" is a fixed word" },
        { "wrong option that repeats the right one", "Level1.txt", 3, "chapter 1 question 6 (Multiple choice)", "would count as right" },
        { "speaking question with two fields", "Level1.txt", 3, "chapter 1 question 7 (Speak the target words)", "needs target words, question and clip name" },
        { "spelling answer with a space", "Level2.txt", 3, "chapter 4 question 2 (Fill in the blanks with correct spelling)", "must be letters only" },
        { "correct-answer texts missing", "Level1.txt", 5, "chapter 10 trueAnsData", "6 correct-answer texts for 7 questions" },
        { "script with an open bold tag", "Level1.txt", 3, "chapter 1 scriptData", "bold tags do not pair up" },
        { "two chapters only", "Level1.txt", 0, "", "2 chapter lines; a level has three or four chapters" },
        { "teaching clip missing", "Level1.txt", 3, "chapter 1 speaking question", "teaching clip VoiceData/travel_section.wav (or .ogg) is not in the course" },
        { "teaching clip not sound", "VoiceData/travel_section.wav", 0, "", "the game cannot decode this clip" },
        { "reference missing", "Level1.txt", 3, "chapter 1 speaking question", "no reference data NonData/travel_section.txt" },
        { "reference not JSON", "NonData/travel_section.txt", 3, "datas", "not valid JSON" },
        { "reference without takes", "NonData/travel_section.txt", 1, "datas", "no takes in \"datas\"" },
        { "reference values above 1", "NonData/travel_section.txt", 1, "datas[0].rawData", "values must be between 0 and 1" },
        { "reference span that does not fit", "NonData/travel_section.txt", 1, "datas[0].time", "does not fit a curve of 3 values" },
        { "reference take without peaks", "NonData/travel_section.txt", 1, "datas[0].rawData", "no loudness peak" },
        { "exam practice not JSON", "i_Level1.json", 5, "", "not valid exam-practice JSON" },
        { "exam practice video name", "i_Level2.json", 0, "videoLink", "is not a video name" },
        { "level text not UTF-8", "Level2.txt", 3, "", "not UTF-8 text" },
        { "tutorial pages not JSON", "IntroImg/IntroPages.json", 0, "", "not a JSON list of page sets" },
    };

    /// <summary>
    /// Calls the validator directly, which lets the test compare severity, file, line and field as
    /// separate values instead of parsing printed text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Each_authoring_error_is_reported_with_file_line_and_field(string row, string file, int line, string field, string message)
    {
        // Each row works on its own copy, so one damage cannot hide or cause the finding of
        // another and the packaged course stays unchanged.
        var course = _files.CourseCopy();
        Breaks[row](course);

        var found = new CourseValidator(course).Validate();

        var errors = found.Where(f => f.severity == Severity.Error).ToList();
        // File, line and field must match exactly, while the message needs only to contain the
        // expected part. The wording around it can change without breaking the row.
        Assert.Contains(errors, f => f.file == file && f.line == line && f.field == field && f.message.Contains(message, StringComparison.Ordinal));
        // Only the broken place is reported, not the rest of the course.
        Assert.All(errors, f => Assert.True(f.file == file || f.file.EndsWith("travel_section.txt", StringComparison.Ordinal) || f.file == "Level1.txt",
            f.ToString()));
    }

    /// <summary>
    /// Runs the same rows through the command line, to show that a finding survives printing and
    /// sets the exit code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void The_validate_command_prints_the_error_and_fails(string row, string file, int line, string field, string message)
    {
        var course = _files.CourseCopy();
        Breaks[row](course);

        var (code, output, _) = TestFiles.Cli("validate", course);

        Assert.Equal(1, code);
        var where = line > 0 ? $"{file}:{line}" : file;
        var label = field.Length > 0 ? $"{where}: {field}: " : $"{where}: ";
        Assert.Contains(output.Split('\n'), l => l.StartsWith("error: " + label, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are row name, file and a part of the message. Line and field are not listed,
    /// because the test matches the start of the printed line only as far as the file name. A
    /// number in brackets, such as [4] or [5], is a zero-based position in the tutorial list.
    /// </summary>
    public static TheoryData<string, string, string> Warnings => new()
    {
        { "missing icon", "Level3.txt", "no icon/Travel and Plans_2.png" },
        { "missing exam practice", "i_Level3.json", "level 3 has no exam-practice section" },
        { "level after a gap", "Level5.txt", "never read: the game stops at the first missing level text, Level4" },
        { "leading zero", "Level02.txt", "never read: level numbers have no leading zeros" },
        { "reference by part of the name", "Level1.txt", "reference \"travel_section\" found only by part of the name, in NonData/old_travel_section.txt" },
        { "extra chapter field", "Level1.txt", "1 field(s) after trueAnsData are ignored" },
        { "carriage-return line ends", "Level2.txt", "carriage-return line ends" },
        { "tutorial picture missing", "IntroImg/IntroPages.json", "[4].introPages[0].content_Img_Name: no picture in IntroImg/ holds \"type3_choice\"" },
        { "tutorial of a type missing", "IntroImg/IntroPages.json", "[5]: no pages for the tutorial of question type 4" },
        { "no tutorial pages", "IntroImg/IntroPages.json", "no tutorial pages" },
        { "speaking target shorter than the prompt", "Level1.txt", "the prompt asks the learner to say \"Excuse me, where's the travel section?\" but the target words are \"where's the travel section\"" },
        { "speaking target in other capitals", "Level1.txt", "the prompt asks the learner to say \"Excuse me, where's the travel section?\" but the target words are \"excuse me, where's the travel section\"" },
    };

    /// <summary>
    /// Holds the edit for each row name in Warnings. The two speaking rows replace the text from
    /// the bar to the semicolon, which is the target words alone; the prompt keeps the full
    /// sentence, and that difference is what the validator must notice. Copying Level3.txt to
    /// Level5.txt leaves Level4 missing, so the new file lies behind the gap.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Oddities = new()
    {
        ["missing icon"] = d => File.Delete(Path.Combine(d, "icon", "Travel and Plans_2.png")),
        ["missing exam practice"] = d => File.Delete(Path.Combine(d, "i_Level3.json")),
        ["level after a gap"] = d => File.Copy(Path.Combine(d, "Level3.txt"), Path.Combine(d, "Level5.txt")),
        ["leading zero"] = d => File.Copy(Path.Combine(d, "Level2.txt"), Path.Combine(d, "Level02.txt")),
        ["reference by part of the name"] = d => File.Move(Path.Combine(d, "NonData", "travel_section.txt"), Path.Combine(d, "NonData", "old_travel_section.txt")),
        ["extra chapter field"] = d => EditLine(d, "Level1.txt", 3, l => l + Sep + "extra"),
        ["carriage-return line ends"] = d => Edit(d, "Level2.txt", t => t.Replace("\n", "\r\n", StringComparison.Ordinal)),
        ["tutorial picture missing"] = d => File.Delete(Path.Combine(d, "IntroImg", "type3_choice.jpg")),
        ["tutorial of a type missing"] = d => Edit(d, "IntroImg/IntroPages.json", t =>
        {
            // The file is edited as parsed JSON, so the result stays well formed and the row tests
            // a missing page set, not a syntax error.
            var sets = System.Text.Json.Nodes.JsonNode.Parse(t)!.AsArray();
            // The position in the list decides which tutorial a set belongs to. Index 5 holds the
            // pages for question type 4, so the warning names [5] and type 4 together.
            sets.RemoveAt(5);
            return sets.ToJsonString();
        }),
        ["no tutorial pages"] = d => File.Delete(Path.Combine(d, "IntroImg", "IntroPages.json")),
        ["speaking target shorter than the prompt"] = d => EditField(d, "Level1.txt", 3, 5, q => q.Replace("|Excuse me, where's the travel section?;", "|where's the travel section;", StringComparison.Ordinal)),
        ["speaking target in other capitals"] = d => EditField(d, "Level1.txt", 3, 5, q => q.Replace("|Excuse me, where's the travel section?;", "|excuse me, where's the travel section;", StringComparison.Ordinal)),
    };

    /// <summary>
    /// Shows both sides of the exit code rule on one damaged copy: a warning is printed but the
    /// command succeeds, and --strict turns the same warning into a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Warnings))]
    public void Oddities_the_game_survives_are_warnings_that_do_not_fail(string row, string file, string message)
    {
        var course = _files.CourseCopy();
        Oddities[row](course);

        var (code, output, _) = TestFiles.Cli("validate", course);

        Assert.Equal(0, code);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("warning: " + file, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        Assert.Equal(1, TestFiles.Cli("validate", "--strict", course).code);
    }

    /// <summary>
    /// With --strict a single warning is enough to fail, so the packaged course must stay free of
    /// both kinds. The other tests rely on this clean start, since a finding already present could
    /// be mistaken for the effect of an edit.
    /// </summary>
    [Fact]
    public void The_packaged_course_validates_without_errors_or_warnings()
    {
        var (code, output, error) = TestFiles.Cli("validate", "--strict", TestFiles.Course);

        // The printed findings serve as the failure message, so a broken course shows its reasons
        // in the test report.
        Assert.True(code == 0, output + error);
        Assert.EndsWith(": 0 errors, 0 warnings\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Notes_name_clips_and_references_no_question_uses()
    {
        var course = _files.CourseCopy();
        // A real clip is copied under an unused name, so the file decodes and the missing use is
        // the thing to report.
        File.Copy(Path.Combine(course, "VoiceData", "a_refund.wav"), Path.Combine(course, "VoiceData", "spare.wav"));
        File.Copy(Path.Combine(TestFiles.RepoRoot, "tests", "fixtures", "speech", "NonData", "apple.txt"), Path.Combine(course, "NonData", "apple.txt"));

        var (code, output, _) = TestFiles.Cli("validate", "--notes", course);

        Assert.Equal(0, code);
        Assert.Contains("note: VoiceData/spare.wav: no speaking question uses this teaching clip", output, StringComparison.Ordinal);
        Assert.Contains("note: NonData/apple.txt: no speaking question uses this reference", output, StringComparison.Ordinal);
        // Without --notes the same folder prints no notes, so they cannot distract from errors and
        // warnings.
        Assert.DoesNotContain("note:", TestFiles.Cli("validate", course).output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The message is looked for in the command's normal output, the same place as the other
    /// findings, and the exit code is that of an error.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/course", "no such course folder")]
    public void A_missing_folder_fails(string dir, string message)
    {
        var (code, output, _) = TestFiles.Cli("validate", dir);

        Assert.Equal(1, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_Level1_fails()
    {
        var course = _files.TempDir();
        // Level 2 exists but level 1 does not. The gap at the very start is an error, since there
        // is nothing to play, and the file behind it gets a warning of its own.
        File.WriteAllText(Path.Combine(course, "Level2.txt"), "2\nName\nx");

        var found = new CourseValidator(course).Validate();

        Assert.Contains(found, f => f.severity == Severity.Error && f.file == "Level1.txt" && f.message.Contains("no level text", StringComparison.Ordinal));
        Assert.Contains(found, f => f.severity == Severity.Warning && f.file == "Level2.txt");
    }

    /// <summary>
    /// Each printed line holds a clip name, a tab and the words to speak. The count and the first
    /// and last lines follow the packaged course and must be updated when its speaking questions
    /// change.
    /// </summary>
    [Fact]
    public void The_clips_command_lists_every_speaking_clip_once_in_course_order()
    {
        var (code, output, _) = TestFiles.Cli("clips", TestFiles.Course);

        Assert.Equal(0, code);
        // The final line break is removed first; otherwise the split would give an empty
        // thirteenth entry.
        var lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(12, lines.Length);
        Assert.Equal("travel_section\tExcuse me, where's the travel section?", lines[0]);
        Assert.Equal("to_museum\tExcuse me, how do I get to the museum?", lines[^1]);
        Assert.All(lines, l => Assert.True(File.Exists(Path.Combine(TestFiles.Course, "VoiceData", l.Split('\t')[0] + ".wav"))));
    }

    /// <summary>Makes the right option the only longest in the first <paramref name="count"/> multiple-choice questions of the course.</summary>
    private static void LengthenRightOptions(string course, int count)
    {
        // Goes through the levels in course order and stops once count questions have been
        // changed. The caller must not ask for more than the three levels hold, because the
        // shortfall is not reported here.
        for (var n = 1; n <= 3 && count > 0; n++)
        {
            var lines = File.ReadAllText(Path.Combine(course, $"Level{n}.txt")).Split('\n');
            // Starts at index 2 to pass over the level number and the level name. The lines after
            // them must be chapter lines; an empty last line would have no field 5 and would
            // throw.
            for (var l = 2; l < lines.Length; l++)
            {
                var fields = lines[l].Split(Sep);
                var pieces = fields[5].Split("&55W0&");
                for (var k = 0; k < pieces.Length && count > 0; k++)
                {
                    // A question splits into label, type, question text and answers. Type 3 is
                    // multiple choice, and its first answer is the right one.
                    var sub = pieces[k].Split('|');
                    if (sub[1] != "3")
                        continue;
                    var options = sub[3].Split(';');
                    // Pads the right option to one character more than the longest option. With a
                    // right option of 4 characters and a longest of 9, it adds 9 - 4 + 1 = 6 marks
                    // and reaches 10. If the right option is already the longest, it gains one
                    // mark.
                    options[0] += new string('!', options.Max(o => o.Length) - options[0].Length + 1);
                    sub[3] = string.Join(';', options);
                    pieces[k] = string.Join('|', sub);
                    // Counts changed questions, not chapters or levels, so the caller's number is
                    // the number of findings to expect.
                    count--;
                }
                fields[5] = string.Join("&55W0&", pieces);
                lines[l] = string.Join(Sep, fields);
            }
            File.WriteAllText(Path.Combine(course, $"Level{n}.txt"), string.Join('\n', lines));
        }
    }

    [Fact]
    public void A_right_option_that_is_the_only_longest_is_a_note_and_too_many_of_them_a_warning()
    {
        var (_, clean, _) = TestFiles.Cli("validate", "--notes", TestFiles.Course);
        // The course must start without such a question. Otherwise the counts below would include
        // questions that LengthenRightOptions did not touch.
        Assert.DoesNotContain("is the only longest", clean, StringComparison.Ordinal);
        // Counts the type 3 questions that follow a question separator. The total must agree with
        // the validator's own, because the warning text below repeats it.
        var choices = Enumerable.Range(1, 3).Sum(n => System.Text.RegularExpressions.Regex.Count(File.ReadAllText(Path.Combine(TestFiles.Course, $"Level{n}.txt")), @"&55W0&q[0-9]+\|3\|"));
        // Guards the test itself: with very few questions, the step from the allowed number to one
        // more would say little about a share.
        Assert.True(choices >= 10, $"{choices} multiple-choice questions");
        // Rounding down gives the largest whole number of questions that stays within the
        // permitted share, so allowed must pass and allowed + 1 must not.
        var allowed = (int)Math.Floor(choices * CourseValidator.MostOnlyLongestRight);

        var under = _files.CourseCopy();
        LengthenRightOptions(under, allowed);
        // Passing under --strict proves that the findings at the limit are notes, not warnings.
        // The pattern asks for an option ending in an exclamation mark, which is the padding added
        // above.
        var (code, output, _) = TestFiles.Cli("validate", "--strict", "--notes", under);
        Assert.True(code == 0, output);
        Assert.Equal(allowed, System.Text.RegularExpressions.Regex.Count(output, "note: Level[0-9].txt:[0-9]+: chapter [0-9]+ question [0-9]: the right option \".*!\" is the only longest"));

        // A fresh copy is needed, because lengthening the first one again would pad the same
        // questions instead of adding one.
        var over = _files.CourseCopy();
        LengthenRightOptions(over, allowed + 1);
        (code, output, _) = TestFiles.Cli("validate", "--strict", over);
        Assert.Equal(1, code);
        Assert.Contains($"warning: multiple choice: the right option is the only longest in {allowed + 1} of {choices} questions", output, StringComparison.Ordinal);
        // Without --strict the same course passes, so too many longest right options remain a
        // warning and do not become an error.
        Assert.Equal(0, TestFiles.Cli("validate", over).code);
    }
}
