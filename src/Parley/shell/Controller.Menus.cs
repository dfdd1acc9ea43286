/*
 * Fills the lesson menus and leads from the level list to a level's chapters, to a chapter's
 * contents, and on to a test, a video or the script. Each step keeps its choice in the shared
 * DataController, first levelNo and then chapterNo, and later methods read it from there, so a
 * level has to be opened before its chapters. Setting state only asks for a screen: the next
 * Update sees the change and ChangeCanvas shows it. Done marks and locks are worked out from the
 * stored records through ContentRules.
 */
using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The lesson menus: levels with progress, a level's chapters, a chapter's contents, the guest lock.</summary>
public sealed partial class Controller
{
    public List<MenuBtnController> levelBtns = [];
    /// <summary>
    /// Chapter entries in chapter order, followed by the exam entry; ToLevel destroys and rebuilds
    /// them all.
    /// </summary>
    public List<MenuBtnController> chapterBtns = [];
    public List<MenuBtnController> contentBtns = [];
    public List<MenuBtnController> IELTSBtns = [];
    public Node chapterObj = null!;
    public Node IELTSObj = null!;
    public Node chapterParent = null!;
    public ScrollRect chapterScroll = null!;
    /// <summary>
    /// Keyed by level name, "_" and the chapter's number counted from 1; keys must not contain
    /// "\r", because the lookup strips it.
    /// </summary>
    public Dictionary<string, Sprite> chapterIconTextureList = [];
    public Text allMissions_Txt = null!;
    public Text totalMission_Txt = null!;
    public Node preTestObj = null!;
    public Text scriptTxt = null!;
    public ScrollRect scriptScroll = null!;
    public Node howToChallenge_Obj = null!;
    public List<Node> guestLockImg_Objs = [];
    public List<Button> guestLockbtn_Objs = [];

    /// <summary>The overall progress bar of the main menu.</summary>
    public ProgressBar? allMissionsBar;

    /// <summary>The progress bar of the chapter list's header.</summary>
    public ProgressBar? chapterProgressBar;

    /// <summary>Plays a video lesson; set by the video player. Without one the lesson is recorded as opened.</summary>
    public Action<string>? playVideo;

