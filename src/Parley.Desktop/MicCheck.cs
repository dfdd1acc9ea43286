using Parley.Platform;
using Parley.Platform.Audio;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>Records from the microphone into a WAV file: a check of the recording device, without the game.</summary>
internal static class MicCheck
{
    public static int Run(DesktopOptions options)
    {
        var mixer = new AudioMixer(SdlAudio.Rate, SdlAudio.Channels);
        try
        {
            using var audio = SdlAudio.Open(mixer);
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
            // Real time: recording runs at the device's pace; the limit guards a device that stalls.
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
}
