using Parley.Platform.Audio;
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

    public static int PlaySound(DesktopOptions options)
    {
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(Path.GetFileName(options.soundCheck!), File.ReadAllBytes(options.soundCheck!));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The sound could not be read: {e.Message}");
            return 1;
        }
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
}
