using Parley.Platform;

namespace Parley.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var paths = GamePaths.Default(options.dataDir, options.configDir, options.courseDir ?? CourseLocator.Find());
        if (options.micCheck is not null || options.soundCheck is not null)
        {
            Directory.CreateDirectory(paths.persistentDataPath);
            using var logs = LogSetup.Create(paths.persistentDataPath);
            return options.micCheck is not null ? DeviceCheck.RecordMicrophone(options) : DeviceCheck.PlaySound(options);
        }
        return DesktopApp.Run(options, paths, BeforeGame);
    }

    /// <summary>
    /// Runs once the settings are loaded and before the game is created (on the main thread,
    /// with the window already open).
    /// </summary>
    private static void BeforeGame(GameConfig config, GamePaths paths)
    {
        // The embedded course server starts here: when config.courseServerUrl is empty, host it
        // in-process (its database in paths.persistentDataPath) and set config.courseServerUrl
        // and config.courseServerCertificateSha256 to its address and certificate.
        _ = config;
        _ = paths;
    }
}
