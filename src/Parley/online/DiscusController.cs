using System.Collections;
using System.Numerics;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>
/// The discussion board: the room list, one room's messages fetched in increments (the server is
/// told how many the client holds), and posting through the word filter.
/// </summary>
public sealed class DiscusController
{
    public static DiscusController instate = null!;

    /// <summary>How long the busy state outlasts each reply.</summary>
    public const double BusyTailSeconds = 1.2;

    /// <summary>The longest message the board takes; the course server refuses longer ones.</summary>
    public const int MaxMessageLength = DiscussChecks.MaxMessageLength;

    public const string GuestMessage = "Log in with an account to join the discussion.";
    public const string PostFailedMessage = "Your message could not be sent. Check the connection and try again.";
    public const string PostRefusedMessage = "Your login has expired. Log out and log in again to post.";
    public const string PostRejectedMessage = "The course server did not take this message. Try a shorter one, or another room.";
    public const string MessagesFailedMessage = "New messages could not be loaded. Check the connection.";
    public const string NoRoomsText = "No rooms are open yet.";
    public const string RoomsFailedText = "The rooms could not be loaded. Check the connection and try again.";
    public const string RoomMissingMessage = "That discussion room is not open on the course server.";

    /// <summary>Items built per frame: a long room appears quickly without a long frame.</summary>
    private const int ItemsPerFrame = 12;

    public Node menuParent = null!;
    public Node contentParent = null!;
    public Node menuObj = null!;
    public Node contentObj = null!;
    public Node mycontentObj = null!;
    public InputField upLoadInput = null!;
    public Text showingTxt = null!;
    public Text myshowingTxt = null!;
    public Text errorMsg = null!;
    public bool isLoading;
    public Node emptyObj = null!;
    public List<Discuss> discussList;
    public List<DisucssMenuBtnController> discussBtnList;
    public List<DiscussMsg> discussMsgList;
    public List<DiscussMsgBtnController> discussMsgObjList;
    public string nowRoom = "";
    public float showingTxtOrgHeight;

    /// <summary>The messages' scroll view, and the composer whose height it leaves free.</summary>
    public ScrollRect contentScroll = null!;
    public Node composer = null!;
    public Button sendBtn = null!;

    private readonly Game _game;
    private readonly Controller _shell;
    private readonly DataController _data;
    private readonly Text _emptyLine;
    private readonly Node _quiet;
    private int _running;
    private bool _fetchingMessages;
    private bool _fetchAgain;
    private bool _followNewest;
    // Raised when another room opens, so a late reply for the room before is dropped.
    private int _roomGeneration;
    private string? _wantedTitle;

    public DiscusController(Game game, Controller shell, DataController data, Node roomsRoot, Node roomRoot, Node templates)
    {
        instate = this;
        _game = game;
        _shell = shell;
        _data = data;
        discussList = [];
        discussBtnList = [];
        discussMsgList = [];
        discussMsgObjList = [];

        menuParent = roomsRoot.Find("Scroll/Content/Rooms")!;
        emptyObj = roomsRoot.Child("Empty")!;
        _emptyLine = emptyObj.Child("Line")!.Get<Text>()!;
        emptyObj.Child("Retry")!.Get<Button>()!.onClick += () =>
        {
            _shell.OnBtnClickSound();
            CallMenu();
        };
        menuObj = templates.Child("RoomTemplate")!;
        contentObj = templates.Child("MessageTemplate")!;
        mycontentObj = templates.Child("OwnMessageTemplate")!;

        contentScroll = roomRoot.Child("Scroll")!.Get<ScrollRect>()!;
        contentParent = contentScroll.content!;
        _quiet = roomRoot.Child("Quiet")!;
        composer = roomRoot.Child("Composer")!;
        errorMsg = composer.Child("Error")!.Get<Text>()!;
        showingTxt = composer.Child("Preview")!.Get<Text>()!;
        myshowingTxt = composer.Child("Count")!.Get<Text>()!;
        upLoadInput = composer.Find("Row/Input")!.Get<InputField>()!;
        upLoadInput.characterLimit = MaxMessageLength;
        upLoadInput.onValueChanged += ShowTyped;
        upLoadInput.onSubmit += _ => OnSend();
        sendBtn = composer.Find("Row/Send")!.Get<Button>()!;
        sendBtn.onClick += OnSend;
        showingTxtOrgHeight = showingTxt.node.sizeDelta.Y;
        game.loop.AddUpdate(_ => Update());
    }

