/*
 * Gives the tests their fixtures, their temporary folders and an in-process run of the authoring
 * tool. Paths hang off the repository root, which is searched once, when the type is first used.
 * Folders from TempDir and CourseCopy are remembered by the instance and deleted in Dispose, so a
 * test that asks for one has to dispose the instance.
 */
namespace Parley.Authoring.Tests;

/// <summary>The repository's files and throw-away folders for one test.</summary>
internal sealed class TestFiles : IDisposable
{
    private readonly List<string> _dirs = [];

    /// <summary>
    /// When the search fails, any use of this type fails with a type initialisation error that
    /// wraps the message of FindRoot.
    /// </summary>
    public static string RepoRoot { get; } = FindRoot();

    public static string Course => Path.Combine(RepoRoot, "assets", "course");

    public static string Fixture(string name) => Path.Combine(RepoRoot, "tests", "fixtures", "speech", name + ".wav");

    public string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parley-author-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        return dir;
    }

    /// <summary>A copy of the packaged course that a test may break.</summary>
    public string CourseCopy()
    {
        var dir = TempDir();
        foreach (var file in Directory.EnumerateFiles(Course, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(Course, file));
            // File.Copy does not create folders, so the subfolder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    public void Dispose()
    {
        foreach (var d in _dirs)
            if (Directory.Exists(d))
                Directory.Delete(d, recursive: true);
    }

    /// <summary>Runs parley-author in-process; returns its exit code with what it wrote to each stream.</summary>
    public static (int code, string output, string error) CliWithInput(string input, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        using var reader = new StringReader(input);
        // Runs as not interactive, with standard input taken from the given text.
        var code = AuthoringCli.Run(args, output, error, interactive: false, reader);
        return (code, output.ToString(), error.ToString());
    }

    public static (int code, string output, string error) Cli(params string[] args) => CliWithInput("", args);

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries until one holds Parley.sln.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Parley.sln")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
