using System.Collections;

namespace Parley.Platform;

/// <summary>A resumable task: an iterator advanced by the frame loop between frames.</summary>
public sealed class GameTask
{
    private readonly Stack<IEnumerator> _stack = new();

    internal GameTask(IEnumerator routine, object? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    public object? Owner { get; }

    public bool IsRunning => _stack.Count > 0;

    /// <summary>What the task waits for now; null while it waits for the next frame.</summary>
    internal object? Waiting { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long WaitFrame { get; private set; }

    public void Stop()
    {
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs the task until its next wait; a nested iterator runs as a sub-task.</summary>
    internal void Step(double now, long frame)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing task ends alone; the loop and the other tasks go on.
                Log.Error($"task {top.GetType().Name} failed: {e}");
                Stop();
                return;
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = current is null || ReferenceEquals(current, Wait.NextFrame) ? null : current;
            WaitFrame = frame;
            if (current is WaitSeconds w)
                ResumeAt = now + w.Seconds;
            return;
        }
    }

    /// <summary>Whether the frame phase may resume this task.</summary>
    internal bool IsDue(double now, long frame) => Waiting switch
    {
        null => frame > WaitFrame,
        WaitSeconds => now >= ResumeAt && frame > WaitFrame,
        WaitUntil u => u.Condition(),
        IAwaitable a => a.isDone,
        _ when ReferenceEquals(Waiting, Wait.FixedStep) => false,
        _ => frame > WaitFrame, // an unknown yield value counts as one frame
    };

    internal bool WaitsForFixedStep => ReferenceEquals(Waiting, Wait.FixedStep);
}
