using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Security;

/// <summary>
/// Counts attempts per key (a client address or a user name) in fixed windows. The counts are
/// kept in the database, so instances behind a load balancer share them.
/// </summary>
public sealed class AttemptLimiter
{
    private readonly CourseStore _store;

    public AttemptLimiter(CourseStore store) => _store = store;

    /// <summary>Counts one attempt for <paramref name="key"/>; false when the window already held <paramref name="limit"/> of them.</summary>
    public async Task<bool> TryAttemptAsync(string key, int limit, TimeSpan window) =>
        await _store.CountAttemptAsync(key, window).ConfigureAwait(false) <= limit;
}
