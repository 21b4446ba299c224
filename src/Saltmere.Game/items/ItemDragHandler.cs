using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Called when a dragged stack is let go outside every slot: the container and slot it came from, and the stack.</summary>
public delegate void DropAction(ItemContainer initialCollection, Slot initialSlot, SavableItem item);

/// <summary>
/// Moves stacks between slots by dragging: the whole stack or, with the split key held, half of it; it
/// merges into a stack of its kind, swaps with another kind, asks how many to move into an empty slot,
/// and throws the stack into the world when let go outside every slot. While it is dragged the stack
/// belongs to no holder; a save taken then puts it back first.
/// </summary>
public sealed class ItemDragHandler : MonoSingleton<ItemDragHandler>, IPreSavingProcessor
{
    public event DropAction? PlayerDroppedItem;

    public float m_DraggedItemScale = 0.85f;
    public float m_DraggedItemAlpha = 0.75f;
    public Key m_SplitKey = Key.LeftShift;

    private ItemContainer[] m_AllCollections = Array.Empty<ItemContainer>();
    private bool m_Dragging;
    private SavableItem? m_DraggedItem;
    private RectTransform? m_DraggedItemRT;
    private Canvas? m_Canvas;
    private Vector2 m_DragOffset;
    private Slot? _initialSlot;

    public bool IsDragging => m_Dragging;
    public SavableItem? DraggedItem => m_DraggedItem;
    public RectTransform? DraggedPicture => m_DraggedItemRT;

    protected override void OnFirstFrame()
    {
        var gui = GUIController.Instance;
        if (gui == null) return;
        m_AllCollections = gui.Containers;
        m_Canvas = gui.Canvas;
        foreach (var c in m_AllCollections)
        {
            c.Slot_BeginDrag += On_Slot_BeginDrag;
            c.Slot_Drag += On_Slot_Drag;
            c.Slot_EndDrag += On_Slot_EndDrag;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var c in m_AllCollections)
        {
            if (!c.IsAlive()) continue;
            c.Slot_BeginDrag -= On_Slot_BeginDrag;
            c.Slot_Drag -= On_Slot_Drag;
            c.Slot_EndDrag -= On_Slot_EndDrag;
        }
    }

    public void On_Slot_BeginDrag(PointerEventData data, Slot slot, ItemContainer collection)
    {
        var inventory = InventoryController.Instance;
        if (m_Dragging || slot.CurrentItem is not { } item || slot.ItemHolder is not { } holder || inventory == null || inventory.IsClosed) return;
        m_Dragging = true;
        _initialSlot = slot;
        int stack = item.CurrentInStack;
        if (World.Input.GetKey(m_SplitKey) && stack > 1)
        {
            int half = stack / 2;
            item.CurrentInStack = stack - half;
            m_DraggedItem = new SavableItem(item.ItemData, half, item.CurrentPropertyValues);
            slot.Refresh();
        }
        else
        {
            holder.SetItem(null);
            m_DraggedItem = item;
        }

        m_DraggedItemRT = slot.GetDragTemplate(m_DraggedItem, m_DraggedItemAlpha);
        var pivot = slot.RectTransform.ScreenPosition;
        if (m_Canvas.IsAlive()) m_DraggedItemRT.Transform.SetParent(m_Canvas.Transform, worldPositionStays: false);
        m_DraggedItemRT.Transform.SetAsLastSibling();
        m_DraggedItemRT.Transform.LocalScale = Vector3.One * m_DraggedItemScale;
        m_DraggedItemRT.SetScreenPosition(pivot);
        m_DragOffset = pivot - data.PressPosition;
        Follow(data);
    }

    public void On_Slot_Drag(PointerEventData data, Slot initialSlot, ItemContainer collection)
    {
        if (m_Dragging) Follow(data);
    }

    private void Follow(PointerEventData data)
    {
        if (m_DraggedItemRT.IsAlive()) m_DraggedItemRT.SetScreenPosition(data.Position + m_DragOffset);
    }

