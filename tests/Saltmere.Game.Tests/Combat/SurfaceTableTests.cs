using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

/// <summary>Reading the surface table: what a designer gets told, and what still loads.</summary>
public class SurfaceTableTests : GameFixture
{
    private const string File = "SurfaceTable.json";

    private const string Sand = """{ "name": "Sand", "textures": ["Sand"], "footstepSounds": { "clips": ["step"] } }""";

    private SurfaceTable? Read(string defaultSurface, params string[] surfaces)
        => SurfaceTable.Read($$"""{ "defaultSurface": {{defaultSurface}}, "surfaces": [{{string.Join(", ", surfaces)}}] }""", File, World.Log);

    private static string Messages(SurfaceTable t) => string.Join("\n", t.Messages);

    [Fact]
    public void A_sound_table_reads_into_typed_entries()
    {
        var t = Read("""{ "name": "Default" }""",
            Sand,
            """{ "name": "Rock", "textures": ["Rock", "Stone"], "isPenetrable": false, "chopSounds": { "clips": ["a", "b"], "volume": [0.8, 1], "pitch": [0.95, 1.05] }, "chopFX": ["Rock Chips"] }""")!;
        Assert.Empty(t.Messages);
        Assert.Equal(File, t.File);
        Assert.Equal(["Sand", "Rock"], t.Surfaces.Select(s => s.Name));
        var rock = t.Surfaces[1];
        Assert.Equal(["Rock", "Stone"], rock.Textures);
        Assert.Equal([0.8f, 1f], rock.ChopSounds!.Volume);
        Assert.Equal([0.95f, 1.05f], rock.ChopSounds.Pitch);
        Assert.Equal(SurfaceSoundEntry.DefaultVolume, t.Surfaces[0].FootstepSounds!.Volume);
        Assert.Equal(["Rock Chips"], rock.ChopFX);
        Assert.Equal("surfaces[1] \"Rock\"", rock.Where);
    }

