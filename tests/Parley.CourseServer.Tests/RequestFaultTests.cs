/*
 * Sends broken, oversized or impossible requests to a running test server and checks the status,
 * that nothing was stored and that the account still works. Each test starts its own server and
 * registers "amy", so the tests share no data. The faulty requests go through RawClient, which
 * sends bytes and content types as given, while the closing logins use the ordinary client. Stored
 * data is read from the store itself and not through the endpoints under test.
 */
using System.Globalization;
using System.Text;
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Malformed requests of every kind get a 4xx on every endpoint and leave the data as it was.</summary>
public sealed class RequestFaultTests
{
    /// <summary>
    /// The two tests of broken bodies loop over this list, so an endpoint is covered by them only
    /// if it stands here.
    /// </summary>
    private static readonly string[] Endpoints =
    [
        ServerRequest.LoginPath, ServerRequest.RegisterPath, ServerRequest.GetUserRecordPath, ServerRequest.SendUserRecordPath,
        ServerRequest.SendRecordPath, ServerRequest.SendScorePath, ServerRequest.GetRatingPath, "/APP/GetDiscussRoom.php",
        "/APP/GetDiscussMsg.php", "/APP/SendDiscussMsg.php",
    ];

    /// <summary>
    /// The boundary must match the "--XyZ" lines in the bodies, or those bodies would be broken in
    /// another way than their row says.
    /// </summary>
    private const string Multipart = "multipart/form-data; boundary=XyZ";

