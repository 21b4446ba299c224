/*
 * Drives the showcase scene with simulated mouse input and checks the effect on its widgets, axe,
 * particles and debug panel. Each test takes its own host from Showcase() and disposes it, so no
 * world state passes between tests. Input is set on the host first and the host is then stepped,
 * so the assertions read the state left by those frames.
 */
using System.Numerics;
using Saltmere.Content.Scenes;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Particles;
using Saltmere.Engine.UI;

namespace Saltmere.Content.Tests.Scenes;

public class ShowcaseWidgetsTests
{
    /// <summary>
    /// Asserts that the scene loaded, so a bad registration fails here and not as a null lookup
    /// later. The caller owns the returned host, which has already run two frames.
    /// </summary>
    private static GameHost Showcase()
    {
        var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(host.LoadScene(ShowcaseScene.Name));
        host.Step(2);
        return host;
    }

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void Clicking_the_chop_button_swings_the_axe_once_and_throws_chips()
    {
        using var host = Showcase();
        var button = host.World.Find(ShowcaseWidgets.ButtonName)!;
        var axe = host.World.Find(ShowcaseWidgets.AxeName)!;
        var hits = axe.GetComponent<AxeHits>()!;
        var at = Centre(button);

        host.Input.SetMousePosition(at);
        // Press and release fall in separate steps, so the scene runs a frame with the button down
        // before it goes up.
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.True(UiSystem.Of(host.World).IsPointerOverUI());
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(12);
        Assert.True(axe.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("Chop"));
        // Stops on the first frame that records a hit, so the chips are counted right after the
        // burst; 120 frames caps the wait.
        for (int i = 0; i < 120 && hits.Hits == 0; i++) host.Step();
        Assert.Equal(40, hits.m_Chips!.ParticleCount);
        Assert.True(hits.m_Source!.HasPlayed(hits.m_ChopSound!));
        // Two more seconds leave room for an unwanted second hit, so a count still at 1 shows that
        // one click gives one chop.
        host.StepSeconds(2f);
        Assert.Equal(1, hits.Hits);
        Assert.Contains(host.World.FindObjectsOfType<Text>(), t => t.Value == "Chops: 1");
        Assert.Empty(host.Recorded!.Warnings);
    }

    [Fact]
    public void Dragging_the_speed_slider_speeds_up_the_swing()
    {
        using var host = Showcase();
        var sliderObject = host.World.Find(ShowcaseWidgets.SliderName)!;
        var slider = sliderObject.GetComponent<Slider>()!;
        var animator = host.World.Find(ShowcaseWidgets.AxeName)!.GetComponent<Animator>()!;
        var rect = sliderObject.GetComponent<RectTransform>()!.ScreenRect;
        var handle = slider.m_HandleRect!.ScreenRect.Center;

        host.Input.SetMousePosition(handle);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        // The target lies 50 units beyond the slider's right edge, so the value has to stop at
        // MaxValue instead of following the pointer.
        host.Input.SetMousePosition(new Vector2(rect.XMax + 50, handle.Y));
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();

        Assert.Equal(slider.MaxValue, slider.Value);
        Assert.Equal(2f, animator.Speed);
    }

    [Fact]
    public void The_panel_shows_both_languages_and_the_sparks_burst()
    {
        using var host = Showcase();
        var texts = host.World.FindObjectsOfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains(ShowcaseWidgets.EnglishText, texts);
        Assert.Contains(ShowcaseWidgets.RussianText, texts);
        var sparks = host.World.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.True(sparks.ParticleCount >= 25);
        var bar = host.World.Find(ShowcaseWidgets.BarName)!.GetComponentInChildren<Image>(false);
        Assert.NotNull(bar);
    }

    [Fact]
    public void The_debug_panel_shows_only_when_asked_and_its_button_chops()
    {
        using var host = Showcase();
        var gui = UiSystem.Of(host.World).DebugGui;
        host.Step();
        Assert.Empty(gui.Items);
        gui.Visible = true;
        host.Step();
        Assert.Contains(gui.Items, i => i.Kind == DebugGuiKind.Label && i.Text.StartsWith("Axe: Sway"));
        // Single throws unless the panel holds exactly one button, and its Rect comes from the
        // step just run.
        var button = gui.Items.Single(i => i.Kind == DebugGuiKind.Button);
        host.Input.SetMousePosition(button.Rect.Center);
        host.Input.SetMouseButton(MouseButton.Left, true);
        // The mouse button is never released here, so the chop state must be reached while it is
        // still held.
        host.Step(15);
        Assert.True(host.World.Find(ShowcaseWidgets.AxeName)!.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("Chop"));
    }
}
