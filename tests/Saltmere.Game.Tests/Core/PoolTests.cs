/*
 * Checks object pools and the components that end an object's life by themselves. Manager puts
 * pools on a template and instantiates it, after which the pools can be looked up and spawned
 * from. CountingPoolable counts the hooks that the pool calls on its objects, and error cases are
 * read from the log. The later tests step the Host to let time pass and compare the moment of
 * release or destruction with the configured durations.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

public class PoolTests : GameFixture
{
    /// <summary>
    /// Counts calls rather than noting that one happened, so a hook that runs twice or is skipped
    /// shows up.
    /// </summary>
    private sealed class CountingPoolable : PoolableObject
    {
        public int Spawns, Despawns, Destroys;
        public override void OnSpawn() => Spawns++;
        public override void OnDespawn() => Despawns++;
        public override void OnPoolableDestroy() => Destroys++;
    }

    private SceneObject Template(string name = "spark")
    {
        var t = World.CreateTemplate(name);
        t.AddComponent<CountingPoolable>();
        return t;
    }

    /// <summary>
    /// The list is set on the template, but the manager returned is the one on the instance. Its
    /// pools are filled as soon as Instantiate returns; the tests use them without a step.
    /// </summary>
    private PoolManager Manager(params Pool[] pools)
    {
        var o = World.CreateTemplate("Pools");
        o.AddComponent<PoolManager>(m => m._pools = pools.ToList());
        return World.Instantiate(o).GetComponent<PoolManager>()!;
    }

    [Fact]
    public void Pools_are_built_inactive_and_spawn_from_the_end_of_the_list()
    {
        var m = Manager(new Pool { m_PoolName = "Sparks", m_Template = Template(), m_Amount = 3 });
        var pool = m.GetPool("Sparks")!;
        Assert.Equal(3, pool.PooledObjects.Count);
        Assert.All(pool.PooledObjects, c => Assert.False(c.ActiveSelf));
        Assert.Equal("Sparks Pool", pool.PooledObjects[0].Transform.Parent!.SceneObject.Name);

        pool.Spawn(new Vector3(1, 2, 3), Quaternion.Identity);
        // With three inactive objects the search from the end takes index 2 first.
        var third = pool.PooledObjects[2];
        Assert.True(third.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), third.Transform.Position);
        Assert.Equal(1, third.GetComponent<CountingPoolable>()!.Spawns);

        pool.Despawn();
        Assert.False(third.ActiveSelf);
        Assert.Equal(1, third.GetComponent<CountingPoolable>()!.Despawns);
    }

    [Fact]
    public void An_exhausted_pool_logs_and_spawns_nothing()
    {
        var pool = Manager(new Pool { m_PoolName = "One", m_Template = Template(), m_Amount = 1 }).GetPool("One")!;
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        // The only object is already in use, so this call logs an error and leaves it alone
        // instead of creating another.
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.True(Log.Contains("There are no available inactive objects to get from the One pool", LogLevel.Error));
        pool.DespawnAll();
        pool.Despawn();
        Assert.True(Log.Contains("There are no available active objects to get from the One pool", LogLevel.Error));
    }

    [Fact]
    public void Lookups_and_set_up_faults()
    {
        // Pools are built in list order, and the nameless one at index 3 ends the building.
        // "Never" can still be looked up but has no objects. Of the two pools called "Twin", the
        // lookup gives the later one, with 2 objects.
        var m = Manager(
            new Pool { m_PoolName = "Twin", m_Template = Template(), m_Amount = 1 },
            new Pool { m_PoolName = "Twin", m_Template = Template(), m_Amount = 2 },
            new Pool { m_PoolName = "Empty", m_Template = Template(), m_Amount = 0 },
            new Pool { m_PoolName = "", m_Template = Template(), m_Amount = 1 },
            new Pool { m_PoolName = "Never", m_Template = Template(), m_Amount = 1 });
        Assert.Equal(2, m.GetPool("Twin")!.PooledObjects.Count);
        // An amount of zero still creates the pool's parent object, just without children.
        Assert.NotNull(World.Find("Empty Pool"));
        Assert.Empty(m.GetPool("Empty")!.PooledObjects);
        Assert.True(Log.Contains("Pool with index of 3 does not contain a pool name.", LogLevel.Error));
        Assert.Empty(m.GetPool("Never")!.PooledObjects);   // building stopped at the nameless pool
        Assert.Null(m.GetPool("Nope"));
        Assert.True(Log.Contains("Couldn't find pool with name: Nope", LogLevel.Error));

        // A missing template ends the building in the same way, so "After" stays empty although
        // nothing is wrong with it.
        var noTemplate = Manager(new Pool { m_PoolName = "Bare", m_Amount = 2 }, new Pool { m_PoolName = "After", m_Template = Template(), m_Amount = 1 });
        Assert.True(Log.Contains("There is no prefab assigned for the Bare pool", LogLevel.Error));
        Assert.Empty(noTemplate.GetPool("After")!.PooledObjects);
    }

    [Fact]
    public void Specific_despawns_and_destruction()
    {
        var pool = Manager(new Pool { m_PoolName = "P", m_Template = Template(), m_Amount = 3 }).GetPool("P")!;
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var active = pool.PooledObjects[2];
        pool.DespawnSpecificObject(active);
        Assert.False(active.ActiveSelf);
        // Despawning a specific object deactivates it but does not call OnDespawn, unlike Despawn.
        Assert.Equal(0, active.GetComponent<CountingPoolable>()!.Despawns);
        pool.DespawnSpecificObject(World.CreateObject("stranger"));
        Assert.True(Log.Contains("Object that entered the trigger is not part of the P pool", LogLevel.Error));

        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.DestroyObjects(activeOnes: true);
        // The destruction is checked after a step, which gives the world time to carry it out.
        Host.Step();
        Assert.False(pool.PooledObjects[2].IsAlive());
        Assert.True(pool.PooledObjects[0].IsAlive());
        // A destroyed object keeps its entry in the list, so the count stays 3 and code that walks
        // the list can meet dead objects.
        Assert.Equal(3, pool.PooledObjects.Count);
    }

    [Fact]
    public void A_timed_release_used_twice_is_released_once_after_the_second_use()
    {
        var t = World.CreateTemplate("decal");
        t.AddComponent<PooledObject>(p => { p.m_ReleaseOnTimer = true; p.m_ReleaseTimer = 20f; });
        var decal = World.Instantiate(t).GetComponent<PooledObject>()!;
        int released = 0;
        decal.Released.AddListener(_ => released++);

        decal.OnUse(Vector3.One, Quaternion.Identity, null);
        Host.StepSeconds(10f);
        // The first use would end at 20 seconds. This second one, at 10, restarts the timer, so
        // the release is due at 30: not yet at 29, and once by 30.1.
        decal.OnUse(Vector3.One, Quaternion.Identity, null);
        Host.StepSeconds(19f);
        Assert.Equal(0, released);
        Assert.True(decal.SceneObject.ActiveSelf);
        Host.StepSeconds(1.1f);
        Assert.Equal(1, released);
        Assert.False(decal.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_particle_effect_goes_after_its_random_stop_and_its_last_particles()
    {
        var t = World.CreateTemplate("smoke");
        t.AddComponent<ParticleSystem>(p => p.m_StartLifetime = 3f);
        t.AddComponent<ParticleDestroyer>(d => { d.m_MinDuration = 8f; d.m_MaxDuration = 10f; });
        var smoke = World.Instantiate(t);
        // The 20-second limit in the loop keeps a smoke object that never dies from hanging the
        // test.
        float born = TimeController.time;
        while (smoke.IsAlive() && TimeController.time - born < 20f) Host.Step(1, 0.05f);
        Assert.False(smoke.IsAlive());
        // The stop comes at a random time from 8 to 10 seconds, and the last particles live 3
        // more, which gives 11 to 13. The extra 0.1 allows for steps of 0.05.
        Assert.InRange(TimeController.time - born, 11f, 13.1f);
    }

    [Fact]
    public void A_timed_destructor_can_leave_its_children_behind()
    {
        var t = World.CreateTemplate("shell");
        World.CreateObject("trail", t.Transform);
        t.AddComponent<ObjectDestructor>(d => { d.m_TimeOut = 2f; d.m_DetachChildren = true; });
        var shell = World.Instantiate(t);
        // The instance has its own copy of the child, so it is fetched from there, and before the
        // parent is destroyed.
        var trail = shell.Transform.GetChild(0).SceneObject;
        Host.StepSeconds(1.9f);
        Assert.True(shell.IsAlive());
        Host.StepSeconds(0.2f);
        Assert.False(shell.IsAlive());
        Assert.True(trail.IsAlive());
        // The trail outlives its parent because it was detached first, which leaves it without a
        // parent.
        Assert.Null(trail.Transform.Parent);
    }
}
