/*
 * Lays out the speaking question inside the question card and later shows which words were heard.
 * Build stacks the rows in the order they are added: theme and prompt, clip buttons, recorder,
 * guiding message, remark, words and plot. Some references go into the GameController, the others
 * stay in the returned object, which QuizView keeps as QuizScreen.speak. The word and plot boxes
 * start hidden; ShowWords fills and shows the first, while the plot is driven from outside through
 * plotObj, plot and plotNoteTxt.
 */
using System.Numerics;
using System.Text;
using Parley.Platform.Ui;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// The speaking question's area: theme and prompt, the teaching-clip and replay buttons, the
/// record button with its pulsing ring and level meter, the guiding message, the remark and
/// the loudness plot of the scored take.
/// </summary>
public sealed class SpeakView
{
    public Node recorderObj = null!;
    public SpeechButtonHandler recordButton = null!;
    public Image levelFill = null!;
    public Node remarkObj = null!;
    public Text remarkTxt = null!;
    public Node wordsObj = null!;
    public Text wordsCountTxt = null!;
    public Text wordsTxt = null!;
    public Node plotObj = null!;
    public LinePlot plot = null!;
    public Text plotNoteTxt = null!;

    /// <summary>
    /// The plot's legend takes its swatches from these two colours, so the curves have to be drawn
    /// with the same ones or the legend will mislead.
    /// </summary>
    public static readonly Color TakeColor = Theme.Accent;
    public static readonly Color ReferenceColor = Theme.Link;
    /// <summary>
    /// The key line under the sentence speaks of green and red words; changing these colours means
    /// changing that text as well.
    /// </summary>
    public static readonly Color HeardColor = Theme.AccentPressed;
    public static readonly Color MissedColor = Theme.Wrong;

