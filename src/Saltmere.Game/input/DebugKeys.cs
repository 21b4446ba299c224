using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The window's debug switches, bound in the input data like every other key: the debug panels, the
/// collider wireframes and the walkable grid. Runs before the game's components, so a switch holds for the whole frame.
/// </summary>
[ExecutionOrder(-3000)]
public sealed class DebugKeys : Component
{
    internal static readonly int DebugPanelsHash = InputNames.Hash(InputNames.DebugPanels);
    internal static readonly int ColliderWireframesHash = InputNames.Hash(InputNames.ColliderWireframes);
    internal static readonly int NavigationOverlayHash = InputNames.Hash(InputNames.NavigationOverlay);

    /// <summary>The kept "Debug keys" object, for hosts that draw the panels and wireframes.</summary>
    public static DebugKeys Initialize(World world)
    {
        var obj = world.CreateObject("Debug keys");
        var keys = obj.AddComponent<DebugKeys>();
        world.KeepAcrossLoads(obj);
        return keys;
    }

    protected override void OnUpdate()
    {
        if (GameController.InputManager is not { } input) return;
        if (input.GetButtonDown(ColliderWireframesHash)) World.Debug.ShowColliders = !World.Debug.ShowColliders;
        if (input.GetButtonDown(NavigationOverlayHash)) World.Debug.ShowNavigation = !World.Debug.ShowNavigation;
        if (input.GetButtonDown(DebugPanelsHash) && World.GetSystem<UiSystem>() is { } ui) ui.DebugGui.Visible = !ui.DebugGui.Visible;
    }
}
