/*
 * Builds the whole WAV in one array, a 44-byte header and then the samples, and writes it in one
 * call, replacing an existing file.
 */
using System.Buffers.Binary;

namespace Parley.Desktop;

/// <summary>Writes 32-bit float WAV files, so recorded samples are kept exactly.</summary>
internal static class WavFile
{
    public static void WriteFloat(string path, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var dataBytes = interleaved.Length * 4;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: the header's remaining 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 48000 Hz stereo gives 384000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Values are not clamped, so samples beyond ±1 survive; sample 2 lands at byte 52.
        for (var i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s[(44 + (i * 4))..], interleaved[i]);
        // Resolving the full path first gives a bare file name its folder, where GetDirectoryName
        // alone would return an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }
}