    /// <summary>Builds the area into <paramref name="card"/>; the parts the quiz is given by name go into <paramref name="c"/>.</summary>
    public static SpeakView Build(GameController c, Node card)
    {
        var s = new SpeakView();
        var area = card.Add("Speak");
        area.AddComponent(new VerticalLayoutGroup { spacing = 28, fitContent = true });
        c.speakansObj = area;
        c.speakThemeTxt = Ui.Label(area, "Theme", "", Theme.BodySize + 4, Theme.AccentPressed, bold: true);
        c.speakQuestionTxt = Ui.Label(area, "Prompt", "", Theme.BodySize, Theme.TextColor);
        c.speakQuestionTxt.lineSpacing = 1.3f;

        var clips = area.Add("Clips");
        // The height is fixed at 112 and the width is left to the parent's layout. ClipButton
        // gives its buttons the same height.
        clips.sizeDelta = new Vector2(0, 112);
        clips.AddComponent(new HorizontalLayoutGroup { spacing = Theme.Gap, childForceExpandWidth = true });
        // The controller gets the button's node, not the Button, so the whole button can be shown
        // or hidden; a click handler has to fetch the component from the node.
        c.speakwordBtnObj = ClipButton(clips, "Listen", "Listen", Icons.Sound).node;
        c.speakrecordedWordBtnObj = ClipButton(clips, "MyTake", "My take", Icons.Play).node;

        var recorder = area.Add("Recorder");
        // The recorder has no layout group, so its parts stand at fixed offsets within 400 units:
        // ring 15 to 265, meter 306 to 322, hint 340 to 388.
        recorder.sizeDelta = new Vector2(0, 400);
        var ring = recorder.Add("Ring").Place(0.5f, 0, 0, 140, 250, 250);
        // With the pivot in the middle, y = 140 is the centre of the ring and not its top. The
        // button below does the same, so the two stay concentric, and scaling the ring grows it
        // evenly on all sides.
        ring.pivot = new Vector2(0.5f, 0.5f);
        ring.AddComponent(new Image { color = Theme.Accent.WithAlpha(0.25f), shape = ImageShape.Ellipse, raycastTarget = false });
        // Added after the ring and therefore drawn over it; with 200 against 250, a rim of 25
        // stays visible around the button.
        var button = recorder.Add("Record").Place(0.5f, 0, 0, 140, 200, 200);
        button.pivot = new Vector2(0.5f, 0.5f);
        button.AddComponent(new Image { color = Theme.Accent, shape = ImageShape.Ellipse, shadow = new Shadow(6, 18, new Color(63, 174, 58, 80)) });
        Ui.Icon(button, "Icon", Icons.Mic, Color.White, 2.2f).node.Stretch(50, 50, 50, 50);
        // The handler is given the ring as its effect, so the ring must already exist at this
        // point.
        s.recordButton = button.AddComponent(new SpeechButtonHandler { effect = ring });
        var meter = recorder.Add("Level").Place(0.5f, 0, 0, 306, 360, 16);
        meter.AddComponent(new Image { color = Theme.Track, cornerRadius = 8, raycastTarget = false });
        s.levelFill = meter.Add("Fill").Stretch().AddComponent(new Image { color = Theme.Accent, cornerRadius = 8, fillAmount = 0, raycastTarget = false });
        Ui.Label(recorder, "Hint", "Hold to record", Theme.CaptionSize, Theme.Secondary, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(340, 48);
        s.recorderObj = recorder;

        c.speakGuidingTxt = Ui.Label(area, "Guide", "", Theme.SecondarySize, Theme.Secondary, TextAlign.UpperCenter);

        var remarkRow = area.Add("Remark");
        remarkRow.sizeDelta = new Vector2(0, 88);
        // Centres the pill in the row, as its width changes with the remark; it does not get
        // narrower than 280.
        remarkRow.AddComponent(new HorizontalLayoutGroup { childAlignX = 0.5f });
        var pill = remarkRow.Add("Pill");
        pill.AddComponent(new Image { color = Theme.TextColor, cornerRadius = 44, raycastTarget = false });
        pill.AddComponent(new SizeFromText { padding = new Padding(44, 16, 44, 16), minHeight = 88, minWidth = 280 });
        s.remarkTxt = pill.Add("Text").Stretch().AddComponent(new Text { fontSize = Theme.SecondarySize + 4, color = Color.White, alignment = TextAlign.MiddleCenter, bold = true, wrap = false });
        // Keeps the whole row, not just the pill, so that hiding the remark also gives back its 88
        // units of height.
        s.remarkObj = remarkRow;

        s.BuildWords(area);
        s.BuildPlot(area);
        return s;
    }

    private static Button ClipButton(Node parent, string name, string label, string icon)
    {
        var b = Ui.SecondaryButton(parent, name, label);
        b.node.sizeDelta = new Vector2(0, 112);
        // The left inset of 96 clears the icon, which ends at 36 + 52 = 88. A button without a
        // label skips this step and still gets its icon.
        if (Ui.LabelOf(b) is { } text)
        {
            text.node.Stretch(96, 0, 24, 0);
            text.fontSize = Theme.SecondarySize + 4;
        }
        Ui.Icon(b.node, "Icon", icon, Theme.AccentPressed).node.Place(0, 0.5f, 36, 0, 52, 52);
        return b;
    }

    /// <summary>Shows the sentence with each word marked heard (green, bold) or missed (red), and the count; null hides it.</summary>
    public void ShowWords(WordsHeard? words)
    {
        // A sentence in which no word could be checked is treated like no result: the box is
        // hidden and the old texts stay in it unseen.
        if (words is null || words.checkedCount == 0)
        {
            wordsObj.SetActive(false);
            return;
        }
        var sb = new StringBuilder();
        // The lists words, checkable and heard are read with the same index, so the last two need
        // an entry for each word that is looked up in them.
        for (var i = 0; i < words.words.Count; i++)
        {
            if (i > 0)
                sb.Append(' ');
            // The sentence is shown as rich text, so angle brackets inside a word could be read as
            // formatting and upset the colours that follow. They are dropped from the display
            // only: "a<b" appears as "ab".
            var word = words.words[i].Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
            // Words that could not be checked stay in the default colour, so they count neither as
            // heard nor as missed. For three words that are heard, not checkable and missed, the
            // line shows green bold, plain and red.
            if (!words.checkable[i])
                sb.Append(word);
            else if (words.heard[i])
                sb.Append("<color=").Append(HeardColor.ToHex()).Append("><b>").Append(word).Append("</b></color>");
            else
                sb.Append("<color=").Append(MissedColor.ToHex()).Append('>').Append(word).Append("</color>");
        }
        wordsTxt.text = sb.ToString();
        wordsCountTxt.text = words.summary;
        wordsObj.SetActive(true);
    }

    /// <summary>
    /// An instance method, as it fills this object's fields; Build calls it after the remark so
    /// that the box lands below it.
    /// </summary>
    private void BuildWords(Node area)
    {
        var box = area.Add("Words");
        box.AddComponent(new Image { color = Theme.Background, cornerRadius = 28, raycastTarget = false });
        box.AddComponent(new VerticalLayoutGroup { padding = new Padding(32, 28, 32, 28), spacing = 12, fitContent = true });
        wordsCountTxt = Ui.Label(box, "Count", "", Theme.SecondarySize, Theme.TextColor, bold: true);
        wordsTxt = Ui.Label(box, "Sentence", "", Theme.BodySize, Theme.TextColor);
        wordsTxt.lineSpacing = 1.3f;
        Ui.Label(box, "Key", "Words in green were heard; words in red were not.", Theme.CaptionSize, Theme.Secondary);
        wordsObj = box;
        box.SetActive(false);
    }

    private void BuildPlot(Node area)
    {
        var box = area.Add("Plot");
        box.AddComponent(new Image { color = Theme.Background, cornerRadius = 28, raycastTarget = false });
        box.AddComponent(new VerticalLayoutGroup { padding = new Padding(32, 28, 32, 28), spacing = 16, fitContent = true });
        Ui.Label(box, "Title", "How your take compares", Theme.SecondarySize, Theme.TextColor, bold: true);
        var legend = box.Add("Legend");
        // The legend has a fixed height and no layout group, so its two entries are set by their x
        // offsets: 0 and 300, each 280 wide, with 20 between them.
        legend.sizeDelta = new Vector2(0, 44);
        Key(legend, "You", "Your take", TakeColor, 0);
        Key(legend, "Model", "Closest model", ReferenceColor, 300);
        var chart = box.Add("Chart");
        chart.sizeDelta = new Vector2(0, 260);
        // Only an empty chart with its grid is set up here; the curves and the note come later
        // through the public fields.
        plot = chart.AddComponent(new LinePlot { gridLines = 4 });
        plotNoteTxt = Ui.Label(box, "Note", "", Theme.CaptionSize + 2, Theme.Secondary);
        plotObj = box;
        box.SetActive(false);
    }

    /// <summary>
    /// The swatch is a short bar 44 wide, like a piece of the curve, and the label starts at 60,
    /// which leaves a gap of 16.
    /// </summary>
    private static void Key(Node legend, string name, string label, Color color, float x)
    {
        var key = legend.Add(name).Place(0, 0.5f, x, 0, 280, 44);
        key.Add("Swatch").Place(0, 0.5f, 0, 0, 44, 8).AddComponent(new Image { color = color, cornerRadius = 4, raycastTarget = false });
        Ui.Label(key, "Label", label, Theme.CaptionSize, Theme.Secondary, TextAlign.MiddleLeft, wrap: false).node.Stretch(60, 0, 0, 0);
    }
}
