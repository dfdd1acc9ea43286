using Microsoft.Playwright;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>
/// Debian's chromium, driven by Playwright's driver from its NuGet package; nothing is downloaded.
/// Under test.sh the browser is already running (started and stopped there by pid) and is reached over
/// its debugging port (PARLEY_TEST_CDP); otherwise it is launched here and closed on dispose.
/// </summary>
public sealed class HeadlessBrowser : IAsyncDisposable
{
    private readonly IPlaywright _playwright;

    private HeadlessBrowser(IPlaywright playwright, IBrowser browser) => (_playwright, Browser) = (playwright, browser);

    public IBrowser Browser { get; }

    public static string? Executable() =>
        new[] { Environment.GetEnvironmentVariable("PARLEY_TEST_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    public static async Task<HeadlessBrowser> StartAsync()
    {
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        var playwright = await Playwright.CreateAsync();
        try
        {
            var cdp = Environment.GetEnvironmentVariable("PARLEY_TEST_CDP");
            var browser = !string.IsNullOrEmpty(cdp)
                ? await playwright.Chromium.ConnectOverCDPAsync(cdp)
                : await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
                {
                    ExecutablePath = Executable() ?? throw new InvalidOperationException("chromium is not installed (Debian package chromium; scripts/setup.sh installs it)"),
                    Headless = true,
                    Args = ["--autoplay-policy=no-user-gesture-required", "--no-sandbox"],
                });
            return new HeadlessBrowser(playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }

    /// <summary>A fresh browser profile (no cookies) of the given window size, trusting the server's self-signed certificate on loopback.</summary>
    public Task<IBrowserContext> NewContextAsync(int width = 1280, int height = 900) =>
        Browser.NewContextAsync(new BrowserNewContextOptions { IgnoreHTTPSErrors = true, ViewportSize = new ViewportSize { Width = width, Height = height } });

    public async ValueTask DisposeAsync()
    {
        // A browser reached over its port belongs to test.sh: only the connection is closed.
        await Browser.CloseAsync();
        _playwright.Dispose();
    }
}
