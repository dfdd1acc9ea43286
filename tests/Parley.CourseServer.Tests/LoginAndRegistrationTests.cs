/*
 * Runs the game's registration, login and record calls against a real TestServer and reads the
 * replies with the same ServerReplies methods the game uses. Registration hands out an id and a
 * token, and later calls must carry both. The client deletes every backslash from a login reply
 * before reading it, so the server must send text that survives this and refuse names that would
 * not. Several tests also look into the server's store, to see what was really kept or that a
 * refused account left nothing.
 */
using Parley.Content;
using System.Text.Json;
using Parley.Online;
using Parley.Platform;

namespace Parley.CourseServer.Tests;

/// <summary>The client's registration and login against the real server.</summary>
public sealed class LoginAndRegistrationTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task Registration_logs_in_at_once_and_the_account_can_log_in_again(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var registered = await server.RegisterAsync("alice", "alice@example.org");
        Assert.Equal("alice", registered.name);
        Assert.Matches("^[0-9]+$", registered.id);
        // A token is 64 lower-case hex digits, the text of 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", registered.token);

        var request = await server.Client.Done(server.Client.Api.Login("alice", "password1"));
        var reply = ServerReplies.ClassifyLogin(request);
        Assert.True(reply.success);
        Assert.Equal("", reply.message);
        Assert.Equal(registered.id, reply.login.data[0].id);
        // A login issues a new token and does not repeat the one from registration.
        Assert.NotEqual(registered.token, reply.login.token);
        // The account's record carries no token of its own; the reply's top-level one is used.
        Assert.Equal("", reply.login.data[0].token);
        // The reply's data is the raw text after the backslashes were deleted, not the text as it
        // came over the wire.
        Assert.Equal(reply.data, ServerReplies.DeleteBackslashes(request.text));

        var stored = await server.Host.Store.FindUserByNameAsync("alice");
        Assert.NotNull(stored);
        Assert.Equal("alice@example.org", stored.email);
        // The three values differ from one another, so columns swapped on the way to the store
        // would be noticed.
        Assert.Equal((-1L, 0L, 1L), (stored.age, stored.edu, stored.isravok));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Wrong_password_and_unknown_name_get_the_same_refusal(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAsync("bob", "bob@example.org");

        var wrongPassword = await server.Client.Done(server.Client.Api.Login("bob", "password2"));
        var unknownName = await server.Client.Done(server.Client.Api.Login("nobody", "password1"));

        // The whole texts are compared, not just the messages, so the reply cannot tell a caller
        // whether a name exists.
        Assert.Equal(wrongPassword.text, unknownName.text);
        Assert.Equal(ServerReplies.LoginRefusedMessage, ServerReplies.ClassifyLogin(wrongPassword).message);
        Assert.Equal(ServerReplies.LoginRefusedMessage, ServerReplies.ClassifyLogin(unknownName).message);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Taken_email_and_user_name_get_their_messages(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAsync("carol", "carol@example.org");

        // Sends one registration that must be refused and returns the message the game would show.
        // The password is valid in every call, so only the name or the address can be the cause.
        async Task<string> Message(string name, string email)
        {
            var request = await server.Client.Done(server.Client.Api.Register(name, "password1", email, 0, 0, 0));
            var reply = ServerReplies.ClassifyRegister(request);
            Assert.False(reply.success);
            return reply.message;
        }

        // "carol2" is free, so the address alone is refused here; the next line shows that its
        // case is ignored.
        Assert.Equal(ServerReplies.EmailTakenMessage, await Message("carol2", "carol@example.org"));
        Assert.Equal(ServerReplies.EmailTakenMessage, await Message("carol2", "CAROL@example.org"));
        Assert.Equal(ServerReplies.UsernameTakenMessage, await Message("carol", "other@example.org"));
        Assert.Equal(ServerReplies.UsernameTakenMessage, await Message("Carol", "other@example.org"));
        // Both taken: the user-name message wins.
        Assert.Equal(ServerReplies.UsernameTakenMessage, await Message("carol", "carol@example.org"));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task A_Chinese_name_survives_the_clients_backslash_deletion(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var user = await server.RegisterAsync("小明同學", "xiaoming@example.org");
        Assert.Equal("小明同學", user.name);

        var request = await server.Client.Done(server.Client.Api.Login("小明同學", "password1"));
        Assert.Contains("\"name\":\"小明同學\"", request.text, StringComparison.Ordinal);
        Assert.Equal("小明同學", ServerReplies.ClassifyLogin(request).login!.data[0].name);
    }

    public static TheoryData<string, string, string> RefusedNames => new()
    {
        { "terror", "t@example.org", ServerReplies.UsernameTakenMessage },
        { "back\\slash", "b@example.org", ServerReplies.UsernameTakenMessage },
        { "say \"hi\"", "s@example.org", ServerReplies.UsernameTakenMessage },
        { "line\nbreak", "l@example.org", ServerReplies.UsernameTakenMessage },
        { "smile 😀", "e@example.org", ServerReplies.UsernameTakenMessage },
        { "tom&jerry", "tj@example.org", ServerReplies.UsernameTakenMessage },
        { "fine", "error@example.org", ServerReplies.EmailTakenMessage },
        { "fine2", "q\"@example.org", ServerReplies.EmailTakenMessage },
        { "fine3", "no-at-sign", ServerReplies.EmailTakenMessage },
        { "both\\", "error@example.org", ServerReplies.UsernameTakenMessage },
    };

    /// <summary>No account may exist whose login reply the client would misread, so such names are refused at the door.</summary>
    [Theory, MemberData(nameof(RefusedNames))]
    public async Task Names_and_addresses_the_client_would_misread_are_refused(string name, string email, string message)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var request = await server.Client.Done(server.Client.Api.Register(name, "password1", email, 0, 0, 0));
        var reply = ServerReplies.ClassifyRegister(request);
        Assert.False(reply.success);
        // These refusals have no message of their own; they borrow the ones for a taken name or
        // address, which the client already understands.
        Assert.Equal(message, reply.message);
        // The database is new for each row, so a "taken" message cannot come from an earlier
        // account, and nothing may have been stored.
        Assert.Null(await server.Host.Store.FindUserByNameAsync(name));
    }

    [Fact]
    public async Task A_password_shorter_than_eight_is_refused_by_the_server_too()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Calling the Api directly skips the form's own check, so these seven characters, one too
        // few, really reach the server.
        var request = await server.Client.Done(server.Client.Api.Register("shorty", "1234567", "s@example.org", 0, 0, 0));
        Assert.True(request.failed);
        // Unlike a taken name, this is answered with an HTTP error, so the game shows its general
        // failure message.
        Assert.Equal(400, request.responseCode);
        Assert.Equal(ServerReplies.RegisterFailedMessage, ServerReplies.ClassifyRegister(request).message);
        Assert.Null(await server.Host.Store.FindUserByNameAsync("shorty"));
    }

    [Fact]
    public async Task Passwords_are_stored_as_argon2id_and_tokens_only_as_hashes()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var user = await server.RegisterAsync("dave", "dave@example.org", "correct horse");
        var stored = await server.Host.Store.FindUserByNameAsync("dave");
        // In this text form m is the memory in KiB, t the number of passes and p the number of
        // lanes. The numbers come from the settings the test server runs with, so changing those
        // settings breaks this line.
        Assert.StartsWith("$argon2id$v=19$m=1024,t=1,p=1$", stored!.password_hash, StringComparison.Ordinal);
        Assert.DoesNotContain("correct horse", stored.password_hash, StringComparison.Ordinal);

        var hashes = await server.Host.Store.GetTokenHashesAsync(stored.id);
        // Registration leaves exactly one token hash. Hash gives the same result for the same
        // token, which lets the test compute it again and compare.
        Assert.Equal([Security.TokenService.Hash(user.token)], hashes);
        Assert.DoesNotContain(user.token, hashes);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task The_record_fetch_tells_no_records_records_and_logout_apart(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var user = await server.RegisterAsync("erin", "erin@example.org");
        var api = server.Client.Api;

        // GetUserRecord and SendUserRecord take the token first and the id second, while SendScore
        // starts with the id. All are strings, so the compiler would not notice a swap.
        var empty = ServerReplies.ClassifyUserRecord(await server.Client.Done(api.GetUserRecord(user.token, user.id)));
        Assert.Equal(UserRecordOutcome.NoRecords, empty.outcome);

        // Level 0, chapter 1 and content 2 carry different numbers, so a tree stored or read back
        // at the wrong depth would not match.
        var tree = new UserRecord
        {
            data = new Records { levels = [new LevelRecord { levelno = 0, chapters = [new ChapterRecord { chapterno = 1, cotents = [new ContentRecord { contentno = 2, score = 100 }] }] }] },
        };
        var sent = await server.Client.Done(api.SendUserRecord(user.token, user.id, tree));
        Assert.Equal("complete", sent.text);

        var fetched = await server.Client.Done(api.GetUserRecord(user.token, user.id));
        // The fetched text must equal the client's own JSON character for character, so field
        // order and spacing count too.
        Assert.Equal(RecordJson.ToJson(tree), fetched.text);
        var records = ServerReplies.ClassifyUserRecord(fetched);
        Assert.Equal(UserRecordOutcome.Records, records.outcome);
        // The indexes are places in the lists, not the numbers in the records: chapters[0] is the
        // entry whose chapterno is 1.
        Assert.Equal(100, records.record.data.levels[0].chapters[0].cotents[0].score);

        // The next login brings the stored tree along with the account.
        var login = ServerReplies.ClassifyLogin(await server.Client.Done(api.Login("erin", "password1")));
        Assert.Equal(1, login.login.data[0].game_record.data.levels[0].chapters[0].chapterno);

        // This has the length and digits of a token but is not the one erin was given. The answer
        // must differ from "no records", or the game would take a lost session for an empty
        // account.
        var wrongToken = await server.Client.Done(api.GetUserRecord(new string('0', 64), user.id));
        Assert.Equal("error", wrongToken.text);
        Assert.Equal(UserRecordOutcome.Logout, ServerReplies.ClassifyUserRecord(wrongToken).outcome);
    }

    [Fact]
    public async Task An_expired_token_logs_the_user_out()
    {
        // The server is given this clock, so hours pass without waiting. It starts at the real
        // time and moves only when told to.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync("sqlite", o => o.TokenLifetimeDays = 1, clock);
        var user = await server.RegisterAsync("frank", "frank@example.org");
        var api = server.Client.Api;

        // 23 hours is inside the one-day lifetime, so the token still works and the account is
        // merely empty.
        clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(UserRecordOutcome.NoRecords, ServerReplies.ClassifyUserRecord(await server.Client.Done(api.GetUserRecord(user.token, user.id))).outcome);

        // Now 25 hours have passed since registration but only two since the last use, so using a
        // token does not prolong it.
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(UserRecordOutcome.Logout, ServerReplies.ClassifyUserRecord(await server.Client.Done(api.GetUserRecord(user.token, user.id))).outcome);
        // An expired token shows itself in two ways: the record fetch is read as a logout, while a
        // write gets status 401.
        var write = await server.Client.Done(api.SendScore(user.id, new RatingRecord { level = 0, score = 5, time = 3 }, user.token));
        Assert.Equal(401, write.responseCode);
    }

    [Fact]
    public async Task Guessing_backs_off_the_guessing_address_and_registrations_over_the_limit_end_as_server_error()
    {
        // Only LoginPerName and RegisterPerAddress are meant to be reached; the other two limits
        // are set to 100 to stay out of the way. The one-hour window and the ten-minute wait are
        // far longer than the test, so nothing expires halfway.
        await using var server = await TestServer.StartAsync("sqlite", o => o.RateLimits = new RateLimitSettings
        {
            WindowSeconds = 3600, LoginPerAddress = 100, LoginPerName = 3, BackoffSeconds = 600, RegisterPerAddress = 2, RegisterPerName = 100,
        });
        await server.RegisterAsync("gina", "gina@example.org");
        var api = server.Client.Api;
        // Three wrong guesses are still answered as ordinary refusals; the limit takes effect on
        // the attempt after them.
        for (var i = 0; i < 3; i++)
            Assert.Equal(ServerReplies.LoginRefusedMessage, ServerReplies.ClassifyLogin(await server.Client.Done(api.Login("gina", "wrong-one"))).message);

        // The guessing address waits now, whatever it sends; the game reads that as a failed request.
        var limited = await server.Client.Done(api.Login("GINA", "password1"));
        // Capitals do not get round the wait: "GINA" is counted as the same name as "gina".
        Assert.Equal(429, limited.responseCode);
        Assert.Equal(ServerReplies.LoginFailedMessage, ServerReplies.ClassifyLogin(limited).message);

        // Another name from the same address is still served.
        Assert.Equal(ServerReplies.LoginRefusedMessage, ServerReplies.ClassifyLogin(await server.Client.Done(api.Login("hank", "password1"))).message);

        // Hank is the second registration from this address after gina, which uses up the limit of
        // two; ivan is the third and is refused although his name and address are free.
        await server.RegisterAsync("hank", "hank@example.org");
        var third = await server.Client.Done(api.Register("ivan", "password1", "ivan@example.org", 0, 0, 0));
        Assert.Equal(429, third.responseCode);
        Assert.Equal(ServerReplies.RegisterFailedMessage, ServerReplies.ClassifyRegister(third).message);
    }

    [Fact]
    public async Task The_guest_reads_the_board_and_the_leaderboard_but_cannot_write()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var api = server.Client.Api;

        // "Guest" takes the place of a user id and needs no token for reading. Three is the number
        // of rooms a server has when none are configured.
        var rooms = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom("Guest"))).text);
        Assert.Equal(3, rooms!.Count);

        var rating = ServerReplies.ParseRating(await server.Client.Done(api.GetRating(0, "Guest")));
        Assert.NotNull(rating);
        // A level nobody has played gives an empty list and a blank own record, not a failed
        // reply.
        Assert.Empty(rating.data);
        Assert.Equal(("", 0, ""), (rating.myRecord.username, rating.myRecord.score, rating.myRecord.timer));

        // Without a token the score is refused with 401; the post below is judged by its reply
        // text instead, since IsPostComplete is how the game decides.
        var score = await server.Client.Done(api.SendScore("Guest", new RatingRecord { level = 0, score = 50, time = 12.5f }, null));
        Assert.Equal(401, score.responseCode);
        var post = await server.Client.Done(api.SendDiscussMsg("hello", rooms[0].id, "Guest", null));
        Assert.False(ServerReplies.IsPostComplete(post));
    }

    [Fact]
    public async Task The_login_reply_leaves_non_ascii_unescaped_and_has_the_user_fields_in_order()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.RegisterAsync("Zoë", "zoe@example.org");
        // The login uses a small z, yet the reply must show the name as registered, "Zoë".
        var request = await server.Client.Done(server.Client.Api.Login("zoë", "password1"));
        using var doc = JsonDocument.Parse(request.text);
        // EnumerateObject follows the order of the text, so these two comparisons fix the order of
        // the fields as well as their names.
        Assert.Equal(["token", "data"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["id", "name", "class_id", "score", "token", "user_Permission", "game_record"],
            doc.RootElement.GetProperty("data")[0].EnumerateObject().Select(p => p.Name));
        Assert.Contains("Zoë", request.text, StringComparison.Ordinal);
        // With no backslash anywhere in the reply, the client's deletion changes nothing.
        Assert.DoesNotContain("\\", request.text, StringComparison.Ordinal);
    }
}
