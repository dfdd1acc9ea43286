using Microsoft.Extensions.Logging;

namespace Parley.Platform;

public static class LogSetup
{
    /// <summary>The console sink plus the rolling file in <paramref name="dataDir"/>; the game's static log is pointed at it.</summary>
    public static ILoggerFactory Create(string? dataDir, LogLevel consoleLevel = LogLevel.Information)
    {
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Debug);
            b.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            b.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, consoleLevel);
            if (dataDir is not null)
                b.AddProvider(new RollingFileLoggerProvider(dataDir));
        });
        Log.Use(factory.CreateLogger("Parley"));
        return factory;
    }
}
