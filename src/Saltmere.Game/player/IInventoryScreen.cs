using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The inventory screen's state as movement, look and input read it. The inventory controller
/// implements it; without one in the scene the screen counts as closed.
/// </summary>
public interface IInventoryScreen
{
    Value<ET.InventoryState> State { get; }
    Attempt<ET.InventoryState> SetState { get; }
    bool IsClosed { get; }
}

/// <summary>Finds the scene's inventory screen for a component, without searching the scene every frame.</summary>
internal struct InventoryScreenLink
{
    private const int RetryFrames = 30;
    private IInventoryScreen? _screen;
    private int _nextLookup;

    public IInventoryScreen? Get(World world)
    {
        if (_screen is EngineObject { IsDestroyed: true }) _screen = null;
        if (_screen == null && world.Time.FrameCount >= _nextLookup)
        {
            _screen = world.FindObjectOfType<IInventoryScreen>();
            _nextLookup = world.Time.FrameCount + RetryFrames;
        }
        return _screen;
    }

    public bool IsOpen(World world) => Get(world) is { IsClosed: false };
}
