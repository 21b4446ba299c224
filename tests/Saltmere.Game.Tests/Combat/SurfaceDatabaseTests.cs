/*
 * Checks how a surface is found from a terrain cell, an object or a texture name, and what that
 * surface then does: play sounds and place pooled effects. Small builders make the inputs:
 * PaintedTerrain, Block, Loud and Effect. The lookup tests ask the SurfaceDatabase, while the
 * sound and effect tests call SurfaceData directly, after a database has been constructed with it.
 * The last tests step the host so that effects release themselves, and follow how the effect pool
 * reuses its copies.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

/// <summary>Finding the surface at a point, playing its sounds and placing its effects.</summary>
public class SurfaceDatabaseTests : GameFixture
{
    // A 40 x 40 terrain at (10, 0, -20) with a 4 x 4 blend map: cells are 10 m, and cell (column, row)
    // is painted with layer (column + 2 row) mod 4, so the four corners carry four different layers.
    private static readonly Vector3 Origin = new(10f, 0f, -20f);
    /// <summary>
    /// The position in this array is the layer index used in the cell formula: 0 Sand, 1 Grass, 2
    /// Rock, 3 Dirt.
    /// </summary>
    private static readonly string[] LayerNames = ["Sand", "Grass", "Rock", "Dirt"];

    /// <summary>
    /// Without arguments it makes one surface per layer, each listing its own name as texture. Some
    /// tests drop the result: they construct the database for its effect on the surfaces, whose
    /// sound and effect calls take no world.
    /// </summary>
    private SurfaceDatabase Database(params SurfaceData[] surfaces)
        => new(World, Surface("Default"), surfaces.Length > 0 ? surfaces : LayerNames.Select(n => Surface(n, n)).ToArray());

    /// <summary>
    /// Without textures the array is empty, so such a surface can be reached only as the default.
    /// </summary>
    private static SurfaceData Surface(string name, params string[] textures) => new() { m_Name = name, m_Textures = textures };

    private TerrainCollider PaintedTerrain()
    {
        var data = new TerrainData(9, new Vector3(40f, 5f, 40f), LayerNames.Select(n => new TerrainLayer(n, Color.White)).ToArray(), alphamapResolution: 4);
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
            {
                var w = new float[4];
                // One layer gets the full weight, so the dominant one is never in doubt: cell (3,
                // 0) gives 3, Dirt; (0, 3) gives 6 mod 4 = 2, Rock; (3, 3) gives 9 mod 4 = 1,
                // Grass.
                w[(column + 2 * row) % 4] = 1f;
                data.SetLayerWeights(column, row, w);
            }
        var o = World.CreateObject("Terrain");
        o.Transform.Position = Origin;
        o.AddComponent<Terrain>(t => t.m_Data = data);
        return o.AddComponent<TerrainCollider>();
    }

    /// <summary>
    /// A cell index is the local coordinate divided by 10, rounded down and held within 0 to 3. So
    /// (15, 25) is cell (1, 2), layer 5 mod 4 = 1, Grass, and 40 would be index 4 but reads 3. In
    /// the last case NaN reads as column 0 and infinity as row 3, layer 6 mod 4 = 2, Rock.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, "Sand")]     // near corner: cell (0, 0)
    [InlineData(40f, 0f, "Dirt")]        // corners on the far edges read the edge cells
    [InlineData(0f, 40f, "Rock")]
    [InlineData(40f, 40f, "Grass")]
    [InlineData(40f, 5f, "Dirt")]        // far x edge, first row: cell (3, 0)
    [InlineData(5f, 40f, "Rock")]        // far z edge, first column: cell (0, 3)
    [InlineData(15f, 25f, "Grass")]      // inside: cell (1, 2)
    [InlineData(39.99f, 39.99f, "Grass")]
    [InlineData(40.01f, 25f, "Dirt")]    // just outside: the edge cell (3, 2)
    [InlineData(55f, 70f, "Grass")]      // far outside: the far corner cell
    [InlineData(-5f, -5f, "Sand")]
    [InlineData(-3f, 25f, "Sand")]       // outside on one axis only: cell (0, 2)
    [InlineData(float.NaN, float.PositiveInfinity, "Rock")]
    public void The_terrain_surface_is_the_dominant_layer_of_the_blend_map_cell_clamped_to_the_map(float localX, float localZ, string expected)
    {
        var terrain = PaintedTerrain();
        var at = Origin + new Vector3(localX, 1f, localZ);
        Assert.Equal(expected, Database().GetSurfaceData(terrain, at, -1).Name);
    }

    [Fact]
    public void A_footstep_ray_on_the_far_corner_finds_the_edge_cell()
    {
        PaintedTerrain();
        // A millimetre inside both far edges, so the downward ray still meets the terrain; the
        // lookup goes through the ray cast here and not through a collider handed in.
        var corner = Origin + new Vector3(39.999f, 3f, 39.999f);
        Assert.Equal("Grass", Database().GetSurfaceData(new Ray(corner, -Vector3.UnitY), 10f, Layers.AllMask)!.Name);
    }

    /// <summary>
    /// Only a strictly larger weight replaces the current choice: with 0.5 at 1 and again at 2,
    /// index 1 stays. The mix is passed in directly, so these cases need no terrain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.5f, 0.5f, 0f }, 1)]     // a tie goes to the lower layer
    [InlineData(new[] { 0.2f, 0.1f, 0.7f }, 2)]
    [InlineData(new[] { 0f, 0f, 0f }, 0)]             // no weight at all: layer 0
    [InlineData(new float[0], 0)]
    public void The_chosen_layer_is_the_first_with_the_largest_weight(float[] mix, int expected)
        => Assert.Equal(expected, Database().GetTerrainTextureIndex(Vector3.Zero, mix));

    [Fact]
    public void The_texture_mix_is_the_cells_layer_weights()
    {
        var data = PaintedTerrain().Data!;
        // Local (35, 1) is column 3, row 0, painted wholly with layer 3.
        Assert.Equal([0f, 0f, 0f, 1f], Database().GetTerrainTextureMix(Origin + new Vector3(35f, 0f, 1f), data, Origin));
        // A cell with no weight on any layer reads as layer 0.
        for (int i = 0; i < 4; i++) data.Alphamaps[(0 * 4 + 3) * 4 + i] = 0f;
        // The flat map is indexed (row * 4 + column) * 4 + layer, so the loop cleared entries 12
        // to 15. The spot that was Dirt now falls back to layer 0, Sand.
        Assert.Equal("Sand", Database().GetSurfaceData(PaintedTerrainCollider(), Origin + new Vector3(35f, 0f, 1f), -1).Name);
    }

    /// <summary>
    /// Finds the terrain already in the world. Calling PaintedTerrain again would make a second one
    /// with fresh weights and lose the cleared cell.
    /// </summary>
    private TerrainCollider PaintedTerrainCollider() => World.FindObjectOfType<TerrainCollider>()!;

    /// <summary>
    /// The optional arguments choose what the lookup can go by: a marker, a textured material, a
    /// material without texture, or, with no renderer and no marker, nothing but the collider.
    /// </summary>
    private SceneObject Block(string name, Vector3 at, string? materialTexture = null, string? identity = null, bool renderer = true)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        if (renderer)
            o.AddComponent<MeshRenderer>(r =>
            {
                r.m_Mesh = MeshBuilder.Box(Vector3.One);
                r.m_Material = new Material(name, Color.White) { Texture = materialTexture == null ? null : new Texture2D(materialTexture, 1, 1) };
            });
        if (identity != null) o.AddComponent<SurfaceIdentity>(i => i.m_Texture = identity);
        return o;
    }

    [Fact]
    public void Objects_are_known_by_their_identity_marker_else_by_their_materials_texture()
    {
        var db = Database(Surface("Wood", "Planks", "Bark"), Surface("Rock", "Stone"), Surface("Metal", "Metal"));
        // The blocks stand 3 m apart in x, so each ray along Z meets one block at most.
        Block("crate", new Vector3(0f, 0f, 5f), materialTexture: "Planks");
        Block("boulder", new Vector3(3f, 0f, 5f), identity: "Stone", renderer: false);
        Block("painted", new Vector3(6f, 0f, 5f), materialTexture: "Planks", identity: "Metal");
        Block("untextured", new Vector3(9f, 0f, 5f));
        Block("bare", new Vector3(12f, 0f, 5f), renderer: false);
        Block("unlisted", new Vector3(15f, 0f, 5f), materialTexture: "Cloth");

        // Null means that the ray hit nothing; a hit on something unknown gives the default
        // surface instead.
        string? At(float x) => db.GetSurfaceData(new Ray(new Vector3(x, 0f, 0f), Vector3.UnitZ), 20f, Layers.AllMask)?.Name;
        Assert.Equal("Wood", At(0f));
        Assert.Equal("Rock", At(3f));          // a marker needs no renderer
        Assert.Equal("Metal", At(6f));         // and wins over the material
        Assert.Equal("Default", At(9f));       // no texture
        Assert.Equal("Default", At(12f));
        Assert.Equal("Default", At(15f));      // a texture no surface lists
        Assert.Null(At(-30f));                 // the ray hits nothing
        Assert.Null(db.GetSurfaceData(new Ray(new Vector3(0f, 0f, 0f), Vector3.UnitZ), 2f, Layers.AllMask));   // out of reach
    }

    [Fact]
    public void By_texture_the_first_surface_listing_it_wins_and_anything_else_is_the_default()
    {
        // Both surfaces list Stone, so the order in which they are passed decides.
        var db = Database(Surface("Gravel", "Stone"), Surface("Rock", "Rock", "Stone"));
        Assert.Equal("Gravel", db.GetSurfaceData("Stone").Name);
        Assert.Equal("Rock", db.GetSurfaceData("Rock").Name);
        Assert.Equal("Rock", db.GetSurfaceData(new Texture2D("Rock", 1, 1)).Name);
        Assert.Same(db.m_DefaultSurface, db.GetSurfaceData("rock"));     // names match exactly
        // The cast picks the string overload, since a bare null would fit the texture overload
        // too.
        Assert.Same(db.m_DefaultSurface, db.GetSurfaceData((string?)null));
        Assert.Same(db.m_DefaultSurface, db.GetSurfaceData(null, Vector3.Zero, -1));
    }

    /// <summary>
    /// Two clips per sound type, named after surface and type, so a test can tell from a played
    /// clip's name which list it came from.
    /// </summary>
    private static SurfaceData Loud(string name)
    {
        var s = Surface(name, name);
        foreach (var type in Enum.GetValues<SoundType>())
            s.GetSounds(type)!.m_Sounds = [TestClips.Make($"{name} {type} a", 0.2f), TestClips.Make($"{name} {type} b", 0.2f)];
        return s;
    }

    [Fact]
    public void Each_sound_type_plays_its_own_clips_at_the_sources_volume_times_the_factor()
    {
        var rock = Loud("Rock");
        Database(rock);
        var source = World.CreateObject("ears").AddComponent<AudioSource>();
        foreach (var type in Enum.GetValues<SoundType>())
        {
            rock.PlaySound(ItemSelectionMethod.Randomly, type, 0.5f, source);
            var played = source.History[^1];
            Assert.StartsWith($"Rock {type} ", played.Clip.Name);
            // The clip's own volume lies between 0.5 and 0.75 and is multiplied by the factor 0.5,
            // giving 0.25 to 0.375.
            Assert.InRange(played.Volume, 0.5f * 0.5f, 0.75f * 0.5f);
            Assert.InRange(played.Pitch, 0.9f, 1.1f);
        }
        rock.PlaySound(ItemSelectionMethod.InSequence, SoundType.Footstep, 1f, source);
        Assert.Equal(rock.m_FootstepSounds.m_LastSoundPlayed, rock.m_LastPlayedFootstep);

        // The calls that follow must neither throw nor add a play to this source: an undefined
        // sound type, no source, and a surface without clips, both through a source and at a
        // point.
        int before = source.PlayCount;
        rock.PlaySound(ItemSelectionMethod.Randomly, (SoundType)99, 1f, source);
        rock.PlaySound(ItemSelectionMethod.Randomly, SoundType.Chop, 1f, audioSource: null);
        var silent = Surface("Silent");
        Database(silent);
        silent.PlaySound(ItemSelectionMethod.Randomly, SoundType.Hit, 1f, source);
        silent.PlaySound(ItemSelectionMethod.Randomly, SoundType.Hit, 1f, Vector3.Zero);
        Assert.Equal(before, source.PlayCount);
    }

    [Fact]
    public void Sounds_at_a_point_take_the_worlds_few_voices_in_turn()
    {
        var wood = Loud("Wood");
        Database(wood);
        for (int i = 0; i < 20; i++) wood.PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, SoundType.Chop, 1f, new Vector3(i, 0f, 0f));
        var voices = World.Find("Positional Voices")!.Transform;
        Assert.Equal(VoicePool.VoiceCount, voices.ChildCount);
        // Voices are taken round robin from child 0, so the call with i = 19 lands on child 19 mod
        // VoiceCount.
        var last = voices.GetChild(19 % VoicePool.VoiceCount).SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(new Vector3(19f, 0f, 0f), last.History[^1].Position);
        Assert.StartsWith("Wood Chop ", last.History[^1].Clip.Name);
        Assert.Equal(1f, last.SpatialBlend);
    }

    /// <summary>
    /// Makes a template that goes back to the pool after releaseAfter seconds. Its particles come
    /// from a single burst of five and do not play on awake; listing the system in
    /// m_ToResetParticles ties it to the pooled object's reset.
    /// </summary>
    private PooledObject Effect(string name, float releaseAfter = 1f, bool particles = true)
    {
        var t = World.CreateTemplate(name);
        ParticleSystem? ps = null;
        if (particles)
            ps = t.AddComponent<ParticleSystem>(p => { p.m_Looping = false; p.m_PlayOnAwake = false; p.m_RateOverTime = 0f; p.m_Bursts = [new ParticleBurst(0f, 5)]; p.m_StartLifetime = 0.5f; p.m_MaxParticles = 5; });
        return t.AddComponent<PooledObject>(p =>
        {
            p.m_ReleaseOnTimer = true;
            p.m_ReleaseTimer = releaseAfter;
            if (ps != null) p.m_ToResetParticles = [ps];
        });
    }

    [Fact]
    public void Each_effect_kind_comes_from_its_own_templates_placed_turned_and_parented()
    {
        var s = Surface("Wood", "Wood");
        s.m_BulletDecals = [Effect("hole", particles: false)];
        s.m_BulletImpactFX = [Effect("impact")];
        s.m_ChopFX = [Effect("chips")];
        s.m_HitFX = [Effect("bits")];
        Database(s);
        var tree = World.CreateObject("tree").Transform;
        var at = new Vector3(1f, 2f, 3f);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var made = new[]
        {
            ("hole", s.CreateBulletDecal(at, facing, tree)),
            ("impact", s.CreateBulletImpactFX(at, facing)),
            ("chips", s.CreateChopFX(at, facing)),
            ("bits", s.CreateHitFX(at, facing)),
        };
        foreach (var (name, effect) in made)
        {
            Assert.NotNull(effect);
            Assert.Equal(name, effect.SceneObject.Name);
            // A copy bears its template's name, so the name shows which list it came from and this
            // check shows that it is not the template itself.
            Assert.False(effect.SceneObject.IsTemplate);
            Assert.True(effect.SceneObject.ActiveInHierarchy);
            Assert.True(Vector3.Distance(at, effect.Transform.Position) < 1e-4f);
            // The absolute value is needed because q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(facing, effect.Transform.Rotation)) > 0.9999f);
        }
        Assert.Same(tree, made[0].Item2!.Transform.Parent);
        Host.Step();
        // The template does not play on awake, so particles here show that creating the effect
        // started them.
        Assert.True(made[2].Item2!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void An_empty_list_makes_nothing_and_a_missing_template_warns_naming_the_surface()
    {
        var s = Surface("Sand", "Sand");
        var gone = Effect("gone");
        s.m_ChopFX = [null];
        s.m_HitFX = [gone];
        s.m_BulletImpactFX = [null];
        s.m_BulletDecals = [null];
        Database(s);
        // Leaves a destroyed template in the hit list, which must be treated like the null entries
        // in the other lists.
        World.DestroyImmediate(gone.SceneObject);

        Assert.Null(s.CreateBulletDecal(Vector3.Zero, Quaternion.Identity));
        Assert.Null(s.CreateBulletDecal(Vector3.Zero, Quaternion.Identity));
        // Two calls give two warnings: the message is repeated per call and not held back after
        // the first.
        Assert.Equal(2, Log.Count("[(Sand) SurfaceData] - A decal object was found null, please check the surface database for missing decals.", LogLevel.Warning));
        Assert.Null(s.CreateChopFX(Vector3.Zero, Quaternion.Identity));
        Assert.Null(s.CreateHitFX(Vector3.Zero, Quaternion.Identity));
        Assert.Null(s.CreateBulletImpactFX(Vector3.Zero, Quaternion.Identity));
        Assert.True(Log.Contains("[(Sand) SurfaceData] - A chop effect was found null", LogLevel.Warning));
        Assert.True(Log.Contains("[(Sand) SurfaceData] - A hit effect was found null", LogLevel.Warning));
        Assert.True(Log.Contains("[(Sand) SurfaceData] - A bullet impact effect was found null", LogLevel.Warning));

        // A surface with no templates at all is a normal case, so the log must not grow.
        int warnings = Log.Entries.Count;
        var empty = Surface("Empty");
        Database(empty);
        Assert.Null(empty.CreateChopFX(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(warnings, Log.Entries.Count);
    }

    [Fact]
    public void Effects_release_themselves_and_a_thousand_hits_reuse_the_same_few_copies()
    {
        var chips = Effect("chips", releaseAfter: 0.6f);
        var s = Surface("Wood", "Wood");
        s.m_ChopFX = [chips];
        Database(s);
        var pool = EffectPool.Of(World);

        var first = s.CreateChopFX(Vector3.Zero, Quaternion.Identity)!;
        Host.StepSeconds(0.7f);
        Assert.False(first.SceneObject.ActiveSelf);     // released after its delay
        // The released copy is handed out again, although the new effect is at another place.
        Assert.Same(first, s.CreateChopFX(Vector3.One, Quaternion.Identity));
        Host.StepSeconds(1f);

        // A swing every quarter second, each effect living 0.6 s: three in use at most.
        int copiesAfterWarmUp = 0;
        for (int hit = 0; hit < 1000; hit++)
        {
            s.CreateChopFX(new Vector3(hit, 0f, 0f), Quaternion.Identity);
            Host.StepSeconds(0.25f);
            // Sampled about 5 s in, when releases and new hits have balanced; the count after all
            // 1000 hits must be the same.
            if (hit == 20) copiesAfterWarmUp = pool.CopyCount(chips);
        }
        Assert.InRange(copiesAfterWarmUp, 1, 3);
        Assert.Equal(copiesAfterWarmUp, pool.CopyCount(chips));
        // Copies made without a parent sit under the pool's object, and chips is the only template
        // used here, so the two counts agree.
        Assert.Equal(copiesAfterWarmUp, World.Find("Effect Pool")!.Transform.ChildCount);
    }

    [Fact]
    public void With_every_copy_in_use_the_oldest_is_taken_again()
    {
        // Twenty seconds is longer than the test runs, so no copy is released by its timer and the
        // cap alone forces reuse.
        var hole = Effect("hole", releaseAfter: 20f, particles: false);
        var s = Surface("Rock", "Rock");
        s.m_BulletDecals = [hole];
        Database(s);
        var pool = EffectPool.Of(World);
        pool.MaxCopies = 3;
        var wall = World.CreateObject("wall").Transform;

        // A step after each decal gives the copies different ages, and ToList runs all of it
        // before the fourth is asked for.
        var made = Enumerable.Range(0, 3).Select(i => { var d = s.CreateBulletDecal(new Vector3(i, 0f, 0f), Quaternion.Identity, wall)!; Host.Step(); return d; }).ToList();
        var fourth = s.CreateBulletDecal(new Vector3(9f, 0f, 0f), Quaternion.Identity);
        Assert.Same(made[0], fourth);
        Assert.Equal(3, pool.CopyCount(hole));
        Assert.Equal(new Vector3(9f, 0f, 0f), fourth!.Transform.Position);
        Assert.NotSame(wall, fourth.Transform.Parent);     // used without a parent, it no longer follows the wall

        // Copies that went with a destroyed object are made again when needed.
        World.DestroyImmediate(wall.SceneObject);
        // Two of the three decals hung on the wall and went with it; the fourth call had already
        // moved the oldest off it, so that one remains.
        Assert.Equal(1, pool.CopyCount(hole));
        Assert.NotNull(s.CreateBulletDecal(Vector3.Zero, Quaternion.Identity));
        // One copy is below the cap of 3, so a new one is made and the one in use is left alone.
        Assert.Equal(2, pool.CopyCount(hole));
    }
}
