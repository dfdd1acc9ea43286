using Microsoft.Extensions.Logging;

namespace Parley.Desktop;

/// <summary>
/// The game's log while the real one (console and rolling file) is still being set up on another
/// thread: lines are kept in order and handed to the real log once it is there.
/// </summary>
internal sealed class EarlyLog : ILogger
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel level, string message)> _pending = [];
    private ILogger? _target;

    /// <summary>Points the game's log here until <see cref="Hand"/> is called.</summary>
    public static EarlyLog Begin()
    {
        var early = new EarlyLog();
        Parley.Platform.Log.Use(early);
        return early;
    }

    /// <summary>Writes what waited into <paramref name="target"/> and makes it the game's log.</summary>
    public void Hand(ILogger target)
    {
        lock (_gate)
        {
            foreach (var (level, message) in _pending)
                target.Log(level, "{Message}", message);
            _pending.Clear();
            _target = target;
        }
        Parley.Platform.Log.Use(target);
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var message = formatter(state, exception);
        lock (_gate)
        {
            if (_target is null)
            {
                _pending.Add((logLevel, message));
                return;
            }
        }
        _target.Log(logLevel, "{Message}", message);
    }
}
