/*
 * Checks how ServerReplies turns the status and text of a server reply into a result the game can
 * act on. The fixture starts one CraftedServer and one GameClient for the whole class; a test sets
 * the body and status for a path, sends a real request through the client and hands the finished
 * request, or its text, to a classifier or parser. The theories take their rows from TheoryData
 * properties whose first column is only a label for the failure message. The room list rows and
 * the version prompt tests pass text straight to the parser and need no server.
 */
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>
/// xUnit creates a class fixture once, awaits InitializeAsync before the first test and
/// DisposeAsync after the last, so the tests share this server, its answers and its list of
/// received requests.
/// </summary>
public sealed class CraftedServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The null only lasts until InitializeAsync has run, which is before a test can read the
    /// property.
    /// </summary>
    public CraftedServer Server { get; private set; } = null!;

    public GameClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The server has to be up first, because the client is built from its address and
        // certificate pin.
        Server = await CraftedServer.StartAsync();
        Client = new GameClient(Server.BaseUrl, Server.Pin);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, the reverse of the order of creation, so it lets go of its
        // connections before the server stops.
        Client.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>How the client classifies each reply, over real HTTPS from a server that answers crafted bodies.</summary>
public sealed class ReplyClassificationTests(CraftedServerFixture fixture) : IClassFixture<CraftedServerFixture>
{
    /// <summary>
    /// One account as it stands in the "data" array of a login reply. Rows make variants by
    /// replacing "amy" or "7" in this text, so those must stay in it: a Replace that finds nothing
    /// would leave the plain account and the row would test something else.
    /// </summary>
    private const string Account = """{"id":"7","name":"amy","class_id":"c1","score":3,"token":"","user_Permission":"","game_record":{"data":{"levels":[]}}}""";

    /// <summary>
    /// Sets the answer for the request's own path before sending, since the server must know it
    /// when the request arrives. Setting it anew on each call also keeps an earlier row's answer on
    /// the same path from being used.
    /// </summary>
    private async Task<Parley.Platform.Web.WebRequest> Reply(ServerRequest request, string body, int status = 200)
    {
        fixture.Server.Answer(request.path, body, status);
        return await fixture.Client.Send(request);
    }

    /// <summary>
    /// The columns are label, status, body, success and message. With status 200, a lower-case
    /// "error" anywhere in the body means refused, even inside a name: "terrorbird" holds it. The
    /// other unusable replies get the general failure message, and a 500 fails although its body
    /// holds a good account.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> LoginRows => new()
    {
        { "an account", 200, "{\"token\":\"abc\",\"data\":[" + Account + "]}", true, "" },
        { "the body holds error", 200, "error", false, ServerReplies.LoginRefusedMessage },
        { "error inside the account data", 200, "{\"token\":\"abc\",\"data\":[" + Account.Replace("amy", "terrorbird", StringComparison.Ordinal) + "]}", false, ServerReplies.LoginRefusedMessage },
        { "Error in capitals is no refusal and no account", 200, "Error", false, ServerReplies.LoginFailedMessage },
        { "HTTP error status", 500, "{\"token\":\"abc\",\"data\":[" + Account + "]}", false, ServerReplies.LoginFailedMessage },
        { "not found", 404, "", false, ServerReplies.LoginFailedMessage },
        { "empty body", 200, "", false, ServerReplies.LoginFailedMessage },
        { "not JSON", 200, "welcome", false, ServerReplies.LoginFailedMessage },
        { "no account in data", 200, "{\"token\":\"abc\",\"data\":[]}", false, ServerReplies.LoginFailedMessage },
        { "no data at all", 200, "{\"token\":\"abc\"}", false, ServerReplies.LoginFailedMessage },
        { "an account without id", 200, "{\"token\":\"abc\",\"data\":[{\"name\":\"amy\"}]}", false, ServerReplies.LoginFailedMessage },
        { "an account with the guest's id", 200, "{\"token\":\"abc\",\"data\":[" + Account.Replace("\"7\"", "\"Guest\"", StringComparison.Ordinal) + "]}", false, ServerReplies.LoginFailedMessage },
    };

