/*
 * Starts the desktop program as a separate process and checks its window from outside: what it
 * draws, how it ends, and how it takes clicks, drags and typed text. The drawing tests compare
 * screenshots or X captures with Demo.Reference, a headless rendering of the same size. The input
 * tests wait for the first frame, place the window, turn design coordinates into window pixels and
 * send input through X. They close the program before reading its final report, and use
 * WaitForReport where a later step depends on an earlier one having been handled.
 */
using SkiaSharp;

namespace Parley.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these runs do not compete for
/// pointer and keyboard with the other classes in "Desktop".
/// </summary>
[Collection("Desktop")]
public sealed class WindowTests
{
    private static readonly SKColor Letterbox = new(0x1B, 0x22, 0x2C);

    public static TheoryData<int, int> ShotSizes => new()
    {
        { 540, 960 },   // the window as it opens
        { 1080, 1920 }, // one window pixel per design unit
        { 800, 900 },   // wider than the design: bars left and right
        { 600, 700 },   // a small window, also bars
    };

    [DisplayTheory]
    [MemberData(nameof(ShotSizes))]
    public void Window_shows_what_the_offscreen_renderer_draws(int width, int height)
    {
        // Nothing closes this run from outside: it writes its three files and exits by itself, so
        // the test waits for the exit before reading them.
        using var run = DesktopRun.Start(["--demo", "--window-size", $"{width}x{height}", "--after", "0.5",
            "--screenshot", "shot.png", "--window-shot", "window.png", "--report", "report.json"]);
        Assert.Equal(0, run.WaitForExit());
        var report = run.ReadReport();
        Assert.Equal("x11", report.GetProperty("videoDriver").GetString());
        Assert.Equal(width, report.GetProperty("pixelWidth").GetInt32());
        Assert.Equal(height, report.GetProperty("pixelHeight").GetInt32());

        using var window = Images.Load(run.File("window.png"));
        using var shot = Images.Load(run.File("shot.png"));
        Assert.Equal((width, height), (window.Width, window.Height));
        // Same moment, same scene: the texture path must not change a pixel.
        Assert.True(Images.DifferentShare(window, shot, tolerance: 1) == 0, $"the window differs from its own offscreen screenshot: {Images.Describe(window, shot, 1)}");

        // And the desktop lays out and draws the gallery exactly as the headless host does.
        using var reference = Demo.Reference(width, height);
        // Less than 0.1 % may differ, which at 540x960 is about 518 of 518,400 pixels. The
        // spinner's pixels are left out of the comparison.
        var share = Images.DifferentShare(window, reference, tolerance: 2, skip: Demo.SpinnerPixels(width, height));
        Assert.True(share < 0.001, $"{share:P3} of the pixels differ from the headless rendering: {Images.Describe(window, reference, 2)}");

        // Worked for 800x900 with the 1080x1920 design: the height limits the scale to 900 / 1920
        // = 0.469, the design becomes 506 pixels wide, and about 147 remain on either side. At
        // 540x960 the scale is 0.5 and the offset 0, which takes the else branch.
        var (scale, offset) = Parley.Skia.SkiaRenderer.Fit(Demo.Design, width, height);
        if (offset.X >= 2)
        {
            Assert.True(Images.Near(window.GetPixel(0, height / 2), Letterbox), "no letterbox bar on the left");
            Assert.True(Images.Near(window.GetPixel(width - 1, height / 2), Letterbox), "no letterbox bar on the right");
            // Sampled two pixels inside the surface, clear of an edge pixel that may blend bar and
            // design.
            Assert.False(Images.Near(window.GetPixel((int)offset.X + 2, height / 2), Letterbox), "the design surface does not start where the fit says");
        }
        else
        {
            // A window of the design's shape is filled: no bars at the edges.
            Assert.False(Images.Near(window.GetPixel(0, height / 2), Letterbox));
            Assert.False(Images.Near(window.GetPixel(width - 1, height - 1), Letterbox));
        }
        Assert.True(scale > 0);
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(700, 1000)]
    public void The_screen_shows_the_scene_crisp_and_scaled(int width, int height)
    {
        using var run = DesktopRun.Start(["--demo", "--window-size", $"{width}x{height}"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        // X can read a window's pixels only where it lies on the screen, so the window goes to the
        // top left corner first; --sync waits until the move has happened.
        X.Run("windowmove", "--sync", window, "0", "0");
        using var reference = Demo.Reference(width, height);
        // Until the moved window is drawn again, what the screen shows there may lag behind.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var screen = X.Capture(window, width, height);
        var share = Images.DifferentShare(screen, reference, tolerance: 2, skip: Demo.SpinnerPixels(width, height));
        while (share >= 0.001 && DateTime.UtcNow < deadline)
        {
            // A replaced capture is freed here; the last one passes to the using below, since the
            // failure message still needs its pixels after the program has closed.
            screen.Dispose();
            Thread.Sleep(50);
            screen = X.Capture(window, width, height);
            share = Images.DifferentShare(screen, reference, tolerance: 2, skip: Demo.SpinnerPixels(width, height));
        }
        using var shown = screen;
        Assert.Equal(0, run.Close());
        Assert.True(share < 0.001, $"{share:P3} of the screen's pixels differ from the headless rendering: {Images.Describe(shown, reference, 2)}");
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(150)]
    [InlineData(1500)]
    public void A_close_signal_at_any_moment_of_the_start_ends_the_program(int afterMs)
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        Thread.Sleep(afterMs);
        // It ends either way: cleanly (0) once it handles the signal, or by it (128 + 15) before the runtime has started.
        Assert.Contains(run.Close(seconds: 20), new[] { 0, 143 });
    }

    /// <summary>
    /// Both variables are overridden, since either an X11 or a Wayland display would let the window
    /// open.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

    /// <summary>
    /// A plain Fact, as it needs no display: the report must name the offscreen driver and the
    /// picture must still match the headless one.
    /// </summary>
    [Fact]
    public void Without_a_display_a_screenshot_is_still_drawn()
    {
        using var run = DesktopRun.Start(["--demo", "--after", "0.3", "--screenshot", "shot.png", "--report", "report.json"], NoDisplay);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Equal("offscreen", run.ReadReport().GetProperty("videoDriver").GetString());
        using var shot = Images.Load(run.File("shot.png"));
        using var reference = Demo.Reference(540, 960);
        var share = Images.DifferentShare(shot, reference, tolerance: 2, skip: Demo.SpinnerPixels(540, 960));
        Assert.True(share < 0.001, $"{share:P3} of the pixels differ from the headless rendering: {Images.Describe(shot, reference, 2)}");
    }

    [Fact]
    public void Without_a_display_the_game_says_how_to_get_one()
    {
        // No screenshot is asked for, so without a window there is nothing to do and the program
        // must give up with code 1.
        using var run = DesktopRun.Start(["--demo"], NoDisplay);
        Assert.Equal(1, run.WaitForExit());
        Assert.Contains("No display to open the game window on", run.Output, StringComparison.Ordinal);
        Assert.Contains("./run.sh", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// These cover both letterbox directions: 400x900 is narrower than the design's 9:16 and leaves
    /// about 94 pixels above and below, 900x700 and 1200x1000 leave bars at the sides, and 300x533
    /// nearly fits at a small scale.
    /// </summary>
    public static TheoryData<int, int> ClickSizes => new()
    {
        { 540, 960 },
        { 400, 900 },
        { 900, 700 },
        { 1200, 1000 },
        { 300, 533 },
    };

    [DisplayTheory]
    [MemberData(nameof(ClickSizes))]
    public void A_click_taps_the_button_at_every_window_size(int width, int height)
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, width, height);
        var button = Demo.CenterInWindow(Demo.Primary, width, height);
        // Two clicks rather than one: a count of 2 shows that a second press on the same spot is
        // taken as a tap of its own.
        run.Click(window, button.X, button.Y);
        run.Click(window, button.X, button.Y);
        Assert.Equal(0, run.Close());

        var report = run.ReadReport();
        Assert.Equal(width, report.GetProperty("windowWidth").GetInt32());
        Assert.Equal(height, report.GetProperty("windowHeight").GetInt32());
        Assert.Equal("Checked 2 time(s)", report.GetProperty("texts").GetProperty(Demo.StatusPath).GetString());
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void Dragging_the_slider_handle_moves_it_and_a_tap_on_a_tab_selects_it(int width, int height)
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, width, height);
        var handle = Demo.CenterInWindow(Demo.Handle, width, height);
        var track = Demo.Rect(Demo.Volume);
        var end = Demo.ToWindow(new System.Numerics.Vector2(track.Left + (track.Width * 0.25f), track.Y + (track.Height / 2)), width, height);
        X.Run("mousemove", "--window", window, X.I(handle.X), X.I(handle.Y));
        X.Run("mousedown", "1");
        // The press must be handled before the pointer moves, or the drag might not begin on the
        // handle.
        run.WaitForReport(r => DesktopRun.Handled(r, "pointerPresses") >= 1, "the press on the handle");
        // Ten steps give a run of pointer moves instead of one jump. On the way from 0.6 to 0.25 a
        // step is worth about 0.035, so step 5 lies near 0.43. The height stays that of the
        // handle.
        for (var i = 1; i <= 10; i++)
            X.Run("mousemove", "--window", window, X.I(handle.X + ((end.X - handle.X) * i / 10)), X.I(handle.Y));
        X.Run("mouseup", "1");
        // Waiting for the release keeps the click on the tab from becoming part of the drag.
        run.WaitForReport(r => DesktopRun.Handled(r, "pointerReleases") >= 1, "the end of the drag");
        var tab = Demo.CenterInWindow(Demo.SpeechTab, width, height);
        run.Click(window, tab.X, tab.Y);
        Assert.Equal(0, run.Close());

        var report = run.ReadReport();
        var values = report.GetProperty("values");
        // The handle followed the pointer from 0.6 to a quarter of the track (the handle's width makes it approximate).
        Assert.InRange(values.GetProperty("Screens/" + Demo.Volume).GetSingle(), 0.15f, 0.35f);
        Assert.True(values.GetProperty("Screens/" + Demo.SpeechTab).GetBoolean());
        Assert.False(values.GetProperty("Screens/Demo/Card/Stack/Tabs/Words").GetBoolean());
        Assert.Equal("Tab: Speech", report.GetProperty("texts").GetProperty(Demo.StatusPath).GetString());
    }

