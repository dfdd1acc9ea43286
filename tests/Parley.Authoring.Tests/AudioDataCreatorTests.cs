/*
 * Drives an AudioDataCreator on a hand-stepped frame loop and checks the reference JSON it writes,
 * the log lines it gives and the scores it reaches when it compares a clip with such a reference.
 * Make builds a creator on the loop and log of the test instance; Run loads WAV fixtures, starts a
 * run, ticks until runDone and parses the written file. A start does not wait for its result, so
 * the tests follow it with RunUntil, which ticks the loop on the test thread. Tests that expect a
 * failed write start and tick by hand, because Run asserts that writeFailure is null.
 */
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Authoring.Tests;

public sealed class AudioDataCreatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the temporary folders, loop
    /// time and log lines start fresh and tests cannot see each other's runs.
    /// </summary>
    private readonly TestFiles _files = new();
    private readonly FrameLoop _loop = new();
    private readonly List<string> _log = [];

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Log lines are caught by passing _log.Add as the log callback. Without a dataDir the creator
    /// gets a temporary folder, so a run cannot touch the real resources.
    /// </summary>
    private AudioDataCreator Make(string? dataDir = null) =>
        new(_loop, new AudioMixer(44100, 1), dataDir ?? _files.TempDir(), _log.Add);

    private static AudioClip Clip(string fixture) =>
        AudioDecoder.DecodeWav(fixture, File.ReadAllBytes(TestFiles.Fixture(fixture)));

    /// <summary>Frames of one fixed step until <paramref name="done"/>, giving the worker thread real time.</summary>
    private void RunUntil(Func<bool> done)
    {
        // The tick limit turns a run that hangs into a failed assertion instead of an endless
        // test. The condition is checked before each tick, so a run that is already done costs no
        // step.
        for (var i = 0; i < 100_000 && !done(); i++)
        {
            _loop.Tick(FrameLoop.FixedDelta);
            // Loop time is simulated and passes far faster than real time. Without the pause, the
            // loop could use up its 100,000 ticks before the worker thread has finished its job.
            if (_loop.backgroundWork > 0)
                Thread.Sleep(1);
        }
        Assert.True(done(), "the run did not end");
    }

    /// <summary>
    /// Set fileName_Input before the call, because the run starts here. A repeated call on one
    /// creator relies on TakeAllClipData clearing runDone; otherwise RunUntil would return at once
    /// and the previous file would be read.
    /// </summary>
    private WordAudioRawDatas Run(AudioDataCreator creator, params string[] fixtures)
    {
        creator.audioList = fixtures.Select(Clip).ToList();
        creator.TakeAllClipData();
        RunUntil(() => creator.runDone);
        Assert.Null(creator.writeFailure);
        return PlainJson.FromJson<WordAudioRawDatas>(File.ReadAllText(creator.writtenPath!));
    }

    [Fact]
    public void Three_clips_give_one_file_with_three_takes_in_clip_order()
    {
        var creator = Make();
        creator.fileName_Input = "apple";

        var data = Run(creator, "teach_apple_130", "teach_apple_160", "teach_apple_190");

        Assert.Equal(Path.Combine(creator.outputDirectory, "apple.txt"), creator.writtenPath);
        // A take's time counts the steps between its points, so it is one less than the number of
        // values: times 7, 5 and 5 go with 8, 6 and 6 values. The log line S=0,E=7,Dis=7 below
        // shows the same span for a take of time 7.
        Assert.Equal([7f, 5f, 5f], data.datas.Select(d => d.time));
        Assert.All(data.datas, d => Assert.Equal(d.time + 1, d.rawData.Length));
        // The loudest point of each take is scaled to exactly 1.
        Assert.All(data.datas, d => Assert.Equal(1, d.rawData.Max()));
        Assert.Equal(creator.JsonDataTxt, File.ReadAllText(creator.writtenPath!));
        Assert.Contains("Complete", _log);
        Assert.Contains("S=0,E=7,Dis=7", _log);
        Assert.False(creator.isLoading);
    }

    [Fact]
    public void The_takes_are_the_ones_the_game_extracts_from_the_same_clips()
    {
        // The apple test reference was made from these fixtures by the speech pipeline; the tool must agree to the byte.
        var creator = Make();
        creator.fileName_Input = "apple";

        Run(creator, "teach_apple_130", "teach_apple_160", "teach_apple_190");

        // Only the stored reference loses its trailing newline. The written text is compared
        // untouched, so an added line end or a changed number format fails here.
        Assert.Equal(File.ReadAllText(Path.Combine(TestFiles.RepoRoot, "tests", "fixtures", "speech", "NonData", "apple.txt")).TrimEnd('\n'), File.ReadAllText(creator.writtenPath!));
    }

    [Fact]
    public void The_default_output_folder_is_Resources_NonData2_of_the_data_directory()
    {
        var dataDir = _files.TempDir();

        var creator = Make(dataDir);

        Assert.Equal(Path.Combine(dataDir, "Resources", "NonData2"), creator.outputDirectory);
    }

    [Fact]
    public void An_empty_file_name_gives_a_dated_name()
    {
        var creator = Make();
        // The name is built from the clock with zero-padded parts: 5 March 2024, 09:07:08 becomes
        // Data20240305_090708.txt.
        creator.clock = new FixedClock(new DateTimeOffset(2024, 3, 5, 9, 7, 8, TimeSpan.Zero));

        Run(creator, "teach_apple_160");

        var name = Path.GetFileName(creator.writtenPath!);
        Assert.StartsWith("Data", name, StringComparison.Ordinal);
        Assert.EndsWith(".txt", name, StringComparison.Ordinal);
        Assert.Equal("Data20240305_090708.txt", name);
    }

    [Fact]
    public void A_second_run_writes_only_its_own_takes()
    {
        var creator = Make();
        creator.fileName_Input = "first";
        Run(creator, "teach_apple_130", "teach_apple_160");
        creator.fileName_Input = "second";

        var second = Run(creator, "take_banana");

        // If takes piled up across runs, this would find three: two from the first run and one
        // from the second. The first file is read again below to show that the second run left it
        // alone.
        Assert.Single(second.datas);
        Assert.Single(creator.myAudioData);
        Assert.Equal(2, PlainJson.FromJson<WordAudioRawDatas>(File.ReadAllText(Path.Combine(creator.outputDirectory, "first.txt"))).datas.Count);
    }

    [Fact]
    public void A_write_that_fails_ends_the_run_with_the_failure_and_keeps_the_takes()
    {
        // An ordinary file stands where the output folder should be, so the write fails without
        // any change to permissions.
        var blocked = Path.Combine(_files.TempDir(), "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var creator = Make();
        creator.outputDirectory = blocked;
        creator.fileName_Input = "apple";
        creator.audioList = [Clip("teach_apple_160"), Clip("teach_apple_190")];

        creator.TakeAllClipData();
        RunUntil(() => creator.runDone);

        Assert.Null(creator.writtenPath);
        Assert.Contains("could not write apple.txt", creator.writeFailure, StringComparison.Ordinal);
        Assert.Contains(creator.writeFailure!, _log);
        // The takes stay in memory after the failed write, so the extraction work is not lost with
        // it.
        Assert.Equal(2, creator.myAudioData.Count);
    }

    /// <summary>
    /// A silent clip has a peak of zero, and scaling by it would give NaN. The clip therefore
    /// yields no take, but it keeps its place in extractedWords, where index 0 is the silent clip
    /// and index 1 the voiced one.
    /// </summary>
    [Fact]
    public void A_silent_clip_is_skipped_and_reported_never_written()
    {
        var creator = Make();
        creator.fileName_Input = "quiet";

        var data = Run(creator, "take_silence", "teach_apple_160");

        var take = Assert.Single(data.datas);
        Assert.All(take.rawData, v => Assert.True(double.IsFinite(v)));
        Assert.Equal(["take_silence"], creator.skippedClips);
        Assert.False(creator.extractedWords[0].hasVoice);
        Assert.True(creator.extractedWords[1].hasVoice);
        Assert.DoesNotContain("NaN", File.ReadAllText(creator.writtenPath!), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_silent_clips_write_no_file()
    {
        var creator = Make();
        creator.fileName_Input = "quiet";
        creator.audioList = [Clip("take_silence")];
        creator.TakeAllClipData();
        // The run still reaches runDone when there is nothing to write; the outcome shows in
        // writeFailure and in the null writtenPath.
        RunUntil(() => creator.runDone);

        Assert.Null(creator.writtenPath);
        Assert.Contains("no clip has a point at or above the loudness threshold", creator.writeFailure, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(creator.outputDirectory, "quiet.txt")));
    }

    [Fact]
    public void A_second_start_during_a_run_is_ignored()
    {
        var creator = Make();
        creator.fileName_Input = "apple";
        creator.audioList = [Clip("teach_apple_130"), Clip("teach_apple_160")];
        creator.TakeAllClipData();
        // One tick brings the run under way but not to its end, so the next start falls in the
        // middle of it.
        _loop.Tick(FrameLoop.FixedDelta);
        Assert.True(creator.isRunning);
        // The list is swapped before the ignored start. Two takes in the file then prove that the
        // run kept the clips it began with.
        creator.audioList = [Clip("teach_apple_190")];
        creator.TakeAllClipData();
        RunUntil(() => creator.runDone);

        Assert.False(creator.isRunning);
        Assert.Equal(2, PlainJson.FromJson<WordAudioRawDatas>(File.ReadAllText(creator.writtenPath!)).datas.Count);
        Assert.Contains("a run is already under way; this start is ignored", _log);
        // Once it has ended, a new start runs.
        creator.TakeAllClipData();
        // No tick lies between the start and this check, so isRunning must already be set when
        // TakeAllClipData returns.
        Assert.True(creator.isRunning);
        RunUntil(() => creator.runDone);
        Assert.Single(PlainJson.FromJson<WordAudioRawDatas>(File.ReadAllText(creator.writtenPath!)).datas);
    }

    [Fact]
    public void The_steps_follow_each_other_one_second_apart()
    {
        var creator = Make();
        creator.audioSource.clip = Clip("teach_apple_160");
        // Set by hand because this test enters at OnSetupP1 instead of TakeAllClipData, and the
        // wait below ends when the flag is cleared.
        creator.isLoading = true;
        creator.OnSetupP1();
        var start = _loop.time;

        RunUntil(() => !creator.isLoading);

        // Two waits of one second make 2.0 seconds of loop time. The lower bound allows for
        // floating-point rounding, the upper one for a few extra fixed steps.
        Assert.InRange(_loop.time - start, 2.0 - 1e-6, 2.1);
        Assert.Single(creator.myAudioData);
        Assert.NotNull(creator.curveA);
    }

    [Fact]
    public void Comparing_a_take_with_its_own_reference_gives_the_full_total()
    {
        var creator = Make();
        creator.fileName_Input = "apple";
        Run(creator, "teach_apple_130", "teach_apple_160", "teach_apple_190");
        // The file just written serves as the reference. It holds three takes, hence three
        // reports, and one of them comes from the very clip being compared, so the best total is
        // the full 1.5, which gives a game score of 1.
        creator.NonDataTextList = [("apple", File.ReadAllText(creator.writtenPath!))];
        creator.dataNo = 0;
        creator.CompareAudioSource.clip = Clip("teach_apple_160");

        creator.OnSetupP2();
        RunUntil(() => creator.compareResult is not null);

        var result = creator.compareResult!;
        Assert.Null(result.failure);
        Assert.Equal(3, result.reports.Count);
        Assert.Equal(1.5f, result.highScore, 4);
        Assert.Equal(1f, result.gameScore);
        Assert.Equal("Great", result.remark);
        Assert.Contains(_log, l => l.StartsWith("High Score : 1.5", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.StartsWith("Avg Score : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail at successive depths: text that does not parse, a parsed object with an empty
    /// list, and a take without values. Takes are numbered from 1 in the message, so datas[0] is
    /// "take 1".
    /// </summary>
    [Theory]
    [InlineData("not json", "not reference JSON")]
    [InlineData("{\"datas\":[]}", "no takes")]
    [InlineData("{\"datas\":[{\"rawData\":null,\"time\":2}]}", "take 1 has no \"rawData\"")]
    public void Comparing_with_an_unusable_reference_fails_with_the_reason(string reference, string reason)
    {
        var creator = Make();
        creator.NonDataTextList = [("bad", reference)];
        creator.CompareAudioSource.clip = Clip("teach_apple_160");

        creator.OnSetupP2();
        // A failed comparison also sets compareResult, with the reason in failure; without that
        // this wait would run to its limit.
        RunUntil(() => creator.compareResult is not null);

        Assert.Contains(reason, creator.compareResult!.failure, StringComparison.Ordinal);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// Fixing the zone to UTC keeps the local time equal to the given instant, so the expected
        /// file name does not depend on the machine's time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
