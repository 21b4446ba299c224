/*
 * Lays out the crafting panel and the station screens and joins their components through fields.
 * CraftingInterface.Build works in order of need: the tabs feed the menu, the recipe list needs
 * the menu, the inspector needs the list, and the queue and the station screens follow. Small
 * helpers place rectangles, item holders and bars, and template methods make the slot, the queue
 * element and the recipe row handed to those components. The pieces go back to the caller as one
 * CraftingBuild. ShownInState, which Build puts on the panel, hides it while the inventory is open
 * in another state.
 */
using System.Numerics;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.UI;
using Saltmere.Game;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Content.Interface;

/// <summary>What the crafting interface builder made, for the scene and the tests that drive it.</summary>
public sealed record CraftingBuild(
    CraftingMenu Menu,
    CraftingList List,
    RecipeInspector Inspector,
    Window InspectorWindow,
    CraftingQueue Queue,
    WorkbenchGUI Workbench,
    AnvilGUI Anvil,
    IReadOnlyList<SmeltingStationGUI> Smelting,
    IReadOnlyList<RectTransform> SelectionKeepers);

/// <summary>
/// The crafting panel beside the inventory (category tabs, the recipe list, the recipe inspector and the
/// queue) and the station screens on the left (workbench, anvil, furnace, campfire, distiller), laid out
/// on the interface's 1280×720 canvas. Built before the interface controller, so its containers are found.
/// </summary>
public static class CraftingInterface
{
    /// <summary>
    /// Two text files: the local functions C and T in Build read the first, U reads the second. A
    /// key looked up through the wrong one is searched for in the wrong file.
    /// </summary>
    private const string Texts = "localization/crafting", Interface = "localization/interface";
    public const float Cell = GameInterface.Cell;
    /// <summary>
    /// Shared by the list's viewport, its content, the recipe slot template and the left edge of
    /// the inspector, so changing it moves all four together.
    /// </summary>
    private const float ListWidth = 184f;
    /// <summary>
    /// The rows inside the panel stand at fixed heights, the last being the queue from 404 to 462,
    /// so a smaller height would cut into it.
    /// </summary>
    public const float PanelHeight = 470f, PanelGap = 6f;

    /// <summary>As wide as the canvas leaves beside the inventory window, within what the panel's rows need.</summary>
    public static float PanelWidth(RectTransform beside)
        => Math.Clamp(640f - (beside.AnchoredPosition.X + beside.SizeDelta.X * 0.5f) - 12f, 430f, 470f);

    /// <summary>Crafting tabs: their text key and the item categories each shows.</summary>
    private static readonly (string Key, string[] Categories)[] Tabs =
    [
        ("Materials", ["Resources", "Medicine", "Food"]),
        ("Tools", ["Tools"]),
        ("Weapons", ["Weapons"]),
        ("Clothing", ["Clothing"]),
        ("Stations", ["Stations"]),
    ];

