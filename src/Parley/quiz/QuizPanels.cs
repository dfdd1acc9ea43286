/*
 * Builds three overlay panels in code and wires their buttons. Each Build method starts from
 * Dimmed, which returns a hidden panel, puts a centred card on it and hands the parts on in two
 * ways: some go into the GameController, the others into the QuizScreen. Bind reads both objects,
 * so it has to run after the three Build methods, while its fields are no longer null. From then
 * on a panel is closed through the reference kept in the controller, and its nodes stay in place
 * for the next time.
 */
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>The panels above the quiz: the leave confirmation, the result and the reward for a passed post-test.</summary>
public static class QuizPanels
{
    /// <summary>
    /// The negative top inset stretches the panel past the upper edge of its root by ShellView.Top,
    /// so that strip is dimmed as well. The panel comes back hidden, and callers go on adding
    /// children to it while it is inactive.
    /// </summary>
    internal static Node Dimmed(Node root, string name)
    {
        var panel = root.Add(name).Stretch(0, -ShellView.Top, 0, 0);
        panel.AddComponent(new Image { color = Theme.Dim });
        panel.AddComponent(new Modal());
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The ring is drawn only when its colour has some alpha: the reward passes AccentSoft and gets
    /// an outline 8 wide, the leave panel passes Color.Clear and gets width 0.
    /// </summary>
    internal static Node Badge(Node parent, string name, float y, float size, Color fill, Color ring)
    {
        var badge = parent.Add(name).Place(0.5f, 0, 0, y, size, size);
        badge.AddComponent(new Image { color = fill, shape = ImageShape.Ellipse, outlineColor = ring, outlineWidth = ring.a > 0 ? 8 : 0, raycastTarget = false });
        return badge;
    }

    public static void BuildLeave(QuizScreen v, GameController c, Node root)
    {
        var panel = Dimmed(root, "Leave");
        var card = Ui.Card(panel, "Card").Place(0.5f, 0.5f, 0, 0, 900, 640);
        var badge = Badge(card, "Badge", 56, 140, Theme.Amber.WithAlpha(0.18f), Color.Clear);
        Ui.Icon(badge, "Icon", Icons.Back, Theme.Amber, 2.6f).node.Stretch(34, 34, 34, 34);
        Ui.Label(card, "Heading", "Leave this test?", Theme.HeadingSize, align: TextAlign.UpperCenter, bold: true).node.TopBand(224, 80, 48);
        Ui.Label(card, "Line", "Your answers so far will not be kept.", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter).node.TopBand(316, 110, 64);
        var buttons = card.Add("Buttons").BottomBand(48, Theme.ButtonHeight, 48);
        buttons.AddComponent(new HorizontalLayoutGroup { spacing = Theme.Gap, childForceExpandWidth = true });
        v.leaveStayBtn = Ui.SecondaryButton(buttons, "Stay", "Keep going");
        v.leaveConfirmBtn = Ui.DangerButton(buttons, "Leave", "Leave");
        // This is the confirmation panel; the similarly named backBtn is the Previous button in
        // the navigation row.
        c.backObj = panel;
    }

    public static void BuildResult(QuizScreen v, GameController c, Node root)
    {
        var panel = Dimmed(root, "Result");
        var card = Ui.Card(panel, "Card").Place(0.5f, 0.5f, 0, 0, 920, 1120);
        var banner = card.Add("Banner").Place(0.5f, 0, 0, 56, 420, 100);
        var bannerImage = banner.AddComponent(new Image { color = Theme.Accent, cornerRadius = 50, shadow = new Shadow(4, 12, Theme.ShadowColor), raycastTarget = false });
        var verdict = Ui.Label(banner, "Verdict", "Pass!", Theme.HeadingSize, Color.White, TextAlign.MiddleCenter, bold: true, wrap: false);
        verdict.node.Stretch();
        Ui.Label(card, "Heading", "Your score", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter, bold: true).node.TopBand(214, 60, 48);
        var score = Ui.Label(card, "Score", "0%", 150, Theme.TextColor, TextAlign.UpperCenter, bold: true, wrap: false);
        score.node.TopBand(274, 250, 48);
        var track = card.Add("Track").TopBand(540, 36, 80);
        track.AddComponent(new Image { color = Theme.Track, cornerRadius = 18, raycastTarget = false });
        var fill = track.Add("Fill").Stretch().AddComponent(new Image { color = Theme.Accent, cornerRadius = 18, fillAmount = 0, raycastTarget = false });
        v.resultDetailTxt = Ui.Label(card, "Detail", "", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter);
        v.resultDetailTxt.node.TopBand(612, 120, 64);
        // The height is that of two stacked buttons and the gap between them; a third button would
        // need one more ButtonHeight and Gap here.
        var buttons = card.Add("Buttons").BottomBand(48, (2 * Theme.ButtonHeight) + Theme.Gap, 64);
        buttons.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap });
        v.resultContinueBtn = Ui.PrimaryButton(buttons, "Continue", "Continue");
        v.resultContinueTxt = Ui.LabelOf(v.resultContinueBtn)!;
        v.resultCloseBtn = Ui.SecondaryButton(buttons, "Close", "See this question");
        // The effect gets the very label, bar and banner built above, so replacing one of them
        // means passing the new one here too. Both colour lists begin with the accent that the bar
        // and banner are built with.
        var effect = panel.AddComponent(new CountingEffect
        {
            scoreTxt = score,
            processBar = fill,
            resultTxt = verdict,
            ResultBar = bannerImage,
            processColor = [Theme.Accent, Theme.Amber, Theme.Wrong],
            resultColor = [Theme.Accent, Theme.Amber],
        });
        // The controller keeps the effect and not the panel node, unlike the other two panels.
        // That is why Bind closes the result with Hide() and not with SetActive(false).
        c.resultObj = effect;
    }

    public static void BuildReward(QuizScreen v, GameController c, Node root)
    {
        var panel = Dimmed(root, "Reward");
        var card = Ui.Card(panel, "Card").Place(0.5f, 0.5f, 0, 0, 900, 1060);
        Ui.Label(card, "Heading", "New badge!", Theme.TitleSize, Theme.TextColor, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(50, 116, 48);
        var badge = Badge(card, "Badge", 190, 340, Theme.Accent, Theme.AccentSoft);
        var icon = badge.Add("Icon").Stretch(70, 70, 70, 70);
        // The inset of 70 on each side leaves a 200 by 200 square inside the 340 badge, and
        // preserveAspect keeps a picture that is not square from being distorted.
        c.getItemsA = icon.AddComponent(new Image { color = Color.White, preserveAspect = true, raycastTarget = false });
        var chip = card.Add("Chip").Place(0.5f, 0, 0, 566, 600, 96);
        chip.AddComponent(new Image { color = Theme.AccentSoft, cornerRadius = 48, raycastTarget = false });
        var small = chip.Add("Icon").Place(0, 0.5f, 24, 0, 60, 60);
        small.AddComponent(new Image { color = Theme.AccentPressed, shape = ImageShape.Ellipse, raycastTarget = false });
        c.getItemsB = small.Add("Image").Stretch(10, 10, 10, 10).AddComponent(new Image { color = Color.White, preserveAspect = true, raycastTarget = false });
        v.getItemsTxt = Ui.Label(chip, "Label", "Chapter complete", Theme.SecondarySize, Theme.AccentPressed, TextAlign.MiddleLeft, bold: true, wrap: false);
        v.getItemsTxt.node.Stretch(104, 0, 24, 0);
        // The label has 600 - 104 - 24 = 472 units on one line without wrapping, so a longer text
        // shrinks instead of running out of the chip.
        v.getItemsTxt.shrinkToFit = true;
        v.getItemsTxt.richText = false;
        Ui.Label(card, "Line", "You passed the post-test. This chapter's badge is yours.", Theme.SecondarySize + 4, Theme.Secondary, TextAlign.UpperCenter).node.TopBand(690, 120, 64);
        v.getItemsCloseBtn = Ui.PrimaryButton(card, "Close", "Great!");
        v.getItemsCloseBtn.node.BottomBand(48, Theme.ButtonHeight, 64);
        c.getItemsPanel = panel;
    }

    /// <summary>The panels' buttons: stay or leave, the result's ways on, closing the reward.</summary>
    public static void Bind(GameController c, QuizScreen v)
    {
        // Handlers are added with +=, so calling Bind twice for the same screen would run each of
        // them twice per click.
        v.leaveStayBtn.onClick += () =>
        {
            c.backObj.SetActive(false);
            c.shell.OnBtnClickSound();
        };
        // Leaving again while the confirmation shows is what the back table takes as "leave".
        v.leaveConfirmBtn.onClick += () => c.shell.OnBack();
        // This handler goes straight to the controller: hiding the result or playing the click
        // sound is not done here, as it is for the Close button below.
        v.resultContinueBtn.onClick += c.ShowAns;
        v.resultCloseBtn.onClick += () =>
        {
            c.resultObj.Hide();
            c.shell.OnBtnClickSound();
        };
        v.getItemsCloseBtn.onClick += () =>
        {
            c.getItemsPanel.SetActive(false);
            c.shell.OnBtnClickSound();
        };
    }
}
