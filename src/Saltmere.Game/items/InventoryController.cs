using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The single owner of the player's items and of the inventory screen's state: it makes the holders of
/// the inventory, the hotbar and the equipment and binds them to the containers of those names, answers
/// item requests (add, count, remove, drop into the world), and changes the screen state only through
/// <see cref="SetState"/>, which refuses a change within half a second of the last one. Hits wear worn
/// equipment; death empties every holder.
/// </summary>
public class InventoryController : MonoSingleton<InventoryController>, IInventoryScreen
{
    public const float StateGap = 0.5f;
    private const float MaxDropSpin = 14f;

    public ItemDatabase? m_ItemDatabase;
    public int m_InventorySize = 24;
    public int m_HotbarSize = 6;
    public List<string> m_EquipmentList = new();
    public Vector3 m_DropOffset = new(0f, 0f, 0.8f);
    public float m_DropAngularFactor = 150f;
    public float m_DropSpeed = 8f;

    public List<ItemHolder> m_InventoryCollection = new();
    public List<ItemHolder> m_HotbarCollection = new();
    public List<ItemHolder> m_EquipmentHolders = new();

    private PlayerEventHandler? m_Player;
    private ItemContainer[] m_AllCollections = Array.Empty<ItemContainer>();
    private float m_LastTimeToggledInventory;

    public readonly Value<ET.InventoryState> State = new(ET.InventoryState.Closed);
    public readonly Attempt<ET.InventoryState> SetState = new();
    public readonly Attempt<SmeltingStation> OpenFurnace = new();
    public readonly Attempt<SmeltingStation> OpenCampfire = new();
    public readonly Attempt<SmeltingStation> OpenDistiller = new();
    public readonly Attempt<Workbench> OpenWorkbench = new();
    public readonly Attempt<Anvil> OpenAnvil = new();
    public readonly Attempt<LootObject> OpenLootContainer = new();
    public readonly Attempt<CraftData> CraftItem = new();

    /// <summary>An equipment holder changed.</summary>
    public readonly Message<ItemHolder> EquipmentChanged = new();

    Value<ET.InventoryState> IInventoryScreen.State => State;
    Attempt<ET.InventoryState> IInventoryScreen.SetState => SetState;

    /// <summary>The item database item code uses: the controller's, else the game controller's, else the world catalog's.</summary>
    public ItemDatabase? Database => m_ItemDatabase ?? GameController.ItemDatabase ?? ItemDatabase.Of(World);

    /// <summary>The database of the running world's controller, or the world's own when there is no controller.</summary>
    public static ItemDatabase? CurrentDatabase => Instance is { } c ? c.Database : ItemDatabase.Current;

    public bool IsClosed => State.Is(ET.InventoryState.Closed);

    /// <summary>Every container of the interface, as gathered when the controller was created.</summary>
    public IReadOnlyList<ItemContainer> AllCollections => m_AllCollections;

    public List<ItemHolder> GetEquipmentHolders() => m_EquipmentHolders;

    protected override void OnCreated()
    {
        if (m_ItemDatabase == null)
        {
            World.Log.Error("No ItemDatabase specified, the inventory will be disabled!", this);
            Enabled = false;
            return;
        }
        SetState.SetTryer(TryChange_State);
        var gui = GUIController.Instance;
        m_AllCollections = gui?.Containers ?? Array.Empty<ItemContainer>();

        // Holders handed in before creation (a test's, a bench's) are kept; the lists are filled in place
        // because other components keep these very lists.
        Fill(m_InventoryCollection, m_InventorySize);
        Fill(m_HotbarCollection, m_HotbarSize);
        Fill(m_EquipmentHolders, m_EquipmentList.Count);
        gui?.FindContainer(ItemContainer.InventoryName)?.Setup(m_InventoryCollection);
        gui?.FindContainer(ItemContainer.HotbarName)?.Setup(m_HotbarCollection);
        for (int k = 0; k < m_EquipmentList.Count; k++)
        {
            var container = gui?.FindContainer(m_EquipmentList[k]);
            if (container != null) container.Setup(new List<ItemHolder> { m_EquipmentHolders[k] });
            else World.Log.Error(string.Format("No GUI collection with the name '{0}' was found!", m_EquipmentList[k]), this);
        }
        HookPlayer();
    }

