/*
 * Creates the shell's nodes under the scene and stores what the controller must later switch in
 * the controller's own fields. canvasObj is indexed by State, and Game and ChallengeGame hold the
 * same root, so hiding one state's root also hides the other's. Build makes the screens first,
 * then the bars in front of them, then the hidden templates and the overlay pieces. It ends by
 * deactivating every screen root, so no screen shows until one is activated afterwards.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// Builds the screens and the chrome around them (title bar, back control, bottom bar, loading
/// overlay) and hands the pieces to the screen controller.
/// </summary>
public static class ShellView
{
    /// <summary>Space taken by the title bar at the top of most screens.</summary>
    public const float Top = Theme.TopBarHeight;

    /// <summary>
    /// The controller's canvasObj must already have a slot for each State used here, because the
    /// roots are assigned by index.
    /// </summary>
    public static void Build(Controller c, Game game)
    {
        var scene = game.scene;
        var screens = scene.content;
        var background = screens.Add("Background").Stretch();
        background.AddComponent(new Image { color = Theme.Background, raycastTarget = false });

        // Screen roots, one per state; the lesson menus and login build real ones.
        c.canvasObj[(int)State.Login] = LoginScreen.Build(screens);
        c.canvasObj[(int)State.register] = RegisterScreen.Build(screens);
        c.canvasObj[(int)State.Menu] = MenuScreens.BuildMenu(c, screens);
        c.canvasObj[(int)State.Chapter] = MenuScreens.BuildChapter(c, screens);
        c.canvasObj[(int)State.Content] = MenuScreens.BuildContent(c, screens);
        c.canvasObj[(int)State.Script] = MenuScreens.BuildScript(c, screens);
        // The quiz controller builds its screen into this root (and into its own given fields).
        c.canvasObj[(int)State.Game] = ScreenRoot(screens, "Game");
        c.canvasObj[(int)State.Rating] = Online.RatingView.Build(screens);
        c.canvasObj[(int)State.Challenge] = Quiz.ChallengeView.BuildChoice(c, screens);
        // The challenge is played on the quiz screen.
        c.canvasObj[(int)State.ChallengeGame] = c.canvasObj[(int)State.Game];
        c.canvasObj[(int)State.MsgMenu] = DiscussScreens.BuildRooms(screens);
        c.canvasObj[(int)State.Msg] = DiscussScreens.BuildRoom(screens);
        c.canvasObj[(int)State.IELTS] = ExamScreens.BuildList(c, screens);
        c.canvasObj[(int)State.IELTSContent] = ExamScreens.BuildContent(screens);
        // Only slots that are still null are filled, so a pending entry cannot replace a screen
        // built above. This has to run after those assignments; with an empty list it adds
        // nothing.
        foreach (var (s, icon, title, line) in Pending)
            c.canvasObj[(int)s] ??= PendingScreen(screens, s.ToString(), icon, title, line);

        // The bars are added after the screens so that they are drawn in front of them.
        BuildTopBar(c, screens);
        BuildBottomBar(c, screens);
        var templates = screens.Add("Templates");
        // An inactive parent keeps the templates from showing whatever their own active flags say.
        // They are not in canvasObj, so code that switches screens there does not touch them.
        templates.SetActive(false);
        MenuScreens.BuildTemplates(c, templates);
        DiscussScreens.BuildTemplates(templates);

        var top = scene.overlay;
        c.loadingObj = Ui.LoadingOverlay(top, "Loading");
        c.loadingObj.SetActive(false);
        c.toast = new Toast(top, scene, game.loop);
        foreach (var root in c.canvasObj)
            root?.SetActive(false);
    }

    /// <summary>Screens whose features arrive with later work: they show what they are and lead back.</summary>
    private static readonly (State, string, string, string)[] Pending =
    [
    ];

    private static Node PendingScreen(Node parent, string name, string icon, string title, string line)
    {
        var root = ScreenRoot(parent, name);
        // The card's 560 units are used from the top down: badge from 72 to 248, heading from 290
        // to 370, line from 390 to 520. A longer text needs a taller card.
        var card = Ui.Card(root, "Card").Place(0.5f, 0, 0, 120, 984, 560);
        var badge = card.Add("Badge").Place(0.5f, 0, 0, 72, 176, 176);
        badge.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", icon, Theme.AccentPressed).node.Stretch(40, 40, 40, 40);
        Ui.Label(card, "Heading", title, Theme.HeadingSize, align: TextAlign.UpperCenter, bold: true).node.TopBand(290, 80, 48);
        Ui.Label(card, "Line", line, Theme.BodySize, Theme.Secondary, TextAlign.UpperCenter).node.TopBand(390, 130, 64);
        return root;
    }

    /// <summary>A screen below the title bar, above the bottom bar when <paramref name="withBottomBar"/>.</summary>
    public static Node ScreenRoot(Node parent, string name, bool withBottomBar = false) =>
        parent.Add(name).Stretch(0, Top, 0, withBottomBar ? Theme.BottomBarHeight : 0);

    private static void BuildTopBar(Controller c, Node parent)
    {
        var bar = parent.Add("TopBar").TopBand(0, Theme.TopBarHeight);
        bar.AddComponent(new Image { color = Theme.TopBar, shadow = Theme.CardShadow });
        c.top_TitleTxt = Ui.Label(bar, "Title", "Parley", Theme.HeadingSize, align: TextAlign.MiddleCenter, bold: true, wrap: false);
        // The buttons on either side reach 148 units in (28 plus 120), so 170 leaves 22 free.
        // Equal insets keep the title centred on the bar.
        c.top_TitleTxt.node.Stretch(170, 16, 170, 0);
        c.top_TitleTxt.shrinkToFit = true;
        // The back control sits above every screen, so the login pages (which hide the bar) keep it.
        var back = Ui.IconButton(parent, "Back", Icons.Back, Theme.TextColor, 120, c.OnBack);
        back.node.Place(0, 0, 28, 32, 120, 120);
        back.node.Get<Image>()!.color = new Color(255, 255, 255, 230);
        c.backbtn = back.node;
        var sound = Ui.IconButton(bar, "Sound", Icons.Sound, Theme.TextColor, 120, c.OnAudioOnOff);
        sound.node.Place(1, 0.5f, -28, 8, 120, 120);
        c.soundIcon = sound.node.GetInChildren<VectorIcon>().First();
        // The marker is a child of the bar, so hiding the bar hides it too, even while its own
        // flag is on.
        c.waitingToSend = WaitingMarker(bar);
        c.topBar = bar;
    }

    public const string WaitingToSendText = "waiting to send";

    /// <summary>A small pill on the lower edge of the title bar, shown while uploads wait in the outbox.</summary>
    private static Node WaitingMarker(Node bar)
    {
        // Anchored to the bar's bottom edge and moved down by 30, half of its 60 height, the pill
        // straddles that edge.
        var pill = bar.Add("WaitingToSend").Place(0.5f, 1, 0, 30, 340, 60);
        pill.AddComponent(new Image { color = Theme.AmberSoft, cornerRadius = 30, outlineColor = Theme.Amber, outlineWidth = 2, raycastTarget = false });
        Ui.Icon(pill, "Icon", Icons.Upload, Theme.AmberText).node.Place(0, 0.5f, 22, 0, 40, 40);
        Ui.Label(pill, "Label", WaitingToSendText, Theme.CaptionSize, Theme.AmberText, TextAlign.MiddleLeft, bold: true, wrap: false)
            .node.Stretch(72, 0, 18, 0);
        pill.SetActive(false);
        return pill;
    }

    private static void BuildBottomBar(Controller c, Node parent)
    {
        var bar = parent.Add("ButtonBar").BottomBand(0, Theme.BottomBarHeight);
        // The negative offset casts the shadow upwards, onto the screen above the bar.
        bar.AddComponent(new Image { color = Theme.TopBar, shadow = new Shadow(-4, 18, Theme.ShadowColor) });
        bar.AddComponent(new HorizontalLayoutGroup { padding = new Padding(24, 16, 24, 24), childForceExpandWidth = true, spacing = 16 });
        var tabs = new (string name, string icon, string label, Action action)[]
        {
            ("Lessons", Icons.Home, "Lessons", c.OnMenu),
            ("Ranking", Icons.Trophy, "Ranking", c.OnRating),
            ("Discuss", Icons.Chat, "Discuss", c.OnDiscusMenu),
        };
        var icons = new List<Node>();
        foreach (var (name, icon, label, action) in tabs)
        {
            var tab = bar.Add(name);
            tab.AddComponent(new Image { color = Color.Clear, cornerRadius = 36 });
            tab.AddComponent(new Button()).onClick += action;
            var glow = tab.Add("On").Stretch(12, 0, 12, 0);
            glow.AddComponent(new Image { color = Theme.AccentSoft, cornerRadius = 36, raycastTarget = false });
            var iconNode = Ui.Icon(tab, "Icon", icon, Theme.TextColor).node;
            iconNode.Place(0.5f, 0, 0, 18, 60, 60);
            iconNode.pivot = new Vector2(0.5f, 0.5f);
            // Place put the top of the 60-unit icon at 18, so its middle is at 48. Centring the
            // pivot changes which point the position refers to, and setting 48 keeps the icon
            // where it was while scaling or turning now works about its middle.
            iconNode.anchoredPosition = new Vector2(0, 48);
            Ui.Label(tab, "Label", label, Theme.CaptionSize, Theme.Secondary, TextAlign.MiddleCenter, bold: true, wrap: false).node.BottomBand(4, 48);
            icons.Add(iconNode);
            // Taps go to the Button; this toggle only displays which tab is selected. It is not
            // interactable, so a tap cannot flip it, not dimmed, so it does not look disabled, and
            // not focusable, so the keyboard does not stop twice on one tab.
            var toggle = tab.AddComponent(new Toggle { graphic = glow, interactable = false, dimWhenDisabled = false, focusable = false });
            if (name == "Lessons")
                c.genalTog = toggle;
            else if (name == "Discuss")
            {
                c.msgTog = toggle;
                // Discuss needs an account, so its button and a lock cover join the controller's
                // guest lists. The lookup relies on the Button added to the tab earlier in this
                // pass.
                c.guestLockbtn_Objs.Add(tab.Get<Button>()!);
                c.guestLockImg_Objs.Add(MenuScreens.GuestLockCover(c, tab, new Vector2(0.5f, 0), new Vector2(40, 12), MenuScreens.DiscussNeedsAccount));
            }
            else
            {
                // The controller gets no toggle for Ranking, so its glow is switched off here;
                // otherwise the tab would look selected from the start.
                glow.SetActive(false);
            }
        }
        // The icons keep the order of the tabs array: 0 is Lessons, 1 is Ranking, 2 is Discuss.
        // Reordering the tabs changes what each index means to the controller.
        c.btn_icons = [.. icons];
        c.buttonBar = bar;
    }
}
