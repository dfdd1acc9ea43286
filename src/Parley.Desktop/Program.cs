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

        // The tour plays as a guest: in throw-away directories, so the player's own progress stays as it was.
        string? tourDir = null;
        if (options.demoTour is not null && (options.dataDir is null || options.configDir is null))
            tourDir = Directory.CreateTempSubdirectory("parley-tour-").FullName;
        var dataDir = options.dataDir ?? (tourDir is null ? null : Path.Combine(tourDir, "data"));
        var configDir = options.configDir ?? (tourDir is null ? null : Path.Combine(tourDir, "config"));
        var paths = GamePaths.Default(dataDir, configDir, options.courseDir);
        if (options.micCheck is not null || options.soundCheck is not null || options.wordCheck is not null)
        {
            Directory.CreateDirectory(paths.persistentDataPath);
            using var logs = LogSetup.Create(paths.persistentDataPath);
            return options.micCheck is not null ? DeviceCheck.RecordMicrophone(options)
                : options.soundCheck is not null ? DeviceCheck.PlaySound(options)
                : DeviceCheck.HearWords(options);
        }
        StartupJit.Begin(paths.persistentDataPath);
        // The in-process course server's address is asked for beside the settings, not after them.
        _port = Task.Run(CourseServerHost.FreeLoopbackPort);
        try
        {
            return DesktopApp.Run(options, paths, BeforeGame);
        }
        finally
        {
            StopServer();
            if (tourDir is not null)
                DeleteQuietly(tourDir);
        }
    }

    private static void DeleteQuietly(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not remove {dir}: {e.Message}");
        }
    }

    private static PendingCourseServer? _server;

    private static Task<int>? _port;

    /// <summary>
    /// With no course server configured, one is hosted in-process for this machine (its database in
    /// the data directory). Its address is known at once; it starts once the first screen is up
    /// (nothing asks it anything sooner), and the game's requests wait for it.
    /// </summary>
    private static Task<string>? BeforeGame(GameConfig config, GamePaths paths, Task shown)
    {
        if (config.courseServerUrl.Length > 0)
            return null;
        _server = CourseServerHost.Begin(new CourseServerOptions
        {
            DataDirectory = Path.Combine(paths.persistentDataPath, "server"),
            VideoDirectory = Path.Combine(paths.courseDir, "Video"),
            CourseDirectory = paths.courseDir,
        }, startAfter: shown, port: _port?.GetAwaiter().GetResult());
        config.courseServerUrl = _server.baseUrl;
        _server.started.ContinueWith(
            t => Log.Error($"the embedded course server could not start: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return _server.certificateSha256;
    }

    private static void StopServer()
    {
        if (_server is null)
            return;
        try
        {
            _server.started.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // The window closed before the first screen: it was never started.
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            // It never started; that was logged.
        }
    }
}
