/*
 * Covers the savings made for wide views: trees replaced by baked pictures, a shadow map kept
 * between frames, and a triangle budget that lowers far detail. Forest plants trees at known
 * distances and Build lists them as seen from a fixed camera, so a tree's z tells whether it
 * became a picture. ShadowCache and TriangleBudget keep state from call to call, which makes the
 * order of the calls in their tests part of what is checked.
 */
using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

/// <summary>What keeps wide views cheap: far trees as pictures, and a shadow map drawn only when it would change.</summary>
public class FarDetailTests
{
    private readonly World _world = new();
    private readonly Mesh _trunk = MeshBuilder.Cylinder(0.3f, 4f, 8);
    private readonly Mesh _crown = MeshBuilder.Sphere(2f, 12, 8);

    private TreePrototype Tree() => new("Oak", _trunk, new Material("bark", new Color(0.4f, 0.3f, 0.2f)), MeshParts(_crown, 5f), new Material("leaves", new Color(0.2f, 0.5f, 0.1f)));

    /// <summary>
    /// Moves a mesh upwards by shifting its vertices; a shift leaves normals and UVs valid, so they
    /// are passed on as they are. With a lift of 5 the crown of radius 2 spans y from 3 to 7.
    /// </summary>
    private static Mesh MeshParts(Mesh m, float lift) => new(m.Name, m.Vertices.Select(v => v + Vector3.UnitY * lift).ToArray(), m.Indices, m.Normals, m.UVs);

    /// <summary>Trees along +Z in front of a camera at the origin, at the given distances.</summary>
    private void Forest(params float[] distances)
    {
        var data = new TerrainData(33, new Vector3(400, 10, 400), new[] { new TerrainLayer("Grass", Color.Green) });
        data.TreePrototypes.Add(Tree());
        // The terrain is 400 wide and starts at x = -200, so 0.5 puts a tree at x = 0, and d / 400
        // scales back to a world z of d.
        foreach (float d in distances) data.Trees.Add(new TreeInstance(new Vector3(0.5f, 0f, d / 400f), 0, 1f, 1f, 0f));
        var o = _world.CreateObject("terrain");
        o.Transform.Position = new Vector3(-200, 0, 0);
        o.AddComponent<Terrain>(t => t.m_Data = data);
    }

    private static void Build(DrawList list, World world, float billboards, bool castersOnly = false)
    {
        var vp = ViewMath.View(new Vector3(0, 2, 0), Quaternion.Identity) * ViewMath.Projection(60f, 16f / 9f, 0.1f, 500f);
        list.Build(world, Frustum.FromViewProjection(vp), new CullParams(new Vector3(0, 2, 0), 500f, ViewMath.PixelsPerUnit(60f, 720), 0f, 0f, 1f, billboards), castersOnly);
    }

    [Fact]
    public void Trees_beyond_the_billboard_distance_are_one_picture_each_and_nearer_ones_stay_meshes()
    {
        Forest(20f, 40f, 120f, 300f);
        var list = new DrawList();
        Build(list, _world, billboards: 60f);
        var live = list.Batches.Where(b => b.Total > 0).ToArray();
        var pictures = live.Where(b => b.Look.Billboard).ToArray();
        // Positions went through the fraction d / 400, so they are rounded before they are
        // compared. Just the first Count items of a batch are in use.
        Assert.Equal(new[] { 120f, 300f }, pictures.SelectMany(b => b.Items.Take(b.Count)).Select(i => MathF.Round(i.Model.Translation.Z)).Order());
        Assert.Equal(2, live.Where(b => b.Mesh == _trunk).Sum(b => b.Total));
        Assert.NotNull(Assert.Single(pictures).Look.Texture);

        // Without a billboard distance, and in the sun's shadow list, every tree keeps its real shape.
        Build(list, _world, billboards: 0f);
        Assert.DoesNotContain(list.Batches, b => b.Total > 0 && b.Look.Billboard);
        var casters = new DrawList(list);
        // The billboard distance is passed here as well, so it is the castersOnly flag that keeps
        // all four trees as meshes.
        Build(casters, _world, billboards: 60f, castersOnly: true);
        Assert.DoesNotContain(casters.Batches, b => b.Total > 0 && b.Look.Billboard);
        Assert.Equal(4, casters.Batches.Where(b => b.Mesh == _trunk).Sum(b => b.Total));
    }

