/*
 * Draws one text into a CPU pixel buffer, uploads it and presents it, all in the single loop in
 * Run. What it prints is its link to the benchmark: Child waits for the "first frame" line, and
 * Program reads the "frame-stats:" line once the process has ended. Quit turns SIGTERM into an SDL
 * quit event, so the loop ends in the normal way and the statistics still get printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Parley.Bench.Desktop;

/// <summary>
/// The yardstick: the smallest SDL3 + Skia window that shows one text the way the game draws
/// (a CPU raster uploaded as one texture, vsync on, asleep in SDL when idle).
/// </summary>
internal static unsafe class BareWindow
{
    private const string Font = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    public static int Run(bool busy, bool frameStats)
    {
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11,wayland");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"bare: {SDL_GetError()}");
            return 1;
        }
        // Child.Close ends the program with SIGTERM; without this handler the default action would
        // kill it before the statistics are written.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        SDL_Window* window;
        SDL_Renderer* renderer;
        SDL_CreateWindowAndRenderer("Bare", 540, 960, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY, &window, &renderer);
        SDL_SetRenderVSync(renderer, 1);
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        var pixels = (IntPtr)NativeMemory.AlignedAlloc((nuint)(w * h * 4), 64);
        // The surface draws straight into the aligned buffer, so no copy is needed before the
        // upload. Bgra8888 names the byte order and ARGB8888 the packed 32-bit value; on a
        // little-endian machine they are the same layout.
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul), pixels, w * 4);
        using var typeface = File.Exists(Font) ? SKTypeface.FromFile(Font) : SKTypeface.Default;
        using var font = new SKFont(typeface, 44) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x1F, 0x29, 0x37) };
        var times = new List<double>();
        var frame = 0;
        var running = true;
        var first = true;
        SDL_Event e;
        while (running)
        {
            // The first frame never waits for an event. After it, idle mode sleeps without limit
            // until an event arrives and then redraws once, while busy mode goes straight on and
            // is paced by vsync.
            if (!busy && !first)
            {
                if (SDL_WaitEventTimeout(&e, -1) && (SDL_EventType)e.type == SDL_EventType.SDL_EVENT_QUIT)
                    break;
            }
            while (SDL_PollEvent(&e))
                if ((SDL_EventType)e.type == SDL_EventType.SDL_EVENT_QUIT)
                    running = false;
            // The time covers drawing, upload and the render call but stops before the present,
            // where the wait for vsync would swamp it.
            var start = Stopwatch.GetTimestamp();
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(0xF6, 0xF8, 0xFB));
            // The x position runs from 40 to 99 and starts over, so successive frames differ.
            canvas.DrawText("Hello from a bare window", 40 + (frame % 60), 200, SKTextAlign.Left, font, paint);
            canvas.Flush();
            SDL_UpdateTexture(texture, null, pixels, w * 4);
            SDL_RenderTexture(renderer, texture, null, null);
            times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            SDL_RenderPresent(renderer);
            frame++;
            if (first)
            {
                first = false;
                // Counted from the start of the process, so loading the runtime is included.
                var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.Out.WriteLine(FormattableString.Invariant($"bare: first frame {ms:0} ms after start"));
                Console.Out.Flush();
            }
        }
        if (frameStats)
        {
            // Drops up to 30 warm-up frames but keeps at least one: 330 frames leave 300, with p50
            // at index 150 and p95 at index 285; 10 frames leave one. The loop body draws once
            // even if a quit is already queued, so the list is not empty here.
            var sorted = times.Skip(Math.Min(30, times.Count - 1)).Order().ToArray();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-stats: frames={sorted.Length} mean_ms={sorted.Average() * 1000:0.000} p50_ms={sorted[sorted.Length / 2] * 1000:0.000} p95_ms={sorted[(int)(sorted.Length * 0.95)] * 1000:0.000}"));
        }
        SDL_DestroyTexture(texture);
        NativeMemory.AlignedFree((void*)pixels);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    /// <summary>
    /// Runs off the main thread, so it only pushes an event, which also wakes an idle loop. Cancel
    /// holds back the default termination.
    /// </summary>
    private static void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        SDL_PushEvent(&e);
    }
}
