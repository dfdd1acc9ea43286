using Parley.Shell;
using Parley.Skia;
using Parley.Platform.Ui;
using SkiaSharp;

namespace Parley.Desktop;

/// <summary>
/// The opening picture, drawn as soon as the window exists and before the game is built: the
/// login screen's green with its logo in the same place, so the first screen follows without a jump.
/// It needs no fonts, which load meanwhile.
/// </summary>
internal static class Splash
{
    public static void Draw(SdlWindow window)
    {
        var canvas = window.BeginFrame();
        var (pw, ph) = window.pixelSize;
        var saved = canvas.Save();
        var (scale, offset) = SkiaRenderer.Fit(Scene.Portrait, pw, ph);
        canvas.Clear(new SKColor(0x1B, 0x22, 0x2C));
        canvas.Translate(offset.X, offset.Y);
        canvas.Scale(scale);
        canvas.ClipRect(new SKRect(0, 0, Scene.Portrait.X, Scene.Portrait.Y));
        canvas.Clear(Sk(Theme.Accent));
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Where the login screen's logo sits: 200 units square, 150 from the top, centred.
        var logo = new SKRect(440, 150, 640, 350);
        canvas.DrawRoundRect(logo, 60, 60, paint);
        using var bubble = SKPath.ParseSvgPathData(Icons.Chat);
        paint.Color = Sk(Theme.AccentPressed);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2.4f;
        paint.StrokeJoin = SKStrokeJoin.Round;
        paint.StrokeCap = SKStrokeCap.Round;
        var glyph = logo.Width - 88;
        canvas.Translate(logo.Left + 44, logo.Top + 44);
        canvas.Scale(glyph / 24f);
        canvas.DrawPath(bubble, paint);
        canvas.RestoreToCount(saved);
        window.Upload();
        window.Present();
    }

    private static SKColor Sk(Color c) => new(c.r, c.g, c.b, c.a);
}
