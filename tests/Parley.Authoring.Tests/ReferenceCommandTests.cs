/*
 * Writes reference data with refdata, then checks it three ways: scored by the game's analysis
 * controller, matched directly by WordAudioMatcher, and scored by the compare command, whose
 * result must equal the game's. CourseWithReference builds the temporary course that most tests
 * start from, GameScore runs the controller on a frame loop, and Word turns a clip into a sample
 * without the controller. The remaining tests cover the JSON output, the sample rate warning and
 * the failure messages. The class sits in the "Game" collection because the controllers keep
 * static state.
 */
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Authoring.Tests;

/// <summary>refdata and compare from the command line, and their files read back by the game's own scoring.</summary>
[Collection("Game")]
public sealed class ReferenceCommandTests : IDisposable
{
    /// <summary>
    /// Fixture names without folder or extension. Their order matters, since one test pairs them by
    /// index with the takes in the reference file.
    /// </summary>
    private static readonly string[] AppleTakes = ["teach_apple_130", "teach_apple_160", "teach_apple_190"];

    /// <summary>
    /// xUnit builds a new instance for a test, so the folders belong to one test and go away in
    /// Dispose.
    /// </summary>
    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>A course folder holding only the reference that refdata wrote for <paramref name="word"/>.</summary>
    private string CourseWithReference(string word, params string[] takes)
    {
        // The reference goes into the NonData folder of an otherwise empty course, which is where
        // the game's resources and compare --course look it up by name.
        var course = _files.TempDir();
        var (code, output, error) = TestFiles.Cli(["refdata", word, .. takes.Select(TestFiles.Fixture), "--out", Path.Combine(course, "NonData")]);
        // The command's error text serves as the assertion message, so a failed refdata explains
        // itself.
        Assert.True(code == 0, error);
        Assert.Contains($"({takes.Length} takes)", output, StringComparison.Ordinal);
        return course;
    }

    /// <summary>The game's score for a clip: the analysis controller of a speaking question, run to its end.</summary>
    private static float GameScore(string course, string dataName, string fixture)
    {
        var loop = new FrameLoop();
        // The controller finds its reference through dataName, so this must equal the word given
        // to refdata.
        var analyzer = new AudioAnalyzerController(loop, new Resources(course), new AudioMixer(44100, 1).CreateSource("target")) { dataName = dataName };
        loop.Tick(1.0 / 60);
        analyzer.audioSource2!.clip = AudioDecoder.DecodeWav(fixture, File.ReadAllBytes(TestFiles.Fixture(fixture)));
        analyzer.SetupxAnalyzer();
        // The limit of 20,000 frames keeps an analysis that never ends from hanging the run; the
        // assertion after the loop then reports it.
        for (var i = 0; i < 20_000 && analyzer.isLoading; i++)
        {
            loop.Tick(1.0 / 60);
            // Sleeps a millisecond while a job is running, to leave it processor time. With no
            // job, or a finished one, the comparison is false and the thread merely yields.
            Thread.Sleep(analyzer.currentJob?.isDone == false ? 1 : 0);
        }
        Assert.False(analyzer.isLoading);
        Assert.True(analyzer.hasScore, analyzer.scoreFailure);
        return analyzer.totalScore;
    }

    [Fact]
    public void The_game_scores_a_teachers_take_high_and_another_word_lower_against_a_refdata_file()
    {
        var course = CourseWithReference("apple", AppleTakes);

        var teacher = GameScore(course, "apple", "teach_apple_160");
        var otherWord = GameScore(course, "apple", "take_banana");

        // The clip is itself one of the reference takes, so the score must be exactly 1, although
        // the matcher alone gives 1.5 for such a pair.
        Assert.Equal(1f, teacher);
        Assert.True(otherWord < teacher, $"banana split {otherWord} vs apple {teacher}");
    }

    [Fact]
    public void Each_teachers_take_matches_its_own_reference_take_fully_and_other_words_less()
    {
        var course = CourseWithReference("apple", AppleTakes);
        PlainJson.TryFromJson<WordAudioRawDatas>(File.ReadAllText(Path.Combine(course, "NonData", "apple.txt")), out var data);
        // Rebuilds the matcher's samples from the file: the curve and the time are read as stored,
        // while the segments are computed again from the curve.
        var references = data!.datas.Select(d => new WordAudioSampleData { normalizedData = d.rawData, time = d.time, peekSampleDatas = WordAudioMatcher.Segment(d.rawData) }).ToList();

        for (var i = 0; i < AppleTakes.Length; i++)
        {
            var take = Word(AppleTakes[i]);
            // Index i pairs a clip with its own reference, which holds as long as refdata stores
            // the takes in the order of its arguments. A take against itself reaches 1.5, compared
            // to four decimals.
            Assert.Equal(1.5f, WordAudioMatcher.CompareWordAudio(references[i], take).totalScore, 4);
        }
        var banana = Word("take_banana");
        // Another word must stay below 1.0 against all the references, well clear of the 1.5 of a
        // true match.
        Assert.All(references, r => Assert.True(WordAudioMatcher.CompareWordAudio(r, banana).totalScore < 1.0f));
    }

