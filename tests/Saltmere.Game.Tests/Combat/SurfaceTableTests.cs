/*
 * Feeds small JSON texts through SurfaceTableKind.Parse and checks both halves of the result: the
 * typed table and the text of the report. Read builds a whole table text from a default surface
 * and some entries and passes it to Parse, which returns the table with the messages joined by
 * newlines. The last test takes a parsed table on into SurfaceDatabase.Build with its own asset
 * source, then checks lookups, log entries and playback. Where messages are compared whole, a
 * change in the reporter's wording or order fails the test.
 */
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

/// <summary>Reading the surface table: what a designer gets told, and what still loads.</summary>
public class SurfaceTableTests : GameFixture
{
    /// <summary>
    /// The path goes in with the asset and comes back both as the table's File and as the start of
    /// the expected messages, which spell it out in full.
    /// </summary>
    private const string File = "surfaces/SurfaceDatabase.json";

    /// <summary>
    /// A faultless entry that stands first, so the entry under test gets index 1. It gives no
    /// volume or pitch and so shows the defaults, and it holds the name and texture "Sand" that the
    /// duplicate cases collide with.
    /// </summary>
    private const string Sand = """{ "name": "Sand", "textures": ["Sand"], "footstepSounds": { "clips": ["step"] } }""";

    /// <summary>
    /// A report without messages joins to an empty string, which is what Assert.Empty on Messages
    /// relies on. Several messages keep the order in which they were reported.
    /// </summary>
    private static (SurfaceTable Table, string Messages) Parse(string json)
    {
        var report = new DataReport();
        var table = SurfaceTableKind.Parse(TextAsset.FromText(File, json), report);
        return (table, string.Join("\n", report.Messages.Select(m => m.Text)));
    }

    /// <summary>
    /// The two dollar signs make double braces the holes and leave single braces as plain JSON. The
    /// arguments are pasted in unescaped, so each must be a complete JSON value; that is why the
    /// text "null" can serve as an entry.
    /// </summary>
    private static (SurfaceTable Table, string Messages) Read(string defaultSurface, params string[] surfaces)
        => Parse($$"""{ "defaultSurface": {{defaultSurface}}, "surfaces": [{{string.Join(", ", surfaces)}}] }""");

    [Fact]
    public void A_sound_table_reads_into_typed_entries()
    {
        var (t, messages) = Read("""{ "name": "Default" }""",
            Sand,
            """{ "name": "Rock", "textures": ["Rock", "Stone"], "isPenetrable": false, "chopSounds": { "clips": ["a", "b"], "volume": [0.8, 1], "pitch": [0.95, 1.05] }, "chopFX": ["Rock Chips"] }""");
        Assert.Empty(messages);
        Assert.Equal(File, t.File);
        Assert.Equal(["Sand", "Rock"], t.Surfaces.Select(s => s.Name));
        var rock = t.Surfaces[1];
        Assert.Equal(["Rock", "Stone"], rock.Textures);
        Assert.Equal([0.8f, 1f], rock.ChopSounds!.Volume);
        Assert.Equal([0.95f, 1.05f], rock.ChopSounds.Pitch);
        // Sand names clips but no volume, so the reader has to fill in the default range.
        Assert.Equal(SurfaceSoundEntry.DefaultVolume, t.Surfaces[0].FootstepSounds!.Volume);
        Assert.Equal(["Rock Chips"], rock.ChopFX);
        // Where is the entry's place and quoted name. The same text follows the file path in the
        // messages, and the log lines of SurfaceDatabase.Build use it too.
        Assert.Equal("surfaces[1] \"Rock\"", rock.Where);
        Assert.Equal("defaultSurface \"Default\"", t.DefaultSurface!.Where);
    }

