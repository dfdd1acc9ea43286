/*
 * Runs the scoring of spoken takes on a frame loop that the tests tick by hand, and checks the
 * score, the remark and the guiding message that come out. Score puts a clip on the player, calls
 * SetupxAnalyzer and ticks until the loading flag falls. The spectrum is worked out on a worker
 * thread, while the curve and the score are made in a tick on the test's own thread. A headless
 * game runs beside it to supply the static Controller.instate, which is why the class belongs to
 * the "Game" collection.
 */
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Tests.Speech;

[Collection("Game")]
public sealed class AudioAnalyzerControllerTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// A loop of the tests' own, apart from the host game's, so the analyzer's time stands still
    /// unless a test ticks it.
    /// </summary>
    private readonly FrameLoop _loop = new();
    private readonly AudioMixer _mixer = new(44100, 1);
    /// <summary>
    /// Remarks and message numbers are collected in order, so comparing a whole list also proves
    /// that nothing was reported twice.
    /// </summary>
    private readonly List<string> _remarks = [];
    private readonly List<int> _messages = [];
    private readonly List<string> _tempDirs = [];

    // A real game supplies the screen controller whose loading flag the analysis lowers.
    private readonly Parley.Headless.HeadlessGame _host = Parley.Headless.HeadlessGame.Start(new Parley.Headless.HeadlessOptions { CourseServer = Parley.Headless.CourseServerMode.None });

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// lists, loop and host game are not carried over from one case to the next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        foreach (var d in _tempDirs)
            Directory.Delete(d, recursive: true);
    }

    /// <summary>
    /// Builds an analyzer that looks for the reference "apple", by default in the packaged test
    /// fixtures. The single tick at the end runs the scene start, which sets the static instance
    /// and reads the references; scoring depends on both.
    /// </summary>
    private AudioAnalyzerController Make(string? courseDir = null)
    {
        var analyzer = new AudioAnalyzerController(_loop, new Resources(courseDir ?? Path.Combine(SpeechTestFiles.RepoRoot, "tests", "fixtures", "speech")), _mixer.CreateSource("target"))
        {
            scoreTxt = _remarks.Add,
            speakGuidingMessage = _messages.Add,
            dataName = "apple",
        };
        _loop.Tick(Frame);
        return analyzer;
    }

    private string CourseWith(string referenceName, string text)
    {
        var dir = SpeechTestFiles.TempDir();
        // Noted before anything is written into it, so the directory is removed even if the
        // writing fails.
        _tempDirs.Add(dir);
        Directory.CreateDirectory(Path.Combine(dir, "NonData"));
        File.WriteAllText(Path.Combine(dir, "NonData", referenceName + ".txt"), text);
        return dir;
    }

    private static AudioClip Take(string fixture) =>
        AudioDecoder.DecodeWav(fixture, File.ReadAllBytes(SpeechTestFiles.Fixture(fixture + ".wav")));

    /// <summary>Frames of 1/60 s until <paramref name="done"/>; a worker thread is given real time to finish.</summary>
    private void RunUntil(Func<bool> done, double maxGameSeconds = 30)
    {
        // The limit counts game time: 30 s are 1800 ticks, and the sleep of at least 1 ms after
        // each gives the worker about 2 s of real time or more.
        var end = _loop.time + maxGameSeconds;
        while (!done() && _loop.time < end)
        {
            _loop.Tick(Frame);
            // Asked again after the tick, so the last pass does not sleep for nothing.
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached in time");
    }

    /// <summary>
    /// The clip has to be on the player before the call, because SetupxAnalyzer gives up at once
    /// without one.
    /// </summary>
    private void Score(AudioAnalyzerController analyzer, AudioClip take)
    {
        analyzer.audioSource2!.clip = take;
        analyzer.SetupxAnalyzer();
        RunUntil(() => !analyzer.isLoading);
    }

    [Fact]
    public void The_scene_start_sets_the_instance_and_reads_the_references()
    {
        var analyzer = Make();

        Assert.Same(analyzer, AudioAnalyzerController.instate);
        Assert.Contains(analyzer.NonDataTextList, t => t.name == "apple");
    }

    [Fact]
    public void A_reference_take_scored_against_its_own_reference_gets_the_full_score()
    {
        var analyzer = Make();

        Score(analyzer, Take("teach_apple_160"));

        Assert.True(analyzer.hasScore);
        // An exact 1 can be expected because this take is one of the three the reference was built
        // from.
        Assert.Equal(1f, analyzer.totalScore);
        Assert.Equal(["Remark : <color=#FFDA00>Great</Color>"], _remarks);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void The_score_follows_the_worker_at_once_with_the_loading_flags_up_until_then()
    {
        var analyzer = Make();
        analyzer.audioSource2!.clip = Take("take_apple_us");

        analyzer.SetupxAnalyzer();

        Assert.True(analyzer.isLoading);
        Assert.True(Controller.instate.isLoading);
        var job = analyzer.currentJob!;
        // The worker may finish in the middle of a pass without upsetting the checks: the curve is
        // built and the flag lowered only in a tick, and the tick comes last in the pass.
        while (!job.isDone)
        {
            Assert.Empty(analyzer.preProcessedPlotController2!.curve); // never built from an unfinished analysis
            Assert.True(Controller.instate.isLoading);
            Thread.Sleep(1);
            _loop.Tick(Frame);
        }
        var doneAt = _loop.time;
        RunUntil(() => !analyzer.isLoading);

        // No fixed wait: the frame that sees the worker's end builds the curve and scores it.
        Assert.InRange(_loop.time - doneAt, 0, 2 * Frame + 1e-9);
        Assert.Equal(17, analyzer.preProcessedPlotController2!.curve.Count);
        Assert.False(Controller.instate.isLoading);
        Assert.True(analyzer.hasScore);
        Assert.True(job.voice.voiced);
        Assert.InRange(analyzer.totalScore, 0.3f, 1f);
        Assert.Same(analyzer.preProcessedPlotController2.curve, analyzer.curveB);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.workerThreadId);
        // An id that was never written would be 0 and would pass the check above, so this one
        // proves that the worker ran.
        Assert.NotEqual(0, job.workerThreadId);
    }

    [Theory]
    [InlineData("take_silence")]
    [InlineData("take_short")]
    [InlineData("sine_burst")]
    [InlineData("click_train")]
    public void A_take_without_speech_gets_no_score_and_is_asked_for_again(string fixture)
    {
        var analyzer = Make();

        Score(analyzer, Take(fixture));

        Assert.False(analyzer.hasScore);
        Assert.True(analyzer.notHeard);
        Assert.Equal(["Remark : --"], _remarks);
        // Hearing nothing is an outcome of its own, with its own message number, and not the 3
        // that a failed analysis reports.
        Assert.Equal([AudioAnalyzerController.NotHeardMessage], _messages);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void Another_word_scores_lower_than_the_word_itself()
    {
        var analyzer = Make();
        Score(analyzer, Take("take_banana"));
        // Kept aside, because the second Score on the same analyzer overwrites totalScore.
        var other = analyzer.totalScore;

        Score(analyzer, Take("teach_apple_190"));

        // Even a wrong word stays at 0.3 or above, the lowest score the remark test covers.
        Assert.InRange(other, 0.3f, 1f);
        Assert.True(analyzer.totalScore > other, $"apple {analyzer.totalScore} vs banana split {other}");
    }

    /// <summary>
    /// The first row holds a well-formed reference under a name that neither equals nor contains
    /// "apple". The other rows use the right name, and their text cannot be used for a comparison.
    /// </summary>
    public static TheoryData<string, string, string> BadReferences => new()
    {
        { "no reference of that name", "pear", """{"datas":[{"rawData":[0,1,0],"time":2}]}""" },
        { "not JSON", "apple", "this is not json" },
        { "no takes", "apple", """{"datas":[]}""" },
        { "takes missing", "apple", "{}" },
        { "a take without data", "apple", """{"datas":[{"rawData":null,"time":2}]}""" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void An_unusable_reference_is_a_failed_comparison_with_the_flags_lowered(string row, string referenceName, string text)
    {
        _ = row; // names the case in the test list
        var analyzer = Make(CourseWith(referenceName, text));

        Score(analyzer, Take("teach_apple_160"));

        Assert.False(analyzer.hasScore);
        // The wording of the failure differs from row to row, so only its presence is checked.
        Assert.NotNull(analyzer.scoreFailure);
        Assert.Equal(["Remark : --"], _remarks);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void No_packaged_reference_at_all_fails_the_comparison()
    {
        // The directory stays empty, without even a NonData folder. This differs from a reference
        // under the wrong name and has a failure text of its own.
        var dir = SpeechTestFiles.TempDir();
        _tempDirs.Add(dir);
        var analyzer = Make(dir);

        Score(analyzer, Take("teach_apple_160"));

        Assert.False(analyzer.hasScore);
        Assert.Equal("no reference data is packaged", analyzer.scoreFailure);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void A_worker_failure_gives_no_score_asks_for_a_retry_and_lowers_the_flags()
    {
        var analyzer = Make();
        // A limit of zero seconds makes the analysis count as too slow, so the failure path is
        // reached without a long wait.
        analyzer.analysisTimeoutSeconds = 0;

        Score(analyzer, Take("word_phrase"));

        Assert.False(analyzer.hasScore);
        Assert.Equal("the analysis took too long", analyzer.scoreFailure);
        // Number 3 is the guiding message "Please try again".
        Assert.Equal([3], _messages);
        Assert.Equal(["Remark : --"], _remarks);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void No_take_on_the_player_fails_at_once()
    {
        var analyzer = Make();

        analyzer.SetupxAnalyzer();

        // Checked without a single tick: the failure has to be complete when the call returns.
        Assert.False(analyzer.isLoading);
        Assert.False(analyzer.hasScore);
        Assert.Equal([3], _messages);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void A_new_analysis_replaces_a_running_one_without_disturbing_either()
    {
        var analyzer = Make();
        var first = Take("word_phrase");
        var second = Take("teach_apple_160");
        analyzer.audioSource2!.clip = first;
        analyzer.SetupxAnalyzer();
        // Kept here because the second call puts its own job into currentJob.
        var firstJob = analyzer.currentJob!;

        analyzer.audioSource2.clip = second;
        analyzer.SetupxAnalyzer();
        // Waits for both jobs, as the replaced one still runs to its end and its samples are
        // compared below.
        RunUntil(() => !analyzer.isLoading && firstJob.isDone);

        Assert.Equal(1f, analyzer.totalScore);
        Assert.Equal(["Remark : <color=#FFDA00>Great</Color>"], _remarks);
        // Each job must have exactly the samples its clip gives when analysed by itself, which
        // shows that the two runs share no working data.
        Assert.Equal(Alone(first), firstJob.analyzer.spectralFluxSamples);
        Assert.Equal(Alone(second), analyzer.preProcessedSpectralFluxAnalyzer2!.spectralFluxSamples);
        // The curve is built for the current job alone, so the replaced job's plot stays empty and
        // the single remark above belongs to the second clip.
        Assert.Empty(firstJob.plot.curve);
    }

    [Fact]
    public void The_curve_follows_a_playing_player()
    {
        var analyzer = Make();
        var player = analyzer.audioSource2!;
        // Ten seconds of a steady tone: 441000 samples at 44100 per second, and 0.05 radians per
        // sample make about 351 Hz.
        player.clip = AudioClip.FromSamples("long", Enumerable.Range(0, 441000).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(), 1, 44100);
        analyzer.SetupxAnalyzer();
        player.Play();
        // The player is moved to 1 s before the curve is built, so the curve is made for that
        // place in the clip and not for its start.
        player.time = 1.0f;
        var job = analyzer.currentJob!;
        RunUntil(() => job.isDone);
        while (analyzer.preProcessedPlotController2!.curve.Count == 0)
            _loop.Tick(Frame);

        Assert.Equal(193, analyzer.preProcessedPlotController2.curve.Count);
        // Index 192 is the last of the 193 points. Its value has to be the flux of the same index,
        // so curve and analysis run in step.
        Assert.Equal(job.analyzer.spectralFluxSamples[192].spectralFlux, analyzer.preProcessedPlotController2.curve[192].value);
    }

    [Theory]
    [InlineData(1.0f, 44100)]
    [InlineData(0.5f, 22050)]
    [InlineData(0f, 0)]
    public void Playback_times_map_to_sample_frames(float seconds, int index)
    {
        var analyzer = Make();
        analyzer.numTotalSamples2 = 441000;
        analyzer.clipLength2 = 10f;

        // With 441000 samples over 10 s, half a second falls on 22050. One less is accepted too,
        // since a float division may end just under the whole number.
        Assert.InRange(analyzer.getIndexFromTime2(seconds), index - 1, index);
        analyzer.numTotalSamples2 = 0;
        Assert.Equal(0, analyzer.getIndexFromTime2(seconds));
    }

    /// <summary>
    /// An exact match wins over an earlier entry that contains the name, so "apple" gives 1 and not
    /// 0. "app" is found in all three entries and takes the first. Case counts, so "Apple" finds
    /// nothing, and -1 stands for no match.
    /// </summary>
    [Theory]
    [InlineData("apple", 1)]
    [InlineData("pie", 2)]
    [InlineData("app", 0)]
    [InlineData("green", 0)]
    [InlineData("Apple", -1)]
    [InlineData("pear", -1)]
    [InlineData("", -1)]
    public void References_are_chosen_by_exact_name_then_by_containing_it(string name, int index)
    {
        var analyzer = Make();
        analyzer.NonDataTextList = [("a green apple", ""), ("apple", ""), ("apple pie", "")];

        Assert.Equal(index, analyzer.GetDataNoByName(name));
    }

    /// <summary>
    /// The lower limits belong to their remark: 0.7 is still "Great" and 0.69 is "Good", 0.5 is
    /// "Good" and 0.49 is "Not Bad".
    /// </summary>
    [Theory]
    [InlineData(1f, "Remark : <color=#FFDA00>Great</Color>")]
    [InlineData(0.7f, "Remark : <color=#FFDA00>Great</Color>")]
    [InlineData(0.69f, "Remark : <color=#76FF23>Good</Color>")]
    [InlineData(0.5f, "Remark : <color=#76FF23>Good</Color>")]
    [InlineData(0.49f, "Remark : Not Bad")]
    [InlineData(0.3f, "Remark : Not Bad")]
    public void Scores_show_their_remark(float score, string remark)
    {
        var analyzer = Make();

        analyzer.SetScoreUI(score);
        // RenewUI puts the dashes back, which is why the list ends with a second remark.
        analyzer.RenewUI();

        Assert.Equal([remark, "Remark : --"], _remarks);
    }

    /// <summary>
    /// Builds the packaged reference anew by analysing each teaching take, plotting it from time 0,
    /// cutting out the word and turning it into raw data. The results are compared as JSON text, so
    /// the order of the takes counts. After an intended change to any of these steps, apple.txt has
    /// to be written again from the same three takes.
    /// </summary>
    [Fact]
    public void The_test_reference_is_made_of_its_teaching_takes()
    {
        var expected = new WordAudioRawDatas();
        foreach (var take in new[] { "teach_apple_130", "teach_apple_160", "teach_apple_190" })
        {
            var plot = new PlotController();
            plot.updatePlot(Alone(Take(take)), 0);
            expected.datas.Add(WordAudioMatcher.ToRawData(WordAudioMatcher.ExtractWord(plot.curve).sample));
        }

        var packaged = File.ReadAllText(Path.Combine(SpeechTestFiles.RepoRoot, "tests", "fixtures", "speech", "NonData", "apple.txt")).Trim();

        Assert.Equal(PlainJson.ToJson(expected), packaged);
    }

    /// <summary>
    /// Analyses a clip on the calling thread with a fresh analyzer, which gives the plain result
    /// that the worker's samples are compared with.
    /// </summary>
    private static List<SpectralFluxInfo> Alone(AudioClip clip)
    {
        var analyzer = new SpectralFluxAnalyzer();
        SpectrumAnalysis.Run(clip.ToArray(), clip.channels, clip.samples, clip.frequency, analyzer);
        return analyzer.spectralFluxSamples;
    }
}
