/*
 * Feeds damaged copies of the shipped island file to IslandData and checks both halves of the
 * result: the messages, which must name the file and the entry at fault, and the settings, which
 * must still be complete enough to build from. Most faults are made by parsing the shipped text
 * into a node tree, changing one entry and writing it out again. Repeated keys are spliced into
 * the text instead. The last test puts a damaged file on disk and loads the scene from it, to see
 * the messages reach the log.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Tests.Island;

// Builds a scene of its own; kept apart from the other island scene so the clock's singleton is never shared.
[Collection(IslandCollection.Name)]
public class IslandDataTests
{
    /// <summary>
    /// Lets the node tree be read from a file with comments and trailing commas, which the parser
    /// refuses by default. Neither survives ToJsonString, so the damaged copies are plain JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string Shipped() => File.ReadAllText(IslandData.DefaultPath);

    /// <summary>
    /// Parses the shipped text anew on each call, so one test's damage never reaches another.
    /// </summary>
    private static string Broken(Action<JsonNode> breakIt)
    {
        var root = JsonNode.Parse(Shipped(), documentOptions: s_read)!;
        breakIt(root);
        return root.ToJsonString();
    }

    [Fact]
    public void The_shipped_file_loads_without_messages()
    {
        var result = IslandData.Load();
        Assert.Empty(result.Messages);
        Assert.Contains(result.Settings.Layers, l => l.Name == "Sand");
        Assert.NotEmpty(result.Settings.Cliffs);
        Assert.NotEmpty(result.Settings.Ladders);
        Assert.NotEmpty(result.Settings.Paths);
    }

    /// <summary>
    /// The first string picks the case in the switch of the test below, the others are fragments
    /// that its first message must contain. A name without a case leaves the file whole, which
    /// gives no message and fails the test.
    /// </summary>
    public static TheoryData<string, string[]> BrokenEntries => new()
    {
        { "hill radius", new[] { "island.json: hills[0] \"Signal Hill\":", "'radius'", "-3" } },
        { "ladder on no cliff", new[] { "island.json: ladders[1] \"Nowhere\":", "'cliff'" } },
        { "twice the same cliff", new[] { "island.json: cliffs[1] \"Black Crag\":", "used twice" } },
        { "bad tint", new[] { "island.json: layers[1] \"Grass\":", "'tint'", "greenish" } },
        { "no rock layer", new[] { "island.json: layers:", "\"Rock\" is missing" } },
        { "resolution as text", new[] { "island.json: entry '$.terrain.resolution'" } },
        { "misspelt field", new[] { "island.json: entry '$.coast.radious'" } },
        { "short lamp", new[] { "island.json: camp.lamps[2]:" } },
        { "coast off the map", new[] { "island.json: coast:", "'radius'" } },
        { "sun curve backwards", new[] { "island.json: timeOfDay:", "'sunIntensity'" } },
        { "path of one point", new[] { "island.json: paths[0] \"Hill Path\":", "'points'", "at least two" } },
        { "path point of three numbers", new[] { "island.json: paths[0] \"Hill Path\":", "'points[3]'" } },
        { "path too steep", new[] { "island.json: paths[0] \"Hill Path\":", "'maxGrade'", "45" } },
        { "edge on the shelf", new[] { "island.json: sea:", "'edgeRadius'", "230" } },
        { "edge past the sea floor", new[] { "island.json: sea:", "'edgeRadius'", "5000" } },
        { "murky shallows", new[] { "island.json: sea:", "'shallowColor'" } },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_gives_a_message_naming_the_file_and_the_entry(string fault, string[] expected)
    {
        string json = Broken(root =>
        {
            // The indexes follow the order of entries in the shipped file: layers[1] is Grass,
            // layers[2] is Rock, hills[0] is Signal Hill. Reordering that file means changing
            // these cases and the expected texts with them.
            switch (fault)
            {
                case "hill radius": root["hills"]![0]!["radius"] = -3; break;
                case "ladder on no cliff": root["ladders"]![1]!["cliff"] = "Nowhere"; break;
                case "twice the same cliff": root["cliffs"]![1]!["name"] = "Black Crag"; break;
                case "bad tint": root["layers"]![1]!["tint"] = "greenish"; break;
                case "no rock layer": root["layers"]!.AsArray().RemoveAt(2); break;
                case "resolution as text": root["terrain"]!["resolution"] = "big"; break;
                // Adds a name the settings don't know beside the right one, so it is the unknown
                // field that gets reported and not a missing radius.
                case "misspelt field": root["coast"]!["radious"] = 10; break;
                // An array holding the single number 4, not an array of length four.
                case "short lamp": root["camp"]!["lamps"]![2] = new JsonArray(4); break;
                // The map is 600 m wide and so ends 300 m from its centre; a coast at 400 m would
                // lie outside.
                case "coast off the map": root["coast"]!["radius"] = 400; break;
                case "sun curve backwards": root["timeOfDay"]!["sunIntensity"]![1]![0] = 0.9; break;
                case "path of one point": root["paths"]![0]!["points"] = new JsonArray(new JsonArray(1, 2)); break;
                case "path point of three numbers": root["paths"]![0]!["points"]![3] = new JsonArray(1, 2, 3); break;
                case "path too steep": root["paths"]![0]!["maxGrade"] = 45; break;
                case "edge on the shelf": root["sea"]!["edgeRadius"] = 230; break;
                case "edge past the sea floor": root["sea"]!["edgeRadius"] = 5000; break;
                case "murky shallows": root["sea"]!["shallowColor"] = "mud"; break;
            }
        });

        // Only text is passed in, yet the messages are expected to begin with island.json: that
        // name doesn't depend on a path.
        var result = IslandData.Parse(json);

        // The first message is the fault itself; later ones may follow from it (a ladder on a dropped cliff).
        Assert.NotEmpty(result.Messages);
        foreach (var part in expected) Assert.Contains(part, result.Messages[0]);
    }

    /// <summary>
    /// Extreme numbers, nulls, values of the wrong kind and repeated keys. The two repeated cases
    /// have no branch in the switch, because they are made in the text afterwards. The -300 to 300
    /// in one message is half of the 600 m map to either side.
    /// </summary>
    public static TheoryData<string, string[]> HostileInput => new()
    {
        { "hill far off", new[] { "island.json: hills[0] \"Signal Hill\":", "'x' and 'z'", "100000" } },
        { "path point far off", new[] { "island.json: paths[0] \"Hill Path\":", "'points[2]'", "-300 to 300" } },
        { "path of a thousand points", new[] { "island.json: paths[0] \"Hill Path\":", "1000 points" } },
        { "a thousand hills", new[] { "island.json: hills:", "1000 entries", "first 64" } },
        { "null section", new[] { "island.json: terrain:", "null" } },
        { "section as a number", new[] { "island.json: entry '$.coast'", "using the defaults for 'coast'" } },
        { "list as an object", new[] { "island.json: cliffs:", "must be a list" } },
        { "null hill", new[] { "island.json: hills[0]:", "null" } },
        { "null layer", new[] { "island.json: layers[0]:", "null" } },
        { "hill of the wrong type", new[] { "island.json: entry '$.hills[1].height'", "the entry is left out" } },
        { "repeated section", new[] { "island.json: seed:", "given twice" } },
        { "repeated field", new[] { "island.json: entry '$.terrain.size'", "Duplicate" } },
        { "lamp far off", new[] { "island.json: camp.lamps[0]:", "within 100 m" } },
        { "null preview", new[] { "island.json: previewView:", "null" } },
        { "null curve key", new[] { "island.json: timeOfDay:", "'fogDensity'" } },
    };

    [Theory]
    [MemberData(nameof(HostileInput))]
    public void Hostile_input_costs_only_its_own_entry_and_names_it(string fault, string[] expected)
    {
        string json = Shipped();
        var root = JsonNode.Parse(json, documentOptions: s_read)!;
        switch (fault)
        {
            case "hill far off": root["hills"]![0]!["x"] = 1e5; break;
            case "path point far off": root["paths"]![0]!["points"]![2] = new JsonArray(1e30, 0); break;
            // The x values run from 0 to 199.8, well inside the map, so the number of points is
            // what gets reported.
            case "path of a thousand points": root["paths"]![0]!["points"] = new JsonArray(Enumerable.Range(0, 1000).Select(i => (JsonNode)new JsonArray(i * 0.2f, i % 2)).ToArray()); break;
            // These hills carry nothing but a name; the first 64 may stay and the rest are
            // dropped.
            case "a thousand hills": root["hills"] = new JsonArray(Enumerable.Range(0, 1000).Select(i => (JsonNode)new JsonObject { ["name"] = $"h{i}" }).ToArray()); break;
            case "null section": root["terrain"] = null; break;
            case "section as a number": root["coast"] = 5; break;
            case "list as an object": root["cliffs"] = new JsonObject(); break;
            case "null hill": root["hills"]![0] = null; break;
            case "null layer": root["layers"]![0] = null; break;
            case "hill of the wrong type": root["hills"]![1]!["height"] = "tall"; break;
            case "null preview": root["previewView"] = null; break;
            case "lamp far off": root["camp"]!["lamps"]![0] = new JsonArray(1e6, 0); break;
            case "null curve key": root["timeOfDay"]!["fogDensity"]![1] = null; break;
        }
        // Written without spaces after the colons, which is the form that the replacements below
        // search for.
        json = root.ToJsonString();
        // Repeated keys can't be built with a node tree: they are spliced into the text.
        if (fault == "repeated section") json = json.Replace("\"seed\":1848", "\"seed\":1848,\"seed\":7");
        // Does nothing unless the shipped size is 600; the test would then fail for want of a
        // message.
        if (fault == "repeated field") json = json.Replace("\"size\":600", "\"size\":600,\"size\":1e9");

        var result = IslandData.Parse(json);

        Assert.NotEmpty(result.Messages);
        var first = result.Messages[0];
        foreach (var part in expected) Assert.Contains(part, first);
        // Every section is there to build from, and what the fault did not touch is still the designer's.
        var s = result.Settings;
        // A section given as null or as a number must come back as an object with defaults, so
        // that the scene can read it without checking.
        Assert.All(new object?[] { s.Terrain, s.Coast, s.Paint, s.Trees, s.Camp, s.Spawn, s.TimeOfDay, s.Render, s.PreviewView }, Assert.NotNull);
        if (fault != "list as an object") Assert.Contains(s.Cliffs, c => c.Name == "Gull Rock");
        // These two cases damage the terrain's own size, so only for them may it differ from the
        // shipped 600.
        if (fault != "null section" && fault != "repeated field") Assert.Equal(600f, s.Terrain.Size);
        // A null entry has to be taken out of its list; left in as null it would fail whoever
        // walks the list later.
        Assert.DoesNotContain(null, s.Hills.Concat<object>(s.Cliffs).Concat(s.Towers).Concat(s.Layers));
        // Measured against the size that was actually loaded, so the bound still holds where the
        // terrain fell back to defaults.
        Assert.All(s.Hills, h => Assert.InRange(MathF.Abs(h.X), 0f, s.Terrain.Size / 2f));
        Assert.All(s.Paths, p => Assert.All(p.Points, q => Assert.InRange(MathF.Abs(q[0]), 0f, s.Terrain.Size / 2f)));
        Assert.InRange(s.Hills.Count, 0, 64);
    }

    [Fact]
    public void A_repeated_seed_keeps_the_last_one()
    {
        // Works on the file's own text, so the search string has the space after the colon that
        // the compact form above lacks. The first value is 1848 and the second 7, and the second
        // wins.
        var json = Shipped().Replace("\"seed\": 1848,", "\"seed\": 1848, \"seed\": 7,");
        Assert.Equal(7, IslandData.Parse(json).Settings.Seed);
    }

    [Fact]
    public void Bad_values_fall_back_and_bad_entries_are_left_out()
    {
        // Three faults at once, each with its own outcome: a bad value, a reference to a cliff
        // that doesn't exist, and a required layer taken away.
        string json = Broken(root =>
        {
            root["hills"]![0]!["radius"] = -3;
            root["ladders"]![1]!["cliff"] = "Nowhere";
            root["layers"]!.AsArray().RemoveAt(2);
        });

        var s = IslandData.Parse(json).Settings;

        // The hill keeps its place in the list and only its radius goes back to the default of
        // HillSettings.
        Assert.Equal(new HillSettings().Radius, s.Hills[0].Radius);
        Assert.DoesNotContain(s.Ladders, l => l.Cliff == "Nowhere");
        // Rock was removed from the list, so finding it here means that the loader put one back.
        Assert.Contains(s.Layers, l => l.Name == "Rock");
    }

    [Fact]
    public void A_missing_file_is_named_and_the_built_in_island_is_used()
    {
        // The folder doesn't exist either. Exactly one message is allowed, so the built-in
        // settings must raise none of their own.
        var result = IslandData.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", "island.json"));
        Assert.Contains("island.json: the file could not be read", Assert.Single(result.Messages));
        Assert.Contains(result.Settings.Layers, l => l.Name == "Grass");
    }

    [Fact]
    public void The_scene_logs_the_files_problems_and_still_builds_an_island()
    {
        // The process id keeps two test runs on one machine from writing the same file.
        string dir = Path.Combine(Path.GetTempPath(), "saltmere-island-data-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, IslandData.FileName);
        File.WriteAllText(path, Broken(root =>
        {
            root["hills"]![0]!["radius"] = -3;
            // A valid change that gives a coarser grid and so a quicker build; only the radius is
            // at fault.
            root["terrain"]!["resolution"] = 129;
        }));
        var registry = new SceneRegistry();
        // Registered with its own path, so the scene reads the damaged copy instead of the shipped
        // file.
        IslandScene.Register(registry, path);
        using var host = new GameHost(new HostOptions { Scenes = registry, Paths = new DataPaths(dir) });

        host.LoadScene(IslandScene.SceneName);
        host.Step();

        // The radius message must arrive as an error under the scene's tag, with the text that
        // IslandData gave it.
        Assert.True(host.Recorded!.Contains("[IslandScene] - island.json: hills[0] \"Signal Hill\": 'radius'", LogLevel.Error));
        Assert.NotNull(host.World.FindWithTag(TagNames.SpawnPoint));
    }
}
