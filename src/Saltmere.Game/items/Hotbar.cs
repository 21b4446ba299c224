using System.Collections;
using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Answers which hotbar slot is selected: its index, or -1 when none is.</summary>
public interface ISelectedSlotResponser
{
    int SelectedSlot { get; }
}

/// <summary>
/// The row of quick slots: exactly one is selected, by a tap, a digit key or the wheel, and selecting it
/// asks the player to hold its item (or nothing). It also destroys the held item when asked.
/// </summary>
// After the ordinary components, so the wheel read is the one the input handler wrote this frame.
[ExecutionOrder(100)]
public sealed class Hotbar : GUIBehaviour, ISelectedSlotResponser
{
    public int m_FirstSelected;
    public bool m_EnableScrolling = true;
    public float m_ScrollThreeshold = 0.3f;
    public bool m_SelectByDigits = true;
    public float m_SelectedSlotScale = 1f;
    public Color m_FrameColor = new(0f, 1f, 1f, 1f);
    public Sprite? m_FrameSprite;

    private ItemContainer? m_HotbarContainer;
    private List<Slot> m_HotbarSlots = new();
    private Slot? m_SelectedSlot;
    private int m_LastIndex;
    private float m_CurScrollValue;
    private Image? m_Frame;
    private PlayerEventHandler? _player;
    private InventoryController? _inventory;

    public int SelectedSlot => m_SelectedSlot != null ? m_HotbarSlots.IndexOf(m_SelectedSlot) : -1;
    public Slot? Selected => m_SelectedSlot;
    public Image? Frame => m_Frame;

    protected override void OnCreated()
    {
        m_HotbarContainer = GetComponent<ItemContainer>();
        if (m_HotbarContainer != null)
        {
            m_HotbarContainer.Slot_Refreshed.AddListener(On_SlotRefreshed);
            m_HotbarContainer.Slot_PointerUp += On_SlotPointerUp;
        }
        EventManager.Register(this);
    }

    protected override void OnDestroyed()
    {
        if (m_HotbarContainer != null)
        {
            m_HotbarContainer.Slot_Refreshed.RemoveListener(On_SlotRefreshed);
            m_HotbarContainer.Slot_PointerUp -= On_SlotPointerUp;
        }
        EventManager.TryUnregister(this);
        if (_player != null)
        {
            _player.DestroyEquippedItem.SetTryer(null);
            _player.Sleep.RemoveStopListener(OnStop_Sleep);
        }
    }

    protected override void OnFirstFrame() => StartRoutine(C_Start());

    private IEnumerator C_Start()
    {
        _player = Player;
        _inventory = InventoryController.Instance;
        if (_player != null)
        {
            _player.DestroyEquippedItem.SetTryer(Try_DestroyEquippedItem);
            _player.Sleep.AddStopListener(OnStop_Sleep);
        }
        m_HotbarSlots = m_HotbarContainer?.Slots ?? new List<Slot>();
        if (GetComponent<RectTransform>() is { } rect)
        {
            m_Frame = GUIUtils.CreateImageUnder("Frame", rect);
            m_Frame.Sprite = m_FrameSprite;
            m_Frame.Color = m_FrameColor;
            m_Frame.SceneObject.SetActive(false);
        }
        yield return null;
        TrySelectSlot(m_FirstSelected);
    }

    private void OnStop_Sleep() => TrySelectSlot(0);

    /// <summary>Selects slot <paramref name="index"/> (clamped to the slots there are) and asks the player to hold its item.</summary>
    public void TrySelectSlot(int index)
    {
        var slots = ActiveSlots();
        if (slots == 0) return;
        index = Math.Clamp(index, 0, slots - 1);
        var slot = m_HotbarSlots[index];
        Player?.ChangeEquippedItem.Try(slot.CurrentItem, false);
        if (m_SelectedSlot != null && m_SelectedSlot != slot) m_SelectedSlot.SetScale(Vector3.One, 0.2f);
        m_SelectedSlot = slot;
        slot.SetScale(Vector3.One * m_SelectedSlotScale, 0.1f);
        if (m_Frame.IsAlive())
        {
            m_Frame.SceneObject.SetActive(true);
            m_Frame.Transform.SetParent(slot.Transform, worldPositionStays: false);
            var frame = m_Frame.RectTransform;
            frame.m_AnchorMin = frame.m_AnchorMax = frame.m_Pivot = new Vector2(0.5f, 0.5f);
            frame.SizeDelta = slot.RectTransform.Rect.Size;
            m_Frame.Transform.LocalPosition = Vector3.Zero;
            m_Frame.Transform.LocalScale = Vector3.One;
            m_Frame.Transform.SetAsLastSibling();
        }
    }

    // The container shows as many slots as it has holders; hidden spares are not choices.
    private int ActiveSlots()
    {
        int n = 0;
        foreach (var s in m_HotbarSlots) if (s.IsAlive() && s.SceneObject.ActiveSelf) n++;
        return n;
    }

    private void On_SlotPointerUp(PointerEventData data, Slot slot)
    {
        if (slot == m_SelectedSlot) return;
        var over = data.PointerCurrentRaycast.Object;
        if (over != null && (over == slot.SceneObject || over.Transform.IsChildOf(slot.Transform)))
            TrySelectSlot(m_HotbarSlots.IndexOf(slot));
    }

    private void On_SlotRefreshed(Slot slot)
    {
        if (slot == m_SelectedSlot) TrySelectSlot(m_HotbarSlots.IndexOf(slot));
    }

    protected override void OnUpdate()
    {
        var player = _player;
        if (player == null || m_HotbarSlots.Count == 0) return;
        var input = World.Input;
        bool building = player.SelectBuildable.Active;
        // The typed text is a new string: it is read only on a frame a key went down.
        if (m_SelectByDigits && !building && input.AnyKeyDown && int.TryParse(input.TypedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            TrySelectSlot(n - 1);

        if (!m_EnableScrolling || building || (_inventory != null && !_inventory.IsClosed)) return;
        float s = player.ScrollValue.Get();
        float threshold = m_ScrollThreeshold;
        m_CurScrollValue = MathX.Clamp(m_CurScrollValue + s, -threshold, threshold);
        float side = s >= 0f ? threshold : -threshold;
        if (MathF.Abs(m_CurScrollValue - side) < float.Epsilon && s != 0f)
        {
            m_CurScrollValue = 0f;
            int count = ActiveSlots();
            m_LastIndex = ((m_LastIndex + (s >= 0f ? 1 : -1)) % count + count) % count;
            TrySelectSlot(m_LastIndex);
        }
    }

    /// <summary>Empties the hotbar slot that holds the held item, emptying the hands first; false when nothing is held there.</summary>
    public bool Try_DestroyEquippedItem()
    {
        var item = Player?.EquippedItem.Get();
        // With empty hands there is nothing to destroy: an empty slot must not count as success.
        if (item == null || m_HotbarContainer == null) return false;
        foreach (var h in m_HotbarContainer.ItemHolders)
        {
            if (h.CurrentItem != item) continue;
            Player!.ChangeEquippedItem.Try(null, true);
            break;
        }
        return m_HotbarContainer.TryRemoveItem(item);
    }
}
