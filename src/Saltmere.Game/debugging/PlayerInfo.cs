using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Debugging;

/// <summary>
/// A developer's read-out of the local player's movement state in the debug panels (F2), with a slider for
/// the time scale that keeps the physics step in proportion, so slow motion stays smooth.
/// </summary>
public sealed class PlayerInfo : Component
{
    public PlayerEventHandler? m_Player;
    public bool m_Toggle;

    private const float FixedStepAtFullSpeed = 0.02f;
    // At the screen's right: the cannibal spawner's debug panel stands at the top left.
    private static readonly UiRect s_TimeScaleLabel = new(1000f, 16f, 90f, 16f);
    private static readonly UiRect s_TimeScaleSlider = new(1096f, 16f, 64f, 16f);
    private static readonly System.Numerics.Vector2 s_Panel = new(1000f, 40f);

    protected override void OnFirstFrame() => m_Player = GameController.LocalPlayer;

    protected override void OnUpdate()
    {
        if (World.GetSystem<UiSystem>()?.DebugGui is not { Visible: true } gui) return;
        // A new island brings a new player.
        if (!m_Player.IsAlive()) m_Player = GameController.LocalPlayer;

        gui.BeginPanel("Player Info", s_Panel, 260f);
        m_Toggle = gui.Toggle("Player Info", m_Toggle);
        if (m_Toggle && m_Player is { } p)
        {
            gui.Label("Velocity: " + Format(p.Velocity.Get()));
            gui.Label("Grounded: " + Format(p.IsGrounded.Get()));
            gui.Label("Jumping: " + Format(p.Jump.Active));
            gui.Label("Walking: " + Format(p.Walk.Active));
            gui.Label("Sprinting: " + Format(p.Run.Active));
            gui.Label("Crouching: " + Format(p.Crouch.Active));
            gui.Label("Is Close To An Object: " + Format(p.IsCloseToAnObject.Get()));
        }
        gui.EndPanel();

        float scale = World.Time.TimeScale;
        gui.Label(s_TimeScaleLabel, "Time Scale");
        float chosen = gui.Slider(s_TimeScaleSlider, scale, 0f, 1f);
        // Only a moved slider sets the clocks, so a pause's zero time scale is never written back, and
        // a zero scale keeps the last step (a zero step would never end the frame's physics).
        if (chosen != scale)
        {
            World.Time.TimeScale = chosen;
            if (chosen > 0f) World.Time.FixedDeltaTime = chosen * FixedStepAtFullSpeed;
        }
    }

    private static string Format(bool value) => value ? "True" : "False";

    private static string Format(System.Numerics.Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
