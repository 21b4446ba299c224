namespace Saltmere.Game;

/// <summary>
/// The player's inventory. Only the equipment holders, their change message and the emptying at the
/// player's death exist yet.
/// </summary>
public class InventoryController : MonoSingleton<InventoryController>
{
    public List<ItemHolder> m_EquipmentHolders = new();

    /// <summary>An equipment holder changed.</summary>
    public readonly Message<ItemHolder> EquipmentChanged = new();

    private PlayerEventHandler? _player;

    public List<ItemHolder> GetEquipmentHolders() => m_EquipmentHolders;

    protected override void OnFirstFrame()
    {
        _player = World.FindObjectOfType<PlayerEventHandler>();
        _player?.Death.AddListener(On_PlayerDeath);
    }

    protected override void OnDestroyed() => _player?.Death.RemoveListener(On_PlayerDeath);

    /// <summary>Death takes everything the player carried: the items are destroyed, not dropped.</summary>
    private void On_PlayerDeath()
    {
        foreach (var holder in m_EquipmentHolders)
        {
            if (!holder.HasItem) continue;
            holder.SetItem(null);
            EquipmentChanged.Send(holder);
        }
    }
}
