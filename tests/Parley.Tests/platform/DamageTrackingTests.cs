/*
 * Checks which areas a Scene reports through TakeDamage as needing a redraw. The usual course is
 * to build a scene, take the damage once to reach a clean start, make one change and take the
 * damage again. The second result must cover the places the change affects and, in several tests,
 * must leave out a node that was not touched. Taking the damage also clears it, so setup changes
 * have to be taken before the change under test or they would show up in its result.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;

namespace Parley.Tests.Platform;

/// <summary>What the scene reports as changed between two draws.</summary>
public sealed class DamageTrackingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case shares this
    /// renderer with another; Dispose releases it afterwards.
    /// </summary>
    private readonly SkiaRenderer _measure = new(new SkiaFonts());

    public void Dispose() => _measure.Dispose();

    /// <summary>A scene with its first (full) damage taken, as after the first frame.</summary>
    private (Scene scene, Node panel, Node far) Drawn()
    {
        var scene = new Scene(_measure.textMetrics);
        // Anchored at the top left, at (100, 100) and 200 x 150 in size, so it spans 100 to 300
        // across and 100 to 250 down. Several tests write these numbers out as the expected
        // rectangle.
        var panel = scene.content.Add("Panel").Place(0, 0, 100, 100, 200, 150);
        panel.AddComponent(new Image { color = Color.White });
        // Placed well away from the panel, as the node that must stay out of the damage when only
        // the panel changes.
        var far = scene.content.Add("Far").Place(0, 0, 700, 1600, 100, 100);
        far.AddComponent(new Image { color = Color.Black });
        Assert.True(scene.TakeDamage(_measure).full, "the first frame redraws everything");
        return (scene, panel, far);
    }

    [Fact]
    public void Nothing_changed_nothing_to_redraw()
    {
        var (scene, _, _) = Drawn();
        Assert.True(scene.TakeDamage(_measure).isEmpty);
        // Input alone asks for a frame but redraws nothing.
        scene.ClearDirty();
        // The point (5, 5) lies outside both nodes, so the press changes nothing that is drawn.
        scene.PointerDown(new Vector2(5, 5));
        scene.PointerUp(new Vector2(5, 5));
        // Two separate answers: isDirty says that a frame is wanted, the damage says what has to
        // be painted in it.
        Assert.True(scene.isDirty);
        Assert.True(scene.TakeDamage(_measure).isEmpty);
    }

    [Fact]
    public void A_moved_node_damages_where_it_was_and_where_it_is_with_its_children()
    {
        var (scene, panel, far) = Drawn();
        // A child that lies outside its parent's rectangle moves with it.
        var badge = panel.Add("Badge").Place(0, 0, 250, -60, 40, 40);
        badge.AddComponent(new Image { color = Color.Black });
        // Takes the damage of adding the badge, so that what is reported later comes from the move
        // alone.
        scene.TakeDamage(_measure);
        scene.ClearDirty();

        // Before the move the badge is at (100 + 250, 100 - 60) = (350, 40), to the right of the
        // panel's edge at 300. Its old place is therefore not covered by the panel's old rectangle
        // and has to be reported for the child itself.
        panel.anchoredPosition = new Vector2(500, 400);
        Assert.True(scene.isDirty);
        var damage = scene.TakeDamage(_measure);

        Assert.False(damage.full);
        Assert.True(damage.Covers(new RectangleF(100, 100, 200, 150)), "old place of the panel");
        Assert.True(damage.Covers(new RectangleF(350, 40, 40, 40)), "old place of the child outside it");
        Assert.True(damage.Covers(panel.worldRect), "new place of the panel");
        Assert.True(damage.Covers(badge.worldRect), "new place of the child");
        Assert.False(damage.Covers(far.worldRect), "an untouched node is not redrawn");
        Assert.True(scene.TakeDamage(_measure).isEmpty, "the damage is taken once");
    }

    /// <summary>
    /// Different ways for the panel to leave the screen. Some act on the node itself, while the
    /// hidden holder and the inactive parent hide it through an ancestor, and a zero scale leaves
    /// it active but without area. In each case the node has no visible place left, so the damage
    /// must be the place it had at the last take.
    /// </summary>
    public static TheoryData<string, Action<Node, Scene>> Removals => new()
    {
        { "deactivated", (n, _) => n.SetActive(false) },
        { "destroyed", (n, _) => n.Destroy() },
        { "moved under a hidden node", (n, s) => n.SetParent(HiddenHolder(s)) },
        { "scaled to nothing", (n, _) => n.scale = Vector2.Zero },
        { "its parent deactivated", (n, s) => s.content.SetActive(false) },
    };

    /// <summary>
    /// The holder is inactive before the panel moves in and draws nothing itself, so the damage can
    /// only come from the panel's departure.
    /// </summary>
    private static Node HiddenHolder(Scene scene)
    {
        var holder = scene.content.Add("Hidden");
        holder.SetActive(false);
        return holder;
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_node_that_goes_away_damages_where_it_was(string how, Action<Node, Scene> remove)
    {
        var (scene, panel, _) = Drawn();
        remove(panel, scene);
        Assert.True(scene.TakeDamage(_measure).Covers(new RectangleF(100, 100, 200, 150)), how);
    }

    /// <summary>
    /// Each expected rectangle begins or ends exactly at an edge of the panel, so damage limited to
    /// the node's own rectangle would fail. The side shadow, for instance, is expected from 60 to
    /// 100 across, and the panel begins at 100. The rectangles are minimum areas: Covers does not
    /// mind if the damage is larger.
    /// </summary>
    public static TheoryData<string, Action<Node>, RectangleF> OutsideTheRect => new()
    {
        // Panel at (100, 100), 200 x 150.
        { "shadow below", n => n.Get<Image>()!.shadow = new Shadow(20, 30, new Color(0, 0, 0, 80)), new RectangleF(100, 250, 200, 60) },
        { "shadow to the side", n => n.Get<Image>()!.shadow = new Shadow(0, 30, new Color(0, 0, 0, 80)), new RectangleF(60, 100, 40, 150) },
        { "overflowing text", n => n.AddComponent(new Text { text = "A text far too long for its box, on one line", wrap = false }), new RectangleF(300, 100, 400, 50) },
        { "wrapped text below", n => n.AddComponent(new Text { text = string.Join(' ', Enumerable.Repeat("words", 60)) }), new RectangleF(100, 250, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(OutsideTheRect))]
    public void Drawing_outside_the_rectangle_is_damaged(string what, Action<Node> change, RectangleF outside)
    {
        var (scene, panel, _) = Drawn();
        change(panel);
        Assert.True(scene.TakeDamage(_measure).Covers(outside), what);
    }

    [Fact]
    public void The_keyboard_focus_ring_is_damaged_when_it_comes_and_goes()
    {
        var (scene, panel, far) = Drawn();
        panel.AddComponent(new Button());
        scene.TakeDamage(_measure);
        // Drawn 6 units out with a 5-unit stroke.
        var ring = new RectangleF(100 - 8.5f, 100 - 8.5f, 200 + 17, 150 + 17);

        // The panel's button is the only control in the scene, so one step forward puts the focus
        // on it.
        scene.events.MoveFocus(1);
        var shown = scene.TakeDamage(_measure);
        Assert.True(shown.Covers(ring));
        Assert.False(shown.Covers(far.worldRect));

        // The pointer ends keyboard navigation: the ring goes.
        scene.PointerDown(new Vector2(1000, 10));
        Assert.True(scene.TakeDamage(_measure).Covers(ring));
    }

    [Fact]
    public void A_group_fade_damages_its_whole_subtree()
    {
        var (scene, panel, _) = Drawn();
        var group = panel.AddComponent(new CanvasGroup());
        // At (300, 300) inside a panel of 200 x 150 the child lies wholly outside its parent, so
        // the panel's rectangle alone would not cover it.
        var child = panel.Add("Out").Place(0, 0, 300, 300, 80, 80);
        child.AddComponent(new Image { color = Color.Black });
        scene.TakeDamage(_measure);

        // Only the group's alpha changes and neither image is touched, so the damage has to be
        // carried down from the group to what it holds.
        group.alpha = 0.5f;
        var damage = scene.TakeDamage(_measure);
        Assert.True(damage.Covers(child.worldRect));
        Assert.True(damage.Covers(panel.worldRect));
    }

    [Fact]
    public void New_pixels_in_a_sprite_are_damaged_without_a_mark()
    {
        var (scene, panel, _) = Drawn();
        var sprite = Sprite.FromPixels("frame", 2, 2, new byte[16]);
        panel.Get<Image>()!.sprite = sprite;
        scene.TakeDamage(_measure);

        // The pixels change inside the sprite, and neither the node nor the image component is
        // assigned to. TakeDamage has to notice the new content by itself. The 16 bytes are 2 x 2
        // pixels of 4 bytes each.
        sprite.SetPixels(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        Assert.True(scene.TakeDamage(_measure).Covers(panel.worldRect));
    }

    [Fact]
    public void A_turning_node_in_a_laid_out_list_damages_only_itself()
    {
        var scene = new Scene(_measure.textMetrics);
        var list = scene.content.Add("List").Place(0, 0, 0, 0, 1080, 1920);
        list.AddComponent(new VerticalLayoutGroup { spacing = 10 });
        var rows = Enumerable.Range(0, 6).Select(i =>
        {
            var row = list.Add($"Row{i}");
            row.sizeDelta = new Vector2(0, 200);
            row.AddComponent(new Image { color = Color.White, cornerRadius = 20 });
            return row;
        }).ToList();
        var spinner = rows[5].Add("Spinner").Place(0.5f, 0.5f, 0, 0, 100, 100);
        spinner.AddComponent(new Image { color = Color.Black, ringWidth = 12, fillMethod = FillMethod.Radial360, fillAmount = 0.3f });
        scene.TakeDamage(_measure);

        // A square of 100 turned by 45 degrees spans about 141, so it stays within the height of
        // its 200-high row and cannot reach the first row.
        spinner.rotation = 45;
        var turned = scene.TakeDamage(_measure);
        Assert.False(turned.full);
        Assert.True(turned.Covers(spinner.worldRect));
        Assert.False(turned.Covers(rows[0].worldRect), "the layout pass re-placed the rows where they were: no damage");

        // A row that grows moves the rows after it, and only those.
        rows[3].sizeDelta = new Vector2(0, 260);
        var grown = scene.TakeDamage(_measure);
        Assert.True(grown.Covers(rows[4].worldRect));
        Assert.False(grown.Covers(rows[1].worldRect));
    }

    /// <summary>
    /// Changes for which no smaller area is reported: a switch of orientation, a mark that names no
    /// node, and a node so large that the damage is given as full rather than as a rectangle.
    /// </summary>
    public static TheoryData<string, Action<Scene, Node>> Everything => new()
    {
        { "landscape", (s, _) => s.SetLandscape(true) },
        { "unattributed change", (s, _) => s.MarkDirty() },
        { "most of the surface", (_, n) => n.sizeDelta = new Vector2(1080, 1900) },
    };

    [Theory]
    [MemberData(nameof(Everything))]
    public void Some_changes_redraw_everything(string what, Action<Scene, Node> change)
    {
        var (scene, panel, _) = Drawn();
        change(scene, panel);
        Assert.True(scene.TakeDamage(_measure).full, what);
    }
}
