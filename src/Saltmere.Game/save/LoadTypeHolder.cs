using Saltmere.Engine;

namespace Saltmere.Game;

public enum LoadType { None = 0, Load = 1, New = 2 }

/// <summary>
/// Carries a new-game or continue request from the menu into the game scene: the last holder created
/// decides. The choice lives on the world, so it survives scene loads.
/// </summary>
public sealed class LoadTypeHolder : Component
{
    [DesignerField] public LoadType typeToBeSet;

    private sealed class Request
    {
        public LoadType Type;
    }

    private static Request Of(World world) => world.Services.GetOrAdd(static _ => new Request());

    /// <summary>The request of the world running on this thread.</summary>
    public static LoadType Type => World.Current is { } w ? TypeIn(w) : LoadType.None;

    internal static LoadType TypeIn(World world) => world.Services.Get<Request>()?.Type ?? LoadType.None;

    protected override void OnCreated() => Of(World).Type = typeToBeSet;

    /// <summary>For the window started without "--continue": the game scene loaded next starts a new game, as the new-game button does.</summary>
    public static void RequestNewGame()
        => Of(World.Current ?? throw new InvalidOperationException("No world is running on this thread to start a new game in.")).Type = LoadType.New;

    /// <summary>For the window's "--continue" option: the game scene loaded next restores the save, as the continue button does.</summary>
    public static void RequestContinue()
        => Of(World.Current ?? throw new InvalidOperationException("No world is running on this thread to continue in.")).Type = LoadType.Load;
}
