namespace Parley.Platform.Ui;

/// <summary>One curve of a <see cref="LinePlot"/>: values at x = 0, 1, 2 … on the plot's axes.</summary>
public sealed record PlotSeries(IReadOnlyList<float> values, Color color, float width = 6, bool fill = false);

/// <summary>Curves over a light grid, each value at its index on a shared x axis from 0 to <see cref="xMax"/>.</summary>
public sealed class LinePlot : Graphic
{
    private IReadOnlyList<PlotSeries> _series = [];
    private float _xMax = 1;
    private float _yMax = 1;
    private int _gridLines = 4;

    public LinePlot()
    {
        raycastTarget = false;
        color = new Color(229, 233, 240);
    }

    /// <summary>Drawn in order, so the last one lies on top.</summary>
    public IReadOnlyList<PlotSeries> series { get => _series; set => Set(ref _series, value ?? []); }

    /// <summary>The x value at the right edge.</summary>
    public float xMax { get => _xMax; set => Set(ref _xMax, Math.Max(1e-3f, value)); }

    /// <summary>The y value at the top edge; 0 is at the bottom.</summary>
    public float yMax { get => _yMax; set => Set(ref _yMax, Math.Max(1e-3f, value)); }

    /// <summary>Horizontal grid lines between bottom and top, drawn in <see cref="Graphic.color"/>.</summary>
    public int gridLines { get => _gridLines; set => Set(ref _gridLines, Math.Max(0, value)); }
}
