/*
 * Makes the synthetic recording that the benchmarks analyse, either as samples in memory from Make
 * or as a WAV file from WriteWav for a pipeline outside this process.
 */
using System.Buffers.Binary;

namespace Parley.Bench;

/// <summary>A made-up spoken-like take: syllable-shaped tone bursts over low noise, mono 44 100 Hz.</summary>
internal static class BenchTake
{
    public const int Rate = 44100;

    public static float[] Make(int seconds)
    {
        // The fixed seed gives the same noise on each run, so timings refer to the same input.
        var random = new Random(7);
        var values = new float[seconds * Rate];
        for (var i = 0; i < values.Length; i++)
        {
            var t = (double)i / Rate;
            var envelope = Math.Max(0, Math.Sin(Math.PI * t * 3)); // three bursts a second
            // The tones peak below 0.3 * 1.5 = 0.45 and the noise adds at most 0.005, so the clamp
            // in WriteWav does not alter this take.
            var voice = 0.3 * envelope * (Math.Sin(2 * Math.PI * 180 * t) + 0.5 * Math.Sin(2 * Math.PI * 720 * t));
            values[i] = (float)(voice + (random.NextDouble() - 0.5) * 0.01);
        }
        return values;
    }

    /// <summary>Writes the take as 16-bit PCM, read back by both pipelines identically.</summary>
    public static void WriteWav(string path, float[] values)
    {
        // A 44-byte header, then two bytes per sample: 10 seconds give 441,000 samples and 882,044
        // bytes.
        var bytes = new byte[44 + values.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first eight bytes, so that take stores 882,036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), values.Length * 2);
        // Clamping first keeps a sample beyond full scale from wrapping round in the cast to
        // short.
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)(Math.Clamp(values[i], -1f, 1f) * 32767));
        File.WriteAllBytes(path, bytes);
    }
}
