namespace Parley.Platform.Ui;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Node? _group;

    public event Action<bool>? onValueChanged;

    /// <summary>Shown while on (a check mark, a highlight).</summary>
    public Node? graphic { get; set; }

    /// <summary>The node that carries the group this toggle belongs to.</summary>
    public Node? groupNode
    {
        get => _group;
        set => _group = value;
    }

    public ToggleGroup? group => _group?.Get<ToggleGroup>();

    public bool isOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false);

    private void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && group is { allowSwitchOff: false } g && g.OnCount(this) == 0)
            return; // the last one on in a strict group stays on
        _isOn = value;
        graphic?.SetActive(value);
        MarkDirty();
        if (value)
            group?.TurnOthersOff(this);
        if (notify)
            onValueChanged?.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
            isOn = !isOn;
    }

    protected internal override void OnSubmitKey()
    {
        if (IsInteractable())
            isOn = !isOn;
    }

    protected internal override void OnAttach() => graphic?.SetActive(_isOn);

    protected internal override Component CloneComponent()
    {
        var copy = (Toggle)base.CloneComponent();
        copy.onValueChanged = null;
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        graphic = Remap(graphic, map);
        _group = Remap(_group, map);
    }
}

/// <summary>Makes its toggles exclusive.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff { get; set; }

    internal IEnumerable<Toggle> Members() =>
        node.root.GetInChildren<Toggle>(includeInactive: true).Where(t => t.group == this);

    internal int OnCount(Toggle except) => Members().Count(t => t != except && t.isOn);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Members())
            if (t != on && t.isOn)
                t.ForceOff();
    }

    public Toggle? ActiveToggle() => Members().FirstOrDefault(t => t.isOn);
}

internal static class ToggleExtensions
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.groupNode;
        t.groupNode = null; // leave the group for a moment so the strict rule does not keep it on
        t.isOn = false;
        t.groupNode = g;
    }
}
