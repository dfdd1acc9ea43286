/*
 * Keeps one line of editable text as a UTF-16 string, with a caret and an anchor that index into
 * it and enclose the selection. Keys, typed or pasted input and assignments change that string;
 * Refresh then pushes the result to the bound labels, and onValueChanged reports it unless the
 * caller asked for silence. Text still being composed is held apart and spliced in only for
 * display, so it never reaches the stored string until OnTextInput delivers it. Password fields
 * draw one mask character per text element, so DisplayIndex and TextIndexOfElement convert between
 * stored and drawn positions.
 */
using System.Globalization;
using System.Text;

namespace Parley.Platform.Ui;

public enum ContentType
{
    Standard,
    /// <summary>
    /// Masks the drawn text and also makes copy and cut do nothing; the stored text stays plain.
    /// </summary>
    Password,
}

/// <summary>
/// A one-line text entry: caret, selection, clipboard, password masking, a character limit and
/// the IME's composition shown at the caret until it is committed.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IKeyboardHandler
{
    private const char MaskChar = '\u2022';
    private string _text = "";
    private string _composition = "";

    public event Action<string>? onValueChanged;

    /// <summary>Raised when editing ends (focus lost, Enter).</summary>
    public event Action<string>? onEndEdit;

    /// <summary>Raised by Enter.</summary>
    public event Action<string>? onSubmit;

    /// <summary>Shows the typed text (rich text off).</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the field is empty and nothing is being composed.</summary>
    public Text? placeholder { get; set; }

    /// <summary>
    /// A plain property: changing it on a field already showing text does not redraw the label, so
    /// call Refresh afterwards.
    /// </summary>
    public ContentType contentType { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Caret as an index into <see cref="text"/>.</summary>
    public int caretPosition { get; private set; }

    /// <summary>Other end of the selection; equals the caret when nothing is selected.</summary>
    public int selectionAnchor { get; private set; }

    public string composition => _composition;

    /// <summary>
    /// Counts from the start of the composition, not of the text; displayCaret ignores it while the
    /// composition is empty.
    /// </summary>
    public int compositionCursor { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Cleaning and limiting come before the comparison, so a value that differs only in dropped
    /// characters counts as unchanged and raises nothing. Null is taken as empty.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value = Limit(Clean(value ?? ""));
        if (_text == value)
            return;
        _text = value;
        // A shorter text could leave either index past the end, where later slices would throw, so
        // both are pulled back before Refresh reads them.
        caretPosition = Math.Min(caretPosition, _text.Length);
        selectionAnchor = Math.Min(selectionAnchor, _text.Length);
        Refresh();
        if (notify)
            onValueChanged?.Invoke(_text);
    }

    public bool hasSelection => caretPosition != selectionAnchor;

    public (int start, int end) selection => (Math.Min(caretPosition, selectionAnchor), Math.Max(caretPosition, selectionAnchor));

    /// <summary>What is drawn: the text (masked for passwords) with the composition at the caret.</summary>
    public string displayText
    {
        get
        {
            var shown = Shown(_text);
            // The composition goes in at the caret and selected text stays visible around it; the
            // selection is replaced only when text is committed.
            return _composition.Length == 0 ? shown : shown[..DisplayIndex(caretPosition)] + _composition + shown[DisplayIndex(caretPosition)..];
        }
    }

    /// <summary>Where the caret is drawn within <see cref="displayText"/>.</summary>
    public int displayCaret => DisplayIndex(caretPosition) + (_composition.Length > 0 ? compositionCursor : 0);

    /// <summary>The masked text has one dot per character, so indexes map one to one except for surrogate pairs.</summary>
    public int DisplayIndex(int textIndex) =>
        contentType == ContentType.Password ? new StringInfo(_text[..textIndex]).LengthInTextElements : textIndex;

    private string Shown(string s) =>
        contentType == ContentType.Password ? new string(MaskChar, new StringInfo(s).LengthInTextElements) : s;

    public void SelectAll()
    {
        selectionAnchor = 0;
        caretPosition = _text.Length;
        MarkDirty();
    }

    /// <summary>
    /// Out-of-range indexes are clamped. Without extendSelection the anchor follows the caret,
    /// which clears the selection; with it the anchor stays and the range grows or shrinks.
    /// </summary>
    public void MoveCaret(int index, bool extendSelection = false)
    {
        caretPosition = Math.Clamp(index, 0, _text.Length);
        if (!extendSelection)
            selectionAnchor = caretPosition;
        MarkDirty();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        node.scene?.Focus(this);
        MoveCaret(IndexAt(e));
    }

    /// <summary>
    /// Nothing to set up: the press has already put caret and anchor at the starting point, and
    /// OnDrag moves only the caret away from it.
    /// </summary>
    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (isFocused)
            MoveCaret(IndexAt(e), extendSelection: true);
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    /// <summary>
    /// Measures every prefix of the shown text and picks the one whose width is nearest the
    /// pointer. With characters 10 wide and the pointer at 14, the distances are 14, 4 and 6, so
    /// index 1 wins; a tie keeps the earlier index. Without metrics or a label it returns the end
    /// of the text.
    /// </summary>
    private int IndexAt(PointerEventData e)
    {
        var metrics = node.scene?.textMetrics;
        var target = textComponent ?? node.Get<Text>();
        if (metrics is null || target is null)
            return _text.Length;
        var x = target.node.WorldToLocal(e.position).X;
        var shown = Shown(_text);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            // Never between the halves of a character outside the basic plane (an emoji).
            if (i > 0 && i < shown.Length && char.IsSurrogatePair(shown[i - 1], shown[i]))
                continue;
            var d = Math.Abs(metrics.MeasureWidth(shown[..i], target.fontSize, target.bold) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        // For a password, best counts mask characters, that is text elements, and must be turned
        // back into a stored index.
        return contentType == ContentType.Password ? TextIndexOfElement(best) : best;
    }

    /// <summary>
    /// Reverse of DisplayIndex for passwords. For a letter, an emoji and a letter, element 2 starts
    /// at stored index 3; an element number past the last gives the text length.
    /// </summary>
    private int TextIndexOfElement(int element)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        var n = 0;
        while (e.MoveNext())
        {
            if (n == element)
                return e.ElementIndex;
            n++;
        }
        return _text.Length;
    }

    public bool OnKey(Key key, KeyMods mods)
    {
        if (!IsInteractable())
            return false;
        var shift = (mods & KeyMods.Shift) != 0;
        var ctrl = (mods & KeyMods.Ctrl) != 0;
        switch (key)
        {
            case Key.Left:
                // With a selection and no shift, the arrow collapses to that edge of the selection
                // instead of stepping from the caret.
                MoveCaret(hasSelection && !shift ? selection.start : PreviousBoundary(caretPosition), shift);
                return true;
            case Key.Right:
                MoveCaret(hasSelection && !shift ? selection.end : NextBoundary(caretPosition), shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, shift);
                return true;
            case Key.Backspace:
                if (hasSelection)
                    DeleteSelection();
                else if (caretPosition > 0)
                    Remove(PreviousBoundary(caretPosition), caretPosition);
                // The key counts as used even at the start of the text, where nothing is deleted.
                return true;
            case Key.Delete:
                if (hasSelection)
                    DeleteSelection();
                else if (caretPosition < _text.Length)
                    Remove(caretPosition, NextBoundary(caretPosition));
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                if (hasSelection && contentType != ContentType.Password)
                    node.scene?.clipboard.SetText(_text[selection.start..selection.end]);
                return true;
            case Key.X when ctrl:
                if (hasSelection && contentType != ContentType.Password)
                {
                    node.scene?.clipboard.SetText(_text[selection.start..selection.end]);
                    DeleteSelection();
                }
                return true;
            case Key.V when ctrl:
                // Pasting goes through OnTextInput, so it replaces the selection and obeys the
                // same cleaning and limit as typing.
                if (node.scene?.clipboard.GetText() is { Length: > 0 } pasted)
                    OnTextInput(pasted);
                return true;
            case Key.Enter:
                // Submit handlers run before focus is released, so they still see the field as it
                // was when Enter was pressed.
                onSubmit?.Invoke(_text);
                node.scene?.Focus(null);
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(string input)
    {
        if (!IsInteractable())
            return;
        // Committed text takes the place of the composition, which must be gone before Refresh or
        // both would be drawn.
        _composition = "";
        input = Clean(input);
        if (input.Length == 0)
            return;
        var (start, end) = selection;
        var before = _text[..start];
        var after = _text[end..];
        if (characterLimit > 0)
        {
            // Room is counted without the selected part, since that is about to be replaced. With
            // limit 5, "hello" and "ell" selected, "ho" remains, so typing "abcd" inserts "abc"
            // and gives "habco" with the caret at 4.
            var room = characterLimit - new StringInfo(before + after).LengthInTextElements;
            input = TakeElements(input, Math.Max(0, room));
        }
        _text = before + input + after;
        caretPosition = selectionAnchor = before.Length + input.Length;
        Refresh();
        onValueChanged?.Invoke(_text);
    }

    public void OnComposition(string compositionText, int cursor)
    {
        _composition = Clean(compositionText);
        // A negative cursor means the end of the composition; other values are clamped to its
        // length.
        compositionCursor = Math.Clamp(cursor < 0 ? _composition.Length : cursor, 0, _composition.Length);
        Refresh();
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        // Only losing focus does work: the uncommitted composition is discarded, the selection
        // collapses to the caret, and onEndEdit gets the stored text.
        if (focused)
            return;
        _composition = "";
        selectionAnchor = caretPosition;
        Refresh();
        onEndEdit?.Invoke(_text);
    }

    private void DeleteSelection()
    {
        var (start, end) = selection;
        Remove(start, end);
    }

    /// <summary>
    /// Expects start not after end, both within the text and on character boundaries, as the
    /// selection and the boundary methods supply them.
    /// </summary>
    private void Remove(int start, int end)
    {
        _text = _text[..start] + _text[end..];
        caretPosition = selectionAnchor = start;
        Refresh();
        onValueChanged?.Invoke(_text);
    }

    /// <summary>
    /// Steps back over a surrogate pair as one, so an edit never leaves half a character: after a
    /// letter and an emoji, index 3 goes to 1.
    /// </summary>
    private int PreviousBoundary(int index)
    {
        if (index <= 0)
            return 0;
        return index >= 2 && char.IsSurrogatePair(_text[index - 2], _text[index - 1]) ? index - 2 : index - 1;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length)
            return _text.Length;
        return index + 1 < _text.Length && char.IsSurrogatePair(_text[index], _text[index + 1]) ? index + 2 : index + 1;
    }

    private string Limit(string s) => characterLimit > 0 ? TakeElements(s, characterLimit) : s;

    /// <summary>
    /// Cuts between text elements, so an emoji or a letter with its combining marks is kept whole
    /// or dropped whole.
    /// </summary>
    private static string TakeElements(string s, int count)
    {
        if (count <= 0)
            return "";
        var e = StringInfo.GetTextElementEnumerator(s);
        var sb = new StringBuilder();
        while (count-- > 0 && e.MoveNext())
            sb.Append((string)e.Current);
        return sb.ToString();
    }

    // One line: line breaks and other control characters are dropped.
    private static string Clean(string s)
    {
        if (!s.Any(char.IsControl))
            return s;
        return new string(s.Where(c => !char.IsControl(c)).ToArray());
    }

    /// <summary>
    /// Call after any change to the stored text or composition. Rich text is switched off so that
    /// typed markup appears literally.
    /// </summary>
    public void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.richText = false;
            textComponent.text = displayText;
        }
        placeholder?.node.SetActive(_text.Length == 0 && _composition.Length == 0);
        MarkDirty();
    }

    protected internal override void OnAttach() => Refresh();

    /// <summary>
    /// Subscribers belong to the field they were attached to, so the copy starts with none and its
    /// edits do not call them.
    /// </summary>
    protected internal override Component CloneComponent()
    {
        var copy = (InputField)base.CloneComponent();
        copy.onValueChanged = null;
        copy.onEndEdit = null;
        copy.onSubmit = null;
        return copy;
    }

    /// <summary>
    /// Points the copy's labels at their counterparts in the cloned tree, looked up by node; a
    /// label becomes null when no node or no Text is found there.
    /// </summary>
    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        if (textComponent is not null)
            textComponent = Remap(textComponent.node, map)?.Get<Text>();
        if (placeholder is not null)
            placeholder = Remap(placeholder.node, map)?.Get<Text>();
    }
}