    private DataController Data => _data;

    private ServerAPI Api => _game.api;

    // ---- rooms ---------------------------------------------------------------------------

    /// <summary>Lists the rooms again: the buttons go at once and come back with the reply.</summary>
    public void CallMenu()
    {
        ClearRoomList();
        _game.loop.StartTask(WebCallDiscuss(), this);
    }

    public void ClearRoomList()
    {
        foreach (var b in discussBtnList)
            b.node.Destroy();
        discussBtnList.Clear();
        discussList.Clear();
    }

    public IEnumerator WebCallDiscuss()
    {
        BeginBusy();
        var request = Api.GetDiscussRoom(Data.user.id);
        yield return request;
        if (request.succeeded)
        {
            Log.Info($"rooms: {request.text.Length} characters");
            CreateMenu(request.text);
        }
        else
        {
            Log.Warn($"room list failed: {request.error}");
            ShowRoomsFailed();
        }
        yield return new WaitSeconds(BusyTailSeconds);
        EndBusy();
    }

    /// <summary>Parses a room list and builds one button per room; a malformed list changes nothing.</summary>
    public void CreateMenu(string data)
    {
        if (ServerReplies.ParseRooms(data) is not { } rooms)
        {
            Log.Warn("room list: a record is malformed");
            ShowRoomsFailed();
            return;
        }
        // A reply that crossed a newer request must not add its rooms to the newer list.
        ClearRoomList();
        discussList.AddRange(rooms);
        for (var n = 0; n < discussList.Count; n++)
        {
            var room = discussList[n];
            var copy = menuObj.Clone(menuParent);
            copy.name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var b = copy.Get<DisucssMenuBtnController>()!;
            b.id = n;
            b.board = this;
            b.userNameTxt.text = room.writer;
            b.titleTxt.text = room.title;
            b.contentTxt.text = room.content;
            b.dateTxt.text = room.date;
            b.totalTxt.text = room.total.ToString(System.Globalization.CultureInfo.InvariantCulture);
            b.btn!.onClick += b.GotoDisucss;
            discussBtnList.Add(b);
        }
        _emptyLine.text = NoRoomsText;
        emptyObj.SetActive(discussList.Count == 0);
        OpenWantedRoom();
    }

    private void ShowRoomsFailed()
    {
        _wantedTitle = null;
        _emptyLine.text = RoomsFailedText;
        emptyObj.SetActive(discussList.Count == 0);
    }

    /// <summary>
    /// Opens the room of this title (a chapter's or an exam section's discussion) as soon as the
    /// room list has arrived; false for a guest, who is told to log in.
    /// </summary>
    public bool OpenRoomTitled(string title)
    {
        if (!Data.isUser())
        {
            _shell.ShowToast(GuestMessage);
            return false;
        }
        _wantedTitle = title;
        // Entering the room list fetches it; on the list already, it is fetched again here.
        if (_shell.state == State.MsgMenu && _shell.oldState == State.MsgMenu)
            CallMenu();
        else
            _shell.state = State.MsgMenu;
        _shell.OnBtnClickSound();
        return true;
    }

    /// <summary>The discussion of chapter <paramref name="chapterNo"/> of level <paramref name="levelNo"/> (list positions).</summary>
    public bool OpenChapterRoom(int levelNo, int chapterNo) =>
        Data.GetChapter(levelNo, chapterNo) is { } chapter && OpenRoomTitled(DiscussRoomTitles.Chapter(chapter));

    /// <summary>The discussion of the exam-practice section of level <paramref name="levelNo"/> (list position).</summary>
    public bool OpenExamRoom(int levelNo) =>
        Data.GetLevel(levelNo) is { } level && OpenRoomTitled(DiscussRoomTitles.ExamPractice(level));

