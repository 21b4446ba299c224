/*
 * Sets up a camera and a panel with an inventory grid, a hotbar and a description area, then fills
 * them with sample items. Build makes the containers and their holders first, gives the holders to
 * the inventory controller, binds them with Setup and only then calls Fill. SlotName and ItemInfo
 * keep the texts current: the first follows its slot's Refreshed event, the second follows
 * selection events and the pointer.
 */
using System.Numerics;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Scenes;

/// <summary>
/// Every item of the database in an inventory grid, and a hotbar, in the player's language: icons,
/// names, stack counts, durability and ammo bars. Hover and click select a slot and show its item's
/// description; Shift-click moves a stack between the two containers.
/// </summary>
public static class ItemScene
{
    public const string Name = "Items";
    public const int Columns = 12, Rows = 5, HotbarSize = 6;
    public const float Cell = 96f, Spacing = 4f;

    public static void Register(SceneRegistry registry) => registry.Register(Name, Build);

    public static void Build(World world)
    {
        world.Render.SkyTopColor = new Color(0.16f, 0.2f, 0.26f);
        world.Render.SkyHorizonColor = new Color(0.3f, 0.34f, 0.38f);
        var camera = world.CreateObject("Main Camera");
        camera.Tag = TagNames.MainCamera;
        camera.AddComponent<Camera>();

        // Without a database the scene still builds, with empty slots, because Fill then finds no
        // items.
        var db = ItemAssets.Database(world) ?? new ItemDatabase();
        var language = LanguageHelper.Of(world);
        var catalog = ContentData.Catalog(world);
        var texts = catalog.File("localization/interface");

        var canvas = UiBuilder.CreateCanvas(world, "Item UI");
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", new Color(0.09f, 0.1f, 0.12f, 0.94f), new Vector2(0.5f, 0.5f), new Vector2(1240, 700));
        var p = panel.Transform;
        Title(p, Text(texts, "Inventory", language), 8);
        var inventory = Container(world, p, ItemContainer.InventoryName, Columns * Rows, new Vector2(20, 40), Columns);
        Title(p, Text(texts, "Hotbar", language), 548);
        var hotbar = Container(world, p, ItemContainer.HotbarName, HotbarSize, new Vector2(20, 580), HotbarSize);
        var info = UiBuilder.CreateText(p, "Item info", "", 17, TextAnchor.UpperLeft, new Color(0.92f, 0.9f, 0.84f));
        info.RectTransform.Place(Vector2.Zero, new Vector2(600, 96), new Vector2(640, 584));

        // The holder lists given to the controller are the ones that Setup and Fill get below, so
        // the controller, the slots and the sample items all work on the same holders.
        var controller = world.CreateObject("Inventory Controller").AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = db;
            c.m_InventoryCollection = inventory.Holders;
            c.m_HotbarCollection = hotbar.Holders;
        });
        controller.State.Set(ET.InventoryState.Normal);
        canvas.SceneObject.AddComponent<GUIController>();
        inventory.Container.Setup(inventory.Holders);
        hotbar.Container.Setup(hotbar.Holders);
        Fill(db, inventory.Holders, hotbar.Holders);
        canvas.SceneObject.AddComponent<ItemInfo>(i => { i.m_Text = info; i.m_Containers = new[] { inventory.Container, hotbar.Container }; });
        ItemAddPanel(p);
    }

    /// <summary>The developer's item adder, right of the inventory's title; built last so its open list lies over the grid.</summary>
    private static void ItemAddPanel(Transform panel)
    {
        var row = UiBuilder.CreateRect(panel, "Item Add", Vector2.Zero, new Vector2(580, 30), new Vector2(640, 5));
        var dropdown = UiBuilder.CreateDropdown(row.Transform, "Item", Vector2.Zero, new Vector2(340, 30), maxVisibleRows: 14);
        var amount = UiBuilder.CreateInputField(row.Transform, "Amount", Vector2.Zero, new Vector2(110, 30), new Vector2(350, 0), "1");
        var add = UiBuilder.CreateButton(row.Transform, "Add", "Add", Vector2.Zero, new Vector2(110, 30), new Vector2(470, 0));
        row.SceneObject.AddComponent<Saltmere.Game.Debugging.ItemAddHandler>(h => { h.m_ItemDropdown = dropdown; h.m_AmountInput = amount; h.m_AddButton = add; });
    }

    /// <summary>One of each item in the inventory, stacks part full, tools part worn, the pistol part loaded; a few in the hotbar.</summary>
    private static void Fill(ItemDatabase db, List<ItemHolder> inventory, List<ItemHolder> hotbar)
    {
        var items = db.AllItems;
        // Stops at the shorter of the two lists; items beyond the 60 slots are left out.
        for (int i = 0; i < items.Count && i < inventory.Count; i++)
        {
            var data = items[i];
            // Two thirds of a stack less 0 to 3, so that neighbours differ. A stack size of 20 at
            // index 5 gives 13 - 1 = 12. The floor of 2 catches small stacks: size 2 at index 3
            // would otherwise give 1 - 3 = -2.
            int count = data.StackSize > 1 ? Math.Max(2, data.StackSize * 2 / 3 - i % 4) : 1;
            inventory[i].TryAddItem(data, count, out _);
            // Relies on the add above having filled the fresh holder; the lines below use the item
            // without a null check.
            var item = inventory[i].CurrentItem!;
            // Wear runs from 0.25 to 0.88 of the default. Index 3 gives 111 % 10 = 1, hence 0.25 +
            // 0.07 = 0.32. As 37 shares no factor with 10, ten items in a row get ten different
            // values.
            if (item.GetPropertyValue("Durability") is { } d)
                d.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(d.Float.Default * (0.25f + 0.7f * ((i * 37) % 10) / 10f), d.Float.Default));
            if (item.GetPropertyValue("Ammo loaded") is { } ammo) ammo.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(5, ammo.Int.Default));
        }
        string[] quick = { "Stone Axe", "Spear", "Bow", "Arrow", "Torch", "Cooked Meat" };
        // A name the database lacks leaves its hotbar slot empty, and the later ones keep their
        // places. Stacks start half full, so 20 becomes 10.
        for (int i = 0; i < quick.Length && i < hotbar.Count; i++)
            if (db.FindItemByName(quick[i], out var data)) hotbar[i].TryAddItem(data!, data!.StackSize > 1 ? data.StackSize / 2 : 1, out _);
    }

    /// <summary>
    /// Without the file the key itself is shown, which is why the keys are readable words.
    /// </summary>
    private static string Text(TextAsset? file, string key, Language language)
        => file == null ? key : new LocalizedStringReference(file, key).String[language];

    private static void Title(Transform parent, string text, float y)
    {
        var t = UiBuilder.CreateText(parent, "Title " + text, text, 22, TextAnchor.MiddleLeft, new Color(1f, 0.86f, 0.55f));
        t.RectTransform.Place(Vector2.Zero, new Vector2(600, 30), new Vector2(24, y));
    }

    /// <summary>
    /// Keeps the holders with their container because Setup runs later, after the controller has
    /// been given the lists.
    /// </summary>
    private sealed record Built(ItemContainer Container, List<ItemHolder> Holders);

    private static Built Container(World world, Transform parent, string name, int size, Vector2 at, int columns)
    {
        // Adding columns - 1 before dividing rounds the rows up: (60 + 11) / 12 = 5 for the
        // inventory and (6 + 5) / 6 = 1 for the hotbar. At 100 per cell with its spacing, the
        // inventory is 1200 by 500. Placed at 20, 40 it ends at 540, just above the hotbar's title
        // at 548, so larger cells or more rows need the layout below moved.
        var grid = UiBuilder.CreateRect(parent, name, Vector2.Zero, new Vector2(columns * (Cell + Spacing), (size + columns - 1) / columns * (Cell + Spacing)), at);
        grid.Pivot = Vector2.Zero;
        grid.Pivot = Vector2.Zero;
        grid.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Grid; g.m_CellSize = new Vector2(Cell, Cell); g.m_Spacing = Spacing; g.m_Columns = columns; });
        var template = SlotTemplate(world);
        var container = grid.SceneObject.AddComponent<ItemContainer>(c => { c._Name = name; c.m_SlotTemplate = template; c.m_SlotsParent = grid.Transform; });
        var holders = new List<ItemHolder>();
        for (int i = 0; i < size; i++) holders.Add(new ItemHolder());
        return new Built(container, holders);
    }

    private static Slot SlotTemplate(World world) => Interface.SlotLook.Template(world, Cell, withName: true);
}

