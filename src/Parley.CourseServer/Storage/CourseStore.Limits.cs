using Dapper;

namespace Parley.CourseServer.Storage;

// Attempt counts and failed logins, shared by every instance on the database.
public sealed partial class CourseStore
{
    /// <summary>Counts one attempt in the fixed window of <paramref name="bucket"/> and returns the window's count, this one included.</summary>
    public Task<long> CountAttemptAsync(string bucket, TimeSpan window) => WriteAsync(async (c, tx) =>
    {
        var now = Now;
        await c.ExecuteAsync("DELETE FROM attempt_windows WHERE window_end <= @now;", new { now }, tx).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO attempt_windows (bucket, count, window_end) VALUES (@bucket, 1, @end)
            ON CONFLICT (bucket) DO UPDATE SET
                count = CASE WHEN attempt_windows.window_end <= @now THEN 1 ELSE attempt_windows.count + 1 END,
                window_end = CASE WHEN attempt_windows.window_end <= @now THEN @end ELSE attempt_windows.window_end END
            RETURNING count;
            """,
            new { bucket, now, end = now + (long)window.TotalMilliseconds }, tx).ConfigureAwait(false);
    });

    /// <summary>Failed logins since <paramref name="since"/> (Unix ms): from the address, on the name, and of the pair with its last failure.</summary>
    public async Task<LoginFailures> GetLoginFailuresAsync(string address, string nameKey, long since)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.QuerySingleAsync<LoginFailures>(
            """
            SELECT
                (SELECT COALESCE(SUM(failures), 0) FROM login_failures WHERE address = @address AND last_at > @since) AS address_failures,
                (SELECT COALESCE(SUM(failures), 0) FROM login_failures WHERE name_key = @nameKey AND last_at > @since) AS name_failures,
                COALESCE((SELECT failures FROM login_failures WHERE address = @address AND name_key = @nameKey AND last_at > @since), 0) AS pair_failures,
                COALESCE((SELECT last_at FROM login_failures WHERE address = @address AND name_key = @nameKey AND last_at > @since), 0) AS pair_last_at;
            """,
            new { address, nameKey, since }).ConfigureAwait(false);
    }

    /// <summary>Records a failed login of the pair; failures older than <paramref name="since"/> no longer count and are dropped.</summary>
    public Task AddLoginFailureAsync(string address, string nameKey, long since) => WriteAsync(async (c, tx) =>
    {
        await c.ExecuteAsync("DELETE FROM login_failures WHERE last_at <= @since;", new { since }, tx).ConfigureAwait(false);
        await c.ExecuteAsync(
            """
            INSERT INTO login_failures (address, name_key, failures, last_at) VALUES (@address, @nameKey, 1, @now)
            ON CONFLICT (address, name_key) DO UPDATE SET
                failures = CASE WHEN login_failures.last_at <= @since THEN 1 ELSE login_failures.failures + 1 END,
                last_at = @now;
            """,
            new { address, nameKey, since, now = Now }, tx).ConfigureAwait(false);
    });

    /// <summary>A login of the pair succeeded: its earlier slips are forgotten.</summary>
    public Task ClearLoginFailuresAsync(string address, string nameKey) => WriteAsync((c, tx) =>
        c.ExecuteAsync("DELETE FROM login_failures WHERE address = @address AND name_key = @nameKey;", new { address, nameKey }, tx));
}
