/*
 * Runs short physics scenes through a PhysicsFixture and checks how rigid bodies move, collide,
 * sleep and report contacts. A test builds its own fixture, adds floors, walls or terrain,
 * attaches a Rigidbody, advances time with f.Step and then reads transforms, velocities, ray hits
 * or a ContactLog. No state passes from test to test, since the fixture is local and disposed at
 * the end. Order matters inside a test: changes to velocity, layers or terrain data show up in the
 * asserts after a further f.Step. Several numbers rest on a physics step of 0.02 s, which is 50
 * steps a second.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class RigidbodyTests
{
    public enum Shape { Box, Sphere, Capsule }

    /// <summary>
    /// Drops a tilted shape from a height of 8 and gives it 8 seconds to settle. Rest is judged by
    /// three things together: almost no speed, a plausible height above the sampled ground, and
    /// little sideways drift.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0f)]
    [InlineData(Shape.Box, 0.15f)]     // a gentle slope that friction holds
    [InlineData(Shape.Sphere, 0f)]
    [InlineData(Shape.Capsule, 0f)]
    public void A_body_dropped_on_terrain_comes_to_rest_on_its_surface(Shape shape, float slope)
    {
        using var f = new PhysicsFixture();
        // With slope 0 the last factor is 0 as well, so the ground is level at 2. With a slope the
        // sine ripple is switched on too, so the box must settle on uneven ground.
        var terrain = f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 2 + slope * x + 0.3f * MathF.Sin(z * 0.5f) * (slope == 0 ? 0 : 1));
        var o = f.World.CreateObject("Rock");
        o.Transform.Position = new Vector3(0.3f, 8, 0.2f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        // Distance from the shape's centre to its underside when it lies flat: half the edge of a
        // unit box, the radius of a sphere, and for the capsule its radius of 0.4, because it is
        // expected to end on its side.
        float lowest = shape switch
        {
            Shape.Box => 0.5f,
            Shape.Sphere => 0.5f,
            _ => 0.4f,
        };
        switch (shape)
        {
            case Shape.Box: o.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: o.AddComponent<SphereCollider>(); break;
            default: o.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.4f; c.m_Height = 1.6f; }); break;
        }
        var rb = f.Body(o, 5f);
        f.Step(8f);
        var p = o.Transform.Position;
        float ground = terrain.SampleHeight(p);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        // The band allows for tilt and slope but still tells poses apart. For the capsule it is
        // 0.32 to 0.77, so one left standing, with its centre 0.8 above the ground, would fail.
        Assert.InRange(p.Y - ground, lowest * 0.8f, lowest * 1.8f + 0.05f);
        Assert.InRange(MathF.Abs(p.X), 0f, 3f);
        // Exact equality on purpose: after a step the transform and the body must hold the same
        // position, not merely close ones.
        Assert.Equal(p, rb.Position);
    }

    /// <summary>
    /// At 0.02 s a step these speeds cover 1.2, 2.4 and 5 units per step, far more than the wall's
    /// thickness plus the arrow's 0.06 diameter. Checking overlaps at the end of a step alone would
    /// miss the wall; m_ContinuousDetection has to catch it in between.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.1f)]
    [InlineData(120f, 0.05f)]
    [InlineData(250f, 0.05f)]
    public void A_fast_small_body_does_not_pass_a_thin_wall(float speed, float thickness)
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0, 1, 10), new Vector3(6, 6, thickness));
        var arrow = f.Sphere("Arrow", new Vector3(0, 1, 0), 0.03f);
        var rb = arrow.AddComponent<Rigidbody>(b => { b.m_Mass = 0.05f; b.m_UseGravity = false; b.m_ContinuousDetection = true; });
        f.Step(0.02f);
        rb.Velocity = new Vector3(0, 0, speed);
        // Half a second would carry even the slowest arrow 30 units, well beyond the wall at 10,
        // so a Z below 10 means that it was stopped and not that it is still on its way.
        f.Step(0.5f);
        Assert.True(arrow.Transform.Position.Z < 10f, $"arrow at {arrow.Transform.Position}");
    }

    /// <summary>
    /// The terrain counterpart of the thin wall: the ground is a surface at height 1 and the arrow
    /// comes down 3 units per step, reaching it after about 0.2 s. The centre may end at most 0.05
    /// below the sampled height.
    /// </summary>
    [Fact]
    public void A_fast_body_does_not_pass_into_the_terrain()
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 1f);
        var arrow = f.Sphere("Arrow", new Vector3(0, 30, 0), 0.03f);
        var rb = arrow.AddComponent<Rigidbody>(b => { b.m_Mass = 0.05f; b.m_ContinuousDetection = true; });
        f.Step(0.02f);
        rb.Velocity = new Vector3(20, -150, 0);
        f.Step(1f);
        Assert.True(arrow.Transform.Position.Y > t.SampleHeight(arrow.Transform.Position) - 0.05f, $"arrow at {arrow.Transform.Position}");
    }

    /// <summary>
    /// The first row is the control, in which the crate lands on the floor. The other two switch
    /// off the contact by one means each, and the crate must then fall through.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Ignored_pairs_and_separated_layers_pass_through(bool ignorePair, bool separateLayers, bool fallsThrough)
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = f.Box("Crate", new Vector3(0, 2, 0), Vector3.One, Layers.Item);
        f.Body(crate);
        if (ignorePair) f.Physics.IgnoreCollision(floor.GetComponent<Collider>()!, crate.GetComponent<Collider>()!);
        if (separateLayers) f.Physics.SetLayerCollision(Layers.Default, Layers.Item, false);
        f.Step(2f);
        // The floor's top is at 0, so a crate that lands has its centre near 0.5, while two
        // seconds of free fall take it far below -1. The threshold leaves no doubtful middle.
        Assert.Equal(fallsThrough, crate.Transform.Position.Y < -1f);
        // Both sides are negated, so this asks that IsCollisionIgnored equals ignorePair. In the
        // separated layers row it must be false: the layer matrix keeps the two apart without
        // marking the pair as ignored.
        Assert.Equal(!ignorePair, !f.Physics.IsCollisionIgnored(floor.GetComponent<Collider>()!, crate.GetComponent<Collider>()!));
    }

    /// <summary>
    /// Covers both kinds of ground and both ways of parting a pair that already touches. The crate
    /// is asleep at that moment, so the change itself has to wake it and close the contact; no
    /// force or movement does it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Ignoring_a_resting_pair_lets_it_fall_and_ends_the_contact(bool onTerrain, bool byLayer)
    {
        using var f = new PhysicsFixture();
        Collider ground = onTerrain
            ? f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 1f).GetComponent<TerrainCollider>()!
            : f.Box("Floor", new Vector3(0, 0.5f, 0), new Vector3(10, 1, 10)).GetComponent<Collider>()!;
        // Starts exactly on the ground: the surface is at 1 in both variants and the crate's half
        // height is 0.5. It can therefore settle and fall asleep within the 3 seconds below.
        var crate = f.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One, Layers.Item);
        var log = crate.AddComponent<ContactLog>();
        var rb = f.Body(crate);
        f.Step(3f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(1, log.Count("hit " + ground.Name));
        if (byLayer) f.Physics.SetLayerCollision(ground.Layer, Layers.Item, false);
        else f.Physics.IgnoreCollision(ground, crate.GetComponent<Collider>()!);
        f.Step(1f);
        Assert.True(crate.Transform.Position.Y < -1f, $"crate at {crate.Transform.Position}");
        // The exit must come although the bodies did not bounce or slide apart; the contact ended
        // because the pair was no longer allowed to touch.
        Assert.Equal(1, log.Count("left " + ground.Name));
    }

    /// <summary>
    /// Follows one contact from landing to the destruction of the ball while it still rests on the
    /// floor. Both sides keep a log, and the floor has no Rigidbody, so a static collider must hear
    /// the events too.
    /// </summary>
    [Fact]
    public void Collision_enter_and_exit_come_once_with_the_contact()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = f.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        var log = ball.AddComponent<ContactLog>();
        f.Body(ball);
        f.Step(2f);
        Assert.Equal(1, log.Count("hit Floor"));
        Assert.Equal(1, floorLog.Count("hit Ball"));
        // The normal is given from the listener's point of view and points towards it: up for the
        // ball, down for the floor.
        Assert.True(log.LastEnter.ContactNormal.Y > 0.9f, $"normal {log.LastEnter.ContactNormal}");
        Assert.True(floorLog.LastEnter.ContactNormal.Y < -0.9f);
        // The ball drops 2.5 units before it touches, which makes about 7 units per second under
        // normal gravity. The value must be the speed before the impact, since after it the ball
        // is nearly still.
        Assert.True(log.LastEnter.RelativeVelocity.Y < -3f, $"relative velocity {log.LastEnter.RelativeVelocity}");
        Assert.InRange(log.LastEnter.ContactPoint.Y, -0.1f, 0.1f);
        // Destroying a touching object must still send the exit to both sides, including the log
        // on the destroyed ball, and must leave no pair behind in the physics world.
        f.World.Destroy(ball);
        f.Step(0.1f);
        Assert.Equal(1, log.Count("left Floor"));
        Assert.Equal(1, floorLog.Count("left Ball"));
        Assert.Equal(0, f.Physics.CollisionPairCount);
    }

    [Fact]
    public void A_rigidbody_on_terrain_hears_the_terrain()
    {
        using var f = new PhysicsFixture();
        f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 1f);
        var ball = f.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        var log = ball.AddComponent<ContactLog>();
        f.Body(ball);
        f.Step(2f);
        Assert.Equal(1, log.Count("hit Terrain"));
        Assert.True(log.LastEnter.ContactNormal.Y > 0.9f);
    }

    /// <summary>
    /// Worked for a push of 10 on a mass of 2: Force gives 10 * 0.02 / 2 = 0.1, Acceleration leaves
    /// out the mass, 10 * 0.02 = 0.2, Impulse leaves out the time, 10 / 2 = 5, and VelocityChange
    /// leaves out both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var o = f.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = o.AddComponent<Rigidbody>(b => { b.m_Mass = 2f; b.m_UseGravity = false; });
        f.Step(0.02f, 0.02f);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        f.Step(0.02f, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // A second step without a new AddForce must not change the speed: a force counts for one
        // step and is then cleared.
        f.Step(0.02f, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_and_gravity_can_be_switched_off()
    {
        using var f = new PhysicsFixture();
        var o = f.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = o.AddComponent<Rigidbody>(b => { b.m_UseGravity = false; b.m_Drag = 2f; });
        f.Step(0.02f, 0.02f);
        rb.Velocity = new Vector3(4, 0, 0);
        f.Step(1f, 0.02f);
        Assert.InRange(rb.Velocity.X, 0.4f, 0.7f);     // about 4 / e^2
        // The ball has moved along X by now, so an unchanged Y shows that gravity was really off
        // and not just that the ball lay still.
        Assert.Equal(0f, o.Transform.Position.Y, 4);
        rb.UseGravity = true;
        f.Step(0.5f, 0.02f);
        // With drag still at 2, half a second of gravity gives a fall of roughly 0.9 instead of
        // 1.2, which is why the limit is a modest 0.5.
        Assert.True(o.Transform.Position.Y < -0.5f);
    }

    /// <summary>
    /// The pusher is moved through its transform, as game code would do it, and the body has to
    /// take that position over and shove the ball ahead of it.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_ones()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = f.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 2));
        var kin = f.Body(pusher, kinematic: true);
        var ball = f.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        f.Body(ball);
        f.Step(0.5f);
        // 100 moves of 0.05 take the pusher from -3 to 2, at 3 units per second. Its front face
        // then stands at 2.5, so a ball with its centre beyond 2.5 has been pushed and not passed
        // through.
        for (int i = 0; i < 100; i++) { pusher.Transform.Position += new Vector3(0.05f, 0, 0); f.Step(1 / 60f); }
        // A small tolerance is needed because the hundred additions of 0.05 gather rounding error.
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), kin.Position) < 1e-4f, $"kinematic at {kin.Position}");
        Assert.True(ball.Transform.Position.X > 2.5f, $"ball at {ball.Transform.Position}");
    }

    /// <summary>
    /// Bad input must neither throw nor reach the simulation. A rejected value leaves the previous
    /// one standing, so the velocity of 1 set just before the NaN has to survive.
    /// </summary>
    [Fact]
    public void Bad_motion_is_ignored_with_a_warning()
    {
        using var f = new PhysicsFixture();
        var o = f.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = o.AddComponent<Rigidbody>(b => b.m_UseGravity = false);
        f.Step(0.02f);
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        f.Step(0.5f);
        Assert.True(f.Log.Contains("Ignored a velocity that is not finite on 'Ball'", LogLevel.Warning));
        Assert.True(f.Log.Contains("Ignored a force that is not finite on 'Ball'", LogLevel.Warning));
        Assert.True(MathX.IsFinite(o.Transform.Position));
        Assert.Equal(1f, rb.Velocity.X, 3);
        // Two rules for a zero mass: set on a live body it is ignored and the old mass stays,
        // while a body created with it gets a mass of 1, as there is no earlier value to keep.
        rb.Mass = 0f;
        Assert.True(f.Log.Contains("Ignored a mass of 0 on 'Ball'", LogLevel.Warning));
        var weightless = f.Sphere("Feather", new Vector3(5, 0, 0), 0.1f);
        weightless.AddComponent<Rigidbody>(b => b.m_Mass = 0f);
        Assert.True(f.Log.Contains("Rigidbody on 'Feather' has a mass of 0; it weighs 1 instead", LogLevel.Warning));
    }

    /// <summary>Notes every contact event a body hears, in the order it hears them.</summary>
    private sealed class ContactJournal : Component, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
    {
        /// <summary>
        /// One list is shared by all the journals of a run, so it also records the order of events
        /// between different crates. While it is null, nothing is noted.
        /// </summary>
        public List<string>? Into;
        public void OnCollisionEnter(Collision c) => Note("enter", c);
        public void OnCollisionStay(Collision c) => Note("stay", c);
        public void OnCollisionExit(Collision c) => Note("exit", c);
        /// <summary>
        /// The step number, both names and the contact geometry go into the text, so comparing two
        /// lists of strings compares timing, order and positions at once.
        /// </summary>
        private void Note(string kind, Collision c) => Into?.Add($"{World.Time.PhysicsStepCount} {Name} {kind} {c.Collider.Name} {c.ContactPoint} {c.ContactNormal}");
    }

    /// <summary>
    /// Guards determinism: two fresh fixtures with the same scene must give identical results.
    /// Anything that depends on hash order, leftover state or timing would show up as a difference
    /// between the runs.
    /// </summary>
    [Fact]
    public void The_same_scene_steps_the_same_way_twice()
    {
        // Crates spawned touching each other and a wall, on terrain: positions and every contact event, in order.
        static (Vector3[] Positions, List<string> Events) Run()
        {
            using var f = new PhysicsFixture();
            f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 1 + 0.2f * MathF.Sin(x) + 0.1f * z);
            f.Box("Wall", new Vector3(0.4f, 2f, 0f), new Vector3(1f, 2f, 3f), rotation: Quaternion.CreateFromYawPitchRoll(0.66f, 0, 0));
            var events = new List<string>();
            var list = new List<SceneObject>();
            for (int i = 0; i < 24; i++)
            {
                // Crates go four to a row and each row is 0.75 higher. i / 4 is integer division,
                // so crate 7 stands at x = 3 * 0.7 - 1.5 = 0.6, y = 3 + 1 * 0.75 = 3.75 and z = 1
                // * 0.6 - 0.6 = 0. Sizes and turns differ so that the contacts are not
                // symmetrical.
                var o = f.Box("Crate" + i, new Vector3(i % 4 * 0.7f - 1.5f, 3 + i / 4 * 0.75f, i % 3 * 0.6f - 0.6f), new Vector3(0.6f + i * 0.01f), rotation: Quaternion.CreateFromYawPitchRoll(i * 0.37f, 0, 0));
                f.Body(o);
                o.AddComponent<ContactJournal>(j => j.Into = events);
                list.Add(o);
            }
            f.Step(4f);
            // ToArray reads the positions here, before the fixture is disposed on return; a lazy
            // Select would read them afterwards.
            return (list.Select(o => o.Transform.Position).ToArray(), events);
        }
        var (first, firstEvents) = Run();
        var (second, secondEvents) = Run();
        // Compared without tolerance, since a tiny difference would grow over further steps.
        Assert.Equal(first, second);
        // Two empty lists would be equal as well, so this makes sure that the comparison below has
        // something to compare.
        Assert.NotEmpty(firstEvents);
        Assert.Equal(firstEvents, secondEvents);
    }

    [Fact]
    public void Sleeping_bodies_wake_when_pushed()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = f.Body(crate);
        f.Step(4f);
        Assert.True(rb.IsSleeping);
        // The push has to wake the crate and also overcome the floor's friction, as the crate must
        // be sliding at more than 0.1 afterwards. The step that follows is short, so that it has
        // no time to come to rest again.
        rb.AddForce(new Vector3(0, 0, 300));
        f.Step(0.1f);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Z > 0.1f);
    }

    /// <summary>
    /// A collider on a child belongs to the Rigidbody of its parent. That must hold whether the
    /// body finds the colliders already there or the colliders are added under an existing body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_below_a_body_ride_with_it_whichever_comes_first(bool bodyFirst)
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = f.World.CreateObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var wheel = f.World.CreateObject("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, -0.5f, 0);
        Rigidbody? rb = bodyFirst ? f.Body(root) : null;
        root.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(2, 0.5f, 1));
        wheel.AddComponent<SphereCollider>(c => c.m_Radius = 0.5f);
        // Creates the body here in the second case; in the first it exists already and is kept.
        rb ??= f.Body(root);
        f.Step(3f);
        Assert.Same(rb, wheel.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.True(root.Transform.Position.Y < 1.5f, $"cart at {root.Transform.Position}");
        // The ray comes down at the wheel's centre, where the cart's box ends, so it may meet
        // either collider. The check is on the body, which must be the same for both.
        Assert.True(f.Physics.Raycast(wheel.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.Rigidbody);
        // Shows that the wheel is solid: if the box alone carried the cart, it would lie at about
        // 0.25 and the wheel, 0.5 lower, would be sunk in the floor.
        Assert.True(wheel.Transform.Position.Y > 0.3f, $"wheel at {wheel.Transform.Position}");
    }

    [Fact]
    public void A_terrain_edited_or_replaced_is_followed()
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 1f);
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 20f));
        Assert.Equal(1f, h.Point.Y, 3);
        // Heights are fractions of the terrain's vertical size: 0.25 later reads as 5, so that
        // size is 20. Writing to the array does not announce the change; MarkChanged does, and the
        // next step takes it over.
        for (int i = 0; i < t.m_Data!.Heights.Length; i++) t.m_Data.Heights[i] = 0.25f;
        t.m_Data.MarkChanged();
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h, 20f));
        Assert.Equal(5f, h.Point.Y, 3);
        // Swaps the whole data object without MarkChanged, so the new reference itself must be
        // noticed. Its heights are untouched, giving ground at 0, and with no layers a hit reports
        // index -1 and a null name.
        var flat = new TerrainData(9, new Vector3(32, 20, 32), Array.Empty<TerrainLayer>());
        t.m_Data = flat;
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h, 20f));
        Assert.Equal(0f, h.Point.Y, 3);
        Assert.Equal(-1, h.TerrainLayerIndex);
        Assert.Null(h.TerrainLayerName);
    }

    /// <summary>
    /// A trigger is not held back by contacts, so continuous detection has to find the wall on the
    /// way and place the arrow there. At 0.8 or 3 units per step it could jump a wall 0.1 thick.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(150f)]
    public void A_fast_trigger_arrow_enters_the_wall_it_would_skip_and_stops_at_it(float speed)
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0, 1, 10), new Vector3(6, 6, 0.1f));
        var arrow = f.World.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(0, 1, 0);
        arrow.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.02f; c.m_Height = 0.8f; c.m_Direction = 2; c.m_IsTrigger = true; });
        var rb = arrow.AddComponent<Rigidbody>(b => { b.m_Mass = 0.05f; b.m_UseGravity = false; b.m_ContinuousDetection = true; });
        var log = arrow.AddComponent<ContactLog>();
        f.Step(0.02f);
        rb.Velocity = new Vector3(0, 0, speed);
        // Stops after the step that brings the first event, so the position below is the one at
        // the moment of entry. The limit of 30 steps is ample: the slower arrow needs about 12.
        for (int i = 0; i < 30 && log.Events.Count == 0; i++) f.Step(0.02f, 0.02f);
        Assert.Equal("enter Wall", log.Events.FirstOrDefault());
        // The capsule lies along Z and is 0.8 long, so its nose is 0.4 ahead of the centre. It
        // must be at the wall, which reaches from 9.95 to 10.05.
        Assert.InRange(arrow.Transform.Position.Z + 0.4f, 9.9f, 10.1f);
    }

    [Fact]
    public void Bodies_nested_in_bodies_end_where_their_bodies_are()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The child's body comes first, so writing the parent afterwards drags the child's transform along.
        var upper = f.Box("Upper", new Vector3(0, 3, 0), new Vector3(0.3f, 1f, 0.3f));
        var lower = f.World.CreateObject("Lower", upper.Transform);
        lower.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        lower.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.3f, 1f, 0.3f));
        var lowerBody = f.Body(lower);
        var upperBody = f.Body(upper);
        // The anchor is 0.6 above the lower centre at 1.8, so at 2.4, midway in the gap between
        // the lower box, ending at 2.3, and the upper one, starting at 2.5.
        lower.AddComponent<BallSocketJoint>(j => { j.m_ConnectedBody = upperBody; j.m_Anchor = new Vector3(0, 0.6f, 0); });
        upperBody.AddForce(new Vector3(1, 0, 0), ForceMode.Impulse);
        // Checked after every frame while the pair swings, because a child dragged along by its
        // parent's transform is off during movement and may look right again at rest.
        for (int i = 0; i < 120; i++)
        {
            f.Step(1 / 60f);
            Assert.True(Vector3.Distance(lower.Transform.Position, lowerBody.Position) < 1e-3f, $"step {i}: {lower.Transform.Position} vs {lowerBody.Position}");
            Assert.True(Vector3.Distance(upper.Transform.Position, upperBody.Position) < 1e-3f);
        }
    }

    /// <summary>
    /// The two ignored pairs hold b once as the second and once as the first collider, so
    /// destroying b must clear both and bring the count to 0. Deactivating a, with steps run
    /// meanwhile, must not forget its pair.
    /// </summary>
    [Fact]
    public void An_ignored_pair_outlives_a_pause_but_not_the_destruction_of_either_side()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", new Vector3(0, 0, 0), Vector3.One).GetComponent<Collider>()!;
        var b = f.Box("B", new Vector3(3, 0, 0), Vector3.One).GetComponent<Collider>()!;
        var c = f.Box("C", new Vector3(6, 0, 0), Vector3.One).GetComponent<Collider>()!;
        f.Physics.IgnoreCollision(a, b);
        f.Physics.IgnoreCollision(b, c);
        a.SceneObject.SetActive(false);
        f.Step(0.1f);
        a.SceneObject.SetActive(true);
        Assert.True(f.Physics.IsCollisionIgnored(a, b));
        f.World.Destroy(b.SceneObject);
        f.Step(0.1f);
        Assert.Equal(0, f.Physics.IgnoredPairCount);
    }
}
