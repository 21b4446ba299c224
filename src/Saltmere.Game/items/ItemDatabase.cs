using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Every item definition, in categories, and the catalogue of property names items may carry. Ids are
/// the items' positions over the whole database, given by <see cref="Validate"/>. Lookups allocate nothing.
/// </summary>
public sealed class ItemDatabase
{
    public const string CatalogId = "items/ItemDatabase";

    public ItemCategory[] m_Categories = Array.Empty<ItemCategory>();
    public ItemProperty.Definition[] m_ItemProperties = Array.Empty<ItemProperty.Definition>();

    private ItemData[]? _byPosition;
    private bool _validated;
    private Dictionary<string, ItemData>? _byName;

    public ItemCategory[] Categories => m_Categories;

    /// <summary>The database of the running world: the game controller's, else the one its data catalog reads.</summary>
    public static ItemDatabase? Current => GameController.ItemDatabase ?? (World.Current is { } w ? Of(w) : null);

    /// <summary>The database that <paramref name="world"/>'s data catalog reads from the shipped item file.</summary>
    public static ItemDatabase? Of(World world) => DataCatalog.Of(world).Get<ItemDatabase>(CatalogId);

    /// <summary>Gives every item its id (its position in category order) and its category's name.</summary>
    public void Validate()
    {
        int counter = 0;
        foreach (var category in m_Categories)
        {
            for (int i = 0; i < category.m_Items.Length; i++)
            {
                category.m_Items[i].Id = counter + i;
                category.m_Items[i].Category = category.m_Name;
            }
            counter += category.m_Items.Length;
        }
        _byPosition = null;
        _byName = null;
        _validated = true;
    }

    public bool FindItemById(int id, out ItemData? itemData)
    {
        var all = ByPosition();
        // Ids are positions once validated; the scan keeps the first match when they are not.
        if (_validated && (uint)id < (uint)all.Length && all[id].Id == id) { itemData = all[id]; return true; }
        for (int i = 0; i < all.Length; i++)
            if (all[i].Id == id) { itemData = all[i]; return true; }
        itemData = null;
        return false;
    }

    public bool FindItemByName(string name, out ItemData? itemData)
    {
        if (name == null) { itemData = null; return false; }
        _byName ??= BuildNames();
        return _byName.TryGetValue(name, out itemData);
    }

    public bool FindRecipeById(int id, out Recipe? recipe)
    {
        recipe = FindItemById(id, out var item) ? item!.Recipe : null;
        return recipe != null;
    }

    /// <summary>The recipe of the first craftable item of that name; items that are not craftable are passed over.</summary>
    public bool FindRecipeByName(string name, out Recipe? recipe)
    {
        foreach (var item in ByPosition())
            if (item.IsCraftable && string.Equals(item.Name, name, StringComparison.Ordinal)) { recipe = item.Recipe; return true; }
        recipe = null;
        return false;
    }

    public bool FindDefinition(string name, out ItemProperty.Definition definition)
    {
        foreach (var d in m_ItemProperties)
            if (string.Equals(d.Name, name, StringComparison.Ordinal)) { definition = d; return true; }
        definition = default;
        return false;
    }

    public List<string> GetAllItemNames()
    {
        var names = new List<string>(GetItemCount());
        foreach (var item in ByPosition()) names.Add(item.Name);
        return names;
    }

    public int GetItemCount()
    {
        int n = 0;
        foreach (var c in m_Categories) n += c.m_Items.Length;
        return n;
    }

    /// <summary>Every item, categories in order and items in order.</summary>
    public IReadOnlyList<ItemData> AllItems => ByPosition();

    private ItemData[] ByPosition()
    {
        if (_byPosition != null && _byPosition.Length == GetItemCount()) return _byPosition;
        var all = new List<ItemData>();
        foreach (var c in m_Categories) all.AddRange(c.m_Items);
        return _byPosition = all.ToArray();
    }

    private Dictionary<string, ItemData> BuildNames()
    {
        var map = new Dictionary<string, ItemData>(StringComparer.Ordinal);
        foreach (var item in ByPosition()) map.TryAdd(item.Name, item);
        return map;
    }
}