    [Theory]
    [InlineData("teach_apple_160")]
    [InlineData("take_apple_us")]
    [InlineData("take_banana")]
    public void Compare_prints_the_score_and_remark_the_game_gives(string fixture)
    {
        var course = CourseWithReference("apple", AppleTakes);

        var (code, output, error) = TestFiles.Cli("compare", "apple", TestFiles.Fixture(fixture), "--course", course);

        Assert.True(code == 0, error);
        // The score is computed a second time by the game's controller, so the test notices when
        // the command and the game drift apart.
        var score = GameScore(course, "apple", fixture);
        // The line feed closes the number: without it an expected 0.5 would also match a printed
        // 0.53. The invariant culture keeps the decimal point on any machine.
        Assert.Contains($"Score : {score.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n", output, StringComparison.Ordinal);
        // The bounds belong to the upper band: 0.7 is already "Great", 0.62 is "Good", and 0.49 is
        // "Not Bad".
        var remark = score >= 0.7f ? "Great" : score >= 0.5f ? "Good" : "Not Bad";
        Assert.Contains("Remark : " + remark, output, StringComparison.Ordinal);
        Assert.Equal(3, output.Split('\n').Count(l => l.StartsWith("   ", StringComparison.Ordinal))); // one row per reference take
    }

    [Fact]
    public void Compare_takes_a_reference_file_by_path_and_reports_a_silent_clip()
    {
        var course = CourseWithReference("apple", AppleTakes);

        // The first argument may be a path instead of a name, and then no --course is needed.
        var (code, output, _) = TestFiles.Cli("compare", Path.Combine(course, "NonData", "apple.txt"), TestFiles.Fixture("take_silence"));

        // Silence is a result and not an error: the code is 0, a loudness is still printed, and
        // score and remark say that there is none.
        Assert.Equal(0, code);
        Assert.Contains("no voice found", output, StringComparison.Ordinal);
        Assert.Contains("Loudness : 0.3", output, StringComparison.Ordinal);
        Assert.Contains("Voice : none heard", output, StringComparison.Ordinal);
        Assert.Contains("Score : none", output, StringComparison.Ordinal);
        Assert.Contains("Remark : --", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Compare_json_reports_the_score_the_words_and_the_voice_of_each_clip()
    {
        var course = CourseWithReference("apple", AppleTakes);
        var reference = Path.Combine(course, "NonData", "apple.txt");

        var (code, output, error) = TestFiles.Cli("compare", reference, TestFiles.Fixture("teach_apple_160"), TestFiles.Fixture("take_silence"), "--text", "apple", "--json");

        Assert.True(code == 0, error);
        // One JSON object a line, in the order of the clips: first the spoken take, then the
        // silent one.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using (var said = System.Text.Json.JsonDocument.Parse(lines[0]))
        {
            var r = said.RootElement;
            // Compared as a sequence, so renaming, adding or moving a property breaks this test as
            // it would break a strict reader.
            Assert.Equal(["score", "loudness", "remark", "voiced", "words", "heard", "seconds"], r.EnumerateObject().Select(p => p.Name));
            Assert.True(r.GetProperty("voiced").GetBoolean());
            Assert.Equal(["apple"], r.GetProperty("words").EnumerateArray().Select(w => w.GetString()));
            Assert.Equal(["apple"], r.GetProperty("heard").EnumerateArray().Select(w => w.GetString()));
            Assert.Equal(1.0, r.GetProperty("score").GetDouble(), 3);
            Assert.Equal("Great", r.GetProperty("remark").GetString());
            Assert.InRange(r.GetProperty("seconds").GetDouble(), 0, 5);
        }
        using (var silent = System.Text.Json.JsonDocument.Parse(lines[1]))
        {
            var r = silent.RootElement;
            Assert.False(r.GetProperty("voiced").GetBoolean());
            // A clip without voice has a null score, which keeps it apart from a voiced clip that
            // matched badly.
            Assert.Equal(System.Text.Json.JsonValueKind.Null, r.GetProperty("score").ValueKind);
            Assert.Empty(r.GetProperty("heard").EnumerateArray());
        }
    }

    [Fact]
    public void Compare_json_holds_a_take_of_another_sentence_under_the_pass_mark()
    {
        var course = CourseWithReference("apple", AppleTakes);

        // The audio is compared with the "apple" reference while --text names a sentence that the
        // clip does not say, so neither of the two can lift the score.
        var (code, output, error) = TestFiles.Cli("compare", Path.Combine(course, "NonData", "apple.txt"), TestFiles.Fixture("take_banana"), "--text", "where is the travel section", "--json");

        Assert.True(code == 0, error);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.True(r.GetProperty("voiced").GetBoolean());
        Assert.True(r.GetProperty("score").GetDouble() < 0.5, output);
        // The loudness figure must not be lower than the final score.
        Assert.True(r.GetProperty("loudness").GetDouble() >= r.GetProperty("score").GetDouble());
        Assert.NotEqual("Great", r.GetProperty("remark").GetString());
    }

    [Fact]
    public void Refdata_warns_when_takes_are_not_at_the_recording_rate()
    {
        // The file goes straight into the temporary folder, since nothing reads it back here.
        var course = _files.TempDir();

        var (code, _, error) = TestFiles.Cli("refdata", "apple", TestFiles.Fixture("teach_apple_160"), "--out", course);

        Assert.Equal(0, code);
        // A differing rate is just a warning, and the code stays 0. The progress line "[1/1]" goes
        // to the error stream too.
        Assert.Contains("teach_apple_160.wav is at 22050 Hz; the game records takes at 44100 Hz", error, StringComparison.Ordinal);
        Assert.Contains("[1/1] teach_apple_160.wav", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A method and not an initialiser, because two rows need files on disk before they can be
    /// listed. The names are fixed, so a later run overwrites the files.
    /// </summary>
    public static TheoryData<string, string[], string> Errors()
    {
        var notAudio = Path.Combine(Path.GetTempPath(), "parley-author-not-audio.wav");
        File.WriteAllText(notAudio, "plain text, not a sound");
        var badRef = Path.Combine(Path.GetTempPath(), "parley-author-bad-ref.txt");
        // Valid JSON with an empty list, so that the command gets past parsing and fails on the
        // missing takes.
        File.WriteAllText(badRef, "{\"datas\":[]}");
        var apple = TestFiles.Fixture("teach_apple_160");
        return new()
        {
            { "refdata: a clip that does not exist", ["refdata", "apple", "/nonexistent/take.wav"], "no such clip: /nonexistent/take.wav" },
            { "refdata: a file that is not sound", ["refdata", "apple", notAudio], "cannot be read as WAV or Ogg" },
            { "refdata: a name that climbs out of the folder", ["refdata", "../apple", apple], "cannot be a reference name" },
            { "refdata: a name with a slash", ["refdata", "a/b", apple], "cannot be a reference name" },
            { "refdata: no clip", ["refdata", "apple"], "Required argument missing for command: 'refdata'" },
            { "compare: no such reference file", ["compare", "/nonexistent/ref.txt", apple], "no such reference file" },
            { "compare: no such reference name", ["compare", "pear", apple, "--course", TestFiles.Course], "no reference named \"pear\"" },
            { "compare: a course without references", ["compare", "apple", apple, "--course", "/nonexistent"], "no reference data in" },
            { "compare: a reference without takes", ["compare", badRef, apple], "no takes in \"datas\"" },
            { "compare: a clip that does not exist", ["compare", "travel_section", "/nonexistent/take.wav", "--course", TestFiles.Course], "no such clip" },
        };
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_input_fails_with_a_clear_message(string row, string[] args, string message)
    {
        _ = row;
        var (code, _, error) = TestFiles.Cli(args);

        Assert.Equal(1, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_into_a_file_fails_without_a_file_written()
    {
        // A plain file stands where the output folder should be, so nothing can be created beneath
        // it.
        var blocked = Path.Combine(_files.TempDir(), "file");
        File.WriteAllText(blocked, "");

        var (code, output, error) = TestFiles.Cli("refdata", "apple", TestFiles.Fixture("teach_apple_160"), "--out", blocked);

        Assert.Equal(1, code);
        // The command must not claim a file that it could not write.
        Assert.DoesNotContain("wrote", output, StringComparison.Ordinal);
        Assert.Contains("error: could not write apple.txt", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Decodes the clip, runs the spectrum analysis into the flux analyzer, plots the flux samples
    /// as a curve and cuts the word out of that curve. The steps depend on one another's results
    /// and have to stay in this order.
    /// </summary>
    private static WordAudioSampleData Word(string fixture)
    {
        var clip = AudioDecoder.DecodeWav(fixture, File.ReadAllBytes(TestFiles.Fixture(fixture)));
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(clip.ToArray(), clip.channels, clip.samples, clip.frequency, analyzer);
        var plot = new PlotController();
        plot.updatePlot(analyzer.spectralFluxSamples, 0);
        return WordAudioMatcher.ExtractWord(plot.curve).sample;
    }
}
