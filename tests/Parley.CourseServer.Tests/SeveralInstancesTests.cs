/*
 * Runs real server hosts and tests what must hold beyond a single process or connection. The first
 * test starts two instances with the same options on one database and sends each step through one
 * and its follow-up through the other, covering tokens, records, request keys and rate limits,
 * until one instance is stopped. The second uses one SQLite server and checks which address the
 * login limit counts when requests carry a forwarded address. Both share Limits, and their loops
 * take their length from it, so a changed limit moves the point where 429 is expected.
 */
using System.Globalization;
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Two course servers on one PostgreSQL database behave as one, whichever a request reaches.</summary>
public sealed class SeveralInstancesTests
{
    /// <summary>
    /// The window and backoff far outlast a test, so no counter resets midway. The two limits of
    /// 1000 are out of reach, leaving 4 logins per name and 3 registrations per address to decide.
    /// </summary>
    private static readonly RateLimitSettings Limits = new()
    {
        WindowSeconds = 3600, LoginPerName = 4, LoginPerAddress = 1000, BackoffSeconds = 600, RegisterPerAddress = 3, RegisterPerName = 1000,
    };

    [Theory, PostgresBackend]
    public async Task A_client_alternating_between_two_instances_sees_one_server(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        var options = database.Options(o => o.RateLimits = Limits);
        await using var a = await CourseServerHost.StartAsync(options);
        await using var b = await CourseServerHost.StartAsync(options);
        using var onA = new GameClient(a.BaseUrl, a.CertificateSha256);
        using var onB = new GameClient(b.BaseUrl, b.CertificateSha256);

        // Registered on one, logged in on the other; a token of either works on both.
        var registered = ServerReplies.ClassifyRegister(await onA.Done(onA.Api.Register("nina", "password1", "nina@example.org", 0, 0, 0)));
        Assert.True(registered.success);
        var login = ServerReplies.ClassifyLogin(await onB.Done(onB.Api.Login("nina", "password1")));
        Assert.True(login.success);
        var id = login.login.data[0].id;
        var tokenA = registered.login.token;
        var tokenB = login.login.token;

        // Written through one, read through the other.
        var tree = new UserRecord();
        // The tokens are crossed on purpose: the one issued by B is used on A, and below the one
        // issued by A on B.
        Assert.Equal("complete", (await onA.Done(onA.Api.SendUserRecord(tokenB, id, tree))).text);
        var fetched = ServerReplies.ClassifyUserRecord(await onB.Done(onB.Api.GetUserRecord(tokenA, id)));
        Assert.Equal(UserRecordOutcome.Records, fetched.outcome);
        Assert.Equal("complete", (await onB.Done(onB.Api.SendScore(id, new RatingRecord { level = 1, score = 30, time = 12.5f }, tokenA))).text);
        var rating = ServerReplies.ParseRating(await onA.Done(onA.Api.GetRating(1, id)))!;
        Assert.Equal(("nina", 30), (rating.data[0].username, rating.data[0].score));
        var room = ServerReplies.ParseRooms((await onA.Done(onA.Api.GetDiscussRoom(id))).text)![0].id;
        Assert.True(ServerReplies.IsPostComplete(await onA.Done(onA.Api.SendDiscussMsg("hello from A", room, id, tokenB))));
        Assert.Equal("hello from A", Assert.Single(ServerReplies.ParseMessages((await onB.Done(onB.Api.GetDiscussMsg(0, room))).text)!).content);
        Assert.Equal(3, await a.Store.CountRoomsAsync()); // two starts made the rooms once

        // A write repeated with its request key through the other instance is stored once.
        var key = Guid.NewGuid().ToString("N");
        var quiz = new GameRecords { data = [new GameRecord { gametype = 3, iscorrect = true, answer = "A. yes" }] };
        Assert.Equal("complete", (await onA.Send(ServerRequest.SendRecord_Ver2(quiz, 100, 1, 7, id, tokenA).WithRequestKey(key))).text);
        // The same key comes with the other token as well as through the other instance, so
        // recognising the repeat cannot depend on the token. The repeat still answers "complete",
        // as the first write did.
        Assert.Equal("complete", (await onB.Send(ServerRequest.SendRecord_Ver2(quiz, 100, 1, 7, id, tokenB).WithRequestKey(key))).text);
        Assert.Single(await b.Store.GetGameResultsAsync(long.Parse(id, CultureInfo.InvariantCulture)));

        // Guesses spread over both instances add up to one limit.
        using var guesserA = new RawClient(a.BaseUrl, a.CertificateSha256, "127.0.0.2");
        using var guesserB = new RawClient(b.BaseUrl, b.CertificateSha256, "127.0.0.2");
        // Four guesses alternate A, B, A, B, so each instance sees two, which is below the limit
        // of 4. The fifth attempt is refused on both despite the right password, which needs a
        // shared count.
        for (var i = 0; i < Limits.LoginPerName; i++)
            Assert.Equal("error", (await (i % 2 == 0 ? guesserA : guesserB).Login("nina", "guess" + i)).body);
        Assert.Equal(429, (await guesserA.Login("nina", "password1")).status);
        Assert.Equal(429, (await guesserB.Login("nina", "password1")).status);
        // The same name from another address still gets in, so guessing from one address does not
        // lock the owner out.
        using var owner = new RawClient(b.BaseUrl, b.CertificateSha256, "127.0.0.3");
        Assert.Equal(200, (await owner.Login("nina", "password1")).status);

        // So do registrations from one address.
        using var registrarA = new RawClient(a.BaseUrl, a.CertificateSha256, "127.0.0.4");
        using var registrarB = new RawClient(b.BaseUrl, b.CertificateSha256, "127.0.0.4");
        // Three registrations go A, B, A. The fourth goes to B, which has handled just one from
        // this address itself, and is refused because of the shared count.
        for (var i = 0; i < Limits.RegisterPerAddress; i++)
        {
            var reply = await (i % 2 == 0 ? registrarA : registrarB).PostForm(ServerRequest.RegisterPath,
                ("user", "reg" + i), ("psw", "password1"), ("email", $"reg{i}@example.org"), ("age", "0"), ("edu", "0"), ("isravok", "0"));
            Assert.Equal(200, reply.status);
        }
        // Name and email are new, so a duplicate cannot be the reason for the refusal.
        Assert.Equal(429, (await registrarB.PostForm(ServerRequest.RegisterPath,
            ("user", "regX"), ("psw", "password1"), ("email", "regx@example.org"), ("age", "0"), ("edu", "0"), ("isravok", "0"))).status);

        // One instance gone: the other serves on, with the same tokens.
        await a.DisposeAsync();
        // tokenA was issued by the instance that is now stopped, so B must be able to check it
        // without A. The host is disposed a second time when its await using scope ends, so
        // DisposeAsync has to tolerate that.
        Assert.Equal(UserRecordOutcome.Records,
            ServerReplies.ClassifyUserRecord(await onB.Done(onB.Api.GetUserRecord(tokenA, id))).outcome);
        Assert.Single(await b.Store.GetChallengeScoresAsync(long.Parse(id, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_the_client_and_from_anyone_else_it_is_ignored()
    {
        await using var server = await TestServer.StartAsync("sqlite", o =>
        {
            o.RateLimits = Limits;
            o.TrustedProxies = ["127.0.0.5"];
        });
        await server.RegisterAsync("omar", "omar@example.org");
        await server.RegisterAsync("pia", "pia@example.org");
        using var proxy = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, "127.0.0.5");
        async Task<RawClient.Reply> ViaProxy(string client, string password)
        {
            // The user is fixed to omar, so the forwarded address is what separates one client
            // from another in the calls below.
            var content = new FormUrlEncodedContent([new("user", "omar"), new("psw", password)]);
            return await proxy.Post(ServerRequest.LoginPath, content, forwardedFor: client);
        }

        for (var i = 0; i < Limits.LoginPerName; i++)
            Assert.Equal("error", (await ViaProxy("203.0.113.7", "guess" + i)).body);
        Assert.Equal(429, (await ViaProxy("203.0.113.7", "password1")).status);
        // Another learner behind the same proxy is another client.
        Assert.Equal(200, (await ViaProxy("198.51.100.9", "password1")).status);

        // A client that is not the proxy cannot choose its address by the header.
        using var direct = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256, "127.0.0.6");
        for (var i = 0; i < Limits.LoginPerName; i++)
        {
            var content = new FormUrlEncodedContent([new("user", "pia"), new("psw", "guess" + i)]);
            Assert.Equal("error", (await direct.Post(ServerRequest.LoginPath, content, forwardedFor: $"192.0.2.{i}")).body);
        }
        Assert.Equal(429, (await direct.Post(ServerRequest.LoginPath, new FormUrlEncodedContent([new("user", "pia"), new("psw", "password1")]), forwardedFor: "192.0.2.99")).status);
    }
}
