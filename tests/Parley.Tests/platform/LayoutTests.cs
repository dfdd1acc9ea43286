/*
 * Checks the rectangles and sizes the UI layout gives to nodes, against numbers worked out by
 * hand, and that a cloned subtree stands alone. Each test makes its own scene with fixed text
 * metrics, so results depend on no font and no state passes between tests. The layout tests add
 * nodes under the scene's content, call LayoutIfNeeded, and only then read worldRect or size. The
 * expected values take the content area as 1080 wide and 1920 high.
 */
using System.Drawing;
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Tests.Platform;

public sealed class LayoutTests
{
    private static Scene NewScene() => new(new FixedTextMetrics());

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_the_parent()
    {
        var scene = NewScene();
        var panel = scene.content.Add("Panel").Place(0.5f, 0.5f, 0, 0, 400, 200);
        // The four numbers are insets in the order left, top, right, bottom: 400 - 10 - 30 = 360
        // wide and 200 - 20 - 40 = 140 high.
        var stretched = panel.Add("Inner").Stretch(10, 20, 30, 40);
        // Place uses the same fraction for anchor and pivot, so at (1, 1) the corner's own bottom
        // right lies 5 inside the panel's: 740 - 5 - 50 = 685 across and 1060 - 5 - 50 = 1005
        // down.
        var corner = panel.Add("Corner").Place(1, 1, -5, -5, 50, 50);
        var scaled = panel.Add("Scaled").Place(0, 0, 0, 0, 100, 100);
        // Moving the pivot to the middle makes the scale grow the node both ways: its centre is at
        // 340 + 50 = 390 and the doubled width is 200, so it starts at 290.
        scaled.pivot = new Vector2(0.5f, 0.5f);
        scaled.anchoredPosition = new Vector2(50, 50);
        scaled.scale = new Vector2(2, 2);
        scene.LayoutIfNeeded();

        Assert.Equal(new RectangleF(340, 860, 400, 200), panel.worldRect);
        Assert.Equal(new RectangleF(350, 880, 360, 140), stretched.worldRect);
        Assert.Equal(new RectangleF(685, 1005, 50, 50), corner.worldRect);
        Assert.Equal(new RectangleF(290, 810, 200, 200), scaled.worldRect);
    }

    [Fact]
    public void A_moved_node_carries_its_subtree_along_and_a_pass_in_the_same_frame_still_runs_whole()
    {
        var scene = NewScene();
        var panel = scene.content.Add("Panel").Place(0, 0, 100, 100, 400, 200);
        var chip = panel.Add("Chip").Place(0, 0, 10, 10, 100, 50);
        var label = chip.Add("Label").Stretch(5, 5, 5, 5);
        var list = scene.content.Add("List").TopBand(1000, 0);
        list.AddComponent(new VerticalLayoutGroup { fitContent = true });
        var row = list.Add("Row");
        row.sizeDelta = new Vector2(0, 80);
        scene.LayoutIfNeeded();

        // Moves only: the moved subtrees follow, nested moves included.
        panel.anchoredPosition += new Vector2(50, 0);
        chip.anchoredPosition += new Vector2(0, 30);
        // The effect scale doubles the chip from its top left pivot and reaches its children too:
        // the label's insets of 5 become 10, and its 90 by 40 becomes 180 by 80.
        chip.effectScale = 2;
        scene.LayoutIfNeeded();
        Assert.Equal(new RectangleF(150, 100, 400, 200), panel.worldRect);
        Assert.Equal(new RectangleF(160, 140, 200, 100), chip.worldRect);
        Assert.Equal(new RectangleF(170, 150, 180, 80), label.worldRect);

        // A size change in the same frame as a move: the whole pass places both.
        chip.anchoredPosition += new Vector2(0, 10);
        // The list fits its content, so the row's new height must reach the list's own size; this
        // cannot be done by shifting subtrees alone.
        row.sizeDelta = new Vector2(0, 120);
        scene.LayoutIfNeeded();
        Assert.Equal(new RectangleF(160, 150, 200, 100), chip.worldRect);
        Assert.Equal(120, list.size.Y);
    }

    /// <summary>
    /// Inactive children and those with ignoreLayout take neither height nor a gap. B therefore
    /// starts at 100 + 20 + 100 + 5 = 225, with a single spacing between it and A.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_children_and_fits_its_content()
    {
        var scene = NewScene();
        var list = scene.content.Add("List").TopBand(100, 0);
        list.AddComponent(new VerticalLayoutGroup { padding = new Padding(10, 20, 10, 30), spacing = 5, fitContent = true });
        list.Add("A").sizeDelta = new Vector2(0, 100);
        list.Add("Hidden").SetActive(false);
        list.Add("B").sizeDelta = new Vector2(0, 50);
        list.Add("Free").AddComponent(new LayoutElement { ignoreLayout = true });
        scene.LayoutIfNeeded();

        Assert.Equal(new RectangleF(10, 120, 1060, 100), list.Find("A")!.worldRect);
        Assert.Equal(new RectangleF(10, 225, 1060, 50), list.Find("B")!.worldRect);
        Assert.Equal(20 + 100 + 5 + 50 + 30, list.size.Y);
    }

