/*
 * Recomputes the player's defense when the inventory reports an equipment change, by summing the
 * "Defense" property over the holders fetched on the first frame.
 */
namespace Saltmere.Game;

/// <summary>Turns worn equipment into the player's defense.</summary>
public sealed class PlayerStats : PlayerBehaviour
{
    public List<ItemHolder>? m_EquipmentHolders;

    private InventoryController? m_Inventory;

    protected override void OnFirstFrame()
    {
        m_Inventory = InventoryController.Instance;
        if (m_Inventory == null) return;
        m_Inventory.EquipmentChanged.AddListener(On_EquipmentChanged);
        m_EquipmentHolders = m_Inventory.GetEquipmentHolders();
    }

    protected override void OnDestroyed() => m_Inventory?.EquipmentChanged.RemoveListener(On_EquipmentChanged);

    private void On_EquipmentChanged(ItemHolder holder)
    {
        if (m_EquipmentHolders == null || Player == null) return;
        int sum = 0;
        // The total is rebuilt from all holders, so taking a piece off needs no subtraction: 10
        // and 15 give 25, and an empty holder adds nothing.
        foreach (var h in m_EquipmentHolders)
            if (h.CurrentItem != null && h.CurrentItem.FindPropertyValue("Defense", out var defense))
                sum += defense!.Int.m_Current;
        Player.Defense.Set(sum);
    }
}
