using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The services that exist before the first scene loads, each on its own object kept across loads in
/// the world: what lives as long as the game does.
/// </summary>
public static class GameStartup
{
    public static void BeforeFirstScene(World world)
    {
        TaskManager.Init(world);
        SaveController.Initialize(world);
        TimeController.Initialize(world);
        StabilityChecker.Init(world);
    }

    /// <summary>Once the first scene has loaded: the mouse tracker that the simulated finger moves by.</summary>
    public static void AfterFirstScene(World world) => MousePositionTracker.Initialize(world);
}
