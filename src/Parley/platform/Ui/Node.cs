using System.Drawing;
using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>
/// A screen object: a named rectangle in its parent's rectangle (anchors, pivot, offset, size),
/// with ordered children and components that draw it or react to input. Coordinates grow
/// right and down; anchors (0, 0) are the parent's top-left corner.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _active = true;
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.Zero;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private float _effectScale = 1;

    // Where it drew at the last damage collection (see DamageTracker).
    internal RectangleF _drawnOwn;
    internal RectangleF _drawnTree;
    internal Matrix3x2 _drawnMatrix;
    internal Vector2 _drawnSize;
    internal bool _drawnVisible;
    internal int _drawnSprites;
    internal RectangleF _drawnEditing;
    internal bool _damaged;

    public Node(string name) => this.name = name;

    public string name { get; set; }

    public Node? parent { get; private set; }

    /// <summary>The scene this node is attached to, through its root.</summary>
    public Scene? scene => root._ownerScene;

    internal Scene? _ownerScene;

    public Node root => parent?.root ?? this;

    public IReadOnlyList<Node> children => _children;

    public IReadOnlyList<Component> components => _components;

    public int childCount => _children.Count;

    public bool activeSelf => _active;

    public bool activeInHierarchy => _active && (parent?.activeInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_active == active)
            return;
        _active = active;
        MarkLayoutDirty();
    }

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Move(ref _anchoredPosition, value); }

    /// <summary>Size added to the span of the anchors; the full size when both anchors coincide.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 scale { get => _scale; set => Move(ref _scale, value); }

    /// <summary>Rotation about the pivot in degrees, clockwise on screen.</summary>
    public float rotation { get => _rotation; set => Move(ref _rotation, value); }

    /// <summary>A transient scale on top of <see cref="scale"/> for press and lift effects.</summary>
    public float effectScale { get => _effectScale; set => Move(ref _effectScale, value); }

    /// <summary>Width and height as last laid out.</summary>
    public Vector2 size { get; private set; }

    /// <summary>Top-left of the rectangle in the parent's coordinates, as last laid out (before scale and rotation).</summary>
    public Vector2 localPosition { get; private set; }

    /// <summary>Maps this node's own coordinates (0..width, 0..height) to the design surface.</summary>
    public Matrix3x2 worldMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The axis-aligned bounds on the design surface of the laid-out rectangle.</summary>
    public RectangleF worldRect
    {
        get
        {
            var m = worldMatrix;
            var p0 = Vector2.Transform(Vector2.Zero, m);
            var p1 = Vector2.Transform(new Vector2(size.X, 0), m);
            var p2 = Vector2.Transform(new Vector2(0, size.Y), m);
            var p3 = Vector2.Transform(size, m);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 worldCenter => Vector2.Transform(size / 2, worldMatrix);

    /// <summary>Where this node and its subtree drew at the last <see cref="Scene.TakeDamage"/>, inside the masks above it.</summary>
    public RectangleF drawnBounds => _drawnTree;

    // ---- placement helpers -------------------------------------------------------------

    /// <summary>Stretches over the whole parent with the given insets (left, top, right, bottom).</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent (pivot on the same point).</summary>
    public Node Place(Vector2 anchor, Vector2 offset, Vector2 rectSize)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = offset;
        sizeDelta = rectSize;
        return this;
    }

    public Node Place(float ax, float ay, float x, float y, float w, float h) =>
        Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    /// <summary>Spans the parent's width at a fixed height, with side insets, at y from the top.</summary>
    public Node TopBand(float y, float height, float inset = 0)
    {
        anchorMin = new Vector2(0, 0);
        anchorMax = new Vector2(1, 0);
        pivot = new Vector2(0.5f, 0);
        anchoredPosition = new Vector2(0, y);
        sizeDelta = new Vector2(-2 * inset, height);
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, with side insets, at y from the bottom.</summary>
    public Node BottomBand(float y, float height, float inset = 0)
    {
        anchorMin = new Vector2(0, 1);
        anchorMax = new Vector2(1, 1);
        pivot = new Vector2(0.5f, 1);
        anchoredPosition = new Vector2(0, -y);
        sizeDelta = new Vector2(-2 * inset, height);
        return this;
    }

    // ---- hierarchy ----------------------------------------------------------------------

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child node with that name.</summary>
    public Node Add(string childName) => AddChild(new Node(childName));

    public void SetParent(Node? newParent, int index = -1)
    {
        if (newParent is not null && (newParent == this || newParent.IsDescendantOf(this)))
            throw new InvalidOperationException("a node cannot be its own ancestor");
        var oldScene = scene;
        oldScene?.OnLeaving(this);
        parent?._children.Remove(this);
        // The siblings may move, which they report themselves; the parent itself draws the same.
        oldScene?.RequestLayout();
        parent = newParent;
        if (newParent is not null)
        {
            if (index < 0 || index > newParent._children.Count)
                newParent._children.Add(this);
            else
                newParent._children.Insert(index, this);
        }
        if (oldScene is not null && oldScene != scene)
            oldScene.OnDetached(this);
        MarkLayoutDirty();
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
        MarkLayoutDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = parent; p is not null; p = p.parent)
            if (p == ancestor)
                return true;
        return false;
    }

    /// <summary>Removes the node and its subtree from the scene for good.</summary>
    public void Destroy()
    {
        foreach (var c in _components)
            c.OnDestroy();
        foreach (var child in _children.ToArray())
            child.Destroy();
        SetParent(null);
        destroyed = true;
    }

    public bool destroyed { get; private set; }

    public void DestroyChildren()
    {
        foreach (var child in _children.ToArray())
            child.Destroy();
    }

    /// <summary>A direct child by name, or null.</summary>
    public Node? Child(string childName) => _children.Find(c => c.name == childName);

    public Node? Child(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>
    /// A descendant by a path of names separated by "/"; a segment that is a number picks the
    /// child at that position when no child has that name. A first segment that does not match a
    /// child is searched for anywhere below.
    /// </summary>
    public Node? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return this;
        var start = Step(this, parts[0]) ?? FindDeep(this, parts[0]);
        var node = start;
        for (var i = 1; i < parts.Length && node is not null; i++)
            node = Step(node, parts[i]);
        return node;

        static Node? Step(Node n, string segment) =>
            n.Child(segment) ?? (int.TryParse(segment, out var index) ? n.Child(index) : null);
    }

    // Breadth first, so a screen root is found before a deeper node of the same name.
    private static Node? FindDeep(Node n, string childName)
    {
        var queue = new Queue<Node>(n._children);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c.name == childName)
                return c;
            foreach (var child in c._children)
                queue.Enqueue(child);
        }
        return null;
    }

    public string path => parent is null ? name : parent.parent is null ? name : $"{parent.path}/{name}";

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants())
                yield return d;
        }
    }

    // ---- components ---------------------------------------------------------------------

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.node is not null)
            throw new InvalidOperationException("component already attached");
        component.node = this;
        _components.Add(component);
        component.OnAttach();
        MarkDirty();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() as T ?? AddComponent<T>();

    public T? GetInParents<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
            if (n.Get<T>() is { } t)
                return t;
        return null;
    }

    public IEnumerable<T> GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_active)
            yield break;
        foreach (var c in _components)
            if (c is T t)
                yield return t;
        foreach (var child in _children)
            foreach (var t in child.GetInChildren<T>(includeInactive))
                yield return t;
    }

    public void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            component.OnDestroy();
            MarkDirty();
        }
    }

    // ---- templates ----------------------------------------------------------------------

    /// <summary>A deep copy of this node, its components and subtree, placed under <paramref name="newParent"/>.</summary>
    public Node Clone(Node? newParent = null)
    {
        var map = new Dictionary<Node, Node>();
        var copy = CloneInto(map);
        foreach (var (_, clone) in map)
            foreach (var c in clone._components)
                c.RemapReferences(map);
        newParent?.AddChild(copy);
        return copy;
    }

    private Node CloneInto(Dictionary<Node, Node> map)
    {
        var copy = new Node(name)
        {
            _active = _active,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _anchoredPosition = _anchoredPosition,
            _sizeDelta = _sizeDelta,
            _scale = _scale,
            _rotation = _rotation,
            size = size,
        };
        map[this] = copy;
        foreach (var child in _children)
        {
            var c = child.CloneInto(map);
            c.parent = copy;
            copy._children.Add(c);
        }
        foreach (var component in _components)
        {
            var c = component.CloneComponent();
            c.node = copy;
            copy._components.Add(c);
        }
        return copy;
    }

    // ---- layout -------------------------------------------------------------------------

    /// <summary>Computes the rectangle inside a parent of <paramref name="parentSize"/>, then the subtree.</summary>
    internal void Layout(Vector2 parentSize, Matrix3x2 parentWorld)
    {
        var anchorLo = parentSize * _anchorMin;
        var anchorHi = parentSize * _anchorMax;
        var newSize = Vector2.Max(Vector2.Zero, anchorHi - anchorLo + _sizeDelta);
        var reference = anchorLo + ((anchorHi - anchorLo) * _pivot);
        var pivotPoint = reference + _anchoredPosition;
        size = newSize;
        localPosition = pivotPoint - (newSize * _pivot);
        var pivotOffset = newSize * _pivot;
        worldMatrix = Matrix3x2.CreateTranslation(-pivotOffset)
            * Matrix3x2.CreateScale(_scale * _effectScale)
            * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivotPoint)
            * parentWorld;
        foreach (var c in _components)
            if (c is ILayoutController lc && c.enabled)
                lc.LayoutChildren(this);
        foreach (var child in _children)
            if (child._active)
                child.Layout(newSize, worldMatrix);
    }

    /// <summary>Sets the rectangle directly in the parent's coordinates (layout groups place children so).</summary>
    public void SetRect(float x, float y, float width, float height)
    {
        var position = new Vector2(x, y);
        var rectSize = new Vector2(width, height);
        if (_anchorMin == Vector2.Zero && _anchorMax == Vector2.Zero && _pivot == Vector2.Zero && _anchoredPosition == position && _sizeDelta == rectSize)
            return; // layout groups place every child on every pass: only a real move is a change
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        _anchoredPosition = position;
        _sizeDelta = rectSize;
        MarkDirty();
    }

    /// <summary>Whether a point on the design surface falls inside the laid-out rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(worldMatrix, out var inverse))
            return false;
        var local = Vector2.Transform(point, inverse);
        return local.X >= 0 && local.Y >= 0 && local.X <= size.X && local.Y <= size.Y;
    }

    public Vector2 WorldToLocal(Vector2 point) =>
        Matrix3x2.Invert(worldMatrix, out var inverse) ? Vector2.Transform(point, inverse) : Vector2.Zero;

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>
    /// A change that moves the node (and its subtree) but leaves its size alone: nothing else's
    /// layout depends on it, so only this subtree is placed again (a dragged word, a scrolled list).
    /// </summary>
    private void Move<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        scene?.MarkMoved(this);
    }

    /// <summary>Places this subtree again inside its parent as last laid out.</summary>
    internal void Relayout()
    {
        if (parent is { } p)
            Layout(p.size, p.worldMatrix);
    }

    /// <summary>This node's drawing changed: its subtree is redrawn where it was and where it is.</summary>
    public void MarkDirty() => scene?.MarkDamaged(this, layout: false);

    /// <summary>Its placement or size may have changed: lay out again and redraw it.</summary>
    public void MarkLayoutDirty() => scene?.MarkDamaged(this, layout: true);

    public override string ToString() => path;
}