    /// <summary>Bodies no client should send: (what, content type, bytes).</summary>
    public static IEnumerable<(string what, string type, byte[] body)> Malformed(string token, string userid)
    {
        // Good fields with a real token and user id stand before the fault in the form bodies, so
        // a handler that overlooked the fault would have something to act on and the change could
        // show in the snapshot.
        var fields = $"token={token}&userid={userid}&user=amy&psw=password1&start=0&room=1&level=0&id=1";
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        // The body stops inside the value of "data", with no closing boundary.
        yield return ("multipart cut short", Multipart, Text($"--XyZ\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\n{userid}\r\n--XyZ\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{{\"da"));
        yield return ("multipart without its boundary", "multipart/form-data", Text("--XyZ\r\n\r\nx"));
        // The header line lacks the colon after its name.
        yield return ("multipart with a broken header", Multipart, Text("--XyZ\r\nContent-Disposition form-data\r\n\r\nx\r\n--XyZ--\r\n"));
        // FF and FE occur nowhere in UTF-8, and C3 opens a two-byte character whose second byte is
        // missing.
        yield return ("escaped bytes that are not UTF-8", "application/x-www-form-urlencoded", Text(fields + "&content=%FF%FE&data=%C3"));
        // These bytes are joined on as an array because encoding a string gives only valid UTF-8.
        // C3 needs a continuation byte, and 28 is not one.
        yield return ("raw bytes that are not UTF-8", "application/x-www-form-urlencoded", Join(Text(fields + "&content="), [0xC3, 0x28, 0xFF]));
        // ED A0 80 would decode to the surrogate U+D800, which UTF-8 does not allow.
        yield return ("an escaped lone surrogate", "application/x-www-form-urlencoded", Text(fields + "&content=%ED%A0%80"));
        yield return ("a broken escape", "application/x-www-form-urlencoded", Text(fields + "&content=100%"));
        yield return ("an escape of non-hex digits", "application/x-www-form-urlencoded", Text(fields + "&content=%G1"));
        // The eight fields above and 2000 more make 2008.
        yield return ("more fields than a form may hold", "application/x-www-form-urlencoded", Text(fields + string.Concat(Enumerable.Range(0, 2000).Select(i => $"&f{i}=1"))));
        // The value alone is 5 × 1024 × 1024 = 5,242,880 bytes.
        yield return ("a body over the size limit", "application/x-www-form-urlencoded", Text(fields + "&data=" + new string('a', 5 * 1024 * 1024)));
        yield return ("JSON instead of a form", "application/json", Text("{\"user\":\"amy\",\"psw\":\"password1\"}"));
        yield return ("no content type", "", Text(fields));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Malformed_bodies_get_a_4xx_on_every_endpoint_and_change_nothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var user = await server.RegisterAsync("amy", "amy@example.org");
        // Taken after the registration and before the first bad request, so that the only thing
        // between the two snapshots is the bad requests.
        var before = await Snapshot(server, user);
        using var raw = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);
        foreach (var (what, type, body) in Malformed(user.token, user.id))
            foreach (var path in Endpoints)
            {
                // The token is sent each time, so that an endpoint which wants one does not refuse
                // for its lack before it looks at the body.
                var reply = await raw.PostBytes(path, body, type, bearer: user.token);
                Assert.True(reply.status is >= 400 and < 500, $"{what} to {path}: {reply.status} {reply.body}");
            }
        // Compared once after all 12 bodies have gone to all 10 endpoints, so a difference here
        // does not tell which of the 120 requests caused it.
        Assert.Equal(before, await Snapshot(server, user));
        // The login comes after the second snapshot, which counts token hashes and could be
        // changed by a good login.
        Assert.True(ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("amy", "password1"))).success);
    }

    /// <summary>
    /// The three heads put the bulk into a named form field, into a form with no "=" at all, and
    /// into a multipart section that is never closed.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", "data=")]
    [InlineData("application/x-www-form-urlencoded", "")]
    [InlineData(Multipart, "--XyZ\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n")]
    public async Task A_body_over_the_size_limit_gets_413_on_every_endpoint(string type, string head)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var user = await server.RegisterAsync("amy", "amy@example.org");
        using var raw = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);
        var body = Encoding.UTF8.GetBytes(head + new string('a', 5 * 1024 * 1024));
        foreach (var path in Endpoints)
        {
            var reply = await raw.PostBytes(path, body, type, bearer: user.token);
            // The status must be exactly 413: size has to win over other faults, such as the
            // unclosed multipart body.
            Assert.True(reply.status == 413, $"{path}: {reply.status} {reply.body}");
        }
        Assert.True(ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("amy", "password1"))).success);
    }

    public static TheoryData<string, string> SurrogateTrees => new()
    {
        { "a lone high surrogate in a value", """{"data":{"levels":[]},"note":"\ud800"}""" },
        { "a lone low surrogate in a value", """{"data":{"levels":[{"x":"a\udc00b"}]}}""" },
        { "a lone surrogate in a name", """{"data":{"levels":[]},"\ud83d":1}""" },
        { "a pair the wrong way round", """{"data":{"levels":[]},"note":"\ude00\ud83d"}""" },
    };

    [Theory, MemberData(nameof(SurrogateTrees))]
    public async Task Json_texts_that_are_not_unicode_are_refused_and_logins_keep_working(string row, string tree)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var user = await server.RegisterAsync("amy", "amy@example.org");
        using var raw = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);

        var sent = await raw.PostForm(ServerRequest.SendUserRecordPath, ("token", user.token), ("userid", user.id), ("data", tree));
        Assert.True(sent.status == 400, $"{row}: {sent.status} {sent.body}");
        var quiz = await raw.PostForm(ServerRequest.SendRecordPath, ("data", tree), ("score", "1"), ("pop", "0"), ("gameid", "1"), ("userid", user.id));
        Assert.Equal(401, quiz.status); // no bearer: refused before the data is read
        // Sent again with the bearer, so that this time the data is read and is itself the reason
        // for the refusal. Post is called directly because PostForm takes no bearer.
        var quizWithToken = await raw.Post(ServerRequest.SendRecordPath, new FormUrlEncodedContent(
            [new("data", tree), new("score", "1"), new("pop", "0"), new("gameid", "1"), new("userid", user.id)]), user.token);
        Assert.Equal(400, quizWithToken.status);

        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        // Neither the tree nor the two quiz posts may have left anything behind.
        Assert.Null(await server.Host.Store.GetUserRecordAsync(id));
        Assert.Empty(await server.Host.Store.GetGameResultsAsync(id));
        Assert.True(ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("amy", "password1"))).success, row);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task A_tree_stored_before_the_check_still_lets_its_owner_log_in(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var user = await server.RegisterAsync("amy", "amy@example.org");
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        // Written straight to the store, past the endpoint, which answers such a tree with 400.
        await server.Host.Store.SetUserRecordAsync(id, """{"data":{"levels":[]},"note":"\ud800"}""");

        var login = ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("amy", "password1")));
        Assert.True(login.success);
        Assert.Equal(user.id, login.login.data[0].id);
    }

    /// <summary>
    /// The rows pair known and unknown names with empty and overlong values; 1025 characters is one
    /// more than the limit named in its label.
    /// </summary>
    public static TheoryData<string, string, string> WrongLogins => new()
    {
        { "empty password of an account", "amy", "" },
        { "empty password of nobody", "nobody", "" },
        { "password over 1024 characters", "amy", new string('p', 1025) },
        { "password far over the limit, unknown name", "nobody", new string('p', 100_000) },
        { "empty name", "", "password1" },
        { "name over the limit", new string('n', 10_000), "password1" },
    };

    [Theory, MemberData(nameof(WrongLogins))]
    public async Task Logins_that_cannot_be_right_get_the_refusal(string row, string name, string password)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.RegisterAsync("amy", "amy@example.org");
        using var raw = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);
        var reply = await raw.Login(name, password);
        // A refused login is status 200 with exactly "error", which the client shows as a refusal.
        // A 4xx would reach the player as a general login failure instead.
        Assert.True((reply.status, reply.body) == (200, "error"), $"{row}: {reply.status} {reply.body}");
    }

    /// <summary>Everything a malformed request could have changed, as one comparable text.</summary>
    private static async Task<string> Snapshot(TestServer server, User user)
    {
        // Account fields and the record tree go in as text, rooms as id and total, and quiz
        // results, challenge scores and token hashes as counts. "(none)" keeps a missing record
        // apart from an empty one.
        var store = server.Host.Store;
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        var rooms = await store.GetRoomsAsync();
        var account = await store.FindUserAsync(id);
        return string.Join("|",
            account!.name, account.email, account.password_hash, await store.GetUserRecordAsync(id) ?? "(none)",
            (await store.GetGameResultsAsync(id)).Count, (await store.GetChallengeScoresAsync(id)).Count,
            (await store.GetTokenHashesAsync(id)).Count, string.Join(",", rooms.Select(r => $"{r.id}:{r.total}")));
    }
}