    /// <summary>
    /// The panel must already have a parent with a RectTransform, since its width is worked out
    /// from that parent; without one this fails on a null reference. The components made here
    /// receive the caller's inventory container and slot template as they are.
    /// </summary>
    public static CraftingBuild Build(World world, Transform root, RectTransform panel, Slot slotTemplate, ItemContainer inventory)
    {
        var catalog = ContentData.Catalog(world);
        var language = LanguageHelper.Of(world);
        var crafting = catalog.File(Texts);
        var ui = catalog.File(Interface);
        // C gives a reference that a component can resolve later, while T and U below turn a key
        // into plain text at once. Labels made with T or U therefore keep the language that was
        // set when Build ran.
        LocalizedStringReference C(string key) => new(crafting, key);
        string T(string key) => C(key).String[language];
        string U(string key) => new LocalizedStringReference(ui, key).String[language];
        // The database is used only to count recipes for the height of the list, and the new one
        // keeps that count working when the world has none.
        var db = ItemAssets.Database(world) ?? new ItemDatabase();

        // ---- the crafting panel, to the right of the inventory --------------------------------
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(PanelGap, 0);
        // The parent is the inventory window this panel stands beside. If it is centred at X = 0
        // and 380 wide, 640 - 190 - 12 = 438 is left and used as it is; at 300 wide, 478 is left
        // and the clamp cuts it to 470.
        float width = PanelWidth(panel.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!);
        panel.SizeDelta = new Vector2(width, PanelHeight);
        var look = SlotLook.PanelAt(panel.Transform, "Background", Vector2.Zero, new Vector2(width, PanelHeight), Vector2.Zero);
        look.RectTransform.Pivot = Vector2.Zero;
        // Lets the background catch the pointer, so a click between the controls stops at the
        // panel instead of reaching what lies behind it.
        look.m_RaycastTarget = true;
        var p = panel.Transform;
        panel.SceneObject.AddComponent<ShownInState>(s => s.m_State = ET.InventoryState.Normal);
        SlotLook.Label(p, "Title", U("Crafting"), 22, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(14, 8), new Vector2(180, 30));
        var categoryName = SlotLook.Label(p, "Category", "", 15, TextAnchor.MiddleRight, SlotLook.Muted, new Vector2(width - 234, 12), new Vector2(220, 24));

        // The row keeps 10 free on either side. Its five tabs share what remains after four gaps
        // of 4: at a panel width of 470 each gets (450 - 16) / 5 = 86.8, at 430 it gets 78.8.
        var tabs = At(p, "Categories", new Vector2(10, 42), new Vector2(width - 20, 30));
        float tab = (width - 20 - 4 * (Tabs.Length - 1)) / Tabs.Length;
        // One size for every tab, small enough for the longest name to fit (the Russian "Tools" is long).
        var measurer = UiSystem.Of(world).TextMeasurer;
        // Goes down in steps of 0.5 until each name fits its tab with 8 to spare, and stops at 9
        // even if one still does not. All tabs are measured again at each step, because the widest
        // name decides for the whole row.
        float tabFont = 12.5f;
        while (tabFont > 9f && Tabs.Any(t => measurer.Measure(T(t.Key), null, tabFont).X > tab - 8f)) tabFont -= 0.5f;
        var categories = new List<CraftingCategory>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var tabImage = UiBuilder.CreateImage(tabs.Transform, Tabs[i].Key, SlotLook.ButtonColor, Vector2.Zero, new Vector2(tab, 28), new Vector2(i * (tab + 4), 0));
            tabImage.RectTransform.Pivot = Vector2.Zero;
            var label = UiBuilder.CreateText(tabImage.Transform, "Label", T(Tabs[i].Key), tabFont, TextAnchor.MiddleCenter, SlotLook.Title);
            label.m_Wrap = false;
            var (_, cats) = Tabs[i];
            // The setup action reads the loop variable i, so it must run during this AddComponent
            // call. Put off until after the loop, it would find i equal to Tabs.Length and index
            // past the end.
            categories.Add(tabImage.SceneObject.AddComponent<CraftingCategory>(c =>
            {
                c.m_TargetGraphic = tabImage;
                c.m_DisplayName = T(Tabs[i].Key);
                c.m_CorrespondingCategories = cats.ToList();
                c.m_Colors = new ColorBlock { m_Highlighted = new Color(1.3f, 1.25f, 1.15f), m_Pressed = new Color(0.8f, 0.8f, 0.8f), m_Selected = new Color(1.1f, 1.1f, 1.1f) };
            }));
        }
        var highlight = world.CreateTemplate("Selection Highlight");
        highlight.Layer = Layers.UI;
        highlight.AddComponent<RectTransform>();
        highlight.AddComponent<Image>(i => { i.m_Color = new Color(1f, 0.82f, 0.45f, 0.9f); i.m_RaycastTarget = false; });
        // Needs the categories made above: the first of them, "Materials", is the one selected at
        // the start. The highlight is handed over as a template and not placed in the row here.
        var menu = tabs.SceneObject.AddComponent<CraftingMenu>(m => { m.m_FirstSelected = categories[0]; m.m_SelectionHighlight = highlight; m.m_CategoryName = categoryName; m.m_HighlightPadding = new Vector2(6, 6); });
        // Moves each tab to the end in turn, which keeps their order among themselves and puts
        // them after any other child of the row.
        foreach (var c in categories) c.Transform.SetAsLastSibling();

