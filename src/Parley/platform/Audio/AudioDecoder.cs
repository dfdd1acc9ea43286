/*
 * Turns the bytes of a sound file into an AudioClip, choosing the decoder by the leading
 * signature, not by the name, which serves only for the clip and error messages. WAV data goes
 * through a chunk walk in DecodeWav and sample scaling in ToClip; Ogg data is decoded by NVorbis.
 * Content that neither path can read is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Parley.Platform.Audio;

/// <summary>Decodes packaged sound files: RIFF WAV (8/16/24/32-bit PCM, 32-bit float) and Ogg Vorbis.</summary>
public static class AudioDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (bytes.Length >= 12 && Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF" && Encoding.ASCII.GetString(bytes, 8, 4) == "WAVE")
            return DecodeWav(name, bytes);
        if (bytes.Length >= 4 && Encoding.ASCII.GetString(bytes, 0, 4) == "OggS")
            return DecodeOgg(name, bytes);
        throw new InvalidDataException($"{name}: not a WAV or Ogg file");
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header, whose signature is not checked again here.
    /// The first data chunk ends the walk, so the fmt chunk must come before it; other chunks are
    /// skipped.
    /// </summary>
    public static AudioClip DecodeWav(string name, byte[] bytes)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            // The claimed size is cut to the bytes left, so a truncated file still yields what it
            // holds and the cast cannot overflow. In a 100-byte file, a chunk at 36 claiming 4000
            // gets 56.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4)), (uint)(bytes.Length - pos - 8));
            var body = bytes.AsSpan(pos + 8, size);
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                if (channels < 1 || rate < 1)
                    throw new InvalidDataException($"{name}: data before a valid fmt chunk");
                return ToClip(name, body, format, bits, channels, rate);
            }
            // RIFF pads odd-sized chunks to an even length: size 5 advances by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static AudioClip ToClip(string name, ReadOnlySpan<byte> body, int format, int bits, int channels, int rate)
    {
        var bytesPer = bits / 8;
        if (bytesPer < 1 || (format != 1 && format != 3))
            throw new InvalidDataException($"{name}: unsupported WAV format {format} with {bits} bits");
        // Integer division drops an incomplete last frame: 11 bytes of 16-bit stereo give 5
        // samples, 2 frames, so 4 values.
        var count = body.Length / bytesPer / channels * channels;
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = body.Slice(i * bytesPer, bytesPer);
            // Integer samples are divided by 2^(bits-1), so the lowest value maps to -1. 8-bit WAV
            // is unsigned and is first centred on 128. The 24-bit shifts up and down by 8 extend
            // the sign: FF FF FF becomes -1, not 16777215. Floats are taken unscaled.
            values[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"{name}: unsupported WAV sample size {bits}"),
            };
        }
        return AudioClip.FromSamples(name, values, channels, rate);
    }

    private static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            // Thrown inside the try, but the filter below lets InvalidDataException pass without
            // wrapping it again.
            if (reader.Channels < 1 || reader.SampleRate < 1)
                throw new InvalidDataException($"{name}: no audio in the Ogg stream");
            // The header's length is only a claim: the list grows with what really decodes.
            var values = new List<float>((int)Math.Clamp(reader.TotalSamples * reader.Channels, 0, bytes.Length * 16L));
            var buffer = new float[4096 * reader.Channels];
            // Counts single floats, not frames; a read may fill only part of the buffer, and zero
            // ends the stream.
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                values.AddRange(buffer.AsSpan(0, read));
            return AudioClip.FromSamples(name, values.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // The decoder reports damage in many ways; to the caller it is one: not a readable file.
            throw new InvalidDataException($"{name}: damaged Ogg Vorbis data ({e.Message})", e);
        }
    }
}
