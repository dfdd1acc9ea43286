/*
 * Plays the discussion board through the headless game, with taps and typing, against a server
 * whose answers the test sets and whose received requests it reads back. StartAsync brings a
 * logged-in user to the menu, OpenRoom and Type act as the user, and Settle lets the frames run
 * until no board request is left. The tests then compare what was sent, what the board holds and
 * what it shows. Because the controllers are reached through static fields, the class belongs to
 * the "Game" collection.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Shell;

namespace Parley.CourseServer.Tests;

/// <summary>The game's board against a server that answers what each test tells it and keeps what it was sent.</summary>
[Collection("Game")]
public sealed class BoardClientTests
{
    /// <summary>
    /// The reply format: "&amp;Data&amp;" parts the records and "&amp;Discuss&amp;" the fields,
    /// which start with room id, user name, title, text and time. This gives rooms 7 and 8 at list
    /// positions 0 and 1.
    /// </summary>
    private const string Rooms = "7&Discuss&Teacher Li&Discuss&Level 1&Discuss&Questions&Discuss&2026-01-02 10:00:00&Discuss&2"
        + "&Data&8&Discuss&Teacher Li&Discuss&Level 2&Discuss&More questions&Discuss&2026-01-03 10:00:00&Discuss&0";

    /// <summary>
    /// Builds a message reply in the same format: (1, "9", "bo", "first") becomes the fields 1, 9,
    /// bo, first and a fixed time. No messages give an empty text.
    /// </summary>
    private static string Messages(params (int id, string user, string name, string text)[] messages) =>
        string.Join("&Data&", messages.Select(m => $"{m.id}&Discuss&{m.user}&Discuss&{m.name}&Discuss&{m.text}&Discuss&2026-01-02 10:00:00"));

    /// <summary>
    /// Read anew at each use, because a started game sets its own controller in the static field.
    /// </summary>
    private static DiscusController Board => DiscusController.instate;

    /// <summary>
    /// The answers are set before the game starts, so that no early request meets a path without
    /// one. The user is created from a ready login reply, with id 5 and token "tok-5", and no login
    /// request is made. The caller owns both results and has to dispose them.
    /// </summary>
    private static async Task<(CraftedServer server, HeadlessGame game)> StartAsync()
    {
        var server = await CraftedServer.StartAsync();
        server.Answer(ServerRequest.GetUserRecordPath, "");
        server.Answer(ServerRequest.GetDiscussRoomPath, Rooms);
        server.Answer(ServerRequest.GetDiscussMsgPath, "");
        var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.Url, CourseServerUrl = server.BaseUrl, CourseServerPin = server.Pin });
        Assert.True(DataController.instate.CreateUser("""{"token":"tok-5","data":[{"id":"5","name":"ann"}]}"""));
        Controller.instate.GuestUnLock();
        Controller.instate.OnLogin();
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu, 30));
        game.Step(2);
        return (server, game);
    }

    private static void Settle(HeadlessGame game)
    {
        // A screen change made just before does its entry work (which may start a fetch) on the next frame.
        game.Step(2);
        // Without the steps before it, this could hold at once, since the count is still 0 until
        // the new screen has started its fetch.
        Assert.True(game.RunUntil(() => Board.runningRequests == 0, 30));
        game.Step(2);
    }

    /// <summary>
    /// Bodies in the order in which the server received them, so a test can check both the number
    /// and the sequence of requests.
    /// </summary>
    private static List<string> Sent(CraftedServer server, string path) =>
        [.. server.Requests.Where(r => r.path == path).Select(r => r.body)];

    /// <summary>
    /// The number is the position in the list, not the room id: 0 opens room 7.
    /// </summary>
    private static void OpenRoom(HeadlessGame game, int n)
    {
        game.Tap("ButtonBar/Discuss");
        Settle(game);
        game.Tap($"MsgMenu/Scroll/Content/Rooms/{n}");
        Settle(game);
    }

    private static void Type(HeadlessGame game, string text)
    {
        // The tap puts the focus on the input, which then receives the typed text.
        game.Tap("Msg/Composer/Row/Input");
        game.Type(text);
    }

    [Fact]
    public async Task A_room_is_fetched_from_0_and_then_only_after_the_held_messages()
    {
        var (server, game) = await StartAsync();
        // Both names are real variables here. They are disposed in reverse order, so the game
        // stops before its server goes away.
        await using var _ = server;
        using var __ = game;
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((1, "9", "bo", "first"), (2, "5", "ann", "second")));
        OpenRoom(game, 0);
        Assert.Equal("Level 1", Controller.instate.top_TitleTxt.text);
        Assert.Equal(["first", "second"], Board.discussMsgObjList.Select(i => i.contentTxt.text));
        // The own message uses the own template, on the right.
        Assert.Equal("OwnMessageTemplate", FindTemplateName(Board.discussMsgObjList[1]));
        Assert.Equal("MessageTemplate", FindTemplateName(Board.discussMsgObjList[0]));

        server.Answer(ServerRequest.SendDiscussMsgPath, "complete");
        // Replaces the earlier answer, so the reload after the post brings just the new message.
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((3, "5", "ann", "third")));
        Type(game, "third");
        game.Tap("Msg/Composer/Row/Send");
        Settle(game);

        // The first fetch starts at 0. The one after the post starts at 2, past the two messages
        // already held, so they are not sent again.
        Assert.Equal(["start=0&room=7", "start=2&room=7"], Sent(server, ServerRequest.GetDiscussMsgPath));
        Assert.Equal(["content=third&room=7&userid=5"], Sent(server, ServerRequest.SendDiscussMsgPath));
        Assert.Equal("Bearer tok-5", server.Requests.Single(r => r.path == ServerRequest.SendDiscussMsgPath).authorization);
        Assert.Equal(["first", "second", "third"], Board.discussMsgList.Select(m => m.content));
        Assert.Equal(3, Board.discussMsgObjList.Count);
        // The data list, the items and the nodes have to agree: three of each, with the nodes
        // named by position and no message shown twice.
        Assert.Equal(["0", "1", "2"], Board.contentParent.children.Select(c => c.name));
        Assert.Equal("", Board.upLoadInput.text);
        // The post also listed the rooms again.
        Assert.Equal(2, Sent(server, ServerRequest.GetDiscussRoomPath).Count);
    }

    /// <summary>
    /// Tells the template by the colour of the bubble, which is what sets the user's own messages
    /// apart on screen.
    /// </summary>
    private static string FindTemplateName(DiscussMsgBtnController item) =>
        item.node.Child("Bubble")!.Get<Parley.Platform.Ui.Image>()!.color == DiscussItems.OwnBubble ? "OwnMessageTemplate" : "MessageTemplate";

    [Fact]
    public async Task Fetches_asked_for_while_one_runs_wait_for_it_and_never_repeat_a_start()
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        // The delay keeps a fetch in flight long enough for further calls to arrive meanwhile.
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((1, "9", "bo", "one"), (2, "9", "bo", "two")), delay: TimeSpan.FromSeconds(1));
        OpenRoom(game, 0);
        Assert.Equal(2, Board.discussMsgList.Count);

        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((3, "9", "bo", "three")), delay: TimeSpan.FromSeconds(1));
        // The first call sends start=2 at once. The other two find it running and fold into a
        // single later fetch, start=3, so four calls for messages end in three requests.
        Board.ReCallDiscussMsg();
        Board.ReCallDiscussMsg();
        Board.ReCallDiscussMsg();
        // The answer may be changed only after the second request has arrived: that one still gets
        // message 3, and the follow-up gets an empty reply.
        Assert.True(game.RunUntil(() => Sent(server, ServerRequest.GetDiscussMsgPath).Count == 2, 30));
        server.Answer(ServerRequest.GetDiscussMsgPath, "");
        Settle(game);

        // One fetch in flight at a time: the calls made meanwhile ran once more, after the held three.
        Assert.Equal(["start=0&room=7", "start=2&room=7", "start=3&room=7"], Sent(server, ServerRequest.GetDiscussMsgPath));
        Assert.Equal(["one", "two", "three"], Board.discussMsgObjList.Select(i => i.contentTxt.text));
    }

    [Fact]
    public async Task A_reply_for_a_room_left_meanwhile_is_dropped()
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        // Two seconds leave time to go back and open the other room while this reply is still on
        // its way.
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((1, "9", "bo", "in room 7")), delay: TimeSpan.FromSeconds(2));
        game.Tap("ButtonBar/Discuss");
        Settle(game);
        game.Tap("MsgMenu/Scroll/Content/Rooms/0");
        // Waits for the request to arrive and not for its reply, because Settle would let the
        // reply in and the case would be gone.
        Assert.True(game.RunUntil(() => Sent(server, ServerRequest.GetDiscussMsgPath).Count == 1, 30));
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((5, "9", "bo", "in room 8")));
        Controller.instate.OnBack();
        game.Step(2);
        Assert.True(game.RunUntil(() => Board.discussBtnList.Count == 2, 30));
        Assert.Single(Sent(server, ServerRequest.GetDiscussMsgPath));
        // The loading overlay covers the list meanwhile, so the room button's own call opens the room.
        Board.discussBtnList[1].GotoDisucss();
        Settle(game);

        // Both fetches start at 0: nothing from room 7 counts as held in room 8, and the late
        // reply adds no message there.
        Assert.Equal(["start=0&room=7", "start=0&room=8"], Sent(server, ServerRequest.GetDiscussMsgPath));
        Assert.Equal("8", Board.nowRoom);
        Assert.Equal(["in room 8"], Board.discussMsgObjList.Select(i => i.contentTxt.text));
    }

    /// <summary>
    /// Refusal (401), rejection (400) and other failures have messages of their own. The 200 row
    /// shows that the status is not enough: the body "saved" counts as a failure, while "complete"
    /// is what the successful post receives.
    /// </summary>
    [Theory]
    [InlineData(500, "error", DiscusController.PostFailedMessage)]
    [InlineData(401, "error", DiscusController.PostRefusedMessage)]
    [InlineData(400, "error: content", DiscusController.PostRejectedMessage)]
    [InlineData(200, "saved", DiscusController.PostFailedMessage)]
    public async Task A_post_that_fails_keeps_the_typed_text_and_says_so(int status, string body, string message)
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((1, "9", "bo", "hi")));
        OpenRoom(game, 0);
        server.Answer(ServerRequest.SendDiscussMsgPath, body, status);
        Type(game, "See you tomorrow");
        game.Tap("Msg/Composer/Row/Send");
        Settle(game);

        // The text stays in the input so that the user can send it again without typing.
        Assert.Equal("See you tomorrow", Board.upLoadInput.text);
        Assert.Equal(message, Board.errorMsg.text);
        Assert.True(Board.errorMsg.node.activeInHierarchy);
        game.Screenshot($"/tmp/parley-board-post-{status}.png");
        // The board still holds the one fetched message; a post that failed is not added to the
        // list.
        Assert.Single(Board.discussMsgList);
        // No reload followed the failed post.
        Assert.Single(Sent(server, ServerRequest.GetDiscussMsgPath));
    }

    [Fact]
    public async Task Texts_from_other_users_are_shown_as_typed_tags_included()
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        // The colour tag opens in the title and closes in the text, so the room also covers a tag
        // that is split over two fields.
        server.Answer(ServerRequest.GetDiscussRoomPath, "7&Discuss&<b>Eve</b>&Discuss&<color=#FF0000>Red room&Discuss&</color>x&Discuss&2026-01-02 10:00:00&Discuss&1");
        server.Answer(ServerRequest.GetDiscussMsgPath, Messages((1, "9", "<b>Eve</b>", "<color=#FF0000>shout</color>")));
        OpenRoom(game, 0);

        var item = Board.discussMsgObjList.Single();
        Assert.Equal("<color=#FF0000>shout</color>", Shown(item.contentTxt));
        Assert.Equal("<b>Eve</b>", Shown(item.nameTxt));
        // The shared title line is rich text: the room's title reaches it escaped (a zero-width space after each "<").
        Assert.Equal("<color=#FF0000>Red room", Shown(Controller.instate.top_TitleTxt).Replace("\u200B", "", StringComparison.Ordinal));
        Controller.instate.OnBack();
        Settle(game);
        var room = Board.discussBtnList.Single();
        // The same texts are checked once more in the room list, which shows them through other
        // text elements than the open room does.
        Assert.Equal(["<b>Eve</b>", "<color=#FF0000>Red room", "</color>x"], new[] { room.userNameTxt, room.titleTxt, room.contentTxt }.Select(Shown));
    }

    /// <summary>The text as drawn, every run joined, in one colour and weight: nothing was taken for a tag.</summary>
    private static string Shown(Parley.Platform.Ui.Text text)
    {
        // A tag taken as markup would vanish from the joined text or leave a coloured run, and
        // either makes the test fail.
        var runs = text.Runs();
        Assert.All(runs, r => Assert.Null(r.color));
        return string.Concat(runs.Select(r => r.text));
    }

    [Fact]
    public async Task The_busy_state_lasts_while_any_board_request_runs()
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        OpenRoom(game, 0);
        // The delay has to outlast the message fetch and its busy tail together, or the room list
        // would be finished before the check.
        server.Answer(ServerRequest.GetDiscussRoomPath, Rooms, delay: TimeSpan.FromSeconds(3));
        Board.CallMenu();
        Board.ReCallDiscussMsg();
        Assert.True(game.RunUntil(() => Sent(server, ServerRequest.GetDiscussMsgPath).Count == 2, 30));
        // The room list and the message fetch count separately, so the end of one must not clear
        // the busy state of the other.
        Assert.True(Board.runningRequests >= 2);
        game.Advance(DiscusController.BusyTailSeconds + 0.2);
        // The message fetch and its tail are over; the room list is still on its way.
        Assert.True(Board.isLoading);
        Assert.True(Controller.instate.isLoading);
        Settle(game);
        Assert.False(Board.isLoading);
        Assert.False(Controller.instate.isLoading);
    }

    [Fact]
    public async Task A_failed_room_list_says_so_and_offers_another_try()
    {
        var (server, game) = await StartAsync();
        await using var _ = server;
        using var __ = game;
        server.Answer(ServerRequest.GetDiscussRoomPath, "oops", 500);
        game.Tap("ButtonBar/Discuss");
        Settle(game);
        Assert.True(Board.emptyObj.activeInHierarchy);
        // A failed list has its own text, different from the one for an empty board that is
        // checked at the end.
        Assert.Equal(DiscusController.RoomsFailedText, game.TextOf("MsgMenu/Empty/Line"));
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-board-rooms-failed.png"));

        server.Answer(ServerRequest.GetDiscussRoomPath, Rooms);
        // The retry button fetches the list again; the answer was replaced just before, so this
        // time it succeeds.
        game.Tap("MsgMenu/Empty/Retry");
        Settle(game);
        Assert.False(Board.emptyObj.activeInHierarchy);
        Assert.Equal(2, Board.discussBtnList.Count);
        // The button's id is its position in the list, 0 and 1, and not the room ids 7 and 8.
        Assert.Equal(["0", "1"], Board.discussBtnList.Select(b => b.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("2026-01-02", Board.discussBtnList[0].dateTxt.text);

        // An empty body with a good status means that there are no rooms: the old buttons must go
        // and the line must not speak of a failure.
        server.Answer(ServerRequest.GetDiscussRoomPath, "");
        Board.CallMenu();
        Settle(game);
        Assert.Empty(Board.discussBtnList);
        Assert.Equal(DiscusController.NoRoomsText, game.TextOf("MsgMenu/Empty/Line"));
    }
}