    [Fact]
    public void A_trees_picture_is_solid_where_the_tree_is_clear_around_it_and_spans_its_size()
    {
        var picture = TreeImpostor.Bake(Tree());
        var t = picture.Texture;
        var quad = picture.Quad.Bounds;
        // The crown is 2 m round about 5 m up, the trunk 0.3 m round from the foot: the picture spans both.
        Assert.Equal(2f, quad.Max.X, 1);
        Assert.Equal((0f, 7f), (quad.Min.Y, quad.Max.Y));
        // Turns metres into a texel. Rows run downwards from y = 7 and columns rightwards from x =
        // -2, so (-2, 7) is the first texel and (2, 0) the last. Points outside that area would
        // read a wrong texel or leave the array.
        Color At(float x, float y) => t.Pixels[(int)((7f - y) / 7f * (t.Height - 1)) * t.Width + (int)((x + 2f) / 4f * (t.Width - 1))];
        Assert.Equal(1f, At(0f, 5f).A);               // the crown's middle
        Assert.True(At(0f, 5f).G > At(0f, 5f).R);      // leaves are green
        Assert.Equal(1f, At(0f, 1f).A);               // the trunk
        Assert.True(At(0f, 1f).R > At(0f, 1f).G);      // bark is brown
        Assert.Equal(0f, At(-1.9f, 0.2f).A);          // beside the trunk, under the crown
        Assert.Equal(0f, At(1.95f, 6.95f).A);         // the corner above the crown
        // Empty texels next to the tree carry its colour, so filtering never blends towards black.
        var rim = Enumerable.Range(0, t.Width * t.Height).Where(i => t.Pixels[i].A == 0f && i % t.Width > 0 && t.Pixels[i - 1].A == 1f).ToArray();
        // The rim holds clear texels whose left neighbour is solid; the test on i % Width keeps
        // the first column from looking back into the row above. Without this check an empty rim
        // would let Assert.All pass with nothing examined.
        Assert.NotEmpty(rim);
        Assert.All(rim, i => Assert.True(t.Pixels[i].R + t.Pixels[i].G + t.Pixels[i].B > 0.1f));
    }

