/*
 * Builds the node tree that Opening steps through: one root over the parent, with two full-size
 * splash screens as its children. Build returns the root and the screens separately, because
 * Opening hides the root to end the opening and switches the screens by their index in the array.
 * Nothing here hides a screen or starts a timer, so both splashes stay active until Opening.Start
 * shows the first alone.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// The two splash screens of the opening: the name on the login screen's green (logo, name and
/// tagline where the login screen has them, so it follows without a jump), then what the game offers.
/// </summary>
public static class OpeningView
{
    private static readonly (string icon, string title, string line)[] Features =
    [
        (Icons.Book, "Lessons in small steps", "Videos, a script and two tests in every chapter"),
        (Icons.Mic, "Speak and be heard", "Record your answers and see how close you came"),
        (Icons.Trophy, "Race the clock", "Beat your best time in each level's challenge"),
    ];

    /// <summary>The opening's layer over everything and its splash screens.</summary>
    public static (Node root, Node[] canvas) Build(Node parent)
    {
        var root = parent.Add("Opening").Stretch();
        // The splash images made here switch raycastTarget off and this one does not, so taps land
        // on the root and go no further.
        root.AddComponent(new Image { color = Theme.Background });
        // Nothing beneath takes the back action or keyboard focus while the opening shows.
        root.AddComponent(new Modal { onBack = () => { } });
        // Array order is showing order: Opening.Show activates the entry whose index equals
        // nowStep.
        return (root, [BrandSplash(root), FeatureSplash(root)]);
    }

    private static Node BrandSplash(Node parent)
    {
        var s = parent.Add("Splash0").Stretch();
        LoginScreen.Brand(s);
        LoginScreen.Circle(s, "Glow3", new Vector2(-260, 1380), 760, new Color(255, 255, 255, 18));
        // Two speech bubbles: a conversation, the game's theme.
        Bubble(s, "Hello", "Hello! How are you?", new Vector2(110, 880), 620, Color.White, Theme.AccentPressed, tailLeft: true);
        Bubble(s, "Reply", "I'm fine, thanks!", new Vector2(350, 1130), 620, new Color(140, 219, 129), Color.White, tailLeft: false);
        Ui.Label(s, "Footer", "Listen · Read · Speak · Play", Theme.SecondarySize, new Color(255, 255, 255, 220), TextAlign.MiddleCenter, bold: true, wrap: false)
            .node.BottomBand(120, 60);
        return s;
    }

    private static Node FeatureSplash(Node parent)
    {
        var s = parent.Add("Splash1").Stretch();
        s.AddComponent(new Image { color = Theme.Background, raycastTarget = false });
        var top = s.Add("Band").TopBand(0, 520);
        top.AddComponent(new Image { color = Theme.AccentSoft, raycastTarget = false });
        var badge = top.Add("Badge").Place(0.5f, 0, 0, 130, 180, 180);
        badge.AddComponent(new Image { color = Theme.Accent, shape = ImageShape.Ellipse, shadow = new Shadow(6, 18, new Color(63, 174, 58, 70)), raycastTarget = false });
        Ui.Icon(badge, "Icon", Icons.Star, Color.White, 2.4f).node.Stretch(44, 44, 44, 44);
        Ui.Label(top, "Heading", "Welcome to Parley", Theme.TitleSize, Theme.TextColor, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(350, 100, 48);

        var card = Ui.Card(s, "Card").TopBand(600, 900, Theme.Margin);
        var rows = card.Add("Rows").Stretch(48, 48, 48, 48);
        rows.AddComponent(new VerticalLayoutGroup { spacing = 40 });
        foreach (var (icon, title, line) in Features)
        {
            var row = rows.Add(title);
            // Three rows of 234 and two gaps of 40 take 782 of the 804 units inside the card (900
            // less 48 at top and bottom). A fourth feature would need 1056, so the card would have
            // to grow with it.
            row.AddComponent(new LayoutElement { preferredHeight = 234 });
            var b = row.Add("Badge").Place(0, 0, 0, 16, 136, 136);
            b.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
            Ui.Icon(b, "Icon", icon, Theme.AccentPressed).node.Stretch(34, 34, 34, 34);
            // The left inset of 176 clears the 136-wide badge by 40. The title ends 74 units down
            // the row (234 less 160), and the line below it starts at 84.
            Ui.Label(row, "Title", title, Theme.BodySize, Theme.TextColor, bold: true, wrap: false).node.Stretch(176, 10, 0, 160);
            Ui.Label(row, "Line", line, Theme.SecondarySize, Theme.Secondary).node.Stretch(176, 84, 0, 0);
        }
        Ui.Label(s, "Tip", "Tip: headphones and a quiet room help with the speaking questions.", Theme.CaptionSize + 4, Theme.Secondary, TextAlign.UpperCenter)
            .node.BottomBand(140, 110, 96);
        return s;
    }

    /// <summary>
    /// The height is fixed at 170 and the text does not wrap, so it has to fit the width less 32 on
    /// each side: 556 units in a bubble of 620.
    /// </summary>
    private static void Bubble(Node parent, string name, string text, Vector2 at, float width, Color fill, Color textColor, bool tailLeft)
    {
        var b = parent.Add(name).Place(0, 0, at.X, at.Y, width, 170);
        b.AddComponent(new Image { color = fill, cornerRadius = 56, shadow = new Shadow(8, 24, new Color(0, 0, 0, 30)), raycastTarget = false });
        // A diamond centred on the bottom edge: its lower half is the bubble's tail.
        var tail = b.Add("Tail").Place(tailLeft ? 0 : 1, 1, tailLeft ? 120 : -120, 0, 60, 60);
        // With a centred pivot the placed point is the middle of the diamond, and the 45 degree
        // turn keeps it there. Half the diagonal of a 60 square is about 42, so the tail reaches
        // roughly that far below the bubble.
        tail.pivot = new Vector2(0.5f, 0.5f);
        tail.AddComponent(new Image { color = fill, cornerRadius = 6, raycastTarget = false });
        tail.rotation = 45;
        Ui.Label(b, "Text", text, Theme.BodySize + 4, textColor, TextAlign.MiddleCenter, bold: true, wrap: false).node.Stretch(32, 0, 32, 0);
    }
}
