/*
 * Plays the discussion board through the interface of a headless game: helpers tap and type as a
 * user would, wait for requests to end, and then read the widgets through static controllers. A
 * test gets an account to the menu, opens the room list and then a room, in that order, because
 * each step taps on the screen the one before it opened. The controllers are static, so a test
 * keeps one game alive at a time. Some tests also use the server's store directly, to see what was
 * kept or to add other people's messages.
 */
using Parley.Content;
using Parley.CourseServer;
using Parley.Headless;
using Parley.Online;
using Parley.Shell;

namespace Parley.Tests.Online;

/// <summary>The discussion board played against the real course server.</summary>
[Collection("Game")]
public sealed class BoardTests
{
    private static DiscusController Board => DiscusController.instate;

    /// <summary>
    /// Frames are stepped on both sides of the wait: without the first two it could end at once,
    /// before a fetch had begun, and the last two let the screen take in the replies.
    /// </summary>
    private static void Settle(HeadlessGame game)
    {
        // A screen change made just before does its entry work (which may start a fetch) on the next frame.
        game.Step(2);
        Assert.True(game.RunUntil(() => Board.runningRequests == 0, 30));
        game.Step(2);
    }

    /// <summary>
    /// The menu state alone is not enough, as loading may still be going on when it is reached. A
    /// login that fails stops the test here.
    /// </summary>
    private static void ToMenu(HeadlessGame game)
    {
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step(2);
    }

    private static void OpenRooms(HeadlessGame game)
    {
        game.Tap("ButtonBar/Discuss");
        Assert.Equal(State.MsgMenu, Controller.instate.state);
        Settle(game);
    }

    /// <summary>
    /// The number n is the place in the room list, counted from 0; the room's id is in nowRoom once
    /// the room is open.
    /// </summary>
    private static void OpenRoom(HeadlessGame game, int n)
    {
        game.Tap($"MsgMenu/Scroll/Content/Rooms/{n}");
        Assert.Equal(State.Msg, Controller.instate.state);
        Settle(game);
    }

    /// <summary>
    /// Ctrl+A selects what the field holds, so the new text replaces it. This matters after a
    /// refused message, which stays in the input.
    /// </summary>
    private static void Type(HeadlessGame game, string text)
    {
        game.Tap("Msg/Composer/Row/Input");
        game.Press("Ctrl+A");
        game.Type(text);
    }

    /// <summary>
    /// Only for messages that must go through, since an error text on the board fails the test.
    /// </summary>
    private static void Post(HeadlessGame game, string text)
    {
        Type(game, text);
        game.Tap("Msg/Composer/Row/Send");
        Settle(game);
        Assert.Equal("", Board.errorMsg.text);
    }

