/*
 * Checks how an entity loses health through a hit on a body part, a harmful area and a hard
 * landing. Each test builds a small world, steps the host so the components are running, causes
 * the harm, then reads Health from the entity's event handler, which the harmful parts and the
 * vitals share. Every setup with vitals switches health regeneration off, so a drop in health
 * comes from the harm alone. Expected values for the player allow for the 10 % its vitals resist,
 * while the deer is given no resistance.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Player;

public class HitBoxTests : GameFixture
{
    private PlayerEventHandler _hub = null!;
    private HitBox _head = null!;
    private Rigidbody _limb = null!;

    /// <summary>
    /// Puts the hit box on a child object, so a hit has to find the event handler on the parent.
    /// The limb has a mass of 1 and no gravity, so any velocity a test reads comes from a hit and
    /// not from falling.
    /// </summary>
    private void Build(float multiplier, bool withVitals = true)
    {
        var root = World.CreateObject("Player");
        _hub = root.AddComponent<PlayerEventHandler>();
        if (withVitals) root.AddComponent<PlayerVitals>(v => v.m_HealthRegeneration.m_Enabled = false);
        var head = World.CreateObject("Head", root.Transform);
        head.Layer = Layers.Hitbox;
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var collider = head.AddComponent<SphereCollider>(c => c.m_Radius = 0.2f);
        _limb = head.AddComponent<Rigidbody>(b => { b.m_Mass = 1f; b.m_UseGravity = false; });
        _head = head.AddComponent<HitBox>(h => { h.m_DamageMultiplier = multiplier; h.m_Collider = collider; h.m_Rigidbody = _limb; });
        Host.Step();
    }

    /// <summary>
    /// Expected health is start + delta * multiplier * 0.9, held at zero. In the second row -10 *
    /// 0.5 = -5, of which -4.5 gets through, leaving 95.5. In the last, -30 becomes -27, more than
    /// the 20 there is.
    /// </summary>
    public static TheoryData<float, float, float, float> Hits => new()
    {
        // multiplier, start health, delta, expected health
        { 2f, 100f, -10f, 82f },                 // -20 reaches the vitals, 10 % resisted
        { 0.5f, 100f, -10f, 95.5f },
        { 0.5f, 100f, float.MinValue, 0f },      // a kill stays a kill
        { 3f, 20f, -10f, 0f },                   // clamped
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_is_multiplied_before_the_vitals_see_it(float multiplier, float start, float delta, float expected)
    {
        Build(multiplier);
        _hub.Health.Set(start);
        var seen = new List<float>();
        _hub.ChangeHealth.AddListener(d => seen.Add(d.Delta));
        _head.ReceiveDamage(new HealthEventData(delta));
        Assert.Equal(expected, _hub.Health.Get(), 3);
        // Listeners hear the multiplied delta before resistance: -20 in the first row, though only
        // 18 is lost. A kill must arrive unscaled, as half of float.MinValue would no longer be
        // the same value. Assert.Single also proves that one hit is announced once.
        Assert.Equal(GenericVitals.IsKill(delta) ? delta : delta * multiplier, Assert.Single(seen));
    }

    [Fact]
    public void A_hit_on_the_dead_changes_nothing_but_throws_the_limb()
    {
        Build(2f);
        // Kills through the event handler and not the hit box, so the limb is still at rest before
        // the hit under test. The listener is added afterwards, so it does not count this blow.
        _hub.ChangeHealth.Try(new HealthEventData(float.MinValue));
        int heard = 0;
        _hub.ChangeHealth.AddListener(_ => heard++);
        _head.ReceiveDamage(new HealthEventData(-10f, null, _head.Transform.Position, Vector3.UnitX, 5f));
        Assert.Equal(0f, _hub.Health.Get());
        Assert.Equal(0, heard);
        Assert.True(_limb.Velocity.X > 1f);
    }

    /// <summary>
    /// With a multiplier of 1 the first hit leaves 91 health and the limb must not move at all. The
    /// second takes the rest, and the same push along X must now show in the limb's velocity.
    /// </summary>
    [Fact]
    public void The_killing_hit_throws_the_limb_a_survivable_one_does_not()
    {
        Build(1f);
        _head.ReceiveDamage(new HealthEventData(-10f, null, _head.Transform.Position, Vector3.UnitX, 5f));
        Assert.Equal(Vector3.Zero, _limb.Velocity);
        _head.ReceiveDamage(new HealthEventData(-500f, null, _head.Transform.Position, Vector3.UnitX, 5f));
        Assert.Equal(0f, _hub.Health.Get());
        Assert.True(_limb.Velocity.X > 1f);
    }

    [Fact]
    public void A_ray_that_hits_the_head_hurts_the_entity()
    {
        Build(2f);
        Host.Step(); // the collider is in the physics world
        // The head is a sphere of radius 0.2 at height 1.7, so a ray from z = -5 meets it near z =
        // -0.2, well within the 20 m range.
        var from = new Vector3(0, 1.7f, -5f);
        Assert.True(World.Physics.Raycast(from, Vector3.UnitZ, out var hit, 20f, Layers.MaskOf(Layers.Hitbox)));
        var target = hit.Collider!.GetComponent<IDamageable>();
        Assert.Same(_head, target);
        target!.ReceiveDamage(new HealthEventData(-10f, null, hit.Point, Vector3.UnitZ, 1f));
        Assert.Equal(82f, _hub.Health.Get(), 3);
    }

    [Fact]
    public void A_disabled_hit_box_takes_no_hits()
    {
        Build(1f);
        // Disabling a component does not stop a direct method call, so the hit box itself has to
        // refuse the hit.
        _head.Enabled = false;
        _head.ReceiveDamage(new HealthEventData(-10f));
        Assert.Equal(100f, _hub.Health.Get());
    }

    [Fact]
    public void A_hit_box_outside_any_entity_logs_and_switches_off()
    {
        var stray = World.CreateObject("Stray");
        var box = stray.AddComponent<HitBox>();
        // No step has run yet, so the check for an entity has to happen while the component is
        // being added.
        Assert.False(box.Enabled);
        Assert.True(Log.Contains("[This HitBox is not under an entity, like a player, animal, etc, it has no purpose.", LogLevel.Error));
        box.ReceiveDamage(new HealthEventData(-10f)); // nothing to reach, nothing breaks
    }
}

public class DamageAreaTests : GameFixture
{
    /// <summary>
    /// Deer and fire both stand at the origin, so they overlap from the start. The body is
    /// kinematic and stays in the area for the whole test. With hubOnCollider false, the collider
    /// sits on a child while the event handler stays on the parent.
    /// </summary>
    private (EntityEventHandler hub, DamageArea area) Build(bool active, bool hubOnCollider = true)
    {
        var area = World.CreateObject("Fire");
        area.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(4, 4, 4); c.m_IsTrigger = true; });
        var damage = area.AddComponent<DamageArea>(d => d.m_Active = active);

        var deer = World.CreateObject("Deer");
        var hub = deer.AddComponent<EntityEventHandler>();
        deer.AddComponent<GenericVitals>(v => { v.m_Resistance = 0f; v.m_HealthRegeneration.m_Enabled = false; });
        var body = hubOnCollider ? deer : World.CreateObject("Leg", deer.Transform);
        body.AddComponent<SphereCollider>(c => c.m_Radius = 0.5f);
        body.AddComponent<Rigidbody>(b => { b.m_IsKinematic = true; b.m_UseGravity = false; });
        Host.Step();
        return (hub, damage);
    }

    [Fact]
    public void An_active_area_hurts_three_to_five_per_second_of_game_time()
    {
        var (hub, _) = Build(active: true);
        Host.StepSeconds(2f);
        // Two seconds at 3 to 5 per second cost 6 to 10 health, with half a point of slack for
        // frame boundaries. At half time scale the same two stepped seconds are one second of game
        // time, hence 3 to 5 below.
        Assert.InRange(100f - hub.Health.Get(), 2 * 3f - 0.5f, 2 * 5f + 0.5f);

        World.Time.TimeScale = 0.5f; // half the game time, half the harm
        float before = hub.Health.Get();
        Host.StepSeconds(2f);
        Assert.InRange(before - hub.Health.Get(), 3f - 0.5f, 5f + 0.5f);
    }

    [Fact]
    public void An_inactive_area_does_nothing_until_switched_on()
    {
        var (hub, area) = Build(active: false);
        Host.StepSeconds(1f);
        Assert.Equal(100f, hub.Health.Get());
        // The deer is already inside, so harm must start without it entering again.
        area.Active = true;
        Host.StepSeconds(1f);
        Assert.True(hub.Health.Get() < 100f);
    }

    /// <summary>
    /// The area must not search the parents of the collider it touches, unlike a hit box, which
    /// does reach the handler above it.
    /// </summary>
    [Fact]
    public void Only_an_entity_on_the_collider_itself_is_hurt()
    {
        var (hub, _) = Build(active: true, hubOnCollider: false);
        Host.StepSeconds(1f);
        Assert.Equal(100f, hub.Health.Get());
    }
}

public class FallDamageTests : GameFixture
{
    /// <summary>Falls under gravity through a character controller and announces the landing speed, as a motor does.</summary>
    private sealed class Faller : Component
    {
        public CharacterController? m_Controller;
        public EntityEventHandler? m_Hub;
        private float _vy;
        /// <summary>
        /// Starts true so that a player who begins on the floor does not announce a landing in the
        /// first frame.
        /// </summary>
        private bool _wasGrounded = true;

        protected override void OnUpdate()
        {
            float dt = World.Time.FrameDeltaTime;
            _vy -= 9.81f * dt;
            m_Controller!.Move(new Vector3(0, _vy * dt, 0));
            bool grounded = m_Controller.IsGrounded;
            // Must run before the speed is reset below, or each landing would be sent as zero. The
            // sign is turned so that a fall gives a positive speed.
            if (grounded && !_wasGrounded) m_Hub!.Land.Send(-_vy);
            if (grounded) _vy = 0f;
            _wasGrounded = grounded;
        }
    }

    /// <summary>
    /// Landing speed is about the square root of 2 * 9.81 * height: 2.8 m/s from 0.4 m.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 100f, 100f)]  // a hop: under the least harmful speed
    [InlineData(12f, 0f, 13f)]      // about 15.3 m/s: more than the full 100 before resistance
    public void Landing_from_a_height_hurts_by_the_controllers_speed(float height, float minHealth, float maxHealth)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(40, 1, 40));

        var player = World.CreateObject("Player");
        player.Layer = Layers.Player;
        player.Transform.Position = new Vector3(0, height, 0);
        var hub = player.AddComponent<PlayerEventHandler>();
        player.AddComponent<PlayerVitals>(v => v.m_HealthRegeneration.m_Enabled = false);
        // Half the height equals the centre's Y, so the capsule's feet are at the object's origin
        // and the height given is the real drop onto the floor, whose top is at zero.
        var cc = player.AddComponent<CharacterController>(c => { c.m_Radius = 0.4f; c.m_Height = 1.8f; c.m_Center = new Vector3(0, 0.9f, 0); });
        var faller = player.AddComponent<Faller>(f => { f.m_Controller = cc; f.m_Hub = hub; });
        var speeds = new List<float>();
        hub.Land.AddListener(speeds.Add);

        // A 12 m fall takes about 1.6 s, so three seconds cover it and leave time to show that
        // resting on the floor sends no second landing.
        Host.StepSeconds(3f);
        Assert.Single(speeds);
        Assert.InRange(hub.Health.Get(), minHealth, maxHealth);
    }
}
