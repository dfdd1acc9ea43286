using Parley.Platform.Ui;
using Parley.Skia;
using SkiaSharp;

namespace Parley.Tests.Platform;

/// <summary>
/// A shadow kept as corners and one stretched column and row looks as the whole shape blurred
/// would: the renderer's drawing against the whole blur made here, placed the same way.
/// </summary>
public sealed class ShadowTests
{
    public static TheoryData<float, float, float, float, float, bool, int, int> Cases => new()
    {
        // w, h, corner radius, blur, offset, oval, window pixels
        { 984, 300, 32, 18, 6, false, 540, 960 },   // a menu card: shortened both ways
        { 872, 128, 64, 12, 4, false, 540, 960 },   // a pill: its middle is shorter than the corners
        { 620, 170, 56, 24, 8, false, 1080, 1920 }, // at full scale
        { 984, 1120, 32, 18, 6, false, 405, 720 },  // a tall panel at an odd scale
        { 90, 60, 20, 18, 4, false, 540, 960 },     // too small to shorten
        { 180, 180, 0, 18, 6, true, 540, 960 },     // an oval is blurred whole
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shortened_shadow_matches_the_whole_blur(float w, float h, float radius, float blur, float offsetY, bool oval, int pw, int ph)
    {
        using var renderer = new SkiaRenderer(new SkiaFonts());
        var shadowColor = new Color(0, 0, 0, 90);
        var scene = new Scene(renderer.textMetrics);
        var card = scene.content.Add("Card").Place(0.5f, 0.5f, 13, -7, w, h);
        // All but invisible, so what is compared is the shadow; not opaque, so it is drawn whole, middle too.
        var image = card.AddComponent(new Image { color = new Color(255, 255, 255, 1), cornerRadius = radius, shape = oval ? ImageShape.Ellipse : ImageShape.Rectangle });
        var offscreen = new OffscreenRenderer(renderer);
        using var plain = offscreen.Render(scene, pw, ph);
        image.shadow = new Shadow(offsetY, blur, shadowColor);
        using var drawn = offscreen.Render(scene, pw, ph);

        // The whole shape blurred once at the window's scale and put down at whole pixels.
        var (scale, offset) = SkiaRenderer.Fit(scene.designSize, pw, ph);
        var sigma = blur / 2;
        var pad = (sigma * 3) + 1;
        using var surface = SKSurface.Create(new SKImageInfo((int)MathF.Ceiling((w + (2 * pad)) * scale), (int)MathF.Ceiling((h + (2 * pad)) * scale), SKColorType.Bgra8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(scale);
        surface.Canvas.Translate(pad, pad);
        using (var blurFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma))
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = blurFilter })
        {
            var r = Math.Min(radius, Math.Min(w, h) / 2);
            if (oval)
                surface.Canvas.DrawOval(new SKRect(0, 0, w, h), paint);
            else
                surface.Canvas.DrawRoundRect(new SKRect(0, 0, w, h), r, r, paint);
        }
        using var whole = surface.Snapshot();
        var rect = card.worldRect;
        var x = MathF.Round(((rect.Left - pad) * scale) + offset.X);
        var y = MathF.Round(((rect.Top - pad + offsetY) * scale) + offset.Y);
        using var expected = plain.Copy();
        using (var canvas = new SKCanvas(expected))
            canvas.DrawImage(whole, x, y, new SKSamplingOptions(SKFilterMode.Nearest));

        var worst = 0;
        var shaded = 0;
        for (var py = 0; py < ph; py++)
            for (var px = 0; px < pw; px++)
            {
                var a = drawn.GetPixel(px, py);
                var b = expected.GetPixel(px, py);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
                if (b != plain.GetPixel(px, py))
                    shaded++;
            }
        Assert.True(shaded > 1000, $"the shadow covers {shaded} pixels");
        // The card over the shadow (alpha 1 of 255) and rounding may move a channel by one step.
        Assert.True(worst <= 2, $"a pixel differs by {worst}");
    }
}
