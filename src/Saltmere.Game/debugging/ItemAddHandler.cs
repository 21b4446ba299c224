using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Debugging;

/// <summary>A developer panel: pick an item, type an amount, and Add puts that many into the "Inventory" container.</summary>
public sealed class ItemAddHandler : Component
{
    public Dropdown? m_ItemDropdown;
    public InputField? m_AmountInput;
    public Saltmere.Engine.UI.Button? m_AddButton;

    protected override void OnFirstFrame()
    {
        if (m_AddButton.IsAlive()) m_AddButton.OnClick.AddListener(TryAddItem);
        var db = InventoryController.Instance?.Database;
        if (!m_ItemDropdown.IsAlive() || db == null) return;
        m_ItemDropdown.ClearOptions();
        m_ItemDropdown.AddOptions(db.GetAllItemNames());
        m_ItemDropdown.RefreshShownValue();
    }

    protected override void OnDestroyed()
    {
        if (m_AddButton.IsAlive()) m_AddButton.OnClick.RemoveListener(TryAddItem);
    }

    public void TryAddItem()
    {
        if (!m_AmountInput.IsAlive() || !m_ItemDropdown.IsAlive()) return;
        if (!int.TryParse(m_AmountInput.Value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int amount)) return;
        // Nothing to add for zero or fewer; a negative count must not reach the containers.
        if (amount <= 0) return;
        var controller = InventoryController.Instance;
        var items = controller?.Database?.AllItems;
        int index = m_ItemDropdown.Value;
        if (controller == null || items == null || (uint)index >= (uint)items.Count) return;
        // The options are the database's names in position order, so the index names the item at that position.
        controller.AddItemToCollection(items[index].Id, amount, ItemContainer.InventoryName, out _);
    }
}
