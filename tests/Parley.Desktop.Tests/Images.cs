/*
 * Loads screenshots and compares bitmaps pixel by pixel for the window tests. DifferentShare gives
 * the number a test judges, Describe turns the same kind of comparison into text for the failure
 * message, and Near checks a single colour. Alpha is ignored throughout.
 */
using SkiaSharp;

namespace Parley.Desktop.Tests;

internal static class Images
{
    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    public static SKBitmap Load(string path)
    {
        Assert.True(File.Exists(path), $"no image at {path}");
        return SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not an image");
    }

    /// <summary>The share of pixels whose red, green and blue differ by more than <paramref name="tolerance"/>, outside <paramref name="skip"/>.</summary>
    public static double DifferentShare(SKBitmap a, SKBitmap b, int tolerance, SKRectI? skip = null)
    {
        // Sizes must match first, since both images are read at the same coordinates.
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        long different = 0, counted = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (skip is { } s && s.Contains(x, y))
                    continue;
                counted++;
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // One channel over the tolerance is enough; a difference equal to it still passes.
                // With tolerance 2, a red of 100 against 102 counts as the same.
                if (Math.Abs(p.Red - q.Red) > tolerance || Math.Abs(p.Green - q.Green) > tolerance || Math.Abs(p.Blue - q.Blue) > tolerance)
                    different++;
            }
        }
        // Skipped pixels are not in the divisor, and Max avoids dividing by zero when everything
        // is skipped.
        return (double)different / Math.Max(1, counted);
    }

    /// <summary>The bounds of the differing pixels and the largest difference, for failure messages.</summary>
    public static string Describe(SKBitmap a, SKBitmap b, int tolerance)
    {
        // The bounds start inverted so the first differing pixel sets all four; x1 still at -1
        // afterwards means none was found. There is no skip here, so the bounds can include an
        // area DifferentShare left out.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, worst = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d <= tolerance)
                    continue;
                worst = Math.Max(worst, d);
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        return x1 < 0 ? "no difference" : $"differences in x {x0}..{x1}, y {y0}..{y1}, largest {worst}";
    }

    public static bool Near(SKColor c, SKColor expected, int tolerance = 3) =>
        Math.Abs(c.Red - expected.Red) <= tolerance && Math.Abs(c.Green - expected.Green) <= tolerance && Math.Abs(c.Blue - expected.Blue) <= tolerance;
}
