/*
 * Drives a real SDL window inside the test process. Each test calls Open, which builds the game,
 * its window and the host. The helpers then push SDL events onto the queue, and nothing reaches
 * the scene until Pump runs a frame of the host's loop, so assertions about handled input come
 * after a Pump. Text events carry pointers to unmanaged strings, which the test class owns and
 * frees in Dispose, after the test body has closed its window.
 */
using System.Runtime.InteropServices;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;
using SDL;
using static SDL.SDL3;

namespace Parley.Desktop.Tests;

/// <summary>
/// The window's own event loop in this process, fed with SDL events such as an input method sends
/// (no input method runs on a virtual screen): composition, commit, keys. SDL runs on this thread only.
/// </summary>
[Collection("Desktop")]
public sealed unsafe class EventRoutingTests : IDisposable
{
    /// <summary>
    /// SDL queues the event with its text pointer, not a copy of the characters, so each string
    /// must stay allocated until the events have been pumped. Dispose frees them all at the end of
    /// the test.
    /// </summary>
    private readonly List<IntPtr> _strings = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-events-").FullName;

    /// <summary>
    /// Owns everything Open creates, so a single using in a test tears down the whole set.
    /// </summary>
    private sealed class Window(SkiaFonts fonts, DesktopBackend backend, SdlWindow window, SkiaRenderer renderer, Game game, DesktopHost host) : IDisposable
    {
        public SdlWindow window { get; } = window;

        public Game game { get; } = game;

        public DesktopHost host { get; } = host;

        public void Dispose()
        {
            // Order matters: the game goes before the backend it was built on, the renderer and
            // backend before the fonts they were given, and SDL_Quit comes last because the window
            // is an SDL object.
            game.Dispose();
            renderer.Dispose();
            window.Dispose();
            backend.Dispose();
            fonts.Dispose();
            SDL_Quit();
        }
    }

    private Window Open()
    {
        // The driver is chosen during SDL_Init, so the hint has to be set before it.
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        var fonts = new SkiaFonts();
        var backend = new DesktopBackend(fonts);
        var window = SdlWindow.Create("Parley", 540, 960) ?? throw new InvalidOperationException(SDL_GetError());
        var renderer = new SkiaRenderer(fonts);
        var paths = new GamePaths(Path.Combine(_dir, "data"), Path.Combine(_dir, "config"), Path.Combine(_dir, "course"));
        var game = new Game(new GameOptions { paths = paths, demo = true }, backend);
        var host = new DesktopHost(game, backend, window, renderer, DesktopOptions.Parse([]));
        return new Window(fonts, backend, window, renderer, game, host);
    }

    /// <summary>
    /// Returns a null-terminated UTF-8 copy, recorded in _strings for freeing; callers must not
    /// free it themselves.
    /// </summary>
    private IntPtr Utf8(string text)
    {
        var p = Marshal.StringToCoTaskMemUTF8(text);
        _strings.Add(p);
        return p;
    }

