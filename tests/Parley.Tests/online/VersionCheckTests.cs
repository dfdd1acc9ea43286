/*
 * Tests the version check that runs when the game starts, along two paths. Three tests go through
 * a whole start: a headless game is pointed at a local course server, or at an address where
 * nothing answers, and stepped until the prompt is up or checkDone is set. The other two start the
 * game with no course server and hand a reply body straight to Evaluate, which leaves only the
 * parsing and the link rules. Both paths are judged by the controller's state, such as the panel's
 * active flag and downloadLink, and by the links the backend was asked to open.
 */
using System.Globalization;
using Parley.CourseServer;
using Parley.Headless;
using Parley.Online;
using Parley.Shell;
using Parley.Tests.Shell;

namespace Parley.Tests.Online;

/// <summary>The version check at start and its update prompt.</summary>
[Collection("Game")]
public sealed class VersionCheckTests
{
    private static VersionController Version(HeadlessGame game) => game.Game.Shell!.version;

    /// <summary>A course server of its own, announcing <paramref name="android"/> with <paramref name="link"/>.</summary>
    private static async Task<CourseServerHost> ServerAnnouncing(TempDir dir, string android, string link) =>
        await CourseServerHost.StartAsync(new CourseServerOptions
        {
            DataDirectory = dir,
            VideoDirectory = Path.Combine(dir, "Video"),
            IosVersion = "9.0",
            AndroidVersion = android,
            IosLink = "https://apps.example/ios",
            AndroidLink = link,
            Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
        });

    /// <summary>
    /// The address and the certificate hash both come from the running server, so it has to be
    /// started before these options can be built.
    /// </summary>
    private static HeadlessGame StartAgainst(CourseServerHost server) => HeadlessGame.Start(new HeadlessOptions
    {
        CourseServer = CourseServerMode.Url, CourseServerUrl = server.BaseUrl, CourseServerPin = server.CertificateSha256,
    });

    [Fact]
    public async Task A_newer_version_on_the_server_brings_up_the_prompt_whose_button_opens_the_store()
    {
        // Disposal runs in reverse order: the game goes first, then the server it talks to, then
        // the directory with the server's data.
        using var dir = new TempDir();
        await using var server = await ServerAnnouncing(dir, "2.1", "https://store.example/parley");
        using var game = StartAgainst(server);
        // The check completes while the game is being stepped, so the test waits for the panel;
        // RunUntil returns false if the limit of 20 is reached first.
        Assert.True(game.RunUntil(() => Version(game).VersionPanel.activeSelf, 20));
        Assert.Equal("請下載再新版本再繼續", Version(game).msgTxt.text);
        Assert.Equal("往應用程式商店", Version(game).storeTxt.text);
        // The server also announces an iOS link, so this shows that the Android field was picked
        // for the headless game.
        Assert.Equal("https://store.example/parley", Version(game).downloadLink);
        Assert.Equal(2.1f, Version(game).serverVersion);
        OpeningTests.Shot(game, "version-prompt");

        // The prompt holds the screen: the login form beneath takes no tap, back does nothing.
        Assert.Throws<InvalidOperationException>(() => game.Tap("Login/Card/Form/Guest"));
        game.Press("Escape");
        Assert.True(Version(game).VersionPanel.activeSelf);
        // The prompt stays up after the store has been opened, so the button has to work again:
        // two taps, two opened links.
        game.Tap("Version/Card/Store");
        game.Tap("Version/Card/Store");
        Assert.Equal(["https://store.example/parley", "https://store.example/parley"], game.Backend.openedLinks);
        Assert.True(Version(game).VersionPanel.activeSelf);
    }

    /// <summary>
    /// The server announces 9.0 for iOS in each row, so a check that read the wrong version field
    /// would bring up the prompt and fail the test.
    /// </summary>
    [Theory]
    [InlineData("the same version", "2.0")]
    [InlineData("an older version", "1.9")]
    [InlineData("not a number", "2.1beta")]
    public async Task No_prompt_for_a_version_that_is_not_newer(string row, string android)
    {
        using var dir = new TempDir();
        await using var server = await ServerAnnouncing(dir, android, "https://store.example/parley");
        using var game = StartAgainst(server);
        // A hidden panel proves nothing while the check is still running, so the test waits for
        // checkDone and then steps a little further to catch a panel that comes up late.
        Assert.True(game.RunUntil(() => Version(game).checkDone, 20), row);
        game.Step(3);
        Assert.False(Version(game).VersionPanel.activeSelf, row);
        Assert.Equal("", Version(game).downloadLink);
    }

