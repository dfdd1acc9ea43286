using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Parley.Bench.Desktop;

/// <summary>A measured program: started, timed to its first frame, read from /proc, closed with SIGTERM.</summary>
internal sealed partial class Child : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly TaskCompletionSource<TimeSpan> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<TimeSpan> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> _lines = new();

    private Child(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, _) => { };
        _since.Restart();
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static Child Start(string program, string[] args) => new(program, args);

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        _lines.Enqueue(line);
        if (line.Contains("first frame", StringComparison.Ordinal))
            _first.TrySetResult(_since.Elapsed);
        if (line.Contains("parley: ready", StringComparison.Ordinal))
            _ready.TrySetResult(_since.Elapsed);
    }

    public TimeSpan WaitForFirstFrame()
    {
        if (!_first.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException($"{_process.StartInfo.FileName} drew no frame within 60 s");
        return _first.Task.Result;
    }

    /// <summary>When the program's first real screen was up: its "ready" line, or its first frame when it prints none.</summary>
    public TimeSpan WaitForFirstScreen(bool hasReadyLine)
    {
        var first = WaitForFirstFrame();
        if (!hasReadyLine)
            return first;
        if (!_ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException($"{_process.StartInfo.FileName} showed no screen within 60 s");
        return _ready.Task.Result;
    }

    /// <summary>Waits for the first output line that starts with <paramref name="prefix"/> (the game's "parley: on the main menu" ...).</summary>
    public TimeSpan WaitForLine(string prefix, double seconds = 90)
    {
        var end = Stopwatch.StartNew();
        while (end.Elapsed.TotalSeconds < seconds)
        {
            if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                return _since.Elapsed;
            if (_process.HasExited)
                break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"{_process.StartInfo.FileName} printed no '{prefix}' line; it printed:\n{string.Join('\n', _lines)}");
    }

    public string? Line(string prefix) => _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>User plus system CPU time of the whole process (all threads) in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // Fields after the command name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    /// <summary>After <paramref name="settle"/>, the CPU share over <paramref name="span"/> (% of a core) and the resident memory then.</summary>
    public (double cpuPercent, double rssMb) CpuAndMemory(TimeSpan settle, TimeSpan span)
    {
        Thread.Sleep(settle);
        var before = CpuSeconds();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(span);
        var cpu = (CpuSeconds() - before) / wall.Elapsed.TotalSeconds * 100;
        return (cpu, ResidentMb());
    }

    public double ResidentMb()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Waits for the program to end by itself.</summary>
    public void WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{_process.StartInfo.FileName} did not end within {seconds} s");
        _process.WaitForExit();
    }

    public void Close()
    {
        if (!_process.HasExited)
            _ = Kill(_process.Id, 15);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
