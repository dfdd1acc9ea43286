namespace Parley.Desktop.Tests;

/// <summary>A test that opens a real window: skipped when there is no X display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopRun.HasDisplay)
            Skip = "needs an X display (DISPLAY is not set)";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopRun.HasDisplay)
            Skip = "needs an X display (DISPLAY is not set)";
    }
}

/// <summary>A test of the published game: skipped when it was not published for the run (./test.sh publishes it).</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    public PublishedFactAttribute(bool display = false)
    {
        if (DesktopRun.Published is null)
            Skip = "needs the published game (PARLEY_TEST_PUBLISHED, set by ./test.sh)";
        else if (display && !DesktopRun.HasDisplay)
            Skip = "needs an X display (DISPLAY is not set)";
    }
}

/// <summary>The desktop tests open windows and share SDL's process-wide drivers: one at a time.</summary>
[CollectionDefinition("Desktop", DisableParallelization = true)]
public sealed class DesktopCollection;