    // The player may be built after the interface: it is looked for again on the first frame.
    protected override void OnFirstFrame() => HookPlayer();

    protected override void OnDestroyed()
    {
        if (m_Player == null) return;
        m_Player.ChangeHealth.RemoveListener(OnChanged_PlayerHealth);
        m_Player.Death.RemoveListener(On_PlayerDeath);
    }

    private void HookPlayer()
    {
        if (m_Player.IsAlive()) return;
        m_Player = GameController.LocalPlayer;
        if (m_Player == null) return;
        m_Player.ChangeHealth.AddListener(OnChanged_PlayerHealth);
        m_Player.Death.AddListener(On_PlayerDeath);
    }

    private static void Fill(List<ItemHolder> holders, int size)
    {
        if (holders.Count > 0) return;
        for (int i = 0; i < size; i++) holders.Add(new ItemHolder());
    }

    // ---- the screen state ---------------------------------------------------------------------

    /// <summary>The tryer of <see cref="SetState"/>: refused within half a second of the last accepted change.</summary>
    public bool TryChange_State(ET.InventoryState state)
    {
        float now = (float)World.Time.Time;
        if (!(now > m_LastTimeToggledInventory + StateGap)) return false;
        m_LastTimeToggledInventory = now;
        State.Set(state);
        UiSelection.Clear(World);
        return true;
    }

    // ---- item requests ------------------------------------------------------------------------

    public bool AddItemToCollection(int itemID, int amount, string collection, out int added)
    {
        added = 0;
        if (!IsActiveAndEnabled) return false;
        var container = FindCollection(collection);
        if (container == null) return false;
        return Database is { } db && db.FindItemById(itemID, out var item) && container.TryAddItem(item!, amount, out added);
    }

    /// <summary>Adds to the interface container of that name; a name no container has logs a warning.</summary>
    public bool AddItemToCollection(string itemName, int amount, string collection, out int added)
    {
        added = 0;
        if (!IsActiveAndEnabled) return false;
        var container = FindCollection(collection);
        if (container == null) return false;
        return Database is { } db && db.FindItemByName(itemName, out var item) && container.TryAddItem(item!, amount, out added);
    }

    private ItemContainer? FindCollection(string collection)
    {
        foreach (var c in Collections())
            if (c.IsAlive() && string.Equals(c.Name, collection, StringComparison.Ordinal)) return c;
        World.Log.Warning(string.Format("No collection with the name '{0}' was found! No item added.", collection), this);
        return null;
    }

    // A controller made before the interface (tests that build containers by hand) asks it again.
    private ItemContainer[] Collections()
    {
        if (m_AllCollections.Length == 0 && GUIController.Instance is { } gui) m_AllCollections = gui.Containers;
        return m_AllCollections;
    }

    /// <summary>Units of that item in the container named "Inventory"; the hotbar is not counted.</summary>
    public int GetItemCount(string name) => Inventory()?.GetItemCount(name) ?? 0;

    /// <summary>Removes from the container named "Inventory" only; returns the number removed.</summary>
    public int RemoveItems(string itemName, int amount)
    {
        int removed = 0;
        Inventory()?.RemoveItems(itemName, amount, out removed);
        return removed;
    }

    private ItemContainer? Inventory()
    {
        foreach (var c in Collections())
            if (c.IsAlive() && c.Name == ItemContainer.InventoryName) return c;
        return null;
    }

    /// <summary>Removes that very instance from whichever container holds it.</summary>
    public bool TryRemoveItem(SavableItem item)
    {
        if (!IsActiveAndEnabled) return false;
        foreach (var c in Collections())
            if (c.IsAlive() && c.TryRemoveItem(item)) return true;
        return false;
    }

