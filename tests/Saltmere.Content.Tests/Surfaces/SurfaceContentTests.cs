/*
 * Tests the surface table from its data file to what a ray finds on the island.
 * SurfaceContentTests makes its own hosts, installs the database with SurfaceContent.Install, or
 * lints a small table written to a temp folder, and compares the recorded messages. It also spawns
 * each effect template through EffectPool. IslandSurfaceTests instead reads the database of an
 * island world handed in by a fixture, and asks it about ground layers, marked props and rays.
 */
using System.Numerics;
using Saltmere.Content.Surfaces;
using Saltmere.Content.Tests.Island;
using Saltmere.Engine;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Surfaces;

public class SurfaceContentTests
{
    [Fact]
    public void The_shipped_table_reads_and_builds_without_a_single_message()
    {
        using var host = new GameHost(new HostOptions());
        var db = SurfaceContent.Install(host.World)!;
        // Checked before anything else is asked of the database, so an entry here comes from
        // creating the host or installing the table.
        Assert.Empty(host.Recorded!.Entries);

        // The comparison is by order as well as by name. The default surface is held apart from
        // this list, which is why the loop below appends it.
        Assert.Equal(["Sand", "Grass", "Rock", "Dirt", "Wood", "Flesh", "Metal", "Water"], db.m_Surfaces.Select(s => s.Name));
        Assert.Equal("Default", db.m_DefaultSurface.Name);
        foreach (var s in db.m_Surfaces.Append(db.m_DefaultSurface))
        {
            // At least two clips for each SoundType value, so a value added to the enum also needs
            // sounds on all of these surfaces before this passes.
            Assert.All(Enum.GetValues<SoundType>(), t => Assert.True(s.GetSounds(t)!.m_Sounds.Length >= 2, $"{s.Name} {t}"));
            Assert.All(new[] { s.m_BulletDecals, s.m_BulletImpactFX, s.m_ChopFX, s.m_HitFX }, fx => Assert.NotEmpty(fx));
        }
    }

