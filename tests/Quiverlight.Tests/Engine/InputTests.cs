/*
 * Checks how pointer events reach buttons, press targets, scroll views and the list of touches.
 * Events wait in the scene's queue until the next step, which handles them in order, so a press
 * and its release may share one frame. Raycast asks directly what lies under a point, without any
 * event. Boxes are placed with canvas y pointing up while events count y from the top, so a screen
 * y is 1136 less the canvas y.
 */
using Quiverlight.Engine.Input;
using Quiverlight.Engine.UI;
using Quiverlight.Engine.Graphics;

namespace Quiverlight.Tests.Engine;

public class InputTests
{
    // Screen y is measured from the top: canvas y 568 is screen y 568 on this 1136-tall screen.
    [Fact]
    public void A_click_fires_on_release_over_the_same_button()
    {
        var f = new EngineFixture();
        var node = f.Box(f.Root, "B", 320, 568, 200, 100);
        node.AddComponent<Image>();
        var b = node.AddComponent<Button>();
        int clicks = 0;
        b.Click += () => clicks++;
        f.Send(InputEventKind.PointerDown, 320, 568);
        f.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(0, clicks);
        // The release is 10 pixels across and 2 down from the press, still inside the 200 by 100
        // button, so it counts as a click.
        f.Send(InputEventKind.PointerUp, 330, 570);
        f.Step();
        Assert.Equal(1, clicks);

        f.Send(InputEventKind.PointerDown, 320, 568);
        // Released far outside the button, the press is dropped without a click.
        f.Send(InputEventKind.PointerUp, 20, 20);
        f.Step();
        Assert.Equal(1, clicks);

        b.Interactable = false;
        f.Send(InputEventKind.PointerDown, 320, 568);
        f.Send(InputEventKind.PointerUp, 320, 568);
        f.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_target_wins_and_a_full_screen_image_blocks_what_lies_under_it()
    {
        var f = new EngineFixture();
        var under = f.Box(f.Root, "Under", 320, 568, 200, 100);
        under.AddComponent<Image>();
        int underClicks = 0;
        under.AddComponent<Button>().Click += () => underClicks++;
        // Added after Under, so it lies above it.
        var cover = f.Root.CreateChild("Cover");
        cover.Rect.Stretch();
        var img = cover.AddComponent<Image>();
        // A fully transparent image still catches the pointer; only RaycastTarget or hiding the
        // node lets it through.
        img.Color = Color.Clear;

        Assert.Same(cover, f.Scene.Raycast(new(320, 568), out _));
        f.Send(InputEventKind.PointerDown, 320, 568);
        f.Send(InputEventKind.PointerUp, 320, 568);
        f.Step();
        Assert.Equal(0, underClicks);

        img.RaycastTarget = false;
        Assert.Same(under, f.Scene.Raycast(new(320, 568), out _));
        cover.SetActive(false);
        Assert.Same(under, f.Scene.Raycast(new(320, 568), out _));
    }

    [Fact]
    public void A_rotated_node_is_hit_where_it_is_drawn()
    {
        var f = new EngineFixture();
        var bar = f.Box(f.Root, "Bar", 320, 568, 400, 40);
        bar.AddComponent<Image>();
        // The bar is 400 wide and 40 high and reaches from x 120 to 520, so 500 hits it. Turned by
        // 90 degrees it covers only x 300 to 340 but y 368 to 768, so 500 misses and y 388 hits.
        Assert.Same(bar, f.Scene.Raycast(new(500, 568), out _));
        bar.Rect.Rotation = 90;
        Assert.Null(f.Scene.Raycast(new(500, 568), out _));
        Assert.Same(bar, f.Scene.Raycast(new(320, 568 - 180), out _));
    }

    [Fact]
    public void Each_touch_keeps_its_own_start_timestamp()
    {
        var f = new EngineFixture();
        f.Step();
        // Two touches in one frame with their own times, 3 ms apart: each must keep its event's
        // timestamp and not take the frame's.
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, 10.001, 7, 100, 100));
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, 10.004, 8, 500, 900));
        f.Step();
        var touches = f.Scene.Input.Touches.ToArray();
        Assert.Equal(2, touches.Length);
        Assert.Equal((7L, 10.001), (touches[0].PointerId, touches[0].StartTimestamp));
        Assert.Equal((8L, 10.004), (touches[1].PointerId, touches[1].StartTimestamp));
        Assert.True(touches[1].BeganThisFrame);
        // Touch positions are in canvas direction, y up: screen y 900 becomes 236.
        Assert.Equal(1136 - 900, touches[1].Position.Y);
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, 10.2, 7, 100, 100));
        // The lifted touch leaves the list in this frame, and the other, now in its second frame,
        // no longer counts as just begun.
        f.Step();
        Assert.Equal(8L, f.Scene.Input.Touches.ToArray().Single().PointerId);
        Assert.False(f.Scene.Input.Touches[0].BeganThisFrame);
    }

    [Fact]
    public void A_press_target_answers_on_the_press_itself()
    {
        var f = new EngineFixture();
        var t = f.Box(f.Root, "T", 320, 568, 100, 100);
        t.AddComponent<Image>();
        double? at = null;
        // The handler gets the event's own time, which is what a reaction can be measured from.
        t.AddComponent<PressTarget>().Pressed += e => at = e.Timestamp;
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, 3.25, 1, 320, 568));
        f.Step();
        Assert.Equal(3.25, at);
    }

    [Fact]
    public void A_scroll_view_drags_wheels_clamps_and_a_drag_cancels_the_click_beneath()
    {
        var f = new EngineFixture();
        var view = f.Box(f.Root, "View", 320, 568, 600, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        // With a view 400 high the offset can reach at most 1000 - 400 = 600.
        scroll.ContentHeight = 1000;
        var row = scroll.Content.CreateChild("Row");
        row.Rect.SetAnchors(new(0, 1), new(1, 1));
        row.Rect.Pivot = new(0.5f, 1);
        row.Rect.SizeDelta = new(0, 100);
        row.AddComponent<Image>();
        int clicks = 0;
        row.AddComponent<Button>().Click += () => clicks++;

        // The row's top edge sits at the view's top edge (canvas y 768, screen y 368).
        f.Send(InputEventKind.PointerDown, 320, 400);
        // The pointer rises from y 400 to 300, and the content follows by those 100 pixels. The
        // press began on the row's button, which must not click once it has become a drag.
        f.Send(InputEventKind.PointerMove, 320, 350);
        f.Send(InputEventKind.PointerMove, 320, 300);
        f.Send(InputEventKind.PointerUp, 320, 300);
        f.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(100, scroll.Offset, 3);

        // The delta is far larger than the content needs, so the offset must stop at 600.
        f.Scene.Enqueue(new InputEvent(InputEventKind.Wheel, f.Clock.Now, X: 320, Y: 568, WheelDelta: -100));
        f.Step();
        Assert.Equal(600, scroll.Offset, 3);
        scroll.ScrollToTop();
        Assert.Equal(0, scroll.Offset);
        // The normalized position runs opposite to the offset: 1 is the top.
        Assert.Equal(1, scroll.NormalizedPosition);
    }

    [Fact]
    public void A_mask_clips_hits_on_children_outside_it()
    {
        var f = new EngineFixture();
        var view = f.Box(f.Root, "View", 320, 568, 200, 200);
        view.AddComponent<RectMask>();
        var child = f.Box(view, "Child", 0, 0, 600, 600);
        // Box anchors a node to its parent's lower left corner; these anchors centre the child on
        // the view instead.
        child.Rect.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        child.AddComponent<Image>();
        Assert.Same(child, f.Scene.Raycast(new(320, 568), out _));
        // The child reaches from x 20 to 620 but the mask only from 220 to 420, so a hit at 500 is
        // cut off.
        Assert.Null(f.Scene.Raycast(new(500, 568), out _));
    }
}
