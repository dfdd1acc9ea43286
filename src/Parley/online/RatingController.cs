using System.Collections;
using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Online;

/// <summary>
/// The leaderboard: fetches one level's ranking from the course server and rebuilds the rows,
/// with medals for the first three, and the learner's own best below them.
/// </summary>
public sealed class RatingController
{
    public static RatingController instate = null!;

    public const string NoRecordText = "Your Record\nScore: -- Time: --:--:--";
    public const string RecordFormat = "Your Record\nScore: {0} Time: {1}";
    public const string EmptyText = "No results for this level yet.\nFinish a timed challenge to take first place.";
    public const string FailedText = "The ranking could not be loaded.\nCheck your connection and try again.";

    public Node ratingListParent;
    public Node ratingObj;
    public List<RatingItemHandler> ratingObjList = [];

    /// <summary>Medals for ranks 1, 2 and 3.</summary>
    public Sprite[] rankingSprites;

    /// <summary>One toggle per level, in level order.</summary>
    public List<Toggle> level_tog = [];
    public int nowlevel;
    public Text recordTxt;

    /// <summary>The request of the last fetch, for inspection.</summary>
    public RatingFetch? lastFetch;

    private readonly Game _game;
    private readonly RatingScreen _view;
    private int _fetchesRunning;

    public RatingController(Game game, Controller shell, DataController data, Node root)
    {
        instate = this;
        _game = game;
        Shell = shell;
        Data = data;
        _view = root.Get<RatingScreen>() ?? throw new ArgumentException("not the leaderboard screen", nameof(root));
        ratingListParent = _view.listParent;
        ratingObj = _view.rowTemplate;
        recordTxt = _view.recordTxt;
        recordTxt.text = NoRecordText;
        rankingSprites = MedalSprites.Make();
        _view.retryBtn.onClick += () => UpdateRatingList(nowlevel);
    }

    private Controller Shell { get; }

    private DataController Data { get; }

    /// <summary>Shows level <paramref name="i"/>'s ranking; the rows of the level shown before stay until the reply arrives.</summary>
    public void UpdateRatingList(int i)
    {
        Shell.OnBtnClickSound();
        EnsureToggles();
        nowlevel = i;
        SetToggle();
        _game.loop.StartTask(UpdatingRatingList(), this);
    }

    /// <summary>Every level toggle off, then the shown level's on.</summary>
    public void SetToggle()
    {
        foreach (var t in level_tog)
            t.SetIsOnWithoutNotify(false);
        if (nowlevel >= 0 && nowlevel < level_tog.Count)
            level_tog[nowlevel].SetIsOnWithoutNotify(true);
    }

    /// <summary>Levels load after the screens are built: the switch gets its toggles on first use.</summary>
    private void EnsureToggles()
    {
        var count = Math.Max(Data.levels.Count, 1);
        if (level_tog.Count == count)
            return;
        foreach (var t in level_tog)
            t.node.Destroy();
        level_tog.Clear();
        for (var i = 0; i < count; i++)
        {
            var level = i;
            var node = _view.toggleTemplate.Clone(_view.levelBar);
            node.name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            node.SetActive(true);
            node.Child("Label")!.Get<Text>()!.text = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var toggle = node.Get<Toggle>()!;
            toggle.SetIsOnWithoutNotify(false);
            // A tap on the level already shown would switch it off: it stays on and nothing is fetched.
            toggle.onValueChanged += on =>
            {
                if (on)
                    UpdateRatingList(level);
                else
                    SetToggle();
            };
            level_tog.Add(toggle);
        }
    }

    /// <summary>Fetches the shown level's ranking and rebuilds the list; a reply for a level no longer shown is dropped.</summary>
    public IEnumerator UpdatingRatingList()
    {
        var level = nowlevel;
        _fetchesRunning++;
        Shell.OnLoading(true);
        var request = _game.api.GetRating(level, Data.user.id);
        lastFetch = new RatingFetch(level, request);
        yield return request;
        Log.Info("rating reply: " + request.text);
        try
        {
            if (level != nowlevel)
            {
                Log.Info($"rating reply for level {level} dropped: level {nowlevel} is shown");
                yield break;
            }
            var list = request.succeeded && request.text.Length > 0 ? ServerReplies.ParseRating(request.text) : null;
            if (request.failed)
                Log.Warn("rating fetch failed: " + request.error);
            Rebuild(list, failed: request.failed || (request.text.Length > 0 && list is null));
        }
        finally
        {
            if (--_fetchesRunning == 0)
                Shell.OnLoading(false);
        }
        yield return null;
    }

    private void Rebuild(ratingItemList? list, bool failed)
    {
        foreach (var row in ratingObjList)
            row.node.Destroy();
        ratingObjList.Clear();
        recordTxt.text = NoRecordText;
        var me = Data.isUser() ? Data.user.name : null;
        if (list is not null)
            BuildRows(list, me);
        _view.emptyObj.SetActive(ratingObjList.Count == 0);
        _view.emptyTxt.text = failed ? FailedText : EmptyText;
        _view.retryBtn.node.SetActive(failed);
    }

    /// <summary>Rows in reply order; a time that is not a number ends the list there and keeps the record's placeholder.</summary>
    private void BuildRows(ratingItemList list, string? me)
    {
        for (var i = 0; i < list.data.Count; i++)
        {
            var item = list.data[i];
            if (item is null || !ClockText.TryParse(item.timer, out var time))
            {
                Log.Warn($"rating row {i} has no readable time; the list ends there");
                return;
            }
            var node = ratingObj.Clone(ratingListParent);
            node.name = "Row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            node.SetActive(true);
            var row = node.Get<RatingItemHandler>()!;
            row.no_txt.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.name_txt.text = item.username ?? "";
            row.score_txt.text = item.score.ToString(CultureInfo.InvariantCulture);
            row.time_txt.text = time;
            var medal = i < rankingSprites.Length;
            row.rankingImg.node.SetActive(medal);
            if (medal)
                row.rankingImg.sprite = rankingSprites[i];
            // The number reads on the disc of a medal, on its own below.
            row.no_txt.color = medal ? Color.White : Theme.Secondary;
            row.no_txt.node.Stretch(0, medal ? 24 : 0, 0, 0);
            node.Child("Mine")!.SetActive(me is not null && item.username == me);
            ratingObjList.Add(row);
        }
        // The list shows from its top.
        _view.scroll.ScrollToStart();
        if (list.myRecord is { } mine && ClockText.TryParse(mine.timer, out var own))
            recordTxt.text = string.Format(CultureInfo.InvariantCulture, RecordFormat, mine.score, own);
    }
}

/// <summary>A leaderboard fetch and the level it was made for.</summary>
public sealed record RatingFetch(int level, Platform.Web.WebRequest request);
