/*
 * Builds the node tree of the leaderboard and hands the parts that change later to a RatingScreen
 * on the root. Build lays out the level bar, the card with its column heads and scroll list, the
 * empty notice and the record card, then makes one row and one level toggle under an inactive
 * node. RatingController takes the parts from that RatingScreen, clones the two templates into the
 * list and the bar, and writes the texts. Heads and rows share the column constants, which keeps
 * them aligned.
 */
using System.Numerics;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>
/// Builds the leaderboard screen: the level switch, the ranking card with its column heads and
/// rows, the empty or failed notice, and the learner's own record above the bottom bar.
/// </summary>
public static class RatingView
{
    public const float RowHeight = 104;
    public const float LevelBarHeight = 112;
    public const float RecordHeight = 176;

    // Columns of a row, from the right edge of the card.
    private const float TimeRight = 32;
    private const float TimeWidth = 230;
    /// <summary>
    /// Columns stack leftwards from the card's right edge with gaps of 16: 32 + 230 + 16 puts the
    /// score's right edge 278 in.
    /// </summary>
    private const float ScoreRight = TimeRight + TimeWidth + 16;
    private const float ScoreWidth = 130;
    private const float NameLeft = 140;
    /// <summary>
    /// 278 + 130 + 16 = 424, so the name stops 16 short of the score column.
    /// </summary>
    private const float NameRight = ScoreRight + ScoreWidth + 16;

    public static Node Build(Node parent)
    {
        var root = ShellView.ScreenRoot(parent, "Rating", withBottomBar: true);
        // RatingController's constructor looks for this component on the root and throws without
        // it.
        var v = root.AddComponent(new RatingScreen());

        var bar = root.Add("Levels").TopBand(32, LevelBarHeight, Theme.Margin);
        bar.AddComponent(new Image { color = Theme.Track, cornerRadius = LevelBarHeight / 2, raycastTarget = false });
        // The toggles are cloned in once the level count is known; the forced expansion shares the
        // bar's width among them.
        bar.AddComponent(new HorizontalLayoutGroup { padding = new Padding(8, 8, 8, 8), spacing = 8, childForceExpandWidth = true });
        v.levelBar = bar;

        // The top inset clears the level bar, 32 + 112 plus one gap; the bottom one clears the
        // record card, 176 plus a gap below it and a gap above.
        var card = Ui.Card(root, "Board").Stretch(Theme.Margin, 32 + LevelBarHeight + Theme.Gap, Theme.Margin, RecordHeight + (2 * Theme.Gap));
        var head = card.Add("Head").TopBand(0, 88);
        Column(head, "Rank", "Rank", TextAlign.MiddleCenter).node.Place(0, 0.5f, 24, 0, 96, 60);
        Column(head, "Name", "Name", TextAlign.MiddleLeft).node.Stretch(NameLeft, 14, NameRight, 14);
        Column(head, "Score", "Score", TextAlign.MiddleRight).node.Place(1, 0.5f, -ScoreRight, 0, ScoreWidth, 60);
        Column(head, "Time", "Time", TextAlign.MiddleRight).node.Place(1, 0.5f, -TimeRight, 0, TimeWidth, 60);
        Ui.Fill(head, "Line", Theme.Track).BottomBand(0, 3, 24);

        var (scroll, content) = Ui.ScrollList(card, "Scroll", 0, new Padding(0, 8, 0, 24));
        // Starts at 88, the height of the head band, so the heads stay put while the rows scroll.
        scroll.node.Stretch(0, 88, 0, 8);
        scroll.node.GetOrAdd<RectMask>().cornerRadius = Theme.Radius;
        v.scroll = scroll;
        v.listParent = content;

        BuildEmpty(v, card);
        BuildRecord(v, root);

        // The inactive parent keeps both templates off the screen; their clones go under the list
        // or the bar, where the controller switches them on.
        var templates = root.Add("Templates");
        templates.SetActive(false);
        v.rowTemplate = Row(templates);
        v.toggleTemplate = LevelToggle(templates);
        return root;
    }

    private static Text Column(Node parent, string name, string label, TextAlign align) =>
        Ui.Label(parent, name, label, Theme.CaptionSize, Theme.Secondary, align, bold: true, wrap: false);

