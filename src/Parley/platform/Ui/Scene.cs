using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>
/// The screen: a root node on the design surface (1080×1920 portrait or 1920×1080 landscape),
/// an overlay layer above it, the keyboard focus, and the event system that routes pointer and
/// key input to components. It also runs the layout pass and tells the backend when to redraw.
/// </summary>
public sealed class Scene
{
    public static readonly Vector2 Portrait = new(1080, 1920);
    public static readonly Vector2 Landscape = new(1920, 1080);

    private readonly EventSystem _events;
    private readonly List<Tween> _tweens = [];
    private readonly List<Component> _frameComponents = [];
    private readonly DamageTracker _damage = new();
    private bool _dirty = true;
    private bool _layoutDirty = true;
    // Nodes moved since the last layout pass, placed again on their own while nothing else needs a pass.
    private readonly List<Node> _moved = [];

    public Scene(ITextMetrics textMetrics, IClipboard? clipboard = null)
    {
        this.textMetrics = textMetrics;
        this.clipboard = clipboard ?? new MemoryClipboard();
        root = new Node("Root") { _ownerScene = this };
        root.Place(0, 0, 0, 0, Portrait.X, Portrait.Y);
        content = root.Add("Screens").Stretch();
        overlay = root.Add("Overlay").Stretch();
        _events = new EventSystem(this);
    }

    public Node root { get; }

    /// <summary>Where the game builds its screens.</summary>
    public Node content { get; }

    /// <summary>Above every screen: pop-up lists, dragged items.</summary>
    public Node overlay { get; }

    public ITextMetrics textMetrics { get; }

    public IClipboard clipboard { get; }

    public Vector2 designSize { get; private set; } = Portrait;

    public bool landscape => designSize.X > designSize.Y;

    public float lastDeltaTime { get; private set; } = 1 / 60f;

    /// <summary>Raised by Escape when no control used it: the game's back action.</summary>
    public event Action? onBack;

    public Selectable? focused { get; private set; }

    public EventSystem events => _events;

    public void SetLandscape(bool on)
    {
        var size = on ? Landscape : Portrait;
        if (size == designSize)
            return;
        designSize = size;
        MarkLayoutDirty();
    }

    /// <summary>Something changed that no node accounts for: the next frame redraws everything.</summary>
    public void MarkDirty()
    {
        _damage.DamageAll();
        _dirty = true;
    }

    /// <summary>Lays out again and redraws everything.</summary>
    public void MarkLayoutDirty()
    {
        _layoutDirty = true;
        MarkDirty();
    }

    /// <summary>A node's drawing (and with <paramref name="layout"/> its placement) changed.</summary>
    internal void MarkDamaged(Node node, bool layout)
    {
        node._damaged = true;
        _dirty = true;
        if (layout)
            _layoutDirty = true;
    }

    /// <summary>A node moved without changing size: only its own subtree is placed again.</summary>
    internal void MarkMoved(Node node)
    {
        node._damaged = true;
        _dirty = true;
        if (node.parent is null)
            _layoutDirty = true;
        else if (!_layoutDirty && !_moved.Contains(node))
            _moved.Add(node);
    }

    /// <summary>A frame should run (input arrived), with nothing to redraw on that account.</summary>
    internal void RequestFrame() => _dirty = true;

    internal void RequestLayout()
    {
        _layoutDirty = true;
        _dirty = true;
    }

    internal void OnLeaving(Node node) => _damage.Leaving(node);

    /// <summary>
    /// What changed on the design surface since the last call, for a redraw of just that; it also
    /// notes where everything is now. The first call, and any after <see cref="MarkDirty"/>, is full.
    /// <paramref name="measure"/> measures as the renderer that draws the frame.
    /// </summary>
    public Damage TakeDamage(IDrawMeasure measure)
    {
        LayoutIfNeeded();
        return _damage.Collect(this, measure);
    }

    /// <summary>True when something changed since the last <see cref="ClearDirty"/>: draw a frame.</summary>
    public bool isDirty => _dirty;

    public void ClearDirty() => _dirty = false;

    /// <summary>True while an animation runs; the backend keeps drawing frames.</summary>
    public bool isAnimating { get; private set; }

