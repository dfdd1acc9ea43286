/*
 * Checks how logins are slowed down when passwords are guessed, by sending requests to a running
 * test server from two client addresses. Each test starts a server with its own limits and a fake
 * clock, registers one user, then plays failures, successes and time steps in a fixed order. The
 * server's counts carry over from call to call, so an assertion depends on the logins before it,
 * and a wait ends only when the test advances the clock.
 */
using Microsoft.Extensions.Time.Testing;

namespace Parley.CourseServer.Tests;

/// <summary>Guessing is limited per address and name; the owner who knows the password is never locked out.</summary>
public sealed class LoginLimitTests
{
    /// <summary>
    /// Two loopback addresses let one machine act as two clients whose failures are counted apart.
    /// </summary>
    private const string Guesser = "127.0.0.2";
    private const string Owner = "127.0.0.3";

    /// <summary>
    /// Registration limits of 1000 lie far above what the tests register, so a 429 comes from the
    /// login limits.
    /// </summary>
    private static Task<TestServer> Start(string backend, FakeTimeProvider clock, int perName = 10, int perAddress = 300, double backoff = 1) =>
        TestServer.StartAsync(backend, o => o.RateLimits = new RateLimitSettings
        {
            WindowSeconds = 300, LoginPerName = perName, LoginPerAddress = perAddress, BackoffSeconds = backoff,
            RegisterPerAddress = 1000, RegisterPerName = 1000,
        }, clock);

    /// <summary>
    /// Status alone cannot tell: a wrong password also returns 200, with the body "error".
    /// </summary>
    private static bool LoggedIn(RawClient.Reply reply) => reply.status == 200 && reply.body.StartsWith("{\"token\":", StringComparison.Ordinal);

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Ten_wrong_passwords_from_one_address_do_not_lock_out_the_owner(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await Start(backend, clock);
        await server.RegisterAsync("kim", "kim@example.org");
        using var guesser = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, Guesser);
        using var owner = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, Owner);

        for (var i = 0; i < 10; i++)
        {
            var reply = await guesser.Login("kim", "guess" + i);
            Assert.Equal((200, "error"), (reply.status, reply.body));
        }
        // The right password is refused as well, so during a wait the reply does not reveal a
        // correct guess.
        Assert.Equal(429, (await guesser.Login("kim", "password1")).status);

        // The owner, from an address that has not been guessing, logs in at once.
        Assert.True(LoggedIn(await owner.Login("kim", "password1")));
        Assert.True(LoggedIn(await owner.Login("KIM", "password1")));

        // While the name is under attack, the owner's own slip costs a short wait, not the window.
        Assert.Equal("error", (await owner.Login("kim", "typo")).body);
        // One failure from this address is enough for a wait, because the name has already used up
        // its 10.
        Assert.Equal(429, (await owner.Login("kim", "password1")).status);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(LoggedIn(await owner.Login("kim", "password1")));

        // The guesser's waits double with each further failure, and the window forgets it in the end.
        Assert.Equal("error", (await guesser.Login("kim", "guess")).body);
        Assert.Equal(429, (await guesser.Login("kim", "password1")).status);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("error", (await guesser.Login("kim", "guess")).body);
        Assert.Equal(429, (await guesser.Login("kim", "password1")).status);
        // The guesser's last failure is now a full window old. Ten plain errors in a row, with no
        // 429 between them, show that the count began again at zero.
        clock.Advance(TimeSpan.FromSeconds(300));
        for (var i = 0; i < 10; i++)
            Assert.Equal("error", (await guesser.Login("kim", "guess" + i)).body);
    }

    [Fact]
    public async Task The_wait_doubles_with_each_failure_and_a_success_forgets_the_slips()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await Start("sqlite", clock, perName: 3, backoff: 10);
        await server.RegisterAsync("lee", "lee@example.org");
        using var client = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, Guesser);

        // Two slips, then the right password: the slips are forgotten.
        Assert.Equal("error", (await client.Login("lee", "a")).body);
        Assert.Equal("error", (await client.Login("lee", "b")).body);
        Assert.True(LoggedIn(await client.Login("lee", "password1")));
        // Had the first two slips been kept, "c" would be the third failure and "d" would get 429.
        Assert.Equal("error", (await client.Login("lee", "c")).body);
        Assert.Equal("error", (await client.Login("lee", "d")).body);

        // The third failure starts the back-off: 10 s, then 20 s, then 40 s.
        Assert.Equal("error", (await client.Login("lee", "e")).body);
        // With a wait of 10, the login is refused at 0 s and at 9 s, and judged at 10 s. That
        // wrong password starts the 20 s wait. The refused calls in between must not lengthen the
        // wait, or the last call would get 429.
        foreach (var wait in new[] { 10, 20, 40 })
        {
            Assert.Equal(429, (await client.Login("lee", "password1")).status);
            clock.Advance(TimeSpan.FromSeconds(wait - 1));
            Assert.Equal(429, (await client.Login("lee", "password1")).status);
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("error", (await client.Login("lee", "wrong")).body);
        }
        // The final wrong password started an 80 s wait. All waits add up to 150 s, within the 300
        // s window, so the back-off ends here and not the window.
        clock.Advance(TimeSpan.FromSeconds(80));
        Assert.True(LoggedIn(await client.Login("lee", "password1")));
    }

    [Fact]
    public async Task Successful_logins_are_not_counted_and_an_address_spraying_names_is_stopped()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await Start("sqlite", clock, perName: 3, perAddress: 5);
        await server.RegisterAsync("max", "max@example.org");
        using var sprayer = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, Guesser);
        using var owner = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, Owner);

        // Twenty exceeds both limits, 3 per name and 5 per address, so counted successes would be
        // refused before the loop ends.
        for (var i = 0; i < 20; i++)
            Assert.True(LoggedIn(await owner.Login("max", "password1")), $"login {i}");

        // Each name fails once, below its limit of 3, while the address reaches its 5.
        // Unregistered names get the same "error" as a wrong password.
        for (var i = 0; i < 5; i++)
            Assert.Equal("error", (await sprayer.Login("name" + i, "password1")).body);
        Assert.Equal(429, (await sprayer.Login("max", "password1")).status);
        Assert.True(LoggedIn(await owner.Login("max", "password1")));
    }
}
