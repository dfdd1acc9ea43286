/*
 * Builds the node trees for the board's room list, for a single room, and for the items that fill
 * them. No handlers are attached and no data is read here: GameShell passes the MsgMenu and Msg
 * screens and a "Templates" node to DiscusController, which drives them. Parts that depend on
 * state, such as the empty card, the quiet line and the composer's extra labels, are created
 * inactive. The room and message templates come from DiscussItems.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The discussion board's two screens: the room list and one room with its messages and the composer.</summary>
public static class DiscussScreens
{
    /// <summary>Height of the composer's input row.</summary>
    public const float ComposerRow = Theme.ButtonHeight;

    /// <summary>
    /// The "Rooms" node is left without children, and fitContent lets it grow as rooms are added.
    /// </summary>
    public static Node BuildRooms(Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "MsgMenu", withBottomBar: true);
        var (scroll, content) = Ui.ScrollList(root, "Scroll", padding: new Padding(Theme.Margin, 40, Theme.Margin, 48));
        scroll.node.Stretch();
        Ui.Label(content, "Heading", "Rooms", Theme.HeadingSize, bold: true, wrap: false).node.sizeDelta = new Vector2(0, 80);
        Ui.Label(content, "Intro", "Pick a room to read what other learners wrote and join in.", Theme.SecondarySize, Theme.Secondary);
        var list = content.Add("Rooms");
        list.AddComponent(new VerticalLayoutGroup { spacing = Theme.Gap, fitContent = true });

        // Hangs on the root and not on the scroll content, so it keeps its place 330 from the top
        // whatever the list holds. It stays hidden until other code activates it.
        var empty = Ui.Card(root, "Empty").Place(0.5f, 0, 0, 330, 984, 640);
        var badge = empty.Add("Badge").Place(0.5f, 0, 0, 64, 160, 160);
        badge.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", Icons.Chat, Theme.AccentPressed).node.Stretch(38, 38, 38, 38);
        Ui.Label(empty, "Line", "No rooms are open yet.", Theme.BodySize, Theme.TextColor, TextAlign.UpperCenter, bold: true).node.TopBand(252, 150, 64);
        var retry = Ui.SecondaryButton(empty, "Retry", "Try again");
        retry.node.BottomBand(48, Theme.ButtonHeight, 220);
        empty.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns only the root, so the parts of the room are told apart by their node names.
    /// </summary>
    public static Node BuildRoom(Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Msg");
        var (scroll, content) = Ui.ScrollList(root, "Scroll", 28, new Padding(Theme.Margin, 40, Theme.Margin, 40));
        // Keeps the list clear of the composer at rest: 64 is the composer's 24 top plus 40 bottom
        // padding around the input row. If that padding changes, change this inset and the
        // composer's starting size too.
        scroll.node.Stretch(0, 0, 0, ComposerRow + 64);
        content.name = "Messages";
        var quiet = Ui.Label(root, "Quiet", "No messages yet. Say hello!", Theme.BodySize, Theme.Secondary, TextAlign.MiddleCenter);
        quiet.node.TopBand(200, 200, Theme.Margin);
        quiet.node.SetActive(false);

        // The composer grows upwards with the preview of a long message and the message line.
        var composer = root.Add("Composer");
        composer.anchorMin = new Vector2(0, 1);
        composer.anchorMax = new Vector2(1, 1);
        // Y runs downwards, so 1 is the bottom edge. With the anchors and the pivot both there,
        // the bottom stays put and any height added by fitContent goes upwards.
        composer.pivot = new Vector2(0.5f, 1);
        composer.sizeDelta = new Vector2(0, ComposerRow + 64);
        composer.AddComponent(new Image { color = Theme.TopBar, shadow = new Shadow(-4, 18, Theme.ShadowColor) });
        composer.AddComponent(new VerticalLayoutGroup { padding = new Padding(Theme.Margin, 24, Theme.Margin, 40), spacing = 16, fitContent = true });
        // The layout stacks children in creation order, so error, preview and count sit above the
        // input row. They start inactive, which leaves the row alone to set the resting height.
        var error = Ui.Label(composer, "Error", "", Theme.SecondarySize, Theme.Wrong);
        error.richText = false;
        error.node.SetActive(false);
        // Size 40, line spacing 1.25 and plain text match the content label in
        // DiscussItems.MessageItem, so a draft looks as it will in its bubble. Keep the two in
        // step.
        var preview = Ui.Label(composer, "Preview", "", 40, Theme.TextColor);
        preview.richText = false;
        preview.lineSpacing = 1.25f;
        preview.node.SetActive(false);
        var count = Ui.Label(composer, "Count", "", Theme.CaptionSize, Theme.Secondary, TextAlign.UpperRight, wrap: false);
        count.richText = false;
        count.node.SetActive(false);

        var row = composer.Add("Row");
        row.sizeDelta = new Vector2(0, ComposerRow);
        row.AddComponent(new HorizontalLayoutGroup { spacing = 20 });
        var input = Ui.Input(row, "Input", "Write a message");
        // Takes the width left over once the send button has its preferred 240 and the gap of 20
        // is removed.
        input.node.AddComponent(new LayoutElement { flexibleWidth = 1 });
        // A long message runs past the field; the preview above shows all of it.
        input.node.AddComponent(new RectMask { cornerRadius = 28 });
        var send = Ui.PrimaryButton(row, "Send", "Send");
        send.node.AddComponent(new LayoutElement { preferredWidth = 240 });
        return root;
    }

    /// <summary>The room and message templates, under a hidden parent.</summary>
    public static void BuildTemplates(Node templates)
    {
        // Nothing here hides the parent, so the caller must pass a node that is already inactive
        // or these samples would show on screen.
        var room = DiscussItems.RoomButton(templates, "RoomTemplate");
        _ = room;
        DiscussItems.MessageItem(templates, "MessageTemplate", BubbleSide.Left);
        DiscussItems.MessageItem(templates, "OwnMessageTemplate", BubbleSide.Right, own: true);
    }
}
