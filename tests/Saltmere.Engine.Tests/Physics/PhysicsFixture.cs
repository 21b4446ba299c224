/*
 * Builds small physics scenes for the tests and advances them. The fixture owns a GameHost, and
 * its world, physics and log are views into that host, so they are not to be used after Dispose.
 * Helpers create an object, set its layer and pose and attach a collider; Body turns such an
 * object into a rigid body. Tests call Step after building a scene and before querying it.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

/// <summary>A headless world with helpers to build small physics scenes.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public GameHost Host { get; } = new();
    public World World => Host.World;
    public PhysicsWorld Physics => World.Physics;
    public RecordingLogSink Log => Host.Recorded!;

    /// <summary>
    /// Size is the full edge length, not half of it: a floor of height 1 centred at y = -0.5 has
    /// its top at 0. A null rotation leaves the object's own.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>(c => { c.m_Size = size; c.m_IsTrigger = trigger; });
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c => { c.m_Radius = radius; c.m_IsTrigger = trigger; });
        return o;
    }

    public Rigidbody Body(SceneObject o, float mass = 1f, bool kinematic = false)
        => o.AddComponent<Rigidbody>(b => { b.m_Mass = mass; b.m_IsKinematic = kinematic; });

    /// <summary>A terrain whose local height is <paramref name="height"/>(x, z) in world units, with two ground layers split at x = half.</summary>
    public Terrain Terrain(Vector3 origin, float size, int resolution, Func<float, float, float> height, float maxHeight = 20f)
    {
        var data = new TerrainData(resolution, new Vector3(size, maxHeight, size), new[] { new TerrainLayer("Grass", Color.White), new TerrainLayer("Sand", Color.White) });
        // A row of samples has one cell fewer than it has samples: size 32 with 33 samples gives
        // cells of 1 unit.
        float cell = size / (resolution - 1);
        // Heights are stored as a fraction of maxHeight, so 1 unit with the default of 20 becomes
        // 0.05. A taller terrain needs a larger maxHeight.
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, height(x * cell, z * cell) / maxHeight);
        Span<float> sand = stackalloc float[] { 0, 1 };
        // Gives the columns beyond the middle full weight on the second layer, Sand. The others
        // keep their initial weights.
        for (int z = 0; z < data.AlphamapResolution; z++)
            for (int x = data.AlphamapResolution / 2 + 1; x < data.AlphamapResolution; x++)
                data.SetLayerWeights(x, z, sand);
        var o = World.CreateObject("Terrain");
        o.Layer = Layers.Terrain;
        o.Transform.Position = origin;
        var t = o.AddComponent<Terrain>(t => t.m_Data = data);
        o.AddComponent<TerrainCollider>();
        return t;
    }

    /// <summary>
    /// Centring the capsule at half its height puts the object's position at the feet, which the
    /// controller tests rely on.
    /// </summary>
    public CharacterController Controller(Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var o = World.CreateObject("Player");
        o.Layer = Layers.Player;
        o.Transform.Position = feet;
        return o.AddComponent<CharacterController>(c => { c.m_Radius = radius; c.m_Height = height; c.m_Center = new Vector3(0, height / 2, 0); });
    }

    public void Step(float seconds, float frame = 1f / 60f) => Host.StepSeconds(seconds, frame);

    public void Dispose() => Host.Dispose();
}
