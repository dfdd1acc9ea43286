/*
 * Draws a scene's node tree onto a Skia canvas, turning design units into device pixels by one
 * uniform scale and a centring offset. Render lays the scene out and calls DrawSurface, which
 * paints the bars and background and then walks the tree through DrawNode; that sets each node's
 * matrix and hands its components to the draw method for their kind. The methods share one paint,
 * which each resets before use, and caches of parsed paths, blurred shadows and scaled pictures.
 * While _region is set, the same walk skips nodes outside the damage. Everything runs through that
 * shared state, so one instance draws one frame at a time.
 */
using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using SkiaSharp;

namespace Parley.Skia;

/// <summary>Draws a scene onto a Skia canvas; the same code serves the window and offscreen screenshots.</summary>
public sealed partial class SkiaRenderer : IDrawMeasure, IDisposable
{
    private static readonly SKColor FocusRing = new(0x2F, 0x80, 0xED);
    /// <summary>
    /// Borrowed from the caller: it measures and draws text here, and Dispose leaves it alone.
    /// </summary>
    private readonly SkiaFonts _fonts;
    /// <summary>
    /// Parsed paths by their path string. The dictionary owns them until Dispose, so code that gets
    /// one from PathOf must not dispose it.
    /// </summary>
    private readonly Dictionary<string, SKPath> _paths = [];
    /// <summary>
    /// Shared by nearly all drawing, so style, stroke, filters and colour linger from the last use.
    /// Reset it before setting anything, or one shape's stroke leaks into the next one's fill.
    /// </summary>
    private readonly SKPaint _paint = new() { IsAntialias = true };

    public SkiaRenderer(SkiaFonts fonts) => _fonts = fonts;

    /// <summary>Colour around the design surface when the window's shape differs.</summary>
    public SKColor letterbox { get; set; } = new(0x1B, 0x22, 0x2C);

    /// <summary>Colour of the design surface before anything is drawn.</summary>
    public SKColor background { get; set; } = new(0xF6, 0xF8, 0xFB);

    /// <summary>The scale and offset that fit the design surface into a pixel area, centred.</summary>
    public static (float scale, Vector2 offset) Fit(Vector2 design, int pixelWidth, int pixelHeight)
    {
        // The smaller ratio wins so that the whole design fits. A 1000 × 500 design in 500 × 500
        // pixels gives min(0.5, 1) = 0.5 and an offset of (0, 125), leaving bars of 125 pixels
        // above and below.
        var scale = Math.Min(pixelWidth / design.X, pixelHeight / design.Y);
        var offset = new Vector2((pixelWidth - (design.X * scale)) / 2, (pixelHeight - (design.Y * scale)) / 2);
        return (scale, offset);
    }

    public ITextMetrics textMetrics => _fonts;

    /// <summary>
    /// The bounds are in the path's own units, before any view box scaling, and leave out stroke
    /// width. Skia takes them from the control points, so they can be larger than the curve itself.
    /// </summary>
    public System.Drawing.RectangleF PathBounds(string pathData)
    {
        var b = PathOf(pathData).Bounds;
        return new System.Drawing.RectangleF(b.Left, b.Top, b.Width, b.Height);
    }

    private SKPath PathOf(string pathData)
    {
        // A string that does not parse is cached as an empty path, so it draws nothing and is not
        // parsed again on every frame.
        if (!_paths.TryGetValue(pathData, out var path))
            _paths[pathData] = path = SKPath.ParseSvgPathData(pathData) ?? new SKPath();
        return path;
    }

    public void Render(Scene scene, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        // Drawing reads node sizes and world matrices, so layout has to be settled first.
        // RenderRegion goes straight to DrawSurface without this step, since its rectangles were
        // computed from an earlier state of the scene.
        scene.LayoutIfNeeded();
        DrawSurface(scene, canvas, pixelWidth, pixelHeight);
    }

