/*
 * Drives a CharacterController through small scenes and checks where it ends up, what it reports
 * and that it stays out of the geometry. Flat builds a floor with its top at y = 0 and settles a
 * controller on it; a test then adds obstacles, moves the controller through Walk or direct Move
 * calls, and reads its position, Flags and IsGrounded. Walk follows a move with a fixture step and
 * an overlap check, so a passing penetration fails even if the end position is right.
 * Transform.Position is the capsule's feet, and the fixture's default radius of 0.5 sets the
 * expected stopping distances.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the returned fixture and disposes it. Settling has already run on return, so
    /// a controller started above the floor is up to 2 units lower than the feet passed in.
    /// </summary>
    private static PhysicsFixture Flat(out CharacterController cc, Vector3? feet = null)
    {
        var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        cc = f.Controller(feet ?? Vector3.Zero);
        f.Step(Frame);
        Settle(f, cc);
        return f;
    }

    /// <summary>
    /// Ten downward moves of 0.2 lower the controller by at most 2 units, stopping earlier on
    /// whatever it lands on. A higher start needs more moves than this.
    /// </summary>
    private static void Settle(PhysicsFixture f, CharacterController cc)
    {
        for (int i = 0; i < 10; i++) { cc.Move(new Vector3(0, -0.2f, 0)); f.Step(Frame); }
    }

    /// <summary>Walks with a constant velocity plus a little gravity, the way the motor does.</summary>
    private static void Walk(PhysicsFixture f, CharacterController cc, Vector3 velocity, float seconds, float frame = Frame)
    {
        // Rounding rather than truncating keeps the frame count right when the float division
        // lands just below a whole number: 1 s at 1/60 gives 60 frames.
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            // The downward 1 unit per second is added to the caller's own y, so a velocity with y
            // = -3 descends at 4. It presses the controller to the ground, which IsGrounded and
            // Flags.Below depend on.
            cc.Move((velocity + new Vector3(0, -1f, 0)) * frame);
            f.Step(frame, frame);
            // Checked after each frame, since a controller that sinks in and is pushed out again
            // would look right at the end of the walk.
            AssertNotInside(f, cc);
        }
    }

    /// <summary>
    /// Rebuilds the controller's capsule as a segment and a radius, then asks the physics world
    /// what it overlaps. With height 2 and radius 0.5 the segment runs 0.5 up and down from the
    /// centre.
    /// </summary>
    private static void AssertNotInside(PhysicsFixture f, CharacterController cc)
    {
        var p = cc.Transform.Position + cc.Center;
        float half = cc.Height / 2 - cc.Radius;
        var buffer = new Collider[8];
        // The radius is 0.01 smaller so that resting contact does not count as overlap, and the
        // mask leaves out the Player layer so that the controller does not find itself.
        int n = f.Physics.OverlapCapsule(p - Vector3.UnitY * half, p + Vector3.UnitY * half, cc.Radius - 0.01f, buffer, ~Layers.MaskOf(Layers.Player));
        // The message is built even when the check passes, so buffer[0] may be read only when n is
        // above zero.
        Assert.True(n == 0, $"controller at {cc.Transform.Position} overlaps {(n > 0 ? buffer[0].Name : "")}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void Stops_at_and_slides_along_triangle_mesh_walls(float angle)
    {
        using var f = Flat(out var cc);
        var wall = f.World.CreateObject("Hut");
        wall.Transform.Position = new Vector3(0, 1.5f, 4);
        // The wall is 0.1 thick around z = 4, which puts its near face at 3.95. At 10 units per
        // second and 20 frames per second a move covers 0.5, five times that thickness.
        wall.AddComponent<MeshCollider>(m => m.m_Mesh = MeshBuilder.Box(new Vector3(30, 3, 0.1f)));
        float a = angle * MathX.Deg2Rad;
        Walk(f, cc, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 10f, 1f, 1f / 20f);
        var p = cc.Transform.Position;
        // The capsule's axis stops one radius short of the face, at 3.45. It may hang back by up
        // to 0.1 but pass that point by no more than 0.001.
        Assert.InRange(p.Z, 3.95f - cc.Radius - 0.1f, 3.95f - cc.Radius + 0.001f);
        if (angle > 0) Assert.True(p.X > 2f, $"did not slide: {p}");
    }

    [Fact]
    public void Walks_on_flat_ground_and_stays_grounded()
    {
        using var f = Flat(out var cc);
        Assert.True(cc.IsGrounded);
        // The feet may hover by the skin width, so the height is a range and not exactly zero.
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth + 0.01f);
        Walk(f, cc, new Vector3(0, 0, 4), 1f);
        Assert.InRange(cc.Transform.Position.Z, 3.95f, 4.05f);
        Assert.True(cc.IsGrounded);
        // Equality, not a bit test: a side contact reported while crossing flat ground would fail
        // here.
        Assert.Equal(CollisionFlags.Below, cc.Flags);
        Assert.InRange(cc.Velocity.Z, 3.9f, 4.1f);
        // Standing still keeps the ground under it.
        cc.Move(Vector3.Zero);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0f)]   // head on: stops
    [InlineData(30f)]
    [InlineData(60f)]
    public void Slides_along_a_wall_met_at_an_angle(float angleFromNormal)
    {
        using var f = Flat(out var cc);
        // A wall across +Z at z = 3.
        f.Box("Wall", new Vector3(0, 1.5f, 3.5f), new Vector3(20, 3, 1));
        // The angle is measured from the wall's normal, so 0 walks straight at the wall and larger
        // angles put more of the speed along it.
        float a = angleFromNormal * MathX.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Walk(f, cc, dir * 5f, 2f);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 3f - cc.Radius - 0.1f, 3f - cc.Radius + 0.001f);
        // Along the wall it keeps the tangential part of the move (minus the stretch before contact).
        float tangential = 5f * 2f * MathF.Sin(a);
        // This is the sideways distance covered by the time of contact. At 60 degrees it is 2.5 *
        // tan 60 = 4.33, while the full 10 unit walk has 8.66 along the wall. Ending beyond 4.33
        // shows that the controller went on sliding after it touched.
        float before = (3f - cc.Radius) / MathF.Cos(a) * MathF.Sin(a);
        Assert.InRange(p.X, tangential * 0.8f - 0.1f, tangential + 0.1f);
        if (angleFromNormal > 0) Assert.True(p.X > before);
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The fixture leaves the step offset at the component's default. The cases at 0.28 and 0.33
    /// close in on it from both sides, so changing that default can turn them over.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.33f, false)]
    [InlineData(0.5f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var f = Flat(out var cc);
        f.Box("Step", new Vector3(0, stepHeight / 2, 4), new Vector3(10, stepHeight, 4));
        Walk(f, cc, new Vector3(0, 0, 3), 2f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + cc.SkinWidth + 0.01f);
            // The walk is 3 * 2 = 6 units long and the step spans z = 2 to 6, so a climb that
            // costs little forward travel ends near the far edge, still supported.
            Assert.InRange(p.Z, 5.5f, 6.1f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(p.Y, -0.01f, cc.SkinWidth + 0.01f);
            // The upper bound is 2, not 1.5, because the rounded bottom meets a low edge closer to
            // the axis. For a step of 0.33 that is sqrt(0.25 - 0.17 * 0.17) = 0.47, which lets the
            // feet reach about 1.53.
            Assert.InRange(p.Z, 2f - cc.Radius - 0.1f, 2f);
            Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(0.18f, 0.3f)]
    [InlineData(0.25f, 0.35f)]
    public void Walks_up_and_down_a_staircase(float rise, float run)
    {
        using var f = Flat(out var cc);
        const int steps = 8;
        // The steps are overlapping blocks that stand on the floor. Block i has its top at rise *
        // (i + 1) and its front face at 2 + run * i, and its depth of 10 leaves a long landing
        // behind the last one.
        for (int i = 0; i < steps; i++)
            f.Box("Step" + i, new Vector3(0, rise * (i + 1) / 2, 2 + run * i + 5), new Vector3(4, rise * (i + 1), 10));
        // The walk covers 7.5 units, well past the last front face at 4.1 or 4.45, so the
        // controller finishes on the landing.
        Walk(f, cc, new Vector3(0, 0, 2.5f), 3f);
        var top = cc.Transform.Position;
        Assert.InRange(top.Y, rise * steps - 0.01f, rise * steps + cc.SkinWidth + 0.01f);
        Assert.True(cc.IsGrounded);
        // Going back down, Walk's own pull makes the descent 4 against 2.5 backwards. That is
        // steeper than either staircase, so the controller can keep to the treads.
        Walk(f, cc, new Vector3(0, -3f, -2.5f), 3f);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, cc.SkinWidth + 0.01f);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Refuses_slopes_steeper_than_the_limit(float slope, bool climbs)
    {
        using var f = Flat(out var cc);
        // A ramp rising towards +Z, its foot at z = 2.
        float len = 12f;
        // A negative turn about X lifts the +Z end of the box.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope * MathX.Deg2Rad);
        // The offset is rotated with the ramp so that the front edge of its top face lies at y =
        // 0, z = 2 for whichever slope is tested, leaving no lip at the foot.
        var centre = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, -0.5f, len / 2), rot);
        f.Box("Ramp", centre, new Vector3(10, 1, len), rotation: rot);
        Walk(f, cc, new Vector3(0, 0, 3), 3f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            // Climbing must gain the height of at least 1.5 units of horizontal travel on the
            // ramp, about 1.26 at 40 degrees. A refused slope may still lift the feet a little, up
            // to 0.35.
            Assert.True(p.Y > 1.5f * MathF.Tan(slope * MathX.Deg2Rad), $"only reached {p}");
            Assert.True(cc.IsGrounded);
        }
        else Assert.True(p.Y < 0.35f, $"climbed to {p}");
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void Refuses_terrain_steeper_than_the_limit(float slope, bool climbs)
    {
        using var f = new PhysicsFixture();
        float tan = MathF.Tan(slope * MathX.Deg2Rad);
        // Flat up to local z = 34 (world z = 2), then a constant slope up towards +Z.
        f.Terrain(new Vector3(-32, 0, -32), 64, 129, (x, z) => 1f + MathF.Max(0, z - 34f) * tan, 40f);
        // The flat part of this terrain lies at y = 1, so the feet start 0.1 above it and the ten
        // settling moves are ample.
        var cc = f.Controller(new Vector3(0, 1.1f, 0));
        f.Step(Frame);
        Settle(f, cc);
        Walk(f, cc, new Vector3(0, 0, 3), 3f);
        var p = cc.Transform.Position;
        if (climbs) Assert.True(p.Y > 1f + 1.5f * tan, $"only reached {p}");
        else Assert.True(p.Y < 1.4f, $"climbed to {p}");
    }

    [Fact]
    public void Passes_under_a_ceiling_it_fits_under_and_is_stopped_by_a_lower_one()
    {
        using var f = Flat(out var cc);
        f.Box("High", new Vector3(-3, 2.25f, 4), new Vector3(2, 0.3f, 2));   // underside at 2.1
        f.Box("Low", new Vector3(3, 1.65f, 4), new Vector3(2, 0.3f, 2));     // underside at 1.5
        // The two slabs sit in separate lanes, x = -4 to -2 and x = 2 to 4, so teleporting
        // sideways picks the one to be tested. Settling again restores ground contact after the
        // jump.
        cc.Teleport(new Vector3(-3, 0, 0)); Settle(f, cc);
        Walk(f, cc, new Vector3(0, 0, 3), 3f);
        Assert.InRange(cc.Transform.Position.Z, 8.9f, 9.1f);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.1f);

        cc.Teleport(new Vector3(3, 0, 0)); Settle(f, cc);
        Walk(f, cc, new Vector3(0, 0, 3), 3f);
        // The low slab's front face is at z = 3. Its underside at 1.5 is below the top of the 2
        // unit capsule, so the slab acts as a wall and the axis stays a radius before it.
        Assert.True(cc.Transform.Position.Z < 3f - cc.Radius + 0.01f, $"went under to {cc.Transform.Position}");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(60f)]     // an acute corner
    public void Rests_in_a_corner_without_jitter(float cornerAngle)
    {
        using var f = Flat(out var cc);
        f.Box("WallA", new Vector3(0, 1.5f, 3.5f), new Vector3(20, 3, 1));
        // Wall A runs along X, so a 90 degree corner needs no turn of wall B, and a 60 degree
        // corner needs 30.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f - cornerAngle) * MathX.Deg2Rad);
        // Rotating the half thickness of 0.5 along with the wall keeps its near face passing
        // through x = 3 at z = 0, whatever the corner angle.
        f.Box("WallB", new Vector3(3, 1.5f, 0) + Vector3.Transform(new Vector3(0.5f, 0, 0), rot), new Vector3(1, 3, 20), rotation: rot);
        Walk(f, cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 10f, 1f);
        var settled = cc.Transform.Position;
        // The first walk is long enough to reach the corner. Pushing on for another half second
        // must then leave the controller within 0.02 of where it was.
        Walk(f, cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 10f, 0.5f);
        Assert.True(Vector3.Distance(settled, cc.Transform.Position) < 0.02f, $"drifted from {settled} to {cc.Transform.Position}");
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Jumping_into_a_ceiling_reports_above()
    {
        using var f = Flat(out var cc);
        f.Box("Roof", new Vector3(0, 2.6f, 0), new Vector3(4, 0.2f, 4));      // underside at 2.5
        // The head is about 0.5 below the roof, so half of this one unit move is cut off and the
        // feet end just under 0.5.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(cc.Transform.Position.Y, 0.3f, 0.5f);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Falls_and_lands()
    {
        using var f = Flat(out var cc, new Vector3(0, 5, 0));
        // Flat's settling has already lowered the controller by up to 2 units, so it is put back
        // at 5 before the fall is measured.
        cc.Teleport(new Vector3(0, 5, 0));
        float vy = 0;
        bool landed = false;
        // With gravity 20 a fall of 5 units takes about 0.7 s, or some 42 frames. The limit of 120
        // keeps a missed landing from looping forever.
        for (int i = 0; i < 120 && !landed; i++)
        {
            vy -= 20 * Frame;
            var flags = cc.Move(new Vector3(0, vy * Frame, 0));
            // The first move drops less than 0.006 units, so being grounded here would mean a
            // stale state from the settling.
            if (i == 0) Assert.False(cc.IsGrounded);
            landed = (flags & CollisionFlags.Below) != 0;
            f.Step(Frame);
        }
        Assert.True(landed);
        Assert.InRange(cc.Transform.Position.Y, -0.001f, cc.SkinWidth + 0.01f);
    }

    /// <summary>
    /// The moves per frame range from 0.17 to 1.5 units against walls of 0.05 or 0.02. In the last
    /// case a move is longer than the capsule is wide, so checking the end position alone would
    /// miss the wall.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f / 60f, 0.05f)]
    [InlineData(10f, 1f / 20f, 0.05f)]
    [InlineData(15f, 1f / 20f, 0.02f)]
    [InlineData(30f, 1f / 20f, 0.02f)]
    public void Never_tunnels_through_a_thin_wall(float speed, float frame, float thickness)
    {
        using var f = Flat(out var cc);
        f.Box("Thin", new Vector3(0, 1.5f, 5), new Vector3(10, 3, thickness));
        Walk(f, cc, new Vector3(0, 0, speed), 1f, frame);
        Assert.True(cc.Transform.Position.Z < 5f - cc.Radius, $"passed to {cc.Transform.Position}");
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(5f, 1f / 60f)]
    [InlineData(10f, 1f / 60f)]
    [InlineData(10f, 1f / 20f)]
    public void Walks_over_terrain_following_its_surface(float speed, float frame)
    {
        using var f = new PhysicsFixture();
        var terrain = f.Terrain(new Vector3(-32, 0, -32), 64, 65, (x, z) => 2 + 1.5f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.1f));
        var cc = f.Controller(new Vector3(0, 8, 0));
        f.Step(Frame);
        // The feet start at 8 and the surface lies between 0.5 and 3.5, too far for Settle's ten
        // moves. These 120 allow up to 24 units of descent.
        for (int i = 0; i < 120; i++) { cc.Move(new Vector3(0, -0.2f, 0)); f.Step(Frame); }
        Assert.True(cc.IsGrounded);
        int frames = (int)(3f / frame);
        for (int i = 0; i < frames; i++)
        {
            // (0.8, 0, 0.6) has length 1, so speed is the true horizontal speed.
            cc.Move((new Vector3(0.8f, 0, 0.6f) * speed + new Vector3(0, -2, 0)) * frame);
            f.Step(frame, frame);
            var p = cc.Transform.Position;
            // The capsule bottom rests on the surface, give or take the skin and the roundness over a slope.
            float ground = terrain.SampleHeight(p);
            Assert.True(p.Y > ground - 0.05f, $"sank to {p.Y} under ground {ground}");
            Assert.True(p.Y < ground + 0.45f, $"floats at {p.Y} over ground {ground}");
        }
        // Unhindered travel along X is 0.8 * 3 * speed, or 2.4 * speed. At speed 10 that is 24,
        // still inside the terrain's edge at x = 32.
        Assert.True(cc.Transform.Position.X > 2f * speed, $"only got to {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// Collects the contacts the controller reports. It must sit on the controller's own object,
    /// and its list grows until a test clears it.
    /// </summary>
    private sealed class HitLog : Component, IControllerColliderHitHandler
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }

    [Fact]
    public void Reports_what_it_touches_and_a_loose_body_can_be_found_there()
    {
        using var f = Flat(out var cc);
        var log = cc.SceneObject.AddComponent<HitLog>();
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 2), Vector3.One);
        f.Body(crate);
        f.Step(0.5f);
        // Clearing the list here ties the checks below to contacts made during the walk.
        log.Hits.Clear();
        // The crate's near face is at z = 1.5, so contact comes after about 1 unit, a third of a
        // second into the walk.
        Walk(f, cc, new Vector3(0, 0, 3), 0.5f);
        Assert.Contains(log.Hits, h => h.Collider.Name == "Crate" && h.Rigidbody != null && h.MoveDirection.Z > 0.9f);
        Assert.Contains(log.Hits, h => h.Collider.Name == "Floor");
    }

    [Fact]
    public void Is_pushed_out_of_something_that_moved_into_it()
    {
        using var f = Flat(out var cc);
        var door = f.Box("Door", new Vector3(0, 1, 5), new Vector3(3, 2, 0.2f));
        // The door now spans z = 0.2 to 0.4 and cuts into the capsule, which reaches to 0.5.
        door.Transform.Position = new Vector3(0, 1, 0.3f);      // swings into the capsule
        f.Step(Frame);
        // A zero move is enough to resolve the overlap. Backing out puts the axis at 0.2 - 0.5 =
        // -0.3, a shorter way than going through the door.
        cc.Move(Vector3.Zero);
        AssertNotInside(f, cc);
        Assert.True(cc.Transform.Position.Z < -0.3f);
    }

    [Fact]
    public void Crouching_reshapes_the_capsule_in_place()
    {
        using var f = Flat(out var cc);
        f.Box("Beam", new Vector3(0, 1.6f, 3), new Vector3(4, 0.4f, 1));     // underside at 1.4
        Walk(f, cc, new Vector3(0, 0, 3), 1f);
        Assert.True(cc.Transform.Position.Z < 2.5f - cc.Radius + 0.01f);
        int before = f.Physics.ColliderCount;
        cc.Height = 1.2f;
        // Height and centre change together: 0.6 - 1.2 / 2 is 0, so the feet stay where they were
        // while the top comes down below the beam.
        cc.Center = new Vector3(0, 0.6f, 0);
        // No step runs between the change and this ray, so the physics world must already hold the
        // new shape. The ray comes from above and sees the Player layer alone.
        Assert.True(f.Physics.Raycast(cc.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var top, 10f, Layers.MaskOf(Layers.Player)));
        Assert.Equal(cc.Transform.Position.Y + 1.2f, top.Point.Y, 2);
        Walk(f, cc, new Vector3(0, 0, 3), 1f);
        Assert.True(cc.Transform.Position.Z > 3.5f, $"stuck at {cc.Transform.Position}");
        // An equal count shows that reshaping neither added a second collider nor lost the first.
        Assert.Equal(before, f.Physics.ColliderCount);
    }

    [Fact]
    public void A_nan_move_is_ignored_with_a_warning()
    {
        using var f = Flat(out var cc);
        var before = cc.Transform.Position;
        cc.Move(new Vector3(float.NaN, 0, 0));
        // The comparison is exact: a refused move may not shift the controller at all. The warning
        // quotes the object name 'Player', which the fixture sets.
        Assert.Equal(before, cc.Transform.Position);
        Assert.True(f.Log.Contains("CharacterController on 'Player' ignored a move that is not finite", LogLevel.Warning));
    }
}