    [Fact]
    public void The_data_check_names_sounds_and_effects_the_game_does_not_have()
    {
        // The process ID keeps parallel test processes apart. IDs get reused, so a folder left by
        // an earlier run is deleted first.
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-surfaces-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(Path.Combine(dir, "surfaces"));
        File.WriteAllText(Path.Combine(dir, "surfaces", "SurfaceDatabase.json"), """
            { "defaultSurface": { "name": "Default", "footstepSounds": { "clips": ["Default Step 1"] } },
              "surfaces": [ { "name": "Mud", "textures": ["Mud"], "footstepSounds": { "clips": ["Mud Step 1"] }, "chopFX": ["Dirt Dust", "Mud Dust"] } ] }
            """);
        try
        {
            // Four messages are due: two for unknown names and two summaries of what a surface
            // lacks. "Mud Step 1" is dropped, so Mud's summary begins with footstep sounds, while
            // "Dirt Dust" survives next to the dropped "Mud Dust" and keeps chop effects out of
            // it. "Default Step 1" is known, so Default's summary begins with bullet impact
            // sounds.
            var lint = ContentData.Open(dir).Lint().Select(m => m.Text).ToList();
            Assert.Contains("surfaces/SurfaceDatabase.json: surfaces[0] \"Mud\": 'footstepSounds.clips[0]' names the sound \"Mud Step 1\", which the game does not have; it is left out", lint);
            Assert.Contains("surfaces/SurfaceDatabase.json: surfaces[0] \"Mud\": 'chopFX[1]' names the effect \"Mud Dust\", which the game does not have; it is left out", lint);
            Assert.Contains(lint, m => m.StartsWith("[SurfaceDatabase] - The surface \"Mud\" has no footstep sounds, bullet impact sounds,", StringComparison.Ordinal) && !m.Contains("chop effects"));
            Assert.Contains(lint, m => m.StartsWith("[SurfaceDatabase] - The surface \"Default\" has no bullet impact sounds,", StringComparison.Ordinal));
            // The exact count catches extra messages that the Contains checks above would let
            // through.
            Assert.Equal(4, lint.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_surface_table_a_world_has_no_database_and_says_so()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-no-surfaces-" + Environment.ProcessId);
        // The data folder exists and has a subfolder, but no surfaces table, so the missing table
        // is the case under test and not a missing folder.
        Directory.CreateDirectory(Path.Combine(dir, "input"));
        try
        {
            using var host = new GameHost(new HostOptions());
            // Set before Install, which then works from this folder instead of the shipped data.
            host.World.Services.Set(ContentData.Open(dir, host.World.Log));
            Assert.Null(SurfaceContent.Install(host.World));
            Assert.True(host.Recorded!.Contains(SurfaceContent.MissingTable, LogLevel.Error));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_world_gets_its_own_database_once()
    {
        using var a = new GameHost(new HostOptions());
        using var b = new GameHost(new HostOptions());
        var first = SurfaceContent.Install(a.World)!;
        // A second Install on the same world has to hand back the first database and not build
        // another.
        Assert.Same(first, SurfaceContent.Install(a.World));
        var other = SurfaceContent.Install(b.World)!;
        Assert.NotSame(first, other);
        Assert.NotSame(first.GetSurfaceData("Bark").m_ChopFX[0], other.GetSurfaceData("Bark").m_ChopFX[0]);   // templates belong to their world
        Assert.Same(b.World, other.GetSurfaceData("Bark").m_ChopFX[0]!.World);
    }

    /// <summary>
    /// Takes the names from SurfaceEffects itself, so an effect added there gets its own test case
    /// without a change here.
    /// </summary>
    public static TheoryData<string> EffectNames() => new(SurfaceEffects.Names);

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Every_effect_is_a_template_that_shows_something_and_releases_itself(string name)
    {
        using var host = new GameHost(new HostOptions());
        var effects = new SurfaceEffects(host.World);
        var template = effects.Find(name)!;
        // The second Find must return the same template; a new one per call would fail here.
        Assert.Same(template, effects.Find(name));
        Assert.True(template.SceneObject.IsTemplate);
        Assert.True(template.m_ReleaseOnTimer);

        // Spawned from the pool at height 1 with no parent. The checks below look at this copy,
        // while the timer length is read from the template.
        var used = EffectPool.Of(host.World).Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity, null)!;
        host.Step(2);
        var particles = used.GetComponent<ParticleSystem>();
        // An effect counts as visible in one of two ways: live particles after two frames or,
        // without a particle system, a renderer that has a mesh.
        if (particles != null) Assert.True(particles.ParticleCount > 0, $"{name} shows no particles");
        else Assert.NotNull(used.GetComponent<MeshRenderer>()!.m_Mesh);
        // The extra 0.1 s carries the clock past the release timer. A released effect is switched
        // off, which ActiveSelf shows.
        host.StepSeconds(template.m_ReleaseTimer + 0.1f);
        Assert.False(used.SceneObject.ActiveSelf);
        Assert.Empty(host.Recorded!.Entries);
    }

    [Fact]
    public void Unknown_effects_find_nothing()
    {
        using var host = new GameHost(new HostOptions());
        Assert.Null(new SurfaceEffects(host.World).Find("Confetti"));
    }
}

/// <summary>
/// The collection hands the fixture to the constructor, and xUnit does not run tests of one
/// collection in parallel. The island outlives a single test, so tests here should leave the world
/// as they found it; these only query it.
/// </summary>
[Collection(IslandCollection.Name)]
public class IslandSurfaceTests(IslandFixture island)
{
    private SurfaceDatabase Db => island.World.Services.Get<SurfaceDatabase>()!;

    [Fact]
    public void The_game_controller_publishes_the_islands_database()
        => Assert.Same(Db, island.World.FindObjectOfType<GameController>()!.m_SurfaceDatabase);

    [Fact]
    public void Every_ground_layer_and_every_marked_prop_has_a_surface_of_its_own()
    {
        // Goes from layer to texture to surface and expects the layer's own name back, so a layer
        // and its surface must be named alike.
        foreach (var layer in island.Terrain.m_Data!.Layers)
            Assert.Equal(layer.Name, Db.GetSurfaceData(SurfaceDatabase.TextureOf(layer)).Name);
        var marks = island.World.FindObjectsOfType<SurfaceIdentity>();
        Assert.Contains(marks, m => m.Texture == "Bark");
        // Getting the default surface would mean that the table has no entry for the marked
        // texture.
        Assert.All(marks, m => Assert.NotSame(Db.m_DefaultSurface, Db.GetSurfaceData(m.Texture)));
    }

    [Fact]
    public void A_swing_at_a_tree_or_a_rock_and_a_step_on_the_beach_find_wood_rock_and_sand()
    {
        // A tree is recognised here as a capsule collider with a SurfaceIdentity beside it; the
        // rock is simply the first child of "Rocks".
        var tree = island.World.FindObjectsOfType<CapsuleCollider>().First(c => c.GetComponent<SurfaceIdentity>() != null);
        var rock = island.World.Find("Rocks")!.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!;
        // Aims 1.2 above the tree's position, at the trunk and not at the ground it stands on.
        Assert.Equal("Wood", Swing(tree.Transform.Position + Vector3.UnitY * 1.2f));
        Assert.Equal("Rock", Swing(rock.Bounds.Center));

        var spawn = island.World.FindWithTag(Tags.SPAWN_POINT)!.Transform.Position;
        // Looks straight down from half a unit above the spawn point. The Player layer is masked
        // out so that a player standing there cannot be hit instead of the sand.
        Assert.Equal("Sand", Db.GetSurfaceData(new Ray(spawn + Vector3.UnitY * 0.5f, -Vector3.UnitY), 3f, Layers.AllMask & ~Layers.MaskOf(Layers.Player))!.Name);

        // From two metres off, on the level of the target, straight at it.
        string Swing(Vector3 at)
        {
            // Starting 2 units away leaves 1 unit to spare in the ray's reach of 3.
            var from = at + new Vector3(2f, 0f, 0f);
            return Db.GetSurfaceData(new Ray(from, Vector3.Normalize(at - from)), 3f, Layers.AllMask & ~Layers.MaskOf(Layers.Player))!.Name;
        }
    }
}
