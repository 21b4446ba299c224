using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Called for a slot's drag events with the event data, the slot and its container.</summary>
public delegate void DragAction(PointerEventData data, Slot slot, ItemContainer container);

/// <summary>
/// The grid of slots that shows one list of holders: it links slot i with holder i, forwards the slots'
/// events, and adds, removes and counts across its slots. Shift-click moves a stack to its partner container.
/// </summary>
public sealed class ItemContainer : Component
{
    public const string InventoryName = "Inventory", HotbarName = "Hotbar", LootName = "Loot";

    [DesignerField] public string _Name = "";
    public Window? m_Window;
    public Slot? m_SlotTemplate;
    public Transform? m_SlotsParent;
    public int m_PreviewSize;
    [DesignerField] public bool canGetInput = true;
    public List<string> m_RequiredCategories = new();
    public List<string> m_RequiredProperties = new();

    private List<ItemHolder> m_ItemHolders = new();
    private bool m_SetUp;
    private readonly List<Slot> _forwarded = new();

    public readonly Message<Slot> Slot_Refreshed = new();
    public event Action<PointerEventData, Slot>? Slot_PointerDown;
    public event Action<PointerEventData, Slot>? Slot_PointerUp;
    public event Action<BaseEventData, Slot>? Slot_Select;
    public event DragAction? Slot_BeginDrag;
    public event DragAction? Slot_Drag;
    public event DragAction? Slot_EndDrag;

    /// <summary>The container's name ("Inventory", "Hotbar", "Loot", an equipment or station name).</summary>
    public new string Name => _Name;

    public List<Slot>? Slots { get; private set; }
    public IReadOnlyList<ItemHolder> ItemHolders => m_ItemHolders;

    /// <summary>False before the first set-up; then its window's state, or true without a window.</summary>
    public bool IsOpen => m_SetUp && (m_Window == null || m_Window.IsOpen);

    protected override void OnCreated() => Slots ??= GatherSlots();

    private List<Slot> GatherSlots() => GetComponentsInChildren<Slot>().Where(s => s != m_SlotTemplate).ToList();

    public void Setup(ItemHolder holder) => Setup(new List<ItemHolder> { holder });

    /// <summary>Shows <paramref name="holders"/>: slots beyond them are hidden, missing ones are made from the template.</summary>
    public void Setup(List<ItemHolder> holders)
    {
        if (m_SlotTemplate == null)
        {
            World.Log.Error("You tried to create slots for this container, but the slot template is null / not assigned in the inspector!", this);
            return;
        }
        if (m_SlotsParent == null) return;
        Slots ??= GatherSlots();
        m_ItemHolders = holders;
        var template = m_SlotTemplate.SceneObject;
        bool wasActive = template.ActiveSelf;
        template.SetActive(true);
        PrepareSlots(holders);
        template.SetActive(wasActive);
        m_SetUp = true;
    }

    private void PrepareSlots(List<ItemHolder> holders)
    {
        var slots = Slots!;
        foreach (var s in _forwarded) Unforward(s);
        _forwarded.Clear();
        int h = holders.Count, n = slots.Count;
        for (int i = 0; i < Math.Min(h, n); i++) slots[i].SceneObject.SetActive(true);
        for (int i = n; i < h; i++)
        {
            var copy = World.Instantiate(m_SlotTemplate!, m_SlotsParent);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            slots.Add(copy);
        }
        for (int i = h; i < n; i++) slots[i].SceneObject.SetActive(false);
        // What the designers' tool does in the editor: the container's requirements become its slots'.
        if (m_RequiredCategories.Count > 0 || m_RequiredProperties.Count > 0)
            foreach (var s in slots)
            {
                if (m_RequiredCategories.Count > 0) s.m_RequiredCategories = new List<string>(m_RequiredCategories);
                if (m_RequiredProperties.Count > 0) s.m_RequiredProperties = new List<string>(m_RequiredProperties);
            }
        for (int i = 0; i < h; i++) slots[i].LinkWithHolder(holders[i]);
        foreach (var s in slots) { Forward(s); _forwarded.Add(s); }
    }

    private void Forward(Slot s)
    {
        s.PointerDown += OnSlotPointerDown;
        s.PointerUp += OnSlotPointerUp;
        s.E_Select += OnSlotSelect;
        s.BeginDrag += OnSlotBeginDrag;
        s.Drag += OnSlotDrag;
        s.EndDrag += OnSlotEndDrag;
        s.Refreshed.AddListener(OnSlotRefreshed);
    }

    private void Unforward(Slot s)
    {
        s.PointerDown -= OnSlotPointerDown;
        s.PointerUp -= OnSlotPointerUp;
        s.E_Select -= OnSlotSelect;
        s.BeginDrag -= OnSlotBeginDrag;
        s.Drag -= OnSlotDrag;
        s.EndDrag -= OnSlotEndDrag;
        s.Refreshed.RemoveListener(OnSlotRefreshed);
    }