        // The recipe list: a masked viewport over a column of slots.
        SlotLook.Label(p, "Recipes Title", T("Recipes"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(10, 76), new Vector2(200, 18));
        var viewport = At(p, "Recipe List", new Vector2(10, 96), new Vector2(ListWidth, 282));
        viewport.SceneObject.AddComponent<Image>(i => i.m_Color = new Color(0f, 0f, 0f, 0.25f));
        viewport.SceneObject.AddComponent<RectMask>();
        // Counts craftable items of all categories, not just those of one tab, and leaves out
        // buildable ones, so the content is tall enough whichever tab is chosen.
        int craftable = db.AllItems.Count(i => i.IsCraftable && !i.IsBuildable);
        // Each recipe takes 38: a slot of 34 and a gap of 4. Ten recipes give 380, and with the
        // padding of 3 their slots end at 379; seven would give 266, so the viewport's own 282 is
        // used instead.
        var content = At(viewport.Transform, "Content", Vector2.Zero, new Vector2(ListWidth, Math.Max(282, craftable * 38)));
        content.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Vertical; g.m_Spacing = 4; g.m_PaddingLeft = 3; g.m_PaddingTop = 3; });
        viewport.SceneObject.AddComponent<ScrollRect>(s => { s.m_Content = content; s.m_Viewport = viewport; s.m_Horizontal = false; });
        var recipeTemplate = RecipeSlotTemplate(world);
        // Takes the menu to follow the chosen category, and puts its slots under the content that
        // the ScrollRect moves, not under the viewport itself.
        var list = viewport.SceneObject.AddComponent<CraftingList>(l => { l.m_CraftingMenu = menu; l.m_ListTransform = content; l.m_RecipeTemplate = recipeTemplate; });

        // The recipe inspector: a window of its own over the panel's right part.
        float inspectorWidth = width - ListWidth - 28;
        // The list ends at 194, so the inspector starts 8 after it and ends 10 before the panel's
        // right edge. That leaves it 258 wide in a panel of 470 and 218 in one of 430.
        var inspectorPanel = At(p, "Recipe Inspector", new Vector2(ListWidth + 18, 76), new Vector2(inspectorWidth, 302));
        inspectorPanel.SceneObject.AddComponent<Image>(i => i.m_Color = new Color(0.14f, 0.15f, 0.15f, 0.95f));
        // Manual, because no inventory state decides when this window is open; the inspector gets
        // it as m_Window and the list to go with it.
        var inspectorWindow = WindowLook.Make(inspectorPanel.SceneObject, Window.OpenTrigger.Manual);
        var ip = inspectorPanel.Transform;
        var icon = UiBuilder.CreateImage(ip, "Icon", Color.White, Vector2.Zero, new Vector2(52, 52), new Vector2(8, 8));
        icon.RectTransform.Pivot = Vector2.Zero;
        icon.m_PreserveAspect = true;
        icon.m_RaycastTarget = false;
        var name = SlotLook.Label(ip, "Name", "", 18, TextAnchor.UpperLeft, SlotLook.Title, new Vector2(68, 8), new Vector2(inspectorWidth - 74, 24));
        var description = SlotLook.Label(ip, "Description", "", 12, TextAnchor.UpperLeft, SlotLook.Body, new Vector2(68, 32), new Vector2(inspectorWidth - 74, 56));
        // Left edges of the four columns. The first two are fixed and the last two hang from the
        // right edge, so the ingredient column takes up the slack: 140 wide in an inspector of
        // 258, 100 in one of 218.
        float[] columns = [8, 48, inspectorWidth - 70, inspectorWidth - 34];
        string[] headers = [T("Per unit"), T("Ingredient"), T("Total"), T("Have")];
        for (int c = 0; c < columns.Length; c++)
            SlotLook.Label(ip, "Header " + headers[c], headers[c], 11, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(columns[c], 94), new Vector2(c == 1 ? columns[2] - columns[1] : 36, 16));
        // Four rows of 20 from 112 end at 192, just above the total time at 198. A fifth row would
        // run into it, so more rows mean moving everything below.
        var rows = new RequiredItemRow[4];
        for (int r = 0; r < rows.Length; r++)
        {
            var row = At(ip, $"Required Item {r + 1}", new Vector2(0, 112 + r * 20), new Vector2(inspectorWidth, 20));
            // Takes its left edge from the same columns array as the headers, so the figures stay
            // under their titles when the width changes.
            Text Cell(int c, float w) => SlotLook.Label(row.Transform, "Column " + c, "", 13, TextAnchor.MiddleLeft, SlotLook.Body, new Vector2(columns[c], 0), new Vector2(w, 20));
            var amount = Cell(0, 40);
            var type = Cell(1, columns[2] - columns[1]);
            var total = Cell(2, 36);
            var have = Cell(3, 32);
            rows[r] = row.SceneObject.AddComponent<RequiredItemRow>(x => { x.m_Amount = amount; x.m_Type = type; x.m_Total = total; x.m_Have = have; });
        }
        var time = SlotLook.Label(ip, "Total Time", "", 14, TextAnchor.MiddleLeft, SlotLook.Body, new Vector2(8, 198), new Vector2(inspectorWidth - 16, 22));
        var minus = SlotLook.Button(ip, "Decrease", "-", new Vector2(8, 228), new Vector2(34, 34));
        var desired = SlotLook.Label(ip, "Desired Amount", "x1", 18, TextAnchor.MiddleCenter, SlotLook.Title, new Vector2(44, 228), new Vector2(50, 34));
        var plus = SlotLook.Button(ip, "Increase", "+", new Vector2(96, 228), new Vector2(34, 34));
        // The craft button takes the width left after minus, amount and plus, ending 8 before the
        // inspector's edge, so it is the only one of the four that grows with the panel.
        var craft = SlotLook.Button(ip, "Craft", T("Craft"), new Vector2(138, 228), new Vector2(inspectorWidth - 146, 34));
        SlotLook.Label(ip, "Hint", "", 11, TextAnchor.UpperLeft, SlotLook.Muted, new Vector2(8, 268), new Vector2(inspectorWidth - 16, 30));
        // Sits on the crafting panel and not on the inspector's own object, so it is apart from
        // the window it is given. It is added last because it needs the list, the window and the
        // finished rows and buttons.
        var inspector = panel.SceneObject.AddComponent<RecipeInspector>(i =>
        {
            i.timeText = C("Craft time"); i.m_Inventory = inventory; i.m_CraftingList = list; i.m_Window = inspectorWindow;
            i.m_ItemName = name; i.m_Description = description; i.m_Icon = icon; i.m_TotalTime = time; i.m_DesiredAmount = desired;
            i.m_RequiredItemsTable = rows; i.m_CraftButton = craft; i.m_IncreaseButton = plus; i.m_DecreaseButton = minus;
        });

        // The queue along the bottom: newest first, at most eight.
        SlotLook.Label(p, "Queue Title", T("Queue"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(10, 384), new Vector2(200, 18));
        var queueRow = At(p, "Queue", new Vector2(10, 404), new Vector2(width - 20, 58));
        queueRow.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Horizontal; g.m_Spacing = 4; g.m_StretchOther = false; });
        var element = QueueElementTemplate(world);
        // On an object that never hides, so the queue keeps its request and its restore while the inventory is closed.
        var queue = world.CreateObject("Crafting Queue", root).AddComponent<CraftingQueue>(q =>
        {
            // The elements appear in the row on the panel, although the component itself lives
            // under the root.
            q.m_Inventory = inventory; q.m_QueueElementTemplate = element; q.m_QueueParent = queueRow.Transform;
            q.m_NoRoomMessage = C("Inventory full");
        });
        // The id is a fixed text so that the queue is known by the same name from one run to the
        // next. Changing it would part the queue from whatever was saved under the old one.
        queue.SceneObject.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Crafting Queue"; });

        // ---- the station screens, on the left -------------------------------------------------
        var workbench = WorkbenchScreen(world, root, slotTemplate, U("Workbench"), C, T, U);
        var anvil = AnvilScreen(root, slotTemplate, U("Anvil"), C, T, U);
        // One builder serves three stations. The station type and the inventory state are passed
        // separately, so each pair has to be matched by hand; a wrong state would open the window
        // for another station.
        var smelting = new[]
        {
            SmeltingScreen(root, slotTemplate, SmeltingStationType.Furnace, ET.InventoryState.Furnace, U("Furnace"), T("Furnace hint"), U),
            SmeltingScreen(root, slotTemplate, SmeltingStationType.Campfire, ET.InventoryState.Campfire, U("Campfire"), T("Campfire hint"), U),
            SmeltingScreen(root, slotTemplate, SmeltingStationType.Distiller, ET.InventoryState.Distiller, U("Distiller"), T("Distiller hint"), U),
        };
        return new CraftingBuild(menu, list, inspector, inspectorWindow, queue, workbench, anvil, smelting, [inspectorPanel]);
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner, so a position is the distance right and down
    /// from the parent's corner, and can be read straight off the layout. Note the order: position
    /// before size, the reverse of UiBuilder.CreateRect.
    /// </summary>
    private static RectTransform At(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = UiBuilder.CreateRect(parent, name, Vector2.Zero, size, at);
        rt.Pivot = Vector2.Zero;
        return rt;
    }

    private static RecipeSlot RecipeSlotTemplate(World world)
    {
        var o = world.CreateTemplate("Recipe Slot");
        o.Layer = Layers.UI;
        // With the list's left padding of 3, taking 6 off the width leaves 3 free on the right as
        // well. The height of 34 is part of the 38 per recipe that Build reckons with for the
        // content.
        o.AddComponent<RectTransform>(r => r.m_SizeDelta = new Vector2(ListWidth - 6, 34));
        var background = o.AddComponent<Image>(i => i.m_Color = SlotLook.SlotColor);
        var icon = UiBuilder.CreateImage(o.Transform, "Icon", Color.White, Vector2.Zero, new Vector2(30, 30), new Vector2(3, 2));
        icon.RectTransform.Pivot = Vector2.Zero;
        icon.m_PreserveAspect = true;
        icon.m_RaycastTarget = false;
        var label = SlotLook.Label(o.Transform, "Name", "", 14, TextAnchor.MiddleLeft, SlotLook.Body, new Vector2(40, 0), new Vector2(ListWidth - 50, 34));
        label.m_Wrap = false;
        return o.AddComponent<RecipeSlot>(s =>
        {
            s.m_TargetGraphic = background; s.m_Icon = icon; s.m_RecipeName = label;
            s.m_Colors = new ColorBlock { m_Highlighted = new Color(1.35f, 1.35f, 1.45f), m_Pressed = new Color(0.8f, 0.8f, 0.8f), m_Selected = new Color(1.8f, 1.55f, 1.05f) };
        });
    }

    /// <summary>An element: the product's icon, its count-down under it and a thin progress bar; a click cancels it.</summary>
    private static QueueElement QueueElementTemplate(World world)
    {
        // The parts are stacked by fixed numbers within the height of 58: the icon from 3 to 37,
        // the time from 38 to 51, the bar from 52 to 56.
        var o = world.CreateTemplate("Queue Element");
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>(r => r.m_SizeDelta = new Vector2(48, 58));
        var background = o.AddComponent<Image>(i => i.m_Color = SlotLook.SlotColor);
        var icon = UiBuilder.CreateImage(o.Transform, "Icon", Color.White, Vector2.Zero, new Vector2(34, 34), new Vector2(7, 3));
        icon.RectTransform.Pivot = Vector2.Zero;
        icon.m_PreserveAspect = true;
        icon.m_RaycastTarget = false;
        var time = SlotLook.Label(o.Transform, "Remained Time", "", 10.5f, TextAnchor.MiddleCenter, SlotLook.Title, new Vector2(0, 38), new Vector2(48, 13));
        time.m_Wrap = false;
        var bar = UiBuilder.CreateBar(o.Transform, "Progress", new Color(1f, 0.8f, 0.35f), Vector2.Zero, new Vector2(42, 4), new Vector2(3, 52), 0f);
        // CreateBar returns the inner fill, and the frame that holds the position is its parent,
        // so the pivot has to be set one level up.
        bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var cross = SlotLook.Label(o.Transform, "Cancel Mark", "×", 12, TextAnchor.UpperRight, SlotLook.Muted, new Vector2(33, 0), new Vector2(14, 14));
        cross.m_Wrap = false;
        // The button covers the whole element, with the background as its graphic, so a click on
        // the icon or the time counts too and the small cross is only a sign.
        var button = o.AddComponent<UiButton>(b =>
        {
            b.m_TargetGraphic = background;
            b.m_Colors = new ColorBlock { m_Highlighted = new Color(1.5f, 1.2f, 1.2f), m_Pressed = new Color(0.8f, 0.8f, 0.8f), m_Selected = Color.White };
        });
        return o.AddComponent<QueueElement>(e => { e.m_Icon = icon; e.m_RemainedTime = time; e.m_ProgressBar = bar; e.m_CancelButton = button; });
    }

    /// <summary>A screen's always-active root and its window panel on the left of the inventory.</summary>
    private static (RectTransform Root, RectTransform Panel, Window Window) Screen(Transform root, string name, ET.InventoryState state, Vector2 size, string title)
    {
        // Top-aligned on the left, above the vitals in the lower corner.
        var screen = UiBuilder.CreateRect(root, name + " Screen", new Vector2(0.5f, 0.5f), size, new Vector2(-522, 24 + size.Y * 0.5f - 360));
        // The panel is a child of the screen so that the window can hide it while the root, which
        // carries the station's component, stays active. The root's place is counted from the
        // canvas centre: 360 high gives Y = 24 + 180 - 360 = -156, a top edge 24 below the canvas
        // top whatever the height.
        var panel = SlotLook.PanelAt(screen.Transform, name + " Window", new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var window = WindowLook.Make(panel.SceneObject, Window.OpenTrigger.SpecificState, state);
        SlotLook.Label(panel.Transform, "Title", title, 22, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(14, 10), new Vector2(200, 30));
        return (screen, panel.RectTransform, window);
    }

    /// <summary>A named child holding a grid container of <paramref name="columns"/> columns.</summary>
    private static ItemContainer Holders(Transform parent, string name, string containerName, int count, int columns, Vector2 at, Slot template)
    {
        // Division rounded up, so a part-filled last row still gets its space: 6 slots in 3
        // columns give 8 / 3 = 2 rows, and 2 slots in 2 columns give 3 / 2 = 1.
        int rows = (count + columns - 1) / columns;
        // There is one gap fewer than there are cells in each direction. The count serves only for
        // this size and is not handed to the container.
        var holder = At(parent, name, at, new Vector2(columns * Cell + (columns - 1) * GameInterface.Gap, rows * Cell + (rows - 1) * GameInterface.Gap));
        holder.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Grid; g.m_CellSize = new Vector2(Cell, Cell); g.m_Spacing = GameInterface.Gap; g.m_Columns = columns; });
        // The container name is separate from the object's name: "Input" occurs on several
        // screens, while "Furnace Input" or "Anvil Input" tells the containers apart. The holder
        // is its own slots' parent, so the grid layout above arranges them.
        return holder.SceneObject.AddComponent<ItemContainer>(c => { c._Name = containerName; c.m_SlotTemplate = template; c.m_SlotsParent = holder.Transform; });
    }

    private static Image Bar(Transform parent, string name, Vector2 at, float width)
    {
        var bar = UiBuilder.CreateBar(parent, name, new Color(1f, 0.72f, 0.3f), Vector2.Zero, new Vector2(width, 10), at, 0f);
        // As with the queue element's bar, the returned image is the fill and the frame to be
        // placed is its parent.
        bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        return bar;
    }

    private static SmeltingStationGUI SmeltingScreen(Transform root, Slot template, SmeltingStationType type, ET.InventoryState state, string title, string hint, Func<string, string> u)
    {
        // The type's own name becomes the screen's name and the start of the three container
        // names, such as "Campfire Fuel". Renaming a member of the enum therefore renames the
        // containers, and code that looks them up has to follow.
        var (screen, panel, _) = Screen(root, type.ToString(), state, new Vector2(230, 360), title);
        var w = panel.Transform;
        SlotLook.Label(w, "Hint", hint, 12, TextAnchor.UpperLeft, SlotLook.Muted, new Vector2(14, 42), new Vector2(202, 34));
        SlotLook.Label(w, "Input Label", u("Input"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 80), new Vector2(80, 18));
        Holders(w, "Input", type + " Input", 1, 1, new Vector2(14, 100), template);
        SlotLook.Label(w, "Fuel Label", u("Fuel"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(152, 80), new Vector2(70, 18));
        Holders(w, "Fuel", type + " Fuel", 1, 1, new Vector2(152, 100), template);
        var flames = FlamesIcon(w, new Vector2(88, 104));
        var progress = Bar(w, "Progress", new Vector2(14, 176), 202);
        SlotLook.Label(w, "Output Label", u("Output"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 194), new Vector2(120, 18));
        var loot = Holders(w, "Output", type + " Output", 6, 3, new Vector2(14, 214), template);
        var gui = screen.SceneObject.AddComponent<SmeltingStationGUI>(g => { g.m_Type = type; g.m_LootContainer = loot; g.m_ProgressBar = progress; });
        // Set only now because the two need each other's order: the flames are laid out with the
        // rest of the window, before the station component exists.
        flames.m_SmeltingStationGUI = gui;
        return gui;
    }

    /// <summary>Three flame tongues that flicker while "Loop" is on and sink to embers when it is off.</summary>
    private static FlamesIcon FlamesIcon(Transform parent, Vector2 at)
    {
        var root = At(parent, "Flames", at, new Vector2(54, 56));
        // Anchor and pivot are at the middle of the bottom edge, so scaling this object stretches
        // the tongues upwards while their feet stay put. The clips below find it by the name
        // "Tongues", which must stay the same in all three places.
        var pivot = UiBuilder.CreateRect(root.Transform, "Tongues", new Vector2(0.5f, 1f), new Vector2(54, 56), Vector2.Zero);
        pivot.Pivot = new Vector2(0.5f, 1f);
        // One white sprite serves all the tongues, and each image's colour gives it its tint.
        var sprite = FlameSprite();
        (float X, float W, float H, Color C)[] tongues = [(-14, 18, 34, new Color(1f, 0.45f, 0.12f)), (0, 24, 50, new Color(1f, 0.62f, 0.18f)), (14, 18, 30, new Color(1f, 0.78f, 0.3f))];
        foreach (var (x, w, h, c) in tongues)
        {
            var img = UiBuilder.CreateImage(pivot.Transform, "Tongue", c, new Vector2(0.5f, 1f), new Vector2(w, h), new Vector2(x, 0));
            img.RectTransform.Pivot = new Vector2(0.5f, 1f);
            img.Sprite = sprite;
            img.m_RaycastTarget = false;
        }
        var controller = new AnimatorController("Flames").AddBool("Loop");
        // Holds the tongues at 0.7 of their width and a quarter of their height for as long as the
        // state lasts.
        var embers = new AnimationClip("Embers", loop: true).SetScale("Tongues", Curve.Constant(0f, 1f, 0.7f), Curve.Constant(0f, 1f, 0.25f), null);
        // Both curves begin and end at 1 over the same 0.54 seconds, so the loop closes without a
        // jump. Their inner keys fall at different times, which keeps width and height from
        // pulsing together.
        var flicker = new AnimationClip("Flicker", loop: true).SetScale("Tongues",
            Curve.Smooth((0f, 1f), (0.18f, 0.92f), (0.36f, 1.05f), (0.54f, 1f)),
            Curve.Smooth((0f, 1f), (0.12f, 1.12f), (0.3f, 0.9f), (0.42f, 1.08f), (0.54f, 1f)), null);
        var off = controller.AddState("Embers", embers);
        var on = controller.AddState("Flicker", flicker);
        // Starts in the embers, so a station shows no flame until "Loop" is first turned on.
        controller.DefaultState = off;
        off.AddTransition(on).When("Loop");
        on.AddTransition(off).WhenNot("Loop");
        // Belongs on the parent of "Tongues", because the clips name their target as a child of
        // the animated object.
        var animator = root.SceneObject.AddComponent<Animator>(a => a.m_Controller = controller);
        return root.SceneObject.AddComponent<FlamesIcon>(f => f.m_Animator = animator);
    }

    /// <summary>A tongue of flame: round at the foot, pointed at the top, soft at its edges.</summary>
    private static Sprite FlameSprite(int w = 24, int h = 48)
    {
        // Row by row from the top. The height must be at least 2, as the loop divides by h - 1.
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // y = 0 is the top row: the tongue narrows towards it.
                float t = y / (float)(h - 1);
                // Half the tongue's width on this row, in pixels. At the default size the sine
                // makes it widest near t = 0.73, where it reaches the full 12. From t = 0.85 the
                // last factor drops to 0.2, so the bottom row is only about 2.2 and the foot looks
                // round.
                float half = w * 0.5f * MathF.Sqrt(MathF.Max(0f, MathF.Sin(t * MathF.PI * 0.62f + 0.15f))) * (t < 0.85f ? 1f : (1f - t) / 0.15f + 0.2f);
                // Measured from the pixel's centre, which keeps both sides alike: columns 11 and
                // 12 of 24 are each 0.5 from the middle.
                float d = MathF.Abs(x + 0.5f - w * 0.5f);
                // The first factor fades the edge over two pixels, so a pixel 1 inside it gets
                // 0.5. The second fades in the top third and reaches full strength at t = 1/3,
                // which makes the tip vanish softly.
                float a = MathX.Clamp01((half - d) / 2f) * MathX.Clamp01(t * 3f);
                pixels[y * w + x] = new Color(1f, 1f, 1f, a);
            }
        return new Sprite("Flame", new Texture2D("Flame", w, h, pixels));
    }

    private static AnvilGUI AnvilScreen(Transform root, Slot template, string title, Func<string, LocalizedStringReference> c, Func<string, string> t, Func<string, string> u)
    {
        var (screen, panel, _) = Screen(root, "Anvil", ET.InventoryState.Anvil, new Vector2(230, 380), title);
        var w = panel.Transform;
        SlotLook.Label(w, "Input Label", t("To repair"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 46), new Vector2(90, 18));
        Holders(w, "Input", "Anvil Input", 1, 1, new Vector2(14, 66), template);
        SlotLook.Label(w, "Arrow", "→", 30, TextAnchor.MiddleCenter, SlotLook.Title, new Vector2(84, 80), new Vector2(62, 36));
        SlotLook.Label(w, "Result Label", t("Repaired"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(152, 46), new Vector2(70, 18));
        var result = Holders(w, "Result", "Anvil Result", 1, 1, new Vector2(152, 66), template);
        // The result slot is for taking out only; the item to repair goes into the other
        // container.
        result.canGetInput = false;
        var progress = Bar(w, "Progress", new Vector2(14, 142), 202);
        var materials = SlotLook.Label(w, "Required Items", "", 14, TextAnchor.UpperLeft, SlotLook.Body, new Vector2(14, 162), new Vector2(202, 150));
        // One label holds the whole list of materials, so giving parts of it the two colours below
        // takes rich text.
        materials.m_RichText = true;
        var repair = SlotLook.Button(w, "Repair", u("Repair"), new Vector2(14, 322), new Vector2(202, 42));
        return screen.SceneObject.AddComponent<AnvilGUI>(g =>
        {
            // These texts are passed as references, since the component chooses among them while
            // it runs, unlike the fixed labels above.
            g.thisItemDoesntRequireRepairingText = c("No repair needed"); g.placeAnItemHereText = c("Place an item here");
            g.requiredItemsText = c("Required material"); g.requiresText = c("Requires");
            g.m_RequiredItemsText = materials; g.m_ProgressBar = progress; g.m_RepairButton = repair;
            g.m_HasEnoughColor = new Color(1f, 0.86f, 0.3f); g.m_NotEnoughColor = new Color(1f, 0.3f, 0.25f);
        });
    }

    private static WorkbenchGUI WorkbenchScreen(World world, Transform root, Slot template, string title, Func<string, LocalizedStringReference> c, Func<string, string> t, Func<string, string> u)
    {
        // The tallest of the station screens, because the bench also lists its recipes. Starting
        // 24 from the top, it ends at 576 on the canvas of 720.
        var (screen, panel, _) = Screen(root, "Workbench", ET.InventoryState.Workbench, new Vector2(230, 552), title);
        var w = panel.Transform;
        SlotLook.Label(w, "Input Label", u("Input"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 44), new Vector2(90, 18));
        Holders(w, "Input", "Workbench Input", 3, 3, new Vector2(14, 64), template);
        SlotLook.Label(w, "Output Label", u("Output"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 134), new Vector2(90, 18));
        var output = Holders(w, "Output", "Workbench Output", 2, 2, new Vector2(14, 154), template);
        output.canGetInput = false;
        SlotLook.Label(w, "Makes Label", t("Makes"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(152, 134), new Vector2(70, 18));
        // One picture for each of the two output slots; a change in the number of outputs has to
        // be made in both places.
        var results = new Image[2];
        for (int i = 0; i < results.Length; i++)
        {
            var img = UiBuilder.CreateImage(w, "Result " + (i + 1), Color.White, Vector2.Zero, new Vector2(30, 30), new Vector2(152 + i * 34, 158));
            img.RectTransform.Pivot = Vector2.Zero;
            img.m_PreserveAspect = true;
            img.m_RaycastTarget = false;
            results[i] = img;
        }
        var progressFill = Bar(w, "Progress", new Vector2(14, 226), 202);
        // The frame around the fill is the bar's background, and the component gets the two images
        // separately.
        var progressBackground = progressFill.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        var button = SlotLook.Button(w, "Create Stop", t("Create"), new Vector2(14, 242), new Vector2(202, 36));
        SlotLook.Label(w, "Recipes Label", t("Recipes of the bench"), 13, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(14, 284), new Vector2(202, 18));
        // Five rows fit into the 200: 4 of padding, 5 × 34 and 4 gaps of 4 make 190. A sixth would
        // reach 228 and run over the panel's edge.
        var rows = At(w, "Recipe Rows", new Vector2(14, 304), new Vector2(202, 200));
        rows.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Vertical; g.m_Spacing = 4; g.m_PaddingTop = 4; });
        return screen.SceneObject.AddComponent<WorkbenchGUI>(g =>
        {
            g.createText = c("Create"); g.stopText = c("Stop"); g.results = results; g.progressBackground = progressBackground; g.progressFill = progressFill;
            // Row height, spacing and margin repeat the template's height of 34 and the layout's
            // spacing and padding of 4. The component has its own copies, so a change in one place
            // has to be made in the other.
            g.previewPanel = rows; g.template = RecipeRowTemplate(world); g.rowHeight = 34f; g.rowSpacing = 4f; g.margin = 4f;
        });
    }

    /// <summary>A recipe row: input icons, an arrow, output icons, each icon with its count.</summary>
    private static WorkbenchRecipePreviewPanel RecipeRowTemplate(World world)
    {
        var o = world.CreateTemplate("Recipe Row");
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>(r => r.m_SizeDelta = new Vector2(202, 34));
        // Lighter than the panel so dark items (coal, sticks, arrows) still read on a row.
        var rowColor = new Color(0.34f, 0.35f, 0.37f, 0.9f);
        var background = o.AddComponent<Image>(i => i.m_Color = rowColor);
        var icons = At(o.Transform, "Icons", new Vector2(2, 2), new Vector2(198, 30));
        icons.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Horizontal; g.m_Spacing = 3; g.m_StretchOther = false; });
        // Makes a pattern for one icon with its count in the lower right corner. It is switched
        // off because it is there to be handed to the row as a template, not to be seen itself.
        ItemImage Icon(string n)
        {
            var img = UiBuilder.CreateImage(icons.Transform, n, Color.White, Vector2.Zero, new Vector2(30, 30));
            img.m_PreserveAspect = true;
            var count = SlotLook.Label(img.Transform, "Count", "", 10, TextAnchor.LowerRight, new Color(1f, 0.95f, 0.75f), new Vector2(0, 0), new Vector2(30, 30));
            count.m_Wrap = false;
            img.SceneObject.SetActive(false);
            return img.SceneObject.AddComponent<ItemImage>();
        }
        var input = Icon("Input Icon");
        var separator = SlotLook.Label(icons.Transform, "Separator", "→", 18, TextAnchor.MiddleCenter, SlotLook.Title, Vector2.Zero, new Vector2(20, 30)).SceneObject;
        // Off for the same reason as the two icons: the row holds it only as a template.
        separator.SetActive(false);
        var output = Icon("Output Icon");
        return o.AddComponent<WorkbenchRecipePreviewPanel>(r =>
        {
            r.background = background; r.inputImageTemplate = input; r.outputImageTemplate = output; r.separatorTemplate = separator; r.unmatchAlpha = 0.55f;
            // The same colour as the background starts with, taken from one variable so that a row
            // set back to normal looks just as it did when made.
            r.normalColor = rowColor;
        });
    }
}

