using System.Buffers.Binary;

namespace Parley.Video;

/// <summary>
/// The picture size an MP4 file asks to be shown at, read from its index (the first track header
/// with a width). The decoder's own figure is its aligned working size (640×368 for a 640×360
/// video), so the size of the frames we ask for comes from here.
/// </summary>
public static class Mp4PictureSize
{
    /// <summary>(width, height) in pixels, or null when the stream holds no such header.</summary>
    public static (int width, int height)? Read(Stream stream)
    {
        var start = stream.Position;
        try
        {
            return Find(stream, 0, stream.Length, 0);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        finally
        {
            stream.Position = start;
        }
    }

    private static (int, int)? Find(Stream s, long from, long to, int depth)
    {
        Span<byte> head = stackalloc byte[16];
        var at = from;
        while (at + 8 <= to && depth < 8)
        {
            s.Position = at;
            ReadExactly(s, head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = System.Text.Encoding.ASCII.GetString(head[4..8]);
            var body = at + 8;
            if (size == 1)
            {
                ReadExactly(s, head[8..16]);
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                body = at + 16;
            }
            else if (size == 0)
            {
                size = to - at;
            }
            if (size < body - at || at + size > to)
                return null;
            switch (type)
            {
                case "moov" or "trak":
                    if (Find(s, body, at + size, depth + 1) is { } found)
                        return found;
                    break;
                case "tkhd":
                    if (TrackSize(s, body, at + size) is { } size2)
                        return size2;
                    break;
            }
            at += size;
        }
        return null;
    }

    private static (int, int)? TrackSize(Stream s, long body, long end)
    {
        s.Position = body;
        var version = s.ReadByte();
        // Version, flags, times, ids, duration, reserved words, layer, group, volume and matrix come first.
        var offset = version == 1 ? 88 : 76;
        if (body + offset + 8 > end)
            return null;
        s.Position = body + offset;
        Span<byte> wh = stackalloc byte[8];
        ReadExactly(s, wh);
        var w = (int)(BinaryPrimitives.ReadUInt32BigEndian(wh) >> 16);
        var h = (int)(BinaryPrimitives.ReadUInt32BigEndian(wh[4..]) >> 16);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private static void ReadExactly(Stream s, Span<byte> buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = s.Read(buffer[done..]);
            if (n == 0)
                throw new EndOfStreamException();
            done += n;
        }
    }
}
