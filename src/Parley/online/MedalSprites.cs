using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Online;

/// <summary>The leaderboard's medals for ranks 1 to 3: a disc with a rim on a two-band ribbon, drawn here once.</summary>
public static class MedalSprites
{
    public const int Size = 128;

    private const int Samples = 4;

    private static readonly (Color disc, Color rim)[] Metals =
    [
        (Color.Parse("#F6C443"), Color.Parse("#D9961A")),
        (Color.Parse("#D3D9E2"), Color.Parse("#9AA4B2")),
        (Color.Parse("#E3A36D"), Color.Parse("#B8733D")),
    ];

    private static readonly Color RibbonLeft = Color.Parse("#2F80ED");
    private static readonly Color RibbonRight = Color.Parse("#5C9DF2");

    // The ribbon's two bands, as convex quads in the 128-unit square, meeting behind the disc.
    private static readonly Vector2[] LeftBand = [new(26, 0), new(54, 0), new(76, 62), new(50, 70)];
    private static readonly Vector2[] RightBand = [new(74, 0), new(102, 0), new(78, 70), new(52, 62)];
    private static readonly Vector2 Centre = new(64, 82);
    private const float Radius = 44;
    private const float RimWidth = 7;

    /// <summary>Gold, silver and bronze, in rank order.</summary>
    public static Sprite[] Make() => [.. Enumerable.Range(0, Metals.Length).Select(Medal)];

    private static Sprite Medal(int rank)
    {
        var (disc, rim) = Metals[rank];
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        if (ColourAt(p, disc, rim) is not { } c)
                            continue;
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        a += 255;
                    }
                }
                const float n = Samples * Samples;
                var i = ((y * Size) + x) * 4;
                // Premultiplied: each sample counts fully opaque or not at all.
                pixels[i] = (byte)(b / n);
                pixels[i + 1] = (byte)(g / n);
                pixels[i + 2] = (byte)(r / n);
                pixels[i + 3] = (byte)(a / n);
            }
        }
        return Sprite.FromPixels("medal_" + (rank + 1), Size, Size, pixels);
    }

    private static Color? ColourAt(Vector2 p, Color disc, Color rim)
    {
        var d = Vector2.Distance(p, Centre);
        if (d <= Radius)
        {
            if (d > Radius - RimWidth)
                return rim;
            // A soft light from the upper left on the face.
            var light = Math.Clamp(Vector2.Dot(Vector2.Normalize(Centre - p + new Vector2(0.001f, 0)), new Vector2(0.6f, 0.8f)) * (d / Radius), -1, 1);
            return Color.Lerp(disc, light > 0 ? Color.White : rim, Math.Abs(light) * 0.22f);
        }
        if (Inside(p, RightBand))
            return RibbonRight;
        if (Inside(p, LeftBand))
            return RibbonLeft;
        return null;
    }

    private static bool Inside(Vector2 p, Vector2[] quad)
    {
        // Convex and in clockwise order on screen: inside when on the same side of every edge.
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var e = quad[(i + 1) % quad.Length] - a;
            var cross = (e.X * (p.Y - a.Y)) - (e.Y * (p.X - a.X));
            if (cross < 0)
                return false;
        }
        return true;
    }
}
