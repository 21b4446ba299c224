/*
 * Times item lookups, stack filling and inventory save and restore on one headless host. Setup
 * finds two items, fills an inventory from the database and serialises it once, then fails if a
 * lookup finds nothing. Add1000Stacks works on its own holders, so it leaves the inventory alone,
 * while RestoreInventory loads the same JSON back into the inventory that SaveInventory reads.
 */
using BenchmarkDotNet.Attributes;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// Item lookups by name and by id and a localised name (each should allocate nothing), filling a
/// 24-holder inventory with 1 000 stacks, and saving and restoring a 24 + 6 + 4 inventory with the save JSON.
/// </summary>
[MemoryDiagnoser]
public class ItemsBench
{
    private GameHost _host = null!;
    private ItemDatabase _db = null!;
    private ItemData _wood = null!, _axe = null!;
    private Localizator.LocalizedString _name = null!;
    private List<ItemHolder> _holders = null!;
    private InventoryController _inventory = null!;
    private string _saved = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        _db = ItemAssets.Database(_host.World)!;
        _db.FindItemByName("Wood", out var wood); _wood = wood!;
        _db.FindItemByName("Stone Axe", out var axe); _axe = axe!;
        _name = _wood.DisplayName.String;
        _holders = Enumerable.Range(0, 24).Select(_ => new ItemHolder()).ToList();
        _inventory = _host.World.CreateObject("Inventory").AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = _db;
            c.m_InventoryCollection = Enumerable.Range(0, 24).Select(_ => new ItemHolder()).ToList();
            c.m_HotbarCollection = Enumerable.Range(0, 6).Select(_ => new ItemHolder()).ToList();
            c.m_EquipmentHolders = Enumerable.Range(0, 4).Select(_ => new ItemHolder()).ToList();
        });
        var all = _db.AllItems;
        // The groups take separate slices of the item list: 0 to 19 here, which leaves 4 of the 24
        // holders empty, then 20 to 25 and 31 to 34. The database must hold at least 35 items or
        // the indexing throws.
        for (int i = 0; i < 20; i++) _inventory.m_InventoryCollection[i].TryAddItem(all[i], all[i].StackSize, out _);
        for (int i = 0; i < 6; i++) _inventory.m_HotbarCollection[i].TryAddItem(all[20 + i], 1, out _);
        for (int i = 0; i < 4; i++) _inventory.m_EquipmentHolders[i].TryAddItem(all[31 + i], 1, out _);
        _saved = SaveJson.Serialize(_inventory.GetData());
        if (!ByName() || !ById() || LocalisedName().Length == 0) throw new InvalidOperationException("the lookups found nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool ByName() => _db.FindItemByName("Stone Axe", out var item) && item == _axe;

    [Benchmark]
    public bool ById() => _db.FindItemById(_axe.Id, out var item) && item == _axe;

    [Benchmark]
    public string LocalisedName() => _name[Language.Russian];

    /// <summary>1 000 stacks of 3 offered one by one to 24 empty holders (they fill after 160).</summary>
    [Benchmark]
    public int Add1000Stacks()
    {
        // Without this reset a second call would find full holders, add nothing and fail the check
        // below.
        foreach (var h in _holders) h.SetItem(null);
        int total = 0;
        for (int i = 0; i < 1000; i++) { CollectionUtils.AddItem(_wood, 3, _holders, out int added); total += added; }
        // This relies on wood stacking to 20: 24 holders take 480, which is 160 offers of 3, and
        // the other 840 offers time holders with no room. If wood's stack size changes, this
        // number must follow.
        if (total != 24 * 20) throw new InvalidOperationException($"added {total}");
        return total;
    }

    [Benchmark]
    public int SaveInventory() => SaveJson.Serialize(_inventory.GetData()).Length;

    [Benchmark]
    public void RestoreInventory() => _inventory.SetData(SaveJson.Deserialize<InventoryController.InventoryState>(_saved));
}
