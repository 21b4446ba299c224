/*
 * Drives the building wheel through simulated input and checks what it selects, shows and hands to
 * the player. xUnit creates a new instance of the class for each test, so each starts with its own
 * BuildRig and no category selected. The tests put an item in the hand, open the wheel with the
 * right button, then scroll, click or tap and read the state of the wheel and of the player's
 * event handler. Input reaches the game only when frames are stepped, so Press, Scroll and Tap
 * step the world themselves and an assertion can follow them directly.
 */
using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.GUISystem;

namespace Saltmere.Game.Tests.Building;

/// <summary>The building wheel of the island's interface, worked with the right button, the scroll wheel, clicks and taps.</summary>
public class BuildingWheelTests : IDisposable
{
    private readonly BuildRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private BuildingWheel Wheel => _rig.Wheel;
    private PlayerEventHandler Player => _rig.Player;

    /// <summary>
    /// Holds the button for one frame and leaves it up for another, so that two calls in a row
    /// count as two separate presses and not as one long one.
    /// </summary>
    private void Press(MouseButton button)
    {
        _rig.Input.SetMouseButton(button, true);
        _rig.Step();
        _rig.Input.SetMouseButton(button, false);
        _rig.Step();
    }

    private void Scroll(float notches)
    {
        _rig.Input.AddWheel(notches);
        _rig.Step();
    }

    /// <summary>
    /// Null until a category has been selected, which lets the tests tell "nothing yet" from the
    /// first category.
    /// </summary>
    private string? Category => Wheel.SelectedCategory?.Name;

    /// <summary>
    /// The source's history keeps earlier sounds, so a test takes the count beforehand and compares
    /// the difference. The prefix match accepts several clips whose names begin alike.
    /// </summary>
    private int Ticks() => GameController.Audio!.m_2DAudioSource!.History.Count(h => h.Clip.Name.StartsWith("Wheel Tick", StringComparison.Ordinal));

    /// <summary>
    /// Hold has to come first: the right button opens the wheel only for a building tool, and Hold
    /// steps a frame so that the item is in hand before the press.
    /// </summary>
    private void OpenWithHammer()
    {
        _rig.Hold("Hammer");
        Press(MouseButton.Right);
        Assert.True(Player.SelectBuildable.Active);
    }

    [Fact]
    public void The_right_button_opens_the_wheel_only_with_a_building_tool_in_hand_and_it_holds_the_view_still()
    {
        _rig.Hold("Torch");
        Press(MouseButton.Right);
        Assert.False(Player.SelectBuildable.Active);
        Assert.False(Wheel.m_Window!.IsOpen);

        _rig.Hold("Hammer");
        Press(MouseButton.Right);
        Assert.True(Wheel.m_Window!.IsOpen);
        Assert.True(Player.ViewLocked.Get());
        // Read once the wheel is open, then compared exactly: a sideways mouse movement of 300
        // must not turn the view at all while it is locked.
        float yaw = _rig.Rig.Look.LookAngles.Y;
        _rig.Input.AddMouseDelta(new Vector2(300f, 0f));
        _rig.Step();
        Assert.Equal(yaw, _rig.Rig.Look.LookAngles.Y);

        Press(MouseButton.Right);
        Assert.False(Wheel.m_Window!.IsOpen);
        Assert.False(Player.ViewLocked.Get());

        // With the inventory open it stays shut.
        Assert.True(_rig.Ui.Inventory.SetState.Try(ET.InventoryState.Normal));
        _rig.Step();
        Press(MouseButton.Right);
        Assert.False(Player.SelectBuildable.Active);
    }

