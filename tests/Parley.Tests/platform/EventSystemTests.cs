/*
 * Drives a Scene through its pointer and key calls and checks which component answers: taps, hits
 * under a mask, drags and drops, the focus order and the back event. The scenes are small and
 * built by hand with fixed text metrics, so no renderer is needed. Tests that use the pointer lay
 * the scene out first, since a hit depends on where the nodes have been placed. Click counters and
 * the two probe components record what reached them.
 */
using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Tests.Platform;

public sealed class EventSystemTests
{
    /// <summary>
    /// Takes all three drag events into one log, so that a test can check their order as well as
    /// their number.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> log { get; } = [];

        public void OnBeginDrag(PointerEventData e) => log.Add("begin");

        public void OnDrag(PointerEventData e) => log.Add("drag");

        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    /// <summary>
    /// Keeps the node that was being dragged, as the event reports it, and not the node that
    /// received the drop.
    /// </summary>
    private sealed class DropProbe : Component, IDropHandler
    {
        public Node? dropped { get; private set; }

        public void OnDrop(PointerEventData e) => dropped = e.pointerDrag;
    }

    /// <summary>
    /// Back spans 100 to 500 and Front 200 to 400 on both axes, so a point such as (300, 300) lies
    /// in both. Front is added later and is therefore the topmost.
    /// </summary>
    private static (Scene scene, Button back, Button front) TwoButtons()
    {
        var scene = new Scene(new FixedTextMetrics());
        var back = scene.content.Add("Back").Place(0, 0, 100, 100, 400, 400);
        back.AddComponent(new Image());
        var front = scene.content.Add("Front").Place(0, 0, 200, 200, 200, 200);
        front.AddComponent(new Image());
        scene.LayoutIfNeeded();
        return (scene, back.AddComponent(new Button()), front.AddComponent(new Button()));
    }

    [Fact]
    public void The_topmost_object_takes_the_tap_and_a_non_blocking_group_lets_it_through()
    {
        var (scene, back, front) = TwoButtons();
        int backTaps = 0, frontTaps = 0;
        back.onClick += () => backTaps++;
        front.onClick += () => frontTaps++;
        var p = new Vector2(300, 300);

        scene.PointerDown(p);
        scene.PointerUp(p);
        Assert.Equal((0, 1), (backTaps, frontTaps));

        // The group takes Front out of the hit test, so the same point now reaches Back and
        // Front's count stays at 1.
        front.node.AddComponent(new CanvasGroup { blocksRaycasts = false });
        scene.PointerDown(p);
        scene.PointerUp(p);
        Assert.Equal((1, 1), (backTaps, frontTaps));
    }

    [Fact]
    public void Non_interactable_buttons_and_groups_ignore_taps_and_release_elsewhere_is_no_tap()
    {
        var (scene, back, front) = TwoButtons();
        var taps = 0;
        front.onClick += () => taps++;
        var inside = new Vector2(300, 300);

        front.interactable = false;
        scene.PointerDown(inside);
        scene.PointerUp(inside);
        front.interactable = true;
        // Front's own flag is on again, so this round tests only the group on its parent.
        front.node.parent!.AddComponent(new CanvasGroup { interactable = false });
        scene.PointerDown(inside);
        scene.PointerUp(inside);
        Assert.Equal(0, taps);

        front.node.parent!.Get<CanvasGroup>()!.interactable = true;
        scene.PointerDown(inside);
        // Everything is interactable again, so only the release outside the button can be the
        // reason that no tap is counted.
        scene.PointerUp(new Vector2(900, 900));
        Assert.Equal(0, taps);
        _ = back;
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var scene = new Scene(new FixedTextMetrics());
        var viewport = scene.content.Add("Viewport").Place(0, 0, 0, 0, 200, 200);
        viewport.AddComponent(new RectMask());
        // The item spans 150 to 350 down while the mask ends at 200. The point at 180 lies in
        // both; the one at 300 is in the item but cut off by the mask.
        var item = viewport.Add("Item").Place(0, 0, 0, 150, 200, 200);
        item.AddComponent(new Image());
        scene.LayoutIfNeeded();
        Assert.Equal(item, scene.events.HitTest(new Vector2(100, 180)));
        Assert.Null(scene.events.HitTest(new Vector2(100, 300)));
    }

    [Fact]
    public void A_drag_moves_past_the_threshold_then_drops_on_the_target_and_is_no_tap()
    {
        var scene = new Scene(new FixedTextMetrics());
        var item = scene.content.Add("Item").Place(0, 0, 0, 0, 100, 100);
        item.AddComponent(new Image());
        var taps = 0;
        // The item carries a button and a drag probe, so the same press could end as a tap or as a
        // drag.
        item.AddComponent(new Button()).onClick += () => taps++;
        var probe = item.AddComponent(new DragProbe());
        var slot = scene.content.Add("Slot").Place(0, 0, 500, 500, 100, 100);
        slot.AddComponent(new Image());
        var drop = slot.AddComponent(new DropProbe());
        scene.LayoutIfNeeded();

        scene.PointerDown(new Vector2(50, 50));
        scene.PointerMove(new Vector2(55, 55)); // under the threshold: still a press
        Assert.Empty(probe.log);
        // The move that passes the threshold raises both begin and drag. The next one raises a
        // second drag and ends inside the slot, which spans 500 to 600.
        scene.PointerMove(new Vector2(300, 300));
        scene.PointerMove(new Vector2(550, 550));
        scene.PointerUp(new Vector2(550, 550));

        Assert.Equal(["begin", "drag", "drag", "end"], probe.log);
        Assert.Same(item, drop.dropped);
        Assert.Equal(0, taps);
    }

    [Fact]
    public void Tab_walks_interactable_controls_in_order_and_stays_inside_a_dialog()
    {
        var (scene, back, front) = TwoButtons();
        // Stands after the two buttons and must be skipped: the third Tab goes from Front round to
        // Back.
        var off = scene.content.Add("Off").AddComponent(new Button { interactable = false });
        _ = off;
        scene.KeyDown(Key.Tab);
        Assert.Same(back, scene.focused);
        scene.KeyDown(Key.Tab);
        Assert.Same(front, scene.focused);
        scene.KeyDown(Key.Tab);
        Assert.Same(back, scene.focused);
        scene.KeyDown(Key.Tab, KeyMods.Shift);
        Assert.Same(front, scene.focused);
        var taps = 0;
        front.onClick += () => taps++;
        scene.KeyDown(Key.Enter);
        Assert.Equal(1, taps);

        // The focus is still on Front, outside the dialog. With a Modal open, Tab moves into the
        // dialog and, since it has one control, comes back to that same control.
        var dialog = scene.overlay.Add("Dialog");
        dialog.AddComponent(new Modal());
        var ok = dialog.AddComponent(new Button());
        scene.KeyDown(Key.Tab);
        Assert.Same(ok, scene.focused);
        scene.KeyDown(Key.Tab);
        Assert.Same(ok, scene.focused);
    }

    [Fact]
    public void Escape_raises_back_unless_a_text_field_has_focus()
    {
        var scene = new Scene(new FixedTextMetrics());
        var backs = 0;
        scene.onBack += () => backs++;
        var field = scene.content.Add("Field").AddComponent(new InputField());
        scene.Focus(field);
        // The first Escape is used up by the field, which only loses its focus; the second finds
        // nothing focused and raises onBack.
        scene.KeyDown(Key.Escape);
        Assert.Equal(0, backs);
        Assert.Null(scene.focused);
        scene.KeyDown(Key.Escape);
        Assert.Equal(1, backs);
    }
}