    private void OpenWantedRoom()
    {
        if (_wantedTitle is not { } title)
            return;
        _wantedTitle = null;
        var n = discussList.FindIndex(r => r.title == title);
        if (n < 0)
            _shell.ShowToast(RoomMissingMessage);
        else if (_shell.state == State.MsgMenu)
            CallDiscussMsg(n);
    }

    // ---- one room ------------------------------------------------------------------------

    public void GotoDisucss(int id) => CallDiscussMsg(id);

    public void CallDiscussMsg(int id)
    {
        if (id < 0 || id >= discussList.Count)
            return;
        nowRoom = discussList[id].id;
        _roomGeneration++;
        discussMsgList.Clear();
        ClearMsgList();
        _followNewest = true;
        _game.loop.StartTask(WebCallDiscussMsg(nowRoom), this);
        _shell.SetTitle(RichText.Escape(discussList[id].title));
        _shell.state = State.Msg;
        _shell.OnBtnClickSound();
    }

    /// <summary>
    /// After a post: asks for the messages after the held ones. The items already shown stay, so a
    /// reader scrolled up keeps the place; one at the bottom follows the new messages.
    /// </summary>
    public void ReCallDiscussMsg()
    {
        ClearTyping();
        _game.loop.StartTask(WebCallDiscussMsg(nowRoom), this);
        _shell.state = State.Msg;
        _shell.OnBtnClickSound();
    }

    public void ClearMsgList()
    {
        ClearTyping();
        foreach (var item in discussMsgObjList)
            item.node.Destroy();
        discussMsgObjList.Clear();
        _quiet.SetActive(false);
    }

    private void ClearTyping()
    {
        upLoadInput.text = "";
        ShowTyped("");
        SetError("");
    }

    /// <summary>
    /// Fetches the open room's newer messages. One fetch runs at a time: a call meanwhile makes the
    /// running one ask again when its reply is in, so no message is asked for twice.
    /// </summary>
    public IEnumerator WebCallDiscussMsg(string id)
    {
        _fetchAgain = true;
        if (_fetchingMessages)
            yield break;
        _fetchingMessages = true;
        BeginBusy();
        while (_fetchAgain)
        {
            _fetchAgain = false;
            var generation = _roomGeneration;
            var room = nowRoom.Length > 0 ? nowRoom : id;
            var request = Api.GetDiscussMsg(discussMsgList.Count, room);
            yield return request;
            if (generation != _roomGeneration)
                continue; // another room opened meanwhile; its fetch is the one asked again
            if (request.failed)
            {
                Log.Warn($"messages of room {room} failed: {request.error}");
                SetError(MessagesFailedMessage);
                continue;
            }
            Log.Info($"messages of room {room}: {request.text.Length} characters");
            yield return CreateMsgObj(request.text);
        }
        _fetchingMessages = false;
        yield return new WaitSeconds(BusyTailSeconds);
        EndBusy();
    }

    public void CreateMsg(string data) => _game.loop.StartTask(CreateMsgObj(data), this);

    /// <summary>Appends the reply's messages to the held ones and builds items for those not shown yet.</summary>
    public IEnumerator CreateMsgObj(string data)
    {
        var generation = _roomGeneration;
        if (ServerReplies.ParseMessages(data) is not { } messages)
        {
            Log.Warn("message list: a record is malformed");
            SetError(MessagesFailedMessage);
            yield break;
        }
        var held = new HashSet<string>(discussMsgList.Select(m => m.id), StringComparer.Ordinal);
        foreach (var m in messages)
            if (held.Add(m.id))
                discussMsgList.Add(m);
        var follow = _followNewest || contentScroll.offset.Y >= contentScroll.maxOffset.Y - 4;
        _followNewest = false;
        var built = 0;
        while (discussMsgObjList.Count < discussMsgList.Count)
        {
            if (generation != _roomGeneration)
                yield break;
            var n = discussMsgObjList.Count;
            var message = discussMsgList[n];
            var own = message.user_id == Data.user.id;
            var copy = (own ? mycontentObj : contentObj).Clone(contentParent);
            copy.name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var item = copy.Get<DiscussMsgBtnController>()!;
            item.id = n;
            item.links = _game.links;
            item.Show(message.userName, message.content, message.date);
            discussMsgObjList.Add(item);
            if (++built % ItemsPerFrame == 0)
                yield return Wait.NextFrame;
        }
        _quiet.SetActive(discussMsgList.Count == 0);
        // The new items are laid out on the next frame; only then is the list's full height known.
        yield return Wait.NextFrame;
        if (follow && generation == _roomGeneration)
            contentScroll.SetOffset(new Vector2(0, contentScroll.maxOffset.Y));
    }