    [Fact]
    public void Scrolling_gathers_to_the_threshold_before_a_step_and_wraps_round_the_categories()
    {
        OpenWithHammer();
        string[] names = BuildingWheelLook.Categories.Select(c => c.Name).ToArray();
        Assert.Null(Category);
        // Ten tenths of a notch make one step: from category 0 to category 1.
        for (int i = 0; i < 9; i++) Scroll(0.1f);
        Assert.Null(Category);
        Scroll(0.1f);
        Assert.Equal(names[1], Category);
        // Back the other way, the gathered input first has to reach the other bound.
        Scroll(0.5f);
        // Half a notch forward and a whole one back leave a net half notch back, short of a full
        // step. The next notch back passes the bound and moves from category 1 to 0.
        Scroll(-1f);
        Assert.Equal(names[1], Category);
        Scroll(-1f);
        Assert.Equal(names[0], Category);
        // Index 0 is the first category, so one more step back wraps to the last, and the step
        // forward after it wraps to the first again.
        Scroll(-1f);
        Assert.Equal(names[^1], Category);
        Scroll(1f);
        Assert.Equal(names[0], Category);
        // A frame without scroll moves nothing, even with no threshold at all.
        Wheel.m_ScrollThreeshold = 0f;
        // At a threshold of zero, a bare comparison would take zero input as having reached it,
        // and these five idle frames would each move the selection.
        _rig.Step(5);
        Assert.Equal(names[0], Category);
    }

