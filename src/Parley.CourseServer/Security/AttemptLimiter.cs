using System.Collections.Concurrent;

namespace Parley.CourseServer.Security;

/// <summary>
/// Counts attempts per key (a client address or a user name) in fixed windows.
/// The counts live in this process: each instance behind a load balancer limits on its own.
/// </summary>
public sealed class AttemptLimiter
{
    private const int PruneAbove = 10_000;
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private long _lastPruneTicks;

    public AttemptLimiter(TimeProvider time) => _time = time;

    /// <summary>Counts one attempt for <paramref name="key"/>; false when the window already holds <paramref name="limit"/> of them.</summary>
    public bool TryAttempt(string key, int limit, TimeSpan window)
    {
        var now = _time.GetUtcNow();
        if (_windows.Count > PruneAbove && now.UtcTicks - Interlocked.Read(ref _lastPruneTicks) > TimeSpan.TicksPerSecond)
        {
            Interlocked.Exchange(ref _lastPruneTicks, now.UtcTicks);
            Prune(now);
        }
        var w = _windows.GetOrAdd(key, _ => new Window(now, window));
        lock (w)
        {
            if (now >= w.End)
            {
                w.End = now + window;
                w.Count = 0;
            }
            if (w.Count >= limit)
                return false;
            w.Count++;
            return true;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, w) in _windows)
            if (now >= w.End)
                _windows.TryRemove(key, out _);
    }

    private sealed class Window(DateTimeOffset start, TimeSpan length)
    {
        public DateTimeOffset End = start + length;
        public int Count;
    }
}
