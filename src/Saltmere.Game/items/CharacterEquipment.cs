using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>One wearable model of the character: shown while an item of its name is worn.</summary>
[Serializable]
public sealed class EquipmentPiece
{
    public string m_ItemName = "";
    public SceneObject? m_Object;

    public string ItemName => m_ItemName;
    public SceneObject? Object => m_Object;

    /// <summary>The equipment holder that shows this piece now, if any.</summary>
    public ItemHolder? CorrespondingHolder { get; set; }
}

/// <summary>Shows worn equipment on the character's model, and hides the underwear under what covers it.</summary>
public sealed class CharacterEquipment : Component
{
    public EquipmentPiece[] m_EquipmentPieces = Array.Empty<EquipmentPiece>();
    public SceneObject? m_Underwear;

    private InventoryController? _inventory;

    protected override void OnFirstFrame()
    {
        _inventory = InventoryController.Instance;
        _inventory?.EquipmentChanged.AddListener(On_EquipmentChanged);
    }

    protected override void OnDestroyed() => _inventory?.EquipmentChanged.RemoveListener(On_EquipmentChanged);

    public void On_EquipmentChanged(ItemHolder holder)
    {
        foreach (var piece in m_EquipmentPieces)
        {
            if (holder.CurrentItem is { } item && item.Name == piece.m_ItemName)
            {
                piece.CorrespondingHolder = holder;
                if (piece.m_Object.IsAlive()) piece.m_Object.SetActive(true);
                if (m_Underwear.IsAlive() && item.HasProperty("Disable Underwear")) m_Underwear.SetActive(false);
            }
            else if (piece.CorrespondingHolder == holder)
            {
                piece.CorrespondingHolder = null;
                if (piece.m_Object.IsAlive()) piece.m_Object.SetActive(false);
            }
        }
        if (!m_Underwear.IsAlive() || m_Underwear.ActiveSelf) return;
        foreach (var piece in m_EquipmentPieces)
            if (piece.CorrespondingHolder?.CurrentItem is { } worn && worn.HasProperty("Disable Underwear")) return;
        m_Underwear.SetActive(true);
    }
}

/// <summary>Turns changes of the equipment slots below it into the inventory's equipment message, with the equip sound.</summary>
// Before the windows' first frame: the equipment sits in the inventory window, which shuts itself then.
[ExecutionOrder(-500)]
public sealed class CharacterEquipmentHandler : Component
{
    public AudioSource? m_AudioSource;
    public SoundPlayer m_EquipAudio = new();

    private readonly List<ItemHolder> _listened = new();
    private readonly Action<ItemHolder> _onUpdated;

    public CharacterEquipmentHandler() => _onUpdated = On_HolderUpdated;

    protected override void OnFirstFrame()
    {
        foreach (var slot in GetComponentsInChildren<Slot>(includeInactive: true))
        {
            if (slot.ItemHolder is not { } holder || _listened.Contains(holder)) continue;
            holder.Updated.AddListener(_onUpdated);
            _listened.Add(holder);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var h in _listened) h.Updated.RemoveListener(_onUpdated);
        _listened.Clear();
    }

    private void On_HolderUpdated(ItemHolder holder)
    {
        InventoryController.Instance?.EquipmentChanged.Send(holder);
        if (holder.HasItem) m_EquipAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
    }
}
