/*
 * Turns a press on a category tab into a filtered list of recipes, and a press on a recipe into a
 * craft request. A tab's message reaches the menu, which moves its highlight and sets the
 * observable selected category; the list listens to that value and shows or hides slots it made
 * once on its first frame. A released slot raises an event that the inspector handles by filling
 * its texts and ingredient rows from the item database and the inventory's counts. The inspector
 * can hook the slots only after they exist, so it waits for the list's generated message or
 * catches up if that was already sent. Starting a craft hands the item and amount to the inventory
 * controller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>A tab of the crafting menu: pressing it selects the item categories it stands for.</summary>
public sealed class CraftingCategory : Selectable, IPointerClickHandler
{
    public readonly Message<CraftingCategory> Selected = new();

    public string m_DisplayName = "None";
    public List<string> m_CorrespondingCategories = new();

    public string DisplayName => m_DisplayName;

    /// <summary>
    /// The match is exact and case-sensitive, so the names entered on the tab must equal the
    /// database's category names letter for letter.
    /// </summary>
    public bool HasCategory(string categoryName) => m_CorrespondingCategories.Contains(categoryName);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) Selected.Send(this);
    }
}

/// <summary>The tabs of crafting categories, with a highlight behind the selected one and its name.</summary>
public sealed class CraftingMenu : Component
{
    /// <summary>
    /// Null until a first category is selected, and the recipe list then shows nothing.
    /// </summary>
    public readonly Value<CraftingCategory?> SelectedCategory = new(null);

    public CraftingCategory? m_FirstSelected;
    public SceneObject? m_SelectionHighlight;
    public Text? m_CategoryName;
    /// <summary>How much larger than the category the highlight is drawn, so it shows round it.</summary>
    public Vector2 m_HighlightPadding;

    private CraftingCategory[] m_Categories = Array.Empty<CraftingCategory>();
    private SceneObject? m_SpawnedBackground;
    private readonly Action<CraftingCategory> _onSelected;

    public CraftingMenu() => _onSelected = On_CategorySelected;

    public IReadOnlyList<CraftingCategory> Categories => m_Categories;

    protected override void OnCreated()
    {
        // Inactive tabs are included, so one that is hidden now still selects its category when it
        // is shown and pressed later.
        m_Categories = GetComponentsInChildren<CraftingCategory>(includeInactive: true);
        if (m_Categories.Length == 0) World.Log.Warning("No categories were found as children, this menu is useless!", this);
        foreach (var c in m_Categories) c.Selected.AddListener(_onSelected);
    }

    protected override void OnFirstFrame()
    {
        if (m_SelectionHighlight != null && m_Categories.Length > 0)
        {
            // The highlight becomes a sibling of the first tab, because anchors and positions
            // copied from a tab give the same place only under the same parent.
            m_SpawnedBackground = World.Instantiate(m_SelectionHighlight, m_Categories[0].Transform.Parent);
            m_SpawnedBackground.Transform.LocalScale = Vector3.One;
            // Hidden until a category is selected, since it has no tab to sit behind yet.
            m_SpawnedBackground.SetActive(false);
        }
        // Runs after the highlight is spawned; the other way round the first selection would find
        // nothing to place.
        if (m_FirstSelected != null) On_CategorySelected(m_FirstSelected);
    }

    public void On_CategorySelected(CraftingCategory category)
    {
        if (m_SpawnedBackground.IsAlive())
        {
            m_SpawnedBackground.SetActive(true);
            // Siblings are drawn in order, so the first one lies behind the tabs instead of
            // covering them.
            m_SpawnedBackground.Transform.SetAsFirstSibling();
            if (m_SpawnedBackground.GetComponent<RectTransform>() is { } h && category.GetComponent<RectTransform>() is { } c)
            {
                h.AnchorMin = c.AnchorMin;
                h.AnchorMax = c.AnchorMax;
                h.Pivot = c.Pivot;
                h.SizeDelta = c.SizeDelta + m_HighlightPadding;
                // Size grows around the pivot, so an off-centre pivot needs a shift to keep the
                // padding even. With pivot (0, 0) and padding (10, 10) the highlight is 10 larger
                // and moves by (-5, -5), leaving 5 on each side; with a centred pivot the shift is
                // zero.
                h.AnchoredPosition = c.AnchoredPosition + (c.Pivot - new Vector2(0.5f, 0.5f)) * m_HighlightPadding;
            }
        }
        if (m_CategoryName.IsAlive()) m_CategoryName.Value = category.DisplayName;
        // Set last, so the highlight and the name are already up to date when listeners such as
        // the recipe list react.
        SelectedCategory.Set(category);
    }
}

/// <summary>The recipe slots of one item category.</summary>
public sealed class RecipeGroup
{
    public RecipeGroup(string category) => Category = category;

    public string Category { get; }
    public List<RecipeSlot> Slots { get; } = new();
}

/// <summary>The list of recipe slots, one per craftable item in database order, filtered by the menu's category.</summary>
public sealed class CraftingList : Component
{
    public readonly Message RecipesGenerated = new();

    public CraftingMenu? m_CraftingMenu;
    public RectTransform? m_ListTransform;
    public RecipeSlot? m_RecipeTemplate;

    /// <summary>
    /// Groups follow the database's category order, and a category without craftable items still
    /// gets an empty group.
    /// </summary>
    private readonly List<RecipeGroup> m_RecipesByCategory = new();
    private bool _generated;
    private readonly Action _onCategory;

    public CraftingList() => _onCategory = OnChanged_Category;

    public IReadOnlyList<RecipeGroup> RecipesByCategory => m_RecipesByCategory;
    public bool Generated => _generated;

    protected override void OnCreated() => m_CraftingMenu?.SelectedCategory.AddChangeListener(_onCategory);

    protected override void OnDestroyed() => m_CraftingMenu?.SelectedCategory.RemoveChangeListener(_onCategory);

    protected override void OnFirstFrame() => Generate();

    /// <summary>Makes the slots once: a group per category, a slot per craftable item that is not a building piece.</summary>
    public void Generate()
    {
        // A missing template returns before the flag is set, so a later call can still generate
        // once one is assigned.
        if (_generated || m_RecipeTemplate == null) return;
        _generated = true;
        // The inventory's own database comes first, then the world's. With neither, no groups are
        // made but the message below is still sent.
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        var template = m_RecipeTemplate.SceneObject;
        // The template is switched on while it is copied and off again after the loop, so that it
        // does not stand in the list as a recipe itself.
        template.SetActive(true);
        var language = LanguageHelper.Of(World);
        foreach (var category in db?.Categories ?? Array.Empty<ItemCategory>())
        {
            var group = new RecipeGroup(category.Name);
            foreach (var item in category.Items)
            {
                if (!item.IsCraftable || item.IsBuildable) continue;
                var slot = World.Instantiate(m_RecipeTemplate, m_ListTransform?.Transform ?? template.Transform.Parent);
                slot.SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "Recipe Slot ({0})", item.Name);
                slot.ShowRecipeForItem(item, language);
                group.Slots.Add(slot);
            }
            m_RecipesByCategory.Add(group);
        }
        template.SetActive(false);
        // Listeners can already read every slot here, as the groups are complete and Generated is
        // true.
        RecipesGenerated.Send();
        // Applies the current category to the new slots, because a selection made before they
        // existed had nothing to filter.
        OnChanged_Category();
    }

    private void OnChanged_Category()
    {
        // A new category starts at the top of the list: only the vertical scroll is reset, the
        // horizontal position is kept.
        if (m_ListTransform.IsAlive()) m_ListTransform.AnchoredPosition = m_ListTransform.AnchoredPosition with { Y = 0f };
        var selected = m_CraftingMenu?.SelectedCategory.Get();
        foreach (var group in m_RecipesByCategory)
        {
            // One tab may stand for several categories, so several groups can show at once; with
            // no selection all are hidden.
            bool show = selected != null && selected.HasCategory(group.Category);
            foreach (var s in group.Slots) if (s.IsAlive()) s.SceneObject.SetActive(show);
        }
    }

    public IEnumerable<RecipeSlot> AllSlots() => m_RecipesByCategory.SelectMany(g => g.Slots);
}

/// <summary>A recipe in the list: the item's name and icon; pressing it shows the recipe in the inspector.</summary>
public sealed class RecipeSlot : Selectable
{
    public ItemData? Result;
    public Text? m_RecipeName;
    public Image? m_Icon;

    /// <summary>
    /// Raised only when the selection is really given up, not when the slot is about to select
    /// itself again.
    /// </summary>
    public event Action<BaseEventData, RecipeSlot>? E_Deselect;
    public event Action<PointerEventData, RecipeSlot>? PointerUp;

    public void ShowRecipeForItem(ItemData item, Language language)
    {
        Result = item;
        if (m_RecipeName.IsAlive()) m_RecipeName.Value = ItemNames.Display(item, language);
        if (m_Icon.IsAlive()) m_Icon.Sprite = item.Icon;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.Button == PointerButton.Left) PointerUp?.Invoke(e, this);
    }

    public override void OnDeselect(BaseEventData e)
    {
        // A press on the inspector keeps the recipe selected, as slots do under the item inspector.
        var inventory = InventoryController.Instance;
        if (inventory != null && !inventory.IsClosed && GUIController.Instance is { } gui && gui.MouseOverSelectionKeeper())
        {
            base.OnDeselect(e);
            // E_Deselect is not raised on this path, so the inspector does not begin its closing
            // check. Selecting waits a frame to let the current change of selection finish first.
            StartRoutine(C_SelectNextFrame());
            return;
        }
        base.OnDeselect(e);
        E_Deselect?.Invoke(e, this);
    }

    private IEnumerator C_SelectNextFrame()
    {
        yield return null;
        Select();
    }
}

/// <summary>One ingredient line of the recipe inspector: amount, name, total for the batch and what the player has.</summary>
public sealed class RequiredItemRow : Component
{
    public Color m_HaveEnoughColor = new(0.6f, 0.9f, 0.5f);
    public Color m_DontHaveEnoughColor = new(0.95f, 0.35f, 0.3f);
    public Text? m_Amount, m_Type, m_Total, m_Have;

    /// <summary>An empty <paramref name="type"/> blanks the row.</summary>
    public void Set(int amount, string type, int total, int have)
    {
        // The type alone decides: with an empty one the numbers passed are ignored.
        bool blank = string.IsNullOrEmpty(type);
        SetText(m_Amount, blank ? "" : Number(amount));
        SetText(m_Type, blank ? "" : type);
        SetText(m_Total, blank ? "" : Number(total));
        SetText(m_Have, blank ? "" : Number(have));
        // Holding exactly the total is enough: with a total of 6, having 6 gives the first colour
        // and having 5 the other. A blank row keeps its last colour, which no text shows.
        if (!blank && m_Have.IsAlive()) m_Have.Color = have < total ? m_DontHaveEnoughColor : m_HaveEnoughColor;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string s)
    {
        if (t.IsAlive()) t.Value = s;
    }

    public string AmountText => m_Amount?.Value ?? "";
    public string TypeText => m_Type?.Value ?? "";
    public string TotalText => m_Total?.Value ?? "";
    public string HaveText => m_Have?.Value ?? "";
}

/// <summary>
/// Shows the recipe of the slot pressed while the inventory is open: name, description, icon, a row per
/// ingredient with what the inventory holds, the total time and the desired amount; and starts the craft.
/// </summary>
public sealed class RecipeInspector : Component
{
    public RecipeSlot? InspectedSlot;
    public LocalizedStringReference timeText = new();
    public ItemContainer? m_Inventory;
    public CraftingList? m_CraftingList;
    public Window? m_Window;
    public int m_MaxCraftAmount = 999;
    public Text? m_ItemName, m_Description, m_TotalTime, m_DesiredAmount;
    public Image? m_Icon;
    public RequiredItemRow[] m_RequiredItemsTable = Array.Empty<RequiredItemRow>();
    public UiButton? m_CraftButton, m_IncreaseButton, m_DecreaseButton;

    private ItemData? m_InspectedItem;
    private int m_CurrentDesiredAmount;
    /// <summary>
    /// The pending next-frame check, or null when none is waiting.
    /// </summary>
    private Routine? _check;
    private readonly Action _onGenerated;
    private readonly Action<PointerEventData, RecipeSlot> _onPointerUp;
    private readonly Action<BaseEventData, RecipeSlot> _onDeselect;
    private readonly Action<Slot> _onInventorySlot;
    /// <summary>
    /// The container the listener was added to, kept apart so that removal reaches the same one
    /// even if m_Inventory is assigned anew.
    /// </summary>
    private ItemContainer? _listenedInventory;

    public RecipeInspector()
    {
        _onGenerated = On_RecipesGenerated;
        _onPointerUp = On_Slot_PointerUp;
        _onDeselect = On_Slot_Deselect;
        _onInventorySlot = _ => { if (m_InspectedItem != null) ShowRecipe(); };
    }

    public ItemData? InspectedItem => m_InspectedItem;
    public int DesiredAmount => m_CurrentDesiredAmount;

    protected override void OnCreated()
    {
        if (m_CraftingList == null)
        {
            World.Log.Error("Please assign the Crafting List in the inspector!", this);
            return;
        }
        m_CraftingList.RecipesGenerated.AddListener(_onGenerated);
        // The list may have generated before this object was created; its message is then past, so
        // the slots are hooked here.
        if (m_CraftingList.Generated) On_RecipesGenerated();
        m_CraftButton?.OnClick.AddListener(() => Try_StartCrafting());
        m_IncreaseButton?.OnClick.AddListener(TryIncreaseAmount);
        m_DecreaseButton?.OnClick.AddListener(TryDecreaseAmount);
        // What the player has changes while the recipe is shown.
        if (m_Inventory != null) { _listenedInventory = m_Inventory; m_Inventory.Slot_Refreshed.AddListener(_onInventorySlot); }
    }

    protected override void OnDestroyed()
    {
        if (m_CraftingList.IsAlive()) m_CraftingList.RecipesGenerated.RemoveListener(_onGenerated);
        if (_listenedInventory.IsAlive()) _listenedInventory.Slot_Refreshed.RemoveListener(_onInventorySlot);
    }

    private void On_RecipesGenerated()
    {
        foreach (var slot in m_CraftingList!.AllSlots())
        {
            // Removing first keeps one handler per slot however often this runs; removing a
            // handler that is not there does nothing.
            slot.PointerUp -= _onPointerUp;
            slot.PointerUp += _onPointerUp;
        }
    }

    public void On_Slot_PointerUp(PointerEventData data, RecipeSlot slot)
    {
        if (InventoryController.Instance is { IsClosed: false })
        {
            m_Window?.Open();
            // The old slot is let go before the new one is hooked, so pressing the same slot twice
            // leaves one handler, and an earlier slot's deselect no longer triggers a check.
            InspectedSlot?.E_Deselect -= _onDeselect;
            InspectedSlot = slot;
            m_CurrentDesiredAmount = 1;
            m_InspectedItem = slot.Result;
            ShowRecipe();
            slot.E_Deselect += _onDeselect;
        }
        else CheckNextSelection();
    }

    private void On_Slot_Deselect(BaseEventData data, RecipeSlot slot) => CheckNextSelection();

    private void CheckNextSelection()
    {
        // A routine needs an active component, so an inactive one decides at once.
        if (!IsActiveAndEnabled) { CloseIfNoRecipeSelected(); return; }
        // A newer request replaces the waiting one, so at most one check is pending.
        if (_check != null) StopRoutine(_check);
        _check = StartRoutine(C_CheckNextFrame());
    }

    private IEnumerator C_CheckNextFrame()
    {
        // When a slot is deselected its successor may not be selected yet; a frame later the
        // selection shows whether the player moved to another recipe or left the list.
        yield return null;
        _check = null;
        CloseIfNoRecipeSelected();
    }

    private void CloseIfNoRecipeSelected()
    {
        var selected = UiSystem.Of(World).CurrentSelected;
        // Moving from one recipe to another keeps the window open.
        if (selected != null && selected.GetComponent<RecipeSlot>() != null) return;
        m_Window?.Close(false);
        InspectedSlot?.E_Deselect -= _onDeselect;
        InspectedSlot = null;
    }

    /// <summary>Shows the inspected recipe for the desired amount.</summary>
    public void ShowRecipe()
    {
        var item = m_InspectedItem;
        if (item == null) return;
        var language = LanguageHelper.Of(World);
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        if (m_ItemName.IsAlive()) m_ItemName.Value = ItemNames.Display(item, language);
        if (m_Description.IsAlive()) m_Description.Value = item.Descriptions.Length > 0 && item.Descriptions[0].NonSafeString is { } d ? d[language] : "";
        if (m_Icon.IsAlive()) m_Icon.Sprite = item.Icon;
        var ingredients = item.Recipe.RequiredItems;
        // Runs over the rows, not the ingredients: spare rows are blanked, and ingredients beyond
        // the last row are not shown. An ingredient the database does not know leaves its row
        // blank.
        for (int i = 0; i < m_RequiredItemsTable.Length; i++)
        {
            var row = m_RequiredItemsTable[i];
            if (!row.IsAlive()) continue;
            if (i < ingredients.Length && db != null && db.FindItemByName(ingredients[i].Name, out var ingredient))
            {
                int amount = ingredients[i].Amount;
                // The total is the unit amount times the batch: 3 per unit and a desired 4 give
                // 12. Before any amount is set, one unit is assumed.
                row.Set(amount, ItemNames.Display(ingredient!, language), Math.Max(1, m_CurrentDesiredAmount) * amount, Have(ingredients[i].Name));
            }
            else row.Set(0, "", 0, 0);
        }
        // Multiplied as long, since a large amount times the duration could overflow an int.
        if (m_TotalTime.IsAlive())
            m_TotalTime.Value = TotalTimeText(language, (long)m_CurrentDesiredAmount * item.Recipe.Duration);
        if (m_DesiredAmount.IsAlive())
            m_DesiredAmount.Value = m_CurrentDesiredAmount < 1 ? m_CurrentDesiredAmount.ToString(CultureInfo.InvariantCulture) : "x" + m_CurrentDesiredAmount.ToString(CultureInfo.InvariantCulture);
    }

    // The text may hold plural forms ("one|few|many"); one without them is a plain format.
    private string TotalTimeText(Language language, long seconds)
        => timeText.IsAssigned ? timeText.String.Counted(language, seconds) : seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Without an inventory the player counts as having none.
    /// </summary>
    private int Have(string name) => m_Inventory?.GetItemCount(name) ?? 0;

    /// <summary>Queues the desired amount when the inventory holds every ingredient for it; then the amount is 1 again.</summary>
    public bool Try_StartCrafting()
    {
        var item = m_InspectedItem;
        if (item == null) return false;
        // Every ingredient is checked before anything is requested, with the product in long so
        // that a huge amount cannot wrap round to a small need.
        foreach (var ingredient in item.Recipe.RequiredItems)
            if (Have(ingredient.Name) < (long)m_CurrentDesiredAmount * ingredient.Amount) return false;
        // An amount of 0 needs 0 of everything and passes the loop above, so it is refused here.
        if (m_CurrentDesiredAmount < 1) return false;
        // The request goes to whatever tryer is set on CraftItem; CraftingQueue sets its own,
        // which checks again and takes the ingredients. When refused, the desired amount stays as
        // it was.
        if (InventoryController.Instance is not { } inventory || !inventory.CraftItem.Try(new CraftData(item, m_CurrentDesiredAmount))) return false;
        m_CurrentDesiredAmount = 1;
        ShowRecipe();
        return true;
    }

    public void TryIncreaseAmount()
    {
        if (m_InspectedItem == null) return;
        // Stops at the largest int, where one more would wrap to a negative amount.
        if (m_CurrentDesiredAmount < int.MaxValue) m_CurrentDesiredAmount++;
        ShowRecipe();
    }

    public void TryDecreaseAmount()
    {
        if (m_InspectedItem == null) return;
        // The lower bound is 1, so decreasing at 1 changes nothing. Math.Max keeps the upper bound
        // from falling below it, which would make Clamp throw.
        m_CurrentDesiredAmount = Math.Clamp(m_CurrentDesiredAmount - 1, 1, Math.Max(1, m_MaxCraftAmount));
        ShowRecipe();
    }
}
