using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>One pointer's state as handed to handlers; positions are on the design surface.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>Movement since the last event.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>The node under the pointer when the event was raised.</summary>
    public Node? hovered { get; internal set; }

    /// <summary>The node being dragged (the one whose handler began the drag).</summary>
    public Node? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Wheel movement in lines (positive = content moves down, towards the start).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Set by a handler to stop the event going to ancestors.</summary>
    public bool used { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>A tap: press and release on the same object without a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IDropHandler
{
    void OnDrop(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

public enum Key
{
    None,
    Tab,
    Enter,
    Escape,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
}

[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Ctrl = 2,
    Alt = 4,
}

/// <summary>A focused control that takes keys and typed text.</summary>
public interface IKeyboardHandler
{
    /// <summary>True when the key was used.</summary>
    bool OnKey(Key key, KeyMods mods);

    void OnTextInput(string text);

    /// <summary>The IME's text being composed (not yet committed) and the cursor inside it.</summary>
    void OnComposition(string text, int cursor);
}

/// <summary>Text copy and paste; supplied by the backend.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