/// <summary>Writes the slot's item name, in the player's language, under its icon.</summary>
public sealed class SlotName : Component
{
    public Text? m_Label;
    private Slot? _slot;

    protected override void OnCreated()
    {
        _slot = GetComponent<Slot>();
        _slot?.Refreshed.AddListener(OnRefreshed);
        // The slot may have been refreshed before this listener was added, so the label is written
        // once straight away.
        if (_slot != null) OnRefreshed(_slot);
    }

    protected override void OnDestroyed() => _slot?.Refreshed.RemoveListener(OnRefreshed);

    private void OnRefreshed(Slot slot)
    {
        // The label can be gone while the slot still raises its event, hence the check. An empty
        // slot gives an empty name.
        if (m_Label.IsAlive()) m_Label.Value = slot.CurrentItem?.ItemData.DisplayName.String[LanguageHelper.Of(World)] ?? "";
    }
}

/// <summary>Shows the name and description lines of the item in the slot last hovered or selected.</summary>
public sealed class ItemInfo : Component
{
    public Text? m_Text;
    public ItemContainer[] m_Containers = Array.Empty<ItemContainer>();
    /// <summary>
    /// The slot last passed to Show, whether it was hovered or selected.
    /// </summary>
    private Slot? _shown;

    protected override void OnFirstFrame()
    {
        // Waits for the first frame so that m_Containers is already assigned; containers put in
        // the array later are not listened to.
        foreach (var c in m_Containers) c.Slot_Select += (_, s) => Show(s);
    }

    protected override void OnUpdate()
    {
        var hovered = UiSystem.Of(World).MousePointer.PointerEnter?.GetComponentInParent<Slot>();
        // Comparing with the last slot avoids rebuilding the text each frame while the pointer
        // rests. Moving off the slots leaves the last text standing, and a selection calls Show
        // even for the same slot.
        if (hovered != null && hovered != _shown) Show(hovered);
    }

    private void Show(Slot slot)
    {
        _shown = slot;
        if (!m_Text.IsAlive()) return;
        var item = slot.CurrentItem;
        // An empty slot clears the text, so the previous item's description does not linger.
        if (item == null) { m_Text.Value = ""; return; }
        var language = LanguageHelper.Of(World);
        var lines = new List<string> { item.ItemData.DisplayName.String[language] };
        // The item itself makes each line from its index. An item with two descriptions gives
        // three lines, its name first.
        for (int i = 0; i < item.ItemData.Descriptions.Length; i++) lines.Add(item.GetDescription(i));
        m_Text.Value = string.Join("\n", lines);
    }
}
