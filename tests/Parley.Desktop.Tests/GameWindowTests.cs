namespace Parley.Desktop.Tests;

/// <summary>The real game in its window, with the course server it hosts itself.</summary>
[Collection("Desktop")]
public sealed class GameWindowTests
{
    [DisplayFact]
    public void A_login_from_the_keyboard_is_answered_by_the_in_process_course_server() => LoginIsAnswered(program: null);

    /// <summary>A wrong login typed in the window, answered by the course server the game hosts; returns the run's output.</summary>
    internal static string LoginIsAnswered(string? program)
    {
        using var run = DesktopRun.Start(["--report", "report.json"], program: program);
        run.WaitForFirstFrame();
        var window = run.WindowId();
        run.Place(window, 540, 960);
        // Tab into the name field, on to the password, on to the login button.
        X.Run("key", "Tab");
        X.Run("type", "--delay", "30", "nobody");
        X.Run("key", "Tab");
        X.Run("type", "--delay", "30", "wrongpass1");
        X.Run("key", "Tab");
        X.Run("key", "Return");
        // The server starts once the first screen is up; its answer comes within a few seconds.
        run.WaitForReport(r => r.GetProperty("texts").EnumerateObject().Any(p => p.Value.GetString() == "Username / Password incorrect"), "the server's answer", 30);
        Assert.Equal(0, run.Close());

        var report = run.ReadReport();
        Assert.Equal("nobody", report.GetProperty("inputs").GetProperty("Screens/Login/Card/Form/Name").GetString());
        var texts = report.GetProperty("texts").EnumerateObject().Select(p => p.Value.GetString()).ToList();
        // The server's answer, not the client's "login error" of an unreachable or refused server.
        Assert.Contains("Username / Password incorrect", texts);
        Assert.DoesNotContain("login error", texts);
        Assert.DoesNotContain("could not start", run.Output, StringComparison.Ordinal);
        return run.Output;
    }
}