    /// <summary>
    /// Queues a composition update: the text being composed and the cursor within it, with no
    /// selected range (length 0). An empty text ends the composition.
    /// </summary>
    private void Editing(string text, int cursor)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_EDITING;
        e.edit.text = (byte*)Utf8(text);
        e.edit.start = cursor;
        e.edit.length = 0;
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>
    /// Queues finished text, which goes into the field itself rather than its composition.
    /// </summary>
    private void Committed(string text)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.text = (byte*)Utf8(text);
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>
    /// Queues a key press only; no matching key-up follows. SDL reports Ctrl and the like through
    /// mod, so a shortcut needs no separate press of the modifier key.
    /// </summary>
    private static void Key(SDL_Keycode key, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.key = key;
        e.key.mod = mod;
        e.key.down = true;
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>Runs one frame of the loop: it takes every pushed event, then updates and draws.</summary>
    private static void Pump(Window w) => w.host.Run(maxFrames: 1);

    [DisplayFact]
    public void The_input_method_composes_in_the_focused_field_beside_it_and_commits_into_it()
    {
        using var w = Open();
        var field = w.game.scene.root.Find(Demo.Name)!.Get<InputField>()!;
        w.game.scene.Focus(field);
        Pump(w);

        // Text input is on while the field has the focus, and the input method's window goes at the field.
        Assert.True(SDL_TextInputActive(w.window.handle));
        SDL_Rect area;
        int cursor;
        Assert.True(SDL_GetTextInputArea(w.window.handle, &area, &cursor));
        var r = field.node.worldRect;
        // The scene is laid out at twice the window's size here (1080x1920 against 540x960), so
        // design coordinates are halved to get window coordinates. Width and height may be off by
        // one because of rounding.
        Assert.Equal(((int)(r.X / 2), (int)(r.Y / 2)), (area.x, area.y));
        Assert.InRange(area.w, (int)(r.Width / 2) - 1, (int)(r.Width / 2) + 1);
        Assert.InRange(area.h, (int)(r.Height / 2) - 1, (int)(r.Height / 2) + 1);

        // Both updates are handled in the same frame; the second replaces the first rather than
        // adding to it. The composition is displayed but stays out of the field's text until it is
        // committed.
        Editing("lin", 3);
        Editing("lín", 2);
        Pump(w);
        Assert.Equal("lín", field.composition);
        Assert.Equal(2, field.compositionCursor);
        Assert.Equal("", field.text);
        Assert.Equal("lín", field.displayText);
        // The caret offset follows the composition.
        Assert.True(SDL_GetTextInputArea(w.window.handle, &area, &cursor));
        Assert.True(cursor > 0, "the input method's cursor stays at the field's start");

        // Commit, emptied composition, then a plain letter, all in one frame: this checks that the
        // events are applied in order and that both commits are appended, giving 林a.
        Committed("林");
        Editing("", 0);
        Committed("a");
        Pump(w);
        Assert.Equal("林a", field.text);
        Assert.Equal("", field.composition);

        // Keys: Backspace edits, Enter submits and leaves the field, and text input ends with it.
        string? submitted = null;
        field.onSubmit += t => submitted = t;
        // Backspace must remove the a before Enter submits, so the submitted text also proves the
        // order within the frame.
        Key(SDL_Keycode.SDLK_BACKSPACE);
        Key(SDL_Keycode.SDLK_RETURN);
        Pump(w);
        Assert.Equal("林", field.text);
        Assert.Equal("林", submitted);
        Assert.Null(w.game.scene.focused);
        Assert.False(SDL_TextInputActive(w.window.handle));
    }

    [DisplayFact]
    public void Escape_leaves_a_field_first_and_then_goes_back()
    {
        using var w = Open();
        var backs = 0;
        w.game.scene.onBack += () => backs++;
        var field = w.game.scene.root.Find(Demo.Name)!.Get<InputField>()!;
        w.game.scene.Focus(field);
        Pump(w);
        Key(SDL_Keycode.SDLK_ESCAPE);
        Pump(w);
        Assert.Null(w.game.scene.focused);
        // The first Escape is used up by leaving the field; only the second, with nothing focused,
        // raises onBack.
        Assert.Equal(0, backs);
        Key(SDL_Keycode.SDLK_ESCAPE);
        Pump(w);
        Assert.Equal(1, backs);
    }

    [DisplayFact]
    public void Tab_walks_the_focus_order_and_Ctrl_V_pastes_the_clipboard()
    {
        using var w = Open();
        Assert.True(SDL_SetClipboardText("from the clipboard"));
        var order = w.game.scene.events.FocusOrder();
        var name = order.FindIndex(s => s.node.name == "Name");
        Assert.True(name >= 0);
        // The first Tab lands on index 0, so reaching index name takes name + 1 presses: three for
        // index 2.
        for (var i = 0; i <= name; i++)
            Key(SDL_Keycode.SDLK_TAB);
        Pump(w);
        var field = Assert.IsType<InputField>(w.game.scene.focused);
        Assert.Equal("Name", field.node.name);
        Key(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL);
        Pump(w);
        Assert.Equal("from the clipboard", field.text);
    }

    [DisplayFact]
    public void A_landscape_screen_turns_the_window_and_back()
    {
        using var w = Open();
        Pump(w);
        w.game.scene.SetLandscape(true);
        Pump(w);
        // The window system applies a resize asynchronously. The sync waits for it, and the next
        // Pump lets the loop take the resulting size events before the size is checked.
        SDL_SyncWindow(w.window.handle);
        Pump(w);
        Assert.Equal((960, 540), w.window.size);
        Assert.Equal((960, 540), w.window.pixelSize);
        // Pointer positions map onto the landscape surface: the window's centre is the design's centre.
        Assert.Equal(new System.Numerics.Vector2(960, 540), w.window.ToDesign(480, 270, w.game.scene.designSize));

        w.game.scene.SetLandscape(false);
        Pump(w);
        SDL_SyncWindow(w.window.handle);
        Pump(w);
        Assert.Equal((540, 960), w.window.size);
    }

    /// <summary>
    /// Records the design positions of the wheel turns and taps it receives. Stretched over the
    /// overlay, it can be hit anywhere in the window.
    /// </summary>
    private sealed class Probe : Component, IScrollHandler, IPointerClickHandler
    {
        public List<(System.Numerics.Vector2 at, System.Numerics.Vector2 lines)> wheels { get; } = [];

        public List<System.Numerics.Vector2> taps { get; } = [];

        public void OnScroll(PointerEventData e) => wheels.Add((e.position, e.scrollDelta));

        public void OnPointerClick(PointerEventData e) => taps.Add(e.position);
    }

    [DisplayFact]
    public void Wheel_mouse_and_touch_reach_the_scene_at_design_positions()
    {
        using var w = Open();
        var probe = w.game.scene.overlay.Add("Probe").Stretch().AddComponent(new Probe());
        Pump(w);

        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.mouse_x = 270;
        e.wheel.mouse_y = 480;
        e.wheel.y = 2;
        Assert.True(SDL_PushEvent(&e));
        // SDL_Event is a union, so it is cleared before another kind of event is filled in. The
        // release events below reuse the press's data and change only the type.
        e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.x = 100;
        e.button.y = 50;
        Assert.True(SDL_PushEvent(&e));
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        Assert.True(SDL_PushEvent(&e));
        // A finger at three quarters across and a quarter down the window.
        e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_FINGER_DOWN;
        e.tfinger.fingerID = (SDL_FingerID)7;
        e.tfinger.x = 0.75f;
        e.tfinger.y = 0.25f;
        Assert.True(SDL_PushEvent(&e));
        e.type = (uint)SDL_EventType.SDL_EVENT_FINGER_UP;
        Assert.True(SDL_PushEvent(&e));
        Pump(w);

        Assert.Equal([(new System.Numerics.Vector2(540, 960), new System.Numerics.Vector2(0, 2))], probe.wheels);
        // Mouse positions are in window units and double: (100, 50) becomes (200, 100). Finger
        // positions are fractions of the window: 0.75 * 1080 = 810 and 0.25 * 1920 = 480.
        Assert.Equal([new System.Numerics.Vector2(200, 100), new System.Numerics.Vector2(810, 480)], probe.taps);
    }

    public void Dispose()
    {
        foreach (var p in _strings)
            Marshal.FreeCoTaskMem(p);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
