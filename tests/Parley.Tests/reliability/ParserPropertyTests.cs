/*
 * Feeds damaged and random input to the parsers and checks what they promise for any input. Each
 * test builds a generator, usually mixing edited copies of valid samples with text or bytes made
 * from nothing, and hands it to Fuzz.Check with a case count, a fixed seed and a property. The
 * edited samples stay close enough to the format to get deep into a parser, while the others test
 * its first checks. An exception that escapes the property fails the test with the input shown,
 * and so does a run that exceeds the time limit.
 */
using System.Text;
using CsCheck;
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Quiz;
using Parley.Tests.Speech;

namespace Parley.Tests.Reliability;

/// <summary>
/// Every parser that a user's files, an author's texts or a server's replies reach: thousands of
/// generated and damaged inputs each, and none may throw what its caller does not expect, or hang.
/// </summary>
public sealed class ParserPropertyTests : IDisposable
{
    /// <summary>
    /// The course shipped with the game supplies the valid samples, so the edits start from real
    /// content.
    /// </summary>
    private static readonly string Course = HeadlessGame.PackagedCourse();
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-fuzz-").FullName;

    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder, removed when it
    /// ends.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string CourseText(string name) => File.ReadAllText(Path.Combine(Course, name));

    /// <summary>
    /// A parse has two permitted outcomes: a level whose arrays fit together, or no level and at
    /// least one error. Silent failure counts as a fault.
    /// </summary>
    [Fact]
    public void Level_texts_parse_into_consistent_levels_or_report_errors()
    {
        var texts = Fuzz.MutatedText(CourseText("Level1.txt"), CourseText("Level2.txt"), CourseText("Level3.txt"));
        Fuzz.Check(Gen.OneOf(texts, Fuzz.TokenText), 4000, 11, text =>
        {
            var result = LevelTextParser.Parse("LevelX", text);
            if (result.Level is { } level)
                Assert.All(level.chapters, c =>
                {
                    // Question types, questions and answers are parallel arrays read by the same
                    // index, so a difference in length would break code that walks them together.
                    Assert.NotEmpty(c.questType);
                    Assert.Equal(c.questType.Length, c.quest.Length);
                    Assert.Equal(c.questType.Length, c.ans.Length);
                    Assert.Equal(Chapter.ContentCount, c.contentProcess.Length);
                });
            else
                Assert.NotEmpty(result.Errors);
        });
    }

    /// <summary>
    /// The reader returns a level with a parts list even for text that is not JSON; problems go
    /// into the errors list instead of an exception.
    /// </summary>
    [Fact]
    public void Exam_practice_json_reads_or_reports()
    {
        var json = Fuzz.MutatedText(CourseText("i_Level1.json"), CourseText("i_Level2.json"), CourseText("i_Level3.json"));
        Fuzz.Check(Gen.OneOf(json, Fuzz.TokenText), 4000, 12, text =>
        {
            var errors = new List<AuthoringError>();
            var level = ExamPracticeJson.Read("i_LevelX", text, errors);
            Assert.NotNull(level.parts);
        });
    }

