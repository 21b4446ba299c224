namespace Saltmere.Game;

/// <summary>The player's inventory. Only the equipment holders and their change message exist yet.</summary>
public class InventoryController : MonoSingleton<InventoryController>
{
    public List<ItemHolder> m_EquipmentHolders = new();

    /// <summary>An equipment holder changed.</summary>
    public readonly Message<ItemHolder> EquipmentChanged = new();

    public List<ItemHolder> GetEquipmentHolders() => m_EquipmentHolders;
}
