/*
 * Fills and closes the item panel from UI events and lets its buttons act on the stack in the
 * inspected slot. A pointer release on a selected, filled slot records it in InspectedSlot and
 * shows its item as real. A click on an item image shows a generated item instead, for which
 * InspectedItem gives the buttons null. The panel closes when a listened holder reports itself
 * empty, or through a check one frame after a deselection or other pointer release. Slots and
 * holders are listened to as they are inspected, and two sets remember them so that OnDestroyed
 * can detach.
 */
using System.Collections;
using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;

using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>
/// The panel of the selected item: its name, descriptions, icon, durability and magazine, with drop,
/// consume and dismantle. It also shows a recipe icon's item, without acting on it. It closes when its
/// slot empties or, a frame after the selection moves off, when no slot with an item is selected.
/// </summary>
public sealed class ItemInspector : GUIBehaviour
{
    public const float ConsumeGap = 3f;

    public Window? m_Window;
    public Text? m_ItemName;
    public Text? m_MainDescription;
    public Text? m_SecondaryDescription;
    public Text? m_Magazine;
    public Image? m_Icon;
    public DurabilityBar m_DurabilityBar = new();
    public UiButton? m_DropButton;
    public UiButton? m_ConsumeButton;
    public UiButton? m_DismantleButton;
    public SoundPlayer m_ItemDropAudio = new();
    public SoundPlayer m_DismantleAudio = new();
    public float m_ConsumeVolume = 0.6f;
    /// <summary>"Magazine: " in the player's language.</summary>
    [DesignerField] public LocalizedStringReference magazineText = new();
    /// <summary>The dismantle message, {0} the item's name.</summary>
    [DesignerField] public LocalizedStringReference dismantledMessage = new();

    private ItemContainer[] m_InspectableContainers = Array.Empty<ItemContainer>();
    /// <summary>
    /// Receives the dismantled ingredients; stays null when there is no Controller on the first
    /// frame.
    /// </summary>
    private ItemContainer? m_InventoryContainer;
    /// <summary>
    /// World time of the last consumption that went through; a refused click leaves it unchanged.
    /// </summary>
    private float m_LastConsumeTime;
    private bool _showingReal;
    /// <summary>
    /// Written by ShowInfo alone and not cleared on closing, so it can outlast the open panel.
    /// </summary>
    private SavableItem? _shown;
    /// <summary>
    /// Slots stay in this set once inspected, whereas a holder leaves its set when it empties and
    /// is added again at the next inspection.
    /// </summary>
    private readonly HashSet<Slot> _deselectListened = new();
    private readonly HashSet<ItemHolder> _holderListened = new();
    /// <summary>
    /// The delegates are kept in fields so that removal passes the same instance that was added; a
    /// lambda written again at the removal would not match.
    /// </summary>
    private readonly Action<ItemHolder> _onHolderUpdated;
    private readonly Action<BaseEventData, Slot> _onDeselect;
    private readonly Action<ItemImage> _onImageClicked;
    private Routine? _waitAndSelect;

    public ItemInspector()
    {
        _onHolderUpdated = On_InspectedHolderUpdated;
        _onDeselect = (_, _) => StartWaitAndSelect();
        _onImageClicked = OnClickedItemImage;
    }

    public Slot? InspectedSlot { get; set; }

    /// <summary>The item the panel shows now (a recipe icon's item is made for the view).</summary>
    public SavableItem? ShownItem => _shown;

    protected override void OnCreated()
    {
        m_DropButton?.OnClick.AddListener(On_DropClicked);
        m_ConsumeButton?.OnClick.AddListener(On_ConsumeClicked);
        m_DismantleButton?.OnClick.AddListener(On_DismantleClicked);
    }

    protected override void OnFirstFrame()
    {
        ItemImage.ClickedIn(World).AddListener(_onImageClicked);
        if (Controller is not { } gui) return;
        m_InspectableContainers = gui.Containers;
        foreach (var c in m_InspectableContainers) c.Slot_PointerUp += On_Slot_PointerUp;
        m_InventoryContainer = gui.GetContainer(ItemContainer.InventoryName);
    }

    /// <summary>
    /// Slots and containers may already be destroyed here, hence the IsAlive tests; holders are
    /// plain objects and need none.
    /// </summary>
    protected override void OnDestroyed()
    {
        ItemImage.ClickedIn(World).RemoveListener(_onImageClicked);
        foreach (var c in m_InspectableContainers) if (c.IsAlive()) c.Slot_PointerUp -= On_Slot_PointerUp;
        foreach (var s in _deselectListened) if (s.IsAlive()) s.E_Deselect -= _onDeselect;
        foreach (var h in _holderListened) h.Updated.RemoveListener(_onHolderUpdated);
    }

