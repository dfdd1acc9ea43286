using System.Globalization;

namespace Parley.Quiz;

/// <summary>
/// A challenge time as minutes, seconds and milliseconds, "mm:ss:fff" (65.04 s reads "01:05:040").
/// Whole hours are left out, as the clock never shows them.
/// </summary>
public static class ClockText
{
    /// <summary>The time of a running or finished challenge.</summary>
    public static string Format(float seconds) =>
        Format(float.IsFinite(seconds) ? (decimal)Math.Clamp((double)seconds, 0, MaxSeconds) : 0);

    // Far beyond any challenge; keeps the arithmetic inside decimal's range.
    private const double MaxSeconds = 1e12;

    /// <summary>
    /// A leaderboard time given as decimal text with "." as decimal point; false when it is
    /// absent, not a number or below zero.
    /// </summary>
    public static bool TryParse(string? timer, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(timer)
            || !decimal.TryParse(timer, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0 || seconds > (decimal)MaxSeconds)
            return false;
        text = Format(seconds);
        return true;
    }

    private static string Format(decimal seconds)
    {
        if (seconds < 0)
            seconds = 0;
        // Halves away from zero; a decimal keeps 5.0005 a half, where a double would fall just below it.
        var ms = (long)Math.Round(seconds * 1000m, MidpointRounding.AwayFromZero);
        var minutes = ms / 60_000 % 60;
        var secs = ms / 1000 % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D3}", minutes, secs, ms % 1000);
    }
}
