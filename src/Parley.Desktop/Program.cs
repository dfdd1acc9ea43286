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
        Directory.CreateDirectory(paths.persistentDataPath);
        using var logs = LogSetup.Create(paths.persistentDataPath);
        GameConfig config;
        try
        {
            config = GameConfig.Load(paths.ConfigFile, options.configArgs);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The settings could not be read: {e.Message}");
            return 2;
        }

        if (options.micCheck is not null)
            return DeviceCheck.RecordMicrophone(options);
        if (options.soundCheck is not null)
            return DeviceCheck.PlaySound(options);

        // The embedded course server starts here: when config.courseServerUrl is empty, host it
        // in-process and set config.courseServerUrl and config.courseServerCertificateSha256
        // before the game is created below.

        return DesktopApp.Run(options, paths, config);
    }
}
