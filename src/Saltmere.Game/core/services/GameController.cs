using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Publishes the scene's global services as statics, refilled when the game scene's controller is created.</summary>
public sealed class GameController : Component
{
    public SurfaceDatabase? m_SurfaceDatabase;
    public ItemDatabase? m_ItemDatabase;

    private static PlayerEventHandler? m_Player;
    private static InputManager? m_InputManager;
    private static BuildingParameters? m_BuildingParameters;

    public static PlayerEventHandler? LocalPlayer => Resolve(ref m_Player);

    public static InputManager? InputManager => Resolve(ref m_InputManager);

    public static BuildingParameters? BuildingParameters => Resolve(ref m_BuildingParameters);

    /// <summary>The time of day as a fraction of a full day.</summary>
    public static float NormalizedTime { get; set; }

    public static AudioUtils? Audio { get; private set; }

    public static Camera? WorldCamera { get; private set; }

    public static SurfaceDatabase? SurfaceDatabase { get; private set; }

    public static ItemDatabase? ItemDatabase { get; private set; }

    public static TreeManager? TerrainHelpers { get; private set; }

    protected override void OnCreated()
    {
        Audio = FindInChildren<AudioUtils>();
        var player = LocalPlayer;
        WorldCamera = player.IsAlive() ? Extensions.FindDeepChild(player.Transform, "World Camera")?.SceneObject.GetComponent<Camera>() : null;
        SurfaceDatabase = m_SurfaceDatabase;
        ItemDatabase = m_ItemDatabase;
        TerrainHelpers = GetComponent<TreeManager>();
    }

    private T? FindInChildren<T>() where T : class
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    // Looked up again on every read while nothing is found or the cached object is gone (or from an old world).
    private static T? Resolve<T>(ref T? cache) where T : Component
    {
        if (!cache.IsAlive() || cache.World != World.Current) cache = World.Current?.FindObjectOfType<T>();
        return cache;
    }

    internal static void ResetStatics()
    {
        m_Player = null;
        m_InputManager = null;
        m_BuildingParameters = null;
        NormalizedTime = 0f;
        Audio = null;
        WorldCamera = null;
        SurfaceDatabase = null;
        ItemDatabase = null;
        TerrainHelpers = null;
    }
}
