/*
 * Builds the node trees of the level choice, its how-to panel and the challenge's parts of the
 * quiz screen, and hands their texts, buttons and panels to the objects that drive them.
 * BuildChoice attaches a ChallengeChoice, which later calls LevelEntry for each level it offers
 * and writes the chosen level into the texts BuildHowTo made. AddToQuiz extends a quiz screen that
 * must already be built, since it looks up nodes there by path. It puts the clock, result texts
 * and panels into GameController's fields and the rest into the returned ChallengePanels, and
 * ChallengeRun writes to both during a run.
 */
using System.Numerics;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>
/// Builds the challenge's screens: the level choice with its how-to panel, and on the quiz screen
/// the running clock with the score and the result panel.
/// </summary>
public static class ChallengeView
{
    /// <summary>
    /// SVG path data: an arc that ends exactly where it starts is not drawn, so the circle ends
    /// 0.01 to the side and Z closes it.
    /// </summary>
    public const string StopwatchIcon = "M12 6.5 a7.5 7.5 0 1 0 0.01 0 Z M12 10 V14 L14.5 15.5 M10 3.5 H14 M12 3.5 V6.5 M18.5 6.5 L20 8";

    private static readonly Color AmberSoft = Color.Parse("#FDF1DC");

    /// <summary>The level choice: one entry per level that has word questions, and the how-to panel.</summary>
    public static Node BuildChoice(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Challenge");
        var (scroll, content) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 40, Theme.Margin, 48));
        scroll.node.Stretch();

        var intro = Ui.Card(content, "Intro");
        intro.sizeDelta = new Vector2(0, 280);
        intro.Get<Image>()!.color = AmberSoft;
        intro.Get<Image>()!.shadow = null;
        // The badge spans 44 to 172 from the left, so the texts starting at 204 clear it by 32.
        var badge = intro.Add("Badge").Place(0, 0.5f, 44, 0, 128, 128);
        badge.AddComponent(new Image { color = Theme.Card, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", StopwatchIcon, Theme.Amber, 2.4f).node.Stretch(26, 26, 26, 26);
        Ui.Label(intro, "Heading", "Race the clock", Theme.HeadingSize, bold: true, wrap: false).node.Stretch(204, 46, 44, 164);
        Ui.Label(intro, "Line", "Every word question of a level, one after another, against 120 seconds.", Theme.SecondarySize, Theme.Secondary)
            .node.Stretch(204, 122, 44, 24);

        var heading = Ui.Label(content, "LevelsHeading", "Choose a level", Theme.HeadingSize - 8, bold: true, wrap: false);
        heading.node.sizeDelta = new Vector2(0, 84);
        var list = content.Add("LevelList");
        // The list is still empty here; fitContent lets its height follow the entries that
        // ChallengeChoice adds once levels are loaded.
        list.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap, fitContent = true });
        var none = Ui.Label(content, "None", "No level has word questions yet, so there is no challenge to play.", Theme.BodySize, Theme.Secondary, TextAlign.UpperCenter);
        none.node.sizeDelta = new Vector2(0, 150);
        // Hidden until ChallengeChoice.Build has gone through the levels and offered none, so the
        // message does not show while they are still loading.
        none.node.SetActive(false);

        // The component's data is still null, and its Update builds nothing until that is set.
        // BuildHowTo must follow, because it fills the level, name and count texts that a click on
        // an entry writes to.
        var choice = root.AddComponent(new ChallengeChoice { controller = c, levelList = list, noneTxt = none });
        BuildHowTo(c, root, choice);
        return root;
    }

    /// <summary>
    /// Makes the panel with its level texts blank; ChallengeChoice.Describe fills them on each
    /// click, before it calls OnPreChallenge. The finished panel is left in the controller's
    /// howToChallenge_Obj.
    /// </summary>
    private static void BuildHowTo(Controller c, Node root, ChallengeChoice choice)
    {
        var panel = QuizPanels.Dimmed(root, "HowTo");
        var card = Ui.Card(panel, "Card").Place(0.5f, 0.5f, 0, 0, 940, 1240);
        var badge = QuizPanels.Badge(card, "Badge", 56, 160, AmberSoft, Color.Clear);
        Ui.Icon(badge, "Icon", StopwatchIcon, Theme.Amber, 2.4f).node.Stretch(34, 34, 34, 34);
        choice.levelTxt = Ui.Label(card, "Level", "", Theme.HeadingSize, align: TextAlign.UpperCenter, bold: true, wrap: false);
        choice.levelTxt.node.TopBand(244, 80, 48);
        choice.levelTxt.shrinkToFit = true;
        choice.nameTxt = Ui.Label(card, "Name", "", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter, wrap: false);
        choice.nameTxt.node.TopBand(330, 60, 48);
        choice.nameTxt.shrinkToFit = true;
        // The name comes from the level's content, so any markup in it is shown as plain
        // characters.
        choice.nameTxt.richText = false;

        // Each of the four rules takes 118: a row of 104, as Rule sets it, plus 14 spacing. A
        // fifth rule or a taller row needs a larger band.
        var rules = card.Add("Rules").TopBand(430, 4 * 118, 64);
        rules.AddComponent(new VerticalLayoutGroup { spacing = 14 });
        choice.countTxt = Rule(rules, "Count", Icons.Book, Theme.Link, "");
        Rule(rules, "Right", Icons.Check, Theme.AccentPressed, "Each right answer scores a point.");
        Rule(rules, "Wrong", Icons.Close, Theme.Wrong, "The first wrong answer ends the run.");
        // Only text: the run ends when answerTime reaches the quiz's totalAnsTime. Another length
        // must also be written here, in the intro line and in the line of each level entry.
        Rule(rules, "Time", StopwatchIcon, Theme.Amber, "120 seconds for the whole run.");

        var buttons = card.Add("Buttons").BottomBand(48, (2 * Theme.ButtonHeight) + Theme.Gap, 64);
        buttons.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap });
        Ui.PrimaryButton(buttons, "Start", "Start", c.OnConfirmChallenge);
        Ui.SecondaryButton(buttons, "NotNow", "Not now", () =>
        {
            panel.SetActive(false);
            c.OnBtnClickSound();
        });
        c.howToChallenge_Obj = panel;
    }

    /// <summary>
    /// Returns the label so that a caller can set its text later, as is done for the question
    /// count. The label starts at 112, which leaves 28 beside the 84 wide disc.
    /// </summary>
    private static Text Rule(Node parent, string name, string icon, Color color, string text)
    {
        var row = parent.Add(name);
        row.sizeDelta = new Vector2(0, 104);
        var disc = row.Add("Icon").Place(0, 0.5f, 0, 0, 84, 84);
        disc.AddComponent(new Image { color = color.WithAlpha(0.14f), shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(disc, "Glyph", icon, color, 2.6f).node.Stretch(20, 20, 20, 20);
        var label = Ui.Label(row, "Text", text, Theme.SecondarySize + 4, Theme.TextColor, TextAlign.MiddleLeft);
        label.node.Stretch(112, 0, 0, 0);
        label.shrinkToFit = true;
        return label;
    }

    /// <summary>A level entry of the choice list.</summary>
    internal static Node LevelEntry(Node parent, string name, out Text caption, out Text title, out Text line)
    {
        // The button has no action yet and the three texts are blank; ChallengeChoice.Build sets
        // them. The node names differ from the parameters: caption is on "Title", title on "Line"
        // and line on "Count", which matters when looking a node up by path.
        var card = Ui.Card(parent, name);
        card.sizeDelta = new Vector2(0, 212);
        card.AddComponent(new Button());
        var icon = card.Add("Icon").Place(0, 0.5f, 40, 0, 144, 144);
        icon.AddComponent(new Image { color = AmberSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(icon, "Glyph", Icons.Trophy, Theme.Amber).node.Stretch(34, 34, 34, 34);
        caption = Ui.Label(card, "Title", "", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false);
        // The insets run left, top, right, bottom. In the card's height of 212 the three texts
        // take 30 to 74, 74 to 142 and 142 to 186, so a change to one moves its neighbour's limit.
        caption.node.Stretch(216, 30, 120, 138);
        title = Ui.Label(card, "Line", "", Theme.BodySize, Theme.TextColor, bold: true, wrap: false);
        title.shrinkToFit = true;
        title.richText = false;
        title.node.Stretch(216, 74, 120, 70);
        line = Ui.Label(card, "Count", "", Theme.SecondarySize - 4, Theme.Secondary, wrap: false);
        line.node.Stretch(216, 142, 120, 26);
        Ui.Icon(card, "Chevron", Icons.Chevron, Theme.Secondary).node.Place(1, 0.5f, -40, 0, 56, 56);
        return card;
    }

    /// <summary>Adds the running clock above the question and the result panel to the quiz screen.</summary>
    public static ChallengePanels AddToQuiz(GameController c, Node root)
    {
        var p = root.AddComponent(new ChallengePanels());
        var content = root.Find("Scroll/Content")!;
        var clock = Ui.Card(content, "ChallengeClock");
        clock.sizeDelta = new Vector2(0, 170);
        // Added last, the clock would stand below the question; index 0 moves it to the top of the
        // content.
        clock.SetSiblingIndex(0);
        var disc = clock.Add("Icon").Place(0, 0.5f, 36, 0, 104, 104);
        disc.AddComponent(new Image { color = AmberSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(disc, "Glyph", StopwatchIcon, Theme.Amber, 2.4f).node.Stretch(22, 22, 22, 22);
        Ui.Label(clock, "TimeCaption", "Time", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false).node.Stretch(164, 26, 300, 100);
        c.challenge_Timer_txt = Ui.Label(clock, "Time", "00:00:000", Theme.HeadingSize, Theme.TextColor, TextAlign.MiddleLeft, bold: true, wrap: false);
        c.challenge_Timer_txt.node.Stretch(164, 62, 300, 22);
        Ui.Label(clock, "ScoreCaption", "Score", Theme.CaptionSize, Theme.Secondary, TextAlign.UpperRight, bold: true, wrap: false).node.Stretch(640, 26, 44, 100);
        p.scoreTxt = Ui.Label(clock, "Score", "0", Theme.HeadingSize, Theme.AccentPressed, TextAlign.MiddleRight, bold: true, wrap: false);
        p.scoreTxt.node.Stretch(640, 62, 44, 22);
        // ChallengeRun.Update switches the clock on or off every frame by the shell's state, so an
        // ordinary test does not show it.
        clock.SetActive(false);
        c.challenge_Timer_obj = clock;

        BuildRecord(p, c, root);

        // The notice is sized for the longest reason a challenge ends with.
        var notice = root.Find("TimesUp")!;
        // Only the width changes; the height stays as the quiz screen set it.
        notice.sizeDelta = new Vector2(440, notice.sizeDelta.Y);
        // These three labels belong to the quiz screen and also serve ordinary tests, so
        // ChallengeRun.ShowTexts rewrites them for the mode being played. At the end of a run the
        // notice gets the reason instead.
        p.noticeTxt = notice.Find("Label")!.Get<Text>()!;
        p.leaveHeadingTxt = root.Find("Leave/Card/Heading")!.Get<Text>()!;
        p.leaveLineTxt = root.Find("Leave/Card/Line")!.Get<Text>()!;
        return p;
    }

    private static void BuildRecord(ChallengePanels p, GameController c, Node root)
    {
        var panel = QuizPanels.Dimmed(root, "ChallengeRecord");
        var card = Ui.Card(panel, "Card").Place(0.5f, 0.5f, 0, 0, 920, 1080);
        var banner = card.Add("Banner").Place(0.5f, 0, 0, 56, 520, 100);
        // The colour is only a start value; Result sets it by how the run ended. A radius of 50 is
        // half the height of 100, which makes the ends round.
        p.resultBanner = banner.AddComponent(new Image { color = Theme.Wrong, cornerRadius = 50, shadow = new Shadow(4, 12, Theme.ShadowColor), raycastTarget = false });
        p.resultBannerTxt = Ui.Label(banner, "Reason", "", Theme.HeadingSize - 8, Color.White, TextAlign.MiddleCenter, bold: true, wrap: false);
        p.resultBannerTxt.node.Stretch(24, 0, 24, 0);
        p.resultBannerTxt.shrinkToFit = true;
        Ui.Label(card, "Heading", "Your result", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter, bold: true).node.TopBand(206, 60, 48);

        var tiles = card.Add("Tiles").TopBand(290, 260, 56);
        tiles.AddComponent(new HorizontalLayoutGroup { spacing = Theme.Gap, childForceExpandWidth = true });
        c.challenge_Result_time_txt = Tile(tiles, "Time", "Time", Theme.TextColor);
        c.challenge_Result_Score_txt = Tile(tiles, "Score", "Score", Theme.AccentPressed);

        p.resultLineTxt = Ui.Label(card, "Line", "", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter);
        p.resultLineTxt.node.TopBand(590, 120, 64);

        var buttons = card.Add("Buttons").BottomBand(48, (2 * Theme.ButtonHeight) + Theme.Gap, 64);
        buttons.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap });
        // Neither button gets a click action here, unlike those of the how-to panel; the panels
        // object keeps them so that actions can be attached.
        p.restartBtn = Ui.PrimaryButton(buttons, "Restart", "Try again");
        p.leaveBtn = Ui.SecondaryButton(buttons, "Leave", "Back to levels");
        c.challengeRecord_Obj = panel;
    }

    /// <summary>
    /// Returns the value text, blank until a result is shown. It shrinks to fit because a time such
    /// as 01:23:456 has to stay on one line in half the card's width.
    /// </summary>
    private static Text Tile(Node parent, string name, string caption, Color color)
    {
        var tile = Ui.Fill(parent, name, Theme.Background, Theme.Radius);
        Ui.Label(tile, "Caption", caption, Theme.CaptionSize + 2, Theme.Secondary, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(40, 50, 24);
        var value = Ui.Label(tile, "Value", "", 76, color, TextAlign.MiddleCenter, bold: true, wrap: false);
        value.node.Stretch(20, 100, 20, 40);
        value.shrinkToFit = true;
        return value;
    }
}