    private void DrawSurface(Scene scene, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        var (scale, offset) = Fit(scene.designSize, pixelWidth, pixelHeight);
        // Starts from device space, whatever matrix the caller had set. The clip added below
        // outlives this method, which is why Redraw and RenderRegion wrap it in a save and
        // restore.
        canvas.ResetMatrix();
        // Bars only where the window's shape differs from the design's (a full clear costs a pass over memory).
        if (offset.X >= 0.5f || offset.Y >= 0.5f)
            Clear(canvas, letterbox);
        // Scales first and then moves, so a design point p lands at p * scale + offset. The offset
        // is already in device pixels and must not be scaled itself.
        var baseMatrix = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(offset.X, offset.Y));
        canvas.SetMatrix(baseMatrix);
        canvas.ClipRect(new SKRect(0, 0, scene.designSize.X, scene.designSize.Y));
        Clear(canvas, background);
        DrawNode(scene, scene.root, canvas, baseMatrix, 1f);
        canvas.ResetMatrix();
    }

    private void DrawNode(Scene scene, Node node, SKCanvas canvas, SKMatrix baseMatrix, float alpha)
    {
        // Returning here drops the whole subtree, so in a partial redraw drawnBounds has to cover
        // the node's descendants as well as its own drawing.
        if (!node.activeSelf || (_region is not null && OutsideRegion(node)))
            return;
        // Opacity multiplies down the tree: a group at 0.5 holding a disabled control at 0.4 draws
        // that control and its children at 0.2. Each shape is faded by itself, so overlapping
        // shapes in a faded group show through one another.
        if (node.Get<CanvasGroup>() is { } group)
            alpha *= group.alpha;
        if (node.Get<Selectable>() is { dimWhenDisabled: true } sel && !sel.IsInteractable())
            alpha *= 0.4f;
        // At 0.003 even a fully opaque colour comes to 255 * 0.003 = 0.765, which ToSk cuts to 0,
        // so nothing below could be seen.
        if (alpha <= 0.003f)
            return;
        var w = node.size.X;
        var h = node.size.Y;
        canvas.Save();
        // The world matrix already holds all ancestors' transforms, so the canvas matrix is
        // replaced, not multiplied. Multiplying would apply the parents twice.
        canvas.SetMatrix(ToSk(node.worldMatrix).PostConcat(baseMatrix));
        // Shapes that a cut would alter are left unclipped and drawn whole into the scratch
        // raster, from which only the damaged rectangles are copied. The clip ends with this
        // node's Restore, so each child is judged for itself.
        if (_region is not null && !CutChangesPixels(scene, node))
            canvas.ClipRegion(_region);
        // Taken from this node only: a pressed button darkens its own images, not those of its
        // children.
        var press = node.Get<Button>()?.pressAmount ?? 0;
        // List order is paint order, so a later component covers an earlier one.
        foreach (var c in node.components)
        {
            if (!c.enabled)
                continue;
            switch (c)
            {
                case Image img:
                    DrawImage(canvas, img, w, h, alpha, press);
                    break;
                case VectorIcon icon:
                    DrawIcon(canvas, icon, w, h, alpha);
                    break;
                case Text text:
                    DrawText(canvas, text, w, h, alpha);
                    break;
                case LinePlot plot:
                    DrawPlot(canvas, plot, w, h, alpha);
                    break;
                case InputField input when input.isFocused:
                    DrawEditing(scene, canvas, input, alpha);
                    break;
            }
        }
        var mask = node.Get<RectMask>();
        if (mask is { enabled: true })
        {
            if (mask.cornerRadius > 0)
                canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), mask.cornerRadius), antialias: true);
            else
                canvas.ClipRect(new SKRect(0, 0, w, h));
        }
        canvas.Restore();
        if (mask is { enabled: true })
        {
            // This second save holds the mask for the children alone; it was not in force while
            // the node drew itself, so the node's own shadow can reach past its edge. Skia fixes a
            // clip in device space when it is set, so changing the matrix afterwards does not move
            // it.
            canvas.Save();
            canvas.SetMatrix(ToSk(node.worldMatrix).PostConcat(baseMatrix));
            if (mask.cornerRadius > 0)
                canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), mask.cornerRadius), antialias: true);
            else
                canvas.ClipRect(new SKRect(0, 0, w, h));
            canvas.SetMatrix(baseMatrix);
        }
        foreach (var child in node.children)
            DrawNode(scene, child, canvas, baseMatrix, alpha);
        if (mask is { enabled: true })
            canvas.Restore();
        // Drawn after the children and after the mask is lifted, since the ring lies outside the
        // node and its own mask would hide it. Masks of ancestors still cut it.
        if (scene.events.keyboardNavigation && scene.focused is { } f && f.node == node)
        {
            canvas.Save();
            canvas.SetMatrix(ToSk(node.worldMatrix).PostConcat(baseMatrix));
            _paint.Reset();
            _paint.IsAntialias = true;
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = 5;
            _paint.Color = FocusRing;
            var radius = node.Get<Image>()?.cornerRadius ?? 16;
            // The stroke is centred 6 units out and is 5 wide, so it covers 3.5 to 8.5 units
            // beyond the node. Adding 6 to the radius keeps its corners concentric with the
            // node's.
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(-6, -6, w + 6, h + 6), radius + 6), _paint);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Matrix3x2 multiplies row vectors and SKMatrix column vectors, so the off-diagonal terms swap
    /// places: M21 is Skia's horizontal skew and M12 its vertical one. Getting them the wrong way
    /// round would turn shapes in the opposite direction.
    /// </summary>
    private static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>
    /// The cast drops the fraction, so an alpha of 255 at opacity 0.5 becomes 127.
    /// </summary>
    private static SKColor ToSk(Color c, float alpha) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * alpha, 0, 255));

    private void ResetPaint()
    {
        _paint.Reset();
        _paint.IsAntialias = true;
    }

    /// <summary>
    /// Paints in order the shadow, then one kind of body (radial fill or ring, sprite, plain fill,
    /// or full ring), then the outline on top.
    /// </summary>
    private void DrawImage(SKCanvas canvas, Image img, float w, float h, float alpha, float press)
    {
        var rect = new SKRect(0, 0, w, h);
        // A radius past half the shorter side is cut back to it: 16 on a 100 × 20 image becomes
        // 10, giving fully round ends.
        var radius = Math.Min(img.cornerRadius, Math.Min(w, h) / 2);
        var color = press > 0 ? img.color.Darken(0.12f * press) : img.color;
        using var shapeBuilder = new SKPathBuilder();
        if (img.shape == ImageShape.Ellipse)
            shapeBuilder.AddOval(rect);
        else if (radius > 0)
            shapeBuilder.AddRoundRect(rect, radius, radius);
        else
            shapeBuilder.AddRect(rect);
        using var shape = shapeBuilder.Detach();

        // The opaque flag promises that the body will cover the shadow's middle, which lets
        // DrawShadow skip it. Anything that lets the shadow show through, such as a fade, sprite,
        // partial fill, ring or ellipse, must turn the flag off.
        if (img.shadow is { } sh && color.a > 0)
            DrawShadow(canvas, img, sh, w, h, radius, alpha, opaque: alpha >= 0.999f && color.a == 255 && img.sprite is null && img.fillAmount >= 1 && img.ringWidth <= 0 && img.shape != ImageShape.Ellipse);

        canvas.Save();
        // A horizontal fill keeps the left part; the other method keeps the bottom, so at height
        // 100 an amount of 0.25 clips to 75 through 100. The clip is dropped before the outline,
        // which therefore goes round the whole shape.
        if (img.fillAmount < 1 && img.fillMethod != FillMethod.Radial360)
        {
            var clip = img.fillMethod == FillMethod.Horizontal
                ? new SKRect(0, 0, w * img.fillAmount, h)
                : new SKRect(0, h * (1 - img.fillAmount), w, h);
            canvas.ClipRect(clip, antialias: true);
        }

        if (img.fillMethod == FillMethod.Radial360 && (img.fillAmount < 1 || img.ringWidth > 0))
        {
            ResetPaint();
            _paint.Color = ToSk(color, alpha);
            if (img.ringWidth > 0)
            {
                _paint.Style = SKPaintStyle.Stroke;
                _paint.StrokeWidth = img.ringWidth;
                _paint.StrokeCap = SKStrokeCap.Round;
                // Half the stroke falls on each side of the arc, so this inset keeps the ring's
                // outer edge on the image's own bounds.
                var inset = img.ringWidth / 2;
                using var arcBuilder = new SKPathBuilder();
                // Skia measures angles clockwise from the right, so taking off 90 puts a start of
                // 0 at the top. An amount of 0.25 then sweeps 90 degrees, from the top to the
                // right.
                arcBuilder.AddArc(new SKRect(inset, inset, w - inset, h - inset), img.radialStart - 90, 360 * img.fillAmount);
                using var arc = arcBuilder.Detach();
                canvas.DrawPath(arc, _paint);
            }
            else
            {
                using var pieBuilder = new SKPathBuilder();
                pieBuilder.MoveTo(w / 2, h / 2);
                // Passing false joins the arc to the centre with a straight line, which gives the
                // wedge its first side; Close adds the second.
                pieBuilder.ArcTo(rect, img.radialStart - 90, 360 * img.fillAmount, false);
                pieBuilder.Close();
                using var pie = pieBuilder.Detach();
                canvas.ClipPath(shape, antialias: true);
                canvas.DrawPath(pie, _paint);
            }
        }
        else if (img.sprite is { } sprite && ImageOf(sprite) is { } skImage)
        {
            // With preserveAspect the picture is fitted and centred: a 200 × 100 sprite in a 100 ×
            // 100 box gets s = 0.5 and lands at (0, 25), 100 × 50. Otherwise it is stretched over
            // the box.
            var dest = rect;
            if (img.preserveAspect && sprite.width > 0 && sprite.height > 0)
            {
                var s = Math.Min(w / sprite.width, h / sprite.height);
                var dw = sprite.width * s;
                var dh = sprite.height * s;
                dest = new SKRect((w - dw) / 2, (h - dh) / 2, ((w - dw) / 2) + dw, ((h - dh) / 2) + dh);
            }
            ResetPaint();
            var tint = ToSk(color, alpha);
            // Modulate multiplies the picture by the tint, so opaque white would change nothing
            // and is skipped. White at half opacity is not equal to White, so a fade still goes
            // through the filter.
            if (tint != SKColors.White)
                _paint.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            if (radius > 0 || img.shape == ImageShape.Ellipse)
                canvas.ClipPath(shape, antialias: true);
            // Pictures that change every frame (video) are drawn without mipmaps: building them for each new frame cost 40 ms.
            if (sprite.pixels is not null)
                canvas.DrawImage(skImage, dest, Linear, _paint);
            else
                DrawPicture(canvas, sprite, skImage, dest);
            _paint.ColorFilter = null;
        }
        else if (color.a > 0 && img.ringWidth <= 0)
        {
            // Also reached when a sprite is set but ImageOf returns null, so a picture that cannot
            // be decoded shows as a plain fill.
            ResetPaint();
            _paint.Color = ToSk(color, alpha);
            // Skia's own rounded-rectangle and oval fills are several times faster than the same shape as a path.
            if (img.shape == ImageShape.Ellipse)
                canvas.DrawOval(rect, _paint);
            else if (radius > 0)
                canvas.DrawRoundRect(rect, radius, radius, _paint);
            else
                canvas.DrawRect(rect, _paint);
        }
        else if (img.ringWidth > 0)
        {
            // A ring whose fill method is not radial is always a whole oval; a partial amount then
            // shows only through the straight clip set above.
            ResetPaint();
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = img.ringWidth;
            _paint.Color = ToSk(color, alpha);
            var inset = img.ringWidth / 2;
            canvas.DrawOval(new SKRect(inset, inset, w - inset, h - inset), _paint);
        }
        canvas.Restore();

        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            ResetPaint();
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = img.outlineWidth;
            _paint.Color = ToSk(img.outlineColor, alpha);
            // The stroke is drawn wholly inside the bounds. With radius 12 and width 4 its centre
            // line has radius 10 and its outer edge 12, matching the fill beneath.
            var inset = img.outlineWidth / 2;
            var r = new SKRect(inset, inset, w - inset, h - inset);
            if (img.shape == ImageShape.Ellipse)
                canvas.DrawOval(r, _paint);
            else
                canvas.DrawRoundRect(r, Math.Max(0, radius - inset), Math.Max(0, radius - inset), _paint);
        }
    }

    /// <summary>
    /// Owns the blurred images; remove entries through ClearShadows so that those are disposed too.
    /// </summary>
    private readonly Dictionary<ShadowKey, ShadowPatch> _shadows = [];

    /// <summary>
    /// Holds whatever changes the blurred pixels. The vertical offset is left out because it only
    /// moves the copy, while the colour includes opacity, so each step of a fade makes its own
    /// entry.
    /// </summary>
    private readonly record struct ShadowKey(float w, float h, float radius, float blur, bool oval, float scale, SKColor color);

    /// <summary>A blurred shadow kept as a nine-patch: <see cref="image"/> is stretched at <see cref="center"/> to <see cref="width"/> × <see cref="height"/> device pixels.</summary>
    private sealed record ShadowPatch(SKImage image, SKRectI center, int width, int height);

    /// <summary>
    /// A soft shadow under a shape. Blurring is the dearest thing on a screen, so under a plain
    /// scale-and-move transform each shadow is blurred once per size, scale and colour into an
    /// image that later frames copy at whole device pixels. Along a straight edge a blurred
    /// rectangle is the same in every column (row), so only the corners and one column (row) of
    /// the middle are kept, and drawing stretches the middle: a card's shadow costs kilobytes, not megabytes.
    /// </summary>
    private void DrawShadow(SKCanvas canvas, Image img, Shadow sh, float w, float h, float radius, float alpha, bool opaque)
    {
        var m = canvas.TotalMatrix;
        // The floor keeps the blur valid when the shadow asks for none.
        var sigma = Math.Max(0.1f, sh.blur / 2);
        var color = ToSk(sh.color, alpha);
        var plain = m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && Math.Abs(m.ScaleX - m.ScaleY) < 1e-4f;
        if (!plain || w <= 0 || h <= 0)
        {
            BlurredShape(canvas, img, sh, w, h, radius, color, sigma);
            return;
        }
        var scale = m.ScaleX;
        var key = new ShadowKey(w, h, radius, sh.blur, img.shape == ImageShape.Ellipse, scale, color);
        // A Gaussian has all but faded out at three sigmas, so this margin holds the visible blur.
        // A blur of 20 gives sigma 10 and a pad of 31 units on each side.
        var pad = (sigma * 3) + 1;
        if (!_shadows.TryGetValue(key, out var shadow))
        {
            // At 128 entries the whole cache is emptied rather than its oldest entry, which bounds
            // memory while sizes or opacities are animating.
            if (_shadows.Count >= 128)
                ClearShadows();
            shadow = BlurShadow(key, sigma, pad);
            _shadows[key] = shadow;
        }
        // The image's corner in device pixels, found while the node's matrix is still set. The pad
        // is subtracted because BlurShadow draws the shape that far in from the image's corner.
        var origin = m.MapPoint(-pad, -pad + sh.offsetY);
        canvas.Save();
        if (opaque)
        {
            // The opaque shape covers the shadow's middle: only its rim needs blending.
            var inset = Math.Min(radius, Math.Min(w, h) / 2) + (1 / scale);
            // The extra device pixel in the inset keeps the hole clear of the shape's soft edge.
            // For 200 × 100 at radius 12 and scale 2 the inset is 12.5, so the hole runs from 12.5
            // to 187.5 across. It is set before the matrix reset because it is in design units.
            if (w > 2 * inset && h > 2 * inset)
                canvas.ClipRect(new SKRect(inset, inset, w - inset, h - inset), SKClipOperation.Difference);
        }
        canvas.ResetMatrix();
        // Whole pixels let the nearest-neighbour copy take each stored pixel unchanged; the shadow
        // may sit up to half a pixel off its exact place.
        var (x, y) = (MathF.Round(origin.X), MathF.Round(origin.Y));
        if (shadow.image.Width == shadow.width && shadow.image.Height == shadow.height)
            canvas.DrawImage(shadow.image, x, y, new SKSamplingOptions(SKFilterMode.Nearest));
        else
            canvas.DrawImageNinePatch(shadow.image, shadow.center, new SKRect(x, y, x + shadow.width, y + shadow.height), SKFilterMode.Nearest);
        canvas.Restore();
    }

    /// <summary>
    /// Blurs the shape of <paramref name="key"/>, shortened along each axis where it is long enough
    /// by a whole number of device pixels, so its edges keep their place within a pixel and the
    /// corners come out exactly as those of the whole shape would.
    /// </summary>
    private static ShadowPatch BlurShadow(ShadowKey key, float sigma, float pad)
    {
        var scale = key.scale;
        var fullW = (int)MathF.Ceiling((key.w + (2 * pad)) * scale);
        var fullH = (int)MathF.Ceiling((key.h + (2 * pad)) * scale);
        // Columns further than the corner and the blur's reach from either end are all alike (an
        // oval has no straight edge).
        var reach = key.radius + (2 * pad);
        // An uncut axis gets a cut of 0. When neither axis is cut the image is full size, and
        // DrawShadow copies it without using the centre.
        var (cutW, centerX) = key.oval ? (0, fullW / 2) : Shorten(fullW, reach, scale);
        var (cutH, centerY) = key.oval ? (0, fullH / 2) : Shorten(fullH, reach, scale);
        // The cut is in device pixels, so it is divided by the scale to shorten the shape by the
        // same length in design units and leave the pad on the far side intact.
        var (w, h) = (key.w - (cutW / scale), key.h - (cutH / scale));
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, fullW - cutW), Math.Max(1, fullH - cutH), SKColorType.Bgra8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(scale);
        c.Translate(pad, pad);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        using var paint = new SKPaint { IsAntialias = true, Color = key.color, MaskFilter = blur };
        if (key.oval)
            c.DrawOval(new SKRect(0, 0, w, h), paint);
        else
            c.DrawRoundRect(new SKRect(0, 0, w, h), key.radius, key.radius, paint);
        // The snapshot outlives the surface disposed here and then belongs to the cache. The
        // centre is a single pixel, the only part that is stretched both ways.
        return new ShadowPatch(surface.Snapshot(), new SKRectI(centerX, centerY, centerX + 1, centerY + 1), fullW, fullH);
    }

    /// <summary>How many device pixels an axis of <paramref name="full"/> pixels can lose, and the column (row) that stands for them.</summary>
    private static (int cut, int center) Shorten(int full, float reach, float scale)
    {
        // With width 300, radius 12, blur 20 and scale 1, full is 362 and reach is 12 + 62 = 74.
        // So ends is 75 and cut is 362 - 150 - 1 = 211, leaving 151 pixels: two ends of 75 and one
        // column between them, at index 75.
        var ends = (int)MathF.Ceiling(reach * scale) + 1;
        var cut = full - (2 * ends) - 1;
        return cut >= 1 ? (cut, ends) : (0, full / 2);
    }

    /// <summary>The shadow blurred as it is drawn (rotated or skewed shapes).</summary>
    private void BlurredShape(SKCanvas canvas, Image img, Shadow sh, float w, float h, float radius, SKColor color, float sigma)
    {
        ResetPaint();
        _paint.Color = color;
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        _paint.MaskFilter = blur;
        canvas.Save();
        // The offset is applied in the node's own space, so the shadow's direction turns with a
        // rotated shape.
        canvas.Translate(0, sh.offsetY);
        var rect = new SKRect(0, 0, w, h);
        if (img.shape == ImageShape.Ellipse)
            canvas.DrawOval(rect, _paint);
        else
            canvas.DrawRoundRect(rect, radius, radius, _paint);
        canvas.Restore();
        // The filter is disposed on return while the shared paint lives on, so the paint must not
        // keep hold of it.
        _paint.MaskFilter = null;
    }

    private void ClearShadows()
    {
        foreach (var shadow in _shadows.Values)
            shadow.image.Dispose();
        _shadows.Clear();
    }

    private static readonly SKSamplingOptions Mipmapped = new(SKFilterMode.Linear, SKMipmapMode.Linear);
    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    /// <summary>
    /// Decodes once per sprite version and keeps the result on the sprite. A failed decode is kept
    /// as null too, so it is not tried again until the version changes.
    /// </summary>
    private static SKImage? ImageOf(Sprite sprite)
    {
        if (sprite.RendererCache is SpriteCache cache && cache.version == sprite.version)
            return cache.image;
        SKImage? image = null;
        // Encoded bytes win when a sprite has both them and raw pixels.
        if (sprite.encoded is { } bytes)
        {
            image = SKImage.FromEncodedData(bytes);
        }
        else if (sprite.pixels is { } px && sprite.width > 0 && sprite.height > 0)
        {
            var info = new SKImageInfo(sprite.width, sprite.height, SKColorType.Bgra8888, sprite.opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
            // The image gets its own copy of the pixels, so later writes to the array show only
            // once the version changes. Rows must be tightly packed, four bytes per pixel in BGRA
            // order.
            using var data = SKData.CreateCopy(px);
            image = SKImage.FromPixels(info, data, sprite.width * 4);
        }
        if (sprite.RendererCache is SpriteCache old)
        {
            // The old images, including the scaled copy made from the former picture, are released
            // before the entry that held them is replaced.
            old.image?.Dispose();
            old.scaled?.Dispose();
        }
        sprite.RendererCache = new SpriteCache(image, sprite.version);
        return image;
    }

    /// <summary>
    /// Owns both of its images; ImageOf disposes them when it replaces the entry.
    /// </summary>
    private sealed class SpriteCache(SKImage? image, int version)
    {
        public SKImage? image { get; } = image;

        public int version { get; } = version;

        /// <summary>The picture scaled to the device pixels it last covered, and that size.</summary>
        public SKImage? scaled;
        public SKSizeI scaledSize;

        /// <summary>The size asked for by the draw before, to tell a resting picture from one being animated.</summary>
        public SKSizeI lastAsked;
    }

    /// <summary>
    /// A picture file drawn at another size than its own. Skia rebuilds the mipmaps of a decoded
    /// file on every draw (18 ms for a tutorial picture, on every frame that repaints it), so the
    /// picture is scaled once, with mipmaps, to the device pixels it covers and then drawn one to
    /// one. While its size changes from frame to frame (a pressed button shrinking) it is drawn
    /// without mipmaps instead, and scaled again once it rests.
    /// </summary>
    private void DrawPicture(SKCanvas canvas, Sprite sprite, SKImage image, SKRect dest)
    {
        var m = canvas.TotalMatrix;
        // The one-to-one copy works only for upright pictures; a turned or skewed one has to be
        // resampled on each draw.
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || sprite.RendererCache is not SpriteCache cache)
        {
            canvas.DrawImage(image, dest, Mipmapped, _paint);
            return;
        }
        var size = new SKSizeI((int)MathF.Round(dest.Width * MathF.Abs(m.ScaleX)), (int)MathF.Round(dest.Height * MathF.Abs(m.ScaleY)));
        if (size.Width <= 0 || size.Height <= 0)
            return;
        // Both axes must be at least the picture's size. If only one is shrunk, the scaled copy is
        // still used.
        if (size.Width >= image.Width && size.Height >= image.Height)
        {
            // Enlarged or at its own size: mipmaps are never read.
            canvas.DrawImage(image, dest, Linear, _paint);
            return;
        }
        var asked = cache.lastAsked;
        cache.lastAsked = size;
        if (cache.scaled is null || cache.scaledSize != size)
        {
            // Say the copy is 300 × 200 and the picture shrinks to 290 and then 280 wide: each
            // draw asked for a different size before, so both are drawn directly. When 280 is
            // asked for a second time, the copy is rebuilt. With no copy yet, one is made at once.
            if (cache.scaled is not null && asked != size)
            {
                canvas.DrawImage(image, dest, Linear, _paint);
                return;
            }
            cache.scaled?.Dispose();
            cache.scaled = Scaled(image, size);
            cache.scaledSize = size;
        }
        if (cache.scaled is { } scaled)
        {
            // One to one at whole device pixels: sampled again between pixels, the copy would blur.
            var x = MathF.Round((dest.Left * m.ScaleX) + m.TransX);
            var y = MathF.Round((dest.Top * m.ScaleY) + m.TransY);
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(scaled, x, y, Nearest, _paint);
            canvas.Restore();
        }
        else
        {
            // Reached when scaling failed and left no copy.
            canvas.DrawImage(image, dest, Mipmapped, _paint);
        }
    }

    private static SKImage? Scaled(SKImage image, SKSizeI size)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using var pixmap = bitmap.PeekPixels();
        // The pixels are copied because the bitmap behind them is disposed on return.
        return image.ScalePixels(pixmap, Mipmapped) ? SKImage.FromPixelCopy(pixmap) : null;
    }

    private void DrawIcon(SKCanvas canvas, VectorIcon icon, float w, float h, float alpha)
    {
        if (icon.pathData.Length == 0)
            return;
        var path = PathOf(icon.pathData);
        // The square view box is fitted to the shorter side and centred: a box of 24 in 48 × 72
        // gives a scale of 2 and a move of (0, 12). Stroke width is in view box units too, so 2 is
        // drawn 4 wide.
        var s = Math.Min(w, h) / icon.viewBox;
        canvas.Save();
        canvas.Translate((w - (icon.viewBox * s)) / 2, (h - (icon.viewBox * s)) / 2);
        canvas.Scale(s);
        ResetPaint();
        _paint.Color = ToSk(icon.color, alpha);
        // Without a stroke width the paint keeps the fill style left by ResetPaint.
        if (icon.strokeWidth > 0)
        {
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = icon.strokeWidth;
            _paint.StrokeCap = SKStrokeCap.Round;
            _paint.StrokeJoin = SKStrokeJoin.Round;
        }
        canvas.DrawPath(path, _paint);
        canvas.Restore();
    }

    private void DrawPlot(SKCanvas canvas, LinePlot plot, float w, float h, float alpha)
    {
        ResetPaint();
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = 2;
        _paint.Color = ToSk(plot.color, alpha);
        for (var i = 0; i <= plot.gridLines; i++)
        {
            // Four grid lines at height 200 give five lines, at 200, 150, 100, 50 and 0. With
            // none, the divisor of 1 avoids dividing by zero and only the base line is drawn.
            var y = h - (h * i / Math.Max(1, plot.gridLines));
            canvas.DrawLine(0, y, w, y, _paint);
        }
        foreach (var s in plot.series)
        {
            // The code below reads the first and last points, which an empty series does not have.
            if (s.values.Count == 0)
                continue;
            var points = new SKPoint[s.values.Count];
            // A point's place across comes from its index. Points past xMax are pinned to the
            // right edge, and values outside 0 to yMax are flattened onto the bottom or top; y is
            // subtracted from h because it grows downwards.
            for (var i = 0; i < points.Length; i++)
                points[i] = new SKPoint(w * Math.Min(1, i / plot.xMax), h - (h * Math.Clamp(s.values[i] / plot.yMax, 0, 1)));
            if (s.fill)
            {
                using var areaBuilder = new SKPathBuilder();
                // Starts and ends on the base line so the closed area has a flat bottom. It is
                // painted before the line, which stays crisp on top.
                areaBuilder.MoveTo(points[0].X, h);
                foreach (var p in points)
                    areaBuilder.LineTo(p.X, p.Y);
                areaBuilder.LineTo(points[^1].X, h);
                areaBuilder.Close();
                using var area = areaBuilder.Detach();
                ResetPaint();
                _paint.Color = ToSk(s.color, alpha * 0.18f);
                canvas.DrawPath(area, _paint);
            }
            using var lineBuilder = new SKPathBuilder();
            lineBuilder.MoveTo(points[0].X, points[0].Y);
            foreach (var p in points.AsSpan(1))
                lineBuilder.LineTo(p.X, p.Y);
            using var line = lineBuilder.Detach();
            ResetPaint();
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = s.width;
            _paint.StrokeCap = SKStrokeCap.Round;
            _paint.StrokeJoin = SKStrokeJoin.Round;
            _paint.Color = ToSk(s.color, alpha);
            canvas.DrawPath(line, _paint);
        }
    }

    private void DrawText(SKCanvas canvas, Text text, float w, float h, float alpha)
    {
        if (text.text.Length == 0)
            return;
        var layout = text.GetLayout(_fonts, w);
        var size = text.usedFontSize;
        var (hx, vy) = text.alignment.Factors();
        // A factor of 0 puts the text at the start, 0.5 in the middle and 1 at the end. Text
        // taller than the node makes the difference negative, so centred text spills equally above
        // and below.
        var top = (h - layout.size.Y) * vy;
        ResetPaint();
        foreach (var line in layout.lines)
        {
            // Worked out per line, so lines of different widths are each aligned by themselves.
            var x0 = (w - line.width) * hx;
            foreach (var run in line.runs)
            {
                _paint.Color = ToSk(run.color ?? text.color, alpha);
                _fonts.Draw(canvas, run.text, x0 + run.x, top + line.baseline, size, run.bold, _paint);
            }
        }
    }

    /// <summary>Selection, composition underline and caret of the focused field, drawn under its text.</summary>
    private void DrawEditing(Scene scene, SKCanvas canvas, InputField input, float alpha)
    {
        if (input.textComponent is not { } tc)
            return;
        var shown = input.displayText;
        var layout = tc.GetLayout(_fonts, tc.node.size.X);
        var (hx, vy) = tc.alignment.Factors();
        // Only the first line is used, so selection, underline and caret are placed as for a
        // single-line field.
        var lineWidth = layout.lines.Count > 0 ? layout.lines[0].width : 0;
        // Offsets of the text node inside the field's node.
        var origin = Vector2.Transform(Vector2.Zero, tc.node.worldMatrix);
        // The canvas carries the field's matrix, not the text node's, so the text's corner is
        // brought into the field's space before anything is placed.
        var local = input.node.WorldToLocal(origin);
        var x0 = local.X + ((tc.node.size.X - lineWidth) * hx);
        var lineH = _fonts.LineHeight(tc.fontSize);
        var y0 = local.Y + ((tc.node.size.Y - lineH) * vy);
        // Gives the position just before a character of the displayed text by measuring all the
        // text ahead of it. Indexes are clamped to that text, so a stale one lands at an end
        // instead of throwing; positions in the stored value must go through DisplayIndex first.
        float X(int index) => x0 + _fonts.MeasureWidth(shown[..Math.Clamp(index, 0, shown.Length)], tc.fontSize, tc.bold);

        ResetPaint();
        if (input.hasSelection)
        {
            var (s, e) = input.selection;
            _paint.Color = new SKColor(0x2F, 0x80, 0xED, (byte)(70 * alpha));
            canvas.DrawRect(new SKRect(X(input.DisplayIndex(s)), y0, X(input.DisplayIndex(e)), y0 + lineH), _paint);
        }
        if (input.composition.Length > 0)
        {
            // The composed text is taken to start at the caret, and the underline runs for its
            // length, 4 units above the bottom of the line.
            var start = input.DisplayIndex(input.caretPosition);
            _paint.Color = ToSk(tc.color, alpha);
            _paint.StrokeWidth = 3;
            canvas.DrawLine(X(start), y0 + lineH - 4, X(start + input.composition.Length), y0 + lineH - 4, _paint);
        }
        _paint.Color = ToSk(new Color(0x2F, 0x80, 0xED), alpha);
        var cx = X(input.displayCaret);
        // Three units wide, centred on the gap between characters, and 4 units short of the line
        // at top and bottom.
        canvas.DrawRect(new SKRect(cx - 1.5f, y0 + 4, cx + 1.5f, y0 + lineH - 4), _paint);
        _ = scene;
    }

    public void Dispose()
    {
        // Releases what this renderer created. The scratch canvas goes before the bitmap it draws
        // into.
        ClearShadows();
        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
        foreach (var p in _paths.Values)
            p.Dispose();
        _paint.Dispose();
    }
}
