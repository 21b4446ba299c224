/*
 * Works out which item names a player can reach on the island and compares them with those that
 * recipes, benches and fires ask for. Obtainable first gathers direct sources from the world and
 * the loot data, then keeps applying crafting, bench recipes and burning until nothing new
 * appears. The test builds the wanted set from the same item database and benches, and reports the
 * names left over. Names are compared ordinally, so a difference in case counts as a different
 * item.
 */
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Tests.Island;

/// <summary>What the island hands out, and what can be made from it, covers everything the game asks a player for.</summary>
public class IslandSuppliesTests(IslandFixture island) : IClassFixture<IslandFixture>
{
    /// <summary>Items a player can come by: found, looted, gathered, hunted, or made from such.</summary>
    private static HashSet<string> Obtainable(World world)
    {
        var have = new HashSet<string>(StringComparer.Ordinal);
        // Inactive objects are searched too, here and below, so something that is switched off at
        // the moment still counts as a source.
        foreach (var p in world.FindObjectsOfType<ItemPickup>(includeInactive: true)) if (p.ItemToAdd is { } i) have.Add(i.Name);
        var loot = ContentData.Catalog(world).Get<LootData>(LootDataKind.Id)!.Record;
        foreach (var s in loot.StartupItems.Inventory.Concat(loot.StartupItems.Hotbar)) have.Add(s.Item);
        foreach (var t in loot.LootTables) foreach (var e in t.Entries) have.Add(e.Item);
        foreach (var m in world.FindObjectsOfType<MineableObject>(includeInactive: true)) foreach (var l in m.m_Loot) have.Add(l.ItemName);
        var bodies = world.FindObjectsOfType<CreatureLoot>(includeInactive: true).ToList();
        // A spawner's creatures need not be in the world yet, so their loot is read from the
        // templates; OfType drops templates that have no CreatureLoot.
        foreach (var spawner in world.FindObjectsOfType<CannibalSpawner>(includeInactive: true))
            bodies.AddRange(spawner.m_Templates.Select(t => t.GetComponentInChildren<CreatureLoot>(includeInactive: true)).OfType<CreatureLoot>());
        foreach (var b in bodies) foreach (var l in b.m_Loot) have.Add(l.ItemName);

        var db = ItemAssets.Database(world)!;
        var benches = world.FindObjectsOfType<Workbench>(includeInactive: true).SelectMany(b => b.recipes).ToList();
        // One pass is not enough, because an item made late in a pass can be the ingredient of one
        // already looked at. The loop ends because the set only grows and the names are finite.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var item in db.AllItems)
            {
                if (have.Contains(item.Name)) continue;
                var needs = item.Recipe.RequiredItems;
                // All is true for an empty list, so without the length check every item lacking a
                // recipe would count as craftable. Add returns true only for a new name, which is
                // what asks for another pass.
                if (needs.Length > 0 && needs.All(r => have.Contains(r.Name))) grew |= have.Add(item.Name);
            }
            foreach (var r in benches)
                if (r.Inputs.All(i => have.Contains(i.CustomName ?? "")))
                    foreach (var o in r.Outputs) grew |= have.Add(o.CustomName ?? "");
            foreach (var item in db.AllItems)
                if (have.Contains(item.Name) && Burned(item) is { } result) grew |= have.Add(result);
        }
        return have;
    }

    /// <summary>
    /// Gives the name of what the item burns into, or null when it has no such property, which
    /// callers read as not burnable.
    /// </summary>
    private static string? Burned(ItemData item)
        => item.PropertyValues.FirstOrDefault(v => v.Name == SmeltingStation.BurnResult)?.m_String;

    [Fact]
    public void Every_ingredient_and_everything_a_fire_takes_can_be_had_on_the_island()
    {
        var world = island.World;
        var have = Obtainable(world);
        var db = ItemAssets.Database(world)!;
        var wanted = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in db.AllItems)
        {
            foreach (var r in item.Recipe.RequiredItems) wanted.Add(r.Name);
            // A fire's input: the distiller's dirty water, the campfire's raw food, the furnace's ore.
            if (Burned(item) != null) wanted.Add(item.Name);
        }
        foreach (var r in world.FindObjectsOfType<Workbench>(includeInactive: true).SelectMany(b => b.recipes))
            foreach (var i in r.Inputs) wanted.Add(i.CustomName ?? "");
        // Collecting all missing names before asserting lets one failure list every gap, in sorted
        // order.
        var missing = wanted.Where(w => !have.Contains(w)).ToList();
        Assert.True(missing.Count == 0, "the island gives no way to " + string.Join(", ", missing));
    }
}
