using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// One stack lying in the world. Using it moves what fits into the hotbar's selected slot (an "Auto
/// equipable" item) or the inventory; the units that found no room stay here, and the pickup goes when
/// none are left. Its stack is saved with it.
/// </summary>
public sealed class ItemPickup : InteractableObject
{
    public enum PickupMethod { WalkOver = 0, OnInteract = 1 }

    private static readonly Func<ISelectedSlotResponser, int> s_selectedSlot = static r => r.SelectedSlot;

    [DesignerField] public LocalizedStringReference pickedUpMessage = new();
    /// <summary>The counted word for {1} of the message ("3 units"); unassigned shows the bare number.</summary>
    [DesignerField] public LocalizedStringReference unitsText = new();
    public PickupMethod m_PickupMethod = PickupMethod.OnInteract;
    public string m_DefaultItem = "";
    public int m_DefaultAmount = 1;
    public AudioClip? m_OnDestroySound;
    public float m_OnDestroyVolume = 0.5f;

    /// <summary>The stack this pickup gives; none gives nothing.</summary>
    public SavableItem? ItemToAdd { get; set; }

    public PickupMethod Method => m_PickupMethod;

    /// <summary>The saved record: the method as its number and the stack, null when there is none.</summary>
    [Serializable]
    public sealed class State
    {
        public PickupMethod pickupMethod;
        public ItemReference? reference;
    }

    protected override void OnCreated()
    {
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        if (db != null && m_DefaultItem.Length > 0 && db.FindItemByName(m_DefaultItem, out var item))
            ItemToAdd = new SavableItem(item!, m_DefaultAmount);
    }

    public override void OnInteract(PlayerEventHandler player)
    {
        if (m_PickupMethod == PickupMethod.WalkOver || ItemToAdd == null) return;
        if (ItemToAdd.HasProperty("Auto equipable") && TryAddItem(ItemContainer.HotbarName, true)) return;
        TryAddItem(ItemContainer.InventoryName, false);
    }

    /// <summary>
    /// Moves what fits of the stack into the named container (into the selected hotbar slot only when
    /// <paramref name="selected"/>). True when at least one unit went in; the rest stays in the world.
    /// </summary>
    internal bool TryAddItem(string container, bool selected)
    {
        var item = ItemToAdd;
        if (item == null) return false;
        int index = -1;
        if (selected && (!EventManager.GetResponse(s_selectedSlot, out index) || index < 0)) return false;
        var target = GUIController.Instance?.GetContainer(container);
        if (target == null) return false;
        bool ok = selected ? target.TryAddItem(item.Name, item.CurrentInStack, index, out int added) : target.TryAddItem(item, out added);
        if (!ok || added <= 0) return false;

        if (m_OnDestroySound != null) GameController.Audio?.Play2D(m_OnDestroySound, m_OnDestroyVolume);
        var language = LanguageHelper.Of(World);
        MessageDisplayer.Instance?.PushMessage(GatherText(pickedUpMessage, unitsText, item.ItemData, added, language), default, 16);
        if (added >= item.CurrentInStack)
        {
            World.Destroy(SceneObject);
            return true;
        }
        // What found no room stays here for later.
        item.CurrentInStack -= added;
        GetComponent<PickupTextProvider>()?.Forget();
        return true;
    }

    /// <summary>The pattern with {0} the item's name as the player reads it and {1} the units, counted in the language's plural form when <paramref name="units"/> is given.</summary>
    public static string GatherText(LocalizedStringReference pattern, LocalizedStringReference? units, ItemData item, int count, Language language)
    {
        string counted = units is { IsAssigned: true } ? units.String.Counted(language, count) : count.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, pattern.String[language], ItemNames.Display(item, language), counted);
    }

    [GetSaveData]
    public State GetState() => new() { pickupMethod = m_PickupMethod, reference = ItemToAdd != null ? new ItemReference(ItemToAdd) : null };

    [SetSaveData]
    public void SetState(State state)
    {
        // A pickup saved empty gives nothing, without a message.
        ItemToAdd = state.reference?.TryGenerate();
        m_PickupMethod = state.pickupMethod;
        GetComponent<PickupTextProvider>()?.Forget();
    }
}

/// <summary>
/// Hands out a named item on every use: <see cref="count"/> at a time, out of <see cref="totalCount"/>
/// unless it never runs out. Only the units that arrived are counted off and announced.
/// </summary>
public sealed class ItemProvider : InteractableObject
{
    [DesignerField] public LocalizedStringReference message = new();
    [DesignerField] public LocalizedStringReference noRoomMessage = new();
    [DesignerField] public string itemToAdd = "";
    [DesignerField] public int count;
    [DesignerField] public int totalCount = 10;
    [DesignerField] public bool isInfinit;

    public override void OnInteract(PlayerEventHandler player)
    {
        if (count == 0) return;
        int amount = isInfinit ? count : Math.Min(count, totalCount);
        if (amount <= 0) return;
        int added = 0;
        InventoryController.Instance?.AddItemToCollection(itemToAdd, amount, ItemContainer.InventoryName, out added);
        var language = LanguageHelper.Of(World);
        var db = InventoryController.Instance?.Database;
        string name = db != null && db.FindItemByName(itemToAdd, out var data) ? ItemNames.Display(data!, language) : itemToAdd;
        if (added > 0) MessageDisplayer.Instance?.PushMessage(string.Format(CultureInfo.InvariantCulture, message.String[language], name, added), default, 16);
        else if (noRoomMessage.IsAssigned) MessageDisplayer.Instance?.PushMessage(noRoomMessage.String[language], default, 16);
        if (!isInfinit && totalCount >= 0) totalCount -= added;
    }
}
