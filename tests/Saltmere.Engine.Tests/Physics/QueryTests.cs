/*
 * Checks the physics world's rays, casts, overlaps and closest points, and how colliders of
 * different kinds enter it. Many tests share the Lane scene, whose objects stand in a row along +Z
 * so that expected distances can be read off their faces; others build a scene of their own.
 * Either way the scene is stepped once before it is queried. Terrain results are compared with the
 * terrain's own SampleHeight instead of a second formula.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Along +Z from the origin: a trigger at z = 3, a wall (Default) at z = 6, a crate (Item) at z = 9,
    /// all centred on y = 1; a terrain under everything with its surface at y = 0.
    /// </summary>
    private static PhysicsFixture Lane()
    {
        var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 1), Layers.Trigger, trigger: true);
        f.Box("Wall", new Vector3(0, 1, 6), new Vector3(2, 2, 1));
        f.Box("Crate", new Vector3(0, 1, 9), new Vector3(1, 1, 1), Layers.Item);
        f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 0f);
        // The near faces are now at z = 2.5, 5.5 and 8.5, half a depth before the centres. A step
        // comes before the queries so that the new colliders take part in them.
        f.Step(0.02f);
        return f;
    }

    /// <summary>
    /// A collider must pass both filters. Leaving out Default uncovers the crate behind the wall,
    /// while the trigger's own layer finds nothing as long as triggers are ignored. A zero mask
    /// matches no layer.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, QueryTriggers.Ignore, "Wall", 5.5f)]
    [InlineData(Layers.AllMask, QueryTriggers.Collide, "Zone", 2.5f)]
    [InlineData(~(1 << Layers.Default), QueryTriggers.Ignore, "Crate", 8.5f)]
    [InlineData(1 << Layers.Trigger, QueryTriggers.Ignore, null, 0f)]
    [InlineData(1 << Layers.Trigger, QueryTriggers.Collide, "Zone", 2.5f)]
    [InlineData(0, QueryTriggers.Collide, null, 0f)]
    public void Raycast_finds_the_nearest_hit_the_mask_allows(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var f = Lane();
        bool hit = f.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, 100f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(expected, h.SceneObject!.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The ray starts at z = 0, so the distance is also the z of the hit point.
        Assert.Equal(new Vector3(0, 1, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        // -1 marks a hit on something that is not terrain.
        Assert.Equal(-1, h.TerrainLayerIndex);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.6f, true)]
    public void Raycast_respects_the_distance(float maxDistance, bool hits)
    {
        using var f = Lane();
        // The direction has length 3, yet maxDistance counts world units: if it were scaled, 5
        // would already reach the wall at 5.5. The call also relies on triggers being ignored by
        // default, or the zone at 2.5 would be hit.
        Assert.Equal(hits, f.Physics.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ * 3), out _, maxDistance));
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_within_the_buffer()
    {
        using var f = Lane();
        var buffer = new RaycastHit[8];
        // Starting at z = -1 adds 1 to the face distances, giving 3.5, 6.5 and 9.5.
        int n = f.Physics.RaycastAll(new Vector3(0, 1, -1), Vector3.UnitZ, buffer, 50f, Layers.AllMask, QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Wall", "Crate" }, buffer.Take(n).Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 3.5f, 6.5f, 9.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)));
        // With room for two, the nearest two must remain, not whichever were found first.
        var two = new RaycastHit[2];
        n = f.Physics.RaycastAll(new Vector3(0, 1, -1), Vector3.UnitZ, two, 50f, Layers.AllMask, QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Wall" }, two.Take(n).Select(h => h.Collider!.Name));
    }

    /// <summary>
    /// The wall's side is at x = 1. From x = 1.5 the gap is 0.5, so a radius of 0.3 misses and 0.6
    /// catches the edge.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.3f, "Wall")]    // the ray alone would pass beside the wall; the sphere grazes it
    [InlineData(1.5f, 0.3f, null)]
    [InlineData(1.5f, 0.6f, "Wall")]
    public void SphereCast_hits_what_the_sphere_would_touch(float offsetX, float radius, string? expected)
    {
        using var f = Lane();
        bool hit = f.Physics.SphereCast(new Vector3(offsetX, 1, 0), radius, Vector3.UnitZ, out var h, 20f, ~Layers.MaskOf(Layers.Item));
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.InRange(h.Point.Z, 5.49f, 5.51f);
        Assert.True(h.Normal.Z < -0.5f);
        // The distance is how far the sphere travelled until it touched.
        float dx = MathF.Max(0, offsetX - 1f);
        // When the centre passes beside the wall the sphere touches the edge with its flank, and
        // so travels further than 5.5 - radius. For offset 1.5 and radius 0.6 that is 5.5 -
        // sqrt(0.36 - 0.25) = 5.17. When it is level with the face dx is 0, and 0.9 with 0.3 gives
        // 5.2.
        float expectedDistance = 5.5f - MathF.Sqrt(MathF.Max(0, radius * radius - dx * dx));
        Assert.Equal(expectedDistance, h.Distance, 2);
    }

    [Fact]
    public void SphereCast_and_CapsuleCast_land_on_terrain_with_its_ground_layer()
    {
        using var f = Lane();
        Assert.True(f.Physics.SphereCast(new Vector3(-5, 5, 5), 0.5f, -Vector3.UnitY, out var h, 10f));
        Assert.IsType<TerrainCollider>(h.Collider);
        // The sphere's centre drops from 5 to 0.5, one radius above the surface. The capsule below
        // does the same from its lower end: 3 - 0.5 = 2.5.
        Assert.Equal(4.5f, h.Distance, 2);
        Assert.Equal("Grass", h.TerrainLayerName);
        Assert.True(f.Physics.CapsuleCast(new Vector3(10, 3, -5), new Vector3(10, 4, -5), 0.5f, -Vector3.UnitY, out h, 10f));
        Assert.Equal(2.5f, h.Distance, 2);
        // The layers change at world x = 0, so x = -5 above lands on Grass and x = 10 here on
        // Sand.
        Assert.Equal("Sand", h.TerrainLayerName);
        Assert.Equal(1, h.TerrainLayerIndex);
    }

    [Theory]
    [InlineData(0f, 1f, 6f, 0.4f, "Wall")]
    [InlineData(0f, 1f, 5.0f, 0.6f, "Wall")]          // reaches past the wall's face at 5.5
    [InlineData(0f, 1f, 4.4f, 0.4f, "")]
    [InlineData(0f, 1f, 3f, 0.2f, "Zone")]            // triggers asked for
    [InlineData(0f, 0.2f, 9f, 0.5f, "Crate,Terrain")]
    public void OverlapSphere_lists_what_it_touches(float x, float y, float z, float radius, string expected)
    {
        using var f = Lane();
        var results = new Collider[8];
        int n = f.Physics.OverlapSphere(new Vector3(x, y, z), radius, results, Layers.AllMask, QueryTriggers.Collide);
        // Sorted by name because the test does not depend on the order in which overlaps come
        // back.
        var names = results.Take(n).Select(c => c.Name).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), names);
    }

    [Fact]
    public void OverlapBox_honours_rotation_and_the_buffer_size()
    {
        using var f = Lane();
        var results = new Collider[8];
        // A thin box lying along X beside the wall misses it; turned 90° it reaches into it.
        var centre = new Vector3(0, 1, 4.6f);
        // The size is given as half extents. Unturned, the box spans z = 4.5 to 4.7; turned, its
        // long side spans 3.6 to 5.6 and passes the wall's face at 5.5 by 0.1.
        Assert.Equal(0, f.Physics.OverlapBox(centre, new Vector3(1, 0.1f, 0.1f), Quaternion.Identity, results));
        Assert.Equal(1, f.Physics.OverlapBox(centre, new Vector3(1, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), results));
        Assert.Equal("Wall", results[0].Name);
        var one = new Collider[1];
        // This box reaches from z = 4.5 to 10.5 and so touches both wall and crate, but the count
        // stops at the buffer's length.
        Assert.Equal(1, f.Physics.OverlapBox(new Vector3(0, 1, 7.5f), new Vector3(1, 1, 3), Quaternion.Identity, one));
    }

    [Fact]
    public void ClosestPoint_is_on_the_surface_or_the_point_itself_inside()
    {
        using var f = Lane();
        var wall = f.World.Find("Wall")!.GetComponent<Collider>()!;
        var p = f.Physics.ClosestPoint(wall, new Vector3(3, 1, 6));
        Assert.Equal(1f, p.X, 2); Assert.Equal(6f, p.Z, 2);
        // A point inside the wall comes back unchanged instead of being moved to the nearest face.
        Assert.Equal(new Vector3(0.2f, 1, 6), f.Physics.ClosestPoint(wall, new Vector3(0.2f, 1, 6)));
        var terrain = f.World.Find("Terrain")!.GetComponent<Collider>()!;
        Assert.Equal(0f, f.Physics.ClosestPoint(terrain, new Vector3(2, 5, 2)).Y, 3);
    }

    /// <summary>
    /// Coordinates are local to the terrain, whose cells are 2 units wide. The first two cases fall
    /// at (1.3, 1.1) and (1.1, 1.3) within their cells, so they test both triangles.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 7.1f)]
    [InlineData(7.1f, 3.3f)]     // either side of a cell's diagonal
    [InlineData(12.5f, 12.5f)]
    [InlineData(0.01f, 31.9f)]
    [InlineData(20.75f, 9.2f)]
    public void Terrain_ray_hits_match_the_sampled_height(float x, float z)
    {
        using var f = new PhysicsFixture();
        // The lambda's x and z are local sample positions and hide the test's own parameters. The
        // origin at y = 1 makes the test fail if either the hit or SampleHeight leaves out the
        // object's height.
        var t = f.Terrain(new Vector3(-16, 1, -16), 32, 17, (x, z) => 3 + 2 * MathF.Sin(x * 0.7f) + 1.5f * MathF.Cos(z * 0.45f + x * 0.2f));
        f.Step(0.02f);
        // Subtracting 16 turns local coordinates into world ones, since the terrain's corner is at
        // -16.
        var top = new Vector3(x - 16, 50, z - 16);
        Assert.True(f.Physics.Raycast(top, -Vector3.UnitY, out var h, 100f));
        Assert.Equal(t.SampleHeight(top), h.Point.Y, 3);
        Assert.True(h.Normal.Y > 0);
        Assert.Equal(x > 16 ? "Sand" : "Grass", h.TerrainLayerName);
        // A slanted ray lands on the same surface.
        var from = top + new Vector3(-6, 0, 4);
        Assert.True(f.Physics.Raycast(from, h.Point - from, out var s, 200f));
        // The slanted ray may meet another rise on its way to h.Point, so the height is compared
        // at the point it really hit.
        Assert.Equal(t.SampleHeight(s.Point), s.Point.Y, 2);
    }

    [Theory]
    [InlineData(-40f, 8f, 0f, 1f, -0.2f, 0f)]     // from outside the terrain, across its edge
    [InlineData(0f, 8f, -40f, 0f, -0.15f, 1f)]    // along a grid line
    [InlineData(30f, 12f, 30f, -1f, -0.3f, -1f)]  // diagonally, across cell diagonals
    public void Terrain_rays_from_afar_land_on_the_surface(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain(new Vector3(-16, 0, -16), 32, 17, (x, z) => 3 + 2 * MathF.Sin(x * 0.7f) + 1.5f * MathF.Cos(z * 0.45f + x * 0.2f));
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, 200f));
        // No landing place is worked out beforehand: a hit is right if it agrees with the
        // terrain's height at its own x and z and lies within the terrain.
        Assert.Equal(t.SampleHeight(h.Point), h.Point.Y, 2);
        Assert.True(t.Contains(h.Point));
    }

    [Fact]
    public void Bad_queries_warn_and_find_nothing()
    {
        using var f = Lane();
        // A bad query must return false or zero and not throw. A zero direction and a value that
        // is not finite have warnings of their own.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.True(f.Log.Contains("Raycast ignored: its direction is zero", LogLevel.Warning));
        Assert.False(f.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.True(f.Log.Contains("Raycast ignored: its origin or direction is not finite", LogLevel.Warning));
        Assert.False(f.Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _));
        Assert.Equal(0, f.Physics.OverlapSphere(Vector3.Zero, float.NaN, new Collider[4]));
        Assert.Equal(0, f.Physics.RaycastAll(Vector3.Zero, Vector3.Zero, new RaycastHit[4]));
    }

    [Fact]
    public void Degenerate_colliders_warn_with_the_object_name_and_stay_out()
    {
        using var f = new PhysicsFixture();
        f.Box("Flat", new Vector3(0, 0, 5), new Vector3(2, 0, 2));
        var empty = f.World.CreateObject("Hollow");
        empty.Transform.Position = new Vector3(0, 0, 8);
        empty.AddComponent<MeshCollider>(m => m.m_Mesh = new Mesh("none", Array.Empty<Vector3>(), Array.Empty<int>()));
        var nothing = f.World.CreateObject("NoTerrain");
        nothing.AddComponent<TerrainCollider>();
        // The step comes before the log is read, so the colliders have been examined by then.
        f.Step(0.1f);
        Assert.True(f.Log.Contains("Collider on 'Flat' ignored: a box with zero size", LogLevel.Warning));
        Assert.True(f.Log.Contains("Collider on 'Hollow' ignored: a mesh without triangles", LogLevel.Warning));
        Assert.True(f.Log.Contains("TerrainCollider on 'NoTerrain' ignored: it has no terrain data", LogLevel.Warning));
        // The ray runs through the places of both 'Flat' and 'Hollow', so either would be hit if
        // it had been let in.
        Assert.False(f.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _, 20f));
        Assert.Equal(0, f.Physics.ColliderCount);
    }

    [Fact]
    public void Mesh_colliders_hit_on_their_triangles_or_their_hull()
    {
        using var f = new PhysicsFixture();
        var mesh = MeshBuilder.Sphere(1f, 12, 8);
        var solid = f.World.CreateObject("Triangles");
        solid.Transform.Position = new Vector3(0, 0, 5);
        solid.AddComponent<MeshCollider>(m => m.m_Mesh = mesh);
        var hull = f.World.CreateObject("Hull");
        hull.Transform.Position = new Vector3(5, 0, 5);
        hull.AddComponent<MeshCollider>(m => { m.m_Mesh = mesh; m.m_Convex = true; });
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var a, 20f));
        Assert.Equal("Triangles", a.Collider!.Name);
        // The flat triangles lie slightly inside the true sphere of radius 1, so the hit comes
        // between 4 and 4.05. The two objects stand 5 apart in x, so neither ray can meet the
        // other's collider.
        Assert.InRange(a.Distance, 4f, 4.05f);
        Assert.True(f.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var b, 20f));
        Assert.Equal("Hull", b.Collider!.Name);
        Assert.InRange(b.Distance, 4f, 4.05f);
    }

    [Fact]
    public void Queries_starting_inside_a_collider_pass_it_by()
    {
        using var f = Lane();
        // From inside the wall the ray and the sphere find the crate behind it, not the wall.
        Assert.True(f.Physics.Raycast(new Vector3(0, 1, 6), Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Crate", h.Collider!.Name);
        Assert.True(f.Physics.SphereCast(new Vector3(0, 1, 6), 0.2f, Vector3.UnitZ, out h, 20f));
        Assert.Equal("Crate", h.Collider!.Name);
        var all = new RaycastHit[4];
        // The wall holds the starting point and the mask leaves out the terrain, so the crate is
        // the one hit left.
        Assert.Equal(1, f.Physics.RaycastAll(new Vector3(0, 1, 6), Vector3.UnitZ, all, 20f, ~Layers.MaskOf(Layers.Terrain)));
        // A controller does not see itself when casting up from the top of its capsule.
        var cc = f.Controller(new Vector3(-5, 0.1f, 0));
        f.Step(0.02f);
        // The sphere starts centred on the capsule's top and overlaps its upper cap. That overlap
        // at the start is what keeps the controller from blocking its own cast.
        Assert.False(f.Physics.SphereCast(cc.Transform.Position + Vector3.UnitY * 2f, 0.5f, Vector3.UnitY, out _, 1f));
    }

    [Fact]
    public void A_moved_static_collider_is_found_at_its_new_place()
    {
        using var f = Lane();
        var wall = f.World.Find("Wall")!;
        wall.Transform.Position = new Vector3(10, 1, 6);
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(10, 1, 0), Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Wall", h.Collider!.Name);
        // The ray crosses the wall's former place from z = 4 to 8. It starts behind the zone and
        // ends before the crate at 8.5, so a hit could come only from the wall's old shape.
        Assert.False(f.Physics.Raycast(new Vector3(0, 1, 4), Vector3.UnitZ, out _, 4f));
    }

    [Theory]
    [InlineData(-0.5f, 0.25f)]
    [InlineData(0.5f, -0.25f)]
    public void A_mesh_hit_names_the_triangle(float x, float z)
    {
        using var f = new PhysicsFixture();
        // Two triangles of a unit square, with a degenerate one between them that the collider drops.
        var verts = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
        // The first triangle repeats vertex 1 and has no area. The second covers the half where x
        // > z, the third the other half.
        var mesh = new Mesh("quad", verts, new[] { 0, 1, 1, 0, 2, 1, 0, 3, 2 });
        var o = f.World.CreateObject("Floor");
        o.AddComponent<MeshCollider>(m => m.m_Mesh = mesh);
        f.Step(0.02f);
        Assert.True(f.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var h, 10f));
        // The index must refer to the mesh's own triangle list. Counting the kept triangles would
        // give 0 and 1 instead of 1 and 2.
        int expected = x > z ? 1 : 2;
        Assert.Equal(expected, h.TriangleIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_capsule_lies_along_its_direction_and_is_scaled_with_its_object(int direction)
    {
        using var f = new PhysicsFixture();
        var o = f.World.CreateObject("Log");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale of 2 applies to radius, height and centre alike: 0.5, 6 and an x offset of
        // 0.2.
        o.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.25f; c.m_Height = 3f; c.m_Direction = direction; c.m_Center = new Vector3(0.1f, 0, 0); });
        f.Step(0.02f);
        for (int axis = 0; axis < 3; axis++)
        {
            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var centre = new Vector3(0.2f, 10, 0);
            Assert.True(f.Physics.Raycast(centre - dir * 20, dir, out var h, 40f));
            // Along its own direction the capsule reaches half of its full height, 3, and across
            // it the radius, 0.5. Rays starting 20 away therefore hit after 17 or 19.5.
            float half = axis == direction ? 3f : 0.5f;
            Assert.Equal(20f - half, h.Distance, 2);
        }
    }

    [Fact]
    public void Kinematic_bodies_move_to_their_targets_over_a_step()
    {
        using var f = new PhysicsFixture();
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(2, 0.2f, 2));
        var rb = f.Body(lift, kinematic: true);
        f.Step(0.02f, 0.02f);
        rb.MovePosition(new Vector3(0, 1, 0));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        // MovePosition sets a target and leaves the Transform alone; the following step carries
        // the body there.
        Assert.Equal(Vector3.Zero, lift.Transform.Position);
        f.Step(0.02f, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), lift.Transform.Position) < 1e-4f);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10f));
        // The lift is 0.2 thick, so with its centre at 1 its top is at 1.1. The ray shows that the
        // collider moved along with the Transform.
        Assert.Equal(1.1f, h.Point.Y, 3);
    }
}
