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
        owner.items.OnSlotChanged();
    }

    protected internal override void OnSubmitKey() => TakeBack();

    /// <summary>Seconds a placed word glows before it settles.</summary>
    public const float FlashSeconds = 0.25f;

    private float _flash;

    /// <summary>A short glow when a word lands in the slot.</summary>
    public void Flash() => _flash = 1;

    private bool? _correct;

    /// <summary>Once the answers are checked: whether the blank holds its right word. Null before, and for fixed words.</summary>
    public bool? correct
    {
        get => _correct;
        set
        {
            _correct = value;
            MarkDirty();
        }
    }

    protected internal override bool Update(float deltaTime)
    {
        var animating = _flash > 0;
        _flash = Math.Max(0, _flash - (deltaTime / FlashSeconds));
        if (node.Get<Image>() is not { } bg)
            return animating;
        var line = Line?.Get<Image>();
        if (_correct is bool right)
        {
            // Checked: right and wrong words say so.
            bg.color = right ? Theme.AccentSoft : Theme.WrongSoft;
            bg.outlineColor = right ? Theme.Accent : Theme.Wrong;
            bg.outlineWidth = 3;
            AnsTxt.color = right ? Theme.AccentPressed : Theme.Wrong;
            if (line is not null)
                line.color = isEmpty ? Theme.Wrong : Color.Clear;
        }
        else if (!_isLock)
        {
            // Before checking a placed word reads as a placed chip, neither right nor wrong; an empty blank as an underlined gap.
            var filled = !isEmpty;
            var rest = filled ? Theme.Background : Color.Clear;
            bg.color = animating ? Color.Lerp(rest, Theme.Link.WithAlpha(0.3f), Ease.OutCubic(_flash)) : rest;
            bg.outlineColor = filled ? Theme.Outline : Color.Clear;
            bg.outlineWidth = filled ? 3 : 0;
            AnsTxt.color = Theme.TextColor;
            if (line is not null)
                line.color = filled ? Color.Clear : Theme.Secondary;
        }
        return animating;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        AnsTxt = Remap(AnsTxt.node, map)?.Get<Text>() ?? AnsTxt;
        Line = Remap(Line, map);
    }
}
