using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>
/// One blank, fixed word or letter slot of a question line. A press (or Enter) on a filled,
/// unlocked slot sends its word back to the pool; dropped pool items land here.
/// </summary>
public sealed class QuestItem : Selectable, IPointerDownHandler, IDropHandler
{
    private bool _isLock;

    /// <summary>What the slot shows: the empty-blank mark, a placed word or letter, or a fixed word.</summary>
    public Text AnsTxt = null!;

    /// <summary>The underline of a blank; hidden for fixed words and spacers.</summary>
    public Node? Line;

    /// <summary>The quiz that owns the slot.</summary>
    public GameController? owner;

    /// <summary>Locked: fixed words, spacers and every slot in review mode take no drop and ignore presses.</summary>
    public bool isLock
    {
        get => _isLock;
        set
        {
            _isLock = value;
            focusable = !value;
            MarkDirty();
        }
    }

    /// <summary>Whether the slot holds nothing but the empty-blank mark.</summary>
    public bool isEmpty => AnsTxt.text == GameController.GetEmptyStringByState();

    public void OnPointerDown(PointerEventData e) => TakeBack();

    /// <summary>Drops are handled by the dragged item; the slot only has to be found under the pointer.</summary>
    public void OnDrop(PointerEventData e)
    {
    }

    /// <summary>Returns the slot's word to the pool and empties the slot.</summary>
    public void TakeBack()
    {
        if (_isLock || owner is null || AnsTxt.text.Length == 0)
            return;
        var word = AnsTxt.text;
        if (word == GameController.GetEmptyStringByState())
            return;
        owner.ShowUpAns(word);
        AnsTxt.text = GameController.GetEmptyStringByState();
        owner.OnSlotChanged();
    }

    protected internal override void OnSubmitKey() => TakeBack();

    /// <summary>Seconds a placed word glows before it settles.</summary>
    public const float FlashSeconds = 0.25f;

    private float _flash;

    /// <summary>A short glow when a word lands in the slot.</summary>
    public void Flash() => _flash = 1;

    protected internal override bool Update(float deltaTime)
    {
        var animating = _flash > 0;
        _flash = Math.Max(0, _flash - (deltaTime / FlashSeconds));
        // A filled blank reads as a placed chip; an empty one as an underlined gap.
        if (node.Get<Image>() is { } bg && !_isLock)
        {
            var filled = !isEmpty;
            var rest = filled ? Theme.AccentSoft : Color.Clear;
            bg.color = animating ? Color.Lerp(rest, Theme.Accent.WithAlpha(0.55f), Ease.OutCubic(_flash)) : rest;
            AnsTxt.color = filled ? Theme.AccentPressed : Theme.TextColor;
            if (Line?.Get<Image>() is { } line)
                line.color = filled ? Theme.Accent : Theme.Secondary;
        }
        return animating;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        AnsTxt = Remap(AnsTxt.node, map)?.Get<Text>() ?? AnsTxt;
        Line = Remap(Line, map);
    }
}