    [DisplayFact]
    public void A_click_beside_the_button_does_not_tap_it()
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, 800, 900);
        var r = Demo.Rect(Demo.Primary);
        // Just left of the button in design units, and in the letterbox bar.
        var beside = Demo.ToWindow(new System.Numerics.Vector2(r.Left - 20, r.Y + (r.Height / 2)), 800, 900);
        // At 800x900 the scale is 0.469, so 20 design units put this click about 9 pixels left of
        // the button; x = 20 in the next one lies in the bar, which is about 147 wide.
        run.Click(window, beside.X, beside.Y);
        run.Click(window, 20, beside.Y);
        Assert.Equal(0, run.Close());
        // A tap on the button would have put its "Checked" count here; the status still names the
        // tab.
        Assert.Equal("Tab: Words", run.ReadReport().GetProperty("texts").GetProperty(Demo.StatusPath).GetString());
    }

    [DisplayFact]
    public void Typed_text_reaches_the_focused_field_Tab_moves_on_and_Enter_submits()
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, 540, 960);
        var field = Demo.CenterInWindow(Demo.Name, 540, 960);
        run.Click(window, field.X, field.Y);
        // Nine characters, one deleted, two more: "Hello Lin" becomes "Hello Li" and then "Hello
        // Lin!".
        X.Run("type", "--delay", "30", "Hello Lin");
        X.Run("key", "BackSpace");
        X.Run("type", "--delay", "30", "n!");
        X.Run("key", "Tab");
        X.Run("type", "--delay", "30", "pw 1");
        X.Run("key", "Return");
        // The three typed strings add up to 9 + 2 + 4 = 15 text inputs; a null focus on top of
        // that shows that Return has been handled as well.
        var submitted = run.WaitForReport(r => DesktopRun.Handled(r, "textInputs") >= 15 && r.GetProperty("focused").ValueKind == System.Text.Json.JsonValueKind.Null, "the typed text submitted");
        // With no field focused, typing goes nowhere; the two key presses still arrive.
        var keys = DesktopRun.Handled(submitted, "keyPresses");
        X.Run("type", "--delay", "30", "zz");
        // If the program closed before both presses were counted, the field checks below would say
        // nothing about them.
        run.WaitForReport(r => DesktopRun.Handled(r, "keyPresses") >= keys + 2, "the keys typed with no field focused");
        Assert.Equal(0, run.Close());

        var report = run.ReadReport();
        var inputs = report.GetProperty("inputs");
        Assert.Equal("Hello Lin!", inputs.GetProperty(Demo.NamePath).GetString());
        Assert.Equal("pw 1", inputs.GetProperty(Demo.PasswordPath).GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, report.GetProperty("focused").ValueKind);
    }

    [DisplayFact]
    public void A_committed_Chinese_character_reaches_the_field()
    {
        using var run = DesktopRun.Start(["--demo", "--report", "report.json"]);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, 540, 960);
        var field = Demo.CenterInWindow(Demo.Name, 540, 960);
        run.Click(window, field.X, field.Y);
        // The second binding finds the first key taken and picks another. Both must last until the
        // report shows the whole name, because disposing them clears the keys.
        using (X.BindKey(run, '林'))
        using (X.BindKey(run, '中'))
        {
            X.Run("type", "--delay", "40", "Lin 林中");
            run.WaitForReport(r => r.GetProperty("inputs").TryGetProperty(Demo.NamePath, out var name) && name.GetString() == "Lin 林中", "the typed name");
        }
        Assert.Equal(0, run.Close());
        Assert.Equal("Lin 林中", run.ReadReport().GetProperty("inputs").GetProperty(Demo.NamePath).GetString());
    }
}
