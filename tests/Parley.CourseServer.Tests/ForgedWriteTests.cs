/*
 * Registers a victim and a forger, then sends five kinds of request under the victim's id with
 * tokens that are not the victim's. The replies must be refusals, and the store is then read
 * directly, so a write that was refused yet saved would still be caught. Finally the quiz result,
 * score and message are sent with the victim's own token, which shows that the token alone made
 * the difference.
 */
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Writes for one user id are accepted only with that user's token.</summary>
public sealed class ForgedWriteTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task Writes_without_the_users_own_token_are_refused_and_store_nothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var victim = await server.RegisterAsync("victim", "victim@example.org");
        var forger = await server.RegisterAsync("forger", "forger@example.org");
        var api = server.Client.Api;
        // The client carries ids as strings, while the store's methods take numbers.
        var victimId = long.Parse(victim.id, System.Globalization.CultureInfo.InvariantCulture);
        var rooms = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(forger.id))).text)!;
        var quiz = new GameRecords { data = [new GameRecord { gametype = 1, iscorrect = true, answer = "cat" }] };

        // Four cases: a valid token of another user, no token, an empty one, and a 64-character
        // one that was never issued.
        foreach (var token in new string?[] { forger.token, null, "", new('f', 64) })
        {
            var record = await server.Client.Done(api.SendRecord_Ver2(quiz, 100, 1, 5, victim.id, token));
            var score = await server.Client.Done(api.SendScore(victim.id, new RatingRecord { level = 0, score = 99, time = 1 }, token));
            var post = await server.Client.Done(api.SendDiscussMsg("I am the victim", rooms[0].id, victim.id, token));
            // These three calls report the refusal by status 401; the two record-tree calls below
            // are checked by their reply text, "error".
            Assert.Equal((401, 401, 401), (record.responseCode, score.responseCode, post.responseCode));
            Assert.False(ServerReplies.IsPostComplete(post));

            // A null token is sent as an empty string here, so for these two calls the second and
            // third cases coincide.
            var sendTree = await server.Client.Done(api.SendUserRecord(token ?? "", victim.id, new UserRecord()));
            var getTree = await server.Client.Done(api.GetUserRecord(token ?? "", victim.id));
            Assert.Equal(("error", "error"), (sendTree.text, getTree.text));
        }

        // Checked after the loop, so one look covers all four tokens.
        Assert.Empty(await server.Host.Store.GetGameResultsAsync(victimId));
        Assert.Empty(await server.Host.Store.GetChallengeScoresAsync(victimId));
        Assert.Empty(await server.Host.Store.GetMessagesAsync(long.Parse(rooms[0].id, System.Globalization.CultureInfo.InvariantCulture), 0, 100));
        Assert.Null(await server.Host.Store.GetUserRecordAsync(victimId));

        // The same writes with the victim's own token go through.
        Assert.Equal("complete", (await server.Client.Done(api.SendRecord_Ver2(quiz, 100, 1, 5, victim.id, victim.token))).text);
        Assert.Equal("complete", (await server.Client.Done(api.SendScore(victim.id, new RatingRecord { level = 0, score = 99, time = 1 }, victim.token))).text);
        Assert.True(ServerReplies.IsPostComplete(await server.Client.Done(api.SendDiscussMsg("really me", rooms[0].id, victim.id, victim.token))));
        // Exactly one result: the four refused sends left nothing, and the accepted one was stored
        // once.
        Assert.Single(await server.Host.Store.GetGameResultsAsync(victimId));
    }
}
