/*
 * Runs the desktop program as a separate process and judges it by its exit code, output, JSON
 * report and the files it writes. Environment variables choose SDL's audio driver: disk turns raw
 * float files into microphone and speaker, while dummy offers no microphone. The recording tests
 * write a known tone, let the program record it and decode the resulting WAV; the speaker test
 * goes the other way. Temporary folders are deleted in finally blocks, so a failed assertion
 * leaves none behind.
 */
using Parley.Platform.Audio;

namespace Parley.Desktop.Tests;

/// <summary>Sound through SDL's disk driver, which reads the microphone from a file and writes the speaker to one.</summary>
[Collection("Desktop")]
public sealed class AudioTests
{
    /// <summary>
    /// Rate in Hz at which the raw microphone file is read unless a higher one is requested. The
    /// file has no header, so a tone generated for another rate would change pitch without any
    /// error.
    /// </summary>
    private const int DeviceRate = 44100;

    /// <summary>A tone whose loudness steps every 0.1 s, so a shifted or dropped block shows.</summary>
    private static float[] Fed(int frames, int rate, float hz = 440) =>
        Enumerable.Range(0, frames)
            .Select(i => (float)(Math.Sin(2 * Math.PI * hz * i / rate) * (i / (rate / 10) % 2 == 0 ? 0.5 : 0.2)))
            .ToArray();

