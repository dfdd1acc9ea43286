namespace Parley.Platform;

/// <summary>Where the game keeps its files.</summary>
public sealed record GamePaths(string persistentDataPath, string configDir, string courseDir)
{
    /// <summary>The XDG directories of the user, or the given overrides.</summary>
    public static GamePaths Default(string? dataDir = null, string? configDir = null, string? courseDir = null)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        return new GamePaths(
            dataDir ?? Path.Combine(dataHome, "parley"),
            configDir ?? Path.Combine(configHome, "parley"),
            courseDir ?? FindPackagedCourse());
    }

    /// <summary>The packaged course: next to the program, or assets/course of a source tree it runs from.</summary>
    public static string FindPackagedCourse()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "course");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "course");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return beside;
    }

    public string PreferencesFile => Path.Combine(configDir, "preferences.json");

    public string TokenFile => Path.Combine(configDir, "token");

    public string ConfigFile => Path.Combine(configDir, "parley.json");

    /// <summary>The data directory next to the binaries.</summary>
    public static string dataPath => AppContext.BaseDirectory;
}
