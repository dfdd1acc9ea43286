/*
 * Creates the quiz screen's node tree once and fills in the references that the rest of the quiz
 * works through. Build adds the scrolling content first (question card, pool, correct answer),
 * then the navigation row, the time's-up notice and the panels. Order matters, because later
 * siblings are drawn over earlier ones and layout groups place children in the order they were
 * added. References go either into the GameController or into the returned QuizScreen. Last come
 * the inactive templates, which QuestionItems clones into words and blanks for each question.
 */
using System.Numerics;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>
/// Builds the quiz screen: the question card with its countdown, the answer pool, the
/// correct-answer card, the navigation buttons, the panels above them and the item templates.
/// </summary>
public static class QuizView
{
    /// <summary>
    /// The button row plus a margin above and below it. Build keeps this much free under the scroll
    /// area, and BuildNav places the row one margin up from the bottom, so the two must change
    /// together.
    /// </summary>
    public const float NavHeight = Theme.ButtonHeight + (2 * Theme.Margin);
    public const float CardPadding = 44;
    /// <summary>
    /// An empty slot still holds a text, GameController.EmptyBlank; the minimum keeps its underline
    /// visible whatever that text measures. The line is inset by 10 on each side, so it is at least
    /// 100 long for a blank and 56 for a letter.
    /// </summary>
    public const float BlankMinWidth = 120;
    public const float LetterMinWidth = 76;

    /// <summary>
    /// The same three colours, in the same order, as the result bar's processColor in
    /// QuizPanels.BuildResult.
    /// </summary>
    public static readonly Color[] TimerColors = [Theme.Accent, Theme.Amber, Theme.Wrong];