    [Theory, MemberData(nameof(LoginRows))]
    public async Task Login_replies(string row, int status, string body, bool success, string message)
    {
        var reply = ServerReplies.ClassifyLogin(await Reply(ServerRequest.Login("amy", "pw"), body, status));
        // The label is passed as the message so that a failure names its row.
        Assert.True(success == reply.success, row);
        Assert.Equal(message, reply.message);
        if (success)
        {
            // The token "abc" comes from the outer object; the account's own token field is empty,
            // so a mix-up of the two would show here.
            Assert.Equal("abc", reply.login.token);
            Assert.Equal(("7", "amy", 3), (reply.login.data[0].id, reply.login.data[0].name, reply.login.data[0].score));
        }
    }

    [Fact]
    public async Task Login_reply_escapes_arrive_without_their_backslash()
    {
        var body = "{\"token\":\"abc\",\"data\":[" + Account.Replace("\"amy\"", "\"a\\/b \\u5c0f\"", StringComparison.Ordinal) + "]}";
        var reply = ServerReplies.ClassifyLogin(await Reply(ServerRequest.Login("amy", "pw"), body));
        Assert.True(reply.success);
        Assert.Equal("a/b u5c0f", reply.login.data[0].name);
        Assert.DoesNotContain("\\", reply.data, StringComparison.Ordinal);
    }

    /// <summary>
    /// The status is judged first: a 503 gives the general registration failure although its body
    /// names the email. Next "error" is looked for, then which field it names, with the user name
    /// before the email; if neither is named the message is empty. A body without "error" is parsed
    /// like a login, which is why plain "email" ends in the login failure message.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> RegisterRows => new()
    {
        { "an account", 200, "{\"token\":\"abc\",\"data\":[" + Account + "]}", true, "" },
        { "email taken", 200, "error: email taken", false, ServerReplies.EmailTakenMessage },
        { "user name taken", 200, "error: username taken", false, ServerReplies.UsernameTakenMessage },
        { "both taken: the user name wins", 200, "error: email, username taken", false, ServerReplies.UsernameTakenMessage },
        { "neither named", 200, "error", false, "" },
        { "email without error is a success body that does not parse", 200, "email", false, ServerReplies.LoginFailedMessage },
        { "HTTP error status", 503, "error: email", false, ServerReplies.RegisterFailedMessage },
    };

    [Theory, MemberData(nameof(RegisterRows))]
    public async Task Registration_replies(string row, int status, string body, bool success, string message)
    {
        var reply = ServerReplies.ClassifyRegister(await Reply(ServerRequest.Register("amy", "password1", "a@b", 0, 0, 0), body, status));
        Assert.True(success == reply.success, row);
        Assert.Equal(message, reply.message);
    }

    /// <summary>
    /// Here "error" must be the whole body, unlike at login, where it may stand anywhere. With a
    /// line break after it the text is taken for JSON and fails to parse. An empty body is a normal
    /// answer, no records yet, and not a failure.
    /// </summary>
    public static TheoryData<string, int, string, UserRecordOutcome> UserRecordRows => new()
    {
        { "error", 200, "error", UserRecordOutcome.Logout },
        { "error and a line break is not error, and not JSON", 200, "error\n", UserRecordOutcome.Failed },
        { "empty", 200, "", UserRecordOutcome.NoRecords },
        { "a record", 200, """{"data":{"levels":[{"levelno":2,"chapters":[],"chapter_IELTS":{"chapterno":0,"cotents":[]}}]}}""", UserRecordOutcome.Records },
        { "not JSON", 200, "levels", UserRecordOutcome.Failed },
        { "HTTP error status, even saying error", 500, "error", UserRecordOutcome.Failed },
    };

    [Theory, MemberData(nameof(UserRecordRows))]
    public async Task Record_fetch_replies(string row, int status, string body, UserRecordOutcome outcome)
    {
        var reply = ServerReplies.ClassifyUserRecord(await Reply(ServerRequest.GetUserRecord("t", "7"), body, status));
        Assert.True(outcome == reply.outcome, row);
        // Only the Records outcome promises a parsed tree, so the record is left alone for the
        // other rows.
        if (outcome == UserRecordOutcome.Records)
            Assert.Equal(2, reply.record.data.levels[0].levelno);
    }

