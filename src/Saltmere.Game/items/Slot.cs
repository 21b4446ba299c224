/*
 * Mirrors one item holder on screen and turns user input into events. LinkWithHolder attaches a
 * holder, and from then on the holder's Updated message runs Refresh, which reads the item afresh,
 * redraws icon, count and bars, and then sends Refreshed. The slot keeps no copy of the item, so
 * the holder remains the one source of what is shown. Pointer, selection and drag handlers pass
 * the event on together with the slot, leaving the moving of items to the listeners. AllowsItem
 * only answers a question: neither linking nor refreshing consults it, so callers must ask before
 * they place an item.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// One cell of a container: shows its holder's item (icon, stack count, durability and ammo bars) and
/// reports pointer, selection and drag events to whoever listens, its container first.
/// </summary>
public class Slot : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Image? m_ItemIcon;
    public Text? m_StackDisplayer;
    public DurabilityBar m_DurabilityBar = new();
    public AmmoBar? m_AmmoBar;
    public List<string> m_RequiredCategories = new();
    public List<string> m_RequiredProperties = new();
    /// <summary>
    /// When false, AllowsItem refuses every item; the holder's item is still shown and input events
    /// are still raised.
    /// </summary>
    [DesignerField] public bool canGetInput = true;

    private Routine? m_ScaleSetter;
    private ItemHolder? _holder;
    /// <summary>
    /// One delegate kept for the slot's lifetime, so the listener removed from a holder is the very
    /// one that was added. A lambda written anew at each call would be a different delegate and
    /// would stay attached.
    /// </summary>
    private readonly Action<ItemHolder> _onHolderUpdated;

    public Slot() => _onHolderUpdated = _ => Refresh();

    public readonly Message<Slot> Refreshed = new();
    public event Action<BaseEventData, Slot>? E_Select;
    public event Action<BaseEventData, Slot>? E_Deselect;
    public event Action<PointerEventData, Slot>? PointerDown;
    public event Action<PointerEventData, Slot>? PointerUp;
    public event Action<PointerEventData, Slot>? BeginDrag;
    public event Action<PointerEventData, Slot>? Drag;
    public event Action<PointerEventData, Slot>? EndDrag;

    public ItemHolder? ItemHolder => _holder;
    public ItemContainer? Parent { get; private set; }
    public List<string> RequiredCategories => m_RequiredCategories;
    public List<string> RequiredProperties => m_RequiredProperties;
    public bool CanGetInput { get => canGetInput; set => canGetInput = value; }
    public bool HasItem => _holder is { HasItem: true };
    public SavableItem? CurrentItem => _holder?.CurrentItem;

    protected override void OnCreated()
    {
        base.OnCreated();
        Parent = GetComponentInParent<ItemContainer>();
        // Linked while its creation was put off (a scene being built): show the holder instead of hiding.
        if (_holder != null) { Refresh(); return; }
        if (m_ItemIcon.IsAlive()) m_ItemIcon.Enabled = false;
        if (m_StackDisplayer.IsAlive()) m_StackDisplayer.Enabled = false;
        m_DurabilityBar.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // The holder can outlive the slot; left attached, its next update would call Refresh on a
        // destroyed slot.
        _holder?.Updated.RemoveListener(_onHolderUpdated);
        base.OnDestroyed();
    }

    /// <summary>
    /// Detaches from the old holder before the field changes, since afterwards the old one could no
    /// longer be reached. Linking the same holder again therefore still leaves one subscription.
    /// Null unlinks the slot and draws it empty. Refresh is called directly because the new
    /// holder's present item would otherwise not show until its next update.
    /// </summary>
    public void LinkWithHolder(ItemHolder? holder)
    {
        _holder?.Updated.RemoveListener(_onHolderUpdated);
        _holder = holder;
        Refresh();
        _holder?.Updated.AddListener(_onHolderUpdated);
    }

    /// <summary>Shows the holder's item: icon, "x{count}" above one unit, the durability bar and the ammo bar.</summary>
    public void Refresh()
    {
        var item = CurrentItem;
        if (m_ItemIcon.IsAlive())
        {
            m_ItemIcon.Enabled = item != null;
            if (item != null) m_ItemIcon.Sprite = item.ItemData.Icon;
        }
        if (m_StackDisplayer.IsAlive())
        {
            bool show = item != null && item.CurrentInStack > 1;
            m_StackDisplayer.Enabled = show;
            if (show) m_StackDisplayer.Value = StackText(item!.CurrentInStack);
        }
        ShowBars(item, m_DurabilityBar, m_AmmoBar);
        // Sent last, so listeners find the display already up to date; it is also sent for an
        // empty slot.
        Refreshed.Send(this);
    }

    // A slot is refreshed on every change of its item's values (a fire ticking its fuel): common counts are made once.
    private static readonly string[] s_stackTexts = Enumerable.Range(0, 101).Select(n => string.Format(CultureInfo.InvariantCulture, "x{0}", n)).ToArray();

    /// <summary>
    /// The unsigned cast lets one comparison cover both ends: -1 becomes 4294967295 and falls
    /// outside the table. The table holds 0 to 100, so 100 gives the stored "x100", while 101 is
    /// formatted on the spot.
    /// </summary>
    public static string StackText(int count) => (uint)count < (uint)s_stackTexts.Length ? s_stackTexts[count] : string.Format(CultureInfo.InvariantCulture, "x{0}", count);

    /// <summary>
    /// A null item yields no properties, which hides both bars. An ammo bar that is missing or not
    /// initialized is left untouched, after the durability bar has been handled.
    /// </summary>
    private static void ShowBars(SavableItem? item, DurabilityBar durability, AmmoBar? ammo)
    {
        var d = item?.GetPropertyValue("Durability");
        durability.SetActive(d != null);
        if (d != null) durability.SetFillAmount(d.Float.Ratio);
        if (ammo == null || !ammo.Initialized) return;
        // A gun without a magazine size shows no ammo bar rather than an undefined fill.
        var loaded = item?.GetPropertyValue("Ammo loaded");
        var count = item?.GetPropertyValue("Ammo count");
        bool show = loaded != null && count != null && count.Int.Current > 0;
        ammo.SetActive(show);
        // The cast forces a fractional division: 3 loaded of 12 gives 0.25, where integer division
        // would give 0.
        if (show) ammo.SetFillAmount(loaded!.Int.Current / (float)count!.Int.Current);
    }

    /// <summary>Whether the slot takes <paramref name="item"/>: it takes input, the item has every required property and its category is allowed.</summary>
    public bool AllowsItem(SavableItem item)
    {
        // Required properties must all be present, while one matching category is enough; an empty
        // list sets no condition. An item not yet bound by OnLoad reports no properties, so a slot
        // that requires any refuses it.
        if (!canGetInput) return false;
        foreach (var p in m_RequiredProperties)
            if (!item.HasProperty(p)) return false;
        if (m_RequiredCategories.Count > 0) return m_RequiredCategories.Contains(item.ItemData.Category);
        return true;
    }

    /// <summary>A copy of the slot drawn under the pointer while dragging: no frame, no background, see-through by <paramref name="alpha"/>.</summary>
    public RectTransform GetDragTemplate(SavableItem forItem, float alpha)
    {
        var copy = World.Instantiate(SceneObject, Transform.Parent);
        if (copy.Transform.Find("Frame") is { } frame) World.Destroy(frame.SceneObject);
        var slot = copy.GetComponent<Slot>()!;
        slot.Enabled = false;
        if (copy.GetComponent<Image>() is { } background) background.Enabled = false;
        if (slot.m_ItemIcon.IsAlive()) { slot.m_ItemIcon.Enabled = true; slot.m_ItemIcon.Sprite = forItem.ItemData.Icon; }
        if (slot.m_StackDisplayer.IsAlive())
        {
            slot.m_StackDisplayer.Enabled = forItem.CurrentInStack > 1;
            slot.m_StackDisplayer.Value = StackText(forItem.CurrentInStack);
        }
        ShowBars(forItem, slot.m_DurabilityBar, null);
        if (slot.m_AmmoBar is { Initialized: true } ammo)
        {
            var source = CurrentItem;
            var loaded = source?.GetPropertyValue("Ammo loaded");
            var count = source?.GetPropertyValue("Ammo count");
            bool show = loaded != null && count != null && count.Int.Current > 0;
            ammo.SetActive(show);
            if (show) ammo.SetFillAmount(loaded!.Int.Current / (float)count!.Int.Current);
        }
        copy.AddComponent<CanvasGroup>(g => g.m_Alpha = alpha);
        // The copy lies under the pointer, so its graphics must not catch pointer hits meant for
        // the slots beneath. Inactive graphics are included in case they are shown later.
        foreach (var graphic in copy.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = false;
        return copy.GetComponent<RectTransform>()!;
    }

    /// <summary>Moves the scale towards <paramref name="localScale"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void SetScale(Vector3 localScale, float duration)
    {
        if (IsDestroyed) return;
        // Two running routines would pull the scale towards different targets, so the earlier one
        // ends first.
        StopRoutine(m_ScaleSetter);
        m_ScaleSetter = StartRoutine(C_SetScale(localScale, duration));
    }

    private IEnumerator C_SetScale(Vector3 target, float duration)
    {
        float end = (float)World.Time.Time + duration;
        // The speed is fixed once from the whole distance: going from (1, 1, 1) to (2, 1, 1) in
        // 0.5 seconds gives 2 per second, so a frame of 0.1 seconds moves 0.2.
        float speed = duration > 0f ? Vector3.Distance(Transform.LocalScale, target) / duration : float.PositiveInfinity;
        while (World.Time.Time < end)
        {
            Transform.LocalScale = MoveTowards(Transform.LocalScale, target, speed * (float)World.Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>
    /// Lands exactly on the target once the rest is no longer than the step, so it cannot
    /// overshoot. The zero-length test keeps the division from producing NaN.
    /// </summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length == 0f ? to : from + d / length * step;
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        E_Select?.Invoke(e, this);
    }

    public override void OnDeselect(BaseEventData e)
    {
        var inventory = InventoryController.Instance;
        // With an item in the slot, the inventory open and the mouse over a selection keeper, the
        // deselection is undone: E_Deselect and the base handling are skipped, and the slot is
        // selected again a frame later.
        if (HasItem && inventory != null && !inventory.IsClosed && GUIController.Instance is { } gui && gui.MouseOverSelectionKeeper())
        {
            StartRoutine(C_SelectNextFrame());
            return;
        }
        E_Deselect?.Invoke(e, this);
        base.OnDeselect(e);
    }

    private IEnumerator C_SelectNextFrame()
    {
        // Lets the deselection now under way finish before selecting again.
        yield return null;
        Select();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        PointerDown?.Invoke(e, this);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp?.Invoke(e, this);
    }

    public void OnBeginDrag(PointerEventData e) => BeginDrag?.Invoke(e, this);
    public void OnDrag(PointerEventData e) => Drag?.Invoke(e, this);
    public void OnEndDrag(PointerEventData e) => EndDrag?.Invoke(e, this);
}