    public void Focus(Selectable? selectable)
    {
        if (focused == selectable)
            return;
        var old = focused;
        focused = selectable;
        // Both draw differently: the focus ring, a field's caret.
        old?.node?.MarkDirty();
        selectable?.node?.MarkDirty();
        old?.OnFocusChanged(false);
        selectable?.OnFocusChanged(true);
        if (selectable is not null)
            selectable.node.GetInParents<ScrollRect>()?.ScrollIntoView(selectable.node);
        _dirty = true;
    }

    /// <summary>Component updates, tweens and the layout pass; called by the game once per frame.</summary>
    public void Update(float deltaTime)
    {
        lastDeltaTime = deltaTime;
        var animating = false;
        // Collected first: an update may add or remove nodes.
        _frameComponents.Clear();
        CollectActive(root, _frameComponents);
        foreach (var c in _frameComponents)
            if (c.enabled && c.node is not null && c.Update(deltaTime))
                animating = true;
        _frameComponents.Clear();
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            t.elapsed += deltaTime;
            var k = t.duration <= 0 ? 1 : Math.Min(1, t.elapsed / t.duration);
            t.apply(t.ease(k));
            if (k >= 1)
            {
                _tweens.RemoveAt(i);
                t.done?.Invoke();
            }
            animating = true;
        }
        if (focused is not null && (focused.node.destroyed || !focused.node.activeInHierarchy || !focused.IsInteractable()))
            Focus(null);
        isAnimating = animating;
        if (animating)
            _dirty = true;
        LayoutIfNeeded();
    }

    /// <summary>Runs the layout pass until sizes settle (fitted contents change their parents' needs).</summary>
    public void LayoutIfNeeded()
    {
        if (!_layoutDirty)
        {
            // A moved node inside another moved one is placed with it.
            for (var i = 0; i < _moved.Count; i++)
            {
                var n = _moved[i];
                if (n.scene == this && n.activeInHierarchy && !HasMovedAncestor(n))
                    n.Relayout();
            }
        }
        _moved.Clear();
        for (var pass = 0; pass < 4 && _layoutDirty; pass++)
        {
            _layoutDirty = false;
            root.sizeDelta = designSize;
            root.Layout(designSize, Matrix3x2.Identity);
        }
        _layoutDirty = false;
    }

    private bool HasMovedAncestor(Node n)
    {
        foreach (var m in _moved)
            if (m != n && n.IsDescendantOf(m))
                return true;
        return false;
    }

    /// <summary>Animates over <paramref name="seconds"/>: <paramref name="apply"/> gets 0 to 1, eased.</summary>
    public void Animate(float seconds, Action<float> apply, Action? done = null, Func<float, float>? ease = null)
    {
        _tweens.Add(new Tween(seconds, apply, done, ease ?? Ease.OutCubic));
        _dirty = true;
        isAnimating = true;
    }

    internal void OnDetached(Node node)
    {
        if (focused is not null && (focused.node == node || focused.node.IsDescendantOf(node)))
            Focus(null);
        _events.OnDetached(node);
    }

    internal void RaiseBack()
    {
        // A dialog that owns the back action keeps it from the screen beneath.
        if (root.GetInChildren<Modal>().LastOrDefault() is { onBack: { } dialogBack })
            dialogBack();
        else
            onBack?.Invoke();
    }

    private static void CollectActive(Node n, List<Component> into)
    {
        if (!n.activeSelf)
            return;
        foreach (var c in n.components)
            into.Add(c);
        foreach (var child in n.children)
            CollectActive(child, into);
    }

    // ---- input from the backend (design-surface coordinates) ----------------------------

    public void PointerDown(Vector2 position) => _events.PointerDown(position);

    public void PointerMove(Vector2 position) => _events.PointerMove(position);

    public void PointerUp(Vector2 position) => _events.PointerUp(position);

    public void Wheel(Vector2 position, Vector2 lines) => _events.Wheel(position, lines);

    public void KeyDown(Key key, KeyMods mods = KeyMods.None) => _events.KeyDown(key, mods);

    public void TextInput(string text) => _events.TextInput(text);

    public void TextComposition(string text, int cursor) => _events.Composition(text, cursor);

    private sealed class Tween(float duration, Action<float> apply, Action? done, Func<float, float> ease)
    {
        public float duration { get; } = duration;

        public Action<float> apply { get; } = apply;

        public Action? done { get; } = done;

        public Func<float, float> ease { get; } = ease;

        public float elapsed { get; set; }
    }
}
