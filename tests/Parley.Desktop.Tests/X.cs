using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Parley.Desktop.Tests;

/// <summary>Drives the X server as a user would: xdotool for the pointer and keys, Xlib for a keyboard layout.</summary>
internal static partial class X
{
    /// <summary>
    /// Hands back the exit code without judging it, which suits a caller that polls; Run fails the
    /// test on any code but 0.
    /// </summary>
    public static (int code, string output) Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool could not be started (scripts/setup.sh installs it)");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + error);
    }

    public static void Run(params string[] args)
    {
        var (code, output) = Xdotool(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    public static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to a whole pixel; a midpoint goes to the even neighbour, so 2.5 gives 2 and 3.5 gives
    /// 4.
    /// </summary>
    public static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Binds a spare key to <paramref name="character"/> for as long as the handle lives, so that
    /// xdotool types it with that key instead of remapping a key for each character (which races
    /// with the program's reading of the new layout). Returns once <paramref name="run"/> has seen
    /// the layout change.
    /// </summary>
    public static IDisposable BindKey(DesktopRun run, int character)
    {
        // Read before the mapping is touched, because the wait below ends once the counter exceeds
        // this value.
        var before = DesktopRun.Handled(run.WaitForReport(_ => true, "a report"), "keymapChanges");
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the X display");
        XDisplayKeycodes(display, out var min, out var max);
        var map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out var perKey);
        // One row of perKey keysyms per key code, from min up: with min 8 and perKey 7, code 10
        // owns entries 14 to 20. They are read as long because a KeySym is an unsigned long, 64
        // bits on 64-bit Linux.
        var syms = new long[(max - min + 1) * perKey];
        Marshal.Copy(map, syms, 0, syms.Length);
        XFree(map);
        var spare = -1;
        // Going down from the highest code, the first key whose entries are all zero (no symbol)
        // is taken; spare stays -1 if there is none.
        for (var code = max; code >= min && spare < 0; code--)
        {
            var empty = true;
            for (var k = 0; k < perKey; k++)
                empty &= syms[((code - min) * perKey) + k] == 0;
            if (empty)
                spare = code;
        }
        if (spare < 0)
            throw new InvalidOperationException("no spare key code to bind");
        // Unicode keysyms are 0x01000000 + the code point.
        var bound = Enumerable.Repeat(0x01000000L + character, perKey).ToArray();
        // Each entry of the key gets the same keysym, so modifiers do not change what it types: 林
        // (U+6797) becomes 0x01006797. XSync then sends the buffered request and waits until the
        // server has processed it.
        XChangeKeyboardMapping(display, spare, perKey, bound, 1);
        XSync(display, 0);
        run.WaitForReport(r => DesktopRun.Handled(r, "keymapChanges") > before, "the new keyboard layout");
        return new Binding(display, spare, perKey);
    }

    /// <summary>
    /// Owns the connection opened by BindKey. Dispose writes zeros back, the state in which the key
    /// was found, and syncs before closing.
    /// </summary>
    private sealed class Binding(IntPtr display, int code, int perKey) : IDisposable
    {
        public void Dispose()
        {
            XChangeKeyboardMapping(display, code, perKey, new long[perKey], 1);
            XSync(display, 0);
            XCloseDisplay(display);
        }
    }

    /// <summary>What the X server shows in the window now: the pixels a player sees.</summary>
    public static SkiaSharp.SKBitmap Capture(string window, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the X display");
        try
        {
            var id = (IntPtr)long.Parse(window, CultureInfo.InvariantCulture);
            // Reads from the window's top left corner with all colour planes; an area reaching
            // beyond the window is an X error.
            var image = XGetImage(display, id, 0, 0, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
            if (image == IntPtr.Zero)
                throw new InvalidOperationException("the window's pixels could not be read");
            try
            {
                // XImage: width, height, xoffset, format (ints), data (pointer), then byte order ... bytes_per_line at 44, bits_per_pixel at 48.
                var data = Marshal.ReadIntPtr(image, 16);
                // These offsets hold for the 64-bit layout: four ints fill bytes 0 to 15, the
                // pointer 16 to 23, and five more ints end at 43.
                var stride = Marshal.ReadInt32(image, 44);
                var bits = Marshal.ReadInt32(image, 48);
                // The copy below takes four bytes per pixel, so another pixel size would garble
                // the picture.
                Assert.Equal(32, bits);
                var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Bgra8888, SkiaSharp.SKAlphaType.Opaque));
                var row = new byte[width * 4];
                for (var y = 0; y < height; y++)
                {
                    // Copied row by row, since the X image's stride and the bitmap's RowBytes need
                    // not be equal.
                    Marshal.Copy(data + (y * stride), row, 0, row.Length);
                    // The fourth byte is alpha in BGRA; X gives it no meaning in a window of depth
                    // 24, so it is set to opaque.
                    for (var x = 0; x < width; x++)
                        row[(x * 4) + 3] = 255;
                    Marshal.Copy(row, 0, bitmap.GetPixels() + (y * bitmap.RowBytes), row.Length);
                }
                return bitmap;
            }
            finally
            {
                // The pixel buffer goes first, because its address is read from the struct that
                // the next call frees.
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perKeycode);

    /// <summary>
    /// keysyms must hold perKeycode * count entries; the calls here change one key, so count is 1.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XChangeKeyboardMapping(IntPtr display, int first, int perKeycode, [In] long[] keysyms, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
