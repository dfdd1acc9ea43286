using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;
using Parley.Skia;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>One run of the game in a window: SDL start-up, the game, the loop, and what is written on exit.</summary>
internal static unsafe class DesktopApp
{
    public const string Title = "Parley";

    private const double StartupTrimSeconds = 1;

    /// <summary>A live report is rewritten at most this often (seconds of game time).</summary>
    private const double LiveReportSeconds = 0.1;

    // A new screen's building leaves garbage behind: handed back once it has settled.
    private const double ScreenTrimSeconds = 1.5;

    public static int Run(DesktopOptions options, GamePaths paths, Func<GameConfig, GamePaths, Task, Task<string>?> beforeGame)
    {
        // The log, the settings, the fonts and the game are made ready on other threads while SDL
        // opens the window; lines logged meanwhile wait for the real log.
        var early = EarlyLog.Begin();
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var logs = Task.Run(() =>
        {
            Directory.CreateDirectory(paths.persistentDataPath);
            var factory = LogSetup.Create(paths.persistentDataPath);
            early.Hand(factory.CreateLogger("Parley"));
            return factory;
        });
        var fonts = Task.Run(() => new SkiaFonts());
        // Shaping and drawing text are compiled and their first caches made beside the game's construction.
        var textWarm = fonts.ContinueWith(f => WarmUp(f.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var config = Task.Run(() =>
        {
            var c = GameConfig.Load(paths.ConfigFile, options.configArgs);
            return (c, beforeGame(c, paths, shown.Task));
        });
        // The game touches no SDL until its first frame: it is built meanwhile (while the fonts
        // still load), runs its first frame and draws it once offscreen, so the window's first
        // frame finds the screen laid out, its text shaped, its pictures decoded and its shadows made.
        var prepared = Task.Run(() =>
        {
            var (settings, serverReady) = config.GetAwaiter().GetResult();
            var backend = new DesktopBackend(fonts);
            var game = new Game(new GameOptions { paths = paths, config = settings, demo = options.demo, courseServerReady = serverReady }, backend);
            var renderer = new SkiaRenderer(fonts.GetAwaiter().GetResult());
            game.Frame(0);
            using (new OffscreenRenderer(renderer).Render(game.scene, options.width, options.height))
            {
            }
            return new Prepared(backend, renderer, game);
        });

        SDL_SetAppMetadata(Title, "1.0", "org.parley.Parley");
        // X11 first: SDL would try Wayland first and complain where there is none.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11,wayland");
        // The game draws the IME's composition in the focused field itself.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        // Touch arrives as finger events; no second, synthesised mouse press.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");

        using var signals = QuitOnSignals();
        try
        {
            var window = InitVideo(options) ? SdlWindow.Create(Title, options.width, options.height) : null;
            if (window is not null && !options.windowSizeGiven)
                FollowDisplayScale(window);
            // The opening picture only while the game is still being built.
            var splashed = false;
            if (window is not null && !prepared.IsCompleted)
            {
                Splash.Draw(window);
                splashed = true;
                Report("first frame", $"splash, {SDL_GetCurrentVideoDriver()}, {window.rendererName}");
            }
            using var logFactory = logs.GetAwaiter().GetResult();
            using var interfaceFonts = fonts.GetAwaiter().GetResult();
            // Before the fonts go: nothing may still be drawing with them.
            using var warmedUp = new WaitOnDispose(textWarm);
            Prepared ready;
            try
            {
                ready = prepared.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or InvalidOperationException)
            {
                window?.Dispose();
                Console.Error.WriteLine($"The settings could not be read: {e.Message}");
                return 2;
            }
            using var backend = ready.backend;
            using var renderer = ready.renderer;
            using var game = ready.game;
            if (window is null)
                return 1;
            using (window)
            {
                var videoDriver = SDL_GetCurrentVideoDriver() ?? "";
                if (!interfaceFonts.HasInterfaceFonts)
                    Log.Warn("fonts: Noto Sans or the Chinese fallback is missing (run scripts/setup.sh); drawing with the system default");
                backend.ScaleVideoTo(() => window.pixelSize);
                var host = new DesktopHost(game, backend, window, renderer, options)
                {
                    closeRequested = () => Volatile.Read(ref _signalled),
                    firstFrame = () =>
                    {
                        if (!splashed)
                            Report("first frame", $"the first screen, {videoDriver}, {window.rendererName}");
                        Report("ready", $"the first screen, {videoDriver}, {window.rendererName}");
                        // Work that nothing on screen needs yet waits until the screen is up.
                        shown.TrySetResult();
                        backend.OpenAudio();
                        if (backend.microphone.devices.Count == 0)
                            Log.Info("microphone: none found; speaking questions can be listened to but not answered on this machine");
                        // The recorder looked for a microphone in the first frame, before the device list existed.
                        game.Shell?.recorder.MicrophonesChanged();
                        // Start-up leaves garbage and grown heaps behind; once it has settled, hand them back.
                        game.loop.Invoke(game, "trim-memory", StartupTrimSeconds, MemoryTrim.Now);
                        game.loop.Invoke(game, "startup-jit", StartupTrimSeconds, StartupJit.End);
                        if (options.guest)
                            game.Shell?.controller.OnSkip();
                    },
                };
                if (options.video is { } video && options.bench is null)
                {
                    // The frame figures then tell of the video playing, not of the start or the turn of the window.
                    game.loop.Invoke(game, "open-video", StartupTrimSeconds + 1,
                        () => game.loop.StartTask(new ScriptedPlayer(game).OpenVideo(video, what => Report(what, video), host.stats.Reset), host));
                }
                TrimAfterScreenChanges(game);
                if (options.reportLive && options.report is { } live)
                    KeepReporting(live, game, window, backend, host, videoDriver);
                var tour = StartScripts(options, game, renderer, window, host);
                host.Run();
                WriteOnExit(options, game, window, backend, renderer, host, videoDriver);
                return tour is null ? 0 : TourSummary(tour, options.demoTour!);
            }
        }
        finally
        {
            // Closed before the first screen: what waited for it is not started at all.
            shown.TrySetCanceled();
            SDL_Quit();
        }
    }

    /// <summary>Rewrites the report shortly after the window handled input or drew, so the file follows the screen.</summary>
    private static void KeepReporting(string path, Game game, SdlWindow window, DesktopBackend backend, DesktopHost host, string videoDriver)
    {
        var pending = false;
        host.changed = () =>
        {
            if (pending)
                return;
            pending = true;
            // A delayed call wakes an idle loop, so the last change is written too.
            game.loop.Invoke(host, "live-report", LiveReportSeconds, () =>
            {
                pending = false;
                SceneReport.Write(path, game, window, backend, videoDriver, host.input);
            });
        };
    }

    private static void TrimAfterScreenChanges(Game game)
    {
        if (game.Shell?.controller is not { } shell)
            return;
        var shown = shell.oldState;
        var tutorial = false;
        game.loop.AddUpdate(_ =>
        {
            // A closed tutorial leaves its decoded pictures behind as a screen does.
            var tutorialOpen = IntroductionController.instate?.isOpen == true;
            if (shell.oldState == shown && tutorialOpen == tutorial)
                return;
            shown = shell.oldState;
            tutorial = tutorialOpen;
            game.loop.CancelInvoke(game, "trim-memory");
            game.loop.Invoke(game, "trim-memory", ScreenTrimSeconds, MemoryTrim.Now);
        });
    }

    /// <summary>The demo tour or a benchmark scene, when asked for: tasks of the game loop from its first frame.</summary>
    private static DemoTour? StartScripts(DesktopOptions options, Game game, SkiaRenderer renderer, SdlWindow window, DesktopHost host)
    {
        if (options.demoTour is { } folder)
        {
            var tour = new DemoTour(game, renderer, window, folder);
            game.loop.StartTask(tour.Run(host.Quit), tour);
            return tour;
        }
        if (options.bench is { } scene)
            game.loop.StartTask(new BenchScene(game, what => Report(what, scene), host.stats.Reset, options.video).Run(scene), host);
        return null;
    }

    private static int TourSummary(DemoTour tour, string folder)
    {
        if (tour.failure is { } missing)
        {
            Console.Error.WriteLine($"demo tour: stopped, no {missing} came; {tour.written.Count} picture(s) in {folder}");
            return 1;
        }
        Console.Out.WriteLine($"demo tour: {tour.written.Count} pictures of the main screens in {folder}:");
        foreach (var path in tour.written)
            Console.Out.WriteLine("  " + Path.GetFileName(path));
        return 0;
    }

    private sealed record Prepared(DesktopBackend backend, SkiaRenderer renderer, Game game);

    /// <summary>A start-up milestone on standard output ("parley: ready 320 ms after start (...)"); tests and the benchmark wait for them.</summary>
    private static void Report(string what, string detail)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine(FormattableString.Invariant($"parley: {what} {ms:0} ms after start ({detail})"));
        Console.Out.Flush();
    }

    /// <summary>Shapes and draws a little text of each face offscreen.</summary>
    private static void WarmUp(SkiaFonts fonts)
    {
        var scene = new Scene(fonts);
        var label = scene.content.Add("WarmUp").Stretch();
        label.AddComponent(new Text { text = "Parley <b>warm</b>", fontSize = 44 });
        using var renderer = new SkiaRenderer(fonts);
        using var bitmap = new OffscreenRenderer(renderer).Render(scene, 54, 96);
    }

    /// <summary>
    /// How much larger than its default the window should be on this display: the share of the
    /// display's scale (200 % in the desktop's settings, X11's Xft.dpi) that the pixel density
    /// does not already give (Wayland and macOS count the window in points).
    /// </summary>
    private static float WindowScale(SdlWindow window)
    {
        var density = SDL_GetWindowPixelDensity(window.handle);
        var factor = SDL_GetWindowDisplayScale(window.handle) / (density > 0 ? density : 1);
        return float.IsFinite(factor) && factor > 1.01f ? factor : 1;
    }

    /// <summary>The default window grows with a scaled display, as far as the display's usable area allows.</summary>
    private static void FollowDisplayScale(SdlWindow window)
    {
        var factor = WindowScale(window);
        if (factor <= 1)
            return;
        var (w, h) = window.size;
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(window.handle), &usable) && usable.w > 0 && usable.h > 0)
            factor = Math.Min(factor, 0.95f * Math.Min((float)usable.w / w, (float)usable.h / h));
        if (factor <= 1)
            return;
        var (sw, sh) = ((int)MathF.Round(w * factor), (int)MathF.Round(h * factor));
        window.Resize(sw, sh);
        Log.Info($"window: display scale {SDL_GetWindowDisplayScale(window.handle):0.##}, window made {sw}x{sh}");
    }

    private static bool InitVideo(DesktopOptions options)
    {
        var pictures = options.screenshot is not null || options.demoTour is not null;
        // Pictures without any display: straight to the offscreen driver, without X11 and Wayland's complaints.
        if (pictures && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            return true;
        var error = SDL_GetError();
        if (pictures)
        {
            // A screenshot needs no screen: the offscreen driver draws all the same.
            Log.Info($"video: {error}; using the offscreen driver for the screenshot");
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
            if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
                return true;
            error = SDL_GetError();
        }
        Console.Error.WriteLine($"No display to open the game window on ({error}). ./run.sh starts a virtual screen when there is none.");
        return false;
    }

    private static void WriteOnExit(DesktopOptions options, Game game, SdlWindow window, DesktopBackend backend, SkiaRenderer renderer, DesktopHost host, string videoDriver)
    {
        if (options.windowShot is { } windowShot)
            host.CaptureWindow(bitmap => OffscreenRenderer.SavePng(bitmap, windowShot));
        if (options.screenshot is { } shot)
        {
            var (pw, ph) = window.pixelSize;
            new OffscreenRenderer(renderer).SavePng(game.scene, shot, pw, ph);
            Log.Info($"screenshot: {shot} ({pw}x{ph}) after {game.loop.time:0.00} s of game time");
        }
        if (options.report is { } report)
            SceneReport.Write(report, game, window, backend, videoDriver, host.input);
        if (options.frameStats)
        {
            Console.Out.WriteLine(host.stats.Summary());
            Console.Out.Flush();
        }
    }

    /// <summary>SIGTERM and Ctrl+C close the window like its close button: the loop ends and exit work runs.</summary>
    private static bool _signalled;

    private static IDisposable QuitOnSignals()
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            // Before SDL is up the event below is refused; the loop also checks this flag.
            Volatile.Write(ref _signalled, true);
            var e = default(SDL_Event);
            e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
            SDL_PushEvent(&e);
        }
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        return new Both(term, interrupt);
    }

    private sealed class WaitOnDispose(Task task) : IDisposable
    {
        public void Dispose() => ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