    /// <summary>
    /// Includes bytes that are not valid UTF-8 and an empty file. A damaged file must not block
    /// later saves.
    /// </summary>
    [Fact]
    public void Preferences_files_of_any_content_open_and_can_be_written_again()
    {
        var good = Encoding.UTF8.GetBytes("""{"User":"{\"id\":\"Guest\",\"name\":\"Guest\"}","Sound":1,"IntroMain":0}""");
        var path = Path.Combine(_dir, "preferences.json");
        Fuzz.Check(Gen.OneOf(Fuzz.Mutated(good), Gen.Byte.Array[0, 300]), 3000, 13, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var prefs = new Preferences(path);
            prefs.SetString("User", "{\"id\":\"7\"}");
            // A second instance opens the same path, so the value must have reached the disk
            // through SetString alone and not just the first instance's memory.
            Assert.Equal("{\"id\":\"7\"}", new Preferences(path).GetString("User"));
        }, Fuzz.Show);
    }

    /// <summary>
    /// Reading may refuse any text, but whatever it accepts must, once written out again, be
    /// accepted by the same reader.
    /// </summary>
    [Fact]
    public void Records_and_login_json_read_or_are_refused_and_what_is_read_reads_back_the_same()
    {
        var user = new User
        {
            id = "12", name = "amy", token = "",
            game_record = new UserRecord(),
        };
        var stored = RecordJson.ToStoredJson(user);
        // The login reply wraps the stored user in a data array beside a 64 character token, so
        // edits also hit the nested record.
        var login = $$"""{"token":"{{new string('a', 64)}}","data":[{{stored}}]}""";
        var tree = RecordJson.ToJson(user.game_record);
        Fuzz.Check(Gen.OneOf(Fuzz.MutatedText(stored, login, tree), Fuzz.TokenText), 5000, 14, text =>
        {
            if (RecordJson.TryReadUser(text, out var u))
                Assert.True(RecordJson.TryReadUser(RecordJson.ToStoredJson(u), out _));
            if (RecordJson.TryReadUserRecord(text, out var r))
                Assert.True(RecordJson.TryReadUserRecord(RecordJson.ToJson(r), out _));
            if (RecordJson.TryReadLoginData(text, out var l))
                Assert.NotNull(l.data);
        });
    }

    /// <summary>
    /// The results are discarded, since only an exception or a hang can fail here. Each body goes
    /// to all the parsers, so one also meets replies meant for another, such as JSON where
    /// separated fields are expected.
    /// </summary>
    [Fact]
    public void Server_replies_of_any_text_are_classified_without_throwing()
    {
        var seeds = Fuzz.MutatedText(
            "{\"token\":\"" + new string('b', 64) + "\",\"data\":[{\"id\":\"3\",\"name\":\"amy\",\"class_id\":\"\",\"score\":0,\"token\":\"\",\"user_Permission\":\"\",\"game_record\":{\"data\":{\"levels\":[]}}}]}",
            """{"data":[{"username":"amy","score":30,"timer":"12.5"}],"myRecord":{"username":"amy","score":30,"timer":"12.5"}}""",
            "1&Discuss&Parley&Discuss&General&Discuss&Say hello&Discuss&2026-01-02 10:00:00&Discuss&4&Data&2&Discuss&a&Discuss&b&Discuss&c&Discuss&d e&Discuss&0",
            "7&Discuss&3&Discuss&amy&Discuss&hello&Discuss&2026-01-02 10:00:00",
            "2.0,2.1,https://example.org/ios,https://example.org/android",
            "error: email, username taken");
        Fuzz.Check(Gen.OneOf(seeds, Fuzz.TokenText), 5000, 15, body =>
        {
            _ = ServerReplies.ClassifyLogin(null, body);
            _ = ServerReplies.ClassifyRegister(null, body);
            _ = ServerReplies.ClassifyUserRecord(null, body);
            _ = ServerReplies.ParseRating(body);
            _ = ServerReplies.ParseRooms(body);
            _ = ServerReplies.ParseMessages(body);
            _ = ServerReplies.ParseVersion(body, "android");
            _ = ServerReplies.ParseVersion(body, "ios");
            _ = ServerReplies.DatePart(body);
        });
    }

    /// <summary>
    /// The type runs from -2 to 6 and the entry from -1 to 6, so negative numbers are covered too.
    /// The question text also stands in for a stored answer in the last two calls.
    /// </summary>
    [Fact]
    public void Question_markup_is_checked_and_written_for_any_text()
    {
        var gen = Gen.Select(Gen.Int[-2, 6], Fuzz.TokenText, Fuzz.TokenText);
        Fuzz.Check(gen, 5000, 16, t =>
        {
            var (type, quest, ans) = t;
            // ToList walks the whole result, so a check that yields its findings lazily really
            // runs to the end.
            _ = QuestionMarkup.Check(type, quest, ans).ToList();
            _ = QuestionMarkup.CountBlanks(quest.Split(';'));
            for (var entry = -1; entry <= 6; entry++)
                _ = QuestCreater.Write(entry, quest, ans);
            _ = AnswerRules.IsCorrect(type, quest, ans);
            _ = AnswerRules.ChosenOption(quest);
            _ = AnswerRules.SpeakScore(quest);
        });
    }

    /// <summary>
    /// InvalidDataException is the one exception allowed; anything else, such as an index out of
    /// range, fails the case. A clip that does decode needs at least one channel and a positive
    /// frequency, but may be empty.
    /// </summary>
    [Fact]
    public void Damaged_wav_and_ogg_files_decode_or_are_refused_as_invalid()
    {
        var wav = File.ReadAllBytes(Path.Combine(SpeechTestFiles.RepoRoot, "tests", "fixtures", "speech", "take_short.wav"));
        var click = File.ReadAllBytes(Path.Combine(Course, "Sounds", "click.wav"));
        // Only the first 16384 bytes are used, which keeps thousands of decodes quick and makes
        // this sample a file cut short even before any edit.
        var ogg = File.ReadAllBytes(Path.Combine(Course, "Sounds", "music.ogg"))[..16384];
        Fuzz.Check(Gen.OneOf(Fuzz.Mutated(wav, click, ogg), Gen.Byte.Array[0, 400]), 3000, 17, bytes =>
        {
            try
            {
                var clip = AudioDecoder.Decode("fuzzed", bytes);
                Assert.True(clip.channels >= 1 && clip.frequency >= 1 && clip.samples >= 0);
            }
            catch (InvalidDataException)
            {
                // The documented refusal: the caller logs it and goes on without the clip.
            }
        }, Fuzz.Show);
    }
}
