/*
 * Checks the ranking and the discussion board from the outside: users register on a TestServer,
 * write with the token they were given, and the replies are read back through the game's own
 * parsers in ServerReplies. The ranking keeps one best result per user and level and adds the
 * asking user's own. The board is fetched in steps: the client sends how many messages it holds
 * and gets only those after them. That works only while messages keep their order, so the tests
 * check order as well as content.
 */
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Ranking per level with the asking user's best, and the discussion board fetched by increments.</summary>
public sealed class LeaderboardAndBoardTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task The_ranking_lists_each_users_best_and_the_askers_own(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var api = server.Client.Api;
        var ann = await server.RegisterAsync("ann", "ann@example.org");
        var ben = await server.RegisterAsync("ben", "ben@example.org");
        var cat = await server.RegisterAsync("cat", "cat@example.org");
        // Dan never sends a score; he is here to ask for a ranking in which he has no place.
        var dan = await server.RegisterAsync("dan", "dan@example.org");

        // Each score must be answered with "complete", so a refused one fails here and not later
        // as a puzzling gap in the ranking.
        async Task Score(User u, int level, int score, float time) =>
            Assert.Equal("complete", (await server.Client.Done(api.SendScore(u.id, new RatingRecord { level = level, score = score, time = time }, u.token))).text);

        await Score(ann, 0, 30, 50f);
        await Score(ann, 0, 45, 83.5f);  // ann's best
        await Score(ben, 0, 45, 60.25f); // same score, faster: ranks above ann
        await Score(cat, 0, 10, 5.007f);
        await Score(cat, 1, 99, 1f);     // another level

        var list = ServerReplies.ParseRating(await server.Client.Done(api.GetRating(0, ann.id)))!;
        // Higher scores come first, and at equal scores the shorter time: ben's 60.25 beats ann's
        // 83.5 at 45 points. Ann's earlier 30 is gone because only her best counts. Times come
        // back as text without padding zeros.
        Assert.Equal([("ben", 45, "60.25"), ("ann", 45, "83.5"), ("cat", 10, "5.007")],
            list.data.Select(r => (r.username, r.score, r.timer)));
        Assert.Equal(("ann", 45, "83.5"), (list.myRecord.username, list.myRecord.score, list.myRecord.timer));

        var level1 = ServerReplies.ParseRating(await server.Client.Done(api.GetRating(1, dan.id)))!;
        // Cat's 99 points appear only on level 1; on level 0 she still stands at 10.
        Assert.Equal(["cat"], level1.data.Select(r => r.username));
        // A user without a result gets a blank record, not a missing one, so the client can read
        // its fields without a null check.
        Assert.Equal(("", 0, ""), (level1.myRecord.username, level1.myRecord.score, level1.myRecord.timer));
    }

    [Fact]
    public async Task The_ranking_is_cut_at_the_configured_rows()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.RankingRows = 2);
        var api = server.Client.Api;
        for (var i = 0; i < 3; i++)
        {
            var u = await server.RegisterAsync($"u{i}", $"u{i}@example.org");
            // The scores are 10, 11 and 12; with two rows allowed, u2 and u1 remain and the lowest
            // falls out.
            await server.Client.Done(api.SendScore(u.id, new RatingRecord { level = 0, score = 10 + i, time = 1 }, u.token));
        }
        var list = ServerReplies.ParseRating(await server.Client.Done(api.GetRating(0, "Guest")))!;
        Assert.Equal(["u2", "u1"], list.data.Select(r => r.username));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Messages_come_after_the_ones_the_client_holds_and_rooms_count_them(string backend)
    {
        // The configured rooms take the place of the default three, and their order here is the
        // order in which they are listed.
        await using var server = await TestServer.StartAsync(backend, o => o.Rooms =
        [
            new RoomSettings { Writer = "Teacher Li", Title = "Level 1", Content = "Questions about level 1" },
            new RoomSettings { Writer = "李老師", Title = "第二級", Content = "問題" },
        ]);
        var api = server.Client.Api;
        var amy = await server.RegisterAsync("amy", "amy@example.org");
        var bo = await server.RegisterAsync("bo", "bo@example.org");

        var rooms = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(amy.id))).text)!;
        Assert.Equal([("Teacher Li", "Level 1", "Questions about level 1", 0), ("李老師", "第二級", "問題", 0)],
            rooms.Select(r => (r.writer, r.title, r.content, r.total)));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", rooms[0].date);
        // The second room gets all the messages, so the untouched first one can show at the end
        // that nothing spills over.
        var room = rooms[1].id;

        for (var i = 0; i < 10; i++)
        {
            // Even numbers are amy's and odd ones bo's, so a message credited to the wrong author
            // would show.
            var author = i % 2 == 0 ? amy : bo;
            Assert.True(ServerReplies.IsPostComplete(await server.Client.Done(api.SendDiscussMsg($"message {i}", room, author.id, author.token))));
        }

        var all = ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(0, room))).text)!;
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"message {i}"), all.Select(m => m.content));
        Assert.Equal(("amy", amy.id), (all[0].userName, all[0].user_id));
        Assert.Equal(("bo", bo.id), (all[1].userName, all[1].user_id));

        Assert.True(ServerReplies.IsPostComplete(await server.Client.Done(api.SendDiscussMsg("the eleventh", room, bo.id, bo.token))));
        // The first argument is the number of messages already held: with 10 held, the server
        // skips those and sends only the eleventh.
        var newer = ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(all.Count, room))).text)!;
        Assert.Equal(["the eleventh"], newer.Select(m => m.content));
        // With all 11 held, the reply parses to an empty list and not to null.
        Assert.Empty(ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(11, room))).text)!);

        var counted = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(amy.id))).text)!;
        Assert.Equal([0, 11], counted.Select(r => r.total));
        Assert.Empty(ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(0, rooms[0].id))).text)!);
    }

    /// <summary>
    /// The last column is the room to post to: the word "room" is replaced by a real room's id,
    /// anything else is sent as it stands. That separates refusals caused by the text from those
    /// caused by the room.
    /// </summary>
    public static TheoryData<string, string, string> RefusedPosts => new()
    {
        { "empty", "", "room" },
        { "an ampersand would split the list", "tom & jerry", "room" },
        { "a separator", "x&Data&y", "room" },
        { "no such room", "hello", "999" },
        { "room not a number", "hello", "one" },
    };

    [Theory, MemberData(nameof(RefusedPosts))]
    public async Task Posts_the_lists_cannot_carry_are_refused(string row, string content, string roomText)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var api = server.Client.Api;
        var amy = await server.RegisterAsync("amy", "amy@example.org");
        var room = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(amy.id))).text)![0].id;
        var post = await server.Client.Done(api.SendDiscussMsg(content, roomText == "room" ? room : roomText, amy.id, amy.token));
        Assert.False(ServerReplies.IsPostComplete(post), row);
        // The refusal must also leave nothing behind, so the real room is read again from its
        // first message.
        Assert.Empty(ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(0, room))).text)!);
    }
}
