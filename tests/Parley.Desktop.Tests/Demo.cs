using System.Drawing;
using System.Numerics;
using Parley.Headless;
using Parley.Skia;
using SkiaSharp;

namespace Parley.Desktop.Tests;

/// <summary>The widget gallery as the headless host lays it out and draws it: the reference for the window.</summary>
internal static class Demo
{
    public const string Primary = "Demo/Card/Stack/Primary";
    public const string Name = "Demo/Card/Stack/Name";
    public const string Handle = "Demo/Card/Stack/Volume/Handle";
    public const string Volume = "Demo/Card/Stack/Volume";
    public const string SpeechTab = "Demo/Card/Stack/Tabs/Speech";
    public const string Spinner = "Demo/Card/Stack/SpinnerRow/Spinner";
    public const string StatusPath = "Screens/Demo/Card/Stack/Status";
    public const string NamePath = "Screens/Demo/Card/Stack/Name";
    public const string PasswordPath = "Screens/Demo/Card/Stack/Password";

    public static readonly Vector2 Design = new(1080, 1920);

    private static HeadlessGame Start() => HeadlessGame.Start(new HeadlessOptions { Demo = true, CourseServer = CourseServerMode.None });

    public static RectangleF Rect(string path)
    {
        using var game = Start();
        return game.Get(path).worldRect;
    }

    /// <summary>Where a design point is in a window of the given size (letterboxed fit, one pixel per window unit).</summary>
    public static Vector2 ToWindow(Vector2 design, int width, int height)
    {
        var (scale, offset) = SkiaRenderer.Fit(Design, width, height);
        return (design * scale) + offset;
    }

    public static Vector2 CenterInWindow(string path, int width, int height)
    {
        var r = Rect(path);
        return ToWindow(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), width, height);
    }

    /// <summary>The gallery drawn offscreen at a pixel size, as the headless host draws it.</summary>
    public static SKBitmap Reference(int width, int height)
    {
        using var game = Start();
        var path = Path.Combine(Path.GetTempPath(), $"parley-reference-{Guid.NewGuid():N}.png");
        try
        {
            game.Screenshot(path, width, height);
            return Images.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The spinner's pixels (it turns with time, so comparisons leave it out), with a margin.</summary>
    public static SKRectI SpinnerPixels(int width, int height)
    {
        var r = Rect(Spinner);
        var a = ToWindow(new Vector2(r.Left, r.Top), width, height);
        var b = ToWindow(new Vector2(r.Right, r.Bottom), width, height);
        return new SKRectI((int)a.X - 4, (int)a.Y - 4, (int)b.X + 4, (int)b.Y + 4);
    }
}
