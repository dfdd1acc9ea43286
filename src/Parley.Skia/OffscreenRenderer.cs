using Parley.Platform.Ui;
using SkiaSharp;

namespace Parley.Skia;

/// <summary>Renders a scene into memory and writes PNG files: screenshots, tests, the headless host.</summary>
public sealed class OffscreenRenderer(SkiaRenderer renderer)
{
    public SKBitmap Render(Scene scene, int pixelWidth, int pixelHeight)
    {
        var bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        renderer.Render(scene, canvas, pixelWidth, pixelHeight);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Writes a PNG of the scene at the given pixel size (by default the design size).</summary>
    public void SavePng(Scene scene, string path, int pixelWidth = 0, int pixelHeight = 0)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            pixelWidth = (int)scene.designSize.X;
            pixelHeight = (int)scene.designSize.Y;
        }
        using var bitmap = Render(scene, pixelWidth, pixelHeight);
        SavePng(bitmap, path);
    }

    /// <summary>Writes a bitmap as a PNG file, creating its folder.</summary>
    public static void SavePng(SKBitmap bitmap, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
