using System.Diagnostics;
using Parley.Platform;

namespace Parley.Desktop;

/// <summary>The real clock of the desktop: only the backend reads it, the game gets frame times.</summary>
internal sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
