using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The process-wide services that exist before the first scene loads, each on its own kept object.</summary>
public static class GameStartup
{
    public static void BeforeFirstScene(World world)
    {
        TaskManager.Init(world);
        SaveController.Initialize(world);
        TimeController.Initialize(world);
    }

    /// <summary>Forgets every process-wide service and registry entry: for a fresh world in the same process.</summary>
    internal static void ResetStatics()
    {
        GameController.ResetStatics();
        EventManager.Reset();
        TaskManager.ResetInstance();
        LoadTypeHolder.ResetType();
    }
}
