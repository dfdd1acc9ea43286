using System.Collections;
using System.Collections.Concurrent;

namespace Parley.Platform;

/// <summary>
/// The single main-thread loop: fixed steps from accumulated time, per-frame updates,
/// resumable tasks, named delayed calls and work posted from other threads.
/// The backend calls <see cref="Tick"/> with the time that passed.
/// </summary>
public sealed class FrameLoop
{
    public const double FixedDelta = 0.02;

    // A stall (debugger, suspended laptop) must not replay minutes of fixed steps.
    private const int MaxFixedStepsPerFrame = 50;

    private readonly List<Action<float>> _updates = [];
    private readonly List<Action<float>> _lateUpdates = [];
    private readonly List<Action> _fixedUpdates = [];
    private readonly List<GameTask> _tasks = [];
    private readonly List<DelayedCall> _delayed = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private double _fixedAccumulator;

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double time { get; private set; }

    public float deltaTime { get; private set; }

    public long frameCount { get; private set; }

    public double fixedTime { get; private set; }

    public void AddUpdate(Action<float> update) => _updates.Add(update);

    public void AddLateUpdate(Action<float> update) => _lateUpdates.Add(update);

    public void AddFixedUpdate(Action fixedUpdate) => _fixedUpdates.Add(fixedUpdate);

    /// <summary>Starts a task; it runs at once up to its first wait, like any coroutine.</summary>
    public GameTask StartTask(IEnumerator routine, object? owner = null)
    {
        var task = new GameTask(routine, owner);
        task.Step(time, frameCount);
        if (task.IsRunning)
            _tasks.Add(task);
        return task;
    }

    public void StopTasks(object owner)
    {
        foreach (var t in _tasks)
            if (Equals(t.Owner, owner))
                t.Stop();
    }

    public int RunningTaskCount => _tasks.Count(t => t.IsRunning);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds under a name that can be cancelled.</summary>
    public void Invoke(object owner, string name, double delay, Action action) =>
        _delayed.Add(new DelayedCall(owner, name, time + Math.Max(0, delay), action, _delaySequence++));

    public void CancelInvoke(object owner, string name) =>
        _delayed.RemoveAll(d => Equals(d.Owner, owner) && d.Name == name);

    public void CancelInvoke(object owner) => _delayed.RemoveAll(d => Equals(d.Owner, owner));

    public bool IsInvoking(object owner, string name) =>
        _delayed.Exists(d => Equals(d.Owner, owner) && d.Name == name);

    private long _delaySequence;
    private int _backgroundWork;

    /// <summary>Work running off the main thread (web requests, analyses, uploads) whose results will be posted back.</summary>
    public int backgroundWork => Volatile.Read(ref _backgroundWork);

    /// <summary>Counts a piece of background work until the returned handle is disposed; safe from any thread.</summary>
    public IDisposable BeginBackgroundWork()
    {
        Interlocked.Increment(ref _backgroundWork);
        return new BackgroundWorkToken(this);
    }

    private sealed class BackgroundWorkToken(FrameLoop loop) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                Interlocked.Decrement(ref loop._backgroundWork);
        }
    }

    /// <summary>Queues work for the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Whether the next frames must come at the frame rate: work was posted or runs on another
    /// thread, or a task waits for a frame, a fixed step, a condition or a request. Delayed calls
    /// and timed waits alone need only a wake-up at <see cref="SecondsUntilNextTimedEvent"/>.
    /// </summary>
    public bool NeedsEveryFrame =>
        !_posted.IsEmpty || backgroundWork > 0 || _tasks.Exists(t => t.IsRunning && t.Waiting is not WaitSeconds);

    /// <summary>Seconds until the next delayed call or timed wait is due; null when none is timed.</summary>
    public double? SecondsUntilNextTimedEvent()
    {
        double? next = null;
        foreach (var d in _delayed)
            next = Math.Min(next ?? double.MaxValue, d.Due - time);
        foreach (var t in _tasks)
            if (t.IsRunning && t.Waiting is WaitSeconds)
                next = Math.Min(next ?? double.MaxValue, t.ResumeAt - time);
        return next is null ? null : Math.Max(0, next.Value);
    }

    public void Tick(double dt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dt);
        frameCount++;
        time += dt;
        deltaTime = (float)dt;

        _fixedAccumulator += dt;
        var steps = 0;
        while (_fixedAccumulator >= FixedDelta - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedDelta;
            fixedTime += FixedDelta;
            steps++;
            foreach (var f in _fixedUpdates.ToArray())
                Guard(f);
            ResumeFixedStepWaiters();
        }
        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = 0;

        while (_posted.TryDequeue(out var posted))
            Guard(posted);

        foreach (var u in _updates.ToArray())
            Guard(() => u(deltaTime));

        ResumeTasks();
        RunDueDelayedCalls();

        foreach (var u in _lateUpdates.ToArray())
            Guard(() => u(deltaTime));
    }

    private void ResumeFixedStepWaiters()
    {
        foreach (var t in _tasks.ToArray())
            if (t.IsRunning && t.WaitsForFixedStep)
                t.Step(time, frameCount);
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    private void ResumeTasks()
    {
        // Tasks started during this phase are resumed from the next frame on.
        foreach (var t in _tasks.ToArray())
            if (t.IsRunning && t.IsDue(time, frameCount))
                t.Step(time, frameCount);
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    private void RunDueDelayedCalls()
    {
        // Calls scheduled while this runs wait for the next frame, so a zero delay cannot spin.
        var limit = _delaySequence;
        while (true)
        {
            DelayedCall? next = null;
            foreach (var d in _delayed)
                if (d.Sequence < limit && d.Due <= time + 1e-9 && (next is null || d.Due < next.Due || (d.Due == next.Due && d.Sequence < next.Sequence)))
                    next = d;
            if (next is null)
                return;
            _delayed.Remove(next);
            Guard(next.Action);
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One failing handler must not stop the frame for everything else.
            Log.Error($"frame handler failed: {e}");
        }
    }

    private sealed record DelayedCall(object Owner, string Name, double Due, Action Action, long Sequence);
}