    [Fact]
    public void An_unreachable_server_raises_no_prompt_and_the_game_goes_on()
    {
        // Nothing listens on the discard port.
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.Url, CourseServerUrl = "https://127.0.0.1:9" });
        // checkDone is set after a failed request too; a check that hung would run into the limit
        // and fail here.
        Assert.True(game.RunUntil(() => Version(game).checkDone, 30));
        game.Step(2);
        Assert.False(Version(game).VersionPanel.activeSelf);
        Assert.Equal(State.Menu, Controller.instate.state);
    }

    /// <summary>
    /// Columns: row name, reply body, device, whether a prompt is due, and the expected link. A
    /// body holds the iOS version, Android version, iOS link and Android link, split by commas.
    /// Android 2.1 prompts while 2.0 and 2 do not, so the game's own version counts as at least 2.0
    /// and below 2.1. The row 1e1 would be 10, and so newer, if exponents were accepted. Android
    /// needs the fourth field, while iOS manages with three. Without a prompt the link stays empty.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> ReplyRows => new()
    {
        { "newer", "2.0,2.1,https://ios.example,https://android.example", "Android", true, "https://android.example" },
        { "equal", "2.0,2.0,https://ios.example,https://android.example", "Android", false, "" },
        { "equal without a decimal", "9.9,2,i,https://android.example", "Android", false, "" },
        { "older", "3.0,1.5,https://ios.example,https://android.example", "Android", false, "" },
        { "blanks and a line break around the fields", " 2.0 , 2.1 , https://ios.example , https://android.example\r\n", "Android", true, "https://android.example" },
        { "malformed version", "2.0,2.1.1,https://ios.example,https://android.example", "Android", false, "" },
        { "version with an exponent", "2.0,1e1,https://ios.example,https://android.example", "Android", false, "" },
        { "negative version", "2.0,-3,https://ios.example,https://android.example", "Android", false, "" },
        { "version NaN", "2.0,NaN,https://ios.example,https://android.example", "Android", false, "" },
        { "not a version text", "<html>Service unavailable</html>", "Android", false, "" },
        { "missing the link field", "2.0,2.1,https://ios.example", "Android", false, "" },
        { "empty", "", "Android", false, "" },
        { "iOS reads the first and third", "2.5,1.0,https://ios.example", "IOS", true, "https://ios.example" },
        { "only the iOS field newer", "3.0,2.0,https://ios.example,https://android.example", "Android", false, "" },
    };

    /// <summary>The comparison, on the real controller and panel, in a culture whose decimal mark is a comma.</summary>
    [Theory, MemberData(nameof(ReplyRows))]
    public void Version_replies(string row, string body, string device, bool prompt, string link)
    {
        var culture = CultureInfo.CurrentCulture;
        // The build runs without culture data: a copy of the invariant culture with a decimal comma stands in.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these marks a parse that followed the current culture would take the dot for a
        // group separator: 1.5 would become 15, and the row "older" would wrongly prompt.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Started only after the culture is switched, so that the start of the game runs under
            // the decimal comma as well.
            using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
            // Has to be set before Evaluate, which chooses the version and link fields by device.
            Version(game).device = device;
            Assert.True(prompt == Version(game).Evaluate(body), row);
            Assert.Equal(prompt, Version(game).VersionPanel.activeSelf);
            Assert.Equal(link, Version(game).downloadLink);
        }
        finally
        {
            // Put back even when an assertion throws, so that the comma culture does not reach
            // code that runs later in this context.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Version 2.5 is newer in each row, so the prompt is due whatever the link looks like; a bad
    /// link only disables the store button.
    /// </summary>
    [Theory]
    [InlineData("plain http", "http://store.example/parley")]
    [InlineData("a script address", "javascript:alert(1)")]
    [InlineData("a file", "file:///etc/passwd")]
    [InlineData("no address at all", "")]
    public void A_link_that_is_not_https_is_never_opened(string row, string link)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        Assert.True(Version(game).Evaluate("2.0,2.5,https://ios.example," + link), row);
        Assert.False(game.Get("Version/Card/Store").Get<Parley.Platform.Ui.Button>()!.interactable);
        // Called directly because the disabled button would already stop a tap; this shows that
        // the handler refuses the link by itself.
        Version(game).OnLink();
        Assert.Empty(game.Backend.openedLinks);
        Assert.Empty(game.Game.links.opened);
    }
}