    /// <summary>
    /// Builds the quiz screen under its (empty) screen root: the parts the quiz is given by name go
    /// into <paramref name="c"/>, the others into the returned <see cref="QuizScreen"/>.
    /// </summary>
    public static QuizScreen Build(GameController c, Node root)
    {
        var v = root.AddComponent(new QuizScreen());

        var (scroll, content) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 32, Theme.Margin, 48));
        scroll.node.Stretch(0, 0, 0, NavHeight);
        v.scroll = scroll;

        // These three cards share the scrolling content and appear from top to bottom in the order
        // of these calls.
        BuildQuestionCard(v, c, content);
        BuildPool(v, c, content);
        BuildTrueAnswer(v, c, content);
        BuildNav(v, c, root);
        BuildTimesUp(v, c, root);
        // The panels are added after the notice and the navigation row, so their dimming covers
        // both.
        QuizPanels.BuildLeave(v, c, root);
        QuizPanels.BuildResult(v, c, root);
        QuizPanels.BuildReward(v, c, root);

        // The container is inactive, so the templates are not shown even though most of them are
        // active themselves. A clone goes under another parent and is switched on there by
        // QuestionItems.
        var templates = root.Add("Templates");
        templates.SetActive(false);
        BuildTemplates(v, c, templates);
        return v;
    }

    private static void BuildQuestionCard(QuizScreen v, GameController c, Node content)
    {
        var card = Ui.Card(content, "Quest");
        // The top padding of 70 leaves room for the countdown bar, which ends at 30 + 14 = 44, so
        // 26 units remain before the header.
        card.AddComponent(new VerticalLayoutGroup { padding = new Padding(CardPadding, 70, CardPadding, CardPadding), spacing = 28, fitContent = true });
        v.card = card;

        // The countdown: a thin bar across the top of the card.
        var timer = card.Add("Timer").TopBand(30, 14, CardPadding);
        // Without this the card's vertical layout would treat the bar as its first row and move it
        // away from the top edge.
        timer.AddComponent(new LayoutElement { ignoreLayout = true });
        timer.AddComponent(new Image { color = Theme.Track, cornerRadius = 7, raycastTarget = false });
        var bar = timer.Add("Bar").Stretch();
        c.timeBar = bar.AddComponent(new Image { color = Theme.Accent, cornerRadius = 7, raycastTarget = false });
        c.timerObj = timer;

        // Header row: question number on the left; time's-up notice, help and seconds on the right.
        var header = card.Add("Header");
        header.sizeDelta = new Vector2(0, 72);
        // "Question 3" and, right after it, "of 7".
        var number = header.Add("Number").Stretch(0, 0, 470, 0);
        number.AddComponent(new HorizontalLayoutGroup { spacing = 10 });
        c.QuestNoTxt = Ui.Label(number, "No", "Question 1", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleLeft, bold: true, wrap: false);
        // Zero padding makes the node as wide as its text, so the layout group can set the count
        // right behind the number: with "Question 10" it simply moves further right.
        c.QuestNoTxt.node.AddComponent(new SizeFromText { padding = default });
        v.questCountTxt = Ui.Label(number, "Of", "", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleLeft, wrap: false);
        v.questCountTxt.node.AddComponent(new SizeFromText { padding = default });

        var clock = header.Add("Clock").Place(1, 0.5f, 0, 0, 170, 72);
        // The icon is 44 wide and the time starts at 52, which leaves a gap of 8.
        Ui.Icon(clock, "Icon", ClockIcon, Theme.Secondary).node.Place(0, 0.5f, 0, 0, 44, 44);
        c.timeTxt = Ui.Label(clock, "Time", "120", Theme.BodySize, Theme.TextColor, TextAlign.MiddleRight, bold: true, wrap: false);
        c.timeTxt.node.Stretch(52, 0, 0, 0);

        // Moved left by 190: the clock's 170 and a gap of 20.
        var help = header.Add("Help").Place(1, 0.5f, -190, 0, 64, 64);
        help.AddComponent(new Image { color = Theme.Card, shape = ImageShape.Ellipse, outlineColor = Theme.Outline, outlineWidth = 3 });
        v.helpBtn = help.AddComponent(new Button());
        Ui.Label(help, "Label", "?", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleCenter, bold: true, wrap: false).node.Stretch();

        // Both marks take the same place at the right end of the header, over the clock, so only
        // one of them should be visible at a time.
        c.correctAnsObj = Mark(header, "Correct", Theme.Accent, Icons.Check);
        c.wrongAnsObj = Mark(header, "Wrong", Theme.Wrong, Icons.Close);

        c.QuestTypeTxt = Ui.Label(card, "Type", "", Theme.HeadingSize - 4, Theme.TextColor, bold: true);

        var spell = card.Add("SpellQuestion");
        c.spellQuestionTxt = spell.AddComponent(new Text { fontSize = Theme.BodySize, color = Theme.TextColor, lineSpacing = 1.3f });
        c.spellQuestionObj = spell;

        // Holds two flowing rows, one for the words and blanks of a sentence and one for spelling
        // slots. Since the panel fits its content, it grows when words wrap onto a further line.
        var panel = card.Add("QuestPanel");
        panel.AddComponent(new VerticalLayoutGroup { spacing = 24, fitContent = true });
        c.QuestPanelObj = panel;
        var line = panel.Add("QuestLine");
        line.AddComponent(new FlowLayoutGroup { spacingX = 10, spacingY = 16, reserveTrailingSpacing = true });
        line.AddComponent(new LayoutElement { minHeight = 0 });
        // Items cloned into this node wrap like words in a text, in the order they are created.
        c.questParent = line;
        var slots = panel.Add("SpellSlots");
        slots.AddComponent(new FlowLayoutGroup { spacingX = 12, spacingY = 20, reserveTrailingSpacing = true });
        c.spellAnsParent = slots;

        var question = card.Add("Question");
        c.questionTxt = question.AddComponent(new Text { fontSize = Theme.BodySize + 4, bold = true, color = Theme.TextColor, lineSpacing = 1.2f });
        c.questionObj = question;

        // Answer options are cloned under this node and stacked; the ToggleGroup sits on the same
        // node, where code that has multiAnsParent can get at it.
        var options = card.Add("Options");
        options.AddComponent(new VerticalLayoutGroup { spacing = 20, fitContent = true });
        options.AddComponent(new ToggleGroup());
        c.multiAnsParent = options;

        // Builds the speaking area as the next row of this card, so it stands below the options
        // and above the problem line.
        v.speak = SpeakView.Build(c, card);

        v.problemTxt = Ui.Label(card, "Problem", "", Theme.SecondarySize, Theme.Wrong);
        v.problemTxt.node.SetActive(false);
    }

    /// <summary>
    /// At 96 units the mark is taller than the 72 of the header and, being centred, sticks out by
    /// 12 above and below. It starts hidden.
    /// </summary>
    private static Node Mark(Node header, string name, Color color, string icon)
    {
        var mark = header.Add(name).Place(1, 0.5f, 0, 0, 96, 96);
        mark.AddComponent(new Image { color = color, shape = ImageShape.Ellipse, shadow = new Shadow(4, 12, Theme.ShadowColor), raycastTarget = false });
        Ui.Icon(mark, "Icon", icon, Color.White, 3f).node.Stretch(22, 22, 22, 22);
        mark.SetActive(false);
        return mark;
    }

    private static void BuildPool(QuizScreen v, GameController c, Node content)
    {
        var card = Ui.Card(content, "PoolCard");
        card.AddComponent(new VerticalLayoutGroup { padding = new Padding(CardPadding, 36, CardPadding, CardPadding), spacing = 24, fitContent = true });
        v.poolHintTxt = Ui.Label(card, "Hint", "Tap a word, or drag it into a blank", Theme.CaptionSize, Theme.Secondary, TextAlign.UpperCenter);
        var pool = card.Add("Pool");
        pool.AddComponent(new FlowLayoutGroup { spacingX = 20, spacingY = 20, rowAlign = 0.5f, reserveTrailingSpacing = true });
        // Words placed in blanks are hidden, so the pool can run empty. The minimum height keeps
        // one row of chips open, and the card does not collapse while a question is being
        // answered.
        pool.AddComponent(new LayoutElement { minHeight = Theme.ChipHeight });
        v.poolCard = card;
        c.ansParent = pool;
    }

    private static void BuildTrueAnswer(QuizScreen v, GameController c, Node content)
    {
        var card = Ui.Card(content, "TrueAns");
        card.AddComponent(new VerticalLayoutGroup { padding = new Padding(CardPadding, 36, CardPadding, CardPadding), spacing = 16, fitContent = true });
        // The heading's node is kept, not its Text, so it can be shown or hidden but its wording
        // is fixed here.
        v.trueAnsHeading = Ui.Label(card, "Heading", "Correct answer", Theme.SecondarySize, Theme.Secondary, bold: true).node;
        c.TrueAnsTxt = Ui.Label(card, "Text", "", Theme.BodySize, Theme.TextColor);
        c.TrueAnsTxt.lineSpacing = 1.3f;
        v.yourAnsTxt = Ui.Label(card, "Yours", "", Theme.SecondarySize, Theme.Secondary);
        // With rich text off, characters such as "<" in an answer are shown as they are and not
        // read as formatting.
        v.yourAnsTxt.richText = false;
        c.trueAnsParent = card;
    }

    /// <summary>The time's-up notice floats at the top of the screen, so it shows however far the question is scrolled.</summary>
    private static void BuildTimesUp(QuizScreen v, GameController c, Node root)
    {
        // The corner radius of 40 is half the height, which gives the notice round ends.
        var timesUp = root.Add("TimesUp").Place(0.5f, 0, 0, 20, 340, 80);
        timesUp.AddComponent(new Image { color = Theme.Wrong, cornerRadius = 40, shadow = new Shadow(4, 14, Theme.ShadowColor), raycastTarget = false });
        Ui.Icon(timesUp, "Icon", ClockIcon, Color.White).node.Place(0, 0.5f, 28, 0, 44, 44);
        Ui.Label(timesUp, "Label", "Time's up", Theme.SecondarySize, Color.White, TextAlign.MiddleCenter, bold: true, wrap: false).node.Stretch(64, 0, 16, 0);
        timesUp.SetActive(false);
        c.timesUpObj = timesUp;
    }

    private static void BuildNav(QuizScreen v, GameController c, Node root)
    {
        var nav = root.Add("Nav").BottomBand(Theme.Margin, Theme.ButtonHeight, Theme.Margin);
        nav.AddComponent(new HorizontalLayoutGroup { spacing = Theme.Gap });
        c.backBtn = Ui.SecondaryButton(nav, "Back", "Previous");
        // A preferred width of 0 leaves the captions out of the sharing, so the row is split 1 to
        // 1.6 after the gap: of 520 units, Previous gets 200 and Next 320.
        c.backBtn.node.AddComponent(new LayoutElement { preferredWidth = 0, flexibleWidth = 1 });
        c.nextBtn = Ui.PrimaryButton(nav, "Next", "Next");
        c.nextBtn.node.AddComponent(new LayoutElement { preferredWidth = 0, flexibleWidth = 1.6f });
        c.nextbtnTxt = Ui.LabelOf(c.nextBtn)!;
        // While Previous is hidden it takes no part in the layout, and Next has the row to itself.
        c.backBtn.node.SetActive(false);
    }

    private static void BuildTemplates(QuizScreen v, GameController c, Node templates)
    {
        // Blank and letter have the same structure and differ in minimum width, font size and
        // weight, so QuestionItems.Create and MakeFixed can handle a clone of either.
        c.questObj = Slot(templates, "Blank", BlankMinWidth, Theme.BodySize, bold: false);
        c.spellQuestObj = Slot(templates, "Letter", LetterMinWidth, Theme.BodySize + 4, bold: true);

        var word = templates.Add("Word");
        word.AddComponent(new Image { color = Theme.Card, cornerRadius = 28, outlineColor = Theme.Outline, outlineWidth = 2, shadow = new Shadow(3, 8, new Color(0, 0, 0, 20)) });
        // The minimum width equals the minimum height, so a very short word still gives a chip at
        // least as wide as a single row is high.
        word.AddComponent(new SizeFromText { padding = new Padding(34, 10, 34, 10), minWidth = Theme.ChipHeight, minHeight = Theme.ChipHeight });
        var group = word.AddComponent(new CanvasGroup());
        var label = word.Add("Label").Stretch().AddComponent(new Text
        {
            fontSize = Theme.BodySize, color = Theme.TextColor, alignment = TextAlign.MiddleCenter, wrap = false, richText = false,
        });
        // A second text on a hidden node carries the word as data. QuestionItems writes both texts
        // when it creates a chip, but compares and moves words by this one, so changing only the
        // visible label would not change which word is placed.
        var hidden = word.Add("Word");
        hidden.SetActive(false);
        var txt = hidden.AddComponent(new Text { richText = false, wrap = false });
        word.AddComponent(new DragItem { TxtObj = txt, DisPlayTxtObj = label, myCanvasGroup = group });
        c.ansObj = word;

        c.mutiAnsObj = Option(templates);
    }

    /// <summary>An underlined slot that grows with its word; locked, it shows a fixed word.</summary>
    private static Node Slot(Node parent, string name, float minWidth, float fontSize, bool bold)
    {
        var slot = parent.Add(name);
        // The image is clear and draws nothing, but unlike the underline it leaves raycastTarget
        // at its default.
        slot.AddComponent(new Image { color = Color.Clear, cornerRadius = 20 });
        // This component must stay on the same node as the QuestItem: QuestionItems.MakeFixed
        // fetches it there and sets its minimum width to 0 and its side padding to 2, so that
        // fixed words sit close together.
        slot.AddComponent(new SizeFromText { padding = new Padding(22, 10, 22, 10), minWidth = minWidth, minHeight = Theme.ChipHeight });
        var text = slot.Add("Text").Stretch().AddComponent(new Text
        {
            fontSize = fontSize, bold = bold, color = Theme.TextColor, alignment = TextAlign.MiddleCenter, wrap = false, richText = false,
        });
        // A node of its own, so that MakeFixed can hide the underline of a locked word and leave
        // the text alone.
        var line = slot.Add("Line").BottomBand(8, 5, 10);
        line.AddComponent(new Image { color = Theme.Secondary, cornerRadius = 2.5f, raycastTarget = false });
        slot.AddComponent(new QuestItem { AnsTxt = text, Line = line });
        return slot;
    }

    private static Node Option(Node parent)
    {
        var option = parent.Add("Option");
        option.AddComponent(new Image { color = Theme.Background, cornerRadius = 32, outlineColor = Theme.Outline, outlineWidth = 3 });
        // The padding has to match the insets of the label below, or the option would be sized for
        // another text area than the one it has. On the left, 124 is the radio's 36 + 56 and a gap
        // of 32.
        option.AddComponent(new SizeFromText { padding = new Padding(124, 30, 40, 30), minHeight = Theme.ButtonHeight });
        var selected = option.Add("Selected").Stretch();
        selected.AddComponent(new Image { color = Theme.AccentSoft, cornerRadius = 32, outlineColor = Theme.Accent, outlineWidth = 4, raycastTarget = false });
        // The dot's centre is at 50 + 14 = 64 and the radio's at 36 + 28 = 64, so the dot sits in
        // the middle of the ring. Moving one means moving the other.
        var dot = selected.Add("Dot").Place(0, 0.5f, 50, 0, 28, 28);
        dot.AddComponent(new Image { color = Theme.Accent, shape = ImageShape.Ellipse, raycastTarget = false });
        selected.SetActive(false);
        var radio = option.Add("Radio").Place(0, 0.5f, 36, 0, 56, 56);
        // The circle has a clear fill because it is drawn after the selected state, whose dot must
        // show through it.
        radio.AddComponent(new Image { color = Color.Clear, shape = ImageShape.Ellipse, outlineColor = Theme.Secondary, outlineWidth = 4, raycastTarget = false });
        // The label is placed before the radio and dot would be; keep it last so it reads on top.
        var label = option.Add("Label").Stretch(124, 30, 40, 30).AddComponent(new Text
        {
            fontSize = Theme.BodySize, color = Theme.TextColor, alignment = TextAlign.MiddleLeft, richText = false,
        });
        // The toggle's graphic is the whole selected node, so background tint, outline and dot
        // appear and vanish together.
        var toggle = option.AddComponent(new Toggle { graphic = selected });
        option.AddComponent(new multiAnsItem { AnsTxt = label, toggle = toggle });
        return option;
    }

    /// <summary>A clock face with hands, in the icon style of the shell.</summary>
    public const string ClockIcon = "M12 3.5 a8.5 8.5 0 1 0 0.01 0 Z M12 7.5 V12 L15 14";
}
