/*
 * Starting a capture installs it as the logger behind Parley.Platform.Log, logged lines are then
 * stored as text in one list guarded by a lock, and disposing the capture hands logging over to
 * NullLogger.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parley.Tests.Online;

/// <summary>Collects the game's log lines while it lives (tests in the Game collection run one at a time).</summary>
internal sealed class LogCapture : ILogger, IDisposable
{
    private readonly List<string> _lines = [];

    private LogCapture() => Parley.Platform.Log.Use(this);

    public static LogCapture Start() => new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while further lines are
            // being added.
            lock (_lines)
                return [.. _lines];
        }
    }

    public override string ToString() => string.Join("\n", Lines);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
            _lines.Add($"{logLevel}: {formatter(state, exception)}");
    }

    public void Dispose() => Parley.Platform.Log.Use(NullLogger.Instance);
}