    public void On_Slot_PointerUp(PointerEventData data, Slot slot)
    {
        var inventory = InventoryController.Instance;
        var selected = UiSystem.Of(World).CurrentSelected;
        // The slot must also be the current UI selection: a release over a filled slot that is not
        // selected goes to the closing check instead.
        if (inventory != null && !inventory.IsClosed && slot.CurrentItem is { } item && selected == slot.SceneObject)
        {
            m_Window?.Open();
            InspectedSlot = slot;
            ShowInfo(item, true);
            // Add returns false for a slot already known, so inspecting it twice does not
            // subscribe twice and run the handler twice per event.
            if (_deselectListened.Add(slot)) slot.E_Deselect += _onDeselect;
            if (slot.ItemHolder is { } holder && _holderListened.Add(holder)) holder.Updated.AddListener(_onHolderUpdated);
            return;
        }
        StopAllRoutines();
        StartWaitAndSelect();
    }

    /// <summary>
    /// Keeps one check pending at a time: a newer request replaces the older one and waits its own
    /// frame.
    /// </summary>
    private void StartWaitAndSelect()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(_waitAndSelect);
        _waitAndSelect = StartRoutine(C_WaitAndSelect());
    }

    private IEnumerator C_WaitAndSelect()
    {
        // Waiting a frame lets a move from one slot to another finish; checked at once, the
        // selection could still be in between and the panel would close.
        yield return null;
        var selected = UiSystem.Of(World).CurrentSelected;
        if (selected != null && selected.GetComponent<Slot>() is { HasItem: true }) yield break;
        m_Window?.Close(false);
        InspectedSlot = null;
    }

    /// <summary>
    /// Runs on every update of a listened holder, stack and value changes included, but acts only
    /// once the holder is empty.
    /// </summary>
    public void On_InspectedHolderUpdated(ItemHolder holder)
    {
        if (holder.HasItem) return;
        m_Window?.Close(false);
        holder.Updated.RemoveListener(_onHolderUpdated);
        _holderListened.Remove(holder);
        if (InspectedSlot?.ItemHolder == holder) InspectedSlot = null;
    }

    /// <summary>
    /// InspectedSlot keeps its value here; passing false is what stops the buttons from acting on
    /// that slot.
    /// </summary>
    public void OnClickedItemImage(ItemImage image)
    {
        m_Window?.Open();
        if (image.Item.TryGenerate(out var item) && item != null) ShowInfo(item, false);
    }

    public void ShowInfo(SavableItem item, bool realItem)
    {
        _shown = item;
        _showingReal = realItem;
        var language = LanguageHelper.Of(World);
        var data = item.ItemData;
        if (m_ItemName.IsAlive()) m_ItemName.Value = ItemNames.Display(data, language);
        // Descriptions are optional: index 0 fills the main text, index 1 the secondary, and a
        // missing one blanks its text so the previous item's does not linger.
        if (m_MainDescription.IsAlive()) m_MainDescription.Value = data.Descriptions.Length > 0 ? item.GetDescription(0) : "";
        if (m_SecondaryDescription.IsAlive()) m_SecondaryDescription.Value = data.Descriptions.Length > 1 ? item.GetDescription(1) : "";
        if (m_Icon.IsAlive()) { m_Icon.Sprite = data.Icon; m_Icon.Enabled = data.Icon != null; }
        var durability = item.GetPropertyValue("Durability");
        m_DurabilityBar.SetActive(durability != null);
        // The ratio is current over default, so 30 of 120 fills a quarter of the bar.
        if (durability != null) m_DurabilityBar.SetFillAmount(durability.Float.Ratio);
        if (m_Magazine.IsAlive())
        {
            var magazine = item.GetPropertyValue("Magazine");
            string label = magazineText.IsAssigned ? magazineText.String[language] : "Magazine: ";
            // A magazine with 7 of 30 reads "Magazine: 7 / 30" with the fallback label.
            m_Magazine.Value = magazine != null ? label + magazine.IntRange.ToString() : "";
        }
        Show(m_DropButton, realItem);
        Show(m_ConsumeButton, realItem && item.HasProperty("Can Consume"));
        // A recipe icon is no item in hand: dismantling it would act on the slot inspected before.
        Show(m_DismantleButton, realItem && item.HasProperty("Can Dismantle"));
    }

    private static void Show(UiButton? button, bool show)
    {
        if (button.IsAlive()) button.SceneObject.SetActive(show);
    }

    /// <summary>
    /// Reads the slot afresh instead of using _shown, so a button acts on what the slot holds at
    /// the click.
    /// </summary>
    private SavableItem? InspectedItem => _showingReal ? InspectedSlot?.CurrentItem : null;

    public void On_DropClicked()
    {
        if (InspectedSlot is not { } slot || InspectedItem is not { } item) return;
        var player = Player;
        // An equipped item is taken out of the hand before the drop is tried, and the result of
        // that change is not checked.
        if (player != null && player.EquippedItem.Get() == item) player.ChangeEquippedItem.Try(null, true);
        var inventory = InventoryController.Instance;
        if (inventory == null || !inventory.Try_DropItem(item, slot)) return;
        m_ItemDropAudio.Play2D(ItemSelectionMethod.RandomlyButExcludeLast);
        UiSelection.Clear(World);
        // With the selection cleared, the check finds no filled slot a frame later and closes the
        // panel.
        StartWaitAndSelect();
    }

    public void On_ConsumeClicked()
    {
        if (InspectedSlot is not { } slot || InspectedItem is not { } item || !item.HasProperty("Can Consume")) return;
        float now = (float)World.Time.Time;
        // A click exactly ConsumeGap after the last consumption is still refused; it must be
        // later.
        if (now - m_LastConsumeTime <= ConsumeGap) return;
        var player = Player;
        var random = World.Random;
        if (player != null)
        {
            // The upper bound is excluded: a range of 5 to 10 adds 5 to 9. Changes are added to
            // the present value, so a negative range lowers it.
            if (item.GetPropertyValue("Thirst Change") is { } thirst) player.Thirst.Set(player.Thirst.Get() + thirst.RandomInt.GetRandomValue(random));
            if (item.GetPropertyValue("Hunger Change") is { } hunger) player.Hunger.Set(player.Hunger.Get() + hunger.RandomInt.GetRandomValue(random));
            if (item.GetPropertyValue("Health Change") is { } health) player.ChangeHealth.Try(new HealthEventData(health.RandomInt.GetRandomValue(random)));
        }
        if (item.GetPropertyValue("Consume Sound") is { Sound: { } sound }) GameController.Audio?.Play2D(sound, m_ConsumeVolume);
        // The last unit empties the holder, whose update closes the panel through
        // On_InspectedHolderUpdated; a larger stack just shrinks and stays selected.
        if (item.CurrentInStack <= 1)
        {
            slot.ItemHolder?.SetItem(null);
            UiSelection.Clear(World);
        }
        else item.CurrentInStack -= 1;
        m_LastConsumeTime = now;
    }

    /// <summary>
    /// Takes one unit apart: each ingredient of its recipe comes back as round(amount × durability ratio ×
    /// 0.6) + 1 units (halves to even), never more than the recipe took. Nothing without a recipe.
    /// </summary>
    public void On_DismantleClicked()
    {
        if (InspectedSlot is not { } slot || InspectedItem is not { } item || slot.ItemHolder is not { } holder) return;
        var ingredients = item.ItemData.Recipe.RequiredItems;
        if (ingredients.Length == 0) return;
        float ratio = item.GetPropertyValue("Durability") is { } d ? d.Float.Ratio : 1f;
        // A default durability of 0 makes the ratio NaN or infinite. Clamp would let NaN through
        // to the integer cast, so both count as fully worn.
        if (!float.IsFinite(ratio)) ratio = 0f;
        // The unit leaves before the refund, so a slot it empties can take ingredients. This may
        // also clear InspectedSlot, which is why the code below uses the locals.
        holder.RemoveFromStack(1, out _);
        foreach (var ingredient in ingredients)
        {
            int n = RefundOf(ingredient.Amount, ratio);
            m_InventoryContainer?.TryAddItem(ingredient.Name, n);
        }
        var language = LanguageHelper.Of(World);
        string pattern = dismantledMessage.IsAssigned ? dismantledMessage.String[language] : "<color=yellow>{0}</color> has been dismantled";
        MessageDisplayer.Instance?.PushMessage(string.Format(CultureInfo.InvariantCulture, pattern, ItemNames.Display(item.ItemData, language)), default, 16);
        m_DismantleAudio.Play2D(ItemSelectionMethod.RandomlyButExcludeLast);
    }

    /// <summary>Units of an ingredient that dismantling gives back.</summary>
    public static int RefundOf(int amount, float durabilityRatio)
    {
        // Ten units at half durability give 10 × 0.5 × 0.6 = 3, plus 1, so 4. The extra unit means
        // a worn-out item still returns something.
        int n = (int)Math.Round(amount * Math.Clamp(durabilityRatio, 0f, 1f) * 0.6, MidpointRounding.ToEven) + 1;
        // The cap matters for small amounts: one unit at full durability rounds 0.6 to 1, plus 1
        // makes 2, and is cut back to 1. An amount of 0 gives 0.
        return Math.Min(n, amount);
    }
}