    private void OnSlotRefreshed(Slot s) => Slot_Refreshed.Send(s);
    private void OnSlotPointerUp(PointerEventData e, Slot s)
    {
        Slot_PointerUp?.Invoke(e, s);
        // On release, not on press: a press with Shift held may begin a split drag instead.
        if (e.Button == PointerButton.Left && !e.Dragging && World.Input.GetKey(Key.LeftShift)) QuickTransfer(s);
    }
    private void OnSlotSelect(BaseEventData e, Slot s) => Slot_Select?.Invoke(e, s);
    private void OnSlotBeginDrag(PointerEventData e, Slot s) => Slot_BeginDrag?.Invoke(e, s, this);
    private void OnSlotDrag(PointerEventData e, Slot s) => Slot_Drag?.Invoke(e, s, this);
    private void OnSlotEndDrag(PointerEventData e, Slot s) => Slot_EndDrag?.Invoke(e, s, this);

    private void OnSlotPointerDown(PointerEventData e, Slot s) => Slot_PointerDown?.Invoke(e, s);

    /// <summary>
    /// Moves the slot's stack to the partner container ("Inventory" to the open "Loot", else "Hotbar";
    /// any other to "Inventory"). Only the units that found room leave: the rest stay in the slot.
    /// </summary>
    public bool QuickTransfer(Slot slot)
    {
        if (slot.CurrentItem is not { } item || slot.ItemHolder is not { } holder) return false;
        var target = TransferTarget();
        if (target == null || target == this) return false;
        if (!target.TryAddItem(item, out int added)) return false;
        holder.RemoveFromStack(added, out _);
        return true;
    }

    private ItemContainer? TransferTarget()
    {
        var gui = GUIController.Instance;
        if (gui == null) return null;
        if (_Name == InventoryName)
        {
            var loot = gui.FindContainer(LootName);
            return loot != null && loot.IsOpen ? loot : gui.GetContainer(HotbarName);
        }
        return gui.GetContainer(InventoryName);
    }

    /// <summary>Every slot shows its holder again.</summary>
    public void ApplyAll()
    {
        if (Slots == null) return;
        foreach (var s in Slots) if (s.IsAlive()) s.Refresh();
    }

    // ---- adding, removing and counting --------------------------------------------------------

    public bool TryAddItem(ItemData itemData, int amount) => TryAddItem(itemData, amount, out _);

    public bool TryAddItem(ItemData itemData, int amount, out int added)
    {
        CollectionUtils.AddItem(itemData, amount, (IReadOnlyList<Slot>?)Slots ?? Array.Empty<Slot>(), out added);
        return added > 0;
    }

    public bool TryAddItem(string name, int amount) => TryAddItem(name, amount, out _);

    public bool TryAddItem(string name, int amount, out int added)
    {
        added = 0;
        return Database() is { } db && db.FindItemByName(name, out var item) && TryAddItem(item!, amount, out added);
    }

    /// <summary>Adds the item's units of its kind; a new stack carries the item's current values.</summary>
    public bool TryAddItem(SavableItem? item) => TryAddItem(item, out _);

    public bool TryAddItem(SavableItem? item, out int added)
    {
        added = 0;
        if (item == null) return false;
        CollectionUtils.AddItem(item.ItemData, item.CurrentInStack, (IReadOnlyList<Slot>?)Slots ?? Array.Empty<Slot>(), out added, item.CurrentPropertyValues);
        return added > 0;
    }

    /// <summary>Adds into one slot: an empty slot takes any kind, a full one only its own kind when it allows it.</summary>
    public bool TryAddItem(string name, int amount, int slot, out int added)
    {
        added = 0;
        var slots = Slots;
        if (slots == null || slot < 0 || slot >= slots.Count) return false;
        if (Database() is not { } db || !db.FindItemByName(name, out var itemData)) return false;
        var s = slots[slot];
        if (s.ItemHolder is not { } holder) return false;
        if (s.CurrentItem is { } current && (current.Id != itemData!.Id || !s.AllowsItem(new SavableItem(itemData, amount)))) return false;
        holder.TryAddItem(itemData!, amount, out added);
        return added > 0;
    }

    /// <summary>Empties the slot that holds exactly this instance.</summary>
    public bool TryRemoveItem(SavableItem item)
    {
        if (Slots == null) return false;
        foreach (var s in Slots)
            if (s.CurrentItem == item) { s.ItemHolder!.SetItem(null); return true; }
        return false;
    }

    public void RemoveItems(string itemName, int amount) => RemoveItems(itemName, amount, out _);

    public void RemoveItems(string itemName, int amount, out int removed)
    {
        removed = 0;
        if (Slots != null) CollectionUtils.RemoveItems(itemName, amount, Slots, out removed);
    }

    public int GetItemCount(string itemName)
    {
        int n = 0;
        if (Slots == null) return 0;
        foreach (var s in Slots)
            if (s.CurrentItem is { } item && string.Equals(item.ItemData.Name, itemName, StringComparison.Ordinal)) n += item.CurrentInStack;
        return n;
    }

    public int GetItemCount(int itemID)
    {
        int n = 0;
        if (Slots == null) return 0;
        foreach (var s in Slots)
            if (s.CurrentItem is { } item && item.Id == itemID) n += item.CurrentInStack;
        return n;
    }

    public bool HasItem(SavableItem item)
    {
        foreach (var h in m_ItemHolders)
            if (h.CurrentItem == item) return true;
        return false;
    }

    private ItemDatabase? Database() => InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
}
