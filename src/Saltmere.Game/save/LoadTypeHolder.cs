using Saltmere.Engine;

namespace Saltmere.Game;

public enum LoadType { None = 0, Load = 1, New = 2 }

/// <summary>
/// Carries a new-game or continue request from the menu into the game scene: the last holder created
/// decides, and the choice survives scene loads.
/// </summary>
public sealed class LoadTypeHolder : Component
{
    [DesignerField] public LoadType typeToBeSet;

    private static LoadType type;

    public static LoadType Type => type;

    protected override void OnCreated() => type = typeToBeSet;

    /// <summary>For the window's "--continue" option: the game scene loaded next restores the save, as the continue button does.</summary>
    public static void RequestContinue() => type = LoadType.Load;

    internal static void ResetType() => type = LoadType.None;
}
