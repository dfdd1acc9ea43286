namespace Parley.Platform.Ui;

/// <summary>A part of a node: something it draws, a way it reacts to input, or a behaviour per frame.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node node { get; internal set; } = null!;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            MarkDirty();
        }
    }

    protected internal virtual void OnAttach()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs every frame while the node is active; true keeps frames coming (an animation).</summary>
    protected internal virtual bool Update(float deltaTime) => false;

    /// <summary>A shallow copy for templates; subclasses copy what must not be shared.</summary>
    protected internal virtual Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.node = null!;
        return copy;
    }

    /// <summary>After a template clone: point node references inside the template at their copies.</summary>
    protected internal virtual void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
    }

    protected static Node? Remap(Node? n, IReadOnlyDictionary<Node, Node> map) =>
        n is not null && map.TryGetValue(n, out var copy) ? copy : n;

    protected void MarkDirty() => node?.MarkDirty();

    protected void MarkLayoutDirty() => node?.MarkLayoutDirty();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkDirty();
    }

    protected void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkLayoutDirty();
    }
}

/// <summary>Something drawn: it has a colour and may catch the pointer.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color color { get => _color; set => Set(ref _color, value); }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>Opacity and input of a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;
    private bool _interactable = true;

    public float alpha { get => _alpha; set => Set(ref _alpha, Math.Clamp(value, 0, 1)); }

    /// <summary>False: the controls below do not react (and dimmed ones look it).</summary>
    public bool interactable { get => _interactable; set => Set(ref _interactable, value); }

    /// <summary>False: the pointer passes through the subtree to what lies behind.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of the children to this node's rectangle.</summary>
public sealed class RectMask : Component
{
    private float _cornerRadius;

    public float cornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }
}

/// <summary>Turns its node about the axis facing the viewer, <see cref="speed"/> degrees per second.</summary>
public sealed class RotateAnim : Component
{
    public float speed = 1;

    protected internal override bool Update(float deltaTime)
    {
        node.rotation = (node.rotation + (speed * deltaTime)) % 360f;
        return speed != 0;
    }
}
