using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// What the island hands out, as designers write it in "loot/island.json": the start-up items, the
/// pickups the island generator scatters (and a few beside the spawn), the loot tables and the loot boxes
/// that draw from them. An entry naming an item the database lacks is reported once, naming the file and
/// the entry, and left out, so nothing is spawned for it.
/// </summary>
public sealed class LootData
{
    public sealed class FileRecord
    {
        [DataField("startupItems")] public StartupRecord StartupItems = new();
        [DataField("pickups", MaxCount = 64)] public List<PickupRule> Pickups = new();
        [DataField("nearSpawn", MaxCount = 64)] public List<PlacedPickup> NearSpawn = new();
        [DataField("lootTables", MaxCount = 64, UniqueNames = true)] public List<LootTable> LootTables = new();
        [DataField("lootBoxes", MaxCount = 64, UniqueNames = true)] public List<LootBox> LootBoxes = new();
    }

    public sealed class StartupRecord
    {
        [DataField("inventory", MaxCount = 24)] public List<Stack> Inventory = new();
        [DataField("hotbar", MaxCount = 6)] public List<Stack> Hotbar = new();
    }

    public sealed class Stack
    {
        [DataField("item", Required = true, IsName = true)] public string Item = "";
        [DataField("count", Min = 1, Max = 9999)] public int Count = 1;
    }

    public enum Place { Beach, ForestEdge, UnderPalms, NearRocks }

    /// <summary>How many pickups of one item the generator puts where they belong.</summary>
    public sealed class PickupRule
    {
        [DataField("item", Required = true, IsName = true)] public string Item = "";
        /// <summary>The name the world object shows ("Driftwood" for wood washed up on the beach); the item's own when empty.</summary>
        [DataField("model")] public string Model = "";
        [DataField("place", Required = true)] public Place Place;
        [DataField("count", Min = 0, Max = 200)] public int Count = 10;
        [DataField("minAmount", Min = 1, Max = 100)] public int MinAmount = 1;
        [DataField("maxAmount", Min = 1, Max = 100)] public int MaxAmount = 1;
    }

    /// <summary>A pickup at a fixed place in the spawn's frame: metres forward (inland) and to the right.</summary>
    public sealed class PlacedPickup
    {
        [DataField("item", Required = true, IsName = true)] public string Item = "";
        [DataField("amount", Min = 1, Max = 100)] public int Amount = 1;
        [DataField("forward", Min = -50, Max = 50)] public float Forward;
        [DataField("right", Min = -50, Max = 50)] public float Right;
    }

    /// <summary>A weighted list of loot entries; a box draws between the fewest and the most entries from it.</summary>
    public sealed class LootTable
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        [DataField("minRolls", Min = 0, Max = 8)] public int MinRolls = 1;
        [DataField("maxRolls", Min = 0, Max = 8)] public int MaxRolls = 3;
        [DataField("entries", Required = true, MaxCount = 32)] public List<LootEntry> Entries = new();
    }

    public sealed class LootEntry
    {
        [DataField("item", Required = true, IsName = true)] public string Item = "";
        [DataField("chance", Min = 0, Max = 1)] public float Chance = 0.5f;
        [DataField("min", Min = 1, Max = 100)] public int Min = 1;
        [DataField("max", Min = 1, Max = 101)] public int Max = 2;

        public LootItem ToLootItem() => new() { m_ItemName = Item, m_SpawnChance = Chance, m_MinAmount = Min, m_MaxAmount = Math.Max(Min, Max) };
    }

    public enum BoxPlace { Camp, Hills }

    public sealed class LootBox
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        [DataField("table", Required = true)] public string Table = "";
        [DataField("place", Required = true)] public BoxPlace Place;
        /// <summary>For a box at the camp: metres from the campfire in the spawn's frame.</summary>
        [DataField("forward", Min = -50, Max = 50)] public float Forward;
        [DataField("right", Min = -50, Max = 50)] public float Right;
        /// <summary>For a box in the hills: the hill it stands on, by name.</summary>
        [DataField("hill")] public string Hill = "";
        [DataField("capacity", Min = 1, Max = 24)] public int Capacity = 8;
    }

    public FileRecord Record { get; init; } = new();

    public LootTable? Table(string name) => Record.LootTables.Find(t => t.Name == name);
}

/// <summary>Reads "loot/island.json" and leaves out every entry naming an unknown item, with one message each.</summary>
public sealed class LootDataKind : DataKind<LootData>
{
    public const string Id = "loot/island";

    public override string Area => "loot";
    public override string Extension => ".json";

    protected override LootData Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        using var doc = DataReader.Parse(file, report);
        if (doc == null) return new LootData();
        var reader = new DataReader(file.FileName, report);
        var record = reader.ReadRoot<LootData.FileRecord>(doc.RootElement);
        var db = catalog.Get<ItemDatabase>(ItemDatabase.CatalogId);
        bool Known(string item, string entry)
        {
            if (db == null || db.FindItemByName(item, out _)) return true;
            reader.Error(entry, $"names the item \"{item}\", which the item database does not have; nothing is spawned for it");
            return false;
        }
        Keep(record.StartupItems.Inventory, (s, i) => Known(s.Item, $"startupItems.inventory[{i}]"));
        Keep(record.StartupItems.Hotbar, (s, i) => Known(s.Item, $"startupItems.hotbar[{i}]"));
        Keep(record.Pickups, (p, i) => Known(p.Item, $"pickups[{i}]"));
        Keep(record.NearSpawn, (p, i) => Known(p.Item, $"nearSpawn[{i}]"));
        foreach (var (table, t) in record.LootTables.Select((x, i) => (x, i)))
        {
            Keep(table.Entries, (e, i) => Known(e.Item, $"lootTables[{t}] \"{table.Name}\".entries[{i}]"));
            if (table.MaxRolls < table.MinRolls) { reader.Error($"lootTables[{t}] \"{table.Name}\"", "'maxRolls' is below 'minRolls'; the box draws 'minRolls'"); table.MaxRolls = table.MinRolls; }
        }
        Keep(record.LootBoxes, (b, i) =>
        {
            if (record.LootTables.Exists(t => t.Name == b.Table)) return true;
            reader.Error($"lootBoxes[{i}] \"{b.Name}\"", $"names the loot table \"{b.Table}\", which the file does not have; the box is left out");
            return false;
        });
        foreach (var (rule, i) in record.Pickups.Select((x, i) => (x, i)))
            if (rule.MaxAmount < rule.MinAmount) { reader.Error($"pickups[{i}] \"{rule.Item}\"", "'maxAmount' is below 'minAmount'; 'minAmount' is used"); rule.MaxAmount = rule.MinAmount; }
        return new LootData { Record = record };
    }

    private static void Keep<T>(List<T> list, Func<T, int, bool> keep)
    {
        var kept = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) if (keep(list[i], i)) kept.Add(list[i]);
        list.Clear();
        list.AddRange(kept);
    }

    /// <summary>The world's loot data from its catalog; none when the file is missing.</summary>
    public static LootData? Shipped(World world) => DataCatalog.Of(world).Get<LootData>(Id);
}
