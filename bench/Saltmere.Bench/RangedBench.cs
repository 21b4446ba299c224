using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content.Ranged;
using Saltmere.Content.Surfaces;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// A frame of a world with 200 arrows stuck in a wall and 20 in flight (swept by the continuous collision
/// every step), which must allocate nothing once warm; and a burst of 30 pistol shots with their decals,
/// impact effects, tracers and shells from warm pools.
/// </summary>
[MemoryDiagnoser]
public class RangedBench
{
    private const int Stuck = 200, Flying = 20, Burst = 30;

    private GameHost _host = null!;
    private FPHitscan _gun = null!;
    private Camera _camera = null!;
    private ItemProperty.Value _loaded = null!;
    private ProjectileRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        var world = _host.World;
        GameStartup.BeforeFirstScene(world);
        var surfaces = SurfaceContent.Install(world) ?? throw new InvalidOperationException("no surface table");
        world.DeferCallbacks(() =>
        {
            var gc = world.CreateTemplate("Game controller");
            var audio = world.CreateObject("Audio", gc.Transform);
            var twoD = audio.AddComponent<AudioSource>();
            audio.AddComponent<AudioUtils>(a => a.m_2DAudioSource = twoD);
            gc.AddComponent<GameController>(c => { c.m_SurfaceDatabase = surfaces; c.m_ItemDatabase = ItemDatabase.Of(world); });
            world.Instantiate(gc);
            var wall = world.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 5f, 10f);
            wall.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(40f, 10f, 0.3f));
        });
        _registry = ProjectileRegistry.Of(world);
        var arrow = RangedWeapons.Templates(world).Arrow;

        for (int i = 0; i < Stuck; i++)
            Launch(world, arrow, new Vector3((i % 20) * 1.5f - 15f, 1f + (i / 20) * 0.8f, 0f), Vector3.UnitZ, gravity: true);
        _host.StepSeconds(1f);
        for (int i = 0; i < Flying; i++)
            Launch(world, arrow, new Vector3(i * 2f - 20f, 20f, -30f), -Vector3.UnitZ, gravity: false);
        Expect(stuck: Stuck, flying: Flying);

        BuildGun(world);

        // Warm: every pool filled, every list grown, then a steady frame must allocate nothing.
        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        if (perFrame > 0) throw new InvalidOperationException($"a warm frame with {Stuck} arrows stuck and {Flying} flying allocates {perFrame} B");
        for (int i = 0; i < 5; i++) BurstOfShots();
    }

    private static void Launch(World world, ShaftedProjectile template, Vector3 at, Vector3 direction, bool gravity)
    {
        var copy = world.Instantiate(template.SceneObject, at, MathX.LookRotation(direction)).GetComponent<ShaftedProjectile>()!;
        copy.Rigidbody!.UseGravity = gravity;
        copy.Launch(null);
    }

    private void Expect(int stuck, int flying)
    {
        int s = _registry.Projectiles.Count(p => p.Stuck), f = _registry.Projectiles.Count(p => p.Launched && !p.Done);
        if (s != stuck || f != flying) throw new InvalidOperationException($"expected {stuck} arrows stuck and {flying} flying, found {s} and {f}");
    }

    private void BuildGun(World world)
    {
        world.DeferCallbacks(() =>
        {
            var root = world.CreateObject("Player");
            root.AddComponent<PlayerEventHandler>();
            _camera = world.CreateObject("World Camera", root.Transform).AddComponent<Camera>();
            _camera.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            var t = RangedWeapons.Templates(world);
            _gun = world.CreateObject("Pistol", _camera.Transform).AddComponent<FPHitscan>(g =>
            {
                g.m_ObjectName = "Pistol";
                g.m_Tracer = t.Tracer;
                g.m_ShellTemplate = t.Shell;
            });
        });
        ItemDatabase.Of(world)!.FindItemByName("Pistol", out var data);
        var item = new SavableItem(data!, 1);
        _loaded = item.GetPropertyValue("Ammo loaded")!;
        _gun.On_Draw(item);
        if (!_gun.Shoot(_camera)) throw new InvalidOperationException("the pistol did not fire");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Expect(stuck: Stuck, flying: Flying);
        _host.Dispose();
    }

    /// <summary>One frame of the world with the stuck and the flying arrows.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// Thirty shots into the wall, each with its decal, impact effect, sound, tracer, shell and gunshot, and the
    /// frame after them (which alone allocates nothing), so the sounds queued by the shots are taken as a
    /// game's frame takes them rather than piling up over the run.
    /// </summary>
    [Benchmark]
    public void BurstOfShots()
    {
        for (int i = 0; i < Burst; i++)
        {
            // The magazine refilled by hand, without the boxing a property write by kind costs.
            _loaded.m_Int = new ItemProperty.Int(8, 8);
            _gun.Shoot(_camera);
        }
        _host.Step();
    }
}
