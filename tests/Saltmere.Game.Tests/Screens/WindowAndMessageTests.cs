/*
 * Checks the windows' opening and closing, their tie to the inventory state, the on-screen
 * messages and the image fader's error. Tests act on the interface built by a ScreenRig of their
 * own and step its host, because animations and fades need frames to progress.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class WindowAndMessageTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Opening_an_open_window_only_refreshes_and_closing_a_closed_one_does_nothing()
    {
        var window = _rig.Ui.InspectorWindow;
        Assert.False(window.IsOpen);
        window.Close(false);
        Assert.False(window.SceneObject.ActiveSelf);
        window.Open();
        // A frame lets the animator use up the trigger of the first opening, so the checks below
        // see only what the second one set.
        _rig.Step();
        var animator = window.GetComponent<Animator>()!;
        window.Open();
        Assert.True(animator.IsTriggerSet("Refresh"));
        Assert.False(animator.IsTriggerSet("Show"));
        window.Close(false);
        // Closing may take time to play out, so the object is checked for being inactive only
        // after 0.6 s.
        _rig.Seconds(0.6f);
        Assert.False(window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_window_for_one_state_opens_in_it_and_closes_in_any_other()
    {
        var window = _rig.Ui.LootWindow;
        Assert.True(_rig.Inventory.SetState.Try(ET.InventoryState.Loot));
        Assert.True(window.IsOpen);
        _rig.Seconds(0.6f);
        Assert.True(_rig.Inventory.SetState.Try(ET.InventoryState.Normal));
        Assert.False(window.IsOpen);
        Assert.True(_rig.Ui.InventoryWindow.IsOpen);
    }

    [Fact]
    public void Messages_take_their_colour_with_its_alpha_or_the_base_yellow_stack_and_fade()
    {
        var messages = _rig.Ui.Messages;
        messages.PushMessage("red", new Color(1f, 0f, 0f, 0.5f));
        messages.PushMessage("plain");
        _rig.Step();
        // Lines are siblings of the template; inactive ones are left out, so only shown messages
        // are compared.
        var lines = messages.m_MessageTemplate!.Transform.Parent!.SceneObject.GetComponentsInChildren<Engine.UI.Text>()
            .Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "red", "plain" }, lines.Select(t => t.Value));
        // The alpha moves to the canvas group and the text colour itself stays opaque.
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 0.5f), (lines[0].Color, lines[0].GetComponent<Engine.UI.CanvasGroup>()!.Alpha));
        Assert.Equal((messages.m_BaseMessageColor, 1f), (lines[1].Color, lines[1].GetComponent<Engine.UI.CanvasGroup>()!.Alpha));
        _rig.Seconds(2.9f);
        Assert.Equal(2, messages.ShownCount);
        // Both lines still count after 2.9 s and must be gone 3.6 s later.
        _rig.Seconds(3.6f);
        Assert.Equal(0, messages.ShownCount);
    }

    [Fact]
    public void An_image_fader_without_an_image_says_so()
    {
        new ImageFader().DoFadeCycle(_rig.Ui.Damage, 1f);
        Assert.Contains(_rig.Log.Errors, e => e.Message == "[ImageFader] - The image to fade is not assigned!");
    }
}