    /// <summary>
    /// Throws the stack into the world in front of the camera as a pickup that carries this very instance.
    /// Refused, with the item kept, when it has no world object, is a building piece, or its world object
    /// has no pickup to carry it.
    /// </summary>
    public bool Try_DropItem(SavableItem? item, Slot? parentSlot)
    {
        if (item == null || item.ItemData.WorldObject is not { } template || item.ItemData.IsBuildable) return false;
        // Without a pickup the item could never be taken again: refuse rather than lose it.
        if (template.GetComponentInChildren<ItemPickup>(includeInactive: true) == null) return false;
        var camera = GameController.WorldCamera;
        var view = camera.IsAlive() ? camera.Transform : null;
        var position = view != null ? view.TransformPoint(m_DropOffset) : Transform.TransformPoint(m_DropOffset);
        var random = World.Random;
        var dropped = World.Instantiate(template, position, random.Rotation);
        if (dropped.GetComponent<Rigidbody>() is { } body)
        {
            // The engine's spin is in radians a second; like any physics engine it is kept within a sane bound.
            var spin = MathX.ToEuler(random.Rotation) * m_DropAngularFactor * MathX.Deg2Rad;
            body.AngularVelocity = spin.Length() > MaxDropSpin ? Vector3.Normalize(spin) * MaxDropSpin : spin;
            body.AddForce((view?.Forward ?? Transform.Forward) * m_DropSpeed, ForceMode.VelocityChange);
            if (m_Player.IsAlive() && m_Player.GetComponent<Collider>() is { } playerCollider && dropped.GetComponent<Collider>() is { } collider)
                World.Physics.IgnoreCollision(playerCollider, collider);
        }
        var pickup = dropped.GetComponentInChildren<ItemPickup>(includeInactive: true)!;
        // The instance leaves its holder for the pickup: emptying the slot must not take it along.
        if (item.Holder is { } holder && parentSlot?.ItemHolder != holder) holder.SetItem(null);
        if (parentSlot?.ItemHolder is { } slotHolder) slotHolder.SetItem(null);
        pickup.ItemToAdd = item;
        return true;
    }

    // ---- damage and death ---------------------------------------------------------------------

    /// <summary>Every hit costs each worn item with "Durability" one point; at 0 or less it is gone.</summary>
    public void OnChanged_PlayerHealth(HealthEventData data)
    {
        if (!(data.Delta < 0f)) return;
        foreach (var holder in m_EquipmentHolders)
        {
            if (holder.CurrentItem?.GetPropertyValue("Durability") is not { } durability) continue;
            var f = durability.Float;
            durability.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(f.Current - 1f, f.Default));
            if (durability.Float.Current <= 0f) holder.SetItem(null);
        }
    }

    /// <summary>The screen closes (subject to the gap) and every carried item is destroyed.</summary>
    public void On_PlayerDeath()
    {
        if (!IsClosed) SetState.Try(ET.InventoryState.Closed);
        EmptyContainer(ItemContainer.InventoryName);
        EmptyContainer(ItemContainer.HotbarName);
        foreach (var name in m_EquipmentList) EmptyContainer(name);
    }

    private void EmptyContainer(string name)
    {
        var container = GUIController.Instance?.GetContainer(name);
        if (container == null) return;
        foreach (var h in container.ItemHolders) h.SetItem(null);
    }

    // ---- the saved record ---------------------------------------------------------------------

    [GetSaveData]
    public InventoryState GetData() => InventoryState.Serialize(this);

    [SetSaveData]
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
            if (items.Count > holders.Count && world != null)
                world.Log.Warning($"[InventoryController] - The saved list has {items.Count} entries for {holders.Count} holders; the first {holders.Count} are loaded.");
        }
    }
}

/// <summary>The interface's current selection, for game code that clears it.</summary>
public static class UiSelection
{
    public static void Clear(World world) => Engine.UI.UiSystem.Of(world).SetSelected(null);
}
