/*
 * Turns a press, a drag or a step into a number within a range and shows it as a fill amount and a
 * handle position. Pointer events go through SetFromPointer and steps through Step; both assign
 * value, which leads to SetValue, where the number is clamped, stored, drawn by Refresh and then
 * announced. SetValueWithoutNotify takes the same path but leaves out the event.
 */
using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>A value picked along a horizontal track by tapping or dragging; arrow keys step it.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _value;

    public event Action<float>? onValueChanged;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1;

    public bool wholeNumbers { get; set; }

    /// <summary>Its image's fill amount follows the value.</summary>
    public Node? fill { get; set; }

    /// <summary>Moved along the track to the value.</summary>
    public Node? handle { get; set; }

    public float value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;

    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    private void SetValue(float v, bool notify)
    {
        // Min and Max put the bounds in order, because Math.Clamp throws when the lower one
        // exceeds the upper.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
            v = MathF.Round(v);
        // A drag that stays on one whole number gets no further than this, so listeners hear of it
        // once.
        if (v == _value)
            return;
        _value = v;
        // Drawn before the event, so listeners find the fill and handle already at the new value.
        Refresh();
        if (notify)
            onValueChanged?.Invoke(v);
    }

    /// <summary>Puts the fill and handle where the value says.</summary>
    public void Refresh()
    {
        if (fill?.Get<Image>() is { } img)
            img.fillAmount = normalizedValue;
        if (handle is not null)
        {
            handle.anchorMin = new Vector2(normalizedValue, 0.5f);
            handle.anchorMax = new Vector2(normalizedValue, 0.5f);
            handle.pivot = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = Vector2.Zero;
        }
        MarkDirty();
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    public void OnEndDrag(PointerEventData e)
    {
    }

    private void SetFromPointer(Vector2 position)
    {
        if (!IsInteractable() || node.size.X <= 0)
            return;
        // Held to 0–1 for drags past either end. With a range of 0 to 10, x = 150 on a track 200
        // wide gives 0.75, so 7.5, or 8 in whole numbers.
        var t = Math.Clamp(node.WorldToLocal(position).X / node.size.X, 0, 1);
        value = minValue + (t * (maxValue - minValue));
    }

    internal bool Step(int direction)
    {
        if (!IsInteractable())
            return false;
        var step = wholeNumbers ? 1 : (maxValue - minValue) / 10;
        value += direction * step;
        return true;
    }

    protected internal override void OnAttach() => Refresh();

    protected internal override Component CloneComponent()
    {
        var copy = (Slider)base.CloneComponent();
        // The copy starts without listeners, so moving it does not call those of the source
        // slider.
        copy.onValueChanged = null;
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        fill = Remap(fill, map);
        handle = Remap(handle, map);
    }
}
