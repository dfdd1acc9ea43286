/*
 * Turns raw pointer and key input into calls on the components of a scene. PointerDown picks the
 * nodes for press, click and drag, PointerMove may turn the press into a drag, and PointerUp ends
 * it as a drop or a tap; the three share the chosen nodes and one event object, and moves or
 * releases without a press are ignored. Keys go to the focused control first, then to stepping,
 * focus movement, submit or back. Modal narrows which controls the focus can move to.
 */
using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>Marks a dialog: while one is shown, keyboard focus stays inside the last one.</summary>
public sealed class Modal : Component
{
    /// <summary>What the back action does while this is the topmost dialog; null lets it reach the screen below.</summary>
    public Action? onBack;
}

/// <summary>
/// Routes one pointer and the keyboard to components. A press goes to the topmost object under
/// the pointer and bubbles to the nearest ancestor that handles it; moving more than a few units
/// turns the press into a drag of the nearest drag handler, and the release then drops on the
/// object under the pointer.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in design units before a press becomes a drag.</summary>
    public const float DragThreshold = 14;

    private readonly Scene _scene;
    /// <summary>
    /// One object is reused for all pointer events, so a handler must read what it needs during the
    /// call instead of keeping a reference.
    /// </summary>
    private readonly PointerEventData _data = new();
    private bool _pressed;
    /// <summary>
    /// These three are chosen at the press and kept until release, so the gesture stays with them
    /// wherever the pointer goes.
    /// </summary>
    private Node? _pressNode;
    private Node? _clickNode;
    private Node? _dragNode;
    private Vector2 _last;
    private bool _keyboardNavigation;

    internal EventSystem(Scene scene) => _scene = scene;

    /// <summary>True after Tab or arrow keys were used, until the pointer is used again: show the focus ring.</summary>
    public bool keyboardNavigation
    {
        get => _keyboardNavigation;
        private set
        {
            if (_keyboardNavigation == value)
                return;
            _keyboardNavigation = value;
            // The ring shows only while this is true, so the focused node has to be redrawn on a
            // change.
            _scene.focused?.node.MarkDirty();
        }
    }

    public bool isDragging => _data.dragging;

    public Node? dragged => _data.dragging ? _dragNode : null;

    /// <summary>The topmost object under <paramref name="point"/> that catches the pointer, or null.</summary>
    public Node? HitTest(Vector2 point, Node? exclude = null)
    {
        // Hit testing uses node positions, so pending layout has to be done first.
        _scene.LayoutIfNeeded();
        return Hit(_scene.root, point, exclude);
    }

    /// <summary>
    /// Searches depth first, last child first, so later siblings win over earlier ones and children
    /// over their parent. A child sticking out of its parent can still be hit, unless the parent
    /// has an enabled RectMask.
    /// </summary>
    private static Node? Hit(Node n, Vector2 point, Node? exclude)
    {
        if (!n.activeSelf || n == exclude)
            return null;
        if (n.Get<CanvasGroup>() is { blocksRaycasts: false })
            return null;
        var inside = n.ContainsWorldPoint(point);
        if (n.Get<RectMask>() is { enabled: true } && !inside)
            return null;
        for (var i = n.children.Count - 1; i >= 0; i--)
            if (Hit(n.children[i], point, exclude) is { } h)
                return h;
        return inside && CatchesPointer(n) ? n : null;
    }

    /// <summary>
    /// A node whose graphic ignores the pointer still catches it if another enabled component is a
    /// control or handler.
    /// </summary>
    private static bool CatchesPointer(Node n)
    {
        foreach (var c in n.components)
        {
            if (!c.enabled)
                continue;
            if (c is Graphic { raycastTarget: true })
                return true;
            if (c is Selectable or IPointerDownHandler or IPointerClickHandler or IDragHandler or IDropHandler or IScrollHandler)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Finds the nearest node, starting with the given one, that has an enabled component of this
    /// type; null if none up to the root.
    /// </summary>
    private static Node? Handler<T>(Node? from) where T : class
    {
        for (var n = from; n is not null; n = n.parent)
            foreach (var c in n.components)
                if (c is T && c.enabled)
                    return n;
        return null;
    }

    private static void Send<T>(Node? target, Action<T> call) where T : class
    {
        if (target is null)
            return;
        // Loops over a snapshot, because a handler may add or remove components while it runs.
        foreach (var c in target.components.ToArray())
            if (c is T t && c.enabled)
                call(t);
    }

    internal void PointerDown(Vector2 p)
    {
        keyboardNavigation = false;
        _pressed = true;
        _last = p;
        var hit = HitTest(p);
        _data.position = p;
        _data.pressPosition = p;
        _data.delta = Vector2.Zero;
        _data.hovered = hit;
        _data.dragging = false;
        _data.pointerDrag = null;
        _data.used = false;
        // Each role is looked up separately: a press on a button inside a draggable list can give
        // the press and click to the button and the drag to the list.
        _pressNode = Handler<IPointerDownHandler>(hit);
        _clickNode = Handler<IPointerClickHandler>(hit);
        _dragNode = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit);
        // Focus is dropped before the press is delivered, so a handler can take focus for its own
        // control without losing it again here.
        if (_scene.focused is { } f && (hit is null || (hit != f.node && !hit.IsDescendantOf(f.node))))
            _scene.Focus(null);
        Send<IPointerDownHandler>(_pressNode, h => h.OnPointerDown(_data));
        _scene.RequestFrame();
    }

    internal void PointerMove(Vector2 p)
    {
        if (!_pressed)
            return;
        _data.delta = p - _last;
        _data.position = p;
        _last = p;
        // Measured from the press point, not the last move: 10 right and 10 down is about 14.1 and
        // starts a drag, 9 and 9 is about 12.7 and does not.
        if (!_data.dragging && _dragNode is not null && Vector2.Distance(p, _data.pressPosition) > DragThreshold)
        {
            _data.dragging = true;
            _data.pointerDrag = _dragNode;
            // A press that became a drag is not a tap.
            Send<IPointerUpHandler>(_pressNode, h => h.OnPointerUp(_data));
            // Cleared so that the release sends no second pointer-up and no click.
            _pressNode = null;
            _clickNode = null;
            Send<IBeginDragHandler>(_dragNode, h => h.OnBeginDrag(_data));
        }
        if (_data.dragging)
            Send<IDragHandler>(_dragNode, h => h.OnDrag(_data));
        _scene.RequestFrame();
    }

    internal void PointerUp(Vector2 p)
    {
        if (!_pressed)
            return;
        _pressed = false;
        _data.delta = p - _last;
        _data.position = p;
        if (_data.dragging)
        {
            // The dragged node may lie right under the pointer, so it is left out to find what is
            // behind it. The target gets OnDrop before the dragged node gets OnEndDrag, both with
            // dragging still true.
            var target = HitTest(p, exclude: _dragNode);
            _data.hovered = target;
            Send<IDropHandler>(Handler<IDropHandler>(target), h => h.OnDrop(_data));
            Send<IEndDragHandler>(_dragNode, h => h.OnEndDrag(_data));
            _data.dragging = false;
        }
        else
        {
            var hit = HitTest(p);
            _data.hovered = hit;
            Send<IPointerUpHandler>(_pressNode, h => h.OnPointerUp(_data));
            // A tap counts only if the release leads to the same click handler as the press.
            // Pressing a button's label and releasing on its background qualifies, since both
            // bubble up to the button.
            if (_clickNode is not null && Handler<IPointerClickHandler>(hit) == _clickNode)
                Send<IPointerClickHandler>(_clickNode, h => h.OnPointerClick(_data));
        }
        _pressNode = _clickNode = _dragNode = null;
        _data.pointerDrag = null;
        _scene.RequestFrame();
    }

    internal void Wheel(Vector2 p, Vector2 lines)
    {
        var hit = HitTest(p);
        _data.position = p;
        _data.scrollDelta = lines;
        Send<IScrollHandler>(Handler<IScrollHandler>(hit), h => h.OnScroll(_data));
        _scene.RequestFrame();
    }

    /// <summary>
    /// Forgets gesture nodes that leave the tree, alone or with an ancestor, so they get no later
    /// calls. The drag node is kept during a drag, so a handler that detaches or reparents it still
    /// gets OnDrag and OnEndDrag.
    /// </summary>
    internal void OnDetached(Node node)
    {
        bool Gone(Node? n) => n is not null && (n == node || n.IsDescendantOf(node));
        if (Gone(_pressNode))
            _pressNode = null;
        if (Gone(_clickNode))
            _clickNode = null;
        if (Gone(_dragNode) && !_data.dragging)
            _dragNode = null;
    }

    internal void KeyDown(Key key, KeyMods mods)
    {
        var focused = _scene.focused;
        // A focused keyboard handler sees each key first, and a key it accepts goes no further. An
        // accepted Tab still turns the focus ring on.
        if (focused is IKeyboardHandler kh && kh.OnKey(key, mods))
        {
            if (key == Key.Tab)
                keyboardNavigation = true;
            return;
        }
        // Order matters: the slider and dropdown cases must precede the general arrow cases. Right
        // steps a focused slider but moves focus from a button, and Up on a slider moves focus
        // too.
        switch (key)
        {
            case Key.Tab:
                MoveFocus((mods & KeyMods.Shift) != 0 ? -1 : 1);
                break;
            case Key.Right when focused is Slider s:
                s.Step(1);
                break;
            case Key.Left when focused is Slider s:
                s.Step(-1);
                break;
            // The result is ignored, so an arrow at the end of the list does not move focus away.
            case Key.Up when focused is Dropdown d:
                d.Step(-1);
                break;
            case Key.Down when focused is Dropdown d:
                d.Step(1);
                break;
            case Key.Down or Key.Right:
                MoveFocus(1);
                break;
            case Key.Up or Key.Left:
                MoveFocus(-1);
                break;
            case Key.Enter or Key.Space:
                if (focused is not null && focused.IsInteractable())
                    focused.OnSubmitKey();
                break;
            case Key.Escape:
                // Escape only leaves a focused keyboard handler; pressed again with nothing
                // focused, it raises back.
                if (focused is IKeyboardHandler)
                    _scene.Focus(null);
                else
                    _scene.RaiseBack();
                break;
        }
    }

    internal void TextInput(string text)
    {
        if (_scene.focused is IKeyboardHandler kh)
            kh.OnTextInput(text);
    }

    internal void Composition(string text, int cursor)
    {
        if (_scene.focused is IKeyboardHandler kh)
            kh.OnComposition(text, cursor);
    }

    /// <summary>The controls Tab visits, in hierarchy order, kept inside the topmost dialog.</summary>
    public List<Selectable> FocusOrder()
    {
        // The last Modal found sets the scope; without one it is the whole scene.
        var scope = _scene.root.GetInChildren<Modal>().LastOrDefault()?.node ?? _scene.root;
        return scope.GetInChildren<Selectable>()
            .Where(s => s.focusable && s.IsInteractable() && Reachable(s.node))
            .ToList();
    }

    /// <summary>
    /// Checks the node and its ancestors up to the root, so a fully transparent or pass-through
    /// group anywhere above takes a control out of the Tab order.
    /// </summary>
    private static bool Reachable(Node n)
    {
        for (var p = n; p is not null; p = p.parent)
            if (p.Get<CanvasGroup>() is { blocksRaycasts: false } or { alpha: <= 0 })
                return false;
        return true;
    }

    public void MoveFocus(int direction)
    {
        keyboardNavigation = true;
        var order = FocusOrder();
        if (order.Count == 0)
            return;
        // With no focus, or focus outside the order, forward starts at the first control and
        // backward at the last. Otherwise it wraps: of five controls, 4 + 1 gives (4 + 1 + 5) % 5
        // = 0, and 0 - 1 gives 4; adding the count keeps the remainder from going negative.
        var index = _scene.focused is { } f ? order.IndexOf(f) : -1;
        index = index < 0 ? (direction > 0 ? 0 : order.Count - 1) : (index + direction + order.Count) % order.Count;
        _scene.Focus(order[index]);
    }
}