    [Fact]
    public void A_click_goes_into_a_category_the_scroll_moves_the_highlight_and_the_next_click_hands_that_piece_over()
    {
        OpenWithHammer();
        // With nothing selected the count starts from category 0, so the first notch lands on
        // index 1, the walls, and not on index 0.
        Scroll(1f);
        var walls = Wheel.SelectedCategory!;
        Assert.Equal("Walls", walls.Name);
        Assert.All(walls.Pieces, p => Assert.False(p.SceneObject.ActiveSelf));

        Press(MouseButton.Left);
        Assert.True(Wheel.ChoosingPiece);
        Assert.All(walls.Pieces, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.Same(walls.Pieces[0], Wheel.HighlightedPiece);
        // The highlight is both a colour and a uniform scale on the entry. When it moves on, the
        // entry left behind must return to scale one, which is checked after the scroll below.
        Assert.Equal(BuildingCategory.HighlightColor, walls.Pieces[0].GetComponent<Image>()!.Color);
        Assert.Equal(new Vector3(walls.m_SelectionScale), walls.Pieces[0].Transform.LocalScale);

        // While choosing, the scroll moves among the entries, not the categories.
        Scroll(1f);
        Assert.Same(walls.Pieces[1], Wheel.HighlightedPiece);
        Assert.Equal(Vector3.One, walls.Pieces[0].Transform.LocalScale);
        Assert.Equal("Walls", Category);
        _rig.Step();
        // The label reads "Window wall" while the template is named "Window Wall". The comparison
        // is case-sensitive, so the shown name and the name used to find the template are separate
        // texts.
        Assert.Equal("Window wall", Wheel.m_PieceName!.Value);

        // Pressing the scroll wheel takes the piece as a click would.
        Press(MouseButton.Middle);
        Assert.False(Wheel.ChoosingPiece);
        Assert.Same(_rig.Template("Window Wall"), Player.SelectedBuildable.Get());
        Assert.Same(walls.Pieces[1], Wheel.SelectedPiece);
        // Handing the piece over is enough for the builder to start its preview; no further input
        // is needed once the wheel has set SelectedBuildable.
        Assert.True(_rig.Builder.Previewing);
        Assert.Equal("Window Wall", _rig.Helpers.CurrentPreviewPiece!.Name);
        Assert.All(walls.Pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void The_first_stop_while_choosing_goes_back_to_the_categories_and_the_second_closes_the_wheel()
    {
        OpenWithHammer();
        Scroll(1f);
        Press(MouseButton.Left);
        Assert.True(Wheel.ChoosingPiece);
        Press(MouseButton.Right);
        Assert.True(Wheel.m_Window!.IsOpen);
        Assert.False(Wheel.ChoosingPiece);
        // Backing out of a category hands nothing over, so the player still has no piece to build.
        Assert.Null(Player.SelectedBuildable.Get());
        Press(MouseButton.Right);
        Assert.False(Wheel.m_Window!.IsOpen);
        // What was chosen stays for the next opening.
        Press(MouseButton.Right);
        Assert.Equal("Walls", Category);
    }

    [Fact]
    public void Putting_the_hammer_away_or_opening_the_inventory_closes_the_wheel_even_while_choosing()
    {
        OpenWithHammer();
        Scroll(1f);
        Press(MouseButton.Left);
        Assert.True(_rig.Ui.Inventory.SetState.Try(ET.InventoryState.Normal));
        _rig.Step();
        Assert.False(Player.SelectBuildable.Active);
        Assert.False(Wheel.m_Window!.IsOpen);
        // Past the inventory's half-second gap between changes of its state.
        _rig.Step(40);
        Assert.True(_rig.Ui.Inventory.SetState.Try(ET.InventoryState.Closed));
        // Forty frames of 1/60 s are about 0.67 s, longer than the half-second gap.
        _rig.Step(40);

        Press(MouseButton.Right);
        Assert.True(Player.SelectBuildable.Active);
        // Replaces the hammer in the selected slot, so the wheel must close because the tool is
        // gone, without the right button being pressed.
        _rig.Hold("Torch");
        _rig.Step();
        Assert.False(Player.SelectBuildable.Active);
        Assert.False(Wheel.m_Window!.IsOpen);
    }

    [Fact]
    public void A_category_change_ticks_and_pulses_the_window_once_and_the_marker_turns_clockwise_to_it()
    {
        OpenWithHammer();
        // Fixes the angle between neighbouring categories, so that the marker's place follows from
        // the index alone: index 2 times 60 gives the 120 degrees expected below.
        Wheel.m_Spacing = 60f;
        int ticks = Ticks();
        Scroll(1f);
        Scroll(1f);
        Assert.Equal(2, Wheel.CategoryIndex);
        Assert.Equal(ticks + 2, Ticks());
        Assert.True(Wheel.m_Window!.GetComponent<Engine.Animation.Animator>()!.GetCurrentStateInfo().IsName("Refresh"));
        // Tapping the same category again changes nothing.
        Wheel.SelectionTarget = Wheel.SelectedCategory;
        _rig.Step();
        Assert.Equal(ticks + 2, Ticks());

        var marker = Wheel.m_SelectionHighlight!;
        Assert.Equal(120f, marker.Rotation, 0.01f);
        var at = marker.AnchoredPosition;
        Assert.Equal(Wheel.m_Distance, at.Length(), 0.01f);
        // 120 degrees clockwise from the top: right of the middle and below it (interface y runs down).
        Assert.Equal(MathF.Sin(120f * MathX.Deg2Rad) * Wheel.m_Distance, at.X, 0.01f);
        // The cosine of 120 degrees is −0.5, so y is half of m_Distance below the middle, while
        // the sine of about 0.87 puts x to the right.
        Assert.Equal(-MathF.Cos(120f * MathX.Deg2Rad) * Wheel.m_Distance, at.Y, 0.01f);
    }

    [Fact]
    public void With_touch_a_tapped_category_opens_with_its_first_piece_handed_over_and_a_second_tap_on_it_closes_the_wheel()
    {
        // Both switches are set before the wheel opens, so that the left button's presses arrive
        // as taps from then on.
        _rig.Input.MouseActsAsTouch = true;
        GameController.InputManager!.simulateWithMouse = true;
        OpenWithHammer();
        var doors = Wheel.Categories.Single(c => c.Name == "Doors");
        Assert.NotNull(doors.GetComponent<BuildingCategorySelector>());
        Tap(doors);
        Assert.Same(doors, Wheel.SelectedCategory);
        Assert.True(Wheel.ChoosingPiece);
        Assert.All(doors.Pieces, p => Assert.True(p.SceneObject.ActiveSelf));
        _rig.Step();
        // Unlike a click on a category, which only highlights its first piece, a tap also hands
        // that piece over, here one frame later.
        Assert.Same(_rig.Template("Doorway"), Player.SelectedBuildable.Get());

        Tap(doors.Pieces[1]);
        Assert.Same(_rig.Template("Door"), Player.SelectedBuildable.Get());
        // The same entry as before: the first tap chose the door, and this repeat confirms it and
        // closes the wheel.
        Tap(doors.Pieces[1]);
        Assert.False(Player.SelectBuildable.Active);
        Assert.False(Wheel.m_Window!.IsOpen);
    }

    private void Tap(Component widget)
    {
        // The pointer moves a frame before the button goes down, so the press begins with the
        // pointer already over the widget. The last step gives the wheel a frame to act on the
        // tap.
        _rig.Input.SetMousePosition(widget.GetComponent<RectTransform>()!.ScreenRect.Center);
        _rig.Step();
        Press(MouseButton.Left);
        _rig.Step();
    }
}
