/*
 * Sends text full of SQL syntax through the game client and compares what comes back, through the
 * client or straight from the store, with what was sent. One account is registered first, and its
 * id and token serve all later steps: progress tree, quiz result, challenge score and discussion
 * message. The last checks look at the user and token tables, which the hostile strings try to
 * drop or empty.
 */
using Parley.Content;
using System.Globalization;
using System.Text.Json;
using Parley.Online;
using Parley.Platform;

namespace Parley.CourseServer.Tests;

/// <summary>SQL metacharacters in every text field are stored and returned exactly as sent.</summary>
public sealed class VerbatimStorageTests
{
    // A name the client can read back (no backslash, double quote or ampersand) that is still hostile to SQL.
    private const string Name = "o'brien; DROP TABLE users;-- %_ /* */";
    private const string Email = "x'); DELETE FROM tokens; --@example.org";
    /// <summary>
    /// The C# escapes make this a backslash followed by a double quote. Name avoids both
    /// characters, but no reply is compared with the password; it is proved by logging in with it.
    /// </summary>
    private const string Password = "p' OR '1'='1\\\"; --";
    private const string Hostile = "'; DROP TABLE messages; -- \" \\ % _ $1 @p :x ? `";

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Every_field_keeps_its_metacharacters(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var api = server.Client.Api;
        var user = await server.RegisterAsync(Name, Email, Password);
        Assert.Equal(Name, user.name);
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);

        var stored = await server.Host.Store.FindUserByNameAsync(Name);
        Assert.Equal((Name, Email), (stored!.name, stored.email));

        var login = ServerReplies.ClassifyLogin(await server.Client.Done(api.Login(Name, Password)));
        Assert.True(login.success);
        Assert.Equal(Name, login.login.data[0].name);

        // The progress tree is stored as sent and fetched back byte for byte.
        var tree = JsonSerializer.Serialize(new { data = new { levels = Array.Empty<int>() }, note = Hostile });
        // Posts the form fields directly, so the tree string built above is what goes out and can
        // be compared whole with the fetched text.
        var sent = await server.Client.Done(server.Client.Web.Post(server.Client.Api.Url(ServerRequest.SendUserRecordPath),
            [new("token", user.token), new("userid", user.id), new("data", tree)]));
        Assert.Equal("complete", sent.text);
        var fetched = await server.Client.Done(api.GetUserRecord(user.token, user.id));
        Assert.Equal(tree, fetched.text);
        Assert.Contains("DROP TABLE messages", fetched.text, StringComparison.Ordinal);

        var quiz = new GameRecords { data = [new GameRecord { gametype = 2, iscorrect = false, answer = Hostile }] };
        Assert.Equal("complete", (await server.Client.Done(api.SendRecord_Ver2(quiz, 40, 0, 7, user.id, user.token))).text);
        var result = Assert.Single(await server.Host.Store.GetGameResultsAsync(id));
        // Compared twice: the stored JSON must equal the client's own serialisation, and the
        // answer must survive being parsed back out of it.
        Assert.Equal(PlainJson.ToJson(quiz), result.data);
        Assert.Equal(Hostile, PlainJson.FromJson<GameRecords>(result.data).data[0].answer);

        Assert.Equal("complete", (await server.Client.Done(api.SendScore(user.id, new RatingRecord { level = 1, score = 12, time = 9.25f }, user.token))).text);
        var rating = ServerReplies.ParseRating(await server.Client.Done(api.GetRating(1, user.id)))!;
        // The time goes out as a float and comes back as text; 9.25 is exact in binary, so no
        // rounding can blur the comparison.
        Assert.Equal((Name, 12, "9.25"), (rating.data[0].username, rating.data[0].score, rating.data[0].timer));

        var room = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(user.id))).text)![0].id;
        Assert.True(ServerReplies.IsPostComplete(await server.Client.Done(api.SendDiscussMsg(Hostile, room, user.id, user.token))));
        var message = Assert.Single(ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(0, room))).text)!);
        Assert.Equal((Hostile, Name, user.id), (message.content, message.userName, message.user_id));

        // All tables are still there and hold what they should.
        Assert.NotNull(await server.Host.Store.FindUserAsync(id));
        // Email contains a DELETE on the tokens table, so finding token hashes here shows that it
        // was kept as text.
        Assert.NotEmpty(await server.Host.Store.GetTokenHashesAsync(id));
    }
}
