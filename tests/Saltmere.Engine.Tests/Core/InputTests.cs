/*
 * Feeds key, mouse and focus changes into the input state between frames and records what
 * components see in OnUpdate. Order matters: a change is set first, then a Step shows it to the
 * components, which append to a list that is compared at the end. The last test uses a bare
 * InputState, since it needs no frames.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Core;

public class InputTests
{
    private sealed class Reader : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnUpdate()
        {
            var i = World.Input;
            // A press frame gives "downheld" because both queries are true, and a release frame
            // gives "up" alone because the key no longer counts as held. An idle frame still adds
            // an empty string, which keeps one entry per frame.
            Seen.Add($"{(i.GetKeyDown(Key.W) ? "down" : "")}{(i.GetKey(Key.W) ? "held" : "")}{(i.GetKeyUp(Key.W) ? "up" : "")}");
        }
    }

    [Fact]
    public void Key_edges_last_one_frame_and_focus_loss_releases()
    {
        using var host = new GameHost();
        var r = host.World.CreateObject("r").AddComponent<Reader>();
        host.Input.SetKey(Key.W, true);
        host.Step(2);
        host.Input.SetKey(Key.W, false);
        host.Step(2);
        host.Input.SetKey(Key.W, true);
        host.Step();
        // W is still down and no release is sent, so the final "up" comes from the focus loss.
        host.Input.SetFocus(false);
        host.Step();
        Assert.Equal(new[] { "downheld", "held", "up", "", "downheld", "up" }, r.Seen);
    }

    [Fact]
    public void Mouse_acts_as_one_finger_when_asked()
    {
        using var host = new GameHost();
        var phases = new List<TouchPhase>();
        host.World.CreateObject("r").AddComponent<TouchReader>(t => t.Phases = phases);
        host.Input.MouseActsAsTouch = true;
        host.Input.SetMousePosition(new Vector2(10, 10));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMousePosition(new Vector2(20, 10));
        host.Step();
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // This fifth frame adds no phase: Ended is reported once and then the touch is gone.
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);

        // Pressed and let go within one frame: the finger begins, lifts in the next frame, and the next click begins again.
        phases.Clear();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(2);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began }, phases);
    }

    private sealed class TouchReader : Component
    {
        public List<TouchPhase> Phases = new();
        protected override void OnUpdate()
        {
            foreach (var t in World.Input.Touches) Phases.Add(t.Phase);
        }
    }

    /// <summary>
    /// One bad component rejects the whole vector: the finite 1 and 5 are dropped too, so delta and
    /// position stay at zero.
    /// </summary>
    [Fact]
    public void Non_finite_device_values_are_ignored()
    {
        var input = new InputState();
        input.AddMouseDelta(new Vector2(float.NaN, 1));
        input.AddWheel(float.PositiveInfinity);
        input.SetMousePosition(new Vector2(5, float.NaN));
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.MouseWheel);
        Assert.Equal(Vector2.Zero, input.MousePosition);
    }
}
