/*
 * Finds the repository root by walking up from the test binaries to the nearest directory that
 * holds Parley.sln, and builds fixture paths from it. It also hands out uniquely named temporary
 * directories and runs outside programs for tests.
 */
using System.Diagnostics;

namespace Parley.Tests.Speech;

/// <summary>Paths of the committed speech fixtures and a throw-away directory per test.</summary>
internal static class SpeechTestFiles
{
    /// <summary>
    /// Searched for once, during type initialisation, so a failed search reaches the caller wrapped
    /// in a TypeInitializationException.
    /// </summary>
    public static string RepoRoot { get; } = FindRoot();

    public static string Fixture(string name) => Path.Combine(RepoRoot, "tests", "fixtures", "speech", name);

    /// <summary>
    /// Nothing here removes the directory again; the caller owns it and has to delete it, as
    /// WavWriterTests does in Dispose.
    /// </summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parley-speech-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs a program and returns its standard output; fails the test on a non-zero exit.</summary>
    public static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on as a separate item, so paths with spaces need no quoting.
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error}");
        return output;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Parley.sln")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
