using System.Numerics;

namespace Parley.Platform.Ui;

/// <summary>A component that places its node's children during the layout pass.</summary>
public interface ILayoutController
{
    void LayoutChildren(Node node);

    /// <summary>The size the children need when the node is <paramref name="width"/> wide.</summary>
    Vector2 PreferredSize(Node node, float width);
}

/// <summary>Space around the children of a layout.</summary>
public readonly record struct Padding(float left, float top, float right, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);

    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float horizontal => left + right;

    public float vertical => top + bottom;
}

/// <summary>What a layout group should make of this node.</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth { get; set; } = -1;

    public float preferredHeight { get; set; } = -1;

    public float minWidth { get; set; } = -1;

    public float minHeight { get; set; } = -1;

    /// <summary>Share of the space left over in a horizontal layout.</summary>
    public float flexibleWidth { get; set; }

    public bool ignoreLayout { get; set; }
}

/// <summary>Sizes its node to its text plus padding (chips, buttons that grow with their word).</summary>
public sealed class SizeFromText : Component
{
    public Padding padding { get; set; } = Padding.Symmetric(32, 16);

    public float minWidth { get; set; }

    public float minHeight { get; set; }

    public float maxWidth { get; set; } = float.PositiveInfinity;
}

public static class LayoutUtility
{
    /// <summary>The size a node asks its layout for when offered <paramref name="width"/>.</summary>
    public static Vector2 PreferredSize(Node node, float width, ITextMetrics? metrics)
    {
        var own = node.sizeDelta;
        var le = node.Get<LayoutElement>();
        var result = own;
        if (node.Get<SizeFromText>() is { } fit && metrics is not null && FirstText(node) is { } text)
        {
            var maxText = Math.Min(fit.maxWidth, width) - fit.padding.horizontal;
            var s = text.PreferredSize(metrics, float.PositiveInfinity);
            if (s.X > maxText)
                s = text.PreferredSize(metrics, maxText);
            result = new Vector2(Math.Max(fit.minWidth, s.X + fit.padding.horizontal), Math.Max(fit.minHeight, s.Y + fit.padding.vertical));
        }
        else if (node.components.OfType<ILayoutController>().FirstOrDefault() is { } lc)
        {
            result = lc.PreferredSize(node, width);
        }
        else if (node.Get<Text>() is { } t && metrics is not null && le?.preferredHeight is null or < 0)
        {
            var s = t.PreferredSize(metrics, t.wrap ? width : float.PositiveInfinity);
            result = new Vector2(t.wrap ? width : s.X, s.Y);
        }
        if (le is not null)
        {
            if (le.preferredWidth >= 0)
                result.X = le.preferredWidth;
            if (le.preferredHeight >= 0)
                result.Y = le.preferredHeight;
            if (le.minWidth >= 0)
                result.X = Math.Max(result.X, le.minWidth);
            if (le.minHeight >= 0)
                result.Y = Math.Max(result.Y, le.minHeight);
        }
        return result;
    }

    internal static Text? FirstText(Node node) =>
        node.Get<Text>() ?? node.children.Where(c => c.activeSelf).Select(c => c.Get<Text>()).FirstOrDefault(t => t is not null);

    internal static IEnumerable<Node> LaidOutChildren(Node node) =>
        node.children.Where(c => c.activeSelf && c.Get<LayoutElement>() is not { ignoreLayout: true });
}

/// <summary>Stacks children top to bottom at their preferred heights, full width by default.</summary>
public sealed class VerticalLayoutGroup : Component, ILayoutController
{
    public Padding padding { get; set; }

    public float spacing { get; set; }

    /// <summary>Stretch every child to the inner width.</summary>
    public bool childControlWidth { get; set; } = true;

    /// <summary>Grow the node's own height to its children (for scroll contents).</summary>
    public bool fitContent { get; set; }

    /// <summary>0 left, 0.5 centre, 1 right for children narrower than the row.</summary>
    public float childAlignX { get; set; } = 0.5f;

    public Vector2 PreferredSize(Node node, float width)
    {
        var inner = width - padding.horizontal;
        var metrics = node.scene?.textMetrics;
        float h = padding.vertical, w = 0;
        var first = true;
        foreach (var c in LayoutUtility.LaidOutChildren(node))
        {
            var s = LayoutUtility.PreferredSize(c, inner, metrics);
            h += s.Y + (first ? 0 : spacing);
            w = Math.Max(w, s.X);
            first = false;
        }
        return new Vector2(childControlWidth ? width : w + padding.horizontal, h);
    }

    public void LayoutChildren(Node node)
    {
        var inner = node.size.X - padding.horizontal;
        var metrics = node.scene?.textMetrics;
        var y = padding.top;
        foreach (var c in LayoutUtility.LaidOutChildren(node))
        {
            var s = LayoutUtility.PreferredSize(c, inner, metrics);
            var w = childControlWidth ? inner : Math.Min(s.X, inner);
            c.SetRect(padding.left + ((inner - w) * childAlignX), y, w, s.Y);
            y += s.Y + spacing;
        }
        if (fitContent)
            FitHeight(node, PreferredSize(node, node.size.X).Y);
    }

    internal static void FitHeight(Node node, float height)
    {
        var span = node.size.Y - node.sizeDelta.Y;
        node.sizeDelta = new Vector2(node.sizeDelta.X, height - span);
    }
}

