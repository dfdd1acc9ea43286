/*
 * Runs scripts/publish-desktop.sh against a throwaway source tree and checks when it decides to
 * call dotnet. The constructor lays out the tree with a fake dotnet in it; Publish starts the
 * script with that fake first on PATH, and Publishes counts the lines the fake adds to
 * publishes.log. A test publishes once as a baseline, alters the tree, publishes again and looks
 * at the count. Dispose removes the tree, and RepoRoot, which finds the script, also serves
 * WordCheckRunTests.
 */
using System.Diagnostics;

namespace Parley.Desktop.Tests;

/// <summary>
/// When ./run.sh builds the game again: scripts/publish-desktop.sh run in a small source tree with
/// a stand-in dotnet on PATH that notes every publish.
/// </summary>
public sealed class PublishScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own tree and
    /// log.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"parley-publish-{Guid.NewGuid():N}");

    public PublishScriptTests()
    {
        Write("src/Parley/Game.cs", "class Game {}");
        Write("src/Parley.Desktop/Program.cs", "class Program {}");
        Write("src/Parley.Desktop/Parley.Desktop.csproj", "<Project />");
        Write("src/Parley.Desktop/obj/project.assets.json", "{}");
        Write("src/Parley/bin/Release/Parley.dll", "dll");
        Write("assets/course/Level1.txt", "1\nUnit 1\n");
        Write("Directory.Packages.props", "<Project />");
        // Records each publish and makes the program it would have made; fails when asked to.
        Write("fake-bin/dotnet", """
            #!/usr/bin/env bash
            echo "$*" >>"$FAKE_LOG"
            [ -n "${FAKE_FAIL:-}" ] && { echo "error CS1002: ; expected" >&2; exit 1; }
            out="${@: -1}"
            mkdir -p "$out" && printf '#!/bin/sh\n' >"$out/Parley.Desktop" && chmod +x "$out/Parley.Desktop"
            """);
        // Mode 755: the owner may read, write and run it, others read and run. A newly written
        // file has no execute bit, and without one it would not be run as dotnet from PATH.
        File.SetUnixFileMode(Path.Combine(_root, "fake-bin/dotnet"), (UnixFileMode)0b111_101_101);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change, and whether the second publish
    /// must build. "Gamf" is as long as "Game", so file size cannot give that edit away; the rows
    /// dated 2001 need more than a search for files newer than the last build.
    /// </summary>
    public static TheoryData<string, Action<PublishScriptTests>, bool> Changes => new()
    {
        { "nothing changed", _ => { }, false },
        { "a source touched", t => t.Touch("src/Parley/Game.cs"), true },
        { "a source edited to the same size", t => t.Write("src/Parley/Game.cs", "class Gamf {}", later: true), true },
        { "an asset edited", t => t.Write("assets/course/Level1.txt", "1\nUnit one\n", later: true), true },
        { "a project file touched", t => t.Touch("src/Parley.Desktop/Parley.Desktop.csproj"), true },
        { "a package version changed", t => t.Write("Directory.Packages.props", "<Project>1</Project>", later: true), true },
        { "a source added", t => t.Write("src/Parley/Toast.cs", "class Toast {}"), true },
        { "a source removed", t => File.Delete(t.At("src/Parley.Desktop/Program.cs")), true },
        { "a source's time set back", t => File.SetLastWriteTimeUtc(t.At("src/Parley/Game.cs"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)), true },
        { "a source replaced by an old copy", t => t.ReplaceWithOldCopy("src/Parley/Game.cs", "class Game { }"), true },
        { "only build output changed", t => { t.Write("src/Parley/bin/Release/Parley.dll", "new dll", later: true); t.Write("src/Parley.Desktop/obj/x.cache", "x"); }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_second_start_builds_only_after_a_change(string what, Action<PublishScriptTests> change, bool builds)
    {
        Assert.Equal(0, Publish().exit);
        Assert.Equal(1, Publishes());
        change(this);
        var (exit, output) = Publish();
        Assert.Equal(0, exit);
        Assert.True(Publishes() == (builds ? 2 : 1), $"{what}: expected {(builds ? "a" : "no")} build; output:\n{output}");
        if (builds)
            Assert.Contains("sources changed", output, StringComparison.Ordinal);
        else
            Assert.Equal("", output);
    }

    [Fact]
    public void A_failed_build_is_reported_in_full_and_tried_again_next_time()
    {
        Assert.Equal(0, Publish().exit);
        Touch("src/Parley/Game.cs");
        var (exit, output) = Publish(fail: true);
        Assert.NotEqual(0, exit);
        Assert.Contains("error CS1002: ; expected", output, StringComparison.Ordinal);
        // The old program is still there, but nothing says it matches the sources.
        Assert.Equal(0, Publish().exit);
        // The fake logs before it fails, so the failed attempt counts too: first build, failure
        // and retry make 3. The publish after that must leave the count alone.
        Assert.Equal(3, Publishes());
        Assert.Equal(0, Publish().exit);
        Assert.Equal(3, Publishes());
    }

    [Fact]
    public void A_missing_program_is_built_even_when_the_sources_match()
    {
        Assert.Equal(0, Publish().exit);
        File.Delete(At("out/desktop/Parley.Desktop"));
        Assert.Equal(0, Publish().exit);
        Assert.Equal(2, Publishes());
    }

    private string At(string relative) => Path.Combine(_root, relative);

    private void Write(string relative, string text, bool later = false)
    {
        var path = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A raw string literal carries the line endings of its source file, and a carriage return
        // after the shebang would keep the fake dotnet from starting.
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        // Five seconds ahead makes the time differ from the first write's even if both fall in one
        // clock tick.
        if (later)
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>A file made elsewhere long ago moved over <paramref name="relative"/>, its old time kept (as a restore from an archive does).</summary>
    private void ReplaceWithOldCopy(string relative, string text)
    {
        var copy = At("old-copy.txt");
        File.WriteAllText(copy, text);
        File.SetLastWriteTimeUtc(copy, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // A move keeps the modification time set above, where writing in place would stamp the
        // file with the present.
        File.Move(copy, At(relative), overwrite: true);
    }

    private void Touch(string relative) => File.SetLastWriteTimeUtc(At(relative), DateTime.UtcNow.AddSeconds(5));

    private int Publishes()
    {
        var log = At("publishes.log");
        // The fake echoes one line per call; before the first call there is no log, which counts
        // as 0.
        return File.Exists(log) ? File.ReadAllLines(log).Length : 0;
    }

    private (int exit, string output) Publish(bool fail = false)
    {
        var script = Path.Combine(RepoRoot, "scripts", "publish-desktop.sh");
        var info = new ProcessStartInfo("bash") { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add("out/desktop");
        info.Environment["PATH"] = At("fake-bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        info.Environment["FAKE_LOG"] = At("publishes.log");
        if (fail)
            info.Environment["FAKE_FAIL"] = "1";
        using var p = Process.Start(info)!;
        // Both pipes are drained at once, before the wait: a child that fills an unread pipe
        // blocks and would not exit. Trim lets a silent run compare equal to "".
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, (stdout.Result + stderr.Result).Trim());
    }

    internal static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test binaries' directory to the nearest one holding Parley.sln; above
        // the filesystem root Parent is null, and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Parley.sln")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
