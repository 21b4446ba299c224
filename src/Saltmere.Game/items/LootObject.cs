using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A box with its own holders. Using it opens the loot screen on them, and its lid swings open until the
/// inventory closes. Its contents are saved; restored contents always win over the first-frame fill.
/// </summary>
public sealed class LootObject : InteractableObject
{
    public int m_Capacity = 8;
    public ItemReference[] m_InitialItems = Array.Empty<ItemReference>();
    public Transform? m_Cover;
    public float m_OpenSpeed = 6f;
    public float m_ClosedRotation;
    public float m_OpenRotation = 60f;
    public float m_CurrentRotation;

    private Routine? _coverMove;
    private InventoryController? _listened;
    // Set by a restore: the designers' first contents must not replace what the save gave back.
    private bool _restored;

    public List<ItemHolder> ItemHolders { get; set; } = new();

    protected override void OnCreated()
    {
        ItemHolders = new List<ItemHolder>(m_Capacity);
        for (int i = 0; i < m_Capacity; i++) ItemHolders.Add(new ItemHolder());
    }

    protected override void OnFirstFrame()
    {
        if (_restored) return;
        for (int i = 0; i < m_Capacity && i < ItemHolders.Count; i++)
            if (i < m_InitialItems.Length && m_InitialItems[i]?.TryGenerate() is { } item) ItemHolders[i].SetItem(item);
    }

    protected override void OnDestroyed() => _listened?.State.RemoveChangeListener(OnChanged_InventoryState);

    public override void OnInteract(PlayerEventHandler player)
    {
        if (!Enabled) return;
        var inventory = InventoryController.Instance;
        if (inventory == null || !inventory.OpenLootContainer.Try(this)) return;
        MoveCover(open: true);
        if (_listened != inventory)
        {
            _listened?.State.RemoveChangeListener(OnChanged_InventoryState);
            _listened = inventory;
            inventory.State.AddChangeListener(OnChanged_InventoryState);
        }
    }

    private void OnChanged_InventoryState()
    {
        if (_listened != null && _listened.IsClosed) MoveCover(open: false);
    }

    private void MoveCover(bool open)
    {
        if (m_Cover == null || !IsActiveAndEnabled) return;
        StopRoutine(_coverMove);
        _coverMove = StartRoutine(C_MoveCover(open ? m_OpenRotation : m_ClosedRotation));
    }

    private IEnumerator C_MoveCover(float target)
    {
        while (MathF.Abs(target - m_CurrentRotation) > 0.1f)
        {
            m_CurrentRotation = MathX.Lerp(m_CurrentRotation, target, World.Time.DeltaTime * m_OpenSpeed);
            if (m_Cover != null && !m_Cover.SceneObject.IsDestroyed) m_Cover.LocalRotation = MathX.Euler(m_CurrentRotation, 0f, 0f);
            yield return null;
        }
    }

    /// <summary>Empties every holder of the box.</summary>
    public void Clear()
    {
        for (int i = 0; i < m_Capacity && i < ItemHolders.Count; i++) ItemHolders[i].SetItem(null);
    }

    [GetSaveData]
    public SerializedItemsList GetData() => SerializedItemsList.Serialize(ItemHolders);

    /// <summary>The saved contents, in holder order; items past the capacity are dropped.</summary>
    [SetSaveData]
    public void SetData(SerializedItemsList items)
    {
        _restored = true;
        Clear();
        var rebuilt = new List<SavableItem?>();
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        items.Deserialize(rebuilt, db, World.Random, World.Log);
        for (int i = 0; i < m_Capacity && i < rebuilt.Count && i < ItemHolders.Count; i++) ItemHolders[i].SetItem(rebuilt[i]);
    }
}

/// <summary>The loot screen's side of opening a box: it shows and edits the box's own holders.</summary>
public sealed class LootContainerOpener : Component
{
    public ItemContainer? m_ItemContainer;
    private InventoryController? _inventory;

    protected override void OnFirstFrame()
    {
        _inventory = InventoryController.Instance;
        _inventory?.OpenLootContainer.SetTryer(Try_OpenLootContainer);
    }

    protected override void OnDestroyed() => _inventory?.OpenLootContainer.SetTryer(null);

    public bool Try_OpenLootContainer(LootObject lootObject)
    {
        var inventory = _inventory;
        if (inventory == null || !inventory.IsClosed) return false;
        if (!inventory.SetState.Try(ET.InventoryState.Loot)) return false;
        m_ItemContainer?.Setup(lootObject.ItemHolders);
        return true;
    }
}

/// <summary>Keeps a creature's loot box shut until the creature dies.</summary>
public sealed class LootOnDeath : EntityBehaviour
{
    public LootObject? m_LootContainer;
    private EntityEventHandler? _entity;

    public LootObject? LootContainer => m_LootContainer;

    protected override void OnFirstFrame()
    {
        _entity = Entity;
        _entity?.Death.AddListener(On_Death);
        if (m_LootContainer.IsAlive()) m_LootContainer.Enabled = false;
    }

    protected override void OnDestroyed() => _entity?.Death.RemoveListener(On_Death);

    private void On_Death()
    {
        if (m_LootContainer.IsAlive()) m_LootContainer.Enabled = true;
    }
}

/// <summary>The items a new game starts with, given once; a continued game remembers that they were.</summary>
public sealed class StartupItems : Component
{
    [Serializable]
    public sealed class ItemToAdd
    {
        public string m_Name = "";
        public int m_Count = 1;

        public ItemToAdd() { }
        public ItemToAdd(string name, int count) { m_Name = name; m_Count = count; }

        public string Name => m_Name;
        public int Count => m_Count;
    }

    [Serializable]
    public sealed class StartupItemsState
    {
        public bool isInitialized;
    }

    [DesignerField] public bool initialized;
    public List<ItemToAdd> m_InventoryItems = new();
    public List<ItemToAdd> m_HotbarItems = new();

    protected override void OnFirstFrame() => StartRoutine(C_Give());

    private IEnumerator C_Give()
    {
        // A restore on the scene's first frame has set the flag by now.
        yield return null;
        if (initialized) yield break;
        var inventory = InventoryController.Instance;
        if (inventory != null)
        {
            foreach (var e in m_InventoryItems) inventory.AddItemToCollection(e.Name, e.Count, ItemContainer.InventoryName, out _);
            foreach (var e in m_HotbarItems) inventory.AddItemToCollection(e.Name, e.Count, ItemContainer.HotbarName, out _);
        }
        initialized = true;
    }

    [GetSaveData]
    public StartupItemsState GetState() => new() { isInitialized = initialized };

    [SetSaveData]
    public void SetState(StartupItemsState state) => initialized = state.isInitialized;
}
