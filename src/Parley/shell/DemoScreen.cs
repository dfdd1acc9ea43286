/*
 * Builds one static node tree under the scene's content node: a background, a top bar, and a card
 * whose vertical stack holds a sample of each widget. Build does everything in one pass and
 * returns the root. What stays live afterwards are the closures it attaches: the tab toggles and
 * the primary button all write to the same status label, so the latest action wins. Starting
 * values are fixed in code, so each call gives the same opening scene.
 */
using System.Globalization;
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>A gallery of the widgets on one screen: the known scene that backend checks compare.</summary>
public static class DemoScreen
{
    /// <summary>
    /// Adds a new "Demo" node on each call and removes nothing, so a caller that rebuilds must drop
    /// the earlier root itself.
    /// </summary>
    public static Node Build(Scene scene)
    {
        var root = scene.content.Add("Demo").Stretch();
        root.AddComponent(new Image { color = Theme.Background, raycastTarget = false });

        var top = root.Add("Top").TopBand(0, Theme.TopBarHeight);
        top.AddComponent(new Image { color = Theme.TopBar, shadow = Theme.CardShadow, raycastTarget = false });
        var title = Ui.Label(top, "Title", "Parley widgets", Theme.HeadingSize, align: TextAlign.MiddleCenter, bold: true);
        title.node.Stretch();

        var card = Ui.Card(root, "Card");
        card.Stretch(Theme.Margin, Theme.TopBarHeight + 32, Theme.Margin, Theme.Margin);
        var list = card.Add("Stack").Stretch(56, 48, 56, 48);
        list.AddComponent(new VerticalLayoutGroup { spacing = 24 });

        // One label mixes nested colour and bold tags with Chinese text, so markup, wrapping and
        // non-Latin glyphs are exercised together.
        var rich = Ui.Label(list, "Rich", "Tap the <color=#66CF57><b>green</b></color> button, then pick a <b>tab</b>. 中文也可以。", Theme.BodySize);
        _ = rich;

        var tabs = list.Add("Tabs");
        tabs.sizeDelta = new Vector2(0, 112);
        // The radii follow the heights: 56 is half of the strip's 112, and 8 of padding above and
        // below leaves 96 for a tab, whose radius of 48 is again half. Change them together to
        // keep the ends round.
        tabs.AddComponent(new Image { color = Theme.Track, cornerRadius = 56, raycastTarget = false });
        tabs.AddComponent(new HorizontalLayoutGroup { padding = Padding.All(8), spacing = 8, childForceExpandWidth = true });
        tabs.AddComponent(new ToggleGroup());
        var status = Ui.Label(list, "Status", "Tab: Words", Theme.SecondarySize, Theme.Secondary);
        foreach (var (name, i) in new[] { "Words", "Letters", "Speech" }.Select((n, i) => (n, i)))
        {
            var tab = tabs.Add(name);
            var bg = tab.AddComponent(new Image { color = Color.Clear, cornerRadius = 48 });
            var label = Ui.Label(tab, "Label", name, Theme.SecondarySize, Theme.Secondary, TextAlign.MiddleCenter, bold: true, wrap: false);
            label.node.Stretch();
            var toggle = tab.AddComponent(new Toggle { groupNode = tabs });
            // Subscribed before isOn is set below, so the first tab's switch-on can reach it. Tabs
            // are created in their unselected colours, and this handler is what gives one its
            // selected look. Name, bg and label are fresh in each pass, so each handler keeps its
            // own tab.
            toggle.onValueChanged += on =>
            {
                bg.color = on ? Theme.Card : Color.Clear;
                label.color = on ? Theme.TextColor : Theme.Secondary;
                if (on)
                    status.text = $"Tab: {name}";
            };
            if (i == 0)
                toggle.isOn = true;
        }

        // Captured by the click handler and so kept alive after Build returns. It is incremented
        // before printing, so the first click shows "Checked 1 time(s)".
        var count = 0;
        var primary = Ui.PrimaryButton(list, "Primary", "Check answer");
        primary.onClick += () => status.text = string.Create(CultureInfo.InvariantCulture, $"Checked {++count} time(s)");
        Ui.SecondaryButton(list, "Secondary", "Listen again");
        var disabled = Ui.PrimaryButton(list, "Disabled", "Locked for guests");
        disabled.interactable = false;

        var input = Ui.Input(list, "Name", "Your name", limit: 20);
        _ = input;
        Ui.Input(list, "Password", "Password", password: true);

        var bar = Ui.ProgressBar(list, "Progress");
        bar.Set(7, 20, animate: false); // a still picture for backend comparisons
        bar.node.sizeDelta = new Vector2(0, 60);

        var sliderNode = list.Add("Volume");
        sliderNode.sizeDelta = new Vector2(0, 72);
        // Insets of 26 above and below leave 20 of the 72 height, so the radius of 10 gives the
        // track round ends.
        var track = sliderNode.Add("Track").Stretch(0, 26, 0, 26);
        track.AddComponent(new Image { color = Theme.Track, cornerRadius = 10, raycastTarget = false });
        var fill = track.Add("Fill").Stretch();
        fill.AddComponent(new Image { color = Theme.Accent, cornerRadius = 10, raycastTarget = false });
        var handle = sliderNode.Add("Handle").Place(0.5f, 0.5f, 0, 0, 64, 64);
        handle.AddComponent(new Image { color = Theme.Card, shape = ImageShape.Ellipse, outlineColor = Theme.Accent, outlineWidth = 6, shadow = Theme.CardShadow, raycastTarget = false });
        // The slider's other images switch raycastTarget off. This clear one does not, so the
        // whole 72-high row can take the pointer, not just the thin track.
        sliderNode.AddComponent(new Image { color = Color.Clear });
        var slider = sliderNode.AddComponent(new Slider { fill = fill, handle = handle });
        slider.value = 0.6f;

        var drop = list.Add("Level");
        drop.sizeDelta = new Vector2(0, Theme.ButtonHeight);
        drop.AddComponent(new Image { color = Theme.Card, cornerRadius = 28, outlineColor = Theme.Outline, outlineWidth = 3 });
        var caption = Ui.Label(drop, "Caption", "", Theme.BodySize, align: TextAlign.MiddleLeft, wrap: false);
        // The right inset of 100 clears the chevron, which is 56 wide and centred 64 from the
        // edge, so it reaches 92 in.
        caption.node.Stretch(40, 0, 100, 0);
        var chevron = Ui.Icon(drop, "Chevron", Icons.Chevron, Theme.Secondary);
        chevron.node.Place(1, 0.5f, -64, 0, 56, 56);
        // Set after Place so that the quarter turn below spins the icon about its own middle.
        chevron.node.pivot = new Vector2(0.5f, 0.5f);
        chevron.node.rotation = 90;
        var dropdown = drop.AddComponent(new Dropdown { options = ["Level 1", "Level 2", "Level 3"], captionText = caption });
        // The caption was created empty; this call fills it from the options, so it must come
        // after both are assigned.
        dropdown.RefreshShownValue();

        var spinner = list.Add("SpinnerRow");
        spinner.sizeDelta = new Vector2(0, 120);
        var arc = spinner.Add("Spinner").Place(0.5f, 0.5f, 0, 0, 100, 100);
        arc.AddComponent(new Image { color = Theme.Accent, fillMethod = FillMethod.Radial360, fillAmount = 0.3f, ringWidth = 12, raycastTarget = false });
        arc.AddComponent(new RotateAnim { speed = 300 });
        return root;
    }
}
