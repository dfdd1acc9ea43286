/*
 * Builds the tutorial card once, hidden, and then only has its contents changed.
 * IntroductionController calls Build, keeps the returned labels, picture and buttons, and attaches
 * the press handlers itself. For each page it writes the texts and calls ShowDots with the page
 * count and position. Which set and page are open is not stored here.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// The tutorial overlay: a dimmed layer over every screen with one card holding the page's
/// title, picture and text, a row of page dots, and the Back and Next/Close buttons.
/// </summary>
public sealed class IntroView
{
    public const float CardWidth = 984;
    public const float CardHeight = 1680;
    /// <summary>
    /// The card width less one margin on each side, which is the width the stretched body has.
    /// </summary>
    public const float PictureWidth = CardWidth - (2 * Theme.Margin);
    public const float PictureHeight = 760;

    private IntroView(Node root) => this.root = root;

    public Node root { get; }

    public CanvasGroup group { get; private set; } = null!;

    public Modal modal { get; private set; } = null!;

    public Text title { get; private set; } = null!;

    public Image picture { get; private set; } = null!;

    public Text text { get; private set; } = null!;

    public Node dots { get; private set; } = null!;

    public Button back { get; private set; } = null!;

    public Button next { get; private set; } = null!;

    public Text nextLabel { get; private set; } = null!;

    public static IntroView Build(Node parent)
    {
        var root = parent.Add("Intro").Stretch();
        root.AddComponent(new Image { color = Theme.Dim });
        // Group and modal sit on the root, so one alpha value fades the dimmed layer and the card
        // together.
        var v = new IntroView(root)
        {
            modal = root.AddComponent(new Modal()),
            group = root.AddComponent(new CanvasGroup()),
        };
        var card = Ui.Card(root, "Card").Place(0.5f, 0.5f, 0, 0, CardWidth, CardHeight);

        // The bottom inset ends the body 72 above the buttons. The dots take 36 to 56 of that
        // space, which leaves 16 between them and the text.
        var body = card.Add("Body").Stretch(Theme.Margin, 56, Theme.Margin, 48 + Theme.ButtonHeight + 72);
        body.AddComponent(new VerticalLayoutGroup { spacing = 36 });
        v.title = Ui.Label(body, "Title", "", Theme.HeadingSize, bold: true);
        // Titles are shown as written, so angle brackets in one are not read as markup.
        v.title.richText = false;
        var frame = body.Add("Picture");
        frame.AddComponent(new LayoutElement { preferredHeight = PictureHeight });
        v.picture = frame.AddComponent(new Image { color = Color.White, preserveAspect = true, raycastTarget = false });
        v.text = Ui.Label(body, "Text", "", Theme.BodySize - 4, Theme.TextColor);
        v.text.lineSpacing = 1.15f;

        v.dots = card.Add("Dots").BottomBand(48 + Theme.ButtonHeight + 36, 20);
        v.dots.AddComponent(new HorizontalLayoutGroup { spacing = 16, childAlignX = 0.5f, childControlHeight = true });

        var buttons = card.Add("Buttons").BottomBand(48, Theme.ButtonHeight, Theme.Margin);
        buttons.AddComponent(new HorizontalLayoutGroup { spacing = Theme.Gap, childForceExpandWidth = true });
        v.back = Ui.SecondaryButton(buttons, "Back", "Back");
        v.next = Ui.PrimaryButton(buttons, "Next", "Next");
        v.nextLabel = Ui.LabelOf(v.next)!;
        // IntroductionController reads the root's active state as "open" and fades in only from
        // inactive, so the overlay has to start hidden.
        root.SetActive(false);
        return v;
    }

    /// <summary>One dot per page, the shown one long and green.</summary>
    public void ShowDots(int count, int current)
    {
        // Dots are added when a longer set needs them and are kept afterwards. After five pages, a
        // set of three reuses dots 0 to 2 and hides 3 and 4.
        while (dots.children.Count < count)
        {
            var dot = dots.Add("Dot" + dots.children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            dot.AddComponent(new Image { cornerRadius = 10, raycastTarget = false });
            dot.AddComponent(new LayoutElement());
        }
        for (var i = 0; i < dots.children.Count; i++)
        {
            var dot = dots.children[i];
            // A single page gets no dots, since there is nothing to page through.
            dot.SetActive(i < count && count > 1);
            var on = i == current;
            dot.Get<Image>()!.color = on ? Theme.Accent : Theme.Locked;
            dot.Get<LayoutElement>()!.preferredWidth = on ? 48 : 20;
            dot.sizeDelta = new Vector2(on ? 48 : 20, 20);
        }
    }
}