    [Theory]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "chopSounds": { "clips": ["a"], "volume": [0.9, 0.2] } }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"chopSounds.volume\": expected two numbers from 0 to 1, the lower first, found [0.9, 0.2]; using [0.5, 0.75]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "hitSounds": { "clips": ["a"], "volume": [1.5] } }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"hitSounds.volume\": expected two numbers from 0 to 1, the lower first, found [1.5]; using [0.5, 0.75]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "landSounds": { "clips": ["a"], "pitch": [0, 1] } }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"landSounds.pitch\": expected two numbers above 0 and at most 3, the lower first, found [0, 1]; using [0.9, 1.1]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud", ""] }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"textures[1]\": expected a non-empty name; left out")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "jumpSounds": { "clips": [null] } }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"jumpSounds.clips[0]\": expected a non-empty name; left out")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "hitFX": null }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"hitFX\": expected a list of names, found null")]
    [InlineData("""{ "name": "Mud", "textures": [] }""",
        "SurfaceTable.json: surfaces[1] \"Mud\": field \"textures\" is empty; no lookup finds this surface")]
    [InlineData("""{ "name": "Wet Sand", "textures": ["Mud", "Sand"] }""",
        "SurfaceTable.json: surfaces[1] \"Wet Sand\": field \"textures\": \"Sand\" is listed by surfaces[0] \"Sand\" too; the earlier one is found")]
    public void A_bad_field_is_mended_and_named_by_file_entry_and_field(string entry, string expected)
    {
        var t = Read("""{ "name": "Default" }""", Sand, entry)!;
        Assert.Equal(expected, Messages(t));
        Assert.True(Log.Contains(expected));
        Assert.Equal(2, t.Surfaces.Length);     // the entry itself stays
        var e = t.Surfaces[1];
        Assert.All(SurfaceTable.SoundsOf(e), s =>
        {
            if (s.Sounds == null) return;
            Assert.Equal(2, s.Sounds.Volume.Length);
            Assert.DoesNotContain(s.Sounds.Clips, string.IsNullOrWhiteSpace);
        });
        Assert.NotNull(e.HitFX);
        Assert.DoesNotContain(e.Textures, string.IsNullOrWhiteSpace);
    }

    [Theory]
    [InlineData("""{ "name": "", "textures": ["Mud"] }""", "SurfaceTable.json: surfaces[1]: field \"name\": expected a non-empty text; left out")]
    [InlineData("null", "SurfaceTable.json: surfaces[1]: expected a surface, found null; left out")]
    [InlineData("""{ "name": "Sand", "textures": ["Beach"] }""", "SurfaceTable.json: surfaces[1] \"Sand\": field \"name\": another surface has that name; left out")]
    public void A_broken_entry_is_left_out_and_the_rest_loads(string entry, string expected)
    {
        var t = Read("""{ "name": "Default" }""", Sand, entry, """{ "name": "Rock", "textures": ["Rock"] }""")!;
        Assert.Equal(expected, Messages(t));
        Assert.Equal(["Sand", "Rock"], t.Surfaces.Select(s => s.Name));
    }

    [Fact]
    public void A_missing_or_nameless_default_surface_is_a_silent_one_called_default()
    {
        var missing = SurfaceTable.Read($$"""{ "surfaces": [{{Sand}}] }""", File, World.Log)!;
        Assert.Equal("SurfaceTable.json: field \"defaultSurface\" is missing; a silent default surface is used", Messages(missing));
        Assert.Equal("Default", missing.DefaultSurface!.Name);
        var nameless = Read("""{ "textures": [] }""", Sand)!;
        Assert.Equal("SurfaceTable.json: defaultSurface: field \"name\": expected a non-empty text; it is called \"Default\"", Messages(nameless));
        Assert.Equal("defaultSurface \"Default\"", nameless.DefaultSurface!.Where);
    }

    [Theory]
    [InlineData("""{ "defaultSurface": { "name": "D" }, "surfaces": [{ "name": "Sand", "texture": ["Sand"] }] }""", "texture")]    // a misspelt field
    [InlineData("""{ "defaultSurface": { "name": "D" }, "surfaces": [{ "name": "Sand", "textures": "Sand" }] }""", "$.surfaces[0].textures")]
    [InlineData("""{ "defaultSurface": { "name": "D", "isPenetrable": "yes" } }""", "$.defaultSurface.isPenetrable")]
    [InlineData("""{ "defaultSurface": """, "SurfaceTable.json")]
    public void Text_that_is_not_a_surface_table_gives_none_with_the_place_it_went_wrong(string json, string named)
    {
        Assert.Null(SurfaceTable.Read(json, File, World.Log));
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("[ScriptableSingleton] - Could not read 'SurfaceTable.json' as SurfaceTable: ", error.Message);
        Assert.Contains(named, error.Message);
    }

    private sealed class Assets(params string[] known) : ISurfaceAssets
    {
        public readonly Dictionary<string, PooledObject> Effects = new();

        public AudioClip? FindClip(string name) => known.Contains(name) ? TestClips.Make(name, 0.1f) : null;

        public PooledObject? FindEffect(string name) => Effects.GetValueOrDefault(name);
    }

    private const string Full = """
        "footstepSounds": { "clips": ["s"] }, "jumpSounds": { "clips": ["s"] }, "landSounds": { "clips": ["s"] },
        "bulletImpactSounds": { "clips": ["s"] }, "chopSounds": { "clips": ["s"] }, "hitSounds": { "clips": ["s"] },
        "spearPenetrationSounds": { "clips": ["s"] }, "arrowPenetrationSounds": { "clips": ["s"] },
        "bulletDecals": ["fx"], "bulletImpactFX": ["fx"], "chopFX": ["fx"], "hitFX": ["fx"]
        """;

    [Fact]
    public void A_world_builds_its_database_with_the_named_sounds_and_effects_and_says_what_it_could_not_find()
    {
        var assets = new Assets("s", "wood 1");
        var fx = World.CreateTemplate("fx").AddComponent<PooledObject>();
        assets.Effects["fx"] = fx;
        var t = Read($$"""{ "name": "Default", {{Full}} }""",
            $$"""{ "name": "Wood", "textures": ["Wood"], "isPenetrable": true, {{Full.Replace("\"chopSounds\": { \"clips\": [\"s\"] }", "\"chopSounds\": { \"clips\": [\"wood 1\", \"wood 2\"], \"volume\": [0.2, 0.4] }")}} }""",
            """{ "name": "Water", "textures": ["Water"], "footstepSounds": { "clips": ["s"] }, "hitFX": ["splash"] }""")!;
        Assert.Empty(t.Messages);

        var db = SurfaceDatabase.Build(World, t, assets);
        var wood = db.GetSurfaceData("Wood");
        Assert.Equal("Wood", wood.Name);
        Assert.True(wood.IsPenetrable);
        Assert.Equal(["wood 1"], wood.m_ChopSounds.m_Sounds.Select(c => c.Name));
        Assert.Equal(new System.Numerics.Vector2(0.2f, 0.4f), wood.m_ChopSounds.m_VolumeRange);
        Assert.Same(fx, Assert.Single(wood.m_ChopFX));
        Assert.Same(db.m_DefaultSurface, db.GetSurfaceData("Sand"));
        Assert.True(Log.Contains("SurfaceTable.json: surfaces[0] \"Wood\": field \"chopSounds.clips[1]\": no sound is called \"wood 2\"; left out", LogLevel.Error));
        Assert.True(Log.Contains("SurfaceTable.json: surfaces[1] \"Water\": field \"hitFX[0]\": no effect is called \"splash\"; left out", LogLevel.Error));

        // One warning for the surface that lacks things, naming it and each thing; none for the complete ones.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("[SurfaceDatabase] - The surface \"Water\" has no bullet impact sounds, chop sounds, hit sounds, jump sounds, landing sounds, "
            + "spear penetration sounds, arrow penetration sounds, bullet decals, bullet impact effects, chop effects, hit effects; "
            + "it stays silent or shows nothing there (SurfaceTable.json: surfaces[1] \"Water\").", warning.Message);

        // What it lacks stays silent and empty, and says nothing more.
        var water = db.GetSurfaceData("Water");
        var ears = World.CreateObject("ears").AddComponent<AudioSource>();
        water.PlaySound(ItemSelectionMethod.Randomly, SoundType.Chop, 1f, ears);
        Assert.Null(water.CreateHitFX(default, System.Numerics.Quaternion.Identity));
        water.PlaySound(ItemSelectionMethod.Randomly, SoundType.Footstep, 1f, ears);
        Assert.Equal(1, ears.PlayCount);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
