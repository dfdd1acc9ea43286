using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>
/// Scrolls a taller (or wider) content node inside its own rectangle by drag, wheel and keys,
/// with inertia after a flick. The content should be a child with a fitted height.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float DecelerationPerSecond = 0.135f; // velocity kept after one second
    private const float WheelStep = 120;
    private Vector2 _offset;
    private Vector2 _velocity;
    private bool _dragging;

    public Node? content { get; set; }

    public bool vertical { get; set; } = true;

    public bool horizontal { get; set; }

    public bool inertia { get; set; } = true;

    /// <summary>How far the content is scrolled from its start, in design units.</summary>
    public Vector2 offset => _offset;

    public Vector2 maxOffset => content is null
        ? Vector2.Zero
        : Vector2.Max(Vector2.Zero, content.size - node.size);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset.Y <= 0 ? 1 : 1 - (_offset.Y / maxOffset.Y);
        set => SetOffset(new Vector2(_offset.X, (1 - Math.Clamp(value, 0, 1)) * maxOffset.Y));
    }

    /// <summary>Back to the start, without inertia.</summary>
    public void ScrollToStart()
    {
        _velocity = Vector2.Zero;
        SetOffset(Vector2.Zero);
    }

    public void SetOffset(Vector2 newOffset)
    {
        var clamped = Vector2.Clamp(newOffset, Vector2.Zero, maxOffset);
        if (!vertical)
            clamped.Y = 0;
        if (!horizontal)
            clamped.X = 0;
        _offset = clamped;
        Apply();
    }

    /// <summary>Scrolls so a descendant is fully visible (keyboard focus moving down a list).</summary>
    public void ScrollIntoView(Node descendant)
    {
        if (content is null || !descendant.IsDescendantOf(content))
            return;
        var top = content.WorldToLocal(new Vector2(descendant.worldRect.X, descendant.worldRect.Y)).Y;
        var bottom = top + descendant.worldRect.Height;
        if (top < _offset.Y)
            SetOffset(_offset with { Y = top });
        else if (bottom > _offset.Y + node.size.Y)
            SetOffset(_offset with { Y = bottom - node.size.Y });
    }

    private void Apply()
    {
        if (content is null)
            return;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(horizontal ? 0 : 1, 0);
        content.pivot = Vector2.Zero;
        if (!horizontal)
            content.sizeDelta = content.sizeDelta with { X = 0 };
        content.anchoredPosition = -_offset;
        MarkDirty();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        SetOffset(_offset - e.delta);
        var dt = Math.Max(node.scene?.lastDeltaTime ?? 1 / 60f, 1 / 240f);
        _velocity = Vector2.Lerp(_velocity, -e.delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        _velocity = Vector2.Zero;
        SetOffset(_offset - (e.scrollDelta * WheelStep));
    }

    protected internal override bool Update(float deltaTime)
    {
        if (content is null)
            return false;
        // Keep the offset valid when the content shrinks or grows.
        var clamped = Vector2.Clamp(_offset, Vector2.Zero, maxOffset);
        if (clamped != _offset)
            SetOffset(clamped);
        if (_dragging || !inertia || _velocity.LengthSquared() < 100)
        {
            if (!_dragging)
                _velocity = Vector2.Zero;
            return false;
        }
        SetOffset(_offset + (_velocity * deltaTime));
        _velocity *= MathF.Pow(DecelerationPerSecond, deltaTime);
        if (_offset.Y <= 0 || _offset.Y >= maxOffset.Y)
            _velocity.Y = 0;
        return true;
    }

    protected internal override void OnAttach()
    {
        node.GetOrAdd<RectMask>();
        Apply();
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map) => content = Remap(content, map);
}
