/*
 * Checks the leaderboard from stored results to parsed replies, together with the user names shown
 * on it. Most tests start a server, register users, send scores through the game client and
 * compare the ranked rows and the asker's own record. Others go below the client: they read the
 * query plan, roll the database schema back, create a user directly in the store, or build a
 * RatingCache with small limits. Order matters throughout, since an earlier result wins a tie and
 * a rating read fills a cache that later reads may be served from.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>The leaderboard's order and ties over a fixture of users, its one indexed query, and the user-name rule behind it.</summary>
public sealed class RankingTests
{
    /// <summary>
    /// Asserting "complete" here makes a rejected score fail at once, instead of showing up later
    /// as a puzzling ranking. Only the user's id and token are used, so a User with just those two
    /// set is enough.
    /// </summary>
    private static async Task Score(TestServer server, User u, int level, int score, float time) =>
        Assert.Equal("complete", (await server.Client.Done(server.Client.Api.SendScore(u.id, new RatingRecord { level = level, score = score, time = time }, u.token))).text);

    /// <summary>
    /// The user id selects whose own record comes with the list; it does not filter the ranked
    /// rows.
    /// </summary>
    private static async Task<ratingItemList> Rating(TestServer server, int level, string userid) =>
        ServerReplies.ParseRating(await server.Client.Done(server.Client.Api.GetRating(level, userid)))!;

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Each_user_ranks_once_by_score_then_time_then_who_got_there_first(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var names = new[] { "amy", "ben", "cai", "dee", "eli", "fay", "王小明" };
        var u = new Dictionary<string, User>();
        foreach (var n in names)
            u[n] = await server.RegisterAsync(n, $"{u.Count}@example.org");

        // The order of these calls is part of the fixture: ben must come before cai, and eli's 9
        // before fay's, because their score and time are equal and only arrival separates them.
        await Score(server, u["amy"], 0, 12, 70.5f);
        await Score(server, u["ben"], 0, 12, 64.25f);   // same score, faster than amy
        await Score(server, u["cai"], 0, 12, 64.25f);   // ties ben exactly: ben was first
        await Score(server, u["dee"], 0, 15, 119.9f);   // highest score, slowest time
        await Score(server, u["eli"], 0, 3, 9.5f);
        await Score(server, u["eli"], 0, 9, 40f);       // eli improves: only the better row counts
        await Score(server, u["eli"], 0, 2, 1f);        // a worse later result changes nothing
        await Score(server, u["fay"], 0, 9, 40f);       // ties eli's best, later
        await Score(server, u["王小明"], 0, 15, 80.125f); // same score as dee, faster
        await Score(server, u["amy"], 1, 20, 5f);       // another level

        var list = await Rating(server, 0, u["eli"].id);
        // Seven users give seven rows although eli sent three results. Score decides first (15,
        // 12, 9), then the lower time (64.25 before 70.5), then arrival. The timer is compared as
        // text, so its format is checked too: 40f must read "40".
        Assert.Equal(
            [("王小明", 15, "80.125"), ("dee", 15, "119.9"), ("ben", 12, "64.25"), ("cai", 12, "64.25"), ("amy", 12, "70.5"), ("eli", 9, "40"), ("fay", 9, "40")],
            list.data.Select(r => (r.username, r.score, r.timer)));
        Assert.Equal(("eli", 9, "40"), (list.myRecord.username, list.myRecord.score, list.myRecord.timer));

        // An equal result later does not move a user's best to the later time.
        await Score(server, u["ben"], 0, 12, 64.25f);
        // Ranks three and four are the tied pair. If the repeated result had replaced ben's
        // earlier one, cai would now stand first.
        Assert.Equal(["ben", "cai"], (await Rating(server, 0, u["ben"].id)).data.Skip(2).Take(2).Select(r => r.username));

        var level1 = await Rating(server, 1, u["amy"].id);
        Assert.Equal([("amy", 20, "5")], level1.data.Select(r => (r.username, r.score, r.timer)));
        Assert.Equal(("amy", 20, "5"), (level1.myRecord.username, level1.myRecord.score, level1.myRecord.timer));

        // A guest, a user without a result and a level nobody played: no own record.
        foreach (var (level, asker) in new[] { (0, "Guest"), (1, u["ben"].id), (7, u["amy"].id) })
        {
            var r = await Rating(server, level, asker);
            Assert.Equal(("", 0, ""), (r.myRecord.username, r.myRecord.score, r.myRecord.timer));
        }
        Assert.Empty((await Rating(server, 7, u["amy"].id)).data);
    }

    [Fact]
    public async Task The_own_record_comes_even_when_the_ranking_is_cut_above_it()
    {
        // With two rows allowed and scores of 10, 9, 8 and 7, p3 stands fourth, so the own record
        // cannot be taken from the returned rows.
        await using var server = await TestServer.StartAsync("sqlite", o => o.RankingRows = 2);
        var users = new List<User>();
        for (var i = 0; i < 4; i++)
        {
            users.Add(await server.RegisterAsync($"p{i}", $"p{i}@example.org"));
            await Score(server, users[i], 0, 10 - i, 30);
        }
        var list = await Rating(server, 0, users[3].id);
        Assert.Equal(["p0", "p1"], list.data.Select(r => r.username));
        Assert.Equal(("p3", 7), (list.myRecord.username, list.myRecord.score));
    }

    [Fact]
    public async Task The_ranking_reads_its_rows_off_the_rank_index_without_sorting()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // A second connection opens the server's own database file, so the plan is made against
        // the schema and indexes the server created.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.Database.Directory, "course.db") }.ToString());
        await c.OpenAsync();
        // The SQL comes from CourseStore, so the plan belongs to the query constant itself and not
        // to a copy. Item4 is the text column of SQLite's plan rows; the three numbers before it
        // only describe the tree.
        var plan = string.Join("\n", (await c.QueryAsync<(long, long, long, string)>("EXPLAIN QUERY PLAN " + CourseStore.RatingSql,
            new { level = 0L, userId = 1L, rows = 100L })).Select(r => r.Item4));
        Assert.Contains("challenge_best_rank", plan, StringComparison.Ordinal);
        // The one sort left is the final merge of at most rows + 1 lines, not of the level's results.
        Assert.DoesNotContain("SCAN b", plan, StringComparison.Ordinal);
        // SQLite writes SCAN for a walk through a whole table or index and SEARCH for a lookup by
        // key. Refusing SCAN therefore demands that the level narrows the rows, even where an
        // index is used.
        Assert.DoesNotContain("SCAN challenge_scores", plan, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Results_stored_before_the_best_table_existed_are_ranked_after_the_upgrade()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        string annId;
        // The first server must be disposed before the schema is changed below, so that the second
        // one starts on the altered file.
        await using (var first = await CourseServerHost.StartAsync(database.Options()))
        {
            using var client = new GameClient(first.BaseUrl, first.CertificateSha256);
            var server = (first, client);
            var ann = ServerReplies.ClassifyRegister(await client.Done(client.Api.Register("ann", "password1", "ann@example.org", 0, 0, 0)));
            var bob = ServerReplies.ClassifyRegister(await client.Done(client.Api.Register("bob", "password1", "bob@example.org", 0, 0, 0)));
            annId = ann.login.data[0].id;
            // Ann's best is 6 in 50 s and bob's is 6 in 30 s. Each also has a lower score with a
            // shorter time, which would surface if the upgrade picked rows by time.
            foreach (var (reply, score, time) in new[] { (ann, 4, 20f), (ann, 6, 50f), (bob, 6, 30f), (bob, 1, 2f) })
                await client.Done(client.Api.SendScore(reply.login.data[0].id, new RatingRecord { level = 0, score = score, time = time }, reply.login.token));
            _ = server;
        }
        // Back to the first schema, as a server of the earlier version left it.
        await using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(database.Directory, "course.db"), Pooling = false }.ToString()))
        {
            await c.OpenAsync();
            // The step is found by its SQL text, so the test keeps working if version numbers
            // shift. Single fails if no step, or more than one, creates the table.
            var step = Schema.Steps(postgres: false).Single(s => s.sql.Contains("CREATE TABLE challenge_best", StringComparison.Ordinal)).version;
            // Dropping the table alone would not do: the version rows must go too, or the schema
            // would still be recorded as up to date. The scores themselves stay and are what the
            // ranking has to be rebuilt from.
            await c.ExecuteAsync("DROP TABLE challenge_best; DELETE FROM schema_version WHERE version >= @step;", new { step = (long)step });
        }
        await using var second = await CourseServerHost.StartAsync(database.Options());
        using var again = new GameClient(second.BaseUrl, second.CertificateSha256);
        var list = ServerReplies.ParseRating(await again.Done(again.Api.GetRating(0, annId)))!;
        Assert.Equal([("bob", 6, "30"), ("ann", 6, "50")], list.data.Select(r => (r.username, r.score, r.timer)));
        Assert.Equal(("ann", 6), (list.myRecord.username, list.myRecord.score));
    }

    /// <summary>
    /// The first value describes the row in words, since most of these characters are invisible in
    /// test output. The cases cover the front, middle and end of a name. The last one takes two
    /// UTF-16 units, so a check of single chars would have to handle surrogate pairs.
    /// </summary>
    public static TheoryData<string, string> NamesThatReadAsAnother => new()
    {
        { "zero-width space inside", "an\u200Bn" },
        { "zero-width joiner at the end", "ann\u200D" },
        { "byte order mark in front", "\uFEFFann" },
        { "right-to-left override", "\u202Enna" },
        { "bidirectional isolate", "ann\u2066x\u2069" },
        { "left-to-right mark", "\u200Eann" },
        { "soft hyphen", "an\u00ADn" },
        { "leading blank", " ann" },
        { "trailing blank", "ann " },
        { "trailing ideographic space", "王小明\u3000" },
        { "tag character beyond the basic plane", "ann\U000E0041" },
    };

    [Theory, MemberData(nameof(NamesThatReadAsAnother))]
    public async Task New_names_that_would_read_as_another_are_refused(string row, string name)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var request = await server.Client.Done(server.Client.Api.Register(name, "password1", "x@example.org", 0, 0, 0));
        var reply = ServerReplies.ClassifyRegister(request);
        Assert.False(reply.success, row);
        // The client names the field to change.
        Assert.Contains("username", request.text, StringComparison.Ordinal);
        // The reply alone could hide a stored account, so the store is asked as well.
        Assert.Null(await server.Host.Store.FindUserByNameAsync(name));
    }

    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("王小明")]
    [InlineData("José")]
    public async Task Names_with_inner_blanks_and_other_scripts_are_accepted(string name)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var user = await server.RegisterAsync(name, "y@example.org");
        // The name must come back exactly as sent, with its blank and accent unchanged.
        Assert.Equal(name, user.name);
    }

    [Fact]
    public async Task An_existing_account_whose_name_breaks_the_new_rule_still_logs_in_and_ranks()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // The hasher is built from the same options as the server, so that the login below can
        // verify this hash.
        using var hasher = new Security.PasswordHasher(Microsoft.Extensions.Options.Options.Create(server.Database.Options()));
        var hash = await hasher.HashAsync("password1");
        // Writing to the store directly avoids the registration check, which refuses a zero-width
        // space and a trailing blank. The login must then match the name as stored, without
        // trimming it.
        var created = await server.Host.Store.CreateUserAsync(new NewUser("old\u200Bname ", "old@example.org", hash, 0, 0, 0));
        Assert.NotNull(created.id);
        var login = ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("old\u200Bname ", "password1")));
        Assert.True(login.success);
        var user = login.login.data[0];
        await Score(server, new User { id = user.id, token = login.login.token }, 0, 5, 12);
        Assert.Equal("old\u200Bname ", (await Rating(server, 0, user.id)).myRecord.username);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task A_score_sent_here_shows_at_once_and_one_sent_to_another_server_after_the_cache_lifetime(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, o => o.RatingCacheSeconds = 2, clock);
        // Both servers share one database and one clock, but each answers ratings from its own
        // memory. Bob's token, issued by the first server, is accepted by the other.
        await using var other = await CourseServerHost.StartAsync(server.Database.Options(o => o.RatingCacheSeconds = 2), clock);
        using var otherClient = new GameClient(other.BaseUrl, other.CertificateSha256);
        var amy = await server.RegisterAsync("amy", "amy@example.org");
        var bob = await server.RegisterAsync("bob", "bob@example.org");

        await Score(server, amy, 0, 5, 30);
        // This read is needed: it loads the level into the first server's memory, which the stale
        // answer below depends on.
        Assert.Equal(["amy"], (await Rating(server, 0, amy.id)).data.Select(r => r.username));

        // Bob's result goes to the other server on the same database: this one still serves what it held.
        Assert.Equal("complete", (await otherClient.Done(otherClient.Api.SendScore(bob.id, new RatingRecord { level = 0, score = 9, time = 12 }, bob.token))).text);
        var held = await Rating(server, 0, bob.id);
        Assert.Equal(["amy"], held.data.Select(r => r.username));
        // 2.1 s lies just past the 2 s lifetime, so the next read has to go back to the database.
        clock.Advance(TimeSpan.FromSeconds(2.1));
        var fresh = await Rating(server, 0, bob.id);
        Assert.Equal(["bob", "amy"], fresh.data.Select(r => r.username));
        Assert.Equal(("bob", 9), (fresh.myRecord.username, fresh.myRecord.score));

        // Amy improves through this server: shown at once, her own record too.
        await Score(server, amy, 0, 12, 40);
        var now = await Rating(server, 0, amy.id);
        Assert.Equal([("amy", 12), ("bob", 9)], now.data.Select(r => (r.username, r.score)));
        Assert.Equal(("amy", 12), (now.myRecord.username, now.myRecord.score));
    }

    [Fact]
    public async Task A_learner_below_the_results_held_in_memory_still_gets_the_own_record()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.RankingRows = 2);
        var users = new List<User>();
        for (var i = 0; i < 4; i++)
        {
            users.Add(await server.RegisterAsync($"q{i}", $"q{i}@example.org"));
            await Score(server, users[i], 3, 20 - i, 10 + i);
        }
        // A cache built by the test itself can be limited to two users. Scores of 20 down to 17
        // leave q3 fourth, outside what is held, so its record must be fetched separately. Its
        // time is 10 + 3, hence the timer "13".
        var cache = new RatingCache(server.Host.Store, TimeProvider.System, rankingRows: 2, TimeSpan.FromMinutes(1), maxUsersHeld: 2);
        using var doc = System.Text.Json.JsonDocument.Parse(await cache.ReplyAsync(3, long.Parse(users[3].id, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(["q0", "q1"], doc.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("username").GetString()));
        Assert.Equal("q3", doc.RootElement.GetProperty("myRecord").GetProperty("username").GetString());
        Assert.Equal("13", doc.RootElement.GetProperty("myRecord").GetProperty("timer").GetString());
        // An id without any result gives an empty record, not an error.
        using var nobody = System.Text.Json.JsonDocument.Parse(await cache.ReplyAsync(3, 999_999));
        Assert.Equal("", nobody.RootElement.GetProperty("myRecord").GetProperty("username").GetString());
    }

    [Fact]
    public async Task Many_requests_at_once_on_a_cold_level_are_answered_alike()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var u = await server.RegisterAsync("solo", "solo@example.org");
        await Score(server, u, 0, 7, 21.5f);
        // No rating was asked for before, so all 24 requests may find the level unloaded.
        // Comparing full texts with the first reply means that checking the content of one reply
        // covers the rest.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.Client.Done(server.Client.Api.GetRating(0, u.id))));
        Assert.All(replies, r => Assert.Equal(replies[0].text, r.text));
        Assert.Equal(("solo", 7, "21.5"), (ServerReplies.ParseRating(replies[0])!.data[0].username, ServerReplies.ParseRating(replies[0])!.data[0].score, ServerReplies.ParseRating(replies[0])!.data[0].timer));
    }

    [Fact]
    public async Task Asking_for_ever_more_levels_holds_no_more_than_the_cap_and_still_answers_right()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var u = await server.RegisterAsync("lev", "lev@example.org");
        // The scored level lies beyond the cap but inside the range asked for below, so the loop
        // meets it after the cache is already full.
        await Score(server, u, RatingCache.MaxLevelsHeld + 40, 3, 9.5f);
        var cache = new RatingCache(server.Host.Store, TimeProvider.System, 100, TimeSpan.FromMinutes(1));
        for (var level = 0; level < RatingCache.MaxLevelsHeld + 50; level++)
            await cache.ReplyAsync(level, null);
        // Fifty levels more than the cap were asked for, yet the count stops exactly at the cap.
        Assert.Equal(RatingCache.MaxLevelsHeld, cache.levelsHeld);
        var id = long.Parse(u.id, System.Globalization.CultureInfo.InvariantCulture);
        // The answer must be right whether or not this level is among those held, both in the list
        // and in the own record.
        using var doc = System.Text.Json.JsonDocument.Parse(await cache.ReplyAsync(RatingCache.MaxLevelsHeld + 40, id));
        Assert.Equal("lev", doc.RootElement.GetProperty("data")[0].GetProperty("username").GetString());
        Assert.Equal("9.5", doc.RootElement.GetProperty("myRecord").GetProperty("timer").GetString());
        // A score written for a level never asked for creates nothing.
        await Score(server, u, 100_000, 1, 1);
        Assert.Equal(RatingCache.MaxLevelsHeld, cache.levelsHeld);
    }
}
