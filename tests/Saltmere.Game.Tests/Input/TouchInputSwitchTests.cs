/*
 * Checks when TouchInputSwitch puts the touch controls on the screen and when it takes them away.
 * The fixture starts as a desktop without touch, and the switch is handed the controls template,
 * whose live copy it offers as Shown, null while there is none. Input is queued on the host or the
 * fingers and takes effect in the next Step, so each test alternates the two.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Input;

public class TouchInputSwitchTests : TouchFixture
{
    private readonly TouchInputSwitch _switch;

    public TouchInputSwitchTests() : base(touch: false)
    {
        _switch = World.CreateObject("Touch Input").AddComponent<TouchInputSwitch>(s => s.m_Controls = Template);
        GameStartup.AfterFirstScene(World);
        Step();
    }

    /// <summary>
    /// Runs the action before each frame, so input that belongs to one frame, such as a mouse
    /// delta, is supplied afresh each time; without an action the frames pass idle.
    /// </summary>
    private void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            Step();
        }
    }

    [Fact]
    public void On_a_desktop_the_first_touch_brings_the_controls_and_a_key_or_the_mouse_takes_them_away()
    {
        Assert.Null(_switch.Shown);
        Fingers.Down(1, new Vector2(640f, 300f));
        Step();
        Assert.True(Manager.UseTouchInput);
        Assert.NotNull(_switch.Shown);
        Assert.False(Host.Input.CursorLocked);

        // A touch screen moves the mouse with the finger, and a little after it: that is no use of the mouse.
        Frames(3, () => { Fingers.MoveBy(1, new Vector2(10f, 0f)); Host.Input.AddMouseDelta(new Vector2(10f, 0f)); });
        Fingers.Up(1);
        Frames(2, () => Host.Input.AddMouseDelta(new Vector2(10f, 0f)));
        Assert.True(Manager.UseTouchInput);

        // Mouse movement was ignored in the frame of the lift and the one after. Three idle frames
        // let that spell run out, so the next movement counts as real use of the mouse.
        Frames(3);
        Host.Input.AddMouseDelta(new Vector2(10f, 0f));
        Step();
        Assert.False(Manager.UseTouchInput);
        Assert.Null(_switch.Shown);
        Assert.True(Host.Input.CursorLocked);
        Host.Input.SetKey(Key.W, true);
        Step();
        Assert.Equal(new Vector2(0f, 1f), Player.MovementInput.Get());
        // Let go before the next touch, so that Space alone is what takes the controls away below.
        Host.Input.SetKey(Key.W, false);

        Fingers.Down(2, new Vector2(100f, 600f));
        Step();
        Fingers.Up(2);
        // Lifting the finger and then doing nothing must leave the controls up; only a key or the
        // mouse removes them.
        Frames(5);
        Assert.NotNull(_switch.Shown);
        Host.Input.SetKey(Key.Space, true);
        Step();
        Assert.Null(_switch.Shown);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Simulating_touch_the_controls_stay_and_the_left_button_is_a_finger()
    {
        Manager.simulateWithMouse = true;
        Step();
        Assert.NotNull(_switch.Shown);
        Assert.True(Host.Input.MouseActsAsTouch);
        // CentreOf searches Controls, which ShowControls would normally fill; here the copy made
        // by the switch is the one to press.
        Controls = _switch.Shown;

        int jumps = 0;
        Player.Jump.AddStartListener(() => jumps++);
        Host.Input.SetMousePosition(CentreOf("Jump Button"));
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Step();
        Assert.Equal(1, jumps);

        // A drag in the look zone turns; the keys and the mouse do not switch simulated touch off.
        Host.Input.SetMousePosition(new Vector2(900f, 200f));
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Step();
        var turns = new List<float>();
        Frames(3, () =>
        {
            Host.Input.SetMousePosition(Host.Input.MousePosition + new Vector2(30f, 0f));
            Host.Input.AddMouseDelta(new Vector2(30f, 0f));
            // Toggles W so that real key use accompanies the drag; after three frames it is left
            // held, and the controls must still be there at the end.
            Host.Input.SetKey(Key.W, !Host.Input.GetKey(Key.W));
        });
        turns.Add(Player.LookInput.Get().X);
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Step();
        Step();
        // Exactly zero is expected, because letting go also drops the lingering part of the look.
        turns.Add(Player.LookInput.Get().X);
        Assert.True(turns[0] > 0f, "dragging the simulated finger right turns right");
        Assert.Equal(0f, turns[1]);
        Assert.NotNull(_switch.Shown);
    }
}