    /// <summary>
    /// Joins a server started elsewhere, so the messages outlive this game, and pins that server's
    /// certificate by its SHA-256 hash.
    /// </summary>
    private static HeadlessGame Player(CourseServerHost server) =>
        HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.Url, CourseServerUrl = server.BaseUrl, CourseServerPin = server.CertificateSha256 });

    private static void LogIn(HeadlessGame game, string name, string password)
    {
        game.Tap("Login/Card/Form/Name");
        game.Type(name);
        game.Tap("Login/Card/Form/Password");
        game.Type(password);
        game.Tap("Login/Card/Form/LoginButton");
        ToMenu(game);
    }

    /// <summary>
    /// Reads the widgets, not the data behind them, and takes a message as the reader's own when
    /// its bubble has the OwnBubble colour. The query runs when it is enumerated, so it gives the
    /// state at that moment.
    /// </summary>
    private static IEnumerable<(string name, string text, bool own)> Shown() =>
        Board.discussMsgObjList.Select(i => (i.nameTxt.text, i.contentTxt.text, i.node.Child("Bubble")!.Get<Parley.Platform.Ui.Image>()!.color == DiscussItems.OwnBubble));

    /// <summary>
    /// Ann posts, Bo answers and Ann returns, each visit in a new game against one server. The own
    /// flag must follow the reader: Ann's line is false for Bo and true for her.
    /// </summary>
    [Fact]
    public void Two_players_in_one_room_see_each_others_messages_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("parley-board-").FullName;
        try
        {
            // Declared inside the try, so the server has stopped before the finally block deletes
            // its data directory.
            using var server = new ServerScope(dir);
            using (var ann = Player(server.Host))
            {
                LoginFlowTests.Register(ann, "ann", "ann@example.org", "password1");
                ToMenu(ann);
                OpenRooms(ann);
                OpenRoom(ann, 0);
                Post(ann, "Hello is anyone here");
            }
            using (var bo = Player(server.Host))
            {
                LoginFlowTests.Register(bo, "Bo 波", "bo@example.org", "password2");
                ToMenu(bo);
                OpenRooms(bo);
                Assert.Equal("1", Board.discussBtnList[0].totalTxt.text);
                OpenRoom(bo, 0);
                Assert.Equal([("ann", "Hello is anyone here", false)], Shown());
                Post(bo, "Hi Ann 你好");
                Assert.Equal([("ann", "Hello is anyone here", false), ("Bo 波", "Hi Ann 你好", true)], Shown());
            }
            using (var ann = Player(server.Host))
            {
                LogIn(ann, "ann", "password1");
                OpenRooms(ann);
                Assert.Equal("2", Board.discussBtnList[0].totalTxt.text);
                OpenRoom(ann, 0);
                Assert.Equal([("ann", "Hello is anyone here", true), ("Bo 波", "Hi Ann 你好", false)], Shown());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A course server that outlives the players who come and go.</summary>
    private sealed class ServerScope(string dir) : IDisposable
    {
        /// <summary>
        /// Construction blocks until the server is up, so Host can be used at once. The small
        /// Argon2 settings, 1 MiB and one pass, keep registration and login quick.
        /// </summary>
        public CourseServerHost Host { get; } = CourseServerHost.StartAsync(new CourseServerOptions
        {
            DataDirectory = dir,
            CourseDirectory = HeadlessGame.PackagedCourse(),
            Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
        }).GetAwaiter().GetResult();

        public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Pairs of a label and a message that must be refused. The check looks for text inside words
    /// too, so "passed" and "class" are caught by the "ass" they contain, and a comma or an
    /// apostrophe is enough by itself.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a word that holds \"ass\"", "I passed my class" },
        { "capitals are lower-cased first", "You IDIOT" },
        { "an apostrophe", "it's fine" },
        { "a comma", "yes, please" },
        { "a Chinese entry", "你是白痴" },
        { "a capital B after 低", "低B" },
    };

    /// <summary>
    /// The store is asked as well as the screen, because an error text and an unchanged input do
    /// not prove that nothing was sent.
    /// </summary>
    [Theory, MemberData(nameof(Refused))]
    public async Task A_refused_message_is_not_sent_and_stays_in_the_input(string what, string text)
    {
        _ = what;
        using var game = HeadlessGame.Start();
        LoginFlowTests.Register(game, "cy", "cy@example.org", "password1");
        ToMenu(game);
        OpenRooms(game);
        OpenRoom(game, 0);
        Type(game, text);
        game.Tap("Msg/Composer/Row/Send");
        Settle(game);
        Assert.Equal(DiscussChecks.RefusedMessage, Board.errorMsg.text);
        Assert.Equal(text, Board.upLoadInput.text);
        Assert.Empty(await game.Server!.Store.GetMessagesAsync(long.Parse(Board.nowRoom, System.Globalization.CultureInfo.InvariantCulture), 0, 10));

        // The same sentence said another way goes through.
        Post(game, "低b is allowed and so are questions? yes!");
        // One message and not two, so the refused text left nothing in the list. The small b after
        // 低 passes where the capital in the last data row does not.
        Assert.Single(Board.discussMsgList);
    }

    /// <summary>
    /// For a guest, opening a room returns false and leaves the menu in place. For an account it
    /// returns true before the room is on screen, which is why a wait follows each call.
    /// </summary>
    [Fact]
    public void A_chapters_discussion_opens_its_room_and_a_guest_is_asked_to_log_in()
    {
        using var game = HeadlessGame.Start();
        game.Tap("Login/Card/Form/Guest");
        ToMenu(game);
        Assert.False(Board.OpenChapterRoom(0, 1));
        Assert.Equal(DiscusController.GuestMessage, Controller.instate.toast!.message);
        Assert.Equal(State.Menu, Controller.instate.state);
        Assert.False(game.Get("ButtonBar/Discuss").Get<Parley.Platform.Ui.Button>()!.interactable);

        game.Tap("Menu/Scroll/Content/Profile/Logout");
        LoginFlowTests.Register(game, "dee", "dee@example.org", "password1");
        ToMenu(game);
        Assert.True(Board.OpenChapterRoom(0, 1));
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Msg, 30));
        Settle(game);
        Assert.Equal("Ordering at a Café", Controller.instate.top_TitleTxt.text);
        Post(game, "Which table is by the window");

        Controller.instate.OnBack();
        Settle(game);
        Assert.True(Board.OpenExamRoom(0));
        // A room was open just before, so the state alone proves little; the title tells the
        // exam's room from the chapter's.
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Msg && Board.nowRoom.Length > 0 && Controller.instate.top_TitleTxt.text.StartsWith("IELTS", StringComparison.Ordinal), 30));
        Settle(game);
        Assert.Equal("IELTS Speaking Practice: A2 (Level 1)", Controller.instate.top_TitleTxt.text);
        // The message posted in the chapter's room must not turn up in the exam's.
        Assert.Empty(Board.discussMsgList);
    }

    /// <summary>
    /// An emoji takes two UTF-16 units, so "😀a" takes three and the second halves sit at positions
    /// 1, 4, 7 and so on. A caret there would cut an emoji in two. The taps at four points across
    /// the field try different places.
    /// </summary>
    [Fact]
    public void Tapping_into_a_message_full_of_emoji_never_splits_one()
    {
        using var game = HeadlessGame.Start();
        LoginFlowTests.Register(game, "eve", "eve@example.org", "password1");
        ToMenu(game);
        OpenRooms(game);
        OpenRoom(game, 0);
        Type(game, string.Concat(Enumerable.Repeat("😀a", 12)));
        foreach (var x in new[] { 0.1f, 0.33f, 0.5f, 0.77f })
        {
            var field = Board.upLoadInput.node;
            game.TapAt(new System.Numerics.Vector2(field.worldRect.X + (field.worldRect.Width * x), field.worldCenter.Y));
            var caret = Board.upLoadInput.caretPosition;
            Assert.False(caret > 0 && caret < Board.upLoadInput.text.Length && char.IsLowSurrogate(Board.upLoadInput.text[caret]), $"caret {caret} splits an emoji");
        }
    }

    /// <summary>
    /// The item is built by hand, with no message behind it. The backend records each address it is
    /// told to open: of the six, the https and http ones, in order and with the query kept.
    /// </summary>
    [Fact]
    public void Only_web_addresses_open_from_a_message_item()
    {
        using var game = HeadlessGame.Start();
        var item = DiscussItems.MessageItem(game.Scene.content, "Probe", BubbleSide.Left);
        item.links = game.Game.links;
        foreach (var url in new[] { "javascript:alert(1)", "file:///etc/passwd", "ftp://example.org/x", "not a link", "https://example.org/help?a=1", "http://example.org/" })
        {
            item.url = url;
            item.OnURL();
        }
        item.url = "";
        item.OnURL();
        Assert.Equal(["https://example.org/help?a=1", "http://example.org/"], game.Backend.openedLinks);
    }

    [Fact]
    public async Task A_long_room_with_wrapped_english_and_chinese_messages()
    {
        using var game = HeadlessGame.Start();
        LoginFlowTests.Register(game, "Mia Collins", "mia@example.org", "password1");
        ToMenu(game);
        var mia = DataController.instate.user;
        var store = game.Server!.Store;
        var others = new[] { "Lin Mei 林美", "Tom" };
        OpenRooms(game);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-board-rooms.png"));
        OpenRoom(game, 3);
        var room = long.Parse(Board.nowRoom, System.Globalization.CultureInfo.InvariantCulture);
        // The ids stand in the same order as the names, 0 for Lin Mei and 1 for Tom, and the
        // number in each entry of lines picks one. ToArray makes each registration happen here,
        // once.
        var ids = others.Select(name =>
        {
            var r = game.Game.api.Register(name, "password1", name.Replace(' ', '_') + "@example.org", 0, 0, 0);
            Assert.True(game.RunUntil(() => r.isDone, 30));
            return ServerReplies.ClassifyRegister(r).login.data[0].id;
        }).ToArray();
        var lines = new[]
        {
            (0, "Has anyone read the guidebook to Scotland from the chapter? I want to know whether the fold-out map is useful when you walk around the old town all day."),
            (1, "Yes! The map is great 👍 but it is quite small. I bought a bigger one at the station 🚉"),
            (0, "我覺得這一課的對話很有用，特別是訂書的部分。Ordering a copy is something I do often."),
            (1, "Good tip. Thanks"),
        };
        // Three rounds of four lines store 12 messages, and the post further down is the 13th.
        for (var round = 0; round < 3; round++)
            foreach (var (who, text) in lines)
                await store.AddMessageAsync(room, long.Parse(ids[who], System.Globalization.CultureInfo.InvariantCulture), text);
        // This text has 108 UTF-16 units, two of them for the emoji, yet the counter must read
        // 107.
        Type(game, "I am going to Edinburgh next month so this room is perfect for me. 謝謝大家! Where did you buy the bigger map 😀");
        game.Step(2);
        // A message longer than the field shows in full above it, with its length.
        Assert.True(Board.showingTxt.node.activeInHierarchy);
        // The emoji counts as one, as the server counts it.
        Assert.Equal("107 / 500", Board.myshowingTxt.text);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-board-composer.png"));
        Post(game, "I am going to Edinburgh next month so this room is perfect for me. 謝謝大家!");
        Assert.False(Board.showingTxt.node.activeInHierarchy);
        Assert.Equal(13, Board.discussMsgObjList.Count);
        // The newest message is in view at the bottom.
        Assert.Equal(Board.contentScroll.maxOffset.Y, Board.contentScroll.offset.Y, 1);
        // Makes sure that the offset of 400 used next lies well above the bottom.
        Assert.True(Board.contentScroll.maxOffset.Y > 1000);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-board-room.png"));

        // Scrolled up, the reader keeps the place when newer messages arrive below.
        Board.contentScroll.SetOffset(new System.Numerics.Vector2(0, 400));
        await store.AddMessageAsync(room, long.Parse(ids[1], System.Globalization.CultureInfo.InvariantCulture), "One more from Tom");
        Board.ReCallDiscussMsg();
        Settle(game);
        Assert.Equal(14, Board.discussMsgObjList.Count);
        Assert.Equal(400, Board.contentScroll.offset.Y, 1);
        // Index 12 is the 13th message, the one Mia posted; Tom's late line comes after it, at 13.
        Assert.Equal(mia.id, Board.discussMsgList[12].user_id);
    }
}
