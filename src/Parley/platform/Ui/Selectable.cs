namespace Parley.Platform.Ui;

/// <summary>A control the player can use: it can be made non-interactable and can take keyboard focus.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private bool _dimWhenDisabled = true;

    public bool interactable
    {
        get => _interactable;
        set => Set(ref _interactable, value);
    }

    /// <summary>Whether Tab stops here.</summary>
    public bool focusable { get; set; } = true;

    /// <summary>Draw at reduced opacity while not interactable.</summary>
    public bool dimWhenDisabled { get => _dimWhenDisabled; set => Set(ref _dimWhenDisabled, value); }

    /// <summary>Interactable itself and not inside a group that disables its controls.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !enabled)
            return false;
        for (var n = node; n is not null; n = n.parent)
            if (n.Get<CanvasGroup>() is { interactable: false })
                return false;
        return true;
    }

    public bool isFocused => node?.scene?.focused == this;

    /// <summary>Enter or Space while focused.</summary>
    protected internal virtual void OnSubmitKey()
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
    }
}
