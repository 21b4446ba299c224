/*
 * Checks an arrow's life from launch to pickup: damage by speed, sticking or bouncing, restored
 * state and the cap on live projectiles. A test puts up walls through RangedKit, launches a copy
 * of the arrow template, steps the host so the flight happens, then reads the arrow's flags and
 * the hits a DamageProbe kept. A new launch speed must be set on the template before the launch,
 * because the copy is made at that moment. xUnit constructs the class anew for every case, so such
 * changes do not reach the next one.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class ProjectileTests : GameFixture
{
    private readonly RangedKit _kit;

    public ProjectileTests()
    {
        _kit = new RangedKit(World);
        Host.Step();
    }

    private DamageProbe Target(Vector3 centre, Vector3 size)
    {
        var wall = _kit.Wall(centre, size, "Target");
        return wall.AddComponent<DamageProbe>();
    }

    /// <summary>
    /// The share lost is 1 - speed / 50, where 50 is the kit arrow's launch speed. A speed of 10
    /// loses 0.8 and gives 50, so 30, which loses 0.4, gives the mean of 100 and 50: 75.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]   // full speed
    [InlineData(30f, 75f)]    // 0.4 of the speed lost: half-way between the first two keys
    [InlineData(10f, 50f)]    // 0.8 lost
    [InlineData(0f, 0f)]
    public void Damage_follows_the_speed_the_arrow_kept(float speed, float damage)
        => Assert.Equal(damage, _kit.Arrow.DamageAtSpeed(speed), 3);

    [Theory]
    [InlineData(50f, true)]
    [InlineData(21f, true)]
    [InlineData(18f, false)]
    [InlineData(8f, false)]
    public void An_arrow_sticks_above_the_penetration_speed_and_bounces_below(float launchSpeed, bool sticks)
    {
        // The near face is at z 1.9, so even the slowest case, 8 m/s, arrives well within the
        // stepped second.
        var target = Target(new Vector3(0f, 1f, 2f), new Vector3(3f, 3f, 0.2f));
        _kit.Arrow.m_LaunchSpeed = launchSpeed;
        var arrow = _kit.Launch(_kit.Arrow, new Vector3(0f, 1f, 0f));
        Host.StepSeconds(1f);

        Assert.True(arrow.Done);
        Assert.Equal(sticks, arrow.Stuck);
        Assert.Equal(sticks, arrow.Rigidbody!.IsKinematic);
        Assert.Equal(sticks ? 1 : 0, target.Hits.Count);
        if (sticks)
        {
            Assert.Same(target.Transform, arrow.Transform.Parent);
            Assert.Equal(100f, target.Total, 0);   // barely slowed by the short flight
            Assert.Same(_kit.Player, target.Hits[0].Damager);
        }
        else
        {
            Assert.True(arrow.Transform.Position.Y < 0.9f, "a bounced arrow falls");
        }
    }

    [Fact]
    public void A_bounced_arrow_comes_to_rest_on_the_floor_and_can_be_taken_back()
    {
        Target(new Vector3(0f, 1f, 2f), new Vector3(3f, 3f, 0.2f));
        // Centred at -0.25 and 0.5 thick, the floor has its top at y 0; the resting range below is
        // set around that.
        _kit.Wall(new Vector3(0f, -0.25f, 0f), new Vector3(20f, 0.5f, 20f), "Floor");
        _kit.Arrow.m_LaunchSpeed = 8f;
        var arrow = _kit.Launch(_kit.Arrow, new Vector3(0f, 1f, 0f));
        Host.StepSeconds(3f);

        Assert.True(arrow.Done);
        Assert.False(arrow.Stuck);
        Assert.InRange(arrow.Transform.Position.Y, -0.05f, 0.5f);
        var pickup = arrow.GetComponent<ItemPickup>()!;
        Assert.True(pickup.Enabled);
        Assert.Equal("Arrow", pickup.ItemToAdd?.Name);

        // Restored from a save a metre aside, it lies on the floor as well.
        var restored = World.Instantiate(_kit.Arrow.SceneObject, arrow.Transform.Position + new Vector3(1f, 0.3f, 0f), arrow.Transform.Rotation).GetComponent<ShaftedProjectile>()!;
        // This copy is never launched, so the state alone must make it a finished, bounced arrow.
        // It starts 0.3 higher and has to fall, come to rest and offer its pickup.
        restored.SetState(arrow.GetState());
        Host.StepSeconds(2f);
        Assert.InRange(restored.Transform.Position.Y, -0.05f, 0.5f);
        Assert.True(restored.GetComponent<ItemPickup>()!.Enabled);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    [InlineData(60)]
    public void A_fast_arrow_never_passes_a_thin_wall_at_any_frame_rate(int fps)
    {
        var wall = Target(new Vector3(0f, 1f, 10f), new Vector3(4f, 4f, 0.05f));
        for (int shot = 0; shot < 5; shot++)
        {
            _kit.Arrow.m_LaunchSpeed = 60f;
            // At 20 fps a step covers 60 / 20 = 3 m, sixty times the wall's thickness. The
            // shifting start in z changes where within a step the wall is met, and the 0.3 spacing
            // in x keeps the arrows apart.
            var arrow = _kit.Launch(_kit.Arrow, new Vector3(shot * 0.3f - 0.6f, 1f, 0.37f * shot));
            Host.Step((int)(fps * 0.6f), 1f / fps);
            Assert.True(arrow.Stuck, $"shot {shot} at {fps} fps is stuck");
            Assert.InRange(arrow.Transform.Position.Z, 9.5f, 10.3f);
        }
        Assert.Equal(5, wall.Hits.Count);
    }

    [Fact]
    public void A_trigger_on_the_way_neither_stops_nor_hurts_and_the_arrow_sticks_behind_it()
    {
        World.DeferCallbacks(() =>
        {
            var water = World.CreateObject("Safe Water");
            water.Transform.Position = new Vector3(0f, 1f, 3f);
            water.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(4f, 4f, 1f); c.m_IsTrigger = true; });
            water.AddComponent<DamageProbe>();
        });
        // The water fills z 2.5 to 3.5, between the start and this target's near face at 7.9, so
        // the arrow has to cross it.
        var target = Target(new Vector3(0f, 1f, 8f), new Vector3(4f, 4f, 0.2f));
        var arrow = _kit.Launch(_kit.Arrow, new Vector3(0f, 1f, 0f));
        Host.StepSeconds(0.5f);
        Assert.True(arrow.Stuck);
        Assert.Same(target.Transform, arrow.Transform.Parent);
        Assert.Empty(World.Find("Safe Water")!.GetComponent<DamageProbe>()!.Hits);
    }

    [Fact]
    public void A_second_launch_only_warns()
    {
        var arrow = _kit.Launch(_kit.Arrow, new Vector3(0f, 1f, 0f));
        var velocity = arrow.Rigidbody!.Velocity;
        arrow.Launch(null);
        Assert.Same(_kit.Player, arrow.EntityThatLaunched);
        // No frame is stepped between the two launches, so a changed velocity could come only from
        // the second call.
        Assert.Equal(velocity, arrow.Rigidbody.Velocity);
        Assert.Contains(Log.Entries, e => e.Message == ShaftedProjectile.AlreadyLaunchedWarning);
    }

    [Fact]
    public void A_stuck_arrow_is_a_pickup_that_gives_its_item_back()
    {
        _kit.Wall(new Vector3(0f, 1f, 3f), new Vector3(3f, 3f, 0.3f));
        var arrow = _kit.Launch(_kit.Arrow, new Vector3(0f, 1f, 0f));
        Host.StepSeconds(0.5f);
        var pickup = arrow.GetComponent<ItemPickup>()!;
        Assert.True(pickup.Enabled);
        Assert.False(arrow.GetComponent<Collider>()!.IsTrigger);   // the view ray finds it
        pickup.OnInteract(_kit.Player);
        Assert.Equal(1, _kit.Inventory.GetItemCount("Arrow"));
    }

    [Fact]
    public void Past_the_limit_the_oldest_projectiles_go()
    {
        var registry = ProjectileRegistry.Of(World);
        registry.MaxProjectiles = 3;
        _kit.Wall(new Vector3(0f, 1f, 3f), new Vector3(6f, 3f, 0.3f));
        // ToList launches the five now and in order; a lazy sequence would launch new ones on each
        // enumeration.
        var arrows = Enumerable.Range(0, 5).Select(i => _kit.Launch(_kit.Arrow, new Vector3(i * 0.5f - 1f, 1f, 0f))).ToList();
        Host.StepSeconds(0.5f);
        // The registry lists the oldest first: of five launched with three allowed, 0 and 1 go and
        // 2 to 4 remain in launch order.
        Assert.Equal(arrows.Skip(2), registry.Projectiles);
        Assert.True(arrows[0].SceneObject.IsDestroyed && arrows[1].SceneObject.IsDestroyed);
        Assert.True(arrows[4].Stuck);
    }
}
