/*
 * Checks that a write repeated with the same request key is stored once and still answered
 * "complete". Write builds one of three kinds of request, StoredCount reads the matching data from
 * the store, and Repeats runs the common scenario for one backend and one kind. The other tests
 * cover a late repeat of an old tree, the expiry of keys under a fake clock, and keys of a wrong
 * form, which are sent with a plain HttpClient.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>A write sent again with its "Idempotency-Key" (the reply was lost) is stored once.</summary>
public sealed class RequestKeyTests
{
    private static readonly GameRecords Quiz = new() { data = [new GameRecord { gametype = 3, iscorrect = true, answer = "yes" }] };

    public static TheoryData<string, string> Writes => new()
    {
        { "sqlite", "quiz" }, { "sqlite", "challenge" }, { "sqlite", "tree" },
    };

    /// <summary>
    /// The note matters only for the tree, where its length becomes the level number: "abcd" gives
    /// levelno 4. That tells which write was stored last. Quiz and challenge writes are the same
    /// each time and are told apart by counting.
    /// </summary>
    private static ServerRequest Write(string kind, User user, string note) => kind switch
    {
        "quiz" => ServerRequest.SendRecord_Ver2(Quiz, 50, 1, 7, user.id, user.token),
        "challenge" => ServerRequest.SendScore(user.id, new RatingRecord { level = 1, score = 5, time = 3.5f }, user.token),
        _ => ServerRequest.SendUserRecord(user.token, user.id, new UserRecord { data = new Records { levels = [new LevelRecord { levelno = note.Length }] } }),
    };

    /// <summary>
    /// An account has at most one tree, which a later write replaces, so its count is 0 or 1, while
    /// results and scores add up.
    /// </summary>
    private static async Task<int> StoredCount(CourseStore store, string kind, long id) => kind switch
    {
        "quiz" => (await store.GetGameResultsAsync(id)).Count,
        "challenge" => (await store.GetChallengeScoresAsync(id)).Count,
        _ => await store.GetUserRecordAsync(id) is null ? 0 : 1,
    };

    [Theory, MemberData(nameof(Writes))]
    public async Task A_repeat_with_the_same_key_is_answered_complete_and_stored_once(string backend, string kind) =>
        await Repeats(backend, kind);

    [Theory, PostgresBackend]
    public async Task A_repeat_is_stored_once_on_PostgreSQL_too(string backend)
    {
        // Repeats starts its own server and accounts, so the three kinds do not affect each other.
        foreach (var kind in new[] { "quiz", "challenge", "tree" })
            await Repeats(backend, kind);
    }

    private static async Task Repeats(string backend, string kind)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAsync("ann", "ann@example.org");
        var bob = await server.RegisterAsync("bob", "bob@example.org");
        var store = server.Host.Store;
        var annId = long.Parse(ann.id, CultureInfo.InvariantCulture);
        var bobId = long.Parse(bob.id, CultureInfo.InvariantCulture);
        var key = Guid.NewGuid().ToString("N");

        var first = await server.Client.Send(Write(kind, ann, "a").WithRequestKey(key));
        var again = await server.Client.Send(Write(kind, ann, "a").WithRequestKey(key));
        // The repeat must get the same answer as the first, since the client has lost that reply
        // and needs to learn that its write is stored.
        Assert.Equal(("complete", "complete"), (first.text, again.text));
        Assert.Equal(1, await StoredCount(store, kind, annId));
        // The key is recorded under the user's id, which is what lets bob use the same one below.
        Assert.True(await store.HasRequestKeyAsync(annId, key));

        // Keys are the user's own: another account's write with the same key is its own write.
        Assert.Equal("complete", (await server.Client.Send(Write(kind, bob, "b").WithRequestKey(key))).text);
        Assert.Equal(1, await StoredCount(store, kind, bobId));

        // A new key is a new write; no key at all is always written.
        await server.Client.Send(Write(kind, ann, "abc").WithRequestKey(Guid.NewGuid().ToString("N")));
        // Together with the first write this makes three stored rows: one for the repeated key,
        // one for the new key and one without a key. For the tree the last write wins, and "abcd"
        // has length 4.
        await server.Client.Send(Write(kind, ann, "abcd"));
        if (kind == "tree")
            Assert.Contains("\"levelno\":4", await store.GetUserRecordAsync(annId), StringComparison.Ordinal);
        else
            Assert.Equal(3, await StoredCount(store, kind, annId));
    }

    [Fact]
    public async Task A_late_repeat_of_an_old_tree_does_not_overwrite_a_newer_one()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.RegisterAsync("ann", "ann@example.org");
        var old = Guid.NewGuid().ToString("N");
        await server.Client.Send(Write("tree", ann, "a").WithRequestKey(old));
        await server.Client.Send(Write("tree", ann, "abcdef").WithRequestKey(Guid.NewGuid().ToString("N")));
        // The old key was used before the newer tree came, so the repeat is answered "complete"
        // but not applied: the level number stays 6 and does not go back to 1.
        Assert.Equal("complete", (await server.Client.Send(Write("tree", ann, "a").WithRequestKey(old))).text);
        Assert.Contains("\"levelno\":6", await server.Host.Store.GetUserRecordAsync(long.Parse(ann.id, CultureInfo.InvariantCulture)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Keys_are_forgotten_after_a_day()
    {
        // The server takes its time from this clock, so the test can move a day ahead without
        // waiting.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync("sqlite", time: time);
        var ann = await server.RegisterAsync("ann", "ann@example.org");
        var id = long.Parse(ann.id, CultureInfo.InvariantCulture);
        var key = Guid.NewGuid().ToString("N");
        await server.Client.Send(Write("challenge", ann, "").WithRequestKey(key));
        // One hour more than the day for which keys are kept.
        time.Advance(TimeSpan.FromHours(25));
        // Any keyed write clears the expired keys.
        await server.Client.Send(Write("quiz", ann, "").WithRequestKey(Guid.NewGuid().ToString("N")));
        Assert.False(await server.Host.Store.HasRequestKeyAsync(id, key));
    }

    /// <summary>
    /// The first four are empty or hold a space, a semicolon, or dots and slashes. The last is made
    /// of letters and digits only, so just its length can be the reason for refusing it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("../etc")]
    [InlineData("k12345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901")]
    public async Task A_malformed_key_is_a_bad_request_and_stores_nothing(string key)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.RegisterAsync("ann", "ann@example.org");
        // RawClient has no parameter for this header, so a plain client is used, with a handler
        // that accepts the test server's certificate by its pin.
        using var http = new HttpClient(Parley.Platform.Web.WebClient.CreateHandler(server.Host.CertificateSha256));
        foreach (var path in new[] { ServerRequest.SendScorePath, ServerRequest.SendRecordPath, ServerRequest.SendUserRecordPath })
        {
            // The fields fit the path and the token is good, so the key is the only thing wrong
            // with the request.
            var write = path == ServerRequest.SendScorePath ? Write("challenge", ann, "") : path == ServerRequest.SendRecordPath ? Write("quiz", ann, "") : Write("tree", ann, "");
            using var message = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseUrl + path) { Content = new FormUrlEncodedContent(write.fields) };
            message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ann.token);
            // Added without validation, so that the key goes out just as the row gives it.
            message.Headers.TryAddWithoutValidation("Idempotency-Key", key);
            using var reply = await http.SendAsync(message);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, reply.StatusCode);
        }
        var id = long.Parse(ann.id, CultureInfo.InvariantCulture);
        // Read after all three endpoints were tried: a refused key must stop the write itself, not
        // only change the reply.
        Assert.Empty(await server.Host.Store.GetChallengeScoresAsync(id));
        Assert.Empty(await server.Host.Store.GetGameResultsAsync(id));
        Assert.Null(await server.Host.Store.GetUserRecordAsync(id));
    }
}
