using System.Numerics;
using Parley.Online;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>Which side of a conversation column a bubble sits on.</summary>
public enum BubbleSide
{
    Left,
    Right,
}

/// <summary>
/// Builders of the discussion board's pieces, shared with the exam-practice section: a message
/// bubble (a <see cref="DiscussMsgBtnController"/>) and a room button (a <see cref="DisucssMenuBtnController"/>).
/// Every text here is plain: what users type is shown as typed, tags included.
/// </summary>
public static class DiscussItems
{
    /// <summary>How far a bubble stays from the far side, so the two sides read as a conversation.</summary>
    public const float BubbleInset = 150;

    public static readonly Color OwnBubble = Color.Parse("#E8F7E5");
    public static readonly Color OwnName = Color.Parse("#3FAE3A");

    /// <summary>
    /// A message row for a vertical list: a bubble that grows with its wrapped text, with the name
    /// above the text and the date below it. Copies made with <see cref="Node.Clone"/> keep working.
    /// </summary>
    public static DiscussMsgBtnController MessageItem(Node parent, string name, BubbleSide side, bool own = false)
    {
        var row = parent.Add(name);
        row.AddComponent(new VerticalLayoutGroup
        {
            padding = side == BubbleSide.Left ? new Padding(0, 0, BubbleInset, 0) : new Padding(BubbleInset, 0, 0, 0),
        });
        var bubble = row.Add("Bubble");
        bubble.AddComponent(new Image
        {
            color = own ? OwnBubble : Theme.Card,
            cornerRadius = Theme.Radius,
            shadow = own ? null : Theme.CardShadow,
            outlineColor = own ? Theme.Accent.WithAlpha(0.35f) : Color.Clear,
            outlineWidth = own ? 2 : 0,
        });
        bubble.AddComponent(new VerticalLayoutGroup { padding = new Padding(40, 28, 40, 28), spacing = 10 });
        var nameText = PlainLabel(bubble, "Name", Theme.CaptionSize, own ? OwnName : Theme.Link, bold: true, wrap: false);
        nameText.alignment = side == BubbleSide.Left ? TextAlign.UpperLeft : TextAlign.UpperRight;
        var content = PlainLabel(bubble, "Content", 40, Theme.TextColor, bold: false, wrap: true);
        content.lineSpacing = 1.25f;
        var date = PlainLabel(bubble, "Date", Theme.CaptionSize, Theme.Secondary, bold: false, wrap: false);
        date.alignment = TextAlign.UpperRight;
        return row.AddComponent(new DiscussMsgBtnController { nameTxt = nameText, contentTxt = content, dateTxt = date });
    }

    /// <summary>A room of the room list: title, its text, who opened it, when, and how many messages it holds.</summary>
    public static DisucssMenuBtnController RoomButton(Node parent, string name)
    {
        var card = Ui.Card(parent, name);
        card.sizeDelta = new Vector2(0, 260);
        var button = card.AddComponent(new Button());
        var iconBg = card.Add("IconBg").Place(0, 0, 40, 44, 120, 120);
        iconBg.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(iconBg, "Glyph", Icons.Chat, Theme.AccentPressed).node.Stretch(30, 30, 30, 30);
        var title = PlainLabel(card, "Title", Theme.BodySize, Theme.TextColor, bold: true, wrap: false);
        title.shrinkToFit = true;
        title.node.Stretch(196, 40, 200, 160);
        var content = PlainLabel(card, "Content", Theme.SecondarySize, Theme.Secondary, bold: false, wrap: false);
        content.shrinkToFit = true;
        content.node.Stretch(196, 104, 48, 104);
        var writer = PlainLabel(card, "Writer", Theme.CaptionSize, Theme.Secondary, bold: true, wrap: false);
        writer.shrinkToFit = true;
        writer.node.Stretch(196, 178, 360, 40);
        var date = PlainLabel(card, "Date", Theme.CaptionSize, Theme.Secondary, bold: false, wrap: false);
        date.alignment = TextAlign.UpperRight;
        date.node.Place(1, 0, -48, 178, 300, 42);
        var badge = card.Add("Count").Place(1, 0, -40, 44, 136, 64);
        badge.AddComponent(new Image { color = Theme.AccentSoft, cornerRadius = 32, raycastTarget = false });
        var total = PlainLabel(badge, "Total", Theme.CaptionSize, Theme.AccentPressed, bold: true, wrap: false);
        total.alignment = TextAlign.MiddleCenter;
        total.node.Stretch(8, 0, 8, 0);
        total.shrinkToFit = true;
        return card.AddComponent(new DisucssMenuBtnController
        {
            btn = button, titleTxt = title, contentTxt = content, userNameTxt = writer, dateTxt = date, totalTxt = total,
        });
    }

    private static Text PlainLabel(Node parent, string name, float size, Color color, bool bold, bool wrap)
    {
        var t = Ui.Label(parent, name, "", size, color, bold: bold, wrap: wrap);
        t.richText = false;
        return t;
    }
}
