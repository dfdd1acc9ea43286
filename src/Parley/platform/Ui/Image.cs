namespace Parley.Platform.Ui;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

public enum ImageShape
{
    Rectangle,
    Ellipse,
}

/// <summary>A filled shape or a sprite, with rounded corners, outline, shadow and a fill amount for bars.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _cornerRadius;
    private float _fillAmount = 1;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private Color _outlineColor = Color.Clear;
    private float _outlineWidth;
    private Shadow? _shadow;
    private bool _preserveAspect;
    private ImageShape _shape;
    private float _radialStart;
    private float _ringWidth;

    public Sprite? sprite { get => _sprite; set => Set(ref _sprite, value); }

    public float cornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }

    /// <summary>0 to 1: how much of the shape is drawn, along <see cref="fillMethod"/>.</summary>
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0, 1)); }

    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>Start angle of a radial fill in degrees clockwise from the top.</summary>
    public float radialStart { get => _radialStart; set => Set(ref _radialStart, value); }

    public Color outlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }

    public float outlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }

    public Shadow? shadow { get => _shadow; set => Set(ref _shadow, value); }

    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool preserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    public ImageShape shape { get => _shape; set => Set(ref _shape, value); }

    /// <summary>A hollow ring of this width instead of a filled shape (spinner arcs); 0 fills.</summary>
    public float ringWidth { get => _ringWidth; set => Set(ref _ringWidth, value); }
}

/// <summary>A soft drop shadow under a shape.</summary>
public sealed record Shadow(float offsetY, float blur, Color color);

/// <summary>A flat vector icon from SVG path data in a square view box.</summary>
public sealed class VectorIcon : Graphic
{
    private string _pathData = "";
    private float _viewBox = 24;
    private float _strokeWidth;

    /// <summary>SVG path data ("M 3 12 L 9 18 ...").</summary>
    public string pathData { get => _pathData; set => Set(ref _pathData, value); }

    /// <summary>The size of the square the path is drawn in; scaled to the node.</summary>
    public float viewBox { get => _viewBox; set => Set(ref _viewBox, value); }

    /// <summary>0 fills the path; otherwise it is stroked with round ends at this width (view-box units).</summary>
    public float strokeWidth { get => _strokeWidth; set => Set(ref _strokeWidth, value); }

    public VectorIcon()
    {
        raycastTarget = false;
    }
}