    [Fact]
    public void The_shadow_map_is_redrawn_only_when_the_suns_view_or_a_caster_changes()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var o = _world.CreateObject("crate");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = box; r.m_Material = new Material("wood", Color.White); });
        var casters = new DrawList();
        var cache = new ShadowCache();
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Matrix4x4 View(Vector3 eye) => ShadowMap.LightViewProjection(sun, eye, 60f, 1024, snapTexels: 64);
        // Plays one frame: the casters are listed for the light's view first, then the cache
        // compares view and list with what it remembers. Asking also updates that memory, as a
        // repeat of the same frame answers false, so each Frame call affects the next.
        bool Frame(Vector3 eye)
        {
            casters.Build(_world, Frustum.FromViewProjection(View(eye)), new CullParams(eye, float.MaxValue, 600f, 0f, 0f), castersOnly: true);
            return cache.NeedsRedraw(View(eye), casters);
        }

        Assert.True(Frame(Vector3.Zero));
        Assert.False(Frame(Vector3.Zero));
        Assert.False(Frame(new Vector3(0.5f, 0f, 0.5f)));   // the camera moved less than a step of the shadowed square
        Assert.True(Frame(new Vector3(20f, 0f, 0f)));        // ... and now more
        Assert.False(Frame(new Vector3(20f, 0f, 0f)));
        // The eye stays where it was, so the crate's 0.01 units are the sole change, and even that
        // must count.
        o.Transform.Position += new Vector3(0, 0, 0.01f);     // a crate was pushed
        Assert.True(Frame(new Vector3(20f, 0f, 0f)));
        // Nothing in the scene has changed since the last frame, so the redraw below comes from
        // Invalidate alone.
        cache.Invalidate();
        Assert.True(Frame(new Vector3(20f, 0f, 0f)));
    }

    [Fact]
    public void The_shadowed_square_moves_in_whole_steps_and_always_covers_the_point_it_is_centred_on()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.3f));
        var a = ShadowMap.LightViewProjection(sun, new Vector3(10, 2, 10), 60f, 1024, snapTexels: 64);
        // The second centre is less than a unit away on each axis and falls into the same step, so
        // the matrices must be exactly equal, not just close. Any tiny drift would force a redraw.
        var b = ShadowMap.LightViewProjection(sun, new Vector3(10.8f, 2.3f, 9.4f), 60f, 1024, snapTexels: 64);
        Assert.Equal(a, b);
        // The farthest of these points is about 45 units from the centre, inside the 60 passed in,
        // and must stay in clip range although the square was snapped away from its exact centre.
        foreach (var p in new[] { new Vector3(10, 2, 10), new Vector3(50, 0, 10), new Vector3(10, 5, -35) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), a);
            Assert.InRange(clip.X, -1f, 1f);
            Assert.InRange(clip.Y, -1f, 1f);
            Assert.InRange(clip.Z, -1f, 1f);
        }
    }
}

/// <summary>
/// Checks the feedback from the number of triangles drawn to the detail bias, and how that bias
/// stretches distances when detail is chosen.
/// </summary>
public class TriangleBudgetTests
{
    [Fact]
    public void Detail_drops_while_a_view_is_over_its_budget_returns_once_it_is_well_under_and_holds_between()
    {
        var budget = new TriangleBudget();
        float bias = 1f;
        // Next moves the bias on from its previous value, so repeated calls stand for successive
        // frames. 200 of them are enough to reach MaxBias, where it has to stop.
        for (int frame = 0; frame < 200; frame++) bias = budget.Next(50_000, 20_000);
        Assert.Equal(TriangleBudget.MaxBias, bias);

        // The band reaches past the budget on both sides: 19,000 is 95% of it and 20,500 is
        // 102.5%, and neither moves the bias. Without such a gap the detail could flicker between
        // two settings.
        float held = budget.Next(19_000, 20_000);   // inside the band: no change either way
        Assert.Equal(bias, held);
        Assert.Equal(held, budget.Next(20_500, 20_000));

        // A quarter of the budget is well under it, so the bias falls back to exactly 1 and no
        // lower.
        for (int frame = 0; frame < 200; frame++) bias = budget.Next(5_000, 20_000);
        Assert.Equal(1f, bias);
        Assert.Equal(1f, new TriangleBudget().Next(1_000_000, 0));   // no budget, no bias
    }

    [Fact]
    public void The_budget_stretches_only_distances_beyond_the_near_field()
    {
        var cull = new CullParams(Vector3.Zero, 500f, 600f, 0f, 0f, FarBias: 3f);
        Assert.Equal(10f, cull.DetailDistance(10f));
        Assert.Equal(CullParams.NearField, cull.DetailDistance(CullParams.NearField));
        // The part of the distance beyond NearField is multiplied by the bias: 10 units past it
        // count as 10 × 3 = 30. At NearField itself that part is zero, so there is no jump at the
        // border.
        Assert.Equal(CullParams.NearField + 30f, cull.DetailDistance(CullParams.NearField + 10f), 3);
        Assert.Equal(100f, (cull with { FarBias = 1f }).DetailDistance(100f));
    }
}
