using System.Buffers.Binary;
using System.Text;
using Parley.Platform;
using Parley.Platform.Audio;

namespace Parley.Speech.AudioRecorder;

/// <summary>Trimming and the 16-bit PCM WAV writer.</summary>
public sealed partial class Recorder
{
    private const string TrimmedClipName = "TempClip";
    private const int WriteChunkValues = 4096;

    /// <summary>
    /// Trims the clip and writes it as a WAV file. The file is written under a temporary name in the
    /// same directory and renamed into place only when complete, so a failed save never leaves a
    /// half-written recording behind.
    /// </summary>
    public bool Save(string filePath, AudioClip audio)
    {
        string? temp = null;
        try
        {
            var trimmed = TrimSilence(audio, 0) ?? throw new InvalidDataException("the recording holds no sound");
            var full = Path.GetFullPath(filePath);
            temp = AtomicFile.TempPathFor(full);
            using (var stream = CreateEmpty(temp))
            {
                ConvertAndWrite(stream, trimmed);
                WriteHeader(stream, trimmed);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            if (temp is not null)
                TryDelete(temp);
            Raise_onError("Error in saving file : " + e.Message);
            return false;
        }
        Raise_onSaved(filePath);
        return true;
    }

    /// <summary>A copy of the clip without leading and trailing samples of magnitude at most <paramref name="min"/>; null when none is louder.</summary>
    public static AudioClip? TrimSilence(AudioClip audio, float min) =>
        TrimSilence(new List<float>(audio.ToArray()), min, audio.channels, audio.frequency);

    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz) =>
        TrimSilence(samples, min, channels, hz, false);

    /// <summary>
    /// Trims <paramref name="samples"/> in place (emptied when no sample is louder than <paramref name="min"/>)
    /// and returns them as a new clip, or null when nothing is left. Cuts fall on whole sample frames so
    /// that the channels stay interleaved. Clips are always held in memory here, so
    /// <paramref name="stream"/> changes nothing.
    /// </summary>
    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        _ = stream;
        var first = samples.FindIndex(v => Math.Abs(v) > min);
        if (first < 0)
        {
            samples.Clear();
            return null;
        }
        var last = samples.FindLastIndex(v => Math.Abs(v) > min);
        var start = first - first % channels;
        var end = Math.Min(samples.Count, last - last % channels + channels);
        samples.RemoveRange(end, samples.Count - end);
        samples.RemoveRange(0, start);
        // A trailing partial frame cannot be played as one; keep whole frames only.
        samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
        var trimmed = AudioClip.Create(TrimmedClipName, samples.Count / channels, channels, hz);
        trimmed.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), 0);
        return trimmed;
    }

    /// <summary>Creates (or replaces) the file and reserves the header.</summary>
    public static FileStream CreateEmpty(string filepath)
    {
        var stream = new FileStream(filepath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        try
        {
            stream.Write(new byte[HEADER_SIZE]);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    /// <summary>Appends every interleaved value as a 16-bit integer, clamped to [-1, 1] so loud input cannot wrap.</summary>
    public static void ConvertAndWrite(Stream stream, AudioClip audio)
    {
        var values = audio.ToArray();
        var bytes = new byte[WriteChunkValues * 2];
        for (var offset = 0; offset < values.Length; offset += WriteChunkValues)
        {
            var count = Math.Min(WriteChunkValues, values.Length - offset);
            for (var i = 0; i < count; i++)
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm16(values[offset + i]));
            stream.Write(bytes, 0, count * 2);
        }
    }

    /// <summary>v × 32767 truncated toward zero, after clamping; NaN is silence.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v))
            return 0;
        return (short)(Math.Clamp(v, -1f, 1f) * 32767f);
    }

    /// <summary>Writes the 44-byte header at the start of the stream.</summary>
    public static void WriteHeader(Stream stream, AudioClip audio)
    {
        Span<byte> h = stackalloc byte[HEADER_SIZE];
        var channels = audio.channels;
        var rate = audio.frequency;
        Encoding.ASCII.GetBytes("RIFF", h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(stream.Length - 8));
        Encoding.ASCII.GetBytes("WAVE", h[8..]);
        Encoding.ASCII.GetBytes("fmt ", h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data", h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], channels * 2 * audio.samples);
        stream.Seek(0, SeekOrigin.Begin);
        stream.Write(h);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
