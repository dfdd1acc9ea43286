namespace Parley.Platform;

/// <summary>Source of time for the frame loop: the backend owns it, game code never reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never decreases.</summary>
    double Seconds { get; }
}

/// <summary>A clock moved only by its owner: headless runs and tests.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
