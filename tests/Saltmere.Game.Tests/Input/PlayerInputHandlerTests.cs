/*
 * Checks how raw keys, mouse buttons and the wheel become the player's movement, look and actions.
 * The constructor builds an input manager, a fake inventory and a player whose activities accept
 * every start, so the outcome depends on the handler's own conditions. Tests set input for a
 * frame, step the host and read the player's values, activities or attempt listeners. Input set
 * before a step is what the handler sees during it.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Input;

/// <summary>The inventory's screen state without the inventory: opens and closes on request.</summary>
public sealed class FakeInventory : Component, IInventoryScreen
{
    public Value<ET.InventoryState> State { get; } = new(ET.InventoryState.Closed);
    public Attempt<ET.InventoryState> SetState { get; } = new();
    public bool IsClosed => State.Is(ET.InventoryState.Closed);

    /// <summary>
    /// Grants each request and stores it as the new state, so opening and closing depend only on
    /// what the handler asks for.
    /// </summary>
    protected override void OnCreated() => SetState.SetTryer(s => { State.Set(s); return true; });
}

public class PlayerInputHandlerTests : GameFixture
{
    private readonly PlayerEventHandler _player;
    private readonly FakeInventory _inventory;
    private bool _touch;

    public PlayerInputHandlerTests()
    {
        // The manager has to exist before the handler is added, because a handler that finds none
        // disables itself, as the last test shows.
        World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
        _inventory = World.CreateObject("Inventory").AddComponent<FakeInventory>();
        var obj = World.CreateObject("Player");
        _player = obj.AddComponent<PlayerEventHandler>();
        obj.AddComponent<PlayerInputHandler>();
        _player.Run.AddStartTryer(() => true);
        _player.Aim.AddStartTryer(() => true);
        _player.Crouch.AddStartTryer(() => true);
        // Crouch is the one activity given a stop tryer, as its test ends it with a second press.
        _player.Crouch.AddStopTryer(() => true);
        Host.Step();
    }

    /// <summary>
    /// Runs one frame with exactly the given keys down. Listed keys that are not passed are
    /// released, so an empty call lets go of everything; a key outside the list is ignored and has
    /// to be added to it first.
    /// </summary>
    private void Frame(params Key[] held)
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.C, Key.Tab, Key.E })
            Host.Input.SetKey(k, held.Contains(k));
        Host.Step();
    }

    [Fact]
    public void Keys_become_movement_input_and_the_wheel_becomes_the_scroll_value()
    {
        Host.Input.AddWheel(-1f);
        Frame(Key.W, Key.A);
        // A gives -1 on x and W gives 1 on y. The diagonal is not shortened to length one.
        Assert.Equal(new Vector2(-1f, 1f), _player.MovementInput.Get());
        Assert.Equal(-1f, _player.ScrollValue.Get());
        Frame();
        Assert.Equal(Vector2.Zero, _player.MovementInput.Get());
        Assert.Equal(0f, _player.ScrollValue.Get());
    }

    [Fact]
    public void With_the_inventory_open_movement_and_look_are_zero_but_closing_and_scrolling_still_work()
    {
        Frame(Key.Tab);
        Assert.Equal(ET.InventoryState.Normal, _inventory.State.Get());

        // Real motion is added so that the zero look below comes from the open inventory and not
        // from a mouse at rest.
        Host.Input.AddMouseDelta(new Vector2(50f, 0f));
        Host.Input.AddWheel(1f);
        Frame(Key.W);
        Assert.Equal(Vector2.Zero, _player.MovementInput.Get());
        Assert.Equal(Vector2.Zero, _player.LookInput.Get());
        Assert.Equal(1f, _player.ScrollValue.Get());

        Frame();
        // Tab was up in the frames between, so this is a new press and closes the inventory.
        Frame(Key.Tab);
        Assert.Equal(ET.InventoryState.Closed, _inventory.State.Get());
        Frame(Key.W);
        Assert.Equal(new Vector2(0f, 1f), _player.MovementInput.Get());
    }

    [Fact]
    public void A_locked_view_freezes_movement_and_look()
    {
        _player.ViewLocked.Set(true);
        Host.Input.AddMouseDelta(new Vector2(10f, 10f));
        Frame(Key.W);
        Assert.Equal(Vector2.Zero, _player.MovementInput.Get());
        Assert.Equal(Vector2.Zero, _player.LookInput.Get());
    }

    [Fact]
    public void Run_starts_only_forward_on_the_ground_and_stops_when_the_key_is_let_go()
    {
        // Running backwards is refused, though Shift is down.
        Frame(Key.S, Key.LeftShift);
        Assert.False(_player.Run.Active);

        _player.IsGrounded.Set(false);
        Frame(Key.W, Key.LeftShift);
        Assert.False(_player.Run.Active);

        _player.IsGrounded.Set(true);
        // Shift has been held since the first frame, and running still starts once the conditions
        // fit, so no new press is needed.
        Frame(Key.W, Key.LeftShift);
        Assert.True(_player.Run.Active);

        Frame(Key.W);
        Assert.False(_player.Run.Active);
    }

    [Fact]
    public void Crouch_toggles_on_each_press()
    {
        Frame(Key.C);
        Assert.True(_player.Crouch.Active);
        // C is still down from the frame before, which is no new press and must not toggle back.
        Frame(Key.C);
        Assert.True(_player.Crouch.Active);
        Frame();
        Frame(Key.C);
        Assert.False(_player.Crouch.Active);
    }

    /// <summary>
    /// The steps are press, release, press, release. On a desktop aim follows the button; on touch
    /// the first press turns it on, the release leaves it, and the second press turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false, true, false })]
    [InlineData(true, new[] { true, true, false, false })]
    public void Aim_is_held_on_a_desktop_and_toggled_on_touch(bool touch, bool[] activeAfter)
    {
        _touch = touch;
        // This flag is what makes the handler treat the mouse as touch.
        GameController.InputManager!.simulateWithMouse = _touch;
        var seen = new List<bool>();
        Host.Input.SetMouseButton(MouseButton.Right, true); Host.Step(); seen.Add(_player.Aim.Active);
        Host.Input.SetMouseButton(MouseButton.Right, false); Host.Step(); seen.Add(_player.Aim.Active);
        Host.Input.SetMouseButton(MouseButton.Right, true); Host.Step(); seen.Add(_player.Aim.Active);
        Host.Input.SetMouseButton(MouseButton.Right, false); Host.Step(); seen.Add(_player.Aim.Active);
        Assert.Equal(activeAfter, seen);
    }

    [Fact]
    public void Attack_tries_on_press_every_held_frame_and_on_release()
    {
        int once = 0, held = 0, late = 0;
        _player.AttackOnce.AddListener(() => once++);
        _player.AttackContinuously.AddListener(() => held++);
        _player.AttackLate.AddListener(() => late++);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step(3);
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        // The press frame counts as held too, giving three held tries for three frames. The
        // release frame adds only the late one.
        Assert.Equal((1, 3, 1), (once, held, late));
    }

    [Fact]
    public void Interact_tries_once_on_press_and_reports_the_held_key()
    {
        int interactions = 0;
        _player.InteractOnce.AddListener(() => interactions++);
        Frame(Key.E);
        Frame(Key.E);
        Assert.Equal(1, interactions);
        Assert.True(_player.InteractContinuously.Get());
        Frame();
        Assert.False(_player.InteractContinuously.Get());
    }

    [Fact]
    public void Without_an_input_manager_the_handler_switches_itself_off()
    {
        // Removal has to be immediate, since the handler looks for a manager as it is added. It is
        // already disabled when AddComponent returns, with no step in between.
        World.DestroyImmediate(GameController.InputManager!.SceneObject);
        var handler = World.CreateObject("Other").AddComponent<PlayerInputHandler>();
        Assert.False(handler.Enabled);
    }
}