    /// <summary>
    /// Writes the samples as bare 32-bit floats in the machine's byte order, with no header, and
    /// returns the file's path.
    /// </summary>
    private static string WriteRaw(string dir, float[] samples)
    {
        var path = Path.Combine(dir, "microphone.f32");
        var bytes = new byte[samples.Length * 4];
        // BlockCopy counts in bytes, not elements, hence four bytes per sample.
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_machine_without_sound_card_or_microphone_gets_one_plain_line_each_and_no_alsa_noise()
    {
        // The driver SDL picks by itself (ALSA here, with no card behind it), as a player's start does.
        using var run = DesktopRun.Start(["--screenshot", "shot.png", "--after", "1.5"], new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "" });
        Assert.True(run.WaitForExit() == 0, run.Output);
        var lines = run.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.Contains("fail:", StringComparison.Ordinal) || l.Contains("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("warn:", StringComparison.Ordinal) && l.Contains("audio", StringComparison.Ordinal));
        // The audio line must appear exactly once, while the microphone line may be missing but
        // must not repeat.
        Assert.True(lines.Count(l => l.Contains(" audio: ", StringComparison.Ordinal)) == 1, run.Output);
        Assert.True(lines.Count(l => l.Contains(" microphone: ", StringComparison.Ordinal)) <= 1, run.Output);
    }

    [Fact]
    public void The_microphone_records_the_fed_file_sample_for_sample()
    {
        // Three seconds are fed for a recording of 1.5 s, so the file cannot run out while it is
        // compared.
        var fed = Fed(DeviceRate * 3, DeviceRate);
        var dir = Directory.CreateTempSubdirectory("parley-mic-").FullName;
        try
        {
            var raw = WriteRaw(dir, fed);
            var take = Path.Combine(dir, "take.wav");
            using var run = DesktopRun.Start(["--mic-check", take, "--seconds", "1.5", "--rate", "44100"],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_INPUT_FILE"] = raw });
            Assert.True(run.WaitForExit() == 0, run.Output);
            Assert.Contains("microphones: ", run.Output, StringComparison.Ordinal);

            var clip = AudioDecoder.Decode("take", File.ReadAllBytes(take));
            // One channel, and 1.5 s × 44100 Hz = 66150 samples.
            Assert.Equal((1, DeviceRate, 66150), (clip.channels, clip.frequency, clip.samples));
            // The requested rate equals the device's, so nothing needs resampling and the floats
            // can be compared for exact equality.
            var got = clip.ToArray();
            // The recording starts with the file's first sample and keeps every one after it.
            for (var i = 0; i < got.Length; i++)
                Assert.True(got[i] == fed[i], $"sample {i}: recorded {got[i]}, fed {fed[i]}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(16000)]
    [InlineData(22050)]
    [InlineData(48000)]
    public void The_microphone_records_at_the_requested_rate(int rate)
    {
        // The device runs at the request or 44100 Hz, whichever is higher, and reads the file at that rate.
        var deviceRate = Math.Max(rate, DeviceRate);
        // A steady tone, unlike Fed, whose loudness steps would upset the measurement below.
        // Requests for 16000 and 22050 Hz are fed at 44100 Hz and must be resampled; 48000 Hz is
        // fed at its own rate.
        var fed = Enumerable.Range(0, deviceRate * 3).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / deviceRate))).ToArray();
        var dir = Directory.CreateTempSubdirectory("parley-mic-").FullName;
        try
        {
            var raw = WriteRaw(dir, fed);
            var take = Path.Combine(dir, "take.wav");
            using var run = DesktopRun.Start(["--mic-check", take, "--seconds", "1", "--rate", rate.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_INPUT_FILE"] = raw });
            Assert.True(run.WaitForExit() == 0, run.Output);
            var clip = AudioDecoder.Decode("take", File.ReadAllBytes(take));
            Assert.Equal((1, rate, rate), (clip.channels, clip.frequency, clip.samples));
            // Leaves out the first 0.1 s, so that the start of the recording does not affect the
            // measurement.
            var got = clip.ToArray().Skip(rate / 10).ToArray();
            // Still the fed 440 Hz tone at amplitude 0.5: its loudness and its rising zero crossings.
            var rms = Math.Sqrt(got.Average(v => (double)v * v));
            // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; with 5 % either way,
            // 0.336 to 0.371 passes.
            Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.95, 0.5 / Math.Sqrt(2) * 1.05);
            // Each period crosses zero upwards once, so crossings divided by seconds give the
            // frequency. The remaining 0.9 s of a 440 Hz tone holds about 396 of them, and 396 /
            // 0.9 = 440. One crossing more or less at the edges shifts this by about 1.1 Hz, well
            // within the range.
            var crossings = Enumerable.Range(1, got.Length - 1).Count(i => got[i - 1] < 0 && got[i] >= 0);
            var hz = crossings / ((double)got.Length / rate);
            Assert.InRange(hz, 435, 445);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_recording_device_the_microphone_reports_none()
    {
        using var run = DesktopRun.Start(["--mic-check", "take.wav", "--seconds", "0.5"], new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "dummy" });
        Assert.Equal(1, run.WaitForExit());
        // The line break straight after the label means an empty list. One is appended to the
        // output in case this is its last line.
        Assert.Contains("microphones: \n", run.Output + "\n", StringComparison.Ordinal);
        Assert.Contains("No microphone could be opened.", run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(run.File("take.wav")));
    }

    [Fact]
    public void A_sound_file_reaches_the_speaker_unchanged()
    {
        const int rate = 48000;
        var frames = rate / 2;
        var interleaved = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Left and right differ in pitch and loudness, so swapped or mixed channels cannot
            // pass.
            interleaved[2 * i] = (float)(0.4 * Math.Sin(2 * Math.PI * 330 * i / rate));
            interleaved[(2 * i) + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 550 * i / rate));
        }
        var dir = Directory.CreateTempSubdirectory("parley-speaker-").FullName;
        try
        {
            var wav = Path.Combine(dir, "tone.wav");
            WavFile.WriteFloat(wav, interleaved, 2, rate);
            var output = Path.Combine(dir, "speaker.f32");
            using var run = DesktopRun.Start(["--sound-check", wav],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = output });
            Assert.True(run.WaitForExit() == 0, run.Output);

            var bytes = File.ReadAllBytes(output);
            var played = new float[bytes.Length / 4];
            // The output is raw floats as well; the length is taken from whole samples, so stray
            // bytes at the end are ignored.
            Buffer.BlockCopy(bytes, 0, played, 0, played.Length * 4);
            // The device starts with some silence; after it comes the sound, every sample as it was.
            var start = Array.FindIndex(played, v => v != 0);
            Assert.True(start >= 0, "nothing was played");
            // Moves back to the left channel of the frame, as the samples alternate left and
            // right. With 100 frames of leading silence the first non-zero value is at index 202,
            // which is already even, and the next step gives 200, where the tone begins.
            start -= start % 2;
            start -= 2; // the tone's first frame is 0 on both channels
            // Only a shortfall is an error; whatever the device writes after the sound is not
            // compared.
            Assert.True(played.Length - start >= interleaved.Length, "the sound was cut short");
            for (var i = 0; i < interleaved.Length; i++)
                Assert.True(played[start + i] == interleaved[i], $"value {i}: played {played[start + i]}, file {interleaved[i]}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("disk", true)]
    [InlineData("dummy", false)]
    public void The_game_prepares_the_recorder_once_its_sound_device_shows_a_microphone(string driver, bool ready)
    {
        var dir = Directory.CreateTempSubdirectory("parley-mic-").FullName;
        try
        {
            // The input file is supplied in both cases, so the driver is all that differs between
            // them.
            var raw = WriteRaw(dir, Fed(DeviceRate, DeviceRate));
            using var run = DesktopRun.Start(["--screenshot", "shot.png", "--after", "0.5", "--report", "report.json"],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = driver, ["SDL_AUDIO_DISK_INPUT_FILE"] = raw });
            Assert.True(run.WaitForExit() == 0, run.Output);
            var report = run.ReadReport();
            Assert.Equal(driver, report.GetProperty("audioDriver").GetString());
            // The recorder must be ready with the disk driver and not ready with the dummy one,
            // though the game exits with 0 either way.
            Assert.Equal(ready, report.GetProperty("recorderReady").GetBoolean());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_driver_that_fails_leaves_the_game_running_silent_without_microphones()
    {
        using var run = DesktopRun.Start(["--demo", "--screenshot", "shot.png", "--after", "0.2", "--report", "report.json"],
            new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "no-such-driver" });
        Assert.True(run.WaitForExit() == 0, run.Output);
        var report = run.ReadReport();
        // The unknown driver name must end in the dummy driver, with an empty microphone list and
        // the screenshot still written.
        Assert.Equal("dummy", report.GetProperty("audioDriver").GetString());
        Assert.Equal(0, report.GetProperty("microphones").GetArrayLength());
        Assert.True(File.Exists(run.File("shot.png")));
    }
}