    /// <summary>
    /// Children are stretched to the row's full height, so the fixed child ends up 100 high in
    /// spite of its own 10. The flexible ones get 760 / 4 = 190 and 3 * 190 = 570.
    /// </summary>
    [Fact]
    public void Horizontal_layout_shares_leftover_width_among_flexible_children()
    {
        var scene = NewScene();
        var row = scene.content.Add("Row").Place(0, 0, 0, 0, 1000, 100);
        row.AddComponent(new HorizontalLayoutGroup { spacing = 20 });
        row.Add("Fixed").sizeDelta = new Vector2(200, 10);
        row.Add("Flex1").AddComponent(new LayoutElement { preferredWidth = 0, flexibleWidth = 1 });
        row.Add("Flex3").AddComponent(new LayoutElement { preferredWidth = 0, flexibleWidth = 3 });
        scene.LayoutIfNeeded();

        // 1000 - 2 gaps - 200 = 760 shared 1:3.
        Assert.Equal(new RectangleF(0, 0, 200, 100), row.Find("Fixed")!.worldRect);
        Assert.Equal(new RectangleF(220, 0, 190, 100), row.Find("Flex1")!.worldRect);
        Assert.Equal(new RectangleF(430, 0, 570, 100), row.Find("Flex3")!.worldRect);
    }

    [Fact]
    public void Flow_layout_wraps_items_at_the_design_width_and_centres_rows()
    {
        var scene = NewScene();
        var pool = scene.content.Add("Pool").TopBand(0, 0);
        pool.AddComponent(new FlowLayoutGroup { padding = Padding.All(40), spacingX = 20, spacingY = 10, rowAlign = 0.5f });
        // Five chips of 300 wide: 3 fit in 1000 inner width (300*3 + 2*20 = 940), then 2.
        for (var i = 0; i < 5; i++)
            pool.Add($"W{i}").sizeDelta = new Vector2(300, 96);
        scene.LayoutIfNeeded();

        // The first row leaves 1000 - 940 = 60 free, and rowAlign 0.5 puts half of it in front: 40
        // + 30 = 70. The second row is 620 wide, so it starts at 40 + 190 = 230.
        Assert.Equal(new RectangleF(70, 40, 300, 96), pool.Find("W0")!.worldRect);
        Assert.Equal(new RectangleF(710, 40, 300, 96), pool.Find("W2")!.worldRect);
        Assert.Equal(new RectangleF(230, 146, 300, 96), pool.Find("W3")!.worldRect);
        Assert.Equal(40 + 96 + 10 + 96 + 40, pool.size.Y);
    }

    [Fact]
    public void Chips_size_to_their_text_and_wrapped_text_grows_downwards()
    {
        var scene = NewScene(); // 0.5 em per character, line height 1.25 em
        var chip = scene.content.Add("Chip");
        chip.AddComponent(new SizeFromText { padding = Padding.Symmetric(30, 10) });
        chip.Add("Label").AddComponent(new Text { text = "library", fontSize = 40 });
        var size = LayoutUtility.PreferredSize(chip, 1000, scene.textMetrics);
        // Seven characters at 20 make 140, plus 30 of padding on both sides. The factor 1.15 is
        // the line spacing that applies when the text sets none, which is why the paragraph below
        // sets 1.
        Assert.Equal(new Vector2((7 * 20) + 60, (40 * 1.25f * 1.15f) + 20), size);

        var para = new Text { text = "one two three four", fontSize = 40, lineSpacing = 1 };
        scene.content.Add("Para").AddComponent(para);
        // "one two " is 8 chars = 160 wide; a 170 limit puts two words on each line.
        var layout = para.GetLayout(scene.textMetrics, 170);
        // "three four" would be 10 characters = 200 wide, over the limit of 170, so those words
        // part. A line keeps the space it was broken after.
        Assert.Equal(["one two ", "three ", "four"], layout.lines.Select(l => string.Concat(l.runs.Select(r => r.text))));
    }

    [Fact]
    public void Template_clones_are_deep_and_independent()
    {
        var scene = NewScene();
        var template = scene.content.Add("Template");
        var label = template.Add("Label").AddComponent(new Text { text = "Stop 1 :" });
        var toggle = template.AddComponent(new Toggle { graphic = template.Add("Check") });
        _ = toggle;
        var copy = template.Clone(scene.content);
        copy.Find("Label")!.Get<Text>()!.text = "Stop 2 :";

        Assert.Equal("Stop 1 :", label.text);
        // The toggle refers to a node inside the template. The clone has to point its reference at
        // its own "Check", or the copy would switch the template's graphic.
        Assert.Same(copy.Find("Check"), copy.Get<Toggle>()!.graphic);
        Assert.Equal(2, scene.content.childCount);
        copy.Destroy();
        Assert.Equal(1, scene.content.childCount);
        Assert.True(copy.destroyed);
    }
}
