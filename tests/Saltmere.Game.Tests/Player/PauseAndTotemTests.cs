using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>An inventory screen with only its state, opened and closed by the test.</summary>
public sealed class FakeInventoryScreen : Component, IInventoryScreen
{
    public Value<ET.InventoryState> State { get; } = new(ET.InventoryState.Closed);
    /// <summary>
    /// This class attaches no handler here; the tests change State directly.
    /// </summary>
    public Attempt<ET.InventoryState> SetState { get; } = new();
    public bool IsClosed => State.Is(ET.InventoryState.Closed);
}

public class PauseAndTotemTests : NightFixture
{
    [Fact]
    public void Opening_and_closing_the_inventory_blurs_and_clears_the_world()
    {
        var screen = World.CreateObject("Inventory").AddComponent<FakeInventoryScreen>();
        // The screen is added after the player was built, so the pause handler gets time to pick
        // it up before the state changes.
        Host.Step(40);
        var blur = Rig.Camera.GetComponent<DepthOfField>()!;
        var grade = Rig.Camera.GetComponent<ColorCorrectionCurves>()!;
        Assert.False(blur.Enabled || grade.Enabled);

        screen.State.Set(ET.InventoryState.Normal);
        // No frame is stepped: the effects are switched while State.Set runs.
        Assert.True(blur.Enabled && grade.Enabled);
        screen.State.Set(ET.InventoryState.Closed);
        Assert.False(blur.Enabled || grade.Enabled);
    }

    [Fact]
    public void A_pause_handler_without_effects_does_nothing()
    {
        // The components stay on the camera and only the handler's references are cleared, so the
        // last assertion can show that neither path reaches them.
        Rig.Pause.m_DOF = null;
        Rig.Pause.m_ColorCorrectionCurves = null;
        var screen = World.CreateObject("Inventory").AddComponent<FakeInventoryScreen>();
        Host.Step(40);
        screen.State.Set(ET.InventoryState.Normal);
        Rig.Pause.Paused = true;
        Assert.False(Rig.Camera.GetComponent<DepthOfField>()!.Enabled);
    }

    private SaveTotem TotemInView()
    {
        var o = World.CreateObject("Save Totem");
        // On the view ray, 1.2 m ahead, with the near face 1 m away. The steps that follow give
        // the ray time to find it.
        o.Transform.Position = Rig.Camera.Transform.Position + Rig.Camera.Transform.Forward * 1.2f;
        o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.4f, 0.4f, 0.4f));
        var totem = o.AddComponent<SaveTotem>();
        Host.Step(2);
        return totem;
    }

    private string SavePath => SaveController.SavePath(World, SaveController.IselandName);

    [Fact]
    public void E_at_the_totem_saves_the_game_and_turns_continue_on()
    {
        var totem = TotemInView();
        var results = new List<bool>();
        totem.Saved.AddListener(results.Add);
        Assert.Same(totem, Hub.RaycastData.Get().InteractableObject);

        Press(Key.E);
        Assert.Equal([true], results);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(1, World.Preferences.GetInt(MenuPreferences.Continue));
    }

    [Fact]
    public void The_totem_and_a_direct_save_refuse_while_the_player_is_dead()
    {
        var totem = TotemInView();
        var results = new List<bool>();
        totem.Saved.AddListener(results.Add);
        Kill();
        Host.Step();

        // Called directly, so the refusal is tested without relying on a dead player's input or
        // view ray.
        totem.OnInteract(Hub);
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true)!;
        Assert.False(controller.Save(SaveController.IselandName));
        // A single false, from the totem; the direct save does not raise the totem's event. Both
        // attempts log the refusal, which makes the two warnings below.
        Assert.Equal([false], results);
        Assert.False(File.Exists(SavePath));
        Assert.False(World.Preferences.HasKey(MenuPreferences.Continue));
        Assert.Equal(2, Log.Warnings.Count(w => w.Message == SaveController.DeadRefusal));
    }

    [Fact]
    public void Nothing_in_reach_is_used_and_the_use_still_succeeds()
    {
        var totem = TotemInView();
        totem.Transform.Position += Rig.Camera.Transform.Forward * 1.8f;   // its face 2.8 m away, past the view ray's 2.4
        Host.Step(3);
        Assert.False(Hub.RaycastData.Get());
        // Using nothing counts as a success, so the missing save file is what shows that the totem
        // was not reached.
        Assert.True(Hub.InteractOnce.Try());
        Assert.False(File.Exists(SavePath));
    }
}

public class NewGameHandlerTests : NightFixture
{
    [Theory]
    [InlineData(LoadType.New, 1)]
    [InlineData(LoadType.Load, 0)]
    [InlineData(LoadType.None, 0)]
    public void The_new_game_actions_run_once_and_only_for_a_new_game(LoadType type, int expected)
    {
        // The choice is in the world before the handler is added, so it can be found when the
        // handler starts.
        World.CreateObject("Menu choice").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = type);
        int runs = 0;
        World.CreateObject("New game").AddComponent<NewGameHandler>(n => n.onNewGame.Add(() => runs++));
        // Five frames instead of one, so that an action repeated in later frames would raise the
        // count above 1.
        Host.Step(5);
        Assert.Equal(expected, runs);
    }
}
