/*
 * Lays out the registration form as two cards in the same rectangle, with a shared error line
 * below them. Build only makes the nodes: it attaches no button actions, checks no input and
 * leaves both pages active, so one page has to be hidden before the form is usable. Pages finds
 * the cards again by the names given in Build, and Build finds each form by the name given in
 * Page, so a node must be renamed in both places.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The registration pages: the account, then a little about the learner.</summary>
public static class RegisterScreen
{
    /// <summary>
    /// The first entry in this list and the two below is a prompt, not an answer, so real answers
    /// start at index 1: "Under 13" is 1 and "Over 40" is 5.
    /// </summary>
    public static readonly string[] AgeGroups = ["Choose your age group", "Under 13", "13 to 17", "18 to 25", "26 to 40", "Over 40"];
    public static readonly string[] Education = ["Choose your education", "Primary school", "Secondary school", "University", "Other"];
    public static readonly string[] School = ["Do you study at our school?", "Yes, I study there", "No, I learn on my own"];

    public static Node Build(Node parent)
    {
        var root = parent.Add("register").Stretch();
        root.AddComponent(new Image { color = Theme.Background, raycastTarget = false });
        var hero = root.Add("Hero").TopBand(0, 420);
        hero.AddComponent(new Image { color = Theme.Accent, raycastTarget = false });
        Ui.Label(hero, "Heading", "Create your account", Theme.TitleSize, Color.White, TextAlign.UpperCenter, bold: true, wrap: false).node.TopBand(170, 100, 48);
        Ui.Label(hero, "Line", "It takes a minute, and your progress is kept safe.", Theme.SecondarySize, new Color(255, 255, 255, 235), TextAlign.UpperCenter).node.TopBand(284, 60, 64);

        var page1 = Page(root, "Page1", "Step 1 of 2 · Your account");
        var f1 = page1.Child("Form")!;
        Ui.Input(f1, "Name", "User name", limit: 32);
        Ui.Input(f1, "Email", "E-mail address", limit: 80);
        Ui.Input(f1, "Password", "Password (8 or more characters)", password: true, limit: 64);
        // Keep this limit equal to the password's; with a lower one, a long password could not be
        // repeated in full.
        Ui.Input(f1, "Confirm", "Repeat the password", password: true, limit: 64);
        var b1 = Buttons(page1);
        Ui.SecondaryButton(b1, "Back", "Back");
        Ui.PrimaryButton(b1, "Next", "Next");

        var page2 = Page(root, "Page2", "Step 2 of 2 · About you");
        var f2 = page2.Child("Form")!;
        Choice(f2, "Age", AgeGroups);
        Choice(f2, "Education", Education);
        Choice(f2, "School", School);
        var agree = f2.Add("Agree");
        agree.sizeDelta = new Vector2(0, 110);
        // An invisible image gives the whole row a surface to tap, since the box and tick images
        // let taps through.
        agree.AddComponent(new Image { color = Color.Clear });
        var box = agree.Add("Box").Place(0, 0.5f, 0, 0, 72, 72);
        box.AddComponent(new Image { color = Theme.Card, cornerRadius = 18, outlineColor = Theme.Outline, outlineWidth = 4, raycastTarget = false });
        var tick = box.Add("Tick").Stretch();
        tick.AddComponent(new Image { color = Theme.Accent, cornerRadius = 18, raycastTarget = false });
        Ui.Icon(tick, "Icon", Icons.Check, Color.White, 3f).node.Stretch(12, 12, 12, 12);
        Ui.Label(agree, "Label", "I agree that my answers and recordings are shared with my teachers.", Theme.SecondarySize, Theme.TextColor, TextAlign.MiddleLeft).node.Stretch(100, 0, 0, 0);
        // The toggle sits on the row, not the box, and shows its state through the tick node; the
        // check icon is a child of that node and so appears and vanishes with it.
        agree.AddComponent(new Toggle { graphic = tick });
        var b2 = Buttons(page2);
        Ui.SecondaryButton(b2, "Back", "Back");
        Ui.PrimaryButton(b2, "Create", "Create account");

        var error = Ui.Label(root, "Error", "", Theme.SecondarySize, Theme.Wrong, TextAlign.UpperCenter);
        // The error line takes the space from 40 to 150 above the bottom edge, and the cards end
        // at 170, so the two do not overlap. It belongs to the root and survives a change of page.
        error.node.BottomBand(40, 110, Theme.Margin + 16);
        return root;
    }

    /// <summary>The pages in step order.</summary>
    public static Node[] Pages(Node root) => [root.Child("Page1")!, root.Child("Page2")!];

    private static Node Page(Node root, string name, string heading)
    {
        var card = Ui.Card(root, name).Stretch(Theme.Margin, 380, Theme.Margin, 170);
        Ui.Label(card, "Heading", heading, Theme.SecondarySize, Theme.Secondary, bold: true, wrap: false).node.TopBand(48, 50, 56);
        // The bottom inset of 200 keeps the fields clear of the button row, which starts 48 up and
        // is Theme.ButtonHeight tall; a button height above 152 would run into the form.
        var form = card.Add("Form").Stretch(56, 130, 56, 200);
        form.AddComponent(new VerticalLayoutGroup { spacing = 32 });
        return card;
    }

    private static Node Buttons(Node page)
    {
        var row = page.Add("Buttons").BottomBand(48, Theme.ButtonHeight, 56);
        row.AddComponent(new HorizontalLayoutGroup { spacing = 28, childForceExpandWidth = true });
        return row;
    }

    private static void Choice(Node parent, string name, string[] options)
    {
        var n = parent.Add(name);
        n.sizeDelta = new Vector2(0, Theme.ButtonHeight);
        n.AddComponent(new Image { color = Theme.Card, cornerRadius = 28, outlineColor = Theme.Outline, outlineWidth = 3 });
        var caption = Ui.Label(n, "Caption", "", Theme.BodySize, align: TextAlign.MiddleLeft, wrap: false);
        caption.shrinkToFit = true;
        caption.richText = false;
        caption.node.Stretch(40, 0, 110, 0);
        var chevron = Ui.Icon(n, "Chevron", Icons.Chevron, Theme.Secondary);
        chevron.node.Place(1, 0.5f, -64, 0, 56, 56);
        // The centred pivot puts the chevron's middle 64 from the right edge, so it spans 36 to 92
        // and stays clear of the caption, which stops at 110.
        chevron.node.pivot = new Vector2(0.5f, 0.5f);
        chevron.node.rotation = 90;
        // The spread gives each dropdown its own copy of the options. The caption was created
        // empty, so the refresh is what fills in the text of the selected option.
        n.AddComponent(new Dropdown { options = [.. options], captionText = caption }).RefreshShownValue();
    }
}