/// <summary>Shows its object (through its canvas group) only in one state of the inventory screen: the crafting panel in the plain inventory.</summary>
public sealed class ShownInState : Component
{
    public ET.InventoryState m_State = ET.InventoryState.Normal;
    /// <summary>
    /// Stays null when there is no controller at the first frame; the panel is then left as it was.
    /// </summary>
    private InventoryController? _inventory;
    private CanvasGroup? _group;
    private Action? _onChanged;

    /// <summary>
    /// Uses a canvas group already on the object if there is one, so that a second is not added.
    /// </summary>
    protected override void OnCreated() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>
    /// Looks up the controller here and not in OnCreated, because the interface is built before the
    /// controller exists.
    /// </summary>
    protected override void OnFirstFrame()
    {
        _inventory = InventoryController.Instance;
        // Kept in a field so that OnDestroyed removes the very delegate added here; it is still
        // null if the first frame never came.
        _onChanged = Apply;
        _inventory?.State.AddChangeListener(_onChanged);
        // The listener is called only on later changes, so the state at the start has to be
        // applied once by hand.
        Apply();
    }

    protected override void OnDestroyed()
    {
        // The controller may be gone before this object when a scene ends, so it is touched only
        // while alive.
        if (_inventory.IsAlive() && _onChanged != null) _inventory.State.RemoveChangeListener(_onChanged);
    }

    private void Apply()
    {
        if (_inventory == null || _group == null) return;
        // A closed inventory counts as shown, so the panel hides only while the inventory is open
        // in some other state. With m_State at Normal it is shown for closed and Normal, and
        // hidden for Furnace or Anvil.
        bool show = _inventory.IsClosed || _inventory.State.Is(m_State);
        // The three are set together because alpha 0 alone would leave unseen buttons that still
        // take clicks. The object itself stays active, so the components on it and below it keep
        // running while it is hidden.
        _group.Alpha = show ? 1f : 0f;
        _group.BlocksRaycasts = show;
        _group.Interactable = show;
    }
}
