namespace Parley.Platform;

/// <summary>Yielded by a task to resume after the given number of seconds of game time.</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Yielded by a task to resume once the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a task can wait for, such as a web request; polled once per frame.</summary>
public interface IAwaitable
{
    bool isDone { get; }
}

/// <summary>The other things a task can yield.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly object NextFrame = new NextFrameMarker();

    /// <summary>Resume after the next fixed step.</summary>
    public static readonly object FixedStep = new FixedStepMarker();

    private sealed class NextFrameMarker;

    private sealed class FixedStepMarker;
}
