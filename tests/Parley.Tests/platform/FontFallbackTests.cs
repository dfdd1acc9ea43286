/*
 * Checks that SkiaFonts finds a face for each part of a text, by measuring widths and by drawing
 * into a bitmap and counting pixels. Coloured pixels show that an emoji was drawn as a picture,
 * and dark ones that ordinary glyphs were drawn with the black paint.
 */
using Parley.Skia;
using SkiaSharp;

namespace Parley.Tests.Platform;

public sealed class FontFallbackTests
{
    private static readonly SkiaFonts Fonts = new();

    /// <summary>Draws the text in black on white and counts the pixels of a clear colour (not grey).</summary>
    private static (int coloured, int dark) Render(string text)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(600, 120, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        Fonts.Draw(canvas, text, 10, 90, 64, false, paint);
        var coloured = 0;
        var dark = 0;
        foreach (var p in bitmap.Pixels)
        {
            // The distance between the strongest and the weakest channel. It is 0 for black, white
            // and the greys of smoothed edges, and 255 for pure red. Light greys count as neither
            // coloured nor dark.
            var spread = Math.Max(p.Red, Math.Max(p.Green, p.Blue)) - Math.Min(p.Red, Math.Min(p.Green, p.Blue));
            if (spread > 80)
                coloured++;
            else if (p.Red < 100)
                dark++;
        }
        return (coloured, dark);
    }

    [Theory]
    [InlineData("😀")]
    [InlineData("👍🏽")]
    [InlineData("🇬🇧")]
    [InlineData("👩‍🏫")]
    public void An_emoji_is_drawn_in_colour_not_as_a_box(string emoji)
    {
        var (coloured, _) = Render(emoji);
        Assert.True(coloured > 500, $"{coloured} coloured pixels");
        // Some rows join several code points into one picture, so the width is limited from above
        // as well as from below.
        Assert.InRange(Fonts.MeasureWidth(emoji, 64, false), 40, 140);
    }

    [Fact]
    public void Latin_Chinese_and_emoji_share_a_line_each_in_its_own_face()
    {
        var plain = Fonts.MeasureWidth("ok ", 64, false) + Fonts.MeasureWidth("你好", 64, false) + Fonts.MeasureWidth(" 😀", 64, false);
        // Changing the face within a line must not add or lose width: the whole measures the same
        // as its three parts, to within 1 unit.
        Assert.Equal(plain, Fonts.MeasureWidth("ok 你好 😀", 64, false), 1f);
        var (coloured, dark) = Render("ok 你好 😀");
        Assert.True(coloured > 500, $"{coloured} coloured pixels");
        Assert.True(dark > 500, $"{dark} dark pixels");
        // Latin text stays black: the emoji face takes only what the others lack.
        Assert.Equal(0, Render("Parley 123").coloured);
    }
}