    /// <summary>
    /// Counts five contents per chapter, so seven done in a level of four chapters gives "7/20"; a
    /// level that is not loaded has a total of 0. RenewLevelProcess and RenewChapterProgressBar
    /// parse this text again, so its "done/total" form must stay.
    /// </summary>
    public string GetChapterProcessStr(int level)
    {
        var done = 0;
        if (!Data.IsEmptyLevel(level))
            foreach (var ch in Data.GetLevelRecord(level).chapters)
                done += ContentRules.DoneCount(ch);
        var total = 5 * (Data.GetLevel(level)?.chapters.Count ?? 0);
        return done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    public void RenewLevelProcess()
    {
        int done = 0, total = 0;
        // The last entry is left out because the list holds one more entry than there are levels,
        // as EnsureLevelEntries requires; ChangeCanvas calls that method first.
        for (var i = 0; i < levelBtns.Count - 1; i++)
        {
            var text = GetChapterProcessStr(levelBtns[i].no);
            levelBtns[i].RenewProcessText(text);
            var parts = text.Split('/');
            done += int.Parse(parts[0], CultureInfo.InvariantCulture);
            total += int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        allMissions_Txt.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
        allMissionsBar?.Set(done, total);
    }

    /// <summary>
    /// Reads the level in Data.levelNo, so ToLevel has to set that before it builds the entries.
    /// </summary>
    public bool GetChapterFinalProcess(int i) =>
        ContentRules.IsComplete(Data.GetChapterRecord(Data.levelNo, i));

    public void ToLevel(int l)
    {
        OnBtnClickSound();
        var level = Data.GetLevel(l);
        if (level is null)
        {
            // Only levels that finished loading have entries; a stale entry opens nothing.
            Log.Warn($"level {l} is not loaded");
            return;
        }
        // Both refusals come before levelNo, the list or state is touched, so the menu on screen
        // stays as it was.
        if (level.IsUnreadable)
        {
            ShowToast(level.loadProblem);
            return;
        }
        Data.levelNo = l;
        chapterScroll.ScrollToStart();
        foreach (var b in chapterBtns)
            b.node.Destroy();
        chapterBtns.Clear();
        for (var i = 0; i < level.chapters.Count; i++)
        {
            var entry = chapterObj.Clone(chapterParent);
            entry.name = i.ToString(CultureInfo.InvariantCulture);
            entry.SetActive(true);
            var b = entry.Get<MenuBtnController>()!;
            b.btn!.onClick += b.ChapterBtn;
            b.SetChapterTitleText(i, level.chapters[i].chapterName);
            if (GetChapterIconTexture(level.levelName + "_" + (i + 1).ToString(CultureInfo.InvariantCulture)) is { } icon)
            {
                b.IconImg.sprite = icon;
                b.IconImg.preserveAspect = true;
            }
            // Shown on every chapter entry but the last one.
            b.extentedObj?.SetActive(i < level.chapters.Count - 1);
            b.SetIconActive(GetChapterFinalProcess(i));
            b.CompleteObj?.SetActive(GetChapterFinalProcess(i));
            b.no = i;
            chapterBtns.Add(b);
        }
        var exam = IELTSObj.Clone(chapterParent);
        exam.name = "Exam";
        exam.SetActive(true);
        var eb = exam.Get<MenuBtnController>()!;
        eb.btn!.onClick += eb.ChapterBtn;
        // A level with four chapters numbers them 0 to 3 and gives the exam entry 5, which
        // ToChapter sends to the exam list.
        eb.no = level.chapters.Count + 1;
        eb.titleTxt.text = level.chapter_IELTS.title;
        chapterBtns.Add(eb);
        state = State.Chapter;
    }

    public void ToChapter(int l, string chapter_name)
    {
        // The name passed in is ignored; the title comes from the loaded chapter.
        _ = chapter_name;
        OnBtnClickSound();
        Data.chapterNo = l;
        if (l > 3)
        {
            state = State.IELTS;
            ToIELTS();
            return;
        }
        if (Data.GetChapter(Data.levelNo, l) is not { } chapter)
            return;
        SetTitle(chapter.chapterName);
        state = State.Content;
        RenewContent();
    }

    public void RenewContent()
    {
        var empty = Data.IsEmptyChapter(Data.levelNo, Data.chapterNo);
        preTestObj.SetActive(empty);
        // Everything is locked first and then opened again by rule, so no mark of the chapter
        // shown before survives. A chapter without a record stops after this loop and offers only
        // preTestObj.
        foreach (var b in contentBtns)
        {
            if (b.btn is not null)
                b.btn.interactable = false;
            b.lockImg?.SetActive(true);
            b.CompleteObj?.SetActive(false);
            b.extentedObj?.SetActive(false);
        }
        if (empty)
            return;
        var chapter = Data.GetChapterRecord(Data.levelNo, Data.chapterNo);
        // The entry at position p opens content p + 1.
        for (var p = 0; p < contentBtns.Count; p++)
        {
            var b = contentBtns[p];
            if (!ContentRules.IsUnlocked(chapter, p + 1))
                continue;
            if (b.btn is not null)
                b.btn.interactable = true;
            b.lockImg?.SetActive(false);
            var done = ContentRules.IsDone(chapter, p + 1);
            b.CompleteObj?.SetActive(done);
            b.extentedObj?.SetActive(!done);
        }
    }

    public void ToContent(int i)
    {
        OnBtnClickSound();
        // chapterNo may hold a number that is no chapter, such as the exam entry's; nothing opens
        // then.
        if (Data.GetLevel(Data.levelNo)?.chapters.ElementAtOrDefault(Data.chapterNo) is not { } chapter)
            return;
        switch (i)
        {
            case 0:
            case 4:
                // The test must be chosen before the screen changes, because ChangeCanvas calls
                // SetupGame when it opens State.Game.
                OpenTest?.Invoke(i == 0 ? 0 : 1);
                isAudio_Pause = true;
                state = State.Game;
                break;
            case 1:
            case 2:
                isAudio_Pause = true;
                // Saved before playing, so the lesson counts as opened even when no player is set.
                SaveData(i, 100);
                if (playVideo is not null)
                {
                    playVideo(i == 1 ? chapter.preVideoLink : chapter.posVideoLink);
                }
                else
                {
                    // Nothing plays, so the music may go on. The state does not change here
                    // either, so the new done mark has to be drawn by hand.
                    isAudio_Pause = false;
                    RenewContent();
                    ShowToast("This video lesson is not available yet; it is marked as opened.");
                }
                break;
            case 3:
                state = State.Script;
                scriptTxt.text = ScriptText(chapter.scriptData);
                scriptScroll.ScrollToStart();
                // The contents list is not redrawn here; OnBack does that when the script is left.
                SaveData(3, 100);
                break;
        }
    }

    /// <summary>The script as shown: "&lt;n&gt;" becomes two line breaks, and each scene starts on a new line.</summary>
    public static string ScriptText(string scriptData) =>
        scriptData.Replace("<n>", "\n\n", StringComparison.Ordinal).Replace("Scene", "\nScene", StringComparison.Ordinal);

    /// <summary>Tells the quiz which test opens: 0 pre-test, 1 post-test.</summary>
    public Action<int>? OpenTest;

    public void RenewChapter()
    {
        // Updates the marks in place when OnBack returns from a chapter. The bound is the chapter
        // count, which leaves out the exam entry at the end.
        for (var i = 0; i < chapterBtns.Count && i < (Data.GetLevel(Data.levelNo)?.chapters.Count ?? 0); i++)
        {
            var complete = GetChapterFinalProcess(i);
            chapterBtns[i].SetIconActive(complete);
            chapterBtns[i].CompleteObj?.SetActive(complete);
        }
    }

    public Sprite? GetChapterIconTexture(string name) =>
        chapterIconTextureList.TryGetValue(name.Replace("\r", "", StringComparison.Ordinal), out var s) ? s : null;

    /// <summary>Whether the guest lock is on; entries built later follow it.</summary>
    public bool guestLocked { get; private set; }

    public void GuestLock()
    {
        // EnsureLevelEntries reads this flag to put newly built entries in the same lock state.
        guestLocked = true;
        foreach (var img in guestLockImg_Objs)
            img.SetActive(true);
        foreach (var b in guestLockbtn_Objs)
            b.interactable = false;
    }

    public void GuestUnLock()
    {
        guestLocked = false;
        foreach (var img in guestLockImg_Objs)
            img.SetActive(false);
        foreach (var b in guestLockbtn_Objs)
            b.interactable = true;
    }

    /// <summary>Chooses challenge level <paramref name="i"/> and shows the instructions.</summary>
    public void OnPreChallenge(int i)
    {
        QuizHost?.SetChallengeLevel(i);
        howToChallenge_Obj.SetActive(true);
        OnBtnClickSound();
    }

    public void OnConfirmChallenge()
    {
        OnBtnClickSound();
        // Set up here because ChangeCanvas has no entry work for State.ChallengeGame, unlike
        // State.Game. The level was passed on earlier by OnPreChallenge.
        QuizHost?.SetupChallenge();
        howToChallenge_Obj.SetActive(false);
        isAudio_Pause = true;
        state = State.ChallengeGame;
    }

    private void RenewChapterProgressBar()
    {
        // ChangeCanvas must write the text first, since the bar takes its numbers from it; text
        // without exactly one "/" leaves the bar alone.
        var parts = totalMission_Txt.text.Split('/');
        if (parts.Length == 2 && chapterProgressBar is not null)
            chapterProgressBar.Set(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), totalMission_Txt.text);
    }

    /// <summary>A short message at the bottom of the screen that fades after a while.</summary>
    public void ShowToast(string message) => toast?.Show(message);

    /// <summary>
    /// UIController hides it at each change of state, so a message shown together with a screen
    /// change disappears at the next update.
    /// </summary>
    public Toast? toast;

    public ScrollRect menuScroll = null!;
    public Node levelList = null!;
    public Node topBar = null!;
    internal readonly List<Node> levelLockImgs = [];
    internal readonly List<Button> levelLockBtns = [];

    /// <summary>Makes sure there is one entry per loaded level (levels load after the screens are built).</summary>
    private void EnsureLevelEntries()
    {
        // Three loaded levels need four entries; any other count means the list is out of date and
        // is built again.
        if (levelBtns.Count == Data.levels.Count + 1)
            return;
        MenuScreens.BuildLevelEntries(this, Data.levels);
        if (guestLocked)
            GuestLock();
        else
            GuestUnLock();
    }

    /// <summary>The logout control: forgets the user and shows the login screen.</summary>
    public void RequestLogout() => Logout?.Invoke();

    /// <summary>Set by the login controller.</summary>
    public Action? Logout;
}
