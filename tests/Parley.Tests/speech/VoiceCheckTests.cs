/*
 * Runs VoiceCheck over generated sounds and recorded WAV files and expects the voiced flag for
 * speech only. Everything passes through Check, where Resampler turns mono samples into 16-bit PCM
 * at VoiceCheck.Rate; CheckFile decodes a file and mixes it down to mono first. Positions in the
 * result therefore count samples at VoiceCheck.Rate, not at the rate of the source.
 */
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Tests.Speech;

/// <summary>The voice check: speech passes; silence, noise, hum, tones and taps do not.</summary>
public sealed class VoiceCheckTests
{
    private const int Rate = 44100;

    /// <summary>Three seconds of a made-up sound at 44.1 kHz, from a fixed seed.</summary>
    private static float[] Made(string kind)
    {
        var random = new Random(7);
        var n = 3 * Rate;
        var x = new float[n];
        // These carry the low-pass state from one sample to the next, so they have to live outside
        // the loop; the switch arms below both update and return them.
        float pink = 0, brown = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // Drawn for every sample whatever the kind, so all the noises are shaped from the same
            // random sequence.
            var white = (float)((random.NextDouble() * 2) - 1);
            // The 60 Hz hum is a square wave, the buzz a sawtooth between -0.1 and 0.1. The tap
            // lasts 180 samples, about 4 ms, and fades out from one second in; the taps last 150
            // samples and come every 11025, twelve in all. Without the clamp the brown noise could
            // drift as far as 0.02 / 0.002 = 10 times full scale.
            x[i] = kind switch
            {
                "silence" => 0,
                "room tone" => 0.0005f * white,
                "white noise" => 0.3f * white,
                "pink noise" => pink = (0.97f * pink) + (0.1f * white),
                "brown noise" => brown = Math.Clamp((0.998f * brown) + (0.02f * white), -1, 1),
                "hum 50 Hz" => (float)((0.3 * Math.Sin(2 * Math.PI * 50 * t)) + (0.1 * Math.Sin(2 * Math.PI * 100 * t)) + (0.05 * Math.Sin(2 * Math.PI * 150 * t))),
                "hum 60 Hz" => (float)(0.2 * Math.Sign(Math.Sin(2 * Math.PI * 60 * t))),
                "tone 440 Hz" => (float)(0.3 * Math.Sin(2 * Math.PI * 440 * t)),
                "tone 200 Hz" => (float)(0.3 * Math.Sin(2 * Math.PI * 200 * t)),
                "buzz 150 Hz" => (float)(0.2 * (((t * 150) % 1) - 0.5)),
                "tone burst" => t is > 1 and < 1.8 ? (float)(0.3 * Math.Sin(2 * Math.PI * 300 * t)) : 0,
                "a tap" => i is >= Rate and < Rate + 180 ? 0.9f * white * (1 - ((i - Rate) / 180f)) : 0,
                "taps" => i % (Rate / 4) < 150 ? 0.8f * white : 0,
                _ => throw new ArgumentException(kind),
            };
        }
        return x;
    }

    private static VoiceCheckResult Check(float[] samples, int rate) =>
        VoiceCheck.Run(Resampler.ToPcm16(samples, rate, VoiceCheck.Rate));

    private static VoiceCheckResult CheckFile(string path)
    {
        var clip = AudioDecoder.DecodeWav("take", File.ReadAllBytes(path));
        return Check(Resampler.Mono(clip.ToArray(), clip.channels), clip.frequency);
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("room tone")]
    [InlineData("white noise")]
    [InlineData("pink noise")]
    [InlineData("brown noise")]
    [InlineData("hum 50 Hz")]
    [InlineData("hum 60 Hz")]
    [InlineData("tone 440 Hz")]
    [InlineData("tone 200 Hz")]
    [InlineData("buzz 150 Hz")]
    [InlineData("tone burst")]
    [InlineData("a tap")]
    [InlineData("taps")]
    public void Sounds_that_are_not_speech_are_not_voiced(string kind)
    {
        var result = Check(Made(kind), Rate);
        Assert.False(result.voiced, $"{kind}: {result}");
    }

    [Theory]
    [InlineData("speech/word_phrase.wav")]
    [InlineData("speech/take_apple_us.wav")]
    [InlineData("speech/teach_apple_190.wav")]
    [InlineData("speech/take_banana.wav")]
    [InlineData("quiz/take_travel_section.wav")]
    public void Recorded_speech_is_voiced(string fixture)
    {
        // The list reaches into the quiz folder too, so the path is built from the root and not
        // with Fixture, which is bound to the speech folder.
        var result = CheckFile(Path.Combine(SpeechTestFiles.RepoRoot, "tests", "fixtures", fixture));
        Assert.True(result.voiced, $"{fixture}: {result}");
        // A voiced result must also mark out a stretch that is not empty.
        Assert.True(result.endSample > result.firstSample);
    }

    [Theory]
    [InlineData("take_silence.wav")]
    [InlineData("take_short.wav")]
    [InlineData("sine_burst.wav")]
    [InlineData("click_train.wav")]
    [InlineData("stereo_tones.wav")]
    public void Committed_fixtures_without_speech_are_not_voiced(string fixture)
    {
        Assert.False(CheckFile(SpeechTestFiles.Fixture(fixture)).voiced, fixture);
    }

    [Fact]
    public void Speech_stays_voiced_under_a_noise_floor_and_is_found_where_it_is()
    {
        var clip = AudioDecoder.DecodeWav("take", File.ReadAllBytes(SpeechTestFiles.Fixture("word_phrase.wav")));
        var speech = Resampler.Mono(clip.ToArray(), clip.channels);
        var lead = clip.frequency; // one second of noise before the voice
        var noise = Made("white noise");
        var take = new float[lead + speech.Length];
        // Dividing by 0.3 brings the noise back to full scale. Uniform noise with a peak of 0.0055
        // has an RMS of 0.0055 / √3 = 0.0032, which is the level named here. The modulo repeats
        // the three seconds of noise under a longer take.
        for (var i = 0; i < take.Length; i++)
            take[i] = (noise[i % noise.Length] / 0.3f * 0.0055f) + (i >= lead ? speech[i - lead] : 0); // about −50 dBFS

        var result = Check(take, clip.frequency);

        Assert.True(result.voiced, result.ToString());
        // The recording starts one second in. The range lets the find come 0.05 s early or 0.5 s
        // late, so a check that took the noise in the lead for voice would fail.
        Assert.InRange(result.firstSample, VoiceCheck.Rate * 0.95, VoiceCheck.Rate * 1.5);
    }
}