/// <summary>Places children left to right at their preferred widths; flexible ones share what is left.</summary>
public sealed class HorizontalLayoutGroup : Component, ILayoutController
{
    public Padding padding { get; set; }

    public float spacing { get; set; }

    /// <summary>Stretch every child to the inner height.</summary>
    public bool childControlHeight { get; set; } = true;

    /// <summary>Share the width equally when no child is flexible.</summary>
    public bool childForceExpandWidth { get; set; }

    /// <summary>0 left, 0.5 centre, 1 right for the row when it is narrower than the node.</summary>
    public float childAlignX { get; set; }

    public Vector2 PreferredSize(Node node, float width)
    {
        var metrics = node.scene?.textMetrics;
        float w = padding.horizontal, h = 0;
        var first = true;
        foreach (var c in LayoutUtility.LaidOutChildren(node))
        {
            var s = LayoutUtility.PreferredSize(c, width, metrics);
            w += s.X + (first ? 0 : spacing);
            h = Math.Max(h, s.Y);
            first = false;
        }
        return new Vector2(w, h + padding.vertical);
    }

    public void LayoutChildren(Node node)
    {
        var metrics = node.scene?.textMetrics;
        var kids = LayoutUtility.LaidOutChildren(node).ToList();
        if (kids.Count == 0)
            return;
        var innerH = node.size.Y - padding.vertical;
        var inner = node.size.X - padding.horizontal - (spacing * (kids.Count - 1));
        var sizes = kids.Select(c => LayoutUtility.PreferredSize(c, inner, metrics)).ToList();
        var flex = kids.Select(c => c.Get<LayoutElement>()?.flexibleWidth ?? 0).ToList();
        var totalFlex = flex.Sum();
        var used = sizes.Sum(s => s.X);
        var widths = sizes.Select(s => s.X).ToList();
        if (childForceExpandWidth && totalFlex == 0)
        {
            for (var i = 0; i < widths.Count; i++)
                widths[i] = inner / kids.Count;
        }
        else if (totalFlex > 0 && used < inner)
        {
            for (var i = 0; i < widths.Count; i++)
                widths[i] += (inner - used) * flex[i] / totalFlex;
        }
        var rowWidth = widths.Sum() + (spacing * (kids.Count - 1));
        var x = padding.left + Math.Max(0, (node.size.X - padding.horizontal - rowWidth) * childAlignX);
        for (var i = 0; i < kids.Count; i++)
        {
            var h = childControlHeight ? innerH : Math.Min(sizes[i].Y, innerH);
            kids[i].SetRect(x, padding.top + ((innerH - h) / 2), widths[i], h);
            x += widths[i] + spacing;
        }
    }
}

/// <summary>Places children in rows like words in a paragraph, wrapping at the node's width.</summary>
public sealed class FlowLayoutGroup : Component, ILayoutController
{
    public Padding padding { get; set; }

    public float spacingX { get; set; } = 16;

    public float spacingY { get; set; } = 16;

    /// <summary>0 left, 0.5 centre, 1 right for each row.</summary>
    public float rowAlign { get; set; }

    /// <summary>Grow the node's own height to its rows.</summary>
    public bool fitContent { get; set; } = true;

    /// <summary>Wrap when the next item plus one spacing after it would pass the edge, a spacing earlier than it strictly needs.</summary>
    public bool reserveTrailingSpacing { get; set; }

    public Vector2 PreferredSize(Node node, float width) =>
        new(width, Rows(node, width).height);

    public void LayoutChildren(Node node)
    {
        var (rows, height) = Rows(node, node.size.X);
        foreach (var row in rows)
        {
            var x = padding.left + ((node.size.X - padding.horizontal - row.width) * rowAlign);
            foreach (var (child, s) in row.items)
            {
                child.SetRect(x, row.y + ((row.height - s.Y) / 2), s.X, s.Y);
                x += s.X + spacingX;
            }
        }
        if (fitContent)
            VerticalLayoutGroup.FitHeight(node, height);
    }

    /// <summary>Breaks the children into rows no wider than <paramref name="width"/> minus the padding.</summary>
    internal (List<Row> rows, float height) Rows(Node node, float width)
    {
        var metrics = node.scene?.textMetrics;
        var inner = width - padding.horizontal;
        var rows = new List<Row>();
        var row = new Row(padding.top);
        foreach (var c in LayoutUtility.LaidOutChildren(node))
        {
            var s = LayoutUtility.PreferredSize(c, inner, metrics);
            s.X = Math.Min(s.X, inner);
            var needed = row.width + spacingX + s.X + (reserveTrailingSpacing ? spacingX : 0);
            if (row.items.Count > 0 && needed > inner + 0.01f)
            {
                rows.Add(row);
                row = new Row(row.y + row.height + spacingY);
            }
            row.Add(c, s, spacingX);
        }
        if (row.items.Count > 0)
            rows.Add(row);
        var height = rows.Count == 0 ? padding.vertical : rows[^1].y + rows[^1].height + padding.bottom;
        return (rows, height);
    }

    internal sealed class Row(float y)
    {
        public float y { get; } = y;

        public List<(Node child, Vector2 size)> items { get; } = [];

        public float width { get; private set; }

        public float height { get; private set; }

        public void Add(Node child, Vector2 s, float gap)
        {
            width += (items.Count > 0 ? gap : 0) + s.X;
            height = Math.Max(height, s.Y);
            items.Add((child, s));
        }
    }
}
