using System.Diagnostics;
using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>
/// The desktop main loop: SDL events into the scene, the real clock into the game, and a redraw
/// only when the scene changed or animates. When nothing is pending it sleeps in SDL until input
/// arrives, so an idle screen costs no CPU; while it wants frames it runs at the display's rate.
/// </summary>
internal sealed unsafe class DesktopHost
{
    public const double MaxFrameSeconds = 0.25;

    private readonly Game _game;
    private readonly DesktopBackend _backend;
    private readonly SdlWindow _window;
    private readonly SkiaRenderer _renderer;
    private readonly DesktopOptions _options;
    private readonly StopwatchClock _clock = new();
    private readonly FrameStats _stats = new();
    private bool _quit;
    // Draw the whole frame next (the first one, after a resize, an expose or a turn); otherwise only what changed.
    private bool _redraw = true;
    private bool _textInput;
    private SDL_Rect _textArea;
    private int _textCursor = -1;
    private bool _landscape;
    private SDL_FingerID? _finger;
    private bool _mouseDown;
    private double _frameInterval = 1.0 / 60;

    public DesktopHost(Game game, DesktopBackend backend, SdlWindow window, SkiaRenderer renderer, DesktopOptions options)
    {
        _game = game;
        _backend = backend;
        _window = window;
        _renderer = renderer;
        _options = options;
        _landscape = game.scene.landscape;
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window.handle));
        if (mode is not null && mode->refresh_rate > 20)
            _frameInterval = 1.0 / mode->refresh_rate;
    }

    private Scene scene => _game.scene;

    /// <summary>True once the program was asked to close from outside (a signal that may come before SDL could take an event).</summary>
    public Func<bool>? closeRequested { get; set; }

    /// <summary>Called once after the first frame is on screen.</summary>
    public Action? firstFrame { get; set; }

    /// <summary>Called after a pass of the loop that handled input or drew a frame.</summary>
    public Action? changed { get; set; }

    /// <summary>What the window handled so far, by kind; the live report shows it, so a test can wait until its input arrived.</summary>
    public readonly InputCounts input = new();

    private bool _changed;

    public FrameStats stats => _stats;

    /// <summary>Runs until the window closes (or, for tests, until <paramref name="maxFrames"/> frames ran).</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        _quit = false;
        var frames = 0;
        var last = _clock.Seconds;
        var nextDue = last;
        var drawn = false;
        SDL_Event e;
        while (!_quit)
        {
            var wantsFrames = _redraw || _game.WantsFrames || _backend.audioBusy || _options.screenshot is not null;
            if (wantsFrames)
            {
                // Frame pacing: vsync paces presents where it works; this keeps 60 Hz where it does not (virtual screens).
                while (!_quit)
                {
                    var wait = nextDue - _clock.Seconds;
                    if (wait <= 0.0005)
                        break;
                    if (SDL_WaitEventTimeout(&e, Math.Max(1, (int)(wait * 1000))))
                        Handle(ref e);
                }
            }
            else
            {
                var next = _game.loop.SecondsUntilNextTimedEvent();
                // Sleep until input; a timed call wakes it in steps no longer than one frame may take.
                var timeout = next is { } s ? (int)Math.Ceiling(Math.Min(s, MaxFrameSeconds) * 1000) : -1;
                if (SDL_WaitEventTimeout(&e, timeout))
                    Handle(ref e);
            }
            while (SDL_PollEvent(&e))
                Handle(ref e);
            if (_quit || closeRequested?.Invoke() == true)
                break;

            var start = _clock.Seconds;
            var dt = Math.Clamp(start - last, 0, MaxFrameSeconds);
            last = start;
            nextDue = start + (_frameInterval * 0.9);
            _game.Frame(dt);
            FollowOrientation();
            FollowTextInput();

            if (_redraw || scene.isDirty)
            {
                _changed = true;
                scene.ClearDirty();
                var everything = _redraw || _options.redrawAll;
                _redraw = false;
                Draw(start, everything);
                if (!drawn)
                {
                    drawn = true;
                    firstFrame?.Invoke();
                }
            }

            if (_changed)
            {
                _changed = false;
                changed?.Invoke();
            }
            if (_options.screenshot is not null && _game.loop.time >= _options.after - 1e-9 && drawn)
                break;
            if (++frames >= maxFrames)
                break;
        }
    }

    /// <summary>
    /// Brings the window up to date: the whole frame when <paramref name="everything"/> or the raster
    /// is new, else only the damaged part of the raster, and only that part is uploaded. A frame
    /// in which nothing visible changed is not drawn at all (unless it is read back).
    /// </summary>
    private void Draw(double start, bool everything, Action<SKBitmap>? readBack = null)
    {
        var drawStart = _clock.Seconds;
        var canvas = _window.BeginFrame();
        var (pw, ph) = _window.pixelSize;
        // Taken on every frame, whole or not: it also notes where everything is drawn now.
        var damage = scene.TakeDamage(_renderer);
        var rects = everything || _window.fresh ? null : _renderer.DamageRects(scene, damage, pw, ph);
        if (rects is { Count: 0 } && readBack is null)
            return;
        _renderer.Redraw(scene, canvas, pw, ph, rects);
        var drawn = _clock.Seconds;
        _window.Upload(rects);
        var uploaded = _clock.Seconds;
        _window.Present(readBack);
        _stats.Add(uploaded - start, drawn - drawStart, uploaded - drawn, rects is not null, (double)_window.uploadedPixels / _window.pixelCount);
    }

    /// <summary>
    /// Draws the current scene once more and hands over what the renderer shows: by default the
    /// whole frame drawn afresh; with <paramref name="everything"/> false, the window as its
    /// partial redraws left it.
    /// </summary>
    public void CaptureWindow(Action<SKBitmap> readBack, bool everything = true) => Draw(_clock.Seconds, everything, readBack);

    public void Quit() => _quit = true;

    private void Handle(ref SDL_Event e)
    {
        _changed = true;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _quit = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                _redraw = true;
                _textCursor = -1;
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                // The texture is gone with the device: make it again and draw all of it.
                _window.Invalidate();
                _redraw = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                _mouseDown = true;
                input.pointerPresses++;
                scene.PointerDown(Design(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when _mouseDown && e.motion.which != SDL_TOUCH_MOUSEID:
                scene.PointerMove(Design(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                if (_mouseDown)
                {
                    input.pointerReleases++;
                    scene.PointerUp(Design(e.button.x, e.button.y));
                }
                _mouseDown = false;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                scene.Wheel(Design(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(-e.wheel.x * flip, e.wheel.y * flip));
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN when _finger is null && !_mouseDown:
                _finger = e.tfinger.fingerID;
                scene.PointerDown(Finger(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION when _finger == e.tfinger.fingerID:
                scene.PointerMove(Finger(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when _finger == e.tfinger.fingerID:
                scene.PointerUp(Finger(e.tfinger));
                _finger = null;
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            {
                input.keyPresses++;
                var key = KeyMap.ToKey(e.key.key);
                var mods = KeyMap.ToMods(e.key.mod);
                if (KeyMap.IsKeyForScene(key, mods, _textInput))
                    scene.KeyDown(key, mods);
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (e.text.GetText() is { Length: > 0 } text)
                {
                    input.textInputs += text.EnumerateRunes().Count();
                    scene.TextInput(text);
                }
                break;
            case SDL_EventType.SDL_EVENT_KEYMAP_CHANGED:
                input.keymapChanges++;
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                scene.TextComposition(e.edit.GetText() ?? "", e.edit.start);
                break;
        }
    }

    private Vector2 Design(float x, float y) => _window.ToDesign(x, y, scene.designSize);

    private Vector2 Finger(SDL_TouchFingerEvent f)
    {
        var (w, h) = _window.size;
        return Design(f.x * w, f.y * h);
    }

    /// <summary>A screen that turns to landscape (the video player) turns the window with it.</summary>
    private void FollowOrientation()
    {
        if (scene.landscape == _landscape)
            return;
        _landscape = scene.landscape;
        // The window keeps its area on the screen: a scaled display's larger window turns as it is.
        var (w, h) = _window.size;
        var scale = Math.Max(1f, Math.Max(w, h) / (float)DesktopOptions.DefaultHeight);
        var (longSide, shortSide) = ((int)MathF.Round(DesktopOptions.DefaultHeight * scale), (int)MathF.Round(DesktopOptions.DefaultWidth * scale));
        if (_landscape)
            _window.Resize(longSide, shortSide);
        else
            _window.Resize(shortSide, longSide);
        _redraw = true;
    }

    /// <summary>Text input (and the IME) is on exactly while a field has the focus; the IME's window goes next to the field.</summary>
    private void FollowTextInput()
    {
        if (scene.focused is InputField field && field.IsInteractable())
        {
            if (!_textInput)
            {
                SDL_StartTextInput(_window.handle);
                _textInput = true;
                _textCursor = -1;
            }
            var area = _window.ToWindow(field.node.worldRect, scene.designSize);
            var cursor = CaretOffset(field, area);
            if (cursor != _textCursor || area.x != _textArea.x || area.y != _textArea.y || area.w != _textArea.w || area.h != _textArea.h)
            {
                _textArea = area;
                _textCursor = cursor;
                SDL_SetTextInputArea(_window.handle, &area, cursor);
            }
        }
        else if (_textInput)
        {
            SDL_StopTextInput(_window.handle);
            _textInput = false;
        }
    }

    private int CaretOffset(InputField field, SDL_Rect area)
    {
        if (field.textComponent is not { } tc)
            return 0;
        var shown = field.displayText;
        var caret = Math.Clamp(field.displayCaret, 0, shown.Length);
        var left = tc.node.worldRect.Left + _backend.fonts.MeasureWidth(shown[..caret], tc.fontSize, tc.bold);
        var r = _window.ToWindow(new System.Drawing.RectangleF(left, 0, 1, 1), scene.designSize);
        return Math.Clamp(r.x - area.x, 0, Math.Max(0, area.w));
    }

    public (double gameTime, long frames) progress => (_game.loop.time, _game.loop.frameCount);

    public string rendererName => _window.rendererName;

    internal static long NowTicks() => Stopwatch.GetTimestamp();
}
