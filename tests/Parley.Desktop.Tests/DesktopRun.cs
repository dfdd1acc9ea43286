using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Parley.Desktop.Tests;

/// <summary>
/// The real desktop program as a child process, in its own data and config directories: started,
/// waited for until its first frame is on screen, and closed with SIGTERM like a window manager would.
/// </summary>
internal sealed partial class DesktopRun : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly string _dir;
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Parley.Desktop");

    /// <summary>The game as ./run.sh publishes it (compiled ahead of time), when ./test.sh has published it.</summary>
    public static string? Published => Environment.GetEnvironmentVariable("PARLEY_TEST_PUBLISHED") is { Length: > 0 } p ? p : null;

    private DesktopRun(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env, string program)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"parley-desktop-test-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_dir);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(_dir, "data"));
        info.ArgumentList.Add("--config-dir");
        info.ArgumentList.Add(Path.Combine(_dir, "config"));
        // The tests drive the first screen at once; the opening's six seconds would only be waited out.
        if (!args.Contains("--opening"))
        {
            info.ArgumentList.Add("--opening");
            info.ArgumentList.Add("false");
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // The report follows the screen while it runs, so a test waits on what it shows.
        if (args.Contains("--report"))
            info.ArgumentList.Add("--report-live");
        // No sound card here: the silent driver keeps ALSA's complaints out of the log.
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (env is not null)
            foreach (var (k, v) in env)
            {
                // An empty value takes the variable away (no DISPLAY: a machine without a screen).
                if (v.Length == 0)
                    info.Environment.Remove(k);
                else
                    info.Environment[k] = v;
            }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        _output.Enqueue(line);
        if (line.StartsWith("parley: ready", StringComparison.Ordinal))
            _firstFrame.TrySetResult();
    }

    public static DesktopRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, string? program = null) =>
        new(args, env, program ?? Program);

    public string Dir => _dir;

    public string File(string name) => Path.Combine(_dir, name);

    public string Output => string.Join('\n', _output);

    /// <summary>Waits for the first presented frame; then the window is mapped and takes input.</summary>
    public void WaitForFirstFrame(double seconds = 30)
    {
        if (!_firstFrame.Task.Wait(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"no first frame within {seconds} s; output:\n{Output}");
    }

    /// <summary>The program's X window, found by its process id.</summary>
    public string WindowId()
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var (code, output) = X.Xdotool("search", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Parley$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
                return id.Trim();
            Thread.Sleep(100);
        }
        throw new InvalidOperationException($"the Parley window was not found; output:\n{Output}");
    }

    /// <summary>Waits for the program to end by itself (a screenshot run); returns its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {seconds} s; output:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the program to close (SIGTERM) and waits for it; returns its exit code.</summary>
    public int Close(double seconds = 30)
    {
        if (!_process.HasExited)
            _ = Kill(_process.Id, 15);
        return WaitForExit(seconds);
    }

    /// <summary>
    /// Waits until the live report (rewritten by the program shortly after input or a drawn frame)
    /// satisfies <paramref name="ready"/>; returns that report.
    /// </summary>
    public JsonElement WaitForReport(Func<JsonElement, bool> ready, string what, double seconds = 20, string name = "report.json")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        JsonElement? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                break;
            if (TryReadReport(name) is { } report)
            {
                last = report;
                if (ready(report))
                    return report;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"{what}: not shown within {seconds} s; last report:\n{last}\noutput:\n{Output}");
    }

    /// <summary>Resizes the window in the screen's corner and waits until the program has taken the new size.</summary>
    public void Place(string window, int width, int height)
    {
        X.Run("windowmove", "--sync", window, "0", "0");
        X.Run("windowsize", window, X.I(width), X.I(height));
        WaitForReport(r => r.GetProperty("windowWidth").GetInt32() == width && r.GetProperty("windowHeight").GetInt32() == height, $"the window at {width}x{height}");
    }

    /// <summary>How many of this kind of input the window has handled, from a report.</summary>
    public static int Handled(JsonElement report, string kind) =>
        report.TryGetProperty("input", out var input) && input.ValueKind == JsonValueKind.Object ? input.GetProperty(kind).GetInt32() : 0;

    /// <summary>Clicks at a point of the window and waits until the program has handled the press and release.</summary>
    public void Click(string window, float x, float y)
    {
        var before = TryReadReport() is { } r ? Handled(r, "pointerReleases") : 0;
        X.Run("mousemove", "--window", window, X.I(x), X.I(y));
        X.Run("click", "1");
        WaitForReport(r => Handled(r, "pointerReleases") > before, "a click");
    }

    private JsonElement? TryReadReport(string name = "report.json")
    {
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File(name)));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Not written yet; it is replaced whole, so it is never read half-written.
            return null;
        }
    }

    public JsonElement ReadReport(string name = "report.json")
    {
        var path = File(name);
        Assert.True(System.IO.File.Exists(path), $"no report written; output:\n{Output}");
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