    // ---- posting -------------------------------------------------------------------------

    public bool WordInVaild(string s) => DiscussChecks.WordInVaild(s);

    public void OnSend()
    {
        if (isLoading || string.IsNullOrWhiteSpace(upLoadInput.text))
            return;
        SetError("");
        if (!Data.isUser())
        {
            SetError(GuestMessage);
            return;
        }
        if (WordInVaild(upLoadInput.text))
        {
            SetError(DiscussChecks.RefusedMessage);
            return;
        }
        _game.loop.StartTask(WebSendDiscussMsg(), this);
    }

    public IEnumerator WebSendDiscussMsg()
    {
        var room = nowRoom;
        var generation = _roomGeneration;
        BeginBusy();
        var request = Api.SendDiscussMsg(upLoadInput.text, room, Data.user.id, Data.user.token);
        yield return request;
        if (request.succeeded)
            Log.Info($"post to room {room}: {request.text}");
        else
            Log.Warn($"post to room {room} failed: {request.error}");
        if (ServerReplies.IsPostComplete(request))
        {
            if (generation == _roomGeneration)
            {
                upLoadInput.text = "";
                ShowTyped("");
                showingTxt.node.sizeDelta = new Vector2(showingTxt.node.sizeDelta.X, showingTxtOrgHeight);
                CallMenu();
                // The poster wants to see the own message, wherever the list was scrolled.
                _followNewest = true;
                ReCallDiscussMsg();
            }
        }
        else if (generation == _roomGeneration)
        {
            // The typed text stays, so it can be sent again.
            SetError(request.responseCode switch
            {
                401 => PostRefusedMessage,
                400 => PostRejectedMessage,
                _ => PostFailedMessage,
            });
        }
        yield return new WaitSeconds(BusyTailSeconds);
        EndBusy();
    }

    /// <summary>Opens a message's address in the browser (http and https only).</summary>
    public void OnURL(DiscussMsgBtnController item) => item.OnURL();

    // ---- busy state and per frame --------------------------------------------------------

    private void BeginBusy()
    {
        _running++;
        isLoading = true;
        _shell.isLoading = true;
    }

    private void EndBusy()
    {
        _running = Math.Max(0, _running - 1);
        if (_running > 0)
            return;
        isLoading = false;
        _shell.isLoading = false;
    }

    /// <summary>Requests and their tails now running.</summary>
    public int runningRequests => _running;

    private void SetError(string message)
    {
        errorMsg.text = message;
        errorMsg.node.SetActive(message.Length > 0);
    }

    /// <summary>A message longer than the field shows in full above it, with how much room is left.</summary>
    private void ShowTyped(string text)
    {
        var metrics = _game.scene.textMetrics;
        var field = upLoadInput.textComponent;
        var overflows = text.Length > 0 && field is not null && field.node.size.X > 0
            && field.PreferredSize(metrics).X > field.node.size.X;
        showingTxt.text = overflows ? text : "";
        showingTxt.node.SetActive(overflows);
        myshowingTxt.text = text.Length > 0 ? $"{new System.Globalization.StringInfo(text).LengthInTextElements} / {MaxMessageLength}" : "";
        myshowingTxt.node.SetActive(overflows);
    }

    private void Update()
    {
        // The list ends where the composer begins, whatever the composer's height.
        var scrollNode = contentScroll.node;
        var bottom = composer.size.Y;
        if (scrollNode.sizeDelta.Y != -bottom)
            scrollNode.Stretch(0, 0, 0, bottom);
        sendBtn.interactable = !isLoading && upLoadInput.text.Trim().Length > 0;
    }
}
