/*
 * Drives `SqliteGroupWriter`, directly and through `CourseStore`, against database files in a
 * temporary directory. To make batches predictable, a test first occupies the writer with
 * `HoldAsync`, queues its writes, sets the gate and awaits the held task; the queued writes then
 * run together. Results are checked on three sides: the task each write returned, the rows a
 * separate connection reads, and the writer's batch counters.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Tests;

/// <summary>
/// The SQLite writer runs the writes queued meanwhile in one transaction: each write stands or falls
/// alone, and none is acknowledged before the transaction that holds it is committed.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-group-").FullName;

    /// <summary>
    /// Pools are cleared first because a pooled connection keeps its database file open, which can
    /// make the delete fail on Windows.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string ConnectionString => new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "w.db"), Pooling = false }.ToString();

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        c.Execute("PRAGMA journal_mode = WAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        return c;
    }

    /// <summary>Holds the writer's thread until the returned gate is set, so the writes sent meanwhile queue up.</summary>
    private static async Task<(ManualResetEventSlim gate, Task held)> HoldAsync(SqliteGroupWriter writer)
    {
        var gate = new ManualResetEventSlim();
        // Running continuations asynchronously keeps the waiting test off the writer's thread,
        // which must go on to block at the gate.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = writer.RunAsync<bool>((_, _) =>
        {
            started.SetResult();
            gate.Wait();
            return Task.FromResult(true);
        });
        // Waiting for the start puts the hold in a batch of its own; writes queued earlier could
        // join it and upset the counts. The caller must set the gate, or the writer stays blocked.
        await started.Task;
        return (gate, held);
    }

    private List<long> StoredIds()
    {
        using var c = Open();
        return c.Query<long>("SELECT id FROM items ORDER BY id;").AsList();
    }

    [Fact]
    public async Task A_failing_write_is_undone_alone_and_the_rest_of_its_batch_is_stored_and_acknowledged()
    {
        using (var setup = Open())
            setup.Execute("CREATE TABLE items (id INTEGER PRIMARY KEY, note TEXT NOT NULL);");
        await using var writer = new SqliteGroupWriter(Open);
        var (gate, held) = await HoldAsync(writer);

        var writes = new List<Task<long>>();
        for (var i = 1; i <= 20; i++)
        {
            // The lambda runs after the loop has ended, when the shared `i` is already 21, so each
            // write needs its own copy.
            var id = i;
            writes.Add(writer.RunAsync<long>(async (c, tx) =>
            {
                await c.ExecuteAsync("INSERT INTO items (id, note) VALUES (@id, 'x');", new { id }, tx);
                // Write 7 fails after its insert: the insert must go with it.
                if (id == 7)
                    throw new InvalidOperationException("write 7 fails");
                // Write 13 breaks a constraint (id 1 is taken by then): SQLite's own error.
                if (id == 13)
                    await c.ExecuteAsync("INSERT INTO items (id, note) VALUES (1, 'again');", transaction: tx);
                return id;
            }));
        }
        // Opened once all twenty writes are queued, so that they form one batch.
        gate.Set();
        await held;

        // The list counts from zero: write 7 is at index 6 and write 13 at index 12. Each failure
        // must reach its own caller with its own exception.
        var e7 = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[6]);
        Assert.Equal("write 7 fails", e7.Message);
        await Assert.ThrowsAsync<SqliteException>(() => writes[12]);
        var expected = Enumerable.Range(1, 20).Where(i => i is not 7 and not 13).Select(i => (long)i).ToList();
        foreach (var i in expected)
        {
            Assert.Equal(i, await writes[(int)i - 1]);
        }
        // Eighteen ids remain. Row 13 is missing too, although its first insert succeeded, because
        // the failed second statement undoes the whole write.
        Assert.Equal(expected, StoredIds());
        // The hold, then all twenty in one transaction.
        Assert.Equal(2, writer.Batches);
        // The two failed writes count towards the batch size.
        Assert.Equal(20, writer.LargestBatch);
    }

    [Fact]
    public async Task A_write_is_acknowledged_only_once_another_connection_can_read_it()
    {
        using (var setup = Open())
            setup.Execute("CREATE TABLE items (id INTEGER PRIMARY KEY, note TEXT NOT NULL);");
        await using var writer = new SqliteGroupWriter(Open);
        // Two hundred writes compete, and each one looks for its row through a new connection as
        // soon as its task completes. An acknowledgement sent before the commit could yield a
        // count of 0.
        var seen = await Task.WhenAll(Enumerable.Range(1, 200).Select(async i =>
        {
            await writer.RunAsync((c, tx) => c.ExecuteAsync("INSERT INTO items (id, note) VALUES (@i, 'x');", new { i }, tx));
            using var reader = Open();
            return reader.ExecuteScalar<long>("SELECT COUNT(*) FROM items WHERE id = @i;", new { i });
        }));
        Assert.All(seen, n => Assert.Equal(1, n));
    }

    [Fact]
    public async Task When_the_commit_fails_no_write_of_the_batch_is_stored_or_acknowledged_and_the_writer_goes_on()
    {
        using (var setup = Open())
            setup.Execute(
                """
                CREATE TABLE parents (id INTEGER PRIMARY KEY);
                CREATE TABLE items (id INTEGER PRIMARY KEY, parent INTEGER NULL REFERENCES parents(id) DEFERRABLE INITIALLY DEFERRED);
                """);
        await using var writer = new SqliteGroupWriter(Open);
        var (gate, held) = await HoldAsync(writer);
        var good = Enumerable.Range(1, 5).Select(i => writer.RunAsync((c, tx) => c.ExecuteAsync("INSERT INTO items (id) VALUES (@i);", new { i }, tx))).ToList();
        // Checked only at commit: the whole transaction is refused.
        var orphan = writer.RunAsync((c, tx) => c.ExecuteAsync("INSERT INTO items (id, parent) VALUES (6, 99);", transaction: tx));
        // Five valid rows and the orphan, whose parent 99 doesn't exist, now run in one
        // transaction. All six inserts succeed as statements, and the deferred key fails at the
        // commit.
        gate.Set();
        await held;

        // The five valid writes must fail as well: their inserts ran, but the transaction holding
        // them was never committed.
        foreach (var write in good.Append(orphan))
            await Assert.ThrowsAsync<SqliteException>(() => write);
        Assert.Empty(StoredIds());

        // A new write after the failed commit shows that the writer rolled back and still takes
        // work. Row 10 is then the sole row.
        await writer.RunAsync((c, tx) => c.ExecuteAsync("INSERT INTO items (id) VALUES (10);", transaction: tx));
        Assert.Equal(new[] { 10L }, StoredIds());
    }

    [Fact]
    public async Task Repeats_of_a_request_key_in_one_batch_are_stored_once()
    {
        await using var store = CourseStore.OpenSqlite(Path.Combine(_dir, "course.db"), TimeProvider.System);
        await store.MigrateAsync();
        var a = (await store.CreateUserAsync(new NewUser("ann", "ann@example.org", "h", 0, 0, 0))).id!.Value;
        var b = (await store.CreateUserAsync(new NewUser("bob", "bob@example.org", "h", 0, 0, 0))).id!.Value;
        // Holding the store's own writer makes the four calls below share a batch, so the repeated
        // key meets a first use that is not yet committed.
        var (gate, held) = await HoldAsync(store.GroupWriter!);
        var first = store.SetUserRecordAsync(a, """{"n":1}""", "key-1");
        var repeat = store.SetUserRecordAsync(a, """{"n":2}""", "key-1");
        var otherUser = store.SetUserRecordAsync(b, """{"n":3}""", "key-1");
        var fresh = store.SetUserRecordAsync(a, """{"n":4}""", "key-2");
        gate.Set();
        await held;

        var results = await Task.WhenAll(first, repeat, otherUser, fresh);
        // The repeat returns false. The same key from another user and a new key from the same
        // user both return true, so a key counts per user.
        Assert.Equal(new[] { true, false, true, true }, results);
        Assert.Equal("""{"n":4}""", await store.GetUserRecordAsync(a));
        Assert.Equal("""{"n":3}""", await store.GetUserRecordAsync(b));
        // The ignored repeat is still a write in the batch, hence four and not three.
        Assert.Equal(4, store.GroupWriter!.LargestBatch);
    }

    [Theory]
    [InlineData(true, 2)]   // FULL: the log is synced at every commit
    [InlineData(false, 1)]  // NORMAL: at checkpoints only
    public async Task The_writer_syncs_as_configured(bool durable, long synchronous)
    {
        await using var store = CourseStore.OpenSqlite(Path.Combine(_dir, "course.db"), TimeProvider.System, durable);
        await store.MigrateAsync();
        // `synchronous` is a per-connection setting, so it is asked through the writer; a
        // connection opened by the test would report its own value.
        var (mode, sync) = await store.GroupWriter!.RunAsync(async (c, tx) =>
            (await c.ExecuteScalarAsync<string>("PRAGMA journal_mode;", transaction: tx), await c.ExecuteScalarAsync<long>("PRAGMA synchronous;", transaction: tx)));
        Assert.Equal("wal", mode);
        Assert.Equal(synchronous, sync);
    }
}
