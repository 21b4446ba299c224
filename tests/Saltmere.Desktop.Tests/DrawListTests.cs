/*
 * Checks how DrawList turns a world's renderers and terrains into batches of instances: what is
 * culled, which copies share a batch, which detail mesh a copy gets, and how everything is packed
 * into one buffer. Tests fill the shared world through Put, call Build to cull it from a fixed
 * camera, then read the result through Live. Since xUnit creates a new instance per test, world
 * and list start out empty each time.
 */
using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class DrawListTests
{
    private readonly World _world = new();
    private readonly DrawList _list = new();
    private readonly Mesh _sphere = MeshBuilder.Sphere(0.5f, 16, 12);
    private readonly Mesh _box = MeshBuilder.Box(Vector3.One);

    /// <summary>A camera at the origin looking along +Z, 60° high, 1280×720, no fog.</summary>
    private void Build(float fog = 0f, bool castersOnly = false)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second; swapped, the frustum planes would be wrong.
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60f, 16f / 9f, 0.1f, 500f);
        _list.Build(_world, Frustum.FromViewProjection(vp), new CullParams(Vector3.Zero, 500f, ViewMath.PixelsPerUnit(60f, 720), fog, 0.4f), castersOnly);
    }

    /// <summary>
    /// Returns the renderer so that a test can still switch it off, change a flag or destroy its
    /// object after it has been placed.
    /// </summary>
    private MeshRenderer Put(Mesh mesh, Material material, Vector3 at)
    {
        var o = _world.CreateObject(mesh.Name);
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; });
    }

    /// <summary>
    /// Batches without copies are skipped, so the expected counts hold even when the list contains
    /// empty ones.
    /// </summary>
    private Batch[] Live => _list.Batches.Where(b => b.Total > 0).ToArray();

    [Fact]
    public void Copies_of_a_mesh_that_differ_only_in_colour_share_one_batch_and_keep_their_colours()
    {
        var red = new Material("red", Color.Red);
        // The clone differs from red in colour alone, so both spheres belong together. The box has
        // another mesh and the water another look, which makes three batches from four renderers.
        var blue = red.Clone("blue");
        blue.Color = Color.Blue;
        Put(_sphere, red, new Vector3(0, 0, 3));
        Put(_sphere, blue, new Vector3(1, 0, 3));
        Put(_box, red, new Vector3(-1, 0, 3));
        Put(_sphere, new Material("water", Color.Blue) { Transparent = true, Smoothness = 0.9f }, new Vector3(0, 1, 3));
        Build();

        var batches = Live;
        Assert.Equal(3, batches.Length);
        var spheres = batches.Single(b => b.Mesh == _sphere && !b.Look.Transparent);
        Assert.Equal(2, spheres.Count);
        // Items is read up to Count, as the array may be longer than its used part. The two tints
        // also pin the order, which is that of creation.
        Assert.Equal(new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1) }, spheres.Items.Take(2).Select(i => i.Tint));
        Assert.Equal(new Vector3(1, 0, 3), spheres.Items[1].Model.Translation);
        Assert.Equal(0.9f, batches.Single(b => b.Look.Transparent).Look.Smoothness);
    }

    /// <summary>
    /// At z = 10 a view 60° high and 16:9 wide reaches 10 × tan 30° × 16/9, about 10.3 units, to
    /// either side, so x = 60 is well outside. z = 520 lies past the limit of 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]    // behind the camera
    [InlineData(60f, 0f, 10f, false)]    // far off to the side
    [InlineData(0f, 0f, 520f, false)]    // past the draw distance
    public void Only_copies_in_view_are_listed(float x, float y, float z, bool listed)
    {
        Put(_box, new Material("m", Color.White), new Vector3(x, y, z));
        Build();
        Assert.Equal(listed ? 1 : 0, Live.Sum(b => b.Total));
    }

    [Fact]
    public void Disabled_and_inactive_renderers_and_empty_ones_are_left_out()
    {
        var m = new Material("m", Color.White);
        // Three renderers drop out for different reasons: the component is disabled, its object is
        // inactive, or it has no mesh and material. Distinct z values tell which one survived.
        Put(_box, m, new Vector3(0, 0, 5)).Enabled = false;
        Put(_box, m, new Vector3(0, 0, 6)).SceneObject.SetActive(false);
        _world.CreateObject("empty").AddComponent<MeshRenderer>();
        Put(_box, m, new Vector3(0, 0, 7));
        Build();
        Assert.Equal(7f, Assert.Single(Live).Items[0].Model.Translation.Z);
    }

    [Fact]
    public void Copies_take_coarser_meshes_as_they_shrink_on_screen_and_very_faint_ones_in_fog_are_dropped()
    {
        var m = new Material("m", Color.White);
        // A view 720 pixels high and 60° tall shows about 624 pixels per unit at distance 1. The
        // sphere's bounding box has a half-diagonal of 0.866, so at 3 units that makes 0.866 × 624
        // / 3 ≈ 180 pixels, and the other distances follow in the same way.
        Put(_sphere, m, new Vector3(0, 0, 3));     // its bounding radius about 180 pixels on screen
        Put(_sphere, m, new Vector3(0, 0, 10));    // about 54
        Put(_sphere, m, new Vector3(0, 0, 40));    // about 13
        Put(_sphere, m, new Vector3(0, 0, 200));   // under 3
        Put(_box, m, new Vector3(0, 1, 200));      // a box has no coarse version
        Build();
        var sphere = Live.Single(b => b.Mesh == _sphere);
        Assert.Equal((1, 1, 1, 1), (sphere.Count, sphere.MidCount, sphere.FarCount, sphere.TinyCount));
        Assert.Equal((3f, 10f, 40f, 200f), (sphere.Items[0].Model.Translation.Z, sphere.MidItems[0].Model.Translation.Z, sphere.FarItems[0].Model.Translation.Z, sphere.TinyItems[0].Model.Translation.Z));
        // The var pattern matches whatever Single returns and just gives the batch a name inside
        // the expression, so the default branch isn't reached.
        Assert.Equal((1, 0), Live.Single(b => b.Mesh == _box) is var box ? (box.Count, box.FarCount + box.TinyCount) : default);
        var info = _list.InfoFor(_sphere);
        Assert.True(info.Tiny!.Indices.Length < info.Far!.Indices.Length && info.Far.Indices.Length < info.Mid!.Indices.Length);

        // The same five copies are listed again, now with fog. Two must go, and the faintest are
        // the sphere and the box about 200 units away.
        Build(fog: 0.01f);
        Assert.Equal(3, Live.Sum(b => b.Total));
    }

    [Fact]
    public void Terrain_trees_are_listed_trunk_and_crown_where_the_terrain_puts_them()
    {
        var data = new TerrainData(33, new Vector3(64, 10, 64), new[] { new TerrainLayer("Grass", Color.Green) });
        var trunk = MeshBuilder.Cylinder(0.3f, 2f, 8);
        var crown = MeshBuilder.Cone(1.5f, 3f, 8);
        data.TreePrototypes.Add(new TreePrototype("Pine", trunk, new Material("bark", Color.Gray), crown, new Material("needles", Color.Green)));
        data.Trees.Add(new TreeInstance(new Vector3(0.5f, 0f, 0.5f), 0, 1f, 2f, MathF.PI / 2));
        data.Trees.Add(new TreeInstance(new Vector3(0.5f, 0f, 0.5f), 7, 1f, 1f, 0f)); // no such prototype: skipped
        var o = _world.CreateObject("terrain");
        o.Transform.Position = new Vector3(-32, -5, 0);
        o.AddComponent<Terrain>(t => t.m_Data = data);
        Build();

        var copies = Live.Where(b => b.Mesh == trunk || b.Mesh == crown).ToArray();
        Assert.Equal(2, copies.Length);
        var model = copies[0].Items[0].Model;
        // Tree positions are fractions of the terrain's size, moved by the terrain's own position:
        // x is 0.5 × 64 - 32 = 0 and z is 0.5 × 64 + 0 = 32. The heights were never set, so y is
        // the terrain's -5.
        Assert.Equal(new Vector3(0, -5, 32), model.Translation);
        // Height scale 2 stretches the trunk upwards; a quarter turn sends its local +X to world -Z.
        Assert.Equal(2f, new Vector3(model.M21, model.M22, model.M23).Length(), 4);
        // TransformNormal ignores the translation and Normalize removes any scale, which leaves
        // the turn alone to be checked.
        var localX = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, model));
        Assert.Equal(-1f, localX.Z, 4);
        Assert.Single(_list.Terrains);
    }

    [Fact]
    public void Offsets_pack_every_copy_and_the_terrain_into_one_buffer()
    {
        var m = new Material("m", new Color(0.2f, 0.4f, 0.6f));
        // Spheres at z = 5, 65, 125, 185 and 245 look smaller and smaller, so the copies of one
        // batch spread over several of its detail ranges.
        for (int i = 0; i < 5; i++) Put(_sphere, m, new Vector3(0, 0, 5 + i * 60));
        Put(_box, m, new Vector3(0, 0, 8));
        var data = new TerrainData(9, new Vector3(16, 1, 16), new[] { new TerrainLayer("Sand", Color.Yellow) });
        _world.CreateObject("t").AddComponent<Terrain>(t => { t.m_Data = data; t.m_Material = new Material("ground", Color.Yellow); });
        Build();

        int total = _list.AssignOffsets();
        // Five spheres, one box and one terrain make seven instances.
        Assert.Equal(7, total);
        var buffer = new Instance[total];
        _list.CopyInstances(buffer);
        var ranges = Live.SelectMany(b => new[] { (b.Offset, b.Count), (b.MidOffset, b.MidCount), (b.FarOffset, b.FarCount), (b.TinyOffset, b.TinyCount) }).Append((_list.Terrains[0].Offset, 1))
            .Where(r => r.Item2 > 0).OrderBy(r => r.Item1).ToArray();
        // With the ranges sorted by offset, each must start exactly where the one before ended,
        // and the last must end at the total. A gap or an overlap would make a draw call read
        // another batch's instances. Empty ranges were filtered out, as they take up no room.
        int next = 0;
        foreach (var (offset, count) in ranges) { Assert.Equal(next, offset); next += count; }
        Assert.Equal(total, next);
        Assert.Equal(new Vector4(1, 0.92f, 0.016f, 1), buffer[_list.Terrains[0].Offset].Tint);
    }

    [Fact]
    public void The_shadow_list_keeps_only_opaque_lit_renderers_that_cast_shadows()
    {
        Put(_box, new Material("solid", Color.White), new Vector3(0, 0, 5));
        Put(_box, new Material("glass", Color.White) { Transparent = true }, new Vector3(0, 0, 6));
        Put(_box, new Material("glow", Color.White) { Unlit = true }, new Vector3(0, 0, 7));
        Put(_box, new Material("solid", Color.White), new Vector3(0, 0, 8)).m_CastShadows = false;
        Put(_sphere, new Material("solid", Color.White), new Vector3(0, 0, 3));
        Build(castersOnly: true);
        var casters = Live;
        Assert.Equal(5f, casters.Single(b => b.Mesh == _box).Items[0].Model.Translation.Z);
        // Even a near sphere casts with its coarse version.
        Assert.Equal((0, 0, 1), casters.Single(b => b.Mesh == _sphere) is var s ? (s.Count, s.MidCount, s.FarCount) : default);
        // A full build on the same list must bring all five renderers back, so nothing of the
        // caster filter may linger. Count covers full-detail copies, which means the near sphere
        // is no longer drawn with its coarse mesh either.
        Build();
        Assert.Equal(5, Live.Sum(b => b.Count));
    }

    [Fact]
    public void The_shadow_list_reuses_the_views_coarse_meshes_instead_of_building_its_own()
    {
        Put(_sphere, new Material("solid", Color.White), new Vector3(0, 0, 5));
        // Handing over the view's list lets this one look up per-mesh details there. Assert.Same
        // below compares references, so an equal but separately built set of meshes would fail.
        var casters = new DrawList(_list);
        Build();
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60f, 16f / 9f, 0.1f, 500f);
        casters.Build(_world, Frustum.FromViewProjection(vp), new CullParams(Vector3.Zero, float.MaxValue, ViewMath.PixelsPerUnit(60f, 720), 0f, 0f), castersOnly: true);
        Assert.Same(_list.InfoFor(_sphere), casters.InfoFor(_sphere));
        Assert.Equal(1, casters.Batches.Sum(b => b.FarCount));
    }

    [Fact]
    public void A_texture_is_let_go_once_nothing_drawn_uses_it_any_more()
    {
        var planks = new Texture2D("planks", 2, 2);
        var shared = new Texture2D("shared", 2, 2);
        var gone = Put(_box, new Material("crate", Color.White) { Texture = planks }, new Vector3(0, 0, 5));
        Put(_box, new Material("wall", Color.White) { Texture = shared }, new Vector3(1, 0, 5));
        var alsoShared = Put(_sphere, new Material("rock", Color.White) { Texture = shared }, new Vector3(-1, 0, 5));
        var evicted = new List<Texture2D>();
        _list.TextureEvicted += evicted.Add;
        Build();
        // The planks lose their last user here, while the shared texture keeps one: the rock goes
        // but the wall stays.
        _world.DestroyImmediate(gone.SceneObject);
        _world.DestroyImmediate(alsoShared.SceneObject);
        // Each Build stands for one frame, and the loop runs well past EvictAfterFrames. Comparing
        // the whole list also catches a texture that is reported twice, or the shared one being
        // let go.
        for (int frame = 0; frame < DrawList.EvictAfterFrames + 240; frame++) Build();
        Assert.Equal(new[] { planks }, evicted);
    }
}
