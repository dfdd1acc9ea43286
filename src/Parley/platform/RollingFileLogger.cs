/*
 * Appends formatted log lines to a file and starts a new one when it grows too large. Each
 * FileLogger filters and formats its messages, then passes them to Append on the provider that
 * made it. The provider's loggers share one writer, which is opened at the first line and used
 * only under the lock.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Parley.Platform;

/// <summary>Writes log lines to parley.log in the data directory, keeping a few older files.</summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// 1,048,576 bytes. Append compares before writing, so a file can pass the limit by its last
    /// line.
    /// </summary>
    private const long MaxBytes = 1 << 20;
    /// <summary>
    /// Counts the current file too: parley.log, parley.log.1 and parley.log.2.
    /// </summary>
    private const int KeepFiles = 3;
    private readonly string _path;
    private readonly Lock _lock = new();
    private readonly Func<DateTimeOffset> _now;
    private StreamWriter? _writer;

    public RollingFileLoggerProvider(string directory, Func<DateTimeOffset>? now = null)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, "parley.log");
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Append(string line)
    {
        lock (_lock)
        {
            try
            {
                // AutoFlush hands each line on at once, so a crash of the program loses none and
                // the stream's Length is up to date for the size check.
                _writer ??= new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                if (_writer.BaseStream.Length > MaxBytes)
                    Roll();
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console sink still has the line.
            }
        }
    }

    private void Roll()
    {
        // Closed before the move, since an open file cannot be renamed on Windows.
        _writer?.Dispose();
        // Runs from the oldest down: .1 replaces .2, then parley.log becomes .1. The other way
        // round, the current log would overwrite .1 before that had been moved.
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? _path : $"{_path}.{i - 1}";
            if (File.Exists(from))
                File.Move(from, $"{_path}.{i}", overwrite: true);
        }
        _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    private sealed class FileLogger(RollingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Keeps Debug and Trace out of the file even when the factory lets them through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            // Qualified because plain Log would mean this method. The text passes through Redact
            // before it reaches the disk.
            var text = Platform.Log.Redact(formatter(state, exception));
            // The level is padded to 11 characters, the length of "Information", so the categories
            // line up.
            owner.Append(string.Create(CultureInfo.InvariantCulture, $"{owner._now():yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {text}"));
        }
    }
}
