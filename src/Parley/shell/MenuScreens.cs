/*
 * Builds the node trees of four screens and the entry templates, and stores the parts that change
 * later in fields of the given Controller. Each Build method returns its screen's root. BuildMenu
 * has to run before BuildLevelEntries, which fills the list it leaves empty and can run again
 * whenever the levels change. Small helpers draw the switch, padlocks, check badges and card rows
 * that the screens share.
 */
using System.Globalization;
using System.Numerics;
using Parley.Content;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The main menu, the chapter list, the content list and the script screen.</summary>
public static class MenuScreens
{
    /// <summary>
    /// The order is part of the behavior: the row at index p opens content p + 1, because 0 is the
    /// pre-test. Script, at index 2, calls ToContent(3).
    /// </summary>
    private static readonly (string icon, string title, string line)[] ContentRows =
    [
        (Icons.Play, "Video lesson 1", "Watch the words in use"),
        (Icons.Play, "Video lesson 2", "Watch the whole conversation"),
        (Icons.Book, "Script", "Read the conversation"),
        (Icons.Pencil, "Post-test", "Score 80 or more to finish"),
    ];

    /// <summary>
    /// Creates everything except the level entries, which need the loaded levels. Texts such as
    /// "0/0" and the empty account name are placeholders until the controller writes to the stored
    /// fields.
    /// </summary>
    public static Node BuildMenu(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Menu", withBottomBar: true);
        var (scroll, content) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 40, Theme.Margin, 48));
        scroll.node.Stretch();
        c.menuScroll = scroll;

        var overall = Ui.Card(content, "Progress");
        overall.sizeDelta = new Vector2(0, 300);
        c.allMissionsObj = overall;
        Ui.Label(overall, "Heading", "Your progress", Theme.SecondarySize, Theme.Secondary, bold: true).node.TopBand(40, 50, 48);
        c.allMissions_Txt = Ui.Label(overall, "Count", "0/0", Theme.TitleSize, Theme.TextColor, bold: true, wrap: false);
        c.allMissions_Txt.node.TopBand(96, 96, 48);
        Ui.Label(overall, "Unit", "lessons done", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleRight, wrap: false).node.TopBand(118, 60, 48);
        // The bar has no label of its own because the large count above it shows the figures.
        var bar = Ui.ProgressBar(overall, "Bar", withLabel: false);
        bar.node.TopBand(226, Theme.BarHeight, 48);
        c.allMissionsBar = bar;

        var profile = Ui.Card(content, "Profile");
        profile.sizeDelta = new Vector2(0, 196);
        var avatar = profile.Add("Avatar").Place(0, 0.5f, 40, 0, 104, 104);
        avatar.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(avatar, "Icon", Icons.User, Theme.AccentPressed).node.Stretch(24, 24, 24, 24);
        c.accountName = Ui.Label(profile, "Name", "", Theme.BodySize, bold: true, wrap: false);
        // The account name is shown literally, so tags in it have no effect.
        c.accountName.richText = false;
        c.accountName.shrinkToFit = true;
        // The right inset of 300 clears the logout button, which takes 240 plus a 32 margin, and
        // leaves 28 between them. Longer names shrink to fit.
        c.accountName.node.Stretch(172, 30, 300, 104);
        Ui.Label(profile, "Sound", "Sound", Theme.CaptionSize, Theme.Secondary, TextAlign.MiddleLeft, wrap: false).node.Stretch(172, 112, 600, 28);
        c.audio_switch = Switch(profile, "SoundSwitch", v => c.OnAudioOnOff(v >= 0.5f));
        c.audio_switch.node.Place(0, 0, 280, 108, 96, 52);
        var logout = Ui.SecondaryButton(profile, "Logout", "Log out");
        logout.node.Place(1, 0.5f, -32, 0, 240, 104);
        logout.onClick += () => c.RequestLogout();
        if (Ui.LabelOf(logout) is { } l)
            l.fontSize = Theme.SecondarySize;

        var heading = Ui.Label(content, "LevelsHeading", "Levels", Theme.HeadingSize, bold: true, wrap: false);
        heading.node.sizeDelta = new Vector2(0, 90);
        var list = content.Add("LevelList");
        list.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap, fitContent = true });
        c.levelList = list;
        return root;
    }

    /// <summary>A two-state switch drawn as a pill with a knob; 0 off, 1 on.</summary>
    public static Slider Switch(Node parent, string name, Action<float> changed)
    {
        var n = parent.Add(name);
        var track = n.Add("Track").Stretch();
        track.AddComponent(new Image { color = Theme.Track, cornerRadius = 28, raycastTarget = false });
        var fill = track.Add("Fill").Stretch();
        fill.AddComponent(new Image { color = Theme.Accent, cornerRadius = 28, raycastTarget = false });
        var knob = n.Add("Knob").Place(0.5f, 0.5f, 0, 0, 48, 48);
        knob.AddComponent(new Image { color = Color.White, shape = ImageShape.Ellipse, shadow = new Shadow(2, 6, Theme.ShadowColor), raycastTarget = false });
        // Track, fill and knob ignore the pointer, so this invisible image is what makes the whole
        // switch area respond to a tap.
        n.AddComponent(new Image { color = Color.Clear });
        var slider = n.AddComponent(new Slider { fill = fill, handle = knob, wholeNumbers = true, minValue = 0, maxValue = 1, followsPointer = false });
        // Attached after the range has been set, so setting up the slider cannot call the handler.
        slider.onValueChanged += changed;
        n.AddComponent(new SwitchKnob(slider, knob));
        return slider;
    }

    /// <summary>
    /// Turns a tap into a toggle and draws the knob from the slider's value. It keeps no state of
    /// its own, so a value set from code moves the knob as well.
    /// </summary>
    private sealed class SwitchKnob(Slider slider, Node knob) : Component, IPointerClickHandler
    {
        protected internal override bool Update(float deltaTime)
        {
            var x = slider.normalizedValue >= 0.5f ? 1f : 0f;
            // Anchor and pivot move to the same edge, and the offset keeps the knob 4 units inside
            // it. In the menu's switch, 96 wide with a knob of 48, the knob covers 4 to 52 when
            // off and 44 to 92 when on.
            knob.anchorMin = knob.anchorMax = new Vector2(x, 0.5f);
            knob.pivot = new Vector2(x, 0.5f);
            knob.anchoredPosition = new Vector2(x > 0 ? -4 : 4, 0);
            return false;
        }

        public void OnPointerClick(PointerEventData e)
        {
            // A switch that is not interactable ignores the tap and keeps its value.
            if (slider.IsInteractable())
                slider.value = slider.value >= 0.5f ? 0 : 1;
        }
    }

    /// <summary>A small padlock badge shown on controls that cannot be used.</summary>
    public static Node LockBadge(Node parent, Vector2 anchor, Vector2 offset)
    {
        // Returned hidden, so the caller decides when it shows. Unlike GuestLockCover it takes no
        // taps and gives no reason.
        var badge = parent.Add("GuestLock").Place(anchor.X, anchor.Y, offset.X, offset.Y, 48, 48);
        PadlockOn(badge);
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// What a guest sees on a control only accounts can use: the padlock badge, and a cover over
    /// the control that answers a tap with <paramref name="why"/>. Shown while the guest lock is on.
    /// </summary>
    public static Node GuestLockCover(Controller c, Node parent, Vector2 anchor, Vector2 offset, string why)
    {
        var cover = parent.Add("GuestLock").Stretch();
        // The clear image spans the parent and receives the tap, so the control beneath does not
        // act on it.
        cover.AddComponent(new Image { color = Color.Clear });
        // Not focusable, so keyboard focus does not stop on a cover that only explains why the
        // control is locked.
        cover.AddComponent(new Button { dimWhenDisabled = false, focusable = false }).onClick += () => c.ShowToast(why);
        PadlockOn(cover.Add("Badge").Place(anchor.X, anchor.Y, offset.X, offset.Y, 48, 48));
        cover.SetActive(false);
        return cover;
    }

    /// <summary>
    /// Disc only, with pointer input off, so a tap on the badge goes to whatever lies beneath it,
    /// such as the guest cover.
    /// </summary>
    private static void PadlockOn(Node badge)
    {
        badge.AddComponent(new Image { color = Theme.Secondary, shape = ImageShape.Ellipse, raycastTarget = false });
        // The uneven insets leave a square of 28 in the 48 badge and raise it one unit above the
        // middle.
        Ui.Icon(badge, "Icon", Icons.Lock, Color.White, 2.6f).node.Stretch(10, 9, 10, 11);
    }

    public const string ChallengeNeedsAccount = "The timed challenge needs an account: log in or create one.";

    public const string DiscussNeedsAccount = "The discussion board needs an account: log in or create one.";

    /// <summary>Builds the level entries for the loaded levels, plus the challenge entry last.</summary>
    public static void BuildLevelEntries(Controller c, IReadOnlyList<Level> levels)
    {
        foreach (var b in c.levelBtns)
            b.node.Destroy();
        c.levelBtns.Clear();
        // The guest lock lists are shared with other controls, so only the items this method added
        // earlier are taken out. This has to happen before the two level lists are cleared, since
        // they are the record of those items.
        foreach (var img in c.levelLockImgs)
            c.guestLockImg_Objs.Remove(img);
        foreach (var b in c.levelLockBtns)
            c.guestLockbtn_Objs.Remove(b);
        c.levelLockImgs.Clear();
        c.levelLockBtns.Clear();
        for (var i = 0; i < levels.Count; i++)
        {
            var entry = Entry(c, c.levelList, i.ToString(CultureInfo.InvariantCulture), 212, out var b);
            // The number is the zero-based list position that ToLevel receives, while the title
            // counts from 1.
            b.no = i;
            b.titleTxt.text = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            // A carriage return left at the end of a level name would otherwise end up in the
            // label.
            b.contentTxt.text = levels[i].levelName.TrimEnd('\r');
            var bar = Ui.ProgressBar(entry, "Bar");
            bar.node.Stretch(216, 150, 48, 38);
            b.processBar = bar.node;
            // The label belongs to the bar, so RenewProcessText updates figures and fill from the
            // same text. It exists only when the bar is built with its label.
            b.processTxt = bar.node.Child("Value")!.Get<Text>();
            b.IconImg.sprite = null;
            Ui.Icon(b.IconImg.node, "Glyph", Icons.Book, Theme.AccentPressed).node.Stretch(34, 34, 34, 34);
            b.btn!.onClick += b.LevelBtn;
            // An unreadable level keeps its entry, so positions in levelBtns still match positions
            // in levels. Its name is replaced and its bar hidden.
            if (levels[i].IsUnreadable)
            {
                b.contentTxt.text = "Could not be loaded";
                bar.node.SetActive(false);
                LockBadge(entry, new Vector2(1, 0.5f), new Vector2(-48, 0)).SetActive(true);
            }
            c.levelBtns.Add(b);
        }
        var challenge = Entry(c, c.levelList, "Challenge", 212, out var cb);
        // One past the last level: with three levels the challenge is entry 3. ChallegeBtn does
        // not use the number.
        cb.no = levels.Count;
        cb.titleTxt.text = "Timed challenge";
        cb.contentTxt.text = "Race the clock and climb the ranking";
        cb.IconImg.color = Color.Parse("#FDF1DC");
        Ui.Icon(cb.IconImg.node, "Glyph", Icons.Trophy, Theme.Amber).node.Stretch(34, 34, 34, 34);
        // The wider right inset of 120 keeps the line clear of the padlock, which reaches 96 in
        // from the edge.
        cb.contentTxt.node.Stretch(216, 78, 120, 212 - 144);
        cb.btn!.onClick += cb.ChallegeBtn;
        var lockImg = GuestLockCover(c, challenge, new Vector2(1, 0.5f), new Vector2(-48, 0), ChallengeNeedsAccount);
        // Registered twice on purpose: the level lists let the next rebuild find these items, and
        // the guest lists let the guest lock reach them.
        c.levelLockImgs.Add(lockImg);
        c.levelLockBtns.Add(cb.btn);
        c.guestLockImg_Objs.Add(lockImg);
        c.guestLockbtn_Objs.Add(cb.btn);
        c.levelBtns.Add(cb);
    }

    /// <summary>A card row: round icon on the left, a small title and a bold line beside it.</summary>
    private static Node Entry(Controller c, Node parent, string name, float height, out MenuBtnController b)
    {
        var card = Ui.Card(parent, name);
        card.sizeDelta = new Vector2(0, height);
        var button = card.AddComponent(new Button());
        // Centered by height: at 212 the icon starts at 34. It ends at 184 across, so the texts
        // start at 216.
        var icon = card.Add("Icon").Place(0, 0, 40, (height - 144) / 2, 144, 144);
        var iconImg = icon.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        var title = Ui.Label(card, "Title", "", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false);
        title.node.TopBand(36, 44, 0);
        // The height cancels out of the insets, so the title is always 46 high and the line below
        // it 66, however tall the card is.
        title.node.Stretch(216, 34, 48, height - 80);
        var line = Ui.Label(card, "Line", "", Theme.BodySize, Theme.TextColor, bold: true, wrap: false);
        line.shrinkToFit = true;
        line.node.Stretch(216, 78, 48, height - 144);
        b = card.AddComponent(new MenuBtnController { controller = c, titleTxt = title, contentTxt = line, IconImg = iconImg, btn = button });
        return card;
    }

    /// <summary>
    /// Leaves the list empty and stores it as chapterParent, to be filled with stops. The header
    /// ends at 240 and the list starts at 264, so the header stays in place while the stops scroll.
    /// </summary>
    public static Node BuildChapter(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Chapter");
        var header = Ui.Card(root, "Header").TopBand(40, 200, Theme.Margin);
        Ui.Label(header, "Heading", "Lessons done in this level", Theme.SecondarySize, Theme.Secondary, bold: true, wrap: false).node.TopBand(40, 50, 48);
        var bar = Ui.ProgressBar(header, "Bar");
        bar.node.TopBand(120, 44, 48);
        c.chapterProgressBar = bar;
        // This is the bar's own label, so setting the bar with a text and writing to this field
        // change the same node.
        c.totalMission_Txt = bar.node.Child("Value")!.Get<Text>()!;
        var (scroll, content) = Ui.ScrollList(root, "Scroll", 0);
        scroll.node.Stretch(0, 264, 0, 0);
        c.chapterScroll = scroll;
        c.chapterParent = content;
        return root;
    }

    /// <summary>
    /// Makes one pattern for a chapter stop and one for an exam entry, and stores them in
    /// chapterObj and IELTSObj. Neither gets a number or a press handler here, so a copy needs both
    /// before its press opens the right item.
    /// </summary>
    public static void BuildTemplates(Controller c, Node templates)
    {
        // A chapter stop: a card with its icon and a dotted path down to the next stop.
        var stop = templates.Add("ChapterTemplate");
        stop.sizeDelta = new Vector2(0, 264);
        // Runs from 210 to 300, while the card ends at 216 and the stop at 264. It therefore
        // starts behind the card and reaches 36 into the next stop. As extentedObj it can be
        // hidden without touching the card.
        var path = stop.Add("Path").Place(0, 0, 40 + 72 - 5, 210, 10, 90);
        path.AddComponent(new Image { color = Theme.Locked, cornerRadius = 5, raycastTarget = false });
        var card = Ui.Card(stop, "Card").Stretch(0, 0, 0, 48);
        var button = card.AddComponent(new Button());
        // SetIconActive looks for this node name to color the disc, so the name has to stay the
        // same in both places.
        var iconBg = card.Add("IconBg").Place(0, 0.5f, 40, 0, 150, 150);
        iconBg.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        var icon = iconBg.Add("Icon").Stretch(34, 34, 34, 34);
        // Black on the soft disc is the look SetIconActive(false) gives, so a new stop starts as
        // inactive.
        var iconImg = icon.AddComponent(new Image { color = Color.Black, preserveAspect = true, raycastTarget = false });
        var title = Ui.Label(card, "Title", "", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false);
        title.node.Stretch(224, 38, 150, 130);
        var line = Ui.Label(card, "Line", "", Theme.BodySize, Theme.TextColor, bold: true, wrap: true);
        line.node.Stretch(224, 82, 130, 20);
        line.shrinkToFit = true;
        var done = CheckBadge(card, new Vector2(1, 0.5f), new Vector2(-40, 0));
        // The component sits on the stop, not on the card that holds the button, so it is found on
        // the root of a copy.
        stop.AddComponent(new MenuBtnController { controller = c, titleTxt = title, contentTxt = line, IconImg = iconImg, btn = button, extentedObj = path, CompleteObj = done });
        c.chapterObj = stop;

        var exam = templates.Add("ExamTemplate");
        exam.sizeDelta = new Vector2(0, 216);
        var ecard = Ui.Card(exam, "Card").Stretch(0, 0, 0, 0);
        var ebutton = ecard.AddComponent(new Button());
        var eicon = ecard.Add("IconBg").Place(0, 0.5f, 40, 0, 150, 150);
        var eiconImg = eicon.AddComponent(new Image { color = Color.Parse("#E6F0FD"), shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(eicon, "Glyph", Icons.Book, Theme.Link).node.Stretch(38, 38, 38, 38);
        var etitle = Ui.Label(ecard, "Title", "", Theme.BodySize, Theme.TextColor, bold: true, wrap: false);
        etitle.shrinkToFit = true;
        etitle.node.Stretch(224, 48, 48, 110);
        Ui.Label(ecard, "Line", "Exam practice", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false).node.Stretch(224, 116, 48, 40);
        // Title and content are the same label here, so a write through one field replaces what
        // was written through the other.
        exam.AddComponent(new MenuBtnController { controller = c, titleTxt = etitle, contentTxt = etitle, IconImg = eiconImg, btn = ebutton });
        c.IELTSObj = exam;
    }

    /// <summary>
    /// Returned without being hidden. Callers keep it as CompleteObj so that it can be switched
    /// with the entry's progress.
    /// </summary>
    public static Node CheckBadge(Node parent, Vector2 anchor, Vector2 offset)
    {
        var badge = parent.Add("Done").Place(anchor.X, anchor.Y, offset.X, offset.Y, 72, 72);
        badge.AddComponent(new Image { color = Theme.Accent, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", Icons.Check, Color.White, 3f).node.Stretch(14, 14, 14, 14);
        return badge;
    }

    /// <summary>
    /// The pre-test has a card of its own that opens content 0, and the rows below it open 1 to 4.
    /// Every row is appended to contentBtns, which is not cleared here, so index p holds number p +
    /// 1 only if the list was empty before.
    /// </summary>
    public static Node BuildContent(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Content");
        var stack = root.Add("Stack").Stretch(Theme.Margin, 40, Theme.Margin, 40);
        stack.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap });

        var pre = Ui.Card(stack, "PreTest");
        // Heading, two lines of text and the button, none over another.
        pre.sizeDelta = new Vector2(0, 130 + 116 + 24 + Theme.ButtonHeight + 44);
        pre.Get<Image>()!.color = Theme.AccentSoft;
        pre.Get<Image>()!.shadow = null;
        Ui.Label(pre, "Heading", "Start with the pre-test", Theme.HeadingSize, bold: true, wrap: false).node.TopBand(44, 80, 48);
        Ui.Label(pre, "Line", "See what you already know. Every score counts, and the lessons open after it.", Theme.SecondarySize, Theme.Secondary).node.TopBand(130, 116, 48);
        var start = Ui.PrimaryButton(pre, "Start", "Start pre-test", () => c.ToContent(0));
        // The button's bottom offset of 44 matches the last term of the card height, which leaves
        // 24 between the text and the button.
        start.node.BottomBand(44, Theme.ButtonHeight, 48);
        c.preTestObj = pre;

        for (var p = 0; p < ContentRows.Length; p++)
        {
            var (icon, title, line) = ContentRows[p];
            var row = Ui.Card(stack, (p + 1).ToString(CultureInfo.InvariantCulture));
            row.sizeDelta = new Vector2(0, 200);
            var button = row.AddComponent(new Button());
            var iconBg = row.Add("IconBg").Place(0, 0.5f, 40, 0, 120, 120);
            var iconImg = iconBg.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
            Ui.Icon(iconBg, "Glyph", icon, Theme.AccentPressed).node.Stretch(32, 32, 32, 32);
            var t = Ui.Label(row, "Title", title, Theme.BodySize, bold: true, wrap: false);
            t.node.Stretch(200, 40, 150, 100);
            var l = Ui.Label(row, "Line", line, Theme.SecondarySize, Theme.Secondary, wrap: false);
            l.node.Stretch(200, 108, 150, 40);
            var done = CheckBadge(row, new Vector2(1, 0.5f), new Vector2(-40, 0));
            // The open ring, the check badge and the padlock share the same 72-unit spot. This
            // method hides none of them, so the row's state has to be set through its fields, with
            // one of the three showing.
            var next = row.Add("Next").Place(1, 0.5f, -40, 0, 72, 72);
            next.AddComponent(new Image { color = Color.Clear, shape = ImageShape.Ellipse, outlineColor = Theme.Locked, outlineWidth = 6, raycastTarget = false });
            // The lock covers the whole row, so while it is active a tap shows the reason instead
            // of opening the content.
            var lockNode = row.Add("Lock").Stretch();
            lockNode.AddComponent(new Image { color = Color.Clear });
            var lockIcon = lockNode.Add("Badge").Place(1, 0.5f, -40, 0, 72, 72);
            lockIcon.AddComponent(new Image { color = Theme.Locked, shape = ImageShape.Ellipse, raycastTarget = false });
            Ui.Icon(lockIcon, "Icon", Icons.Lock, Color.White, 2.6f).node.Stretch(16, 14, 16, 18);
            // Declared inside the loop, so each handler keeps its own row's text. Only the first
            // row depends on the pre-test; the others name the step above.
            var why = p == 0 ? "Take the pre-test first to unlock this lesson." : "Finish the step above to unlock this one.";
            lockNode.AddComponent(new Button { dimWhenDisabled = false, focusable = false }).onClick += () => c.ShowToast(why);
            var b = row.AddComponent(new MenuBtnController
            {
                controller = c, titleTxt = t, contentTxt = l, IconImg = iconImg, btn = button, CompleteObj = done, extentedObj = next, lockImg = lockNode, no = p + 1,
            });
            button.onClick += b.ContentBtn;
            c.contentBtns.Add(b);
        }
        return root;
    }

    /// <summary>
    /// The label starts empty and is reached through scriptTxt. The scroll view is stored too, so
    /// that its position can be set when another script is shown.
    /// </summary>
    public static Node BuildScript(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Script");
        var card = Ui.Card(root, "Card").Stretch(Theme.Margin, 40, Theme.Margin, 48);
        var (scroll, content) = Ui.ScrollList(card, "Scroll", 0, new Padding(56, 48, 56, 64));
        scroll.node.Stretch();
        // The scroll area fills the card, so its mask takes the card's corner radius. With square
        // corners, scrolled text could show outside the rounded edge.
        scroll.node.Get<RectMask>()!.cornerRadius = Theme.Radius;
        c.scriptTxt = Ui.Label(content, "Text", "", 42, Theme.TextColor);
        c.scriptTxt.lineSpacing = 1.3f;
        c.scriptScroll = scroll;
        return root;
    }
}
