/*
 * Turns taps, the submit key and calls from code into one click event, and animates the press. The
 * pointer handlers only flip a flag and mark the node dirty; Update then moves the press amount
 * towards 0 or 1 and derives the node's scale from it through Ease.
 */
namespace Parley.Platform.Ui;

/// <summary>A tappable control: shrinks a little while pressed and calls <see cref="onClick"/> on a tap.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float PressedScale = 0.96f;
    /// <summary>
    /// Amount per second: a full press takes 0.12 s, so a 0.03 s frame moves it by 0.25.
    /// </summary>
    private const float EffectSpeed = 1 / 0.12f;
    private bool _pressed;
    private float _pressAmount;

    public event Action? onClick;

    public bool pressed => _pressed;

    /// <summary>0 to 1, how far the press effect has gone; the renderer darkens by it.</summary>
    public float pressAmount => _pressAmount;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        _pressed = true;
        MarkDirty();
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Not guarded by IsInteractable, so a button disabled while held still springs back.
        _pressed = false;
        MarkDirty();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
            Click();
    }

    /// <summary>Presses the button as a tap would.</summary>
    public void Click()
    {
        if (!IsInteractable())
            return;
        onClick?.Invoke();
    }

    protected internal override void OnSubmitKey() => Click();

    public void CancelPress()
    {
        _pressed = false;
        MarkDirty();
    }

    protected internal override bool Update(float deltaTime)
    {
        var target = _pressed ? 1f : 0f;
        // Exact comparison works because Min and Max below end on the target itself; false then
        // lets the animation stop.
        if (_pressAmount == target)
            return false;
        _pressAmount = _pressAmount < target
            ? Math.Min(target, _pressAmount + (deltaTime * EffectSpeed))
            : Math.Max(target, _pressAmount - (deltaTime * EffectSpeed));
        // At amount 0.5 the easing gives 0.875, so the scale is 1 - 0.04 * 0.875 = 0.965.
        node.effectScale = 1 - ((1 - PressedScale) * Ease.OutCubic(_pressAmount));
        MarkDirty(); // the renderer darkens by the amount
        return true;
    }

    protected internal override Component CloneComponent()
    {
        var copy = (Button)base.CloneComponent();
        // The memberwise copy carries the delegate along; left in place, a tap on the copy would
        // run the template's listeners.
        copy.onClick = null;
        copy._pressed = false;
        copy._pressAmount = 0;
        return copy;
    }
}

public static class Ease
{
    public static float OutCubic(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 1 - t;
        return 1 - (u * u * u);
    }

    public static float InOutSine(float t) => (1 - MathF.Cos(MathF.PI * Math.Clamp(t, 0, 1))) / 2;
}
