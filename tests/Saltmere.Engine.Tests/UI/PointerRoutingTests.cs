/*
 * Drives simulated mouse and touch input through UiHost and checks which widget hears which
 * pointer event, and in what order. Widgets made by UiHost carry an EventRecorder that writes
 * "name:event" lines into one shared journal, so most tests act first and then read the journal.
 * Others count button clicks or ask the UiSystem about hover and selection. Input takes effect
 * only when the host steps a frame, which the mouse helpers do themselves and the touch tests do
 * by hand.
 */
using System.Numerics;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The first string picks a branch in the test below and the second names the widget that must
    /// get the click. A label matching no branch runs the unchanged scene, so a new case needs its
    /// own branch spelled the same way.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "nothing changed", "Top" },
        { "top not a ray target", "Bottom" },
        { "top inactive", "Bottom" },
        { "top image disabled", "Bottom" },
        { "group lets rays through", "Bottom" },
        { "top on a canvas without an enabled raycaster", "Bottom" },
        { "top on a canvas drawn below", "Bottom" },
        { "top clipped away by a mask", "Bottom" },
        { "label over the top bubbles up", "Top" },
        { "top not interactable but still catches the ray", "Top" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Click_goes_to_the_topmost_widget_that_accepts_rays(string setup, string expected)
    {
        // Bottom covers x 500 to 700 and y 250 to 350; Top covers 520 to 720 and 260 to 360. The
        // click at (610, 305) lies inside both, so the setup alone decides who gets it.
        using var h = new UiHost();
        var canvas = h.Canvas();
        h.Widget(canvas.Transform, "Bottom", 600, 300);
        Transform topParent = canvas.Transform;
        if (setup == "top on a canvas without an enabled raycaster")
        {
            var c2 = h.Canvas("Overlay", sortOrder: 5);
            // Sort order 5 keeps this canvas above the other one, so Top loses the click through
            // its disabled raycaster and not through its depth.
            c2.GetComponent<GraphicRaycaster>()!.Enabled = false;
            topParent = c2.Transform;
        }
        if (setup == "top on a canvas drawn below")
        {
            // The second canvas is created later yet has the lower order, which shows that sort
            // order outweighs creation order.
            canvas.SortOrder = 10;
            topParent = h.Canvas("Under", sortOrder: 0).Transform;
        }
        if (setup == "top clipped away by a mask")
        {
            // The mask spans only (0, 0) to (50, 50), far from the click, so the part of Top under
            // the pointer is clipped away.
            var mask = UiBuilder.CreateRect(canvas.Transform, "Mask", Vector2.Zero, new Vector2(50, 50));
            mask.SceneObject.AddComponent<RectMask>();
            mask.Pivot = Vector2.Zero;
            topParent = mask.Transform;
        }
        var top = h.Widget(topParent, "Top", 620, 310);
        if (setup == "top clipped away by a mask") top.RectTransform.AnchoredPosition = new Vector2(620, 310);
        switch (setup)
        {
            case "top not a ray target": top.RaycastTarget = false; break;
            case "top inactive": top.SceneObject.SetActive(false); break;
            case "top image disabled": top.Enabled = false; break;
            case "group lets rays through": top.SceneObject.AddComponent<CanvasGroup>(g => g.m_BlocksRaycasts = false); break;
            case "label over the top bubbles up":
                // The label has to be a ray target to be hit at all. It has no click handler of
                // its own, so the event climbs to its parent, Top.
                UiBuilder.CreateText(top.Transform, "Label", "Press", 20).RaycastTarget = true;
                break;
            case "top not interactable but still catches the ray":
                // The recorder sits on the same object as the button, so it still hears the click
                // that the button itself refuses.
                top.SceneObject.AddComponent<Button>(b => b.m_Interactable = false);
                break;
        }

        h.Click(610, 305);

        Assert.Contains($"{expected}:click", h.Journal);
        // Exactly one click in the journal rules out the event also reaching the widget
        // underneath.
        Assert.Single(h.Journal, e => e.EndsWith(":click"));
    }

    [Fact]
    public void Hover_sends_enter_and_exit_once_each_and_down_up_click_in_order()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        h.Widget(canvas.Transform, "A", 300, 300);
        h.MoveMouse(300, 300);
        // A move within the same widget must not add a second enter.
        h.MoveMouse(310, 305);
        h.Click(310, 305);
        h.MoveMouse(900, 600);
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit" }, h.Journal);
    }

    [Fact]
    public void Release_elsewhere_sends_up_but_no_click()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        h.Widget(canvas.Transform, "A", 300, 300);
        // The path is about 671 pixels long, under this raised threshold, so no drag begins. The
        // missing click is then due to the release point alone.
        h.Ui.DragThreshold = 1000f;
        h.Drag(new Vector2(300, 300), new Vector2(900, 600));
        Assert.Contains("A:up", h.Journal);
        Assert.DoesNotContain("A:click", h.Journal);
    }

    [Theory]
    [InlineData(5f, false)]   // under the threshold: a click, no drag
    [InlineData(40f, true)]   // past it: begin, drag, end
    public void Drag_begins_only_after_moving_past_the_threshold(float distance, bool drags)
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        h.Widget(canvas.Transform, "A", 300, 300);
        // Even at 340 the pointer is still over A, which reaches from x = 200 to 400, so distance
        // is the only thing that differs between the rows.
        h.Drag(new Vector2(300, 300), new Vector2(300 + distance, 300));
        Assert.Equal(drags, h.Journal.Contains("A:begin"));
        Assert.Equal(drags, h.Journal.Contains("A:drag"));
        Assert.Equal(drags, h.Journal.Contains("A:end"));
        if (!drags) Assert.Contains("A:click", h.Journal);
    }

    [Theory]
    [InlineData(900f, 300f, "Target")]   // released on the target: it gets the drop first, then the drag ends
    [InlineData(640f, 650f, null)]       // released over nothing: no drop, the drag still ends
    public void Drag_ends_with_a_drop_on_the_widget_under_the_pointer(float x, float y, string? dropTarget)
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var item = h.Widget(canvas.Transform, "Item", 300, 300);
        var target = h.Widget(canvas.Transform, "Target", 900, 300);
        // The middle point lies 100 pixels from the press, enough to start the drag before the
        // pointer reaches its last place.
        h.Drag(new Vector2(300, 300), new Vector2(400, 300), new Vector2(x, y));

        var drops = h.Journal.Where(e => e.EndsWith(":drop")).ToList();
        if (dropTarget == null) Assert.Empty(drops);
        else
        {
            Assert.Equal(new[] { $"{dropTarget}:drop" }, drops);
            // The drop handler can tell what was dropped on it: the event carries the dragged
            // object.
            Assert.Same(item.SceneObject, target.GetComponent<EventRecorder>()!.DroppedFrom);
            // Drop comes before end, so a target can act while the source has not yet cleaned up
            // its drag.
            Assert.True(h.Journal.IndexOf("Target:drop") < h.Journal.IndexOf("Item:end"));
        }
        Assert.Single(h.Journal, e => e == "Item:end");
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_inside_it_cancels_the_buttons_click()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var view = UiBuilder.CreateImage(canvas.Transform, "View", Color.Gray, Vector2.Zero, new Vector2(300, 200), new Vector2(100, 100));
        var content = UiBuilder.CreateRect(view.Transform, "Content", Vector2.Zero, new Vector2(300, 600));
        view.SceneObject.AddComponent<ScrollRect>(s => s.m_Content = content);
        var button = UiBuilder.CreateButton(content.Transform, "Item", "Item", Vector2.Zero, new Vector2(280, 40), new Vector2(10, 10));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The pointer comes back over the button before release, as the click at the same point
        // below proves. Only the drag taken over by the scroll view can therefore withhold the
        // click.
        h.Drag(new Vector2(150, 130), new Vector2(150, 100), new Vector2(150, 125));
        Assert.Equal(0, clicks);
        // The press must be let go along with the click, or the button would stay stuck looking
        // pressed.
        Assert.False(button.IsPointerDown);
        h.Click(150, 125);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_at_once_and_the_mouse_can_be_one_of_them()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var left = UiBuilder.CreateButton(canvas.Transform, "Left", "L", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 400));
        var right = UiBuilder.CreateButton(canvas.Transform, "Right", "R", Vector2.Zero, new Vector2(200, 200), new Vector2(900, 400));
        int l = 0, r = 0;
        left.OnClick.AddListener(() => l++);
        right.OnClick.AddListener(() => r++);

        // The ids 3 and 7 are neither zero-based nor adjacent, so presses have to be tracked by
        // finger id and not by position in the array.
        h.Input.SetTouches(new[] { new Touch(3, new Vector2(150, 450), Vector2.Zero, TouchPhase.Began), new Touch(7, new Vector2(950, 450), Vector2.Zero, TouchPhase.Began) });
        h.Host.Step();
        Assert.True(left.IsPointerDown && right.IsPointerDown);
        Assert.True(h.Ui.IsPointerOverUI(3) && h.Ui.IsPointerOverUI(7));
        // Ending both touches in one frame must give a click to both buttons.
        h.Input.SetTouches(new[] { new Touch(3, new Vector2(150, 450), Vector2.Zero, TouchPhase.Ended), new Touch(7, new Vector2(950, 450), Vector2.Zero, TouchPhase.Ended) });
        h.Host.Step();
        Assert.Equal((1, 1), (l, r));

        // With the mouse reported as a touch, one click must still count once: left goes from 1 to
        // 2, not to 3.
        h.Input.MouseActsAsTouch = true;
        h.Click(150, 450);
        Assert.Equal((2, 1), (l, r));
    }

    [Fact]
    public void Pointer_over_the_interface_is_known_to_updates_of_the_same_frame()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        h.Widget(canvas.Transform, "Panel", 300, 300, record: false);
        var seen = new List<bool>();
        var probe = h.World.CreateObject("probe").AddComponent<Tests.Core.Probe>();
        // The hook runs inside the frame's update. If hits were worked out after updates, the
        // answers would lag a frame and read false, true.
        probe.OnUpdateHook = _ => seen.Add(h.Ui.IsPointerOverUI());
        h.MoveMouse(300, 300);
        h.MoveMouse(900, 600);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Pressing_elsewhere_drops_the_selection()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var b = UiBuilder.CreateButton(canvas.Transform, "B", "B", Vector2.Zero, new Vector2(200, 100), new Vector2(300, 300));
        h.Click(310, 310);
        Assert.Same(b.SceneObject, h.Ui.CurrentSelected);
        Assert.True(b.HasSelection);
        // Nothing lies at this point, so a press on empty space is enough to clear the selection,
        // both in the UiSystem and on the button.
        h.Click(1000, 650);
        Assert.Null(h.Ui.CurrentSelected);
        Assert.False(b.HasSelection);
    }
}
