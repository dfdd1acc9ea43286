using Parley.Platform.Audio;
using Parley.Speech;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>Checks of the sound devices without the game: record the microphone into a WAV file, or play a sound file.</summary>
internal static class DeviceCheck
{
    public static int RecordMicrophone(DesktopOptions options)
    {
        try
        {
            using var audio = SdlAudio.Open(new AudioMixer(SdlAudio.Rate, SdlAudio.Channels));
            using var mic = new SdlMicrophone(() => !audio.silent);
            Console.Out.WriteLine($"microphones: {string.Join(", ", mic.devices)}");
            var frames = (int)Math.Round(options.micSeconds * options.micRate);
            var clip = mic.Start(null, false, Math.Max(1, (int)Math.Ceiling(options.micSeconds)), options.micRate);
            if (clip is null)
            {
                Console.Error.WriteLine("No microphone could be opened.");
                return 1;
            }
            var clock = new StopwatchClock();
            // Recording runs at the device's pace; the limit guards against a device that stalls.
            while (mic.IsRecording(null) && mic.GetPosition(null) < frames && clock.Seconds < options.micSeconds + 10)
                SDL_Delay(5);
            var got = Math.Min(frames, mic.GetPosition(null));
            mic.End(null);
            var samples = new float[got];
            clip.GetData(samples, 0);
            WavFile.WriteFloat(options.micCheck!, samples, 1, options.micRate);
            Console.Out.WriteLine($"recorded {got} frames at {options.micRate} Hz into {options.micCheck}");
            return got == frames ? 0 : 1;
        }
        finally
        {
            SDL_Quit();
        }
    }

    /// <summary>A WAV or OGG file decoded, or null with the reason written out.</summary>
    private static AudioClip? Read(string path, string what)
    {
        try
        {
            return AudioDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The {what} could not be read: {e.Message}");
            return null;
        }
    }

    public static int PlaySound(DesktopOptions options)
    {
        if (Read(options.soundCheck!, "sound") is not { } clip)
            return 1;
        try
        {
            using var audio = SdlAudio.Open(new AudioMixer(SdlAudio.Rate, SdlAudio.Channels));
            var source = audio.mixer.CreateSource("check");
            source.clip = clip;
            source.Play();
            var clock = new StopwatchClock();
            while (source.isPlaying && clock.Seconds < clip.length + 10)
                SDL_Delay(5);
            // Let the device play out what is queued before the stream closes.
            SDL_Delay(250);
            Console.Out.WriteLine($"played {clip.samples} frames at {clip.frequency} Hz through '{audio.driver}'");
            return 0;
        }
        finally
        {
            SDL_Quit();
        }
    }

    /// <summary>
    /// The voice check and the words heard, on a recording instead of the microphone: what a
    /// speaking question would make of it. 0 when the words were listened for, 1 otherwise.
    /// </summary>
    public static int HearWords(DesktopOptions options)
    {
        if (Read(options.wordCheck!, "recording") is not { } clip)
            return 1;
        var target = TargetWords.Of(options.wordCheckText!);
        var hearing = TakeListener.Listen(clip.ToArray(), clip.channels, clip.samples, clip.frequency, WordCheck.Shared, target);
        if (!hearing.voice.voiced)
        {
            Console.Out.WriteLine($"no voice heard ({hearing.voice.reason})");
            return 1;
        }
        if (hearing.wordCheckProblem is { } problem)
        {
            Console.Out.WriteLine($"{AudioAnalyzerController.WordCheckUnavailable}: {problem}");
            return 1;
        }
        if (hearing.words is not { } words)
        {
            Console.Out.WriteLine("the words were not listened for");
            return 1;
        }
        Console.Out.WriteLine(words.heardCount > 0 ? $"{words.summary}: {string.Join(" ", words.heardWords)}" : words.summary);
        return 0;
    }
}
