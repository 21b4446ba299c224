using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The inventory screen's state as movement, look and input read it. The inventory controller
/// implements it; without one in the scene the screen counts as closed.
/// </summary>
[TrackRunning]
public interface IInventoryScreen
{
    Value<ET.InventoryState> State { get; }
    Attempt<ET.InventoryState> SetState { get; }
    bool IsClosed { get; }
}

/// <summary>The scene's inventory screen for a component: the first one running, read from the world's list.</summary>
internal static class InventoryScreen
{
    public static IInventoryScreen? Of(World world) => world.Running<IInventoryScreen>().FirstOrDefault();

    public static bool IsOpen(World world) => Of(world) is { IsClosed: false };
}
