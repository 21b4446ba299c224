/*
 * Builds the small world that the navigation tests share and wraps the calls they repeat. The
 * constructor makes the terrain, after which a test places obstacles, calls Build, adds agents and
 * calls Step. Obstacles placed after Build do not reach the grid until a rebuild is requested and
 * frames are stepped. Settings is handed over in Build, so a test changes it before that call.
 * Disposing the fixture disposes its host.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Navigation;

/// <summary>
/// A headless world with a 48 m square terrain centred on the origin (flat at height 0 unless a height is
/// given), helpers to put obstacles and agents on it, and its walkable grid.
/// </summary>
public sealed class NavFixture : IDisposable
{
    public const float Half = 24f;

    public NavFixture(Func<float, float, float>? height = null, float? waterLevel = null)
    {
        var h = height ?? ((_, _) => 0f);
        // 97 samples have 96 gaps between them, so the 48 m side gets one sample every 0.5 m and
        // both edges are included.
        const int resolution = 97;
        // Heights are stored as a fraction of the range above the floor: height 0 becomes (0 + 10)
        // / 40 = 0.25. Height functions must stay between -10 and 30.
        const float floor = -10f, range = 40f;
        var data = new TerrainData(resolution, new Vector3(2 * Half, range, 2 * Half), new[] { new TerrainLayer("Grass", Color.White) });
        float cell = 2 * Half / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, (h(x * cell - Half, z * cell - Half) - floor) / range);
        var o = World.CreateObject("Terrain");
        o.Layer = Layers.Terrain;
        // The terrain's origin is its low corner, so this shift centres it and cancels the floor
        // offset in the stored heights.
        o.Transform.Position = new Vector3(-Half, floor, -Half);
        Terrain = o.AddComponent<Terrain>(t => t.m_Data = data);
        o.AddComponent<TerrainCollider>();
        Settings = new NavBuildSettings { WaterLevel = waterLevel };
    }

    public GameHost Host { get; } = new();
    public World World => Host.World;
    public Engine.Navigation Nav => World.Navigation;
    public Terrain Terrain { get; }
    public NavBuildSettings Settings { get; }
    public RecordingLogSink Log => Host.Recorded!;

    /// <summary>
    /// The box matches the terrain's footprint and its full range of heights.
    /// </summary>
    public void Build() => Nav.Build(Bounds.FromMinMax(new Vector3(-Half, -10f, -Half), new Vector3(Half, 30f, Half)), Settings);

    public Vector3 Ground(float x, float z) => new(x, Terrain.SampleHeight(new Vector3(x, 0, z)), z);

    /// <summary>An upright trunk standing on the ground.</summary>
    public SceneObject Tree(float x, float z, float radius = 0.35f, float height = 6f)
    {
        var o = World.CreateObject("Tree");
        o.Transform.Position = Ground(x, z);
        // The centre is raised by half the height so that the foot stands at the object's origin.
        // A 6 m trunk has its centre at 3.
        o.AddComponent<CapsuleCollider>(c => { c.m_Radius = radius; c.m_Height = height; c.m_Center = new Vector3(0, height / 2, 0); });
        return o;
    }

    /// <summary>A box standing on the ground, turned about the vertical by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Block(string name, float x, float z, Vector3 size, float yaw = 0f, int layer = Layers.Default)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = Ground(x, z);
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        // Raised in the same way, so the object's position is the middle of the box's base and not
        // of its volume.
        o.AddComponent<BoxCollider>(c => { c.m_Size = size; c.m_Center = new Vector3(0, size.Y / 2, 0); });
        return o;
    }

    public NavAgent Agent(float x, float z, Action<NavAgent>? setup = null)
    {
        var o = World.CreateObject("Agent");
        o.Layer = Layers.Creature;
        o.Transform.Position = Ground(x, z);
        return o.AddComponent<NavAgent>(setup ?? (_ => { }));
    }

    public void Step(float seconds) => Host.StepSeconds(seconds);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Height is left out, so a slope or a raised query point does not change the distance.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Points every 10 cm along the path's legs.</summary>
    public static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float len = Vector3.Distance(corners[i - 1], corners[i]);
            // At least one step keeps k / n defined when two corners coincide. A leg of 1.05 m
            // gets 10 steps of 10.5 cm, so the spacing can slightly exceed 0.1.
            int n = Math.Max(1, (int)(len / 0.1f));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(corners[i - 1], corners[i], k / (float)n);
        }
    }

    /// <summary>How close the path comes to a collider, measured flat.</summary>
    public float Clearance(IReadOnlyList<Vector3> corners, Collider c)
    {
        // With fewer than two corners there are no points and this value is returned, which passes
        // a minimum check. Callers should check the path itself first.
        float best = float.MaxValue;
        foreach (var p in Along(corners))
        {
            // Each point is moved to the height of the collider's centre, so the nearest surface
            // is a side and not the top or the foot.
            var at = p with { Y = c.Bounds.Center.Y };
            best = MathF.Min(best, Flat(World.Physics.ClosestPoint(c, at), at));
        }
        return best;
    }
}
