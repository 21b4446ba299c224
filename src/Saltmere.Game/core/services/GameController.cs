using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Publishes the scene's global services, refilled when the game scene's controller is created. The
/// values live on the world; the static properties read those of the world running on this thread.
/// </summary>
public sealed class GameController : Component
{
    public SurfaceDatabase? m_SurfaceDatabase;
    public ItemDatabase? m_ItemDatabase;

    /// <summary>One world's published services.</summary>
    private sealed class Published
    {
        public PlayerEventHandler? m_Player;
        public InputManager? m_InputManager;
        public BuildingParameters? m_BuildingParameters;
        public float NormalizedTime;
        public AudioUtils? Audio;
        public Camera? WorldCamera;
        public SurfaceDatabase? SurfaceDatabase;
        public ItemDatabase? ItemDatabase;
        public TreeManager? TerrainHelpers;
    }

    private static Published Of(World world) => world.Services.GetOrAdd(static _ => new Published());

    private static Published? Running => World.Current is { } w ? Of(w) : null;

    public static PlayerEventHandler? LocalPlayer => World.Current is { } w ? Resolve(w, ref Of(w).m_Player) : null;

    public static InputManager? InputManager => World.Current is { } w ? Resolve(w, ref Of(w).m_InputManager) : null;

    public static BuildingParameters? BuildingParameters => World.Current is { } w ? Resolve(w, ref Of(w).m_BuildingParameters) : null;

    /// <summary>The time of day as a fraction of a full day.</summary>
    public static float NormalizedTime
    {
        get => Running?.NormalizedTime ?? 0f;
        set { if (Running is { } p) p.NormalizedTime = value; }
    }

    // A scene's own objects are gone with it; the next scene publishes its own once its controller is made.
    public static AudioUtils? Audio => Running?.Audio is { } a && a.IsAlive() ? a : null;

    public static Camera? WorldCamera => Running?.WorldCamera is { } c && c.IsAlive() ? c : null;

    public static SurfaceDatabase? SurfaceDatabase => Running?.SurfaceDatabase;

    public static ItemDatabase? ItemDatabase => Running?.ItemDatabase;

    public static TreeManager? TerrainHelpers => Running?.TerrainHelpers is { } t && t.IsAlive() ? t : null;

    /// <summary>For a component that writes the time of day into its own world, whichever world runs.</summary>
    internal static void SetNormalizedTime(World world, float value) => Of(world).NormalizedTime = value;

    protected override void OnCreated()
    {
        var published = Of(World);
        published.Audio = FindInChildren<AudioUtils>();
        var player = Resolve(World, ref published.m_Player);
        published.WorldCamera = player.IsAlive() ? Extensions.FindDeepChild(player.Transform, "World Camera")?.SceneObject.GetComponent<Camera>() : null;
        published.SurfaceDatabase = m_SurfaceDatabase;
        published.ItemDatabase = m_ItemDatabase;
        // The tree manager sits on the terrain.
        published.TerrainHelpers = GetComponent<TreeManager>() ?? World.FindObjectOfType<TreeManager>();
    }

    protected override void OnDestroyed()
    {
        // Let go of the scene that is going, so nothing holds on to its objects until the next scene's controller.
        var published = Of(World);
        if (Goes(published.Audio)) published.Audio = null;
        if (Goes(published.WorldCamera)) published.WorldCamera = null;
        if (Goes(published.TerrainHelpers)) published.TerrainHelpers = null;
    }

    private static bool Goes(Component? c) => c != null && (!c.IsAlive() || !c.SceneObject.Transform.Root.SceneObject.KeptAcrossLoads);

    private T? FindInChildren<T>() where T : class
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    // Looked up again on every read while nothing is found or the cached object is gone.
    private static T? Resolve<T>(World world, ref T? cache) where T : Component
    {
        if (!cache.IsAlive()) cache = world.FindObjectOfType<T>();
        return cache;
    }
}
