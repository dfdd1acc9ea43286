using System.Buffers.Binary;

namespace Parley.Platform;

/// <summary>
/// An image the renderer can draw: either an encoded file (PNG, JPEG, WebP) or raw BGRA pixels
/// that change over time (video frames). The renderer decodes and caches it; <see cref="version"/>
/// tells it when pixels changed.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, byte[]? encoded, byte[]? pixels)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.encoded = encoded;
        this.pixels = pixels;
    }

    public string name { get; }

    public int width { get; private set; }

    public int height { get; private set; }

    public byte[]? encoded { get; }

    /// <summary>Premultiplied BGRA, width × height × 4 bytes, when the sprite is made of pixels.</summary>
    public byte[]? pixels { get; private set; }

    public int version { get; private set; }

    /// <summary>Renderer-owned decoded form.</summary>
    public object? RendererCache { get; set; }

    public static Sprite FromEncoded(string name, byte[] bytes)
    {
        var (w, h) = ReadSize(bytes);
        return new Sprite(name, w, h, bytes, null);
    }

    /// <param name="opaque">the fourth byte is padding, not alpha (decoded video): drawn as fully opaque</param>
    public static Sprite FromPixels(string name, int width, int height, byte[] bgra, bool opaque = false)
    {
        if (bgra.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(bgra));
        return new Sprite(name, width, height, null, bgra) { opaque = opaque };
    }

    /// <summary>Pixels without alpha: the fourth byte of each is ignored.</summary>
    public bool opaque { get; private init; }

    /// <summary>Replaces the pixels (a new video frame); the size may change.</summary>
    public void SetPixels(int newWidth, int newHeight, byte[] bgra)
    {
        if (encoded is not null)
            throw new InvalidOperationException("an encoded sprite cannot take pixels");
        width = newWidth;
        height = newHeight;
        pixels = bgra;
        version++;
    }

    /// <summary>Width and height from a PNG or JPEG header, (0, 0) when unknown.</summary>
    internal static (int, int) ReadSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return (BinaryPrimitives.ReadInt32BigEndian(b[16..]), BinaryPrimitives.ReadInt32BigEndian(b[20..]));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF)
                {
                    i++;
                    continue;
                }
                var marker = b[i + 1];
                var len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                i += 2 + len;
            }
        }
        return (0, 0);
    }
}
