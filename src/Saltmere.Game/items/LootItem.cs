using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>One possible loot entry of a tree or a rock: an item, its weight among the entries, and a range of units.</summary>
[Serializable]
public sealed class LootItem
{
    public string m_ItemName = "";
    /// <summary>Weight of this entry when its owner picks one; from 0 to 1.</summary>
    public float m_SpawnChance = 0.5f;
    /// <summary>Fewest units, included.</summary>
    public int m_MinAmount = 1;
    /// <summary>Most units, excluded (the minimum when the two are equal).</summary>
    public int m_MaxAmount = 2;

    public string ItemName => m_ItemName;
    public float SpawnChance => m_SpawnChance;

    /// <summary>Gives the player a drawn number of units, scaled by <paramref name="amountFactor"/> and rounded up, into "Inventory".</summary>
    public bool AddToInventory(out int added, float amountFactor)
    {
        added = 0;
        var world = World.Current;
        if (world == null || InventoryController.Instance is not { } inventory) return false;
        int amount = DrawAmount(world.Random, amountFactor);
        if (amount < 1) return false;
        return inventory.AddItemToCollection(m_ItemName, amount, "Inventory", out added);
    }

    /// <summary>
    /// Spawns this entry as its item's world object with a fresh draw of units in its pickup; none when the
    /// item is unknown or has no world object.
    /// </summary>
    public SceneObject? CreatePickup(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var world = World.Current;
        if (world == null || InventoryController.CurrentDatabase is not { } db || !db.FindItemByName(m_ItemName, out var item) || item!.WorldObject is not { } template) return null;
        var spawned = world.Instantiate(template, position, rotation);
        if (spawned.GetComponentInChildren<ItemPickup>(includeInactive: true) is { } pickup)
        {
            int units = world.Random.Range(m_MinAmount, m_MaxAmount);
            pickup.ItemToAdd ??= new SavableItem(item, 1);
            pickup.ItemToAdd.CurrentInStack = units;
        }
        return spawned;
    }

    /// <summary>The smallest whole number not below a uniform draw from min (included) to max (excluded) times the factor.</summary>
    public int DrawAmount(RandomSource random, float amountFactor)
    {
        int n = random.Range(m_MinAmount, m_MaxAmount);
        double scaled = Math.Ceiling(n * (double)amountFactor);
        return double.IsFinite(scaled) ? (int)Math.Clamp(scaled, int.MinValue, int.MaxValue) : 0;
    }
}
