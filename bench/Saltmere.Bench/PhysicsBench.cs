/*
 * Measures ray and sphere casts, character controller moves and whole physics steps in generated
 * scenes. PhysicsScenes builds the shared terrain and scatters fixed props over it, and the
 * benchmark classes add their own rays, walkers or bodies in Setup. Hosts get a fixed seed and
 * positions are drawn from the world's random source, so the order of the draws is part of the
 * scene: adding or moving one changes what is measured. Setup also steps the host before timing
 * starts, and Cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Engine;

namespace Saltmere.Bench;

/// <summary>Scenes for the physics benchmarks: a hilly terrain with props scattered over it.</summary>
internal static class PhysicsScenes
{
    public const float Size = 256f;

    public static Terrain Terrain(World world, int resolution = 129)
    {
        var data = new TerrainData(resolution, new Vector3(Size, 30, Size), new[] { new TerrainLayer("Grass", Color.White), new TerrainLayer("Sand", Color.White) });
        // The normalised height stays between 0.2 and 0.4, since the product of sine and cosine
        // lies between -1 and 1. With a terrain height of 30 that gives gentle hills between about
        // 6 and 12 m.
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, 0.3f + 0.1f * MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f));
        var o = world.CreateObject("Terrain");
        o.Layer = Layers.Terrain;
        var t = o.AddComponent<Terrain>(t => t.m_Data = data);
        o.AddComponent<TerrainCollider>();
        return t;
    }

    /// <summary>
    /// Places count props at random, at least 2 m in from the terrain's edges and up to 2 m above
    /// the ground. They get no Rigidbody, so they stay as obstacles where they are put, even in the
    /// air. Shapes rotate by index: 5 000 props make 1 667 boxes, 1 667 spheres and 1 666 capsules.
    /// </summary>
    public static void Props(World world, Terrain terrain, int count, RandomSource random)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(random.Range(2f, Size - 2f), 0, random.Range(2f, Size - 2f));
            p.Y = terrain.SampleHeight(p) + random.Range(0f, 2f);
            var o = world.CreateObject("Prop" + i);
            o.Transform.Position = p;
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6f), 0, 0);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(1.5f, 2f, 1f)); break;
                case 1: o.AddComponent<SphereCollider>(c => c.m_Radius = 0.8f); break;
                default: o.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.4f; c.m_Height = 3f; }); break;
            }
        }
    }
}

/// <summary>Ray casts into 5 000 colliders and a terrain; the figure is per ray.</summary>
[MemoryDiagnoser]
public class PhysicsRaycastBench
{
    private const int Rays = 10_000;
    private GameHost _host = null!;
    private PhysicsWorld _physics = null!;
    private Vector3[] _origins = null!, _directions = null!;
    /// <summary>
    /// One buffer reused by the rays of RaycastAll, so that no result array is allocated per ray.
    /// </summary>
    private readonly RaycastHit[] _all = new RaycastHit[16];

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Seed = 7 });
        var w = _host.World;
        var terrain = PhysicsScenes.Terrain(w);
        PhysicsScenes.Props(w, terrain, 5_000, w.Random);
        _host.Step(2);
        _physics = w.Physics;
        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var o = new Vector3(w.Random.Range(0f, PhysicsScenes.Size), 0, w.Random.Range(0f, PhysicsScenes.Size));
            o.Y = terrain.SampleHeight(o) + 1.7f;
            _origins[i] = o;
            var d = w.Random.OnUnitSphere;
            // Turns the ray downwards and flattens it, so that it skims the ground instead of
            // leaving for the sky. The direction must be normalised again afterwards: (0.6, 0.8,
            // 0) becomes (0.6, -0.24, 0), then about (0.93, -0.37, 0). A vertical draw keeps a Y
            // of -0.3, so the length is never zero.
            d.Y = -MathF.Abs(d.Y) * 0.3f;
            _directions[i] = Vector3.Normalize(d);
        }
    }

    /// <summary>
    /// OperationsPerInvoke divides the result by the number of rays, so it must match the loop
    /// count. Returning the hits keeps the casts from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_physics.Raycast(_origins[i], _directions[i], out _, 100f)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAll()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++) hits += _physics.RaycastAll(_origins[i], _directions[i], _all, 100f);
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int SphereCast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_physics.SphereCast(_origins[i], 0.3f, _directions[i], out _, 10f)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>100 character controllers each moving once over the terrain among props; the figure is per move.</summary>
[MemoryDiagnoser]
public class PhysicsControllerBench
{
    private const int Count = 100;
    private GameHost _host = null!;
    private CharacterController[] _controllers = null!;
    private Vector3[] _velocities = null!;
    /// <summary>
    /// Counts the calls of MoveAll, including the 30 made in Setup, and so decides which way the
    /// walkers go.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Seed = 3 });
        var w = _host.World;
        var terrain = PhysicsScenes.Terrain(w);
        PhysicsScenes.Props(w, terrain, 2_000, w.Random);
        _controllers = new CharacterController[Count];
        _velocities = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            // A grid of 10 by 10 walkers 17 m apart, from 40 to 193 on both axes, well inside the
            // 256 m terrain. Walker 37 stands at x = 40 + 7 * 17 = 159 and z = 40 + 3 * 17 = 91.
            var p = new Vector3(40 + (i % 10) * 17f, 0, 40 + (i / 10) * 17f);
            p.Y = terrain.SampleHeight(p) + 0.2f;
            var o = w.CreateObject("Walker" + i);
            o.Layer = Layers.Player;
            o.Transform.Position = p;
            _controllers[i] = o.AddComponent<CharacterController>(c => c.m_Center = new Vector3(0, 1, 0));
            var d = w.Random.InsideUnitCircle;
            // 6 m/s along the ground plus 2 m/s down, which keeps the walker pressed to the
            // terrain. The 0.01 nudge stops a draw of exactly zero from normalising to NaN.
            _velocities[i] = Vector3.Normalize(new Vector3(d.X, 0, d.Y) + new Vector3(0.01f, 0, 0)) * 6f + new Vector3(0, -2f, 0);
        }
        _host.Step(2);
        for (int f = 0; f < 30; f++) MoveAll();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void MoveAll()
    {
        const float dt = 1f / 60f;
        // Walk back and forth so the walkers stay among the props however long the run.
        float sign = (_frame++ / 240 & 1) == 0 ? 1 : -1;
        // Direction flips every 240 calls, which is 4 s or up to 24 m of walking. Only X and Z
        // change sign; a flipped Y would lift the walkers off the ground on the way back.
        for (int i = 0; i < _controllers.Length; i++)
        {
            var v = _velocities[i];
            _controllers[i].Move(new Vector3(v.X * sign, v.Y, v.Z * sign) * dt);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>One physics step of 300 bodies resting on the terrain, or of 300 bodies in motion.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private GameHost _host = null!;
    private PhysicsWorld _physics = null!;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Seed = 5 });
        var w = _host.World;
        _physics = w.Physics;
        if (Moving)
        {
            // A closed room without gravity where bouncy balls and crates never come to rest.
            _physics.Gravity = Vector3.Zero;
            var bouncy = new PhysicsMaterial(0f, 1f);
            void Wall(Vector3 c, Vector3 s) { var o = w.CreateObject("Wall"); o.Transform.Position = c; o.AddComponent<BoxCollider>(b => { b.m_Size = s; b.m_Material = bouncy; }); }
            // The slabs are 2 m thick and overlap at the corners, so the room has no gaps. Their
            // inner faces leave x and z from -20 to 20 and y from 0 to 20.
            Wall(new Vector3(0, -1, 0), new Vector3(42, 2, 42)); Wall(new Vector3(0, 21, 0), new Vector3(42, 2, 42));
            Wall(new Vector3(-21, 10, 0), new Vector3(2, 22, 42)); Wall(new Vector3(21, 10, 0), new Vector3(2, 22, 42));
            Wall(new Vector3(0, 10, -21), new Vector3(42, 22, 2)); Wall(new Vector3(0, 10, 21), new Vector3(42, 22, 2));
            for (int i = 0; i < 300; i++)
            {
                var o = w.CreateObject("Body" + i);
                // Three layers of 10 by 10 at heights 2, 8 and 14, spaced 3.8 m apart so that no
                // bodies overlap at the start. Body 137 gets x = 9.6, y = 8 and z = -5.6.
                o.Transform.Position = new Vector3(-17 + (i % 10) * 3.8f, 2 + (i / 100) * 6f, -17 + (i / 10 % 10) * 3.8f);
                if (i % 2 == 0) o.AddComponent<SphereCollider>(c => { c.m_Radius = 0.5f; c.m_Material = bouncy; });
                else o.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(0.8f); c.m_Material = bouncy; });
                var rb = o.AddComponent<Rigidbody>(b => { b.m_AngularDrag = 0; });
                rb.Velocity = w.Random.OnUnitSphere * 4f;
            }
        }
        else
        {
            var terrain = PhysicsScenes.Terrain(w);
            for (int i = 0; i < 300; i++)
            {
                // Twenty crates to a row and 15 rows, 4 m apart, dropped from 1 m above the ground
                // at their own spot so that they don't land on one another.
                var p = new Vector3(60 + (i % 20) * 4f, 0, 60 + (i / 20) * 4f);
                p.Y = terrain.SampleHeight(p) + 1f;
                var o = w.CreateObject("Crate" + i);
                o.Transform.Position = p;
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
        }
        // Six seconds of 60 Hz frames let the dropped crates settle, or the moving bodies mix,
        // before timing starts.
        _host.Step(60 * 6);
    }

    /// <summary>
    /// Steps the physics directly, without the rest of a host frame. State carries over from call
    /// to call, so each call continues from where the last one left the bodies.
    /// </summary>
    [Benchmark]
    public void Step() => _physics.PhysicsStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
