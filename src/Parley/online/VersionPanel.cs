/*
 * Builds the update prompt as a node tree and exposes the parts whose texts are set later. Build
 * creates the layer, card and button with empty labels and returns the panel hidden. Its owner
 * then fills the labels, hooks the button's click, calls ShowVersions for the number line and
 * activates the root itself.
 */
using System.Globalization;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>The update prompt: a dimmed layer over everything with the message, the version numbers and the store button.</summary>
public sealed class VersionPanel
{
    /// <summary>An arrow into a tray: download.</summary>
    private const string DownloadIcon = "M12 4 V14.5 M7.5 10 L12 14.5 L16.5 10 M5 16.5 V19.5 H19 V16.5";

    private VersionPanel(Node root) => this.root = root;

    public Node root { get; }

    /// <summary>
    /// This and the other parts start as null and are set in Build; the private constructor keeps a
    /// half-filled panel from reaching callers.
    /// </summary>
    public Text message { get; private set; } = null!;

    public Text english { get; private set; } = null!;

    public Text versions { get; private set; } = null!;

    public Button store { get; private set; } = null!;

    public Text storeLabel { get; private set; } = null!;

    public static VersionPanel Build(Node parent)
    {
        var root = parent.Add("Version").Stretch();
        root.AddComponent(new Image { color = Theme.Dim });
        // The prompt stays; back must not reach the screens beneath it.
        root.AddComponent(new Modal { onBack = () => { } });
        var v = new VersionPanel(root);
        var card = Ui.Card(root, "Card").Place(0.5f, 0.5f, 0, 0, 920, 830);
        var badge = card.Add("Badge").Place(0.5f, 0, 0, 64, 160, 160);
        badge.AddComponent(new Image { color = Theme.AccentSoft, shape = ImageShape.Ellipse, raycastTarget = false });
        Ui.Icon(badge, "Icon", DownloadIcon, Theme.AccentPressed, 2.4f).node.Stretch(36, 36, 36, 36);
        v.message = Ui.Label(card, "Message", "", Theme.HeadingSize, Theme.TextColor, TextAlign.UpperCenter, bold: true);
        v.message.richText = false;
        v.message.node.TopBand(264, 150, 56);
        v.english = Ui.Label(card, "English", "", Theme.SecondarySize, Theme.Secondary, TextAlign.UpperCenter);
        v.english.richText = false;
        v.english.node.TopBand(396, 110, 72);
        v.versions = Ui.Label(card, "Versions", "", Theme.CaptionSize + 2, Theme.AccentPressed, TextAlign.UpperCenter, bold: true, wrap: false);
        v.versions.richText = false;
        v.versions.node.TopBand(528, 56, 56);
        v.store = Ui.PrimaryButton(card, "Store", "");
        v.store.node.BottomBand(56, Theme.ButtonHeight, 64);
        // The button is created with an empty caption, so its label is kept here for the owner to
        // fill.
        v.storeLabel = Ui.LabelOf(v.store)!;
        root.SetActive(false);
        return v;
    }

    /// <summary>
    /// Fills the number line without showing the panel. The newer version is printed first although
    /// it is the second argument: own 2.0 and newer 2.15 give "Version 2.15 is out; this one is
    /// 2.0". The invariant culture keeps the point as decimal separator.
    /// </summary>
    public void ShowVersions(float own, float newer) =>
        versions.text = string.Format(CultureInfo.InvariantCulture, "Version {0:0.0##} is out; this one is {1:0.0##}", newer, own);
}