    private static void BuildEmpty(RatingScreen v, Node card)
    {
        // Stacked from the top: the badge ends at 176, the text runs from 216 to 396 and the
        // button starts at 420.
        var empty = card.Add("Empty").Stretch(48, 200, 48, 200);
        var badge = empty.Add("Badge").Place(0.5f, 0, 0, 0, 176, 176);
        badge.AddComponent(new Image { color = Color.Parse("#FDF1DC"), shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", Icons.Trophy, Theme.Amber).node.Stretch(40, 40, 40, 40);
        v.emptyTxt = Ui.Label(empty, "Line", "", Theme.BodySize - 4, Theme.Secondary, TextAlign.UpperCenter);
        v.emptyTxt.node.TopBand(216, 180, 24);
        v.retryBtn = Ui.SecondaryButton(empty, "Retry", "Try again");
        v.retryBtn.node.Place(0.5f, 0, 0, 420, 420, Theme.ButtonHeight);
        // Hidden until the first reply is in; from then on the controller shows it when the list
        // has no rows, with the retry button only after a failure.
        empty.SetActive(false);
        v.emptyObj = empty;
    }

    private static void BuildRecord(RatingScreen v, Node root)
    {
        var card = Ui.Card(root, "Record").BottomBand(Theme.Gap, RecordHeight, Theme.Margin);
        card.Get<Image>()!.color = Theme.AccentSoft;
        card.Get<Image>()!.shadow = null;
        var avatar = card.Add("Avatar").Place(0, 0.5f, 40, 0, 104, 104);
        avatar.AddComponent(new Image { color = Theme.Card, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(avatar, "Icon", Icons.User, Theme.AccentPressed).node.Stretch(24, 24, 24, 24);
        v.recordTxt = Ui.Label(card, "Text", "", Theme.SecondarySize + 4, Theme.TextColor, TextAlign.MiddleLeft, bold: true);
        v.recordTxt.richText = false;
        v.recordTxt.lineSpacing = 1.25f;
        v.recordTxt.shrinkToFit = true;
        // The left inset of 176 clears the avatar, which ends at 40 + 104 = 144, by 32.
        v.recordTxt.node.Stretch(176, 16, 40, 16);
    }

    /// <summary>A ranking row: medal or rank number, the name as plain text, score and time.</summary>
    private static Node Row(Node parent)
    {
        var row = parent.Add("Row");
        row.sizeDelta = new Vector2(0, RowHeight);
        // The controller finds this highlight by the name "Mine" and shows it on the learner's own
        // row, so the name must stay.
        var mine = Ui.Fill(row, "Mine", Theme.AccentSoft, 24).Stretch(12, 4, 12, 4);
        mine.SetActive(false);
        var rank = row.Add("Rank").Place(0, 0.5f, 24, 0, 96, 96);
        var medal = rank.Add("Medal").Stretch().AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        var no = Ui.Label(rank, "No", "", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleCenter, bold: true, wrap: false);
        // On a medal the number sits on the disc, below the ribbon.
        no.node.Stretch(0, 24, 0, 0);
        no.shrinkToFit = true;
        var name = Ui.Label(row, "Name", "", Theme.BodySize - 4, Theme.TextColor, TextAlign.MiddleLeft, bold: true, wrap: false);
        // Names come from the server's reply; with rich text off, markup typed into one shows as
        // plain characters.
        name.richText = false;
        name.shrinkToFit = true;
        name.node.Stretch(NameLeft, 0, NameRight, 0);
        var score = Ui.Label(row, "Score", "", Theme.BodySize - 4, Theme.TextColor, TextAlign.MiddleRight, bold: true, wrap: false);
        score.node.Place(1, 0.5f, -ScoreRight, 0, ScoreWidth, 72);
        score.shrinkToFit = true;
        var time = Ui.Label(row, "Time", "", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleRight, wrap: false);
        time.node.Place(1, 0.5f, -TimeRight, 0, TimeWidth, 72);
        time.shrinkToFit = true;
        Ui.Fill(row, "Line", Theme.Track).BottomBand(0, 2, 32);
        // The controller reads the handler from the row node itself, so it belongs here and not on
        // a child.
        row.AddComponent(new RatingItemHandler { no_txt = no, name_txt = name, score_txt = score, time_txt = time, rankingImg = medal });
        return row;
    }

    /// <summary>One segment of the level switch: a white pill behind the label while on.</summary>
    private static Node LevelToggle(Node parent)
    {
        var n = parent.Add("Level");
        // The bar's padding of 8 above and below leaves 112 - 16 = 96 for a segment, and half of
        // that, 48, rounds its ends fully.
        n.AddComponent(new Image { color = Color.Clear, cornerRadius = (LevelBarHeight - 16) / 2 });
        var on = n.Add("On").Stretch();
        on.AddComponent(new Image { color = Theme.Card, cornerRadius = (LevelBarHeight - 16) / 2, shadow = new Shadow(3, 10, Theme.ShadowColor), raycastTarget = false });
        // The controller looks this child up as "Label" to write the level number.
        var label = Ui.Label(n, "Label", "", Theme.SecondarySize, Theme.TextColor, TextAlign.MiddleCenter, bold: true, wrap: false);
        label.node.Stretch(12, 0, 12, 0);
        label.shrinkToFit = true;
        // The toggle's graphic is the pill, so only the pill comes and goes with the state; the
        // label stays visible.
        n.AddComponent(new Toggle { graphic = on });
        return n;
    }
}
