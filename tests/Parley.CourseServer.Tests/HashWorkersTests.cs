using System.Globalization;
using Parley.CourseServer.Security;

namespace Parley.CourseServer.Tests;

/// <summary>Password hashing runs on its own threads, below the process's priority, behind a bounded queue.</summary>
public sealed class HashWorkersTests
{
    [Fact]
    public async Task Work_past_the_queue_length_is_refused_at_once_and_the_queued_work_still_runs()
    {
        using var workers = new HashWorkers(threads: 1, queueLength: 2);
        using var gate = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = workers.RunAsync(() =>
        {
            started.SetResult();
            gate.Wait();
            return 0;
        });
        await started.Task;
        var queued = new[] { workers.RunAsync(() => 1), workers.RunAsync(() => 2) };
        Assert.Throws<HashWorkers.QueueFullException>(() => { _ = workers.RunAsync(() => 3); });
        gate.Set();
        Assert.Equal(0, await running);
        Assert.Equal(new[] { 1, 2 }, await Task.WhenAll(queued));
        // Room again once the queue has drained.
        Assert.Equal(4, await workers.RunAsync(() => 4));
    }

    [Fact]
    public async Task A_failing_hash_fails_only_its_own_request()
    {
        using var workers = new HashWorkers(threads: 1, queueLength: 8);
        var bad = workers.RunAsync<int>(() => throw new FormatException("bad salt"));
        var good = workers.RunAsync(() => 7);
        Assert.Equal("bad salt", (await Assert.ThrowsAsync<FormatException>(() => bad)).Message);
        Assert.Equal(7, await good);
    }

    [Fact]
    public async Task Hashing_threads_run_below_the_priority_of_the_process()
    {
        using var workers = new HashWorkers(threads: 2, queueLength: 8);
        var process = Niceness(File.ReadAllText("/proc/self/stat"));
        var threads = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => workers.RunAsync(() => Niceness(File.ReadAllText("/proc/thread-self/stat")))));
        Assert.All(threads, n => Assert.Equal(Math.Min(19, process + 5), n));
        Assert.NotEqual(Environment.CurrentManagedThreadId, await workers.RunAsync(() => Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task Logins_past_the_hashing_queue_are_answered_429_and_the_next_one_logs_in()
    {
        await using var server = await TestServer.StartAsync("sqlite", o =>
        {
            o.Argon2 = new Argon2Settings { MemoryKiB = 16 * 1024, Iterations = 2, Threads = 1, QueueLength = 1 };
            // The shipped limits: ten failures on a name would make the owner wait.
            o.RateLimits = new RateLimitSettings();
        });
        await server.RegisterAsync("queued", "queued@example.org");
        using var client = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);
        var burst = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => client.Login("queued", "password1")));
        Assert.All(burst, r => Assert.Contains(r.status, new[] { 200, 429 }));
        Assert.Contains(burst, r => r.status == 429);
        Assert.Contains(burst, r => r.status == 200);
        // Refusals for a full queue are not failed guesses: the owner is not held back afterwards.
        Assert.Equal(200, (await client.Login("queued", "password1")).status);
    }

    // Field 19 of /proc/.../stat; the name in field 2 may hold blanks, so count after its closing bracket.
    private static int Niceness(string stat) =>
        int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
}
