using Parley.CourseServer;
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
        try
        {
            return DesktopApp.Run(options, paths, BeforeGame);
        }
        finally
        {
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static CourseServerHost? _server;

    /// <summary>
    /// Runs once the settings are loaded and before the game is created (on the main thread,
    /// with the window already open).
    /// </summary>
    private static void BeforeGame(GameConfig config, GamePaths paths)
    {
        if (config.courseServerUrl.Length > 0)
            return;
        // No course server configured: host one for this machine, its database in the data directory.
        try
        {
            _server = CourseServerHost.StartAsync(new CourseServerOptions
            {
                DataDirectory = Path.Combine(paths.persistentDataPath, "server"),
                VideoDirectory = Path.Combine(paths.courseDir, "Video"),
            }).GetAwaiter().GetResult();
            config.courseServerUrl = _server.BaseUrl;
            config.courseServerCertificateSha256 = _server.CertificateSha256;
            Log.Info($"course server hosted at {_server.BaseUrl}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The game still plays offline; logins and uploads report their failure.
            Log.Error($"the embedded course server could not start: {e.Message}");
        }
    }
}
