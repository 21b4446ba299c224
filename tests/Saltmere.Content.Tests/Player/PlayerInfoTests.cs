/*
 * Runs the island with the debug panels visible and tests the PlayerInfo panel through them: its
 * toggle, its text lines and its time slider. Input goes in as mouse clicks and keys, and results
 * are read from the items the debug GUI lists and from the world's time settings. The steps build
 * on each other, since the slider can be used only after the toggle has opened the panel.
 */
using Saltmere.Content.Tests.Interface;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.Debugging;

namespace Saltmere.Content.Tests.Player;

/// <summary>The developer's player read-out in the debug panels, on the island, driven by the mouse.</summary>
public class PlayerInfoTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-player-info-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xUnit calls this after the test method has closed its game. An IOException, which
        // includes a missing folder, must not turn a passed test into a failed one.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the first label that begins with the text, or null when none is listed, which is how
    /// the test sees that the panel is closed.
    /// </summary>
    private static string? Line(DebugGui gui, string label)
        => gui.Items.Where(i => i.Kind == DebugGuiKind.Label && i.Text.StartsWith(label, StringComparison.Ordinal)).Select(i => i.Text).FirstOrDefault();

    [Fact]
    public void Its_toggle_shows_the_players_state_and_its_slider_sets_time_scale_with_the_physics_step()
    {
        using var game = new IslandPlay(_data, continueGame: false);
        var info = game.World.CreateObject("Player Info").AddComponent<PlayerInfo>();
        var gui = UiSystem.Of(game.World).DebugGui;
        gui.Visible = true;
        game.Step(2);
        Assert.Same(game.Player, info.m_Player);
        Assert.Null(Line(gui, "Grounded: "));

        var toggle = gui.Items.Single(i => i.Kind == DebugGuiKind.Toggle && i.Text == "Player Info");
        game.Click(toggle.Rect.Center);
        Assert.True(info.m_Toggle);
        Assert.Equal("Grounded: True", Line(gui, "Grounded: "));
        Assert.Equal("Walking: False", Line(gui, "Walking: "));
        Assert.NotNull(Line(gui, "Is Close To An Object: "));

        game.Input.SetKey(Key.W, true);
        game.Step(20);
        Assert.Equal("Walking: True", Line(gui, "Walking: "));
        Assert.DoesNotContain("(0.00, 0.00, 0.00)", Line(gui, "Velocity: ")!);
        game.Input.SetKey(Key.W, false);
        game.Step(20);

        // A click at the slider's quarter: a quarter speed, and the physics step shrinks with it.
        var slider = gui.Items.Single(i => i.Kind == DebugGuiKind.Slider && i.Rect.X > 900f);
        game.Click(new System.Numerics.Vector2(slider.Rect.X + slider.Rect.Width * 0.25f, slider.Rect.Center.Y));
        Assert.Equal(0.25f, game.World.Time.TimeScale, 2);
        // The step follows the scale: 0.02 seconds at full speed times 0.25 gives 0.005.
        Assert.Equal(0.005f, game.World.Time.FixedDeltaTime, 3);

        // Time stopped elsewhere (a pause) is not written back, and the step never becomes zero.
        game.World.Time.TimeScale = 0f;
        game.Step(3);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Half a pixel from the left edge asks for a speed of nearly zero, the case in which a
        // step scaled along with it would come closest to zero.
        game.Click(new System.Numerics.Vector2(slider.Rect.X + 0.5f, slider.Rect.Center.Y));
        Assert.True(game.World.Time.FixedDeltaTime > 0f);
        Assert.Empty(game.Host.Recorded!.Errors);
    }
}
