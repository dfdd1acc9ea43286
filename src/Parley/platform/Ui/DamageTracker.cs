using System.Drawing;
using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>
/// Finds what to redraw. Each node remembers where it drew at the last collection (its own
/// drawing and its whole subtree, inside the masks above it). A node that was marked, moved,
/// resized, shown, hidden or got new sprite pixels damages its subtree's old place and its new
/// place; a node leaving the tree damages its old place at once.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Past this share of the surface a partial redraw saves nothing.</summary>
    private const float FullShare = 0.6f;

    // Keyboard focus ring: 6 units outside the rectangle, 5 wide.
    private const float FocusRingReach = 6 + 2.5f;

    // A clip rectangle is rounded to whole device pixels, so it lets through up to half a pixel
    // more than its design rectangle: this much in design units at any window down to a sixteenth
    // of the design size.
    private const float ClipSlack = 8;

    private readonly Damage _damage = new();
    private readonly Damage _pending = new();
    private bool _all = true;

    /// <summary>Something changed that no node accounts for: redraw everything next time.</summary>
    public void DamageAll() => _all = true;

    /// <summary>A node leaves its place (reparented, detached, destroyed): its old place is damaged now.</summary>
    public void Leaving(Node node)
    {
        _pending.Add(node._drawnTree);
        node._drawnTree = RectangleF.Empty;
        node._drawnOwn = RectangleF.Empty;
        node._drawnVisible = false;
    }

    public Damage Collect(Scene scene, IDrawMeasure measure)
    {
        _damage.Clear();
        if (_all)
            _damage.AddAll();
        _all = false;
        _damage.Add(_pending);
        _pending.Clear();
        var surface = new RectangleF(0, 0, scene.designSize.X, scene.designSize.Y);
        Visit(scene, measure, scene.root, RectangleF.Inflate(surface, ClipSlack, ClipSlack), parentVisible: true, forced: false);
        if (!_damage.full && _damage.area >= FullShare * surface.Width * surface.Height)
            _damage.AddAll();
        return _damage;
    }

    private RectangleF Visit(Scene scene, IDrawMeasure measure, Node node, RectangleF clip, bool parentVisible, bool forced)
    {
        var visible = parentVisible && node.activeSelf;
        if (!visible && !node._drawnVisible)
            return RectangleF.Empty; // hidden then and now: nothing below was drawn either
        var sprites = visible ? SpriteVersions(node) : 0;
        var editing = RectangleF.Empty;
        var own = visible ? Intersect(OwnBounds(scene, measure, node, ref editing), clip) : RectangleF.Empty;
        // A focused field draws its caret after its text node, which may have changed on its own.
        var changed = node._damaged || visible != node._drawnVisible || editing != node._drawnEditing
            || (visible && (node.worldMatrix != node._drawnMatrix || node.size != node._drawnSize || sprites != node._drawnSprites));
        var top = changed && !forced;
        if (top)
        {
            _damage.Add(node._drawnTree);
            forced = true;
        }
        if (!forced && own != node._drawnOwn)
        {
            // A change nothing marked: still redraw both places.
            _damage.Add(node._drawnOwn);
            _damage.Add(own);
        }
        var tree = own;
        var childClip = visible && node.Get<RectMask>() is { enabled: true } ? Intersect(clip, RectangleF.Inflate(node.worldRect, ClipSlack, ClipSlack)) : clip;
        foreach (var child in node.children)
            tree = Union(tree, Visit(scene, measure, child, childClip, visible, forced));
        if (top)
            _damage.Add(tree);
        node._drawnOwn = own;
        node._drawnTree = tree;
        node._drawnMatrix = node.worldMatrix;
        node._drawnSize = node.size;
        node._drawnVisible = visible;
        node._drawnSprites = sprites;
        node._drawnEditing = editing;
        node._damaged = false;
        return tree;
    }

    private static int SpriteVersions(Node node)
    {
        var sum = 0;
        foreach (var c in node.components)
            if (c is Image { sprite: { } s })
                sum += s.version;
        return sum;
    }

    /// <summary>The area a node's own components draw (not its children), on the design surface.</summary>
    internal static RectangleF OwnBounds(Scene scene, IDrawMeasure measure, Node node)
    {
        var editing = RectangleF.Empty;
        return OwnBounds(scene, measure, node, ref editing);
    }

    /// <param name="editing">Set to the caret and selection area of a focused field, in its own units.</param>
    private static RectangleF OwnBounds(Scene scene, IDrawMeasure measure, Node node, ref RectangleF editing)
    {
        var w = node.size.X;
        var h = node.size.Y;
        var box = new LocalBox();
        var shadow = RectangleF.Empty;
        foreach (var c in node.components)
        {
            if (!c.enabled)
                continue;
            switch (c)
            {
                case Image img:
                {
                    // Outline and ring are drawn inside the edge, but past it on a node thinner than they are.
                    var stroke = Math.Max(img.outlineWidth, img.ringWidth);
                    var overX = Math.Max(0, stroke - w);
                    var overY = Math.Max(0, stroke - h);
                    box.Add(-overX, -overY, w + overX, h + overY);
                    if (img.shadow is { } sh)
                    {
                        // The renderer blurs with sigma = blur / 2 and keeps three sigmas. Skia blurs on the
                        // screen, the same in every direction, with the sigma scaled by the mean scale.
                        var m = node.worldMatrix;
                        var mean = MathF.Sqrt(MathF.Abs((m.M11 * m.M22) - (m.M12 * m.M21)));
                        var reach = ((Math.Max(0.1f, sh.blur / 2) * 3) + 1) * Math.Max(mean, 1e-3f);
                        var shape = new LocalBox();
                        shape.Add(0, sh.offsetY, w, h + sh.offsetY);
                        shadow = Union(shadow, RectangleF.Inflate(shape.ToWorld(m), reach, reach));
                    }
                    break;
                }
                case VectorIcon icon when icon.pathData.Length > 0 && icon.viewBox > 0:
                {
                    var b = measure.PathBounds(icon.pathData);
                    var s = Math.Min(w, h) / icon.viewBox;
                    var ox = (w - (icon.viewBox * s)) / 2;
                    var oy = (h - (icon.viewBox * s)) / 2;
                    var half = icon.strokeWidth / 2;
                    box.Add(ox + ((b.Left - half) * s), oy + ((b.Top - half) * s), ox + ((b.Right + half) * s), oy + ((b.Bottom + half) * s));
                    break;
                }
                case Text text when text.text.Length > 0:
                    AddText(box, text, measure.textMetrics, w, h);
                    break;
                case LinePlot plot:
                {
                    var half = 1f;
                    foreach (var s in plot.series)
                        half = Math.Max(half, s.width / 2);
                    box.Add(-half, -half, w + half, h + half);
                    break;
                }
                case InputField input when input.isFocused:
                    editing = EditingArea(input, measure.textMetrics);
                    box.Add(editing.Left, editing.Top, editing.Right, editing.Bottom);
                    break;
            }
        }
        if (scene.events.keyboardNavigation && scene.focused?.node == node)
            box.Add(-FocusRingReach, -FocusRingReach, w + FocusRingReach, h + FocusRingReach);
        return Union(box.ToWorld(node.worldMatrix), shadow);
    }

    private static void AddText(LocalBox box, Text text, ITextMetrics metrics, float w, float h)
    {
        var layout = text.GetLayout(metrics, w);
        if (layout.lines.Count == 0)
            return;
        var (hx, vy) = text.alignment.Factors();
        var top = (h - layout.size.Y) * vy;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.lines)
        {
            var x0 = (w - line.width) * hx;
            left = Math.Min(left, x0);
            right = Math.Max(right, x0 + line.width);
        }
        // Glyphs reach past their advances and line boxes (accents, descenders, fallback fonts).
        var reach = text.usedFontSize;
        box.Add(left - reach, top - reach, right + reach, top + layout.size.Y + reach);
    }

    /// <summary>Caret, selection and composition underline of the focused field, in the field's own units.</summary>
    private static RectangleF EditingArea(InputField input, ITextMetrics metrics)
    {
        if (input.textComponent is not { } tc)
            return RectangleF.Empty;
        var shown = input.displayText;
        var layout = tc.GetLayout(metrics, tc.node.size.X);
        var (hx, vy) = tc.alignment.Factors();
        var lineWidth = layout.lines.Count > 0 ? layout.lines[0].width : 0;
        var local = input.node.WorldToLocal(Vector2.Transform(Vector2.Zero, tc.node.worldMatrix));
        var x0 = local.X + ((tc.node.size.X - lineWidth) * hx);
        var lineH = metrics.LineHeight(tc.fontSize);
        var y0 = local.Y + ((tc.node.size.Y - lineH) * vy);
        float X(int index) => x0 + metrics.MeasureWidth(shown[..Math.Clamp(index, 0, shown.Length)], tc.fontSize, tc.bold);
        var (s, e) = input.selection;
        var start = input.DisplayIndex(input.caretPosition);
        float left = x0, right = x0;
        ReadOnlySpan<float> marks = [X(shown.Length), X(input.displayCaret), X(input.DisplayIndex(s)), X(input.DisplayIndex(e)), X(start), X(start + input.composition.Length)];
        foreach (var x in marks)
        {
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return RectangleF.FromLTRB(left - 3, y0 - 3, right + 3, y0 + lineH + 3);
    }

    internal static RectangleF Union(RectangleF a, RectangleF b) =>
        IsEmpty(a) ? b : IsEmpty(b) ? a : RectangleF.Union(a, b);

    internal static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        if (IsEmpty(a) || IsEmpty(b))
            return RectangleF.Empty;
        var r = RectangleF.Intersect(a, b);
        return IsEmpty(r) ? RectangleF.Empty : r;
    }

    private static bool IsEmpty(RectangleF r) => !(r.Width > 0) || !(r.Height > 0);

    /// <summary>A growing rectangle in a node's own units.</summary>
    private sealed class LocalBox
    {
        private float _x0 = float.MaxValue, _y0 = float.MaxValue, _x1 = float.MinValue, _y1 = float.MinValue;

        public void Add(float x0, float y0, float x1, float y1)
        {
            _x0 = Math.Min(_x0, Math.Min(x0, x1));
            _y0 = Math.Min(_y0, Math.Min(y0, y1));
            _x1 = Math.Max(_x1, Math.Max(x0, x1));
            _y1 = Math.Max(_y1, Math.Max(y0, y1));
        }

        public RectangleF ToWorld(Matrix3x2 m)
        {
            if (_x0 > _x1 || _y0 > _y1)
                return RectangleF.Empty;
            var p0 = Vector2.Transform(new Vector2(_x0, _y0), m);
            var p1 = Vector2.Transform(new Vector2(_x1, _y0), m);
            var p2 = Vector2.Transform(new Vector2(_x0, _y1), m);
            var p3 = Vector2.Transform(new Vector2(_x1, _y1), m);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            // A zero-size node still draws anti-aliased edges and strokes around its point.
            return new RectangleF(min.X, min.Y, Math.Max(max.X - min.X, 1e-3f), Math.Max(max.Y - min.Y, 1e-3f));
        }
    }
}
