using Parley.Platform;

namespace Parley.Speech;

/// <summary>What listening to a take found: whether it holds speech, and which target words were heard.</summary>
public readonly record struct TakeHearing(VoiceCheckResult voice, WordsHeard? words, string? wordCheckProblem);

/// <summary>The voice check, then the words, on a take brought to what the recogniser wants (16 kHz mono).</summary>
public static class TakeListener
{
    /// <summary>
    /// Listens to interleaved samples; the words are only listened for in a voiced take with a target.
    /// Cancelling throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public static TakeHearing Listen(float[] samples, int channels, int frames, int rate, WordCheck? wordCheck, TargetWords? target, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var values = Math.Min(samples.Length, frames * channels);
        var pcm = rate > 0 && values > 0
            ? Resampler.ToPcm16(Resampler.Mono(samples.AsSpan(0, values), channels), rate, SphinxDecoder.SampleRate)
            : [];
        var voice = VoiceCheck.Run(pcm);
        if (!voice.voiced || wordCheck is null || target is not { Count: > 0 })
            return new TakeHearing(voice, null, null);
        WordsHeard? words = null;
        try
        {
            words = wordCheck.Hear(AroundVoice(pcm, voice), target, cancel).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("word check failed: " + e.Message);
        }
        return new TakeHearing(voice, words, words is null ? wordCheck.problem ?? "the word check failed" : null);
    }

    /// <summary>Room kept before the first and after the last voiced frame: unvoiced sounds at the edges of words.</summary>
    public const double MarginSeconds = 0.3;

    /// <summary>
    /// The part of a 16 kHz take around its voice, with a faint fixed noise added: the recogniser takes its
    /// cepstral mean over the whole take, and long stretches of digital silence would pull it off.
    /// </summary>
    public static short[] AroundVoice(short[] pcm, VoiceCheckResult voice)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        var margin = (int)(MarginSeconds * VoiceCheck.Rate);
        var start = Math.Clamp(voice.firstSample - margin, 0, pcm.Length);
        var end = Math.Clamp(voice.endSample + margin, start, pcm.Length);
        if (voice.endSample <= voice.firstSample)
            (start, end) = (0, pcm.Length);
        var result = new short[end - start];
        var seed = 12345u;
        for (var i = 0; i < result.Length; i++)
        {
            seed = (seed * 1664525u) + 1013904223u;
            var noise = (int)(seed >> 29) - 4; // −4 … 3, about −80 dBFS
            result[i] = (short)Math.Clamp(pcm[start + i] + noise, short.MinValue, short.MaxValue);
        }
        return result;
    }
}
