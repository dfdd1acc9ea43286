using System.Drawing;

namespace Parley.Platform.Ui;

/// <summary>What only the drawing side can measure: text in its own fonts, icon paths with its own parser.</summary>
public interface IDrawMeasure
{
    ITextMetrics textMetrics { get; }

    /// <summary>Bounds of SVG path data in its own units (control points included is fine).</summary>
    RectangleF PathBounds(string pathData);
}

/// <summary>
/// The parts of the design surface that changed since the last draw: a few rectangles, or
/// everything. Overlapping rectangles are merged; past a handful, the pair that grows least is.
/// </summary>
public sealed class Damage
{
    private const int MaxRects = 8;
    private readonly List<RectangleF> _rects = [];

    /// <summary>Redraw everything.</summary>
    public bool full { get; private set; }

    /// <summary>The damaged rectangles on the design surface (empty when <see cref="full"/>).</summary>
    public IReadOnlyList<RectangleF> rects => _rects;

    public bool isEmpty => !full && _rects.Count == 0;

    /// <summary>The sum of the rectangles' areas (overlaps counted twice).</summary>
    public float area
    {
        get
        {
            var sum = 0f;
            foreach (var r in _rects)
                sum += r.Width * r.Height;
            return sum;
        }
    }

    public void AddAll()
    {
        full = true;
        _rects.Clear();
    }

    public void Add(RectangleF r)
    {
        if (full || !(r.Width > 0) || !(r.Height > 0))
            return;
        for (var i = 0; i < _rects.Count;)
        {
            if (_rects[i].Contains(r))
                return;
            if (_rects[i].IntersectsWith(r))
            {
                r = RectangleF.Union(r, _rects[i]);
                _rects.RemoveAt(i);
                i = 0;
                continue;
            }
            i++;
        }
        _rects.Add(r);
        if (_rects.Count > MaxRects)
            MergeClosest();
    }

    public void Add(Damage other)
    {
        if (other.full)
            AddAll();
        foreach (var r in other._rects)
            Add(r);
    }

    public void Clear()
    {
        full = false;
        _rects.Clear();
    }

    /// <summary>Whether a rectangle is inside the damage (for tests and checks).</summary>
    public bool Covers(RectangleF r)
    {
        if (full || !(r.Width > 0) || !(r.Height > 0))
            return true;
        foreach (var d in _rects)
            if (d.Contains(r))
                return true;
        return false;
    }

    private void MergeClosest()
    {
        var (bi, bj, best) = (0, 1, float.MaxValue);
        for (var i = 0; i < _rects.Count; i++)
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var u = RectangleF.Union(_rects[i], _rects[j]);
                var growth = (u.Width * u.Height) - (_rects[i].Width * _rects[i].Height) - (_rects[j].Width * _rects[j].Height);
                if (growth < best)
                    (bi, bj, best) = (i, j, growth);
            }
        var merged = RectangleF.Union(_rects[bi], _rects[bj]);
        _rects.RemoveAt(bj);
        _rects.RemoveAt(bi);
        Add(merged);
    }
}
