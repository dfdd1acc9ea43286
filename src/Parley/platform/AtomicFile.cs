using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Parley.Platform;

/// <summary>Writes a file so that a reader sees the old or the new content, never a torn one.</summary>
public static partial class AtomicFile
{
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), mode);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var tmp = TempPathFor(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is not null && !OperatingSystem.IsWindows())
                options.UnixCreateMode = mode;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// A fresh name beside <paramref name="path"/> to write into before the rename, ".NAME.PID.GUID.tmp";
    /// the directory is created. A process killed meanwhile leaves it, for <see cref="RemoveStale"/>.
    /// </summary>
    public static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>
    /// Deletes the temporary files of <see cref="TempPathFor"/> in <paramref name="directory"/> whose
    /// writer is no longer running; returns how many went. Nothing else is touched.
    /// </summary>
    public static int RemoveStale(string directory)
    {
        if (!Directory.Exists(directory))
            return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(directory, ".*"))
            {
                var name = Path.GetFileName(file);
                var match = TempName().Match(name);
                if (match.Success)
                {
                    if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                        || pid == Environment.ProcessId || IsRunning(pid))
                        continue;
                }
                // Recordings were once written as ".NAME.GUID.part", without the writer's id.
                else if (!OldRecordingName().IsMatch(name))
                    continue;
                if (TryDelete(file))
                    removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"temporary files in {directory} not cleared: {e.Message}");
        }
        if (removed > 0)
            Log.Info($"removed {removed} temporary files left in {directory}");
        return removed;
    }

    // A process id is reused in time; a live process of that id may be another program, whose
    // file is then kept one more start, never deleted under a writer.
    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux())
            return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^\..+\.([0-9]{1,10})\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    [GeneratedRegex(@"^\..+\.wav\.[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex OldRecordingName();

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
