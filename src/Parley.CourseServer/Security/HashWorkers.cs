using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace Parley.CourseServer.Security;

/// <summary>
/// A few threads of their own that do the password hashing, fed by a bounded queue. A hash holds a
/// core and its memory for tens of milliseconds: on the pool's threads a burst of logins would leave
/// the other requests waiting for a thread. These threads also run at a lower scheduling priority than
/// the process, so a request that needs a core gets it first.
/// </summary>
internal sealed class HashWorkers : IDisposable
{
    // Below the request threads, not so far that a busy machine starves the logins.
    private const int Niceness = 5;

    private readonly Channel<Action> _queue;
    private readonly Thread[] _threads;

    public HashWorkers(int threads, int queueLength)
    {
        _queue = Channel.CreateBounded<Action>(new BoundedChannelOptions(queueLength) { FullMode = BoundedChannelFullMode.Wait });
        _threads = new Thread[threads];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "password hashing" };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a hashing thread when one is free; throws <see cref="QueueFullException"/>
    /// at once when the queue is full.
    /// </summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = _queue.Writer.TryWrite(() =>
        {
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        if (!queued)
            throw new QueueFullException();
        return done.Task;
    }

    private void Work()
    {
        LowerPriority();
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (_queue.Reader.TryRead(out var work))
                work();
    }

    private static void LowerPriority()
    {
        // Linux gives each thread its own niceness; raising it needs no rights.
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            var tid = gettid();
            Marshal.SetLastPInvokeError(0);
            var current = GetPriority(0, tid);
            // Relative to the process's own: a server started under nice stays below its request threads.
            if (current != -1 || Marshal.GetLastPInvokeError() == 0)
                _ = SetPriority(0, tid, Math.Min(19, current + Niceness));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: the threads keep the process's priority.
        }
    }

    [DllImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc")]
    private static extern int gettid();

    /// <summary>The work already queued is still done; new work is refused.</summary>
    public void Dispose() => _queue.Writer.TryComplete();

    /// <summary>More hashing is waiting than the queue holds.</summary>
    public sealed class QueueFullException() : Exception("the password hashing queue is full");
}