    /// <summary>
    /// The last column is the expected number of rows, where null means that no list comes back at
    /// all.
    /// </summary>
    public static TheoryData<string, int, string, int?> RatingRows => new()
    {
        { "rows and own record", 200, """{"data":[{"username":"a","score":9,"timer":"83.5"},{"username":"b","score":7,"timer":"5.007"}],"myRecord":{"username":"b","score":7,"timer":"5.007"}}""", 2 },
        { "empty body", 200, "", null },
        { "HTTP error status", 500, """{"data":[]}""", null },
        { "not JSON", 200, "<html>", null },
    };

    [Theory, MemberData(nameof(RatingRows))]
    public async Task Leaderboard_replies(string row, int status, string body, int? rows)
    {
        var list = ServerReplies.ParseRating(await Reply(ServerRequest.GetRating(0, "7"), body, status));
        // The count is null when the list itself is null, so this one comparison covers both the
        // refused and the parsed replies.
        Assert.True(rows == list?.data.Count, row);
        if (rows is not null)
        {
            // Timers are compared as text, so "83.5" and "5.007" must come through without being
            // reformatted as numbers.
            Assert.Equal(("a", 9, "83.5"), (list!.data[0].username, list.data[0].score, list.data[0].timer));
            Assert.Equal("5.007", list.myRecord.timer);
        }
    }

    [Fact]
    public async Task A_room_list_of_three_records()
    {
        // Records are separated by "&Data&" and the six fields of a record by "&Discuss&": id,
        // writer, title, content, date and total.
        var body = "1&Discuss&Ann&Discuss&Hello&Discuss&Say hi&Discuss&2024-05-01 10:11:12&Discuss&4"
            + "&Data&2&Discuss&Ben&Discuss&Grammar&Discuss&Ask&Discuss&2024-05-02&Discuss&0"
            + "&Data&3&Discuss&小明&Discuss&說話&Discuss&練習&Discuss&2024-05-03 08:00:00&Discuss&12";
        var request = await Reply(ServerRequest.GetDiscussRoom("7"), body);
        var rooms = ServerReplies.ParseRooms(request.text)!;
        Assert.Equal(["1", "2", "3"], rooms.Select(r => r.id));
        // The time of day is cut off: "2024-05-01 10:11:12" becomes "2024-05-01", while the second
        // record's date, which has no time, stays as it is.
        Assert.Equal(("Ann", "Hello", "Say hi", "2024-05-01", 4), (rooms[0].writer, rooms[0].title, rooms[0].content, rooms[0].date, rooms[0].total));
        Assert.Equal("2024-05-02", rooms[1].date);
        Assert.Equal(("小明", "說話", 12), (rooms[2].writer, rooms[2].title, rooms[2].total));
    }

    /// <summary>
    /// Null means the whole text is refused, so one broken record also discards the good one before
    /// it. An empty text is a valid list of zero rooms. The date is not checked, as "D" passes, and
    /// the total need only be a number, as -1 passes.
    /// </summary>
    public static TheoryData<string, string, int?> RoomRows => new()
    {
        { "empty body: no rooms", "", 0 },
        { "too few fields", "1&Discuss&Ann&Discuss&Hello&Discuss&Say hi&Discuss&2024-05-01", null },
        { "count not a number", "1&Discuss&Ann&Discuss&Hello&Discuss&Say hi&Discuss&2024-05-01&Discuss&four", null },
        { "second record broken", "1&Discuss&A&Discuss&T&Discuss&C&Discuss&D&Discuss&1&Data&2&Discuss&B", null },
        { "one record", "1&Discuss&A&Discuss&T&Discuss&C&Discuss&D&Discuss&-1", 1 },
    };

    [Theory, MemberData(nameof(RoomRows))]
    public void Room_list_texts(string row, string body, int? count) =>
        Assert.True(count == ServerReplies.ParseRooms(body)?.Count, row);

    /// <summary>
    /// A message has five fields: id, user id, user name, content and date. Four fields make the
    /// whole list null, while an empty body is a list of zero.
    /// </summary>
    public static TheoryData<string, string, int?> MessageRows => new()
    {
        { "empty body: no new messages", "", 0 },
        { "two messages", "5&Discuss&7&Discuss&amy&Discuss&hi there&Discuss&2024-05-01 10:00:00&Data&6&Discuss&8&Discuss&bo&Discuss&yo&Discuss&2024-05-02 11:00:00", 2 },
        { "too few fields", "5&Discuss&7&Discuss&amy&Discuss&hi there", null },
    };

