/*
 * Builds the node trees for the exam-practice list and for the view of one part, leaving the texts
 * that vary to be filled in later. The two hand over their pieces differently: BuildList stores
 * what other code needs in the Controller's IELTS fields, while BuildContent returns only its root
 * and leaves named samples under an inactive "Templates" node. Message bubbles come from
 * DiscussItems, and keyword notes carry the same DiscussMsgBtnController, so both are filled
 * through the same fields.
 */
using System.Numerics;
using Parley.Online;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The exam-practice screens: the list of a level's section and the view of one part.</summary>
public static class ExamScreens
{
    public static readonly Color KeywordTint = Color.Parse("#FDF6E8");

    /// <summary>
    /// Must run before anything uses the IELTS fields it sets on the Controller. A second call
    /// would point them at the new tree and leave the old one in place.
    /// </summary>
    public static Node BuildList(Controller c, Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "IELTS");
        var (scroll, content) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 40, Theme.Margin, 48));
        scroll.node.Stretch();
        c.IELTSScroll = scroll;

        var header = Ui.Card(content, "Header");
        header.sizeDelta = new Vector2(0, 236);
        // Restyles the image that Ui.Card put on the node instead of adding another. If Ui.Card
        // stopped adding one, these two lines would throw a null reference.
        header.Get<Image>()!.color = Color.Parse("#E6F0FD");
        header.Get<Image>()!.shadow = null;
        var badge = header.Add("Badge").Place(0, 0.5f, 40, 0, 136, 136);
        badge.AddComponent(new Image { color = Theme.Card, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Glyph", Icons.Book, Theme.Link).node.Stretch(36, 36, 36, 36);
        c.IELTSHeading = Ui.Label(header, "Title", "Exam practice", Theme.BodySize, bold: true, wrap: false);
        c.IELTSHeading.shrinkToFit = true;
        // The left inset is the badge's 40 offset plus its 136 width plus a gap of 40. In the
        // 236-high card the title spans 52 to 116 and the line below it 124 to 184, so the two
        // never overlap.
        c.IELTSHeading.node.Stretch(216, 52, 48, 120);
        var line = Ui.Label(header, "Line", "Watch the video, then work through each part.", Theme.SecondarySize, Theme.Secondary, wrap: false);
        line.shrinkToFit = true;
        line.node.Stretch(216, 124, 48, 52);

        var list = content.Add("Parts");
        list.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap, fitContent = true });
        c.IELTSParent = list;
        // Lives inside the same "Parts" node that receives the entries. Code that empties the list
        // must spare this child, or IELTSEmpty would refer to a removed node.
        var empty = Ui.Label(list, "Empty", "This level has no practice parts yet.", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleCenter);
        empty.node.sizeDelta = new Vector2(0, 120);
        c.IELTSEmpty = empty.node;
        c.IELTSEmpty.SetActive(false);

        var templates = root.Add("Templates");
        templates.SetActive(false);
        // Keeps the component, not the node, of an entry whose parent is inactive, so the sample
        // itself is not drawn.
        c.IELTSContentBtn = Entry(c, templates);
        return root;
    }

    /// <summary>A list entry: the number in a disc, the title, an arrow.</summary>
    private static MenuBtnController Entry(Controller c, Node parent)
    {
        var card = Ui.Card(parent, "EntryTemplate");
        card.sizeDelta = new Vector2(0, 184);
        var button = card.AddComponent(new Button());
        var disc = card.Add("IconBg").Place(0, 0.5f, 40, 0, 112, 112);
        var discImg = disc.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        var number = Ui.Label(disc, "Number", "1", Theme.BodySize, Theme.AccentPressed, TextAlign.MiddleCenter, bold: true, wrap: false);
        number.node.Stretch();
        var title = Ui.Label(card, "Title", "", Theme.BodySize, Theme.TextColor, TextAlign.MiddleLeft, bold: true, wrap: false);
        title.shrinkToFit = true;
        // Titles are shown as written, with any tags visible. Wrapping is off, so a long title
        // shrinks to fit instead.
        title.richText = false;
        title.node.Stretch(192, 0, 136, 0);
        Ui.Icon(card, "Next", Icons.Chevron, Theme.Secondary).node.Place(1, 0.5f, -48, 0, 56, 56);
        // The contentTxt slot holds the number in the disc, not a description: writing to it
        // replaces the "1" set above.
        return card.AddComponent(new MenuBtnController { controller = c, titleTxt = title, contentTxt = number, IconImg = discImg, btn = button });
    }

    /// <summary>
    /// Leaves the scroll content empty and discards its reference. The samples below are told apart
    /// only by node name, so treat those names as part of the contract with the code that fills
    /// this screen.
    /// </summary>
    public static Node BuildContent(Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "IELTSContent");
        var (scroll, _) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 40, Theme.Margin, 64));
        scroll.node.Stretch();

        var templates = root.Add("Templates");
        templates.SetActive(false);
        var heading = Ui.Label(templates, "Heading", "", Theme.HeadingSize, Theme.TextColor, bold: true);
        Bubble(templates, "Left", BubbleSide.Left);
        Bubble(templates, "Right", BubbleSide.Right);

        var keywords = templates.Add("KeywordTitle");
        keywords.sizeDelta = new Vector2(0, 120);
        var star = keywords.Add("Badge").Place(0, 1, 0, -12, 72, 72);
        // The badge ends 12 above the bottom of the 120-high row, so it spans 36 to 108. The text
        // beside it uses the same top inset of 36, and its left inset of 96 is the badge's 72 plus
        // a gap of 24.
        star.AddComponent(new Image { color = Color.Parse("#FDF1DC"), shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(star, "Glyph", Icons.Star, Theme.Amber).node.Stretch(16, 16, 16, 16);
        Ui.Label(keywords, "Text", "Keywords", Theme.HeadingSize, bold: true, wrap: false).node.Stretch(96, 36, 0, 0);

        Note(templates);

        var discuss = templates.Add("Discuss");
        // The hint line runs from 40 to 96 and the button fills the bottom ButtonHeight. Since 56
        // + 76 is 132, a gap of 36 remains between them.
        discuss.sizeDelta = new Vector2(0, 56 + Theme.ButtonHeight + 76);
        Ui.Label(discuss, "Line", IELTSController.DiscussHint, Theme.SecondarySize, Theme.Secondary, TextAlign.UpperCenter).node.TopBand(40, 56, 0);
        var open = Ui.SecondaryButton(discuss, "Open", "Discuss this part");
        open.node.BottomBand(0, Theme.ButtonHeight, 120);
        return root;
    }

    /// <summary>A text of the part: the board's message bubble, its text read with the course's tags.</summary>
    private static void Bubble(Node templates, string name, BubbleSide side)
    {
        // The right side also gets the own-message colours, so the two speakers differ in tint as
        // well as in position.
        var item = DiscussItems.MessageItem(templates, name, side, own: side == BubbleSide.Right);
        // MessageItem makes all its labels plain. Only the content is switched back, so tags in
        // the name or date still show as typed.
        item.contentTxt.richText = true;
    }

    /// <summary>A keyword note: the phrase in bold and what it means, on a warm card.</summary>
    private static void Note(Node templates)
    {
        var row = templates.Add("Keyword");
        row.AddComponent(new VerticalLayoutGroup());
        var card = row.Add("Card");
        card.AddComponent(new Image { color = KeywordTint, cornerRadius = Theme.Radius, outlineColor = Theme.Amber.WithAlpha(0.35f), outlineWidth = 2 });
        card.AddComponent(new VerticalLayoutGroup { padding = new Padding(40, 28, 40, 32), spacing = 10 });
        var name = Ui.Label(card, "Name", "", Theme.BodySize, Theme.TextColor, bold: true);
        var text = Ui.Label(card, "Content", "", 40, Theme.Secondary);
        text.lineSpacing = 1.25f;
        // No dateTxt is given, as a note has no date label; code that handles bubbles and notes
        // alike must not count on one. The controller sits on the outer row, as it does in
        // MessageItem.
        row.AddComponent(new DiscussMsgBtnController { nameTxt = name, contentTxt = text });
    }
}
