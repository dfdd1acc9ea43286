using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Parley.CourseServer.Storage;

/// <summary>
/// Every write to the SQLite file goes through one connection on one thread of its own. The writes
/// queued while a commit is on its way are run together in the next transaction, each in a savepoint
/// of its own, and each is acknowledged only after that transaction's commit: one sync to disk for
/// the whole batch, so a durable commit costs about as much for a hundred writes as for one.
/// </summary>
internal sealed class SqliteGroupWriter : IAsyncDisposable
{
    // Bounds how long the first write of a batch waits for the last one to run.
    private const int MaxBatch = 256;

    private readonly Func<SqliteConnection> _open;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _thread;
    private SqliteConnection? _connection;
    private long _batches;
    private int _largestBatch;

    /// <param name="open">opens the writer's connection and sets it up (journal mode, syncing, busy wait)</param>
    public SqliteGroupWriter(Func<SqliteConnection> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>Transactions committed so far (for checks in tests).</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>The most writes one transaction has held (for checks in tests).</summary>
    public int LargestBatch => Volatile.Read(ref _largestBatch);

    /// <summary>
    /// Runs <paramref name="write"/> in the next transaction and returns its result once that
    /// transaction is on disk. A write that throws is undone alone and its exception comes back here;
    /// when the transaction itself fails, every write of it fails and none is stored.
    /// </summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        var job = new Job<T>(write);
        if (!_queue.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(SqliteGroupWriter));
        return job.Done.Task;
    }

    private void Run()
    {
        var batch = new List<Job>(MaxBatch);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var job))
                batch.Add(job);
            Commit(batch);
            batch.Clear();
        }
        _connection?.Dispose();
    }

    private void Commit(List<Job> batch)
    {
        try
        {
            if (_connection is not { State: System.Data.ConnectionState.Open })
            {
                _connection?.Dispose();
                _connection = _open();
            }
            using (var tx = _connection.BeginTransaction(deferred: false))
            {
                foreach (var job in batch)
                {
                    tx.Save("w");
                    try
                    {
                        job.Execute(_connection, tx);
                        tx.Release("w");
                    }
                    catch (Exception e)
                    {
                        // Undoes this write only; the others of the batch go on. When SQLite has
                        // dropped the whole transaction (a full disk), this throws and the batch fails.
                        tx.Rollback("w");
                        tx.Release("w");
                        job.Failed = e;
                    }
                }
                tx.Commit();
            }
            Interlocked.Increment(ref _batches);
            if (batch.Count > _largestBatch)
                Volatile.Write(ref _largestBatch, batch.Count);
            foreach (var job in batch)
                job.Acknowledge();
        }
        catch (Exception e)
        {
            // Nothing of the batch is stored, so none of it may be acknowledged.
            foreach (var job in batch)
                job.Fail(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        // The writes already queued are still committed.
        await Task.Run(_thread.Join).ConfigureAwait(false);
    }

    private abstract class Job
    {
        public Exception? Failed { get; set; }

        public abstract void Execute(DbConnection connection, DbTransaction tx);

        public abstract void Acknowledge();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> write) : Job
    {
        private T? _result;

        // Continuations run on the pool, never on the writer's thread.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // The SQLite driver completes its calls at once; a write that does await blocks only this thread.
        public override void Execute(DbConnection connection, DbTransaction tx) => _result = write(connection, tx).GetAwaiter().GetResult();

        public override void Acknowledge()
        {
            if (Failed is { } e)
                Done.TrySetException(e);
            else
                Done.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}
