using System.Diagnostics;
using System.Globalization;
using Parley.Headless;
using Parley.Shell;
using Parley.Skia;
using SkiaSharp;

namespace Parley.Bench;

/// <summary>
/// The cost of repainting screens that show picture files at the window's size (540×960, half
/// the design size, so every picture is drawn scaled down): the login screen, each tutorial page,
/// and the chapter list with its icons. Each frame is drawn whole, as when a fade or a scroll
/// repaints everything under it.
/// </summary>
public static class PictureFrames
{
    public static void Run(int frames)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        using var renderer = new SkiaRenderer(HeadlessBackend.Fonts);
        using var bitmap = new SKBitmap(new SKImageInfo(540, 960, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        var rows = new List<(string screen, double mean, double p95)>();
        void Measure(string screen)
        {
            game.Scene.LayoutIfNeeded();
            renderer.Render(game.Scene, canvas, 540, 960);
            var times = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                renderer.Render(game.Scene, canvas, 540, 960);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(times);
            rows.Add((screen, times.Average(), times[(int)(frames * 0.95)]));
        }

        Measure("login");
        var intro = IntroductionController.instate;
        for (var set = 0; set < intro.introPages.Length; set++)
        {
            if (!intro.OnItro(set))
                continue;
            for (var page = 0; page < intro.nowIntroPageObj.introPages.Length; page++)
            {
                if (page > 0)
                    intro.OnNext();
                game.Advance(1);
                Measure($"tutorial {set}, page {page + 1}");
            }
            intro.CloseItro();
            game.Advance(1);
        }
        game.Tap("Login/Card/Form/Guest");
        game.RunUntil(() => Controller.instate.oldState == State.Menu, 10);
        game.Advance(2.1);
        if (intro.isOpen)
            intro.CloseItro();
        Controller.instate.ToLevel(0);
        game.Advance(1);
        Measure("chapter list, level 1");

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "whole frame at 540x960, {0} frames each:", frames));
        foreach (var (screen, mean, p95) in rows)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-26} mean {1,6:F2} ms   p95 {2,6:F2} ms", screen, mean, p95));
    }
}
