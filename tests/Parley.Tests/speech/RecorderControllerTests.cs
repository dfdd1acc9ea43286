/*
 * Takes the recorder from the first frame to a saved and replayed take, with permission, missing
 * devices and failed saves on the way. Make builds the controller, the first tick prepares the
 * microphone, and Run lets game time pass, during which the fed microphone fills the clip. Results
 * are read from the controller's log, the guiding message numbers and the list of finished takes.
 * Recorder.onFinish and Controller.instate are static, so each test has to unsubscribe and the
 * class belongs to the "Game" collection.
 */
using System.Globalization;
using Parley.Headless;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Shell;
using Parley.Speech;
using Parley.Speech.AudioRecorder;

namespace Parley.Tests.Speech;

[Collection("Game")]
public sealed class RecorderControllerTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly string _dir = SpeechTestFiles.TempDir();
    private readonly FrameLoop _loop = new();
    private readonly FedMicrophone _mic = new();
    private readonly ConfiguredPermissions _permissions = new(microphoneDenied: false);
    private readonly AudioMixer _mixer = new(44100, 1);
    private readonly List<int> _messages = [];
    private readonly List<AudioClip> _finished = [];
    private RecorderController? _controller;

    // A real game supplies the screen controller whose loading flag the recorder raises.
    private readonly HeadlessGame _host = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });

    public RecorderControllerTests()
    {
        // From here on each tick of the loop also moves the recording forward.
        _mic.Attach(_loop);
        Recorder.onFinish += _finished.Add;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and listening to the
        // takes of later tests. The removal works because two delegates for the same list's Add
        // compare equal.
        Recorder.onFinish -= _finished.Add;
        // The controller is still null if a test ends before Make.
        _controller?.OnDisable();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Does not tick, so a test can look at the unprepared recorder or change the permission before
    /// the first frame.
    /// </summary>
    private RecorderController Make()
    {
        _controller = new RecorderController(_loop, _mic, _permissions, _dir, _mixer.CreateSource("preview"));
        _controller.speakGuidingMessage = _messages.Add;
        return _controller;
    }

    private void Run(double seconds)
    {
        // The small amount taken off keeps rounding in the summed frame times from adding a frame:
        // 0.5 s is 30 ticks.
        var end = _loop.time + seconds - 1e-9;
        while (_loop.time < end)
            _loop.Tick(Frame);
    }

    /// <summary>
    /// The first sample is exactly 0, since the sine starts at phase 0; the playback test relies on
    /// that when it looks for the first loud sample.
    /// </summary>
    private static float[] Sine(int rate, double seconds, double hz = 440, float amplitude = 0.5f) =>
        Enumerable.Range(0, (int)(rate * seconds)).Select(i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

    [Fact]
    public void The_first_frame_prepares_the_microphone_at_44100()
    {
        var c = Make();
        Assert.False(c.recorder.IsReady);

        _loop.Tick(Frame);

        Assert.True(c.recorder.IsReady);
        Assert.Equal(44100, c.recorder.maxFreq);
        // The device is opened at 4400 to prepare it, although recordings use the 44100 in
        // maxFreq, and it has to be closed again afterwards.
        Assert.Equal(4400, _mic.lastFrequency);
        Assert.False(_mic.IsRecording(null));
        Assert.Equal("\nSuccess", c.log);
    }

    [Fact]
    public void Microphones_that_appear_after_the_first_frame_prepare_the_recorder_then()
    {
        _mic.devices = [];
        var c = Make();
        _loop.Tick(Frame);
        Assert.False(c.recorder.IsReady);
        Assert.Equal("\nError Microphone not found.", c.log);

        // Still none: nothing is tried again, nothing more is reported.
        c.MicrophonesChanged();
        Assert.Equal("\nError Microphone not found.", c.log);

        _mic.devices = [FedMicrophone.DefaultDeviceName];
        c.MicrophonesChanged();
        Assert.True(c.recorder.IsReady);
        // Only the end is compared, because the earlier error stays in the log; each entry starts
        // with its own line break.
        Assert.EndsWith("\nSuccess", c.log, StringComparison.Ordinal);

        // A prepared recorder is left as it is.
        c.MicrophonesChanged();
        Assert.Equal(1, c.log.Split('\n').Count(l => l == "Success"));
    }

    [Fact]
    public void Microphones_that_appear_do_not_open_the_device_without_the_permission()
    {
        _mic.devices = [];
        _permissions.MicrophoneDenied = true;
        var c = Make();
        _loop.Tick(Frame);
        _mic.devices = [FedMicrophone.DefaultDeviceName];
        c.MicrophonesChanged();
        Assert.False(c.recorder.IsReady);
        // The frequency stays 0 until the microphone is started, so this shows that the device was
        // not touched.
        Assert.Equal(0, _mic.lastFrequency);
    }

    [Fact]
    public void Denied_permission_asks_waits_and_retries_until_granted()
    {
        _permissions.MicrophoneDenied = true;
        var c = Make();
        _loop.Tick(Frame);
        Assert.False(c.recorder.IsReady);

        // With the permission denied, a press does not record. It asks once, raises the loading
        // flag and reports after a second.
        c.StartRecord(10);

        Assert.True(c.isNoInit);
        Assert.Equal(1, _permissions.Requests);
        Assert.True(Controller.instate.isLoading);
        Assert.Equal(0, _mic.startCount);
        // The two runs lie on either side of one second: at 0.9 s the wait is still on, at 1.1 s
        // the flag is down and the message is out.
        Run(0.9);
        Assert.True(Controller.instate.isLoading);
        Assert.Empty(_messages);
        Run(0.2);
        Assert.False(Controller.instate.isLoading);
        // Number 4 is the message that asks the learner to allow the microphone.
        Assert.Equal([4], _messages);
        Assert.False(c.recorder.IsReady);

        // The learner allows the microphone and presses again: this press only initialises.
        _permissions.MicrophoneDenied = false;
        c.StartRecord(10);
        Assert.False(c.isNoInit);
        Assert.True(Controller.instate.isLoading);
        Run(1.1);
        // Number 0 invites the learner to hold the button and speak, as the recorder is now ready.
        // The request count stays at 1 because this press had no need to ask.
        Assert.Equal([4, 0], _messages);
        Assert.True(c.recorder.IsReady);
        Assert.False(Controller.instate.isLoading);
        Assert.Equal(1, _permissions.Requests);

        c.StartRecord(10);
        Assert.True(c.recorder.IsRecording);
    }

    [Fact]
    public void No_microphone_reports_not_found_and_keeps_the_permission_path()
    {
        _mic.devices = [];
        var c = Make();
        _loop.Tick(Frame);

        Assert.False(c.recorder.IsReady);
        Assert.Equal("\nError Microphone not found.", c.log);

        // The permission is there but no device is, so the press takes the same path of waiting a
        // second and preparing again. That second attempt adds the second error to the log, and
        // the message is still 0.
        c.StartRecord(10);
        Assert.True(Controller.instate.isLoading);
        Run(1.1);
        Assert.Equal([0], _messages);
        Assert.False(c.recorder.IsReady);
        Assert.Equal("\nError Microphone not found.\nError Microphone not found.", c.log);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public void A_press_during_a_recording_finishes_it_and_starts_another()
    {
        var c = Make();
        _loop.Tick(Frame);
        _mic.Feed(Sine(44100, 3), 44100);
        c.StartRecord(10);
        // Kept because the next press replaces the recorder's clip, and the finished list has to
        // hold this very object.
        var first = c.recorder.Clip!;
        Run(0.5);
        Assert.Null(c.GetAudioRecord());

        c.StartRecord(10);

        Assert.Equal([first], _finished);
        Assert.True(c.recorder.IsRecording);
        Assert.NotSame(first, c.recorder.Clip);
        // No take is handed out while a recording runs, not even the one that has just finished.
        Assert.Null(c.GetAudioRecord());
        Run(0.5);
        c.StopRecord();
        Assert.Same(c.recorder.Clip, c.GetAudioRecord());
        Assert.Equal(2, _finished.Count);
    }

    [Fact]
    public void A_fed_take_is_saved_as_a_valid_16_bit_wav()
    {
        var c = Make();
        _loop.Tick(Frame);
        _mic.FeedWav(SpeechTestFiles.Fixture("take_apple_us.wav"));
        c.StartRecord(10);
        Run(2.0);
        c.StopRecord();
        var clip = c.GetAudioRecord()!;
        // The clip's name becomes the file name, with ".wav" added by the save.
        clip.name = "Guest_0_2_1_apple_202435978";
        var values = clip.ToArray();
        // Saving cuts the silence at both ends, so these two indexes give the length expected in
        // the file: from 10 to 12 would be 3 samples.
        var firstLoud = Array.FindIndex(values, v => v != 0);
        var lastLoud = Array.FindLastIndex(values, v => v != 0);
        Assert.True(firstLoud >= 0 && lastLoud - firstLoud > 10000, "the utterance reached the take");

        var name = c.SaveRecord(clip);

        Assert.Equal("Guest_0_2_1_apple_202435978.wav", name);
        var path = Path.Combine(_dir, name);
        Assert.EndsWith("\nFile save at : " + path, c.log, StringComparison.Ordinal);
        // The header is read by the sox program, which has to be installed, so the check does not
        // lean on the project's own decoder.
        Assert.Equal("16", SpeechTestFiles.Run("sox", "--i", "-b", path).Trim());
        Assert.Equal("1", SpeechTestFiles.Run("sox", "--i", "-c", path).Trim());
        Assert.Equal("44100", SpeechTestFiles.Run("sox", "--i", "-r", path).Trim());
        Assert.Equal("Signed Integer PCM", SpeechTestFiles.Run("sox", "--i", "-e", path).Trim());
        Assert.Equal((lastLoud - firstLoud + 1).ToString(CultureInfo.InvariantCulture), SpeechTestFiles.Run("sox", "--i", "-s", path).Trim());
    }

    [Fact]
    public void A_saved_take_plays_back_as_it_was_recorded()
    {
        var c = Make();
        _loop.Tick(Frame);
        var sine = Sine(44100, 0.5, 441, 0.25f);
        _mic.Feed(sine, 44100);
        c.StartRecord(10);
        // Longer than the half second of sound, so the take ends in silence that the save has to
        // cut away.
        Run(1.0);
        c.StopRecord();
        var name = c.SaveRecord("preview_take");
        Assert.Equal("preview_take.wav", name);
        var player = _mixer.CreateSource("player");

        c.recorder.PlayAudio(Path.Combine(_dir, name), player);

        Assert.True(player.isPlaying);
        // The sine begins with a zero that is trimmed on saving, so the file starts at sample 1
        // and the comparison is shifted by as much.
        var firstLoud = Array.FindIndex(sine, v => v != 0);
        var output = new float[1000];
        _mixer.Mix(output);
        // A 16-bit sample has steps of about 0.00003, which the tolerance of 0.0001 covers.
        for (var i = 0; i < output.Length; i++)
            Assert.Equal(sine[firstLoud + i], output[i], 1e-4f);
    }

    [Fact]
    public void Playing_a_missing_or_broken_file_reports_and_plays_nothing()
    {
        // No tick follows, so the microphone is not prepared and the log holds the two errors
        // alone.
        var c = Make();
        var player = _mixer.CreateSource("player");
        var missing = Path.Combine(_dir, "missing.wav");
        var broken = Path.Combine(_dir, "broken.wav");
        File.WriteAllText(broken, "this is not audio");

        c.recorder.PlayAudio(missing, player);
        c.recorder.PlayAudio(broken, player);

        Assert.False(player.isPlaying);
        Assert.Equal("\nError File not found. >> " + missing + "\nError Unable to play this audio.", c.log);
    }

    /// <summary>
    /// Parent steps, a subfolder, a backslash and an absolute path are refused on every platform
    /// alike, as is a name without any text.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/clip")]
    [InlineData("..\\escape")]
    [InlineData("/tmp/absolute")]
    [InlineData("")]
    public void A_clip_name_that_leaves_the_data_directory_is_refused(string clipName)
    {
        var c = Make();
        _loop.Tick(Frame);
        var clip = AudioClip.FromSamples(clipName, [0.5f, 0.5f], 1, 44100);

        Assert.Equal("", c.SaveRecord(clip));

        // The refusal has to come before anything is written, so not even an empty file or folder
        // may be left.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.Equal("\nSuccess\nError Error in saving file : refused file name " + clipName + ".wav", c.log);
    }

    [Fact]
    public void A_name_with_dots_inside_stays_in_the_directory_and_is_kept()
    {
        var c = Make();
        // Three dots within a name are no step to a parent directory. The save also works without
        // a tick, as it needs a clip and no prepared microphone.
        var clip = AudioClip.FromSamples("u1_0_2_1_wait..._2024", [0.5f, 0.5f], 1, 44100);

        Assert.Equal("u1_0_2_1_wait..._2024.wav", c.SaveRecord(clip));
        Assert.True(File.Exists(Path.Combine(_dir, "u1_0_2_1_wait..._2024.wav")));
    }

    [Fact]
    public void Saving_with_nothing_recorded_or_a_failed_save_returns_empty()
    {
        var c = Make();
        _loop.Tick(Frame);

        Assert.Equal("", c.SaveRecord("nothing"));
        Assert.Empty(Directory.GetFileSystemEntries(_dir));

        // A silent take trims to nothing: the save fails and names no file.
        _mic.Clear();
        c.StartRecord(10);
        Run(0.5);
        c.StopRecord();
        Assert.Equal("", c.SaveRecord("silent"));
        // Both forms of SaveRecord are tried, the one that names the current take and the one that
        // is given a clip.
        Assert.Equal("", c.SaveRecord(c.GetAudioRecord()!));
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.EndsWith("\nError Error in saving file : the recording holds no sound", c.log, StringComparison.Ordinal);
    }

    [Fact]
    public void Auto_play_and_preview_play_the_finished_take()
    {
        var c = Make();
        _loop.Tick(Frame);
        // Before the first take Preview has nothing to play and must do nothing.
        c.Preview();
        Assert.False(c.audioSource!.isPlaying);
        c.autoPlay = true;
        _mic.Feed(Sine(44100, 1), 44100);
        c.StartRecord(10);
        Run(0.3);

        // With autoPlay set, the end of the recording starts the playback by itself.
        c.StopRecord();

        Assert.True(c.audioSource.isPlaying);
        Assert.Same(c.GetAudioRecord(), c.audioSource.clip);
        // Stopped first, so that the playing checked below can only come from Preview.
        c.audioSource.Stop();
        c.Preview();
        Assert.True(c.audioSource.isPlaying);
    }

    [Fact]
    public void A_disabled_controller_no_longer_hears_the_recorder()
    {
        var c = Make();
        c.OnDisable();
        // In an enabled controller this tick would log "Success"; the empty log shows that it no
        // longer listens. After OnEnable, one more Init is heard again.
        _loop.Tick(Frame);

        Assert.Equal("", c.log);
        c.OnEnable();
        c.recorder.Init();
        Assert.Equal("\nSuccess", c.log);
    }

    [Theory]
    [InlineData("/data/a b.wav", true, "file:////data/a%20b.wav")]
    [InlineData("/data/a b.wav", false, "file:///data/a b.wav")]
    [InlineData("/data/plain.wav", true, "file:////data/plain.wav")]
    public void File_addresses_escape_spaces_on_ios_only(string path, bool ios, string expected) =>
        Assert.Equal(expected, Recorder.FileAddress(path, ios));

    /// <summary>
    /// The list has six entries, 0 to 5. An index outside it gives null instead of an exception, so
    /// a caller can pass any number.
    /// </summary>
    [Theory]
    [InlineData(0, "Please hold record button and speak target words")]
    [InlineData(3, "Please try again")]
    [InlineData(4, "Please allow the microphone, then hold record button and speak target words")]
    [InlineData(5, "We didn't hear you — hold the button and say the sentence.")]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    public void Guiding_messages_have_a_fifth_and_a_sixth_entry_and_nothing_outside(int index, string? expected) =>
        Assert.Equal(expected, SpeakGuiding.Message(SpeakGuiding.DefaultMessages, index));
}