    /// <summary>
    /// Each row puts one faulty entry after Sand, hence surfaces[1] in the messages. One fault can
    /// give two lines: pitch [0.5, 9] first loses the 9, which is above 3, and the remaining [0.5]
    /// then fails the two-number check and becomes [0.9, 1.1]. The misspelt 'texture' likewise is
    /// ignored first, which leaves 'textures' empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "chopSounds": { "clips": ["a"], "volume": [0.9, 0.2] } }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'chopSounds.volume' must be two numbers, the lower first, got [0.9, 0.2]; using [0.5, 0.75]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "hitSounds": { "clips": ["a"], "volume": [0.5] } }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'hitSounds.volume' must be two numbers, the lower first, got [0.5]; using [0.5, 0.75]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "landSounds": { "clips": ["a"], "pitch": [0.5, 9] } }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\".landSounds.pitch[1]: 'value' must be a number from 0.01 to 3, got 9; using the default\n"
        + "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'landSounds.pitch' must be two numbers, the lower first, got [0.5]; using [0.9, 1.1]")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud", " "] }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'textures[1]' is a blank name; it is left out")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "jumpSounds": { "clips": [null] } }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\".jumpSounds.clips[0]: the entry is empty; it is left out")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "hitFX": "Mud Dust" }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'hitFX' must be a list, got a text; using the default")]
    [InlineData("""{ "name": "Mud", "texture": ["Mud"] }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": unknown field 'texture'; it is ignored\n"
        + "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'textures' is empty; no lookup finds this surface")]
    [InlineData("""{ "name": "Wet Sand", "textures": ["Mud", "Sand"] }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Wet Sand\": 'textures': \"Sand\" is listed by surfaces[0] \"Sand\" too; the earlier one is found")]
    [InlineData("""{ "name": "Mud", "textures": ["Mud"], "isPenetrable": "yes" }""",
        "surfaces/SurfaceDatabase.json: surfaces[1] \"Mud\": 'isPenetrable' must be true or false, got \"yes\"; using the default")]
    public void A_bad_field_is_mended_and_named_by_file_entry_and_field(string entry, string expected)
    {
        var (t, messages) = Read("""{ "name": "Default" }""", Sand, entry);
        // The whole report is compared, so an extra message fails the test as much as a missing
        // one.
        Assert.Equal(expected, messages);
        Assert.Equal(2, t.Surfaces.Length);     // the entry itself stays
        var e = t.Surfaces[1];
        // Whatever the row broke, the mended entry must have the same shape: two numbers in both
        // ranges and no blank names. A sound kind that the entry does not give is null and is
        // passed over.
        Assert.All(SurfaceTable.SoundsOf(e), s =>
        {
            if (s.Sounds == null) return;
            Assert.Equal(2, s.Sounds.Volume.Length);
            Assert.Equal(2, s.Sounds.Pitch.Length);
            Assert.DoesNotContain(s.Sounds.Clips, string.IsNullOrWhiteSpace);
        });
        Assert.DoesNotContain(e.Textures, string.IsNullOrWhiteSpace);
    }

    /// <summary>
    /// These faults cost the whole entry: no name to refer to it by, no content at all, or a name
    /// that an earlier entry already holds.
    /// </summary>
    [Theory]
    [InlineData("""{ "textures": ["Mud"] }""", "surfaces/SurfaceDatabase.json: surfaces[1]: 'name' is missing; the entry is left out")]
    [InlineData("null", "surfaces/SurfaceDatabase.json: surfaces[1]: the entry is empty; it is left out")]
    [InlineData("""{ "name": "Sand", "textures": ["Beach"] }""", "surfaces/SurfaceDatabase.json: surfaces[1] \"Sand\": the name \"Sand\" is used twice; the later entry is left out")]
    public void A_broken_entry_is_left_out_and_the_rest_loads(string entry, string expected)
    {
        // Rock follows the broken entry, so finding it in the table shows that reading went on
        // past the fault.
        var (t, messages) = Read("""{ "name": "Default" }""", Sand, entry, """{ "name": "Rock", "textures": ["Rock"] }""");
        Assert.Equal(expected, messages);
        Assert.Equal(["Sand", "Rock"], t.Surfaces.Select(s => s.Name));
        // Rock is third in the JSON but second among the entries kept, and its Where counts the
        // kept ones.
        Assert.Equal("surfaces[1] \"Rock\"", t.Surfaces[1].Where);
    }

    [Theory]
    [InlineData("""{ "surfaces": [] }""", "surfaces/SurfaceDatabase.json: 'defaultSurface' is missing or unreadable; a silent default surface is used")]
    [InlineData("""{ "defaultSurface": { "textures": [] } }""", "surfaces/SurfaceDatabase.json: defaultSurface: 'name' is missing")]
    [InlineData("""{ "defaultSurface": """, "surfaces/SurfaceDatabase.json: not valid JSON at line 1")]
    [InlineData("", "surfaces/SurfaceDatabase.json: the file is empty")]
    public void Without_a_readable_default_surface_a_silent_one_called_default_stands_in(string json, string firstMessage)
    {
        var (t, messages) = Parse(json);
        Assert.StartsWith(firstMessage, messages);
        Assert.Equal("Default", t.DefaultSurface!.Name);
        Assert.Null(t.DefaultSurface.FootstepSounds);
    }

    /// <summary>
    /// Answers null for an unknown name, which is what makes Build report it and leave it out.
    /// Clips come from TestClips.Make on each request, so the test compares them by name; effects
    /// are stored objects and can be compared by identity.
    /// </summary>
    private sealed class Assets(params string[] known) : ISurfaceAssets
    {
        /// <summary>
        /// Filled after construction, because the effect has to be created in the World first.
        /// </summary>
        public readonly Dictionary<string, PooledObject> Effects = new();

        public AudioClip? FindClip(string name) => known.Contains(name) ? TestClips.Make(name, 0.1f) : null;

        public PooledObject? FindEffect(string name) => Effects.GetValueOrDefault(name);
    }

    /// <summary>
    /// One clip or effect for each of the twelve things a surface can be warned about, without
    /// outer braces so that it can follow a name. The test below replaces the chopSounds part by
    /// exact text; if its spacing changes here, the replacement finds nothing and Wood keeps the
    /// clip "s".
    /// </summary>
    private const string Full = """
        "footstepSounds": { "clips": ["s"] }, "jumpSounds": { "clips": ["s"] }, "landSounds": { "clips": ["s"] },
        "bulletImpactSounds": { "clips": ["s"] }, "chopSounds": { "clips": ["s"] }, "hitSounds": { "clips": ["s"] },
        "spearPenetrationSounds": { "clips": ["s"] }, "arrowPenetrationSounds": { "clips": ["s"] },
        "bulletDecals": ["fx"], "bulletImpactFX": ["fx"], "chopFX": ["fx"], "hitFX": ["fx"]
        """;

    [Fact]
    public void A_world_builds_its_database_with_the_named_sounds_and_effects_and_says_what_it_could_not_find()
    {
        // "wood 2" and "splash" are named in the table below but not known here, so Build has to
        // report both.
        var assets = new Assets("s", "wood 1");
        var fx = World.CreateTemplate("fx").AddComponent<PooledObject>();
        assets.Effects["fx"] = fx;
        var (t, messages) = Read($$"""{ "name": "Default", {{Full}} }""",
            $$"""{ "name": "Wood", "textures": ["Wood"], "isPenetrable": true, {{Full.Replace("\"chopSounds\": { \"clips\": [\"s\"] }", "\"chopSounds\": { \"clips\": [\"wood 1\", \"wood 2\"], \"volume\": [0.2, 0.4] }")}} }""",
            """{ "name": "Water", "textures": ["Water"], "footstepSounds": { "clips": ["s"] }, "hitFX": ["splash"] }""");
        // Parsing has no access to the assets, so names of things that do not exist pass without a
        // message until Build looks them up.
        Assert.Empty(messages);

        var db = SurfaceDatabase.Build(World, t, assets);
        var wood = db.GetSurfaceData("Wood");
        Assert.Equal("Wood", wood.Name);
        Assert.True(wood.IsPenetrable);
        Assert.Equal(["wood 1"], wood.m_ChopSounds.m_Sounds.Select(c => c.Name));
        // The pair from the JSON becomes a vector with the lower volume in X and the upper in Y.
        Assert.Equal(new System.Numerics.Vector2(0.2f, 0.4f), wood.m_ChopSounds.m_VolumeRange);
        Assert.Same(fx, Assert.Single(wood.m_ChopFX));
        // This table has no "Sand", and a texture that no surface lists gets the default surface
        // object itself.
        Assert.Same(db.m_DefaultSurface, db.GetSurfaceData("Sand"));
        Assert.True(Log.Contains("surfaces/SurfaceDatabase.json: surfaces[0] \"Wood\": 'chopSounds.clips[1]' names the sound \"wood 2\", which the game does not have; it is left out", LogLevel.Error));
        Assert.True(Log.Contains("surfaces/SurfaceDatabase.json: surfaces[1] \"Water\": 'hitFX[0]' names the effect \"splash\", which the game does not have; it is left out", LogLevel.Error));

        // One warning for the surface that lacks things, naming it and each thing; none for the complete ones.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        // Water does name a hit effect, but "splash" was not found, so hit effects count as
        // lacking. Wood lost only one of two chop clips and therefore gets no warning.
        Assert.Equal("[SurfaceDatabase] - The surface \"Water\" has no bullet impact sounds, chop sounds, hit sounds, jump sounds, landing sounds, "
            + "spear penetration sounds, arrow penetration sounds, bullet decals, bullet impact effects, chop effects, hit effects; "
            + "it stays silent or shows nothing there (surfaces/SurfaceDatabase.json: surfaces[1] \"Water\").", warning.Message);

        // What it lacks stays silent and empty, and says nothing more.
        var water = db.GetSurfaceData("Water");
        var ears = World.CreateObject("ears").AddComponent<AudioSource>();
        water.PlaySound(ItemSelectionMethod.Randomly, SoundType.Chop, 1f, ears);
        Assert.Null(water.CreateHitFX(default, System.Numerics.Quaternion.Identity));
        water.PlaySound(ItemSelectionMethod.Randomly, SoundType.Footstep, 1f, ears);
        // The source was also passed to the chop call above, so a count of one shows that only the
        // footstep played.
        Assert.Equal(1, ears.PlayCount);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
