/*
 * Checks creature files from two sides: the shipped ones, read through a game host and turned into
 * goals, actions and fallbacks, and hand-written ones, read from a temp folder through the content
 * catalogue. The bad files show that reading mends or drops the faulty part, reports it in the
 * lint messages, and still yields a creature to build a brain from.
 */
using Saltmere.Content.Creatures;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Tests.Creatures;

public class CreatureDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-creatures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the shipped creatures never makes this folder, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A data folder with the shipped item database and one creature file.</summary>
    private DataCatalog Catalog(string creature)
    {
        // Call this once per test: File.Copy throws when the target exists already. xUnit makes a
        // new instance, and so a new _dir, for each test.
        Directory.CreateDirectory(Path.Combine(_dir, "items"));
        Directory.CreateDirectory(Path.Combine(_dir, "creatures"));
        // Loot is checked against the item database, so the real one is needed for "Raw Meat" to
        // be known while "Dragon Scale" is not.
        File.Copy(Path.Combine(DataCatalog.DefaultRoot, "items", "ItemDatabase.json"), Path.Combine(_dir, "items", "ItemDatabase.json"));
        File.WriteAllText(Path.Combine(_dir, "creatures", "beast.json"), creature);
        return ContentData.Open(_dir);
    }

    [Fact]
    public void The_shipped_creatures_read_clean_and_make_brains_the_planner_can_use()
    {
        using var host = new GameHost();
        var shipped = CreatureDataKind.Shipped(host.World);
        // The order counts as well as the names, since the lines below pick the deer as shipped[1]
        // and the cannibal as shipped[0].
        Assert.Equal(["Cannibal", "Deer", "Wolf"], shipped.Select(c => c.Name));
        var deer = shipped[1];
        Assert.Equal(["AvoidPlayer", "SatisfyHunger"], deer.MakeGoals().Select(g => g.ToString()));
        Assert.Equal(["Flee", "Eat", "FindFood"], deer.MakeActions().Select(a => a.ToString()));
        Assert.IsType<Patrol>(deer.MakeFallback());
        var cannibal = (Patrol)shipped[0].MakeFallback()!;
        // The cannibal's patrol goes by points set in the scene, found by tag, so both the flag
        // and the tag must come through from the data.
        Assert.True(cannibal.m_UsePredefinedPoints);
        Assert.Equal(Tags.WAYPOINT, cannibal.m_PointTag);
        Assert.All(shipped, c => Assert.True(CreatureModels.Exists(c.Record.Model)));
        Assert.Empty(host.Recorded!.Errors);
    }

    [Fact]
    public void Bad_creature_input_is_named_by_file_entry_and_field_and_mended()
    {
        // Faults are mixed with sound entries (the KillPlayer goal, the Chase action, the first
        // spawn point), so the test can see that a bad neighbour does not take them along.
        var catalog = Catalog("""
            { "name": "Beast", "kind": "Animal", "model": "Dragon",
              "goals": [
                { "type": "KillPlayer", "priority": [0, 10] },
                { "type": "Custom", "priority": [1, 1], "state": [ { "fact": "Is Flying", "value": true } ] },
                { "type": "AvoidPlayer", "priority": [3] }
              ],
              "actions": [ { "type": "Chase" }, { "type": "Patrol" }, { "type": "Sing" } ],
              "senses": { "viewAngle": 900 },
              "sounds": { "attack": "Roar" },
              "loot": [ { "item": "Dragon Scale" }, { "item": "Raw Meat", "min": 3, "max": 1 } ],
              "spawner": { "spawnPoints": [[1, 2], [3]] }
            }
            """);
        var messages = catalog.Lint().Select(m => m.Text).ToList();
        // Matches part of a message, so most calls below can leave out the file name that the
        // first one spells out.
        void Has(string text) => Assert.Contains(messages, m => m.Contains(text, StringComparison.Ordinal));
        Has("creatures/beast.json: goals[1] Custom: names the fact \"Is Flying\", which the creatures do not know");
        Has("goals[2] AvoidPlayer: 'priority' must hold two numbers");
        Has("actions[1] Patrol: a patrol has no effects, so no plan ever uses it");
        Has("actions[2]: 'type' must be one of");
        Has("senses: 'viewAngle' must be a whole number from 0 to 360, got 900");
        Has("loot[0] \"Dragon Scale\": names the item \"Dragon Scale\", which the item database does not have");
        Has("loot[1] \"Raw Meat\": 'max' is below 'min'");
        Has("spawner.spawnPoints[1]: a point is 2 numbers, got 1; it is left out");
        Has("model: names the model \"Dragon\", which the content does not have");
        Has("sounds.attack: names the sound \"Roar\", which the content does not make");

        var data = catalog.Get<CreatureData>("creatures/beast")!;
        // The two bad goals fare differently: Custom is dropped for its unknown fact, while
        // AvoidPlayer stays although its priority holds one number.
        Assert.Equal(["KillPlayer", "AvoidPlayer"], data.MakeGoals().Select(g => g.ToString()));
        // An angle out of range falls back to 120 rather than being cut to the limit: 900 does not
        // become 360.
        Assert.Equal(120, data.Record.Senses.ViewAngle);
        // Of the two points, [3] has one number and is dropped, which leaves [1, 2].
        Assert.Single(data.Record.Spawner!.SpawnPoints);
    }

    [Fact]
    public void A_creature_without_actions_is_named_and_idles()
    {
        var catalog = Catalog("""{ "name": "Stone", "kind": "Animal", "model": "Deer", "goals": [ { "type": "KillPlayer" } ] }""");
        // Compared as a whole message, unlike the partial matches of the test above.
        Assert.Contains(catalog.Lint(), m => m.Text == "creatures/beast.json: actions: \"Stone\" has no actions; its brain idles");
    }
}
