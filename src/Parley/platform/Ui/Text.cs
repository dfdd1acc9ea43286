using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>A text field: rich text by default, wrapped to the node's width, aligned in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 44;
    private bool _bold;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1.15f;
    private TextLayout? _layout;
    private float _layoutWidth = -1;
    private ITextMetrics? _layoutMetrics;
    private bool _shrinkToFit;

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            Invalidate();
        }
    }

    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Invalidate(); } } }

    public bool bold { get => _bold; set { if (_bold != value) { _bold = value; Invalidate(); } } }

    public TextAlign alignment { get => _alignment; set => Set(ref _alignment, value); }

    public bool wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(); } } }

    /// <summary>False shows tags as typed.</summary>
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; Invalidate(); } } }

    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }

    /// <summary>Shrink the font (to 60 % at most) rather than let a one-line text overflow its width.</summary>
    public bool shrinkToFit { get => _shrinkToFit; set { if (_shrinkToFit != value) { _shrinkToFit = value; Invalidate(); } } }

    /// <summary>The font size actually used after <see cref="shrinkToFit"/>.</summary>
    public float usedFontSize { get; private set; }

    public IReadOnlyList<TextRun> Runs() =>
        _richText ? RichText.Parse(_text) : [new TextRun(_text, null, false)];

    /// <summary>The lines for a given width (cached for the last width).</summary>
    public TextLayout GetLayout(ITextMetrics metrics, float width)
    {
        if (_layout is not null && _layoutWidth == width && ReferenceEquals(_layoutMetrics, metrics))
            return _layout;
        var runs = Runs();
        if (_bold)
            runs = runs.Select(r => r with { bold = true }).ToList();
        var sizeUsed = _fontSize;
        var layout = TextLayout.Build(runs, metrics, sizeUsed, width, _wrap, _lineSpacing);
        if (_shrinkToFit && width > 0)
        {
            while (sizeUsed > _fontSize * 0.6f && (layout.size.X > width + 0.5f || (_wrap && layout.lines.Count > 1 && !_text.Contains('\n', StringComparison.Ordinal))))
            {
                sizeUsed -= 2;
                layout = TextLayout.Build(runs, metrics, sizeUsed, width, _wrap, _lineSpacing);
            }
        }
        usedFontSize = sizeUsed;
        _layout = layout;
        _layoutWidth = width;
        _layoutMetrics = metrics;
        return layout;
    }

    /// <summary>The size this text wants: unwrapped width, or the height when wrapped to <paramref name="width"/>.</summary>
    public Vector2 PreferredSize(ITextMetrics metrics, float width = float.PositiveInfinity) =>
        TextLayout.Build(Runs().Select(r => _bold ? r with { bold = true } : r).ToList(), metrics, _fontSize, width, _wrap && !float.IsPositiveInfinity(width), _lineSpacing).size;

    private void Invalidate()
    {
        _layout = null;
        MarkLayoutDirty();
    }
}
