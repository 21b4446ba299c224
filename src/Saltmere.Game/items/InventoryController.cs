using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The player's inventory. Only the holder lists, the database, the state value, adding to a named
/// collection, the emptying at the player's death and the saved record exist yet.
/// </summary>
public class InventoryController : MonoSingleton<InventoryController>
{
    public ItemDatabase? m_ItemDatabase;
    public int m_InventorySize = 24;
    public int m_HotbarSize = 6;
    public List<string> m_EquipmentList = new();

    public List<ItemHolder> m_InventoryCollection = new();
    public List<ItemHolder> m_HotbarCollection = new();
    public List<ItemHolder> m_EquipmentHolders = new();

    public readonly Value<ET.InventoryState> State = new(ET.InventoryState.Closed);

    /// <summary>An equipment holder changed.</summary>
    public readonly Message<ItemHolder> EquipmentChanged = new();

    /// <summary>The item database item code uses: the controller's, else the game controller's, else the world catalog's.</summary>
    public ItemDatabase? Database => m_ItemDatabase ?? GameController.ItemDatabase ?? ItemDatabase.Of(World);

    /// <summary>The database of the running world's controller, or the world's own when there is no controller.</summary>
    public static ItemDatabase? CurrentDatabase => Instance is { } c ? c.Database : ItemDatabase.Current;

    public bool IsClosed => State.Is(ET.InventoryState.Closed);

    public List<ItemHolder> GetEquipmentHolders() => m_EquipmentHolders;

    private PlayerEventHandler? _player;

    protected override void OnFirstFrame()
    {
        _player = World.FindObjectOfType<PlayerEventHandler>();
        _player?.Death.AddListener(On_PlayerDeath);
    }

    protected override void OnDestroyed() => _player?.Death.RemoveListener(On_PlayerDeath);

    /// <summary>Death takes everything the player carried, inventory, hotbar and equipment: destroyed, not dropped.</summary>
    private void On_PlayerDeath()
    {
        Empty(m_InventoryCollection);
        Empty(m_HotbarCollection);
        foreach (var holder in m_EquipmentHolders)
        {
            if (!holder.HasItem) continue;
            holder.SetItem(null);
            EquipmentChanged.Send(holder);
        }
    }

    private static void Empty(List<ItemHolder> holders)
    {
        foreach (var holder in holders)
            if (holder.HasItem) holder.SetItem(null);
    }

    public bool AddItemToCollection(int itemID, int amount, string collection, out int added)
    {
        added = 0;
        return Database is { } db && db.FindItemById(itemID, out var item) && AddTo(item!, amount, collection, out added);
    }

    /// <summary>Adds to the interface container of that name; a name no container has logs a warning.</summary>
    public bool AddItemToCollection(string itemName, int amount, string collection, out int added)
    {
        added = 0;
        return Database is { } db && db.FindItemByName(itemName, out var item) && AddTo(item!, amount, collection, out added);
    }

    private bool AddTo(ItemData item, int amount, string collection, out int added)
    {
        added = 0;
        if (!IsActiveAndEnabled) return false;
        var container = GUIController.Instance?.FindContainer(collection);
        if (container == null)
        {
            World.Log.Warning(string.Format("No collection with the name '{0}' was found! No item added.", collection));
            return false;
        }
        return container.TryAddItem(item, amount, out added);
    }

    public InventoryState GetData() => InventoryState.Serialize(this);

    public void SetData(InventoryState state) => state.Deserialize(this);

    /// <summary>The saved record of the inventory: its three holder lists, by position.</summary>
    public sealed class InventoryState
    {
        public SerializedItemsList inventory = new();
        public SerializedItemsList hotbar = new();
        public SerializedItemsList equipment = new();

        public static InventoryState Serialize(InventoryController controller) => new()
        {
            inventory = GenerateFromList(controller.m_InventoryCollection),
            hotbar = GenerateFromList(controller.m_HotbarCollection),
            equipment = GenerateFromList(controller.m_EquipmentHolders),
        };

        public void Deserialize(InventoryController controller)
        {
            DeserializeTo(inventory, controller.m_InventoryCollection, controller);
            DeserializeTo(hotbar, controller.m_HotbarCollection, controller);
            DeserializeTo(equipment, controller.m_EquipmentHolders, controller);
        }

        public static SerializedItemsList GenerateFromList(List<ItemHolder> holders) => SerializedItemsList.Serialize(holders);

        public static void DeserializeTo(SerializedItemsList? list, List<ItemHolder> holders) => DeserializeTo(list, holders, Instance);

        private static void DeserializeTo(SerializedItemsList? list, List<ItemHolder> holders, InventoryController? controller)
        {
            var world = controller?.World ?? World.Current;
            var items = new List<SavableItem?>();
            (list ?? new SerializedItemsList()).Deserialize(items, controller?.Database ?? CurrentDatabase, world?.Random ?? new RandomSource(0), world?.Log);
            foreach (var h in holders) h.SetItem(null);
            for (int i = 0; i < holders.Count && i < items.Count; i++) holders[i].SetItem(items[i]);
        }
    }
}
