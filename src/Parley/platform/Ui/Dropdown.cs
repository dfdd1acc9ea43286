/*
 * Lets the user pick one of several texts and keeps the choice as an index. Show builds the list
 * under the scene's overlay, outside the dropdown's own node, and Hide destroys it; a non-null
 * popup is what counts as open. Row taps, arrow keys and code all go through the value setter,
 * which clamps, updates the caption and then raises the event.
 */
using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>A choice among texts: tapping opens a list above everything; Up/Down change it when focused.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Replacing or editing the options does not touch this index, so RefreshShownValue checks it
    /// against the count before reading.
    /// </summary>
    private int _value;
    private Node? _popup;

    public event Action<int>? onValueChanged;

    public List<string> options { get; set; } = [];

    /// <summary>Shows the chosen option.</summary>
    public Text? captionText { get; set; }

    /// <summary>Look of the opened list.</summary>
    public DropdownStyle style { get; set; } = new();

    public bool isOpen => _popup is not null;

    public int value
    {
        get => _value;
        set
        {
            // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
            var v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            // An unchanged index skips the caption too, so call RefreshShownValue after changing
            // the options.
            if (v == _value)
                return;
            _value = v;
            RefreshShownValue();
            onValueChanged?.Invoke(v);
        }
    }

    public void RefreshShownValue()
    {
        if (captionText is not null)
            captionText.text = options.Count > _value ? options[_value] : "";
        MarkDirty();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        if (isOpen)
            Hide();
        else
            Show();
    }

    protected internal override void OnSubmitKey() => OnPointerClick(new PointerEventData());

    /// <summary>
    /// True means the step was accepted, not that the value moved: stepping down from the last
    /// option stays there.
    /// </summary>
    internal bool Step(int direction)
    {
        if (!IsInteractable() || options.Count == 0)
            return false;
        value = Math.Clamp(_value + direction, 0, options.Count - 1);
        return true;
    }

    public void Show()
    {
        var scene = node.scene;
        if (scene is null || options.Count == 0)
            return;
        // Removes a list that is already open, which would otherwise stay in the overlay with
        // nothing pointing to it.
        Hide();
        var r = node.worldRect;
        // A full-screen catcher closes the list when the player taps elsewhere.
        _popup = scene.overlay.Add("DropdownList");
        _popup.Stretch();
        _popup.AddComponent(new Image { color = Color.Clear });
        _popup.AddComponent(new Button()).onClick += Hide;
        var rowH = Math.Max(style.rowHeight, r.Height);
        var listH = rowH * options.Count;
        // Opens below with a gap of 8, or above if that would pass the bottom edge. On a surface
        // 1920 high, a dropdown from 1500 to 1610 with a 440 list would reach 2058, so the list
        // starts at 1500 - 8 - 440 = 1052.
        var y = r.Bottom + 8 + listH > scene.designSize.Y ? Math.Max(0, r.Y - 8 - listH) : r.Bottom + 8;
        var list = _popup.Add("List").Place(0, 0, r.X, y, r.Width, listH);
        list.AddComponent(new Image { color = style.background, cornerRadius = style.cornerRadius, shadow = new Shadow(6, 18, new Color(0, 0, 0, 31)) });
        list.AddComponent(new RectMask { cornerRadius = style.cornerRadius });
        for (var i = 0; i < options.Count; i++)
        {
            // The loop variable is shared by all the lambdas; without this copy each row would
            // pick the final value of i.
            var index = i;
            var row = list.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Place(0, 0, 0, i * rowH, r.Width, rowH);
            row.AddComponent(new Image { color = i == _value ? style.selected : Color.Clear });
            row.AddComponent(new Button { focusable = true }).onClick += () =>
            {
                value = index;
                Hide();
            };
            var label = row.Add("Label").Stretch(style.padding, 0, style.padding, 0);
            label.AddComponent(new Text { text = options[i], fontSize = style.fontSize, color = style.textColor, alignment = TextAlign.MiddleLeft, wrap = false, richText = false });
        }
        MarkDirty();
    }

    public void Hide()
    {
        _popup?.Destroy();
        _popup = null;
        MarkDirty();
    }

    /// <summary>
    /// The list hangs under the overlay, so it does not go away with this node by itself.
    /// </summary>
    protected internal override void OnDestroy() => Hide();

    protected internal override Component CloneComponent()
    {
        var copy = (Dropdown)base.CloneComponent();
        copy.onValueChanged = null;
        // With the template's popup still set, hiding the copy's list would destroy the
        // template's.
        copy._popup = null;
        // A list of its own, so editing the copy's options leaves the template's alone.
        copy.options = [.. options];
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        // Text is a component, so it is found again through its node; a caption outside the
        // template stays the same.
        if (captionText is not null)
            captionText = Remap(captionText.node, map)?.Get<Text>();
    }
}

public sealed record DropdownStyle
{
    public Color background { get; init; } = Color.White;

    public Color selected { get; init; } = new(230, 244, 228);

    public Color textColor { get; init; } = new(31, 41, 55);

    public float fontSize { get; init; } = 44;

    /// <summary>
    /// A minimum: Show uses the dropdown's own height when that is larger.
    /// </summary>
    public float rowHeight { get; init; } = 110;

    public float cornerRadius { get; init; } = 24;

    public float padding { get; init; } = 32;
}

internal static class Vector2Extensions
{
    internal static Vector2 Center(this System.Drawing.RectangleF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
}
