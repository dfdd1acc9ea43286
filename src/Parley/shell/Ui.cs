/*
 * Builds the shared interface pieces by adding a named node under a parent, attaching styled
 * components and returning the node or the component the caller needs. Placement is mostly left to
 * the caller; builders set at most a height or a square size. Child names are part of the
 * contract, since Ui.LabelOf and ProgressBar.Of find the parts again by name. The ProgressBar
 * class keeps its progress in the fill node itself, so wrappers made separately for one node
 * agree.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>Small builders for the pieces every screen is made of, all styled from <see cref="Theme"/>.</summary>
public static class Ui
{
    /// <summary>
    /// Unlike Fill, this leaves raycastTarget at its default and adds the card shadow; only the
    /// radius can be varied.
    /// </summary>
    public static Node Card(Node parent, string name, float radius = Theme.Radius)
    {
        var n = parent.Add(name);
        n.AddComponent(new Image { color = Theme.Card, cornerRadius = radius, shadow = Theme.CardShadow });
        return n;
    }

    /// <summary>
    /// A plain coloured area that takes no pointer hits, because raycastTarget is off.
    /// </summary>
    public static Node Fill(Node parent, string name, Color color, float radius = 0)
    {
        var n = parent.Add(name);
        n.AddComponent(new Image { color = color, cornerRadius = radius, raycastTarget = false });
        return n;
    }

    /// <summary>
    /// The colour defaults to null because a Color cannot be a constant default; null becomes
    /// Theme.TextColor.
    /// </summary>
    public static Text Label(Node parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.UpperLeft, bool bold = false, bool wrap = true)
    {
        var n = parent.Add(name);
        return n.AddComponent(new Text { text = text, fontSize = size, color = color ?? Theme.TextColor, alignment = align, bold = bold, wrap = wrap });
    }

    /// <summary>
    /// The clear outline has alpha 0, which makes MakeButton draw a shadow and no outline.
    /// </summary>
    public static Button PrimaryButton(Node parent, string name, string label, Action? onClick = null) =>
        MakeButton(parent, name, label, Theme.Accent, Color.White, Color.Clear, onClick);

    /// <summary>
    /// A visible outline makes MakeButton draw a 3-wide border and leave out the shadow, so the
    /// card-coloured button still stands out from its background.
    /// </summary>
    public static Button SecondaryButton(Node parent, string name, string label, Action? onClick = null) =>
        MakeButton(parent, name, label, Theme.Card, Theme.TextColor, Theme.Outline, onClick);

    public static Button DangerButton(Node parent, string name, string label, Action? onClick = null) =>
        MakeButton(parent, name, label, Theme.Wrong, Color.White, Color.Clear, onClick);

    /// <summary>
    /// Shared by the three button styles. The outline's alpha picks the look: above 0 gives a
    /// border without shadow, 0 a shadow without border.
    /// </summary>
    private static Button MakeButton(Node parent, string name, string label, Color fill, Color textColor, Color outline, Action? onClick)
    {
        var n = parent.Add(name);
        // Only the height is fixed; the width stays as the node has it, for the caller or a layout
        // to decide.
        n.sizeDelta = new Vector2(n.sizeDelta.X, Theme.ButtonHeight);
        n.AddComponent(new Image
        {
            color = fill,
            cornerRadius = Theme.ButtonHeight / 2,
            outlineColor = outline,
            outlineWidth = outline.a > 0 ? 3 : 0,
            shadow = outline.a > 0 ? null : new Shadow(4, 12, new Color(63, 174, 58, 60)),
        });
        var b = n.AddComponent(new Button());
        // LabelOf looks this child up by the name "Label". The text stays on one line and shrinks
        // when it is wider than the button less 24 on each side.
        var text = n.Add("Label").Stretch(24, 0, 24, 0).AddComponent(new Text
        {
            text = label, fontSize = Theme.BodySize, bold = true, color = textColor, alignment = TextAlign.MiddleCenter, wrap = false, shrinkToFit = true,
        });
        _ = text;
        if (onClick is not null)
            b.onClick += onClick;
        return b;
    }

    /// <summary>The label of a button made here.</summary>
    public static Text? LabelOf(Button b) => b.node.Child("Label")?.Get<Text>();

    /// <summary>A round, borderless button showing an icon (back arrow, sound).</summary>
    public static Button IconButton(Node parent, string name, string icon, Color color, float size = 112, Action? onClick = null)
    {
        var n = parent.Add(name);
        n.sizeDelta = new Vector2(size, size);
        // Alpha 1 of 255 leaves the round backing practically invisible. A caller wanting a
        // visible disc recolours this image, as VideoView does for its close and play buttons.
        n.AddComponent(new Image { color = new Color(255, 255, 255, 1), shape = ImageShape.Ellipse });
        var b = n.AddComponent(new Button { dimWhenDisabled = true });
        // The inset is a fifth of the size on each side: at 112 that is 22.4, leaving an icon 67.2
        // wide. VideoView finds this child by the name "Icon".
        n.Add("Icon").Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f)
            .AddComponent(new VectorIcon { pathData = icon, color = color, strokeWidth = 2.2f });
        if (onClick is not null)
            b.onClick += onClick;
        return b;
    }

    /// <summary>
    /// Sets neither size nor position; the caller must place the returned icon's node.
    /// </summary>
    public static VectorIcon Icon(Node parent, string name, string path, Color color, float stroke = 2.2f)
    {
        var n = parent.Add(name);
        return n.AddComponent(new VectorIcon { pathData = path, color = color, strokeWidth = stroke });
    }

    /// <summary>A rounded bar that fills from the left, with an optional figure to its right.</summary>
    public static ProgressBar ProgressBar(Node parent, string name, bool withLabel = true)
    {
        // The names "Track", "Fill" and "Value" used below are what ProgressBar.Of searches for;
        // renaming one breaks finding the bar again.
        var n = parent.Add(name);
        n.sizeDelta = new Vector2(n.sizeDelta.X, Theme.BarHeight);
        var track = n.Add("Track");
        // With a label, 150 is kept free on the right: 136 for the figure and a gap of 14.
        track.Stretch(0, 0, withLabel ? 150 : 0, 0);
        track.AddComponent(new Image { color = Theme.Track, cornerRadius = Theme.BarHeight / 2, raycastTarget = false });
        // The fill is a child of the track, so its right anchor is a share of the track's width
        // and the proportion survives a resize.
        var fill = track.Add("Fill").Stretch();
        fill.AddComponent(new Image { color = Theme.Accent, cornerRadius = Theme.BarHeight / 2, raycastTarget = false });
        Text? label = null;
        if (withLabel)
        {
            var l = n.Add("Value");
            // Anchors and pivot sit at the middle of the right edge, so the figure keeps to the
            // right end whatever the bar's width.
            l.anchorMin = new Vector2(1, 0.5f);
            l.anchorMax = new Vector2(1, 0.5f);
            l.pivot = new Vector2(1, 0.5f);
            l.sizeDelta = new Vector2(136, 60);
            label = l.AddComponent(new Text { fontSize = Theme.SecondarySize, color = Theme.Secondary, alignment = TextAlign.MiddleRight, wrap = false, bold = true });
        }
        return new ProgressBar(n, fill, label);
    }

    public static InputField Input(Node parent, string name, string placeholder, bool password = false, int limit = 0)
    {
        var n = parent.Add(name);
        n.sizeDelta = new Vector2(n.sizeDelta.X, Theme.ButtonHeight);
        n.AddComponent(new Image { color = Theme.Card, cornerRadius = 28, outlineColor = Theme.Outline, outlineWidth = 3 });
        // Placeholder and typed text have the same insets, size and alignment, so typing starts
        // exactly where the hint stood. Rich text is off in both, so markup characters show as
        // typed.
        var ph = n.Add("Placeholder").Stretch(40, 0, 40, 0).AddComponent(new Text
        {
            text = placeholder, fontSize = Theme.BodySize, color = Theme.Secondary.WithAlpha(0.8f), alignment = TextAlign.MiddleLeft, wrap = false, richText = false,
        });
        var tc = n.Add("Text").Stretch(40, 0, 40, 0).AddComponent(new Text
        {
            fontSize = Theme.BodySize, color = Theme.TextColor, alignment = TextAlign.MiddleLeft, wrap = false, richText = false,
        });
        return n.AddComponent(new InputField
        {
            textComponent = tc, placeholder = ph, contentType = password ? ContentType.Password : ContentType.Standard, characterLimit = limit,
        });
    }

    /// <summary>A vertical list that scrolls; add rows to the returned content node.</summary>
    public static (ScrollRect scroll, Node content) ScrollList(Node parent, string name, float spacing = Theme.Gap, Padding? padding = null)
    {
        var n = parent.Add(name);
        // Draws nothing, but gives the pointer something to hit across the whole list, also in the
        // gaps between rows.
        n.AddComponent(new Image { color = Color.Clear });
        var content = n.Add("Content");
        // fitContent lets the content node grow with its rows, which is what gives the ScrollRect
        // a length to scroll.
        content.AddComponent(new VerticalLayoutGroup { spacing = spacing, padding = padding ?? new Padding(Theme.Margin, 12, Theme.Margin, 48), fitContent = true });
        var scroll = n.AddComponent(new ScrollRect { content = content });
        return (scroll, content);
    }

    /// <summary>A spinning arc on a dimmed, input-blocking layer.</summary>
    public static Node LoadingOverlay(Node parent, string name)
    {
        var n = parent.Add(name).Stretch();
        n.AddComponent(new Image { color = Theme.Dim });
        // Blocks input to what lies below; the dimmed image alone only supplies the look.
        n.AddComponent(new Modal());
        var box = n.Add("Box").Place(0.5f, 0.5f, 0, 0, 240, 240);
        box.AddComponent(new Image { color = Theme.Card, cornerRadius = 48, shadow = Theme.CardShadow, raycastTarget = false });
        var ring = box.Add("Track").Place(0.5f, 0.5f, 0, 0, 128, 128);
        ring.AddComponent(new Image { color = Theme.Track, ringWidth = 14, raycastTarget = false });
        // Added after the ring with the same size and width, so the arc runs on top of it. A fill
        // of 0.28 covers about 101 degrees of the circle.
        var arc = box.Add("Spinner").Place(0.5f, 0.5f, 0, 0, 128, 128);
        arc.AddComponent(new Image { color = Theme.Accent, fillMethod = FillMethod.Radial360, fillAmount = 0.28f, ringWidth = 14, raycastTarget = false });
        arc.AddComponent(new RotateAnim { speed = 300 });
        return n;
    }
}

/// <summary>A progress bar made by <see cref="Ui.ProgressBar"/>.</summary>
public sealed class ProgressBar(Node node, Node fill, Text? label)
{
    public Node node { get; } = node;

    /// <summary>The bar made by <see cref="Ui.ProgressBar"/> at this node (also on template copies).</summary>
    public static ProgressBar? Of(Node n) =>
        n.Find("Track/Fill") is { } fill ? new ProgressBar(n, fill, n.Child("Value")?.Get<Text>()) : null;

    /// <summary>Sets the fill to done/total (growing to it when shown) and the label to the percentage.</summary>
    public void Set(int done, int total, string? labelText = null, bool animate = true)
    {
        // The cast comes before the division, so 3 of 4 gives 0.75 and not 0. A total of zero or
        // less gives 0 without dividing, and counts outside the range are clamped, so 5 of 4 is a
        // full bar.
        var fraction = total <= 0 ? 0 : Math.Clamp((float)done / total, 0, 1);
        // A given labelText replaces the percentage. Rounding sends halves to the even number: 1
        // of 8 is 12.5 and shows as 12%.
        if (label is not null)
            label.text = labelText ?? $"{MathF.Round(fraction * 100):0}%";
        // Read before the next line changes the active state: a hidden fill counts as 0, whatever
        // its anchor still holds, so a bar coming back from empty grows from the left edge.
        var from = fill.activeSelf ? fill.anchorMax.X : 0;
        fill.SetActive(fraction > 0);
        // Moves the right anchor from the old share to the new one: from 0.25 to 0.75, k at 0.5
        // puts it at 0.5. Without a scene to run the animation, or with no change, the anchor is
        // set directly.
        if (animate && node.scene is { } scene && from != fraction)
            scene.Animate(0.45f, k => fill.anchorMax = new Vector2(from + ((fraction - from) * k), 1));
        else
            fill.anchorMax = new Vector2(fraction, 1);
    }
}
