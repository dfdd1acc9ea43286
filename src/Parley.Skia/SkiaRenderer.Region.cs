using System.Drawing;
using System.Numerics;
using Parley.Platform.Ui;
using SkiaSharp;

namespace Parley.Skia;

/// <summary>
/// Redrawing part of a frame so that it comes out exactly as a whole redraw would. Skia cuts a
/// shape's edges to its clip before it works out their coverage, so a curved or turned shape cut
/// by a damage rectangle can come out a few levels off along its anti-aliased edge. Such shapes
/// are drawn whole, with a whole redraw's clip, into a scratch raster; plain rectangles, text and
/// pictures, which come out the same however they are cut, are drawn only inside the damage. The
/// damaged rectangles are then copied from the scratch raster into the frame.
/// </summary>
public sealed partial class SkiaRenderer
{
    /// <summary>Device pixels added around damage: anti-aliased edges and shadows placed at whole pixels.</summary>
    private const int DamageMargin = 2;

    /// <summary>Past this share of the surface a partial redraw saves nothing.</summary>
    private const float FullShare = 0.6f;

    private SKRegion? _region;
    private IReadOnlyList<SKRectI> _regionRects = [];
    private SKBitmap? _scratch;
    private SKCanvas? _scratchCanvas;
    private float _regionScale;
    private Vector2 _regionOffset;

    /// <summary>
    /// The device-pixel rectangles to redraw (and upload) for <paramref name="damage"/> in a raster
    /// of that size, rounded out to whole pixels with a margin; null when the whole frame should be
    /// drawn instead.
    /// </summary>
    public List<SKRectI>? DamageRects(Scene scene, Damage damage, int pixelWidth, int pixelHeight)
    {
        if (damage.full)
            return null;
        var (scale, offset) = Fit(scene.designSize, pixelWidth, pixelHeight);
        var raster = new SKRectI(0, 0, pixelWidth, pixelHeight);
        var rects = new List<SKRectI>(damage.rects.Count);
        foreach (var d in damage.rects)
            AddMerged(rects, SKRectI.Intersect(ToDevice(d, scale, offset), raster));
        long area = 0;
        foreach (var r in rects)
            area += (long)r.Width * r.Height;
        var designArea = scene.designSize.X * scene.designSize.Y * scale * scale;
        return area >= FullShare * designArea ? null : rects;
    }

