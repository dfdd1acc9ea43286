/*
 * Lays out the sign-in form under a colored header and returns the root with no press handlers
 * attached. Build makes the header node and gives it to Brand, which is public so that another
 * screen can draw the same header. Fields and buttons have fixed node names, by which they can be
 * found under the root.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The login screen: a welcome header and a card with the sign-in form and the guest entry.</summary>
public static class LoginScreen
{
    public static Node Build(Node parent)
    {
        var root = parent.Add("Login").Stretch();
        root.AddComponent(new Image { color = Theme.Background, raycastTarget = false });
        var hero = root.Add("Hero").TopBand(0, 760);
        Brand(hero);

        // The card starts at 660 while the header ends at 760, so it overlaps the header by 100.
        // It is added after the header for that reason.
        var card = Ui.Card(root, "Card").TopBand(660, 1120, Theme.Margin);
        var stack = card.Add("Form").Stretch(56, 56, 56, 48);
        stack.AddComponent(new VerticalLayoutGroup { spacing = 28 });
        var heading = Ui.Label(stack, "Heading", "Welcome back", Theme.HeadingSize, bold: true, wrap: false);
        _ = heading;
        Ui.Input(stack, "Name", "User name", limit: 32);
        Ui.Input(stack, "Password", "Password", password: true, limit: 64);
        var error = Ui.Label(stack, "Error", "", Theme.SecondarySize, Theme.Wrong, TextAlign.MiddleCenter);
        // The minimum height keeps a row for the empty message, so the buttons below do not jump
        // when an error appears.
        error.node.AddComponent(new LayoutElement { minHeight = 50 });
        Ui.PrimaryButton(stack, "LoginButton", "Log in");
        Ui.SecondaryButton(stack, "Register", "Create an account");
        var or = Ui.Label(stack, "Or", "or", Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleCenter, wrap: false);
        _ = or;
        var guest = Ui.SecondaryButton(stack, "Guest", "Continue as a guest");
        var img = guest.node.Get<Image>()!;
        // Without its outline and with a soft fill, the guest entry stands apart from the register
        // button, which is made by the same helper.
        img.outlineWidth = 0;
        img.color = Theme.AccentSoft;
        if (Ui.LabelOf(guest) is { } l)
            l.color = Theme.AccentPressed;
        return root;
    }

    /// <summary>The green header with logo, name and tagline; the opening's first splash shows the same in the same place.</summary>
    public static void Brand(Node hero)
    {
        hero.AddComponent(new Image { color = Theme.Accent, raycastTarget = false });
        // Soft circles give the header some depth without a picture.
        Circle(hero, "Glow1", new Vector2(-160, -220), 640, new Color(255, 255, 255, 28));
        // Reaches from y 360 to 880, past the bottom of a header 760 high. The position is the top
        // left corner of the circle, not its center.
        Circle(hero, "Glow2", new Vector2(760, 360), 520, new Color(255, 255, 255, 22));
        // The logo ends at 350, the name spans 380 to 520 and the tagline 530 to 600, all above
        // the login card's top at 660.
        var logo = hero.Add("Logo").Place(0.5f, 0, 0, 150, 200, 200);
        logo.AddComponent(new Image { color = Color.White, cornerRadius = 60, shadow = new Shadow(8, 24, new Color(0, 0, 0, 40)), raycastTarget = false });
        Ui.Icon(logo, "Bubble", Icons.Chat, Theme.AccentPressed, 2.4f).node.Stretch(44, 44, 44, 44);
        Ui.Label(hero, "Name", "Parley", 104, Color.White, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(380, 140);
        Ui.Label(hero, "Tagline", "Learn English one conversation at a time", Theme.BodySize, new Color(255, 255, 255, 235), TextAlign.UpperCenter).node.TopBand(530, 70, 80);
    }

    public static void Circle(Node parent, string name, Vector2 at, float size, Color color)
    {
        var n = parent.Add(name).Place(0, 0, at.X, at.Y, size, size);
        n.AddComponent(new Image { color = color, shape = ImageShape.Ellipse, raycastTarget = false });
    }
}