    public void On_Slot_EndDrag(PointerEventData data, Slot initialSlot, ItemContainer collection)
    {
        if (!m_Dragging || m_DraggedItem == null) return;
        var dragged = m_DraggedItem;
        var target = data.PointerCurrentRaycast.Object?.GetComponent<Slot>();
        bool refreshInitial = true;
        if (target == null)
        {
            PlayerDroppedItem?.Invoke(collection, initialSlot, dragged);
            var inventory = InventoryController.Instance;
            if (inventory == null || !inventory.Try_DropItem(dragged, null)) collection.TryAddItem(dragged);
            refreshInitial = false;
        }
        else if (!target.AllowsItem(dragged)) PutItemBack(initialSlot);
        else if (!target.HasItem)
        {
            if (dragged.CurrentInStack > 1 && target != initialSlot)
            {
                PutItemBack(initialSlot);
                var source = initialSlot;
                var kind = dragged.ItemData;
                int most = dragged.CurrentInStack;
                CountDialogue.Show(World, dragged, count => MoveCounted(source, target, kind, most, count));
            }
            else if (target.ItemHolder is { } holder) holder.SetItem(dragged);
            else
            {
                World.Log.Error("You tried to drop an item over a Slot which is not linked with any holder.", target);
                PutItemBack(initialSlot);
            }
        }
        else
        {
            var there = target.CurrentItem!;
            if (there.Id == dragged.Id && there.ItemData.StackSize >= 2 && there.CurrentInStack < there.ItemData.StackSize)
                OnItemsAreStackable(target, initialSlot);
            else On_ItemNotStackable(target, initialSlot);
        }
        EndDrag(refreshInitial ? initialSlot : null);
    }

    private void EndDrag(Slot? refresh)
    {
        if (refresh.IsAlive()) refresh.Refresh();
        if (m_DraggedItemRT.IsAlive()) World.Destroy(m_DraggedItemRT.SceneObject);
        m_DraggedItemRT = null;
        m_DraggedItem = null;
        m_Dragging = false;
        _initialSlot = null;
    }

    /// <summary>
    /// The confirmed count of the dialogue: moved only while the source still holds that kind with enough
    /// units and the target is still free; the new stack keeps the source's values.
    /// </summary>
    private void MoveCounted(Slot source, Slot target, ItemData kind, int most, int count)
    {
        count = Math.Clamp(count, 1, most);
        if (!source.IsAlive() || !target.IsAlive()) return;
        if (source.CurrentItem is not { } item || item.Id != kind.Id || item.CurrentInStack < count) return;
        if (target.HasItem || target.ItemHolder is not { } targetHolder || source.ItemHolder is not { } sourceHolder) return;
        var moved = new SavableItem(kind, count, item.CurrentPropertyValues);
        if (!target.AllowsItem(moved)) return;
        if (item.CurrentInStack == count) sourceHolder.SetItem(null);
        else item.CurrentInStack -= count;
        targetHolder.SetItem(moved);
    }

    public void OnItemsAreStackable(Slot slotUnderPointer, Slot initialSlot)
    {
        var dragged = m_DraggedItem!;
        slotUnderPointer.ItemHolder!.TryAddItem(dragged.ItemData, dragged.CurrentInStack, out int added, dragged.CurrentPropertyValues);
        int rest = dragged.CurrentInStack - added;
        if (rest <= 0) return;
        if (initialSlot.HasItem)
            initialSlot.Parent?.TryAddItem(dragged.ItemData, rest);
        else
            initialSlot.ItemHolder?.SetItem(new SavableItem(dragged.ItemData, rest, dragged.CurrentPropertyValues));
    }

    public void On_ItemNotStackable(Slot slotUnderPointer, Slot initialSlot)
    {
        var dragged = m_DraggedItem!;
        var there = slotUnderPointer.CurrentItem!;
        // Putting the stack back ends the swap: going on would add the dragged units a second time.
        if (!initialSlot.AllowsItem(there)) { PutItemBack(initialSlot); return; }
        if (initialSlot.HasItem)
        {
            initialSlot.Parent?.TryAddItem(dragged.ItemData, dragged.CurrentInStack, out _);
            return;
        }
        slotUnderPointer.ItemHolder!.SetItem(dragged);
        initialSlot.ItemHolder?.SetItem(there);
    }

    public void PutItemBack(Slot initialSlot)
    {
        var dragged = m_DraggedItem!;
        if (initialSlot.HasItem)
        {
            var slots = (IReadOnlyList<Slot>?)initialSlot.Parent?.Slots ?? new[] { initialSlot };
            CollectionUtils.AddItem(dragged.ItemData, dragged.CurrentInStack, slots, out _, dragged.CurrentPropertyValues);
        }
        else initialSlot.ItemHolder?.SetItem(dragged);
    }

    /// <summary>A save in the middle of a drag saves the dragged stack where it came from.</summary>
    public void HandlePreSaving()
    {
        if (!m_Dragging || m_DraggedItem == null || _initialSlot == null) return;
        PutItemBack(_initialSlot);
        EndDrag(_initialSlot);
    }
}