    // Overlapping rectangles become one, so no row is drawn or sent twice.
    private static void AddMerged(List<SKRectI> rects, SKRectI r)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        for (var i = 0; i < rects.Count;)
        {
            if (rects[i].IntersectsWith(r))
            {
                r = SKRectI.Union(r, rects[i]);
                rects.RemoveAt(i);
                i = 0;
                continue;
            }
            i++;
        }
        rects.Add(r);
    }

    private static SKRectI ToDevice(RectangleF d, float scale, Vector2 offset) => new(
        (int)MathF.Floor((d.Left * scale) + offset.X) - DamageMargin,
        (int)MathF.Floor((d.Top * scale) + offset.Y) - DamageMargin,
        (int)MathF.Ceiling((d.Right * scale) + offset.X) + DamageMargin,
        (int)MathF.Ceiling((d.Bottom * scale) + offset.Y) + DamageMargin);

    /// <summary>
    /// Redraws only <paramref name="rects"/> (from <see cref="DamageRects"/>, after
    /// <see cref="Scene.TakeDamage"/>) of a raster that holds the frame before; the rest stays.
    /// Subtrees whose drawing lies outside them are not visited.
    /// </summary>
    public void RenderRegion(Scene scene, SKCanvas canvas, int pixelWidth, int pixelHeight, IReadOnlyList<SKRectI> rects)
    {
        if (rects.Count == 0)
            return;
        if (_scratch is null || _scratch.Width != pixelWidth || _scratch.Height != pixelHeight)
        {
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        (_regionScale, _regionOffset) = Fit(scene.designSize, pixelWidth, pixelHeight);
        using var region = new SKRegion();
        foreach (var r in rects)
            region.Op(r, SKRegionOperation.Union);
        var scratch = _scratchCanvas!;
        var saved = scratch.Save();
        _region = region;
        _regionRects = rects;
        try
        {
            DrawSurface(scene, scratch, pixelWidth, pixelHeight);
        }
        finally
        {
            _region = null;
            _regionRects = [];
            scratch.RestoreToCount(saved);
        }
        scratch.Flush();
        using var image = SKImage.FromPixels(_scratch!.PeekPixels());
        using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
        var targetSaved = canvas.Save();
        canvas.ResetMatrix();
        foreach (var r in rects)
        {
            var rect = new SKRect(r.Left, r.Top, r.Right, r.Bottom);
            canvas.DrawImage(image, rect, rect, new SKSamplingOptions(SKFilterMode.Nearest), copy);
        }
        canvas.RestoreToCount(targetSaved);
    }

    /// <summary>
    /// Brings a raster that holds the frame before up to date: all of it when <paramref name="rects"/>
    /// is null, else only those rectangles. The canvas keeps no clip or matrix from it.
    /// </summary>
    public void Redraw(Scene scene, SKCanvas canvas, int pixelWidth, int pixelHeight, IReadOnlyList<SKRectI>? rects)
    {
        var saved = canvas.Save();
        if (rects is null)
            Render(scene, canvas, pixelWidth, pixelHeight);
        else
            RenderRegion(scene, canvas, pixelWidth, pixelHeight, rects);
        canvas.RestoreToCount(saved);
    }

    /// <summary>Clears the whole canvas, or in a partial redraw only the damage.</summary>
    private void Clear(SKCanvas canvas, SKColor color)
    {
        if (_region is null)
        {
            canvas.Clear(color);
            return;
        }
        canvas.Save();
        canvas.ClipRegion(_region);
        canvas.Clear(color);
        canvas.Restore();
    }

    private bool OutsideRegion(Node node)
    {
        var b = node.drawnBounds;
        if (!(b.Width > 0) || !(b.Height > 0))
            return true;
        return !_region!.Intersects(ToDevice(b, _regionScale, _regionOffset));
    }

    /// <summary>
    /// Whether cutting this node's own drawing at the damage could change the pixels inside it:
    /// anything drawn as a path (rounded, turned, stroked, clipped) rather than as an upright
    /// rectangle, a picture in one, text, or a shadow copied from the cache. A rounded or
    /// outlined upright shape is only at risk where the damage crosses its edge or corners;
    /// damage wholly in its plain middle cuts nothing but full pixels.
    /// </summary>
    private bool CutChangesPixels(Scene scene, Node node)
    {
        var m = node.worldMatrix;
        if (m.M12 != 0 || m.M21 != 0 || m.M11 <= 0 || m.M22 <= 0 || m.M11 != m.M22)
            return true;
        if (scene.events.keyboardNavigation && scene.focused?.node == node)
            return true;
        float corner = 0, edge = 0;
        foreach (var c in node.components)
        {
            if (!c.enabled)
                continue;
            switch (c)
            {
                case Text:
                    break;
                case Image img:
                    if (img.ringWidth > 0 || img.fillAmount < 1 || (img.sprite is not null && (img.cornerRadius > 0 || img.shape != ImageShape.Rectangle)))
                        return true;
                    var side = Math.Min(node.size.X, node.size.Y);
                    var outline = img.outlineColor.a > 0 ? Math.Max(0, img.outlineWidth) : 0;
                    var radius = Math.Max(0, Math.Min(img.cornerRadius, side / 2));
                    if (img.shape == ImageShape.Ellipse)
                    {
                        // Its middle: the square through its points at 45 degrees (of the shorter side, to be safe).
                        corner = Math.Max(corner, (side * 0.15f) + outline + ((node.size.X - side) / 2) + ((node.size.Y - side) / 2));
                        edge = corner;
                    }
                    else if (radius > 0 || outline > 0)
                    {
                        corner = Math.Max(corner, Math.Max(radius, outline));
                        edge = Math.Max(edge, outline);
                    }
                    break;
                case VectorIcon or LinePlot:
                    return true;
                case InputField input when input.isFocused:
                    return true;
            }
        }
        if (corner <= 0)
            return false;
        // The plain middle: a cross of two rectangles, clear of the edges one way and the corners the other.
        var r = node.worldRect;
        var outer = ToDevice(r, _regionScale, _regionOffset);
        var across = Inside(r, corner * m.M11, edge * m.M22);
        var down = Inside(r, edge * m.M11, corner * m.M22);
        foreach (var d in _regionRects)
            if (d.IntersectsWith(outer) && !Holds(across, d) && !Holds(down, d))
                return true;
        return false;
    }

    private static bool Holds(SKRectI outer, SKRectI inner) => outer.Width > 0 && outer.Height > 0 && outer.Contains(inner);

    /// <summary>The whole device pixels of a design rectangle inset by (dx, dy), less one more for an anti-aliased edge.</summary>
    private SKRectI Inside(RectangleF d, float dx, float dy)
    {
        if (d.Width <= 2 * dx || d.Height <= 2 * dy)
            return SKRectI.Empty;
        return new SKRectI(
            (int)MathF.Ceiling(((d.Left + dx) * _regionScale) + _regionOffset.X) + 1,
            (int)MathF.Ceiling(((d.Top + dy) * _regionScale) + _regionOffset.Y) + 1,
            (int)MathF.Floor(((d.Right - dx) * _regionScale) + _regionOffset.X) - 1,
            (int)MathF.Floor(((d.Bottom - dy) * _regionScale) + _regionOffset.Y) - 1);
    }
}
