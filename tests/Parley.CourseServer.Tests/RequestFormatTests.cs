/*
 * Pins down what the client puts on the wire for each kind of request. Requests builds each
 * ServerRequest together with the path, decoded fields and bearer use expected of it; the theory
 * sends it through a real GameClient to a CraftedServer and compares what arrived. The last two
 * tests send nothing and check only the text of a printed request and of a video address.
 */
using Parley.Content;
using System.Web;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>What goes on the wire: methods, paths, fields in order, value formats and the bearer header.</summary>
public sealed class RequestFormatTests
{
    /// <summary>
    /// Shared by the requests and their expected fields and header, so both sides always hold the
    /// same value.
    /// </summary>
    private static readonly string Token = new('a', 64);

    /// <summary>
    /// The last column tells whether the token goes in the Authorization header. Record fetch and
    /// record store are false because they carry it as a form field. Registration sends each list
    /// position less one: 0, 0, 0 go out as -1, -1, -1 and 1, 3, 2 as 0, 2, 1.
    /// </summary>
    public static TheoryData<string, ServerRequest, string, string[], bool> Requests()
    {
        var quiz = new GameRecords
        {
            data =
            [
                new GameRecord { gametype = 0, iscorrect = true, answer = "I;am;here" },
                new GameRecord { gametype = 4, iscorrect = false, answer = "L0C1Q4_2" },
            ],
        };
        var tree = new UserRecord();
        return new()
        {
            { "login", ServerRequest.Login("amy lee", "pa&ss=word"), ServerRequest.LoginPath, ["user=amy lee", "psw=pa&ss=word"], false },
            { "registration at the first entries", ServerRequest.Register("amy", "password1", "a@b.c", 0, 0, 0), ServerRequest.RegisterPath,
                ["user=amy", "psw=password1", "email=a@b.c", "age=-1", "edu=-1", "isravok=-1"], false },
            { "registration at later entries", ServerRequest.Register("amy", "password1", "a@b.c", 1, 3, 2), ServerRequest.RegisterPath,
                ["user=amy", "psw=password1", "email=a@b.c", "age=0", "edu=2", "isravok=1"], false },
            { "record fetch", ServerRequest.GetUserRecord(Token, "12"), ServerRequest.GetUserRecordPath, ["token=" + Token, "userid=12"], false },
            { "record store", ServerRequest.SendUserRecord(Token, "12", tree), ServerRequest.SendUserRecordPath,
                ["token=" + Token, "userid=12", """data={"data":{"levels":[]}}"""], false },
            { "finished quiz", ServerRequest.SendRecord_Ver2(quiz, 80, 1, 103, "12", Token), ServerRequest.SendRecordPath,
                ["""data={"data":[{"gametype":0,"iscorrect":true,"answer":"I;am;here"},{"gametype":4,"iscorrect":false,"answer":"L0C1Q4_2"}]}""",
                 "score=80", "pop=1", "gameid=103", "userid=12"], true },
            { "challenge score", ServerRequest.SendScore("12", new RatingRecord { level = 2, score = 35, time = 83.5f }, Token), ServerRequest.SendScorePath,
                ["userid=12", "level=2", "time=83.5", "score=35"], true },
            { "challenge time as float text", ServerRequest.SendScore("12", new RatingRecord { level = 0, score = 1, time = 0.1f }, Token), ServerRequest.SendScorePath,
                ["userid=12", "level=0", "time=0.1", "score=1"], true },
            { "leaderboard", ServerRequest.GetRating(-1, "Guest"), ServerRequest.GetRatingPath, ["level=-1", "userid=Guest"], false },
            { "rooms", ServerRequest.GetDiscussRoom("12"), ServerRequest.GetDiscussRoomPath, ["id=12"], false },
            { "messages", ServerRequest.GetDiscussMsg(10, "3"), ServerRequest.GetDiscussMsgPath, ["start=10", "room=3"], false },
            { "post", ServerRequest.SendDiscussMsg(" 你好 + hi ", "3", "12", Token), ServerRequest.SendDiscussMsgPath,
                ["content= 你好 + hi ", "room=3", "userid=12"], true },
        };
    }

    [Theory, MemberData(nameof(Requests))]
    public async Task Form_posts_carry_their_fields_in_order(string row, ServerRequest request, string path, string[] fields, bool bearer)
    {
        // A new server for each row, so that Assert.Single below counts this row's request alone.
        await using var server = await CraftedServer.StartAsync();
        server.Answer(path, "ok");
        using var client = new GameClient(server.BaseUrl, server.Pin);

        Assert.True((await client.Send(request)).succeeded, row);

        var received = Assert.Single(server.Requests);
        Assert.Equal(("POST", path), (received.method, received.path));
        Assert.StartsWith("application/x-www-form-urlencoded", received.contentType, StringComparison.Ordinal);
        // Splitting comes before decoding, because "pa&ss=word" holds both separators and they are
        // still escaped at this point. The limit of 2 keeps anything after the first "=" in the
        // value.
        var pairs = received.body.Split('&').Select(p => p.Split('=', 2)).Select(kv => HttpUtility.UrlDecode(kv[0]) + "=" + HttpUtility.UrlDecode(kv[1])).ToArray();
        // Comparing arrays checks the order as well as the content.
        Assert.Equal(fields, pairs);
        Assert.Equal(bearer ? "Bearer " + Token : "", received.authorization);
    }

    /// <summary>
    /// A request may end up in a log or a failure message, so its text is limited to method and
    /// path and must not hold the password.
    /// </summary>
    [Fact]
    public void The_printed_request_shows_no_field_values()
    {
        var text = ServerRequest.Login("amy", "secret-password").ToString();
        Assert.Equal("POST /APP/App_Login_Ver2.php", text);
    }

    [Fact]
    public void The_video_address_is_the_server_the_folder_the_name_and_mp4()
    {
        // The base address ends in a slash, and the result must have just one before the folder.
        using var client = new GameClient("https://example.test/", "00");
        Assert.Equal("https://example.test/Video/L1C2V1.mp4", client.Api.VideoUrl("L1C2V1"));
    }
}