    [Theory, MemberData(nameof(MessageRows))]
    public async Task Message_list_texts(string row, string body, int? count)
    {
        var request = await Reply(ServerRequest.GetDiscussMsg(0, "1"), body);
        var messages = ServerReplies.ParseMessages(request.text);
        Assert.True(count == messages?.Count, row);
        // Only the row with two messages has fields to compare; here too the date loses its time.
        if (count == 2)
            Assert.Equal(("5", "7", "amy", "hi there", "2024-05-01"), (messages![0].id, messages[0].user_id, messages[0].userName, messages[0].content, messages[0].date));
    }

    /// <summary>
    /// The word "complete" may stand anywhere in the body but must be in lower case, and the status
    /// must be a success as well.
    /// </summary>
    public static TheoryData<string, int, string, bool> PostRows => new()
    {
        { "complete", 200, "complete", true },
        { "complete inside a longer text", 200, "insert complete.", true },
        { "Complete in capitals", 200, "Complete", false },
        { "HTTP error status saying complete", 500, "complete", false },
        { "something else", 200, "error", false },
    };

    [Theory, MemberData(nameof(PostRows))]
    public async Task Message_post_replies(string row, int status, string body, bool complete) =>
        Assert.True(complete == ServerReplies.IsPostComplete(await Reply(ServerRequest.SendDiscussMsg("hi", "1", "7", "t"), body, status)), row);

    /// <summary>
    /// The text is split at commas into iOS version, Android version, iOS link and Android link.
    /// Only the fields of the asked device matter: "2.5,x,ios-link" is good for iOS although the
    /// second field is no number and the fourth is absent. If one of the needed fields is missing
    /// or unreadable, the whole reply is null.
    /// </summary>
    public static TheoryData<string, string, string, float?, string?> VersionRows => new()
    {
        { "Android reads the second and fourth", "2.0,2.1,ios-link,android-link", "Android", 2.1f, "android-link" },
        { "iOS reads the first and third", "2.5,2.1,ios-link,android-link", "IOS", 2.5f, "ios-link" },
        { "iOS needs no fourth field", "2.5,x,ios-link", "IOS", 2.5f, "ios-link" },
        { "Android misses the fourth field", "2.0,2.1,ios-link", "Android", null, null },
        { "version not a number", "2.0,new,ios-link,android-link", "Android", null, null },
        { "empty", "", "Android", null, null },
    };

    [Theory, MemberData(nameof(VersionRows))]
    public async Task Version_texts(string row, string body, string device, float? version, string? link)
    {
        var request = await Reply(ServerRequest.Version(), body);
        // The version is asked for with GET. Last() is used because the shared server may already
        // hold requests from earlier tests.
        Assert.Equal("GET", fixture.Server.Requests.Last().method);
        var reply = ServerReplies.ParseVersion(request.text, device);
        Assert.True(version == reply?.version, row);
        Assert.Equal(link, reply?.link);
    }

    /// <summary>
    /// The comparison is strict: against 2.0, a server version of 2.1 prompts, but "2" and "2.0"
    /// are equal and do not. The 9.9 in the first field must have no effect, since Android reads
    /// the second.
    /// </summary>
    [Theory]
    [InlineData("2.1", true)]
    [InlineData("2", false)]
    [InlineData("2.0", false)]
    [InlineData("1.9", false)]
    public void Only_a_newer_version_prompts(string serverVersion, bool prompt) =>
        Assert.Equal(prompt, ServerReplies.ParseVersion($"9.9,{serverVersion},i,a", "Android")!.IsNewerThan(2.0f));

    /// <summary>
    /// The 3.0 belongs to iOS; Android reads 2.0, which is not newer than 2.0.
    /// </summary>
    [Fact]
    public void A_first_field_alone_newer_does_not_prompt_android() =>
        Assert.False(ServerReplies.ParseVersion("3.0,2.0,i,a", "Android")!.IsNewerThan(2.0f));
}
