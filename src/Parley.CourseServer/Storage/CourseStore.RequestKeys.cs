using System.Data.Common;
using Dapper;

namespace Parley.CourseServer.Storage;

// Writes that a client may send more than once: the request's key is stored with the write, in
// one transaction, so a repeat finds the key and writes nothing however many servers share the database.
public sealed partial class CourseStore
{
    /// <summary>How long a request key is remembered.</summary>
    public static readonly TimeSpan RequestKeyLifetime = TimeSpan.FromDays(1);

    /// <summary>
    /// Runs <paramref name="write"/> in a transaction together with recording <paramref name="requestKey"/>
    /// for the user. False, with nothing written, when the user's key is already recorded; a write
    /// without a key always runs.
    /// </summary>
    private Task<bool> WriteOnceAsync(long userId, string? requestKey, string path, Func<DbConnection, DbTransaction, Task> write) =>
        WriteAtomicallyAsync(async (c, tx) =>
    {
        if (requestKey is not null)
        {
            var now = Now;
            await c.ExecuteAsync("DELETE FROM request_keys WHERE created_at < @cutoff;",
                new { cutoff = now - (long)RequestKeyLifetime.TotalMilliseconds }, tx).ConfigureAwait(false);
            // Inserted first: a second request with the key waits here for the first to commit, then finds it.
            var inserted = await c.ExecuteAsync(
                """
                INSERT INTO request_keys (user_id, request_key, path, created_at) VALUES (@userId, @requestKey, @path, @now)
                ON CONFLICT (user_id, request_key) DO NOTHING;
                """,
                new { userId, requestKey, path, now }, tx).ConfigureAwait(false);
            // Nothing else is written; the sweep of old keys above may stand.
            if (inserted == 0)
                return false;
        }
        await write(c, tx).ConfigureAwait(false);
        return true;
    });

    /// <summary>Whether the user's request key is remembered (for checks in tests).</summary>
    public async Task<bool> HasRequestKeyAsync(long userId, string requestKey)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM request_keys WHERE user_id = @userId AND request_key = @requestKey;",
            new { userId, requestKey }).ConfigureAwait(false) > 0;
    }
}
