/*
 * Checks that the debug keys follow the input bindings and that the help text names the keys in
 * force. Each rebinding case loads the shipped bindings, moves one name to a new key, prepares a
 * scene in which the action leaves a visible trace, then presses the old keys and the new one. The
 * trace is read through a delegate, so the same check serves before and after the action. The last
 * test covers the help text alone, with one name unbound.
 */
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.Tests.Save;

namespace Saltmere.Game.Tests.Input;

public class DebugKeyBindingTests : SaveFixture
{
    public DebugKeyBindingTests()
    {
        _ = Controller;
        DebugKeys.Initialize(World);
    }

    /// <summary>The shipped bindings with one name moved to a single other key.</summary>
    private InputManager InputWith(string name, Key to)
    {
        var data = InputDataLoader.LoadShipped(World.Log)!;
        // All bindings of the name must go, not just the first: Load ships with both O and L, and
        // a leftover would keep an old key working.
        data.m_Buttons.RemoveAll(b => b.Name == name);
        data.m_Buttons.Add(new Button(name, to));
        return World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = data);
    }

    private void Press(Key key)
    {
        // The key is released in a frame of its own, so the next call is a fresh press.
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Sets the scene up for the key's action and answers whether the action has happened.</summary>
    private Func<bool> Effect(string name)
    {
        switch (name)
        {
            case InputNames.Save:
                return () => File.Exists(SavePath);
            case InputNames.Load:
                // The crate is saved with 3 and then changed to 9, so reading 3 again proves that
                // the load ran. The save has to come before the change.
                var crate = SceneCrate("chest", 3).GetComponent<Crate>()!;
                Assert.True(Controller.Save(SaveController.IselandName));
                crate.m_Count = 9;
                return () => crate.m_Count == 3;
            case InputNames.DebugPanels:
                var gui = UiSystem.Of(World).DebugGui;
                return () => gui.Visible;
            case InputNames.NavigationOverlay:
                return () => World.Debug.ShowNavigation;
            default:
                // Takes the collider case and any name not listed above, so a new action needs its
                // own case or it would be checked against the wireframes.
                return () => World.Debug.ShowColliders;
        }
    }

    [Theory]
    [InlineData(InputNames.Save, Key.K, new[] { Key.P }, "Save - K")]
    [InlineData(InputNames.Load, Key.K, new[] { Key.O, Key.L }, "Load - K")]
    [InlineData(InputNames.DebugPanels, Key.F5, new[] { Key.F2 }, "Debug panels - F5")]
    [InlineData(InputNames.ColliderWireframes, Key.F6, new[] { Key.F3 }, "Colliders - F6")]
    [InlineData(InputNames.NavigationOverlay, Key.F7, new[] { Key.F4 }, "Navigation - F7")]
    public void A_rebound_debug_key_works_on_its_new_key_only_and_the_help_names_it(string name, Key to, Key[] old, string helpLine)
    {
        var input = InputWith(name, to);
        var happened = Effect(name);
        // The old keys come first, while the effect is still absent. After the new key it would
        // already be there, and an old key that still worked could go unnoticed.
        foreach (var key in old)
        {
            Press(key);
            Assert.False(happened(), $"the old key {key} still works");
        }
        Press(to);
        Assert.True(happened());
        Assert.Contains(helpLine, PlayerInputHandler.DebugControlsHelp(input));
    }

    [Fact]
    public void The_shipped_help_lists_every_debug_key_and_an_unbound_one_has_no_line()
    {
        var input = World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
        Assert.Equal(["Save - P", "Load - O / L", "Debug panels - F2", "Colliders - F3", "Navigation - F4"], PlayerInputHandler.DebugControlsHelp(input));
        // Removes both Load bindings from the manager's live data. The next call must leave the
        // line out, so the help is built from the current bindings.
        input.InputData!.m_Buttons.RemoveAll(b => b.Name == InputNames.Load);
        Assert.Equal(["Save - P", "Debug panels - F2", "Colliders - F3", "Navigation - F4"], PlayerInputHandler.DebugControlsHelp(input));
    }
}
