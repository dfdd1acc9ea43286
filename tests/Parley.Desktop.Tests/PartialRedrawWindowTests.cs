using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Parley.Desktop.Tests;

/// <summary>
/// The window keeps its picture across frames and redraws only what changed: after many such
/// frames (the spinner turning, focus moving, a button pressed and easing back, typing) what it
/// shows must still be exactly a fresh drawing of the scene.
/// </summary>
[Collection("Desktop")]
public sealed unsafe class PartialRedrawWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-partial-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void PushKey(SDL_Keycode key)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.key = key;
        e.key.down = true;
        Assert.True(SDL_PushEvent(&e));
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(700, 900)]
    public void After_many_partial_frames_the_window_equals_a_fresh_drawing(int width, int height)
    {
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        try
        {
            DrawAndCompare(width, height);
        }
        finally
        {
            SDL_Quit();
        }
    }

    private void DrawAndCompare(int width, int height)
    {
        using var fonts = new SkiaFonts();
        using var backend = new DesktopBackend(fonts);
        using var window = SdlWindow.Create("Parley", width, height) ?? throw new InvalidOperationException(SDL_GetError());
        using var renderer = new SkiaRenderer(fonts);
        var paths = new GamePaths(Path.Combine(_dir, "data"), Path.Combine(_dir, "config"), Path.Combine(_dir, "course"));
        using var game = new Game(new GameOptions { paths = paths, demo = true }, backend);
        var host = new DesktopHost(game, backend, window, renderer, DesktopOptions.Parse([]));
        var scene = game.scene;
        host.Run(maxFrames: 30); // the spinner turns
        for (var i = 0; i < 3; i++)
            PushKey(SDL_Keycode.SDLK_TAB); // the focus ring walks down the controls
        host.Run(maxFrames: 10);
        var primary = scene.root.Find(Demo.Primary)!;
        scene.PointerDown(primary.worldCenter); // pressed: it shrinks and darkens, then eases back
        host.Run(maxFrames: 5);
        scene.PointerUp(primary.worldCenter);
        host.Run(maxFrames: 20);
        scene.Focus(scene.root.Find(Demo.Name)!.Get<InputField>()!);
        scene.TextInput("Lin");
        host.Run(maxFrames: 10);
        Assert.Equal("Checked 1 time(s)", scene.root.Find(Demo.StatusPath)!.Get<Text>()!.text);

        SKBitmap? shown = null;
        host.CaptureWindow(b => shown = b.Copy(), everything: false);
        Assert.NotNull(shown);
        using (shown)
        {
            var (pw, ph) = window.pixelSize;
            using var fresh = new OffscreenRenderer(renderer).Render(scene, pw, ph);
            Assert.True(Images.DifferentShare(shown!, fresh, tolerance: 1) == 0, $"the window shows stale pixels: {Images.Describe(shown!, fresh, 1)}");
        }
        // Most of those frames were partial: the test is about them.
        Assert.True(host.stats.partialFrames > 40, $"only {host.stats.partialFrames} of {host.stats.count} frames were partial");
    }
}
