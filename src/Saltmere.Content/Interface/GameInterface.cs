/*
 * Builds the in-game interface in code, creating objects, placing them and wiring behaviours to
 * them, and returns the pieces in one record. Build works in a fixed order: canvas and shared slot
 * template, HUD, windows, the crafting and building-wheel builders, the death fade, the behaviours
 * that refer to those objects, and last the inventory controller. Later siblings draw over earlier
 * ones, so the creation order under the root is also the layering. The private helpers make
 * repeated shapes such as grids, item containers, vitals bars and full-screen images. Positions
 * are plain numbers on the 1280×720 canvas, with y growing downwards.
 */
using System.Numerics;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Content.Interface;

/// <summary>What the interface builder made, for the scene and the tests that drive it.</summary>
public sealed record InterfaceBuild(
    GUIController Gui,
    InventoryController Inventory,
    ItemContainer InventoryContainer,
    ItemContainer HotbarContainer,
    ItemContainer LootContainer,
    IReadOnlyList<ItemContainer> Equipment,
    Hotbar Hotbar,
    Window InventoryWindow,
    Window LootWindow,
    Window InspectorWindow,
    ItemInspector Inspector,
    CountDialogue CountDialogue,
    ItemDragHandler DragHandler,
    MessageDisplayer Messages,
    DamageGUI Damage,
    ScreenFader Fader,
    RectTransform CraftingPanel,
    Saltmere.Game.GUISystem.BuildingWheel BuildingWheel);

/// <summary>
/// The in-game interface laid out on a 1280×720 canvas that scales with the window: the HUD (crosshair and
/// prompt, vitals bars, defence, hotbar, messages, damage flash, death fade) and the screens (inventory with
/// its equipment, the loot box, the item inspector, the count dialogue), then the inventory controller
/// that binds its holders to them. The inventory window keeps a free "Crafting Panel" on its right.
/// </summary>
public static class GameInterface
{
    /// <summary>
    /// Slots repeat every Cell + Gap = 70 units. Grid sizes, the hotbar digits and the layout
    /// groups work from these two values, while window sizes are fixed numbers that do not follow
    /// them.
    /// </summary>
    public const float Cell = 64f, Gap = 6f;
    // The inventory window: the first row of slots, under the titles and the first equipment slot's name.
    private const float InventoryWidth = 560f, InventoryHeight = 400f, GridTop = 82f;
    /// <summary>
    /// Offset of the inventory window's centre from the screen's centre. OverCrafting reads it, but
    /// the loot window and the count dialogue repeat its effect as literals: the inventory's left
    /// edge is at -90 - 280 = -370 and the loot window's right edge at -495 + 115 = -380, which
    /// leaves 10 units between them. Move one and the others must be moved by hand.
    /// </summary>
    private static readonly Vector2 InventoryOffset = new(-90, -30);
    /// <summary>
    /// Each name serves as localization key, object name, container name and entry in the
    /// controller's equipment list, so a rename has to hold for all four. The order is top to
    /// bottom. A fifth entry would start at 82 + 4 * 80 = 402, below the 400-high window.
    /// </summary>
    public static readonly string[] EquipmentNames = ["Head", "Torso", "Legs", "Feet"];
    private const string Interface = "localization/interface", Messages = "localization/messages";

    /// <summary>
    /// Each call creates a fresh canvas and a fresh inventory controller in the world; nothing here
    /// looks for an earlier interface, so a second call adds a second one.
    /// </summary>
    public static InterfaceBuild Build(World world)
    {
        // With no database in the world an empty one stands in, and the same instance goes to both
        // the building wheel and the inventory controller.
        var db = ItemAssets.Database(world) ?? new ItemDatabase();
        var catalog = ContentData.Catalog(world);
        var language = LanguageHelper.Of(world);
        var ui = catalog.File(Interface);
        var messages = catalog.File(Messages);
        // Gives finished text, resolved once in the language read above, so labels made with it do
        // not follow a later change of language. Without the interface file the key itself is
        // shown, which is why keys are readable English words.
        string T(string key) => ui == null ? key : new LocalizedStringReference(ui, key).String[language];
        // Unlike T, this hands over a reference rather than text, leaving the lookup to whoever
        // shows the message.
        LocalizedStringReference M(string key) => new(messages, key);

        var canvas = UiBuilder.CreateCanvas(world, "Game Interface", sortOrder: 5);
        // The inventory and the crafting panel stand side by side across the reference width: a 4:3 screen keeps all of it.
        canvas.m_ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Transform;
        // One slot template is shared by the equipment, inventory, hotbar and loot containers and
        // by the crafting interface, so a change to it shows in all of them.
        var template = SlotLook.Template(world, Cell, withName: false);

        // ---- the HUD -------------------------------------------------------------------------
        var blood = FullScreen(root, "Blood Screen", new Color(0.6f, 0.02f, 0.02f, 0f));
        // Starts at alpha 0, like the blood screen, so neither is seen until the faders given to
        // DamageGUI raise it.
        var indicator = UiBuilder.CreateImage(root, "Hit Direction", new Color(0.85f, 0.1f, 0.08f, 0f), new Vector2(0.5f, 0.5f), new Vector2(54, 14));
        indicator.m_RaycastTarget = false;

        // This 4×4 dot and the four arms both exist from the start. CrosshairManager receives them
        // below as two separate crosshairs, the dot being the one for the torch.
        var crosshair = UiBuilder.CreateImage(root, "Crosshair", new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.5f), new Vector2(4, 4));
        crosshair.m_RaycastTarget = false;
        var arms = Crosshair(root);
        var promptRoot = UiBuilder.CreateImage(root, "Prompt", new Color(0.05f, 0.06f, 0.06f, 0.6f), new Vector2(0.5f, 0.5f), new Vector2(360, 30), new Vector2(0, 44));
        promptRoot.m_RaycastTarget = false;
        var promptText = UiBuilder.CreateText(promptRoot.Transform, "Text", "", 17, TextAnchor.MiddleCenter, SlotLook.Body);
        // Hidden until there is something to prompt. CrosshairManager gets this object and its
        // text as the grab message.
        promptRoot.SceneObject.SetActive(false);

        // A shade under the bars' names: light text alone was lost over sunlit sand.
        var shade = UiBuilder.CreateImage(root, "Vitals Shade", new Color(0.05f, 0.06f, 0.06f, 0.45f), new Vector2(0f, 1f), new Vector2(276, 126), new Vector2(8, -8));
        shade.m_RaycastTarget = false;
        var vitals = UiBuilder.CreateRect(root, "Vitals", new Vector2(0f, 1f), new Vector2(260, 118), new Vector2(16, -16));
        // Rows 0 to 3 start at 0, 23, 46 and 69. The defence line follows at 96 and ends at 116,
        // just inside the 118-high block, so another bar needs a taller block and shade.
        var health = VitalBar(vitals.Transform, T("Health"), new Color(0.78f, 0.18f, 0.16f), 0);
        var hunger = VitalBar(vitals.Transform, T("Hunger"), new Color(0.86f, 0.56f, 0.2f), 1);
        var thirst = VitalBar(vitals.Transform, T("Thirst"), new Color(0.25f, 0.55f, 0.85f), 2);
        var stamina = VitalBar(vitals.Transform, T("Stamina"), new Color(0.45f, 0.75f, 0.3f), 3);
        SlotLook.Label(vitals.Transform, "Defense Label", T("Defense"), 14, TextAnchor.MiddleLeft, SlotLook.Body, new Vector2(0, 96), new Vector2(80, 20));
        var defense = SlotLook.Label(vitals.Transform, "Defense", "0%", 15, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(114, 96), new Vector2(80, 20));

        // Top left: clear of the screens, which open in the middle.
        var messageList = UiBuilder.CreateRect(root, "Messages", new Vector2(0f, 0f), new Vector2(480, 110), new Vector2(16, 16));
        messageList.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Vertical; g.m_Spacing = 4; });
        // Made directly in the world rather than through UiBuilder, so its layer and RectTransform
        // are set by hand. MessageDisplayer receives it as the pattern for messages. At 16 high
        // with a spacing of 4, five lines take 96 of the list's 110 units and a sixth would
        // overrun it.
        var messageTemplate = world.CreateObject("Message", messageList.Transform);
        messageTemplate.Layer = Layers.UI;
        messageTemplate.AddComponent<RectTransform>(r => r.m_SizeDelta = new Vector2(480, 16));
        messageTemplate.AddComponent<CanvasGroup>();
        messageTemplate.AddComponent<LayoutElement>(l => l.m_PreferredHeight = 16);
        messageTemplate.AddComponent<Text>(t => { t.m_FontSize = 17; t.m_Alignment = TextAnchor.MiddleLeft; t.m_RaycastTarget = false; t.m_Wrap = false; t.m_RichText = true; });

        var hotbarGrid = Grid(root, ItemContainer.HotbarName, 6, 6, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(0.5f, 1f));
        // No window is passed, because the hotbar belongs to the HUD and is not tied to a screen
        // that opens and closes.
        var hotbarContainer = Container(hotbarGrid, ItemContainer.HotbarName, template, null);
        var hotbar = hotbarGrid.SceneObject.AddComponent<Hotbar>(h => { h.m_FrameSprite = SlotLook.FrameSprite(); h.m_FrameColor = new Color(1f, 0.86f, 0.45f); });
        // The digit of each slot, over the slots (a sibling drawn after the grid).
        var keys = UiBuilder.CreateRect(root, "Hotbar Keys", new Vector2(0.5f, 1f), hotbarGrid.SizeDelta, new Vector2(0, -16));
        // The count must match the six slots given to the hotbar grid. Digits step by the slot
        // pitch with an inset of 4, so the sixth sits at 5 * 70 + 4 = 354.
        for (int i = 0; i < 6; i++)
            SlotLook.Label(keys.Transform, $"Key {i + 1}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 12, TextAnchor.UpperLeft, SlotLook.Muted,
                new Vector2(i * (Cell + Gap) + 4, 2), new Vector2(20, 16));

        // ---- the inventory window ----------------------------------------------------------------
        var inventoryPanel = SlotLook.PanelAt(root, "Inventory Window", new Vector2(0.5f, 0.5f), new Vector2(InventoryWidth, InventoryHeight), InventoryOffset);
        var inventoryWindow = WindowLook.Make(inventoryPanel.SceneObject, Window.OpenTrigger.InventoryOpened);
        var ip = inventoryPanel.Transform;
        SlotLook.Label(ip, "Title", T("Inventory"), 22, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(20, 10), new Vector2(300, 30));
        SlotLook.Label(ip, "Equipment Title", T("Equipment"), 15, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(20, 44), new Vector2(100, 20));
        var equipment = new List<ItemContainer>();
        // Common parent of the equipment containers, stretched over the window.
        // CharacterEquipmentHandler is added to it further down, so the containers have to stay
        // beneath it; the name labels sit on the window itself.
        var worn = UiBuilder.CreateStretched(ip, "Equipment");
        for (int k = 0; k < EquipmentNames.Length; k++)
        {
            // Each slot's name over it, in the column's own width: beside it, a longer name ran into the grid.
            float top = GridTop + k * (Cell + 16);
            // The label is 14 high and starts 15 above its slot, so it fits the 16 units between
            // slots: for the second slot, at 162, it covers 147 to 161, and the first slot ends at
            // 146.
            SlotLook.Label(ip, EquipmentNames[k] + " Label", T(EquipmentNames[k]), 11, TextAnchor.LowerLeft, SlotLook.Muted, new Vector2(20, top - 15), new Vector2(Cell + 40, 14));
            // A bare rectangle of one cell, without the layout group that Grid adds, as it holds a
            // single slot.
            var grid = UiBuilder.CreateRect(worn.Transform, EquipmentNames[k], Vector2.Zero, new Vector2(Cell, Cell), new Vector2(20, top));
            grid.Pivot = Vector2.Zero;
            var c = Container(grid, EquipmentNames[k], template, inventoryWindow);
            // All four equipment containers get the same required category.
            c.m_RequiredCategories.Add("Clothing");
            equipment.Add(c);
        }
        SlotLook.Label(ip, "Items Title", T("Inventory"), 15, TextAnchor.MiddleLeft, SlotLook.Muted, new Vector2(130, 44), new Vector2(200, 20));
        // Four rows of six make 414 by 274 units. From x 130 the grid ends at 544 in the 560-wide
        // window, and from y 82 it ends at 356 of 400.
        var inventoryGrid = Grid(ip, ItemContainer.InventoryName, 24, 6, Vector2.Zero, new Vector2(130, GridTop), Vector2.Zero);
        var inventoryContainer = Container(inventoryGrid, ItemContainer.InventoryName, template, inventoryWindow);
        // Pinned to the window's top right corner with no width of its own yet;
        // CraftingInterface.Build receives it below. OverCrafting does not read this rectangle but
        // works out the same area from constants, so the two must be kept in agreement.
        var crafting = UiBuilder.CreateRect(ip, "Crafting Panel", new Vector2(1f, 0f), new Vector2(0, InventoryHeight), new Vector2(0, 0));
        crafting.Pivot = new Vector2(1f, 0f);

        // ---- the loot window ---------------------------------------------------------------------
        var lootPanel = SlotLook.PanelAt(root, "Loot Window", new Vector2(0.5f, 0.5f), new Vector2(230, 290), new Vector2(-495, -30));
        // Tied to the Loot state, whereas the inventory window uses the general trigger for an
        // opened inventory.
        var lootWindow = WindowLook.Make(lootPanel.SceneObject, Window.OpenTrigger.SpecificState, ET.InventoryState.Loot);
        SlotLook.Label(lootPanel.Transform, "Title", T("Loot"), 22, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(14, 10), new Vector2(200, 30));
        // Three columns are 3 * 64 + 2 * 6 = 204 wide, which leaves 13 units on either side of the
        // 230-wide window.
        var lootGrid = Grid(lootPanel.Transform, ItemContainer.LootName, 9, 3, Vector2.Zero, new Vector2(13, 56), Vector2.Zero);
        var lootContainer = Container(lootGrid, ItemContainer.LootName, template, lootWindow);

        // ---- the item inspector ------------------------------------------------------------------
        // Over the crafting panel, all of it: a smaller window left the panel's tabs showing round its edge.
        var (inspectorSize, inspectorAt) = OverCrafting(inventoryPanel.RectTransform);
        var inspectorPanel = SlotLook.PanelAt(root, "Inspector Window", new Vector2(0.5f, 0.5f), inspectorSize, inspectorAt);
        // The 32 units taken off are two side margins of 12 and two gaps of 4 between the three
        // buttons. They start at 12, 16 + w and 20 + 2w, so the last one ends at iw - 12.
        float iw = inspectorSize.X, buttonsTop = inspectorSize.Y - 56, buttonWidth = (iw - 32) / 3;
        // A manual window answers to no inventory state; it is handed to ItemInspector, as the
        // count window is to CountDialogue.
        var inspectorWindow = WindowLook.Make(inspectorPanel.SceneObject, Window.OpenTrigger.Manual);
        var sp = inspectorPanel.Transform;
        var itemIcon = UiBuilder.CreateImage(sp, "Icon", Color.White, Vector2.Zero, new Vector2(72, 72), new Vector2(16, 16));
        itemIcon.RectTransform.Pivot = Vector2.Zero;
        itemIcon.m_RaycastTarget = false;
        itemIcon.m_PreserveAspect = true;
        var itemName = SlotLook.Label(sp, "Name", "", 21, TextAnchor.UpperLeft, SlotLook.Title, new Vector2(100, 18), new Vector2(iw - 116, 52));
        var durabilityBg = UiBuilder.CreateImage(sp, "Durability", new Color(0.1f, 0.1f, 0.12f, 0.85f), Vector2.Zero, new Vector2(iw - 116, 8), new Vector2(100, 76));
        durabilityBg.RectTransform.Pivot = Vector2.Zero;
        durabilityBg.m_RaycastTarget = false;
        var durabilityFill = UiBuilder.CreateStretched(durabilityBg.Transform, "Fill", 1f).SceneObject.AddComponent<Image>(i => { i.m_Type = ImageType.Filled; i.m_RaycastTarget = false; });
        var main = SlotLook.Label(sp, "Description", "", 15, TextAnchor.UpperLeft, SlotLook.Body, new Vector2(16, 100), new Vector2(iw - 32, 120));
        // The height takes up what the fixed rows leave: the text ends at buttonsTop - 36, just
        // above the magazine line at buttonsTop - 30. The panel must be taller than 316 units, or
        // this height falls to zero or below.
        var secondary = SlotLook.Label(sp, "Details", "", 14, TextAnchor.UpperLeft, SlotLook.Muted, new Vector2(16, 224), new Vector2(iw - 32, buttonsTop - 260));
        var magazine = SlotLook.Label(sp, "Magazine", "", 14, TextAnchor.UpperLeft, SlotLook.Muted, new Vector2(16, buttonsTop - 30), new Vector2(iw - 32, 20));
        var drop = SlotLook.Button(sp, "Drop Button", T("Drop"), new Vector2(12, buttonsTop), new Vector2(buttonWidth, 38));
        var consume = SlotLook.Button(sp, "Consume Button", T("Use"), new Vector2(16 + buttonWidth, buttonsTop), new Vector2(buttonWidth, 38));
        var dismantle = SlotLook.Button(sp, "Dismantle Button", T("Dismantle"), new Vector2(20 + 2 * buttonWidth, buttonsTop), new Vector2(buttonWidth, 38));

        // ---- the count dialogue ------------------------------------------------------------------
        var countRoot = UiBuilder.CreateRect(root, "Count Dialogue", new Vector2(0.5f, 0.5f), new Vector2(320, 190), new Vector2(-90, -30));
        var countPanel = SlotLook.PanelAt(countRoot.Transform, "Count Window", new Vector2(0.5f, 0.5f), new Vector2(320, 190), Vector2.Zero);
        var countWindow = WindowLook.Make(countPanel.SceneObject, Window.OpenTrigger.Manual);
        var cp = countPanel.Transform;
        SlotLook.Label(cp, "Title", T("How many"), 19, TextAnchor.MiddleLeft, SlotLook.Title, new Vector2(16, 10), new Vector2(200, 28));
        var countIcon = UiBuilder.CreateImage(cp, "Icon", Color.White, Vector2.Zero, new Vector2(48, 48), new Vector2(16, 46));
        countIcon.RectTransform.Pivot = Vector2.Zero;
        countIcon.m_RaycastTarget = false;
        countIcon.m_PreserveAspect = true;
        var countText = SlotLook.Label(cp, "Count", "1", 26, TextAnchor.MiddleCenter, SlotLook.Body, new Vector2(72, 46), new Vector2(60, 48));
        var minus = SlotLook.Button(cp, "Minus", "-", new Vector2(140, 52), new Vector2(36, 36));
        var plus = SlotLook.Button(cp, "Plus", "+", new Vector2(182, 52), new Vector2(36, 36));
        var all = SlotLook.Button(cp, "All", T("All"), new Vector2(224, 52), new Vector2(80, 36));
        var slider = UiBuilder.CreateSlider(cp, "Slider", Vector2.Zero, new Vector2(288, 18), new Vector2(16, 104), 1, 2, 1);
        slider.RectTransform.Pivot = Vector2.Zero;
        var okay = SlotLook.Button(cp, "Okay", T("Okay"), new Vector2(16, 138), new Vector2(140, 38));
        var cancel = SlotLook.Button(cp, "Cancel", T("Cancel"), new Vector2(164, 138), new Vector2(140, 38));

        // ---- crafting beside the inventory, station screens on the left ----------------------------
        var craft = CraftingInterface.Build(world, root, crafting, template, inventoryContainer);
        // ---- the building wheel, over the HUD ------------------------------------------------------
        var wheel = Building.BuildingWheelLook.Build(world, root, db);

        // ---- faders last: drawn over everything ----------------------------------------------------
        var black = FullScreen(root, "Death Fade", new Color(0f, 0f, 0f, 0f));

        // ---- behaviours ----------------------------------------------------------------------------
        var gui = canvas.SceneObject.AddComponent<GUIController>(g => { g.m_Canvas = canvas; g.m_InventoryOpenClip = InterfaceSounds.InventoryOpen(); g.m_InventoryCloseClip = InterfaceSounds.InventoryClose(); g.m_SelectionBlockers.Add(inspectorPanel.RectTransform); g.m_SelectionBlockers.AddRange(craft.SelectionKeepers); });
        var dialogue = countRoot.SceneObject.AddComponent<CountDialogue>(d =>
        {
            d.window = countWindow; d.countText = countText; d.slider = slider; d.okayButton = okay; d.allButton = all;
            d.minusButton = minus; d.plusButton = plus; d.cancelButton = cancel; d.icon = countIcon;
        });
        var inspector = canvas.SceneObject.AddComponent<ItemInspector>(i =>
        {
            i.m_Window = inspectorWindow; i.m_ItemName = itemName; i.m_MainDescription = main; i.m_SecondaryDescription = secondary;
            i.m_Magazine = magazine; i.m_Icon = itemIcon; i.m_DropButton = drop; i.m_ConsumeButton = consume; i.m_DismantleButton = dismantle;
            i.m_DurabilityBar = new DurabilityBar { m_Background = durabilityBg.SceneObject, m_Bar = durabilityFill };
            // Kept as a reference, not as text from T, so the inspector can resolve it when it
            // shows a magazine.
            i.magazineText = new LocalizedStringReference(ui, "Magazine");
            i.dismantledMessage = M("Dismantled");
        });
        var drag = canvas.SceneObject.AddComponent<ItemDragHandler>();
        worn.SceneObject.AddComponent<CharacterEquipmentHandler>();
        // On the root, not in the loot window: a window shuts itself (and what is on it) on its first frame.
        canvas.SceneObject.AddComponent<LootContainerOpener>(o => o.m_ItemContainer = lootContainer);
        var displayer = canvas.SceneObject.AddComponent<MessageDisplayer>(m => m.m_MessageTemplate = messageTemplate);
        var damage = canvas.SceneObject.AddComponent<DamageGUI>(d =>
        {
            d.m_BloodScreenFader = new ImageFader { m_Image = blood, m_MinAlpha = 0.4f };
            d.m_IndicatorRT = indicator.RectTransform;
            d.m_IndicatorFader = new ImageFader { m_Image = indicator, m_FadeOutPause = 0.8f, m_FadeOutSpeed = 1.2f };
        });
        var fader = canvas.SceneObject.AddComponent<ScreenFader>(f => f.m_Image = black);
        canvas.SceneObject.AddComponent<PlayerVitalsGUI>(v => { v.m_HealthBar = health; v.m_HungerBar = hunger; v.m_ThirstBar = thirst; v.m_StaminaBar = stamina; });
        canvas.SceneObject.AddComponent<PlayerStatsGUI>(s => s.m_DefenseText = defense);
        // The four arms by default; the torch, which never swings, shows a plain dot.
        canvas.SceneObject.AddComponent<CrosshairManager>(c =>
        {
            c.m_GrabMessage = new MessageForPlayer { m_Root = promptRoot.SceneObject, m_Text = promptText };
            // The arms move apart with the player's movement: 7 crouching, 10 idle, 14 walking, 20
            // running, 24 jumping. The idle value matches the distance Crosshair sets at creation,
            // so the arms do not start out of place.
            c.m_DefaultCrosshair = new CrosshairData { m_Type = CrosshairType.Dynamic, m_Crosshair = arms, m_NormalColor = new Color(1f, 1f, 1f, 0.85f), m_OnEntityColor = new Color(1f, 0.15f, 0.1f, 0.95f), m_IdleDistance = 10f, m_CrouchDistance = 7f, m_WalkDistance = 14f, m_RunDistance = 20f, m_JumpDistance = 24f };
            c.m_CustomCrosshairs = [new CrosshairData { m_ItemName = "Torch", m_Type = CrosshairType.Simple, m_Image = crosshair, m_Size = new Vector2(4, 4), m_NormalColor = new Color(1f, 1f, 1f, 0.85f), m_OnEntityColor = new Color(1f, 0.15f, 0.1f, 0.95f) }];
        });

        // The controller comes after the interface: it binds its holders to the containers gathered above.
        var inventory = world.CreateObject("Inventory Controller").AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = db;
            c.m_EquipmentList = EquipmentNames.ToList();
        });
        // The id is a fixed string, so the controller carries the same identity each time the
        // interface is built.
        inventory.SceneObject.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Inventory"; });

        // Arguments go by position, and several neighbours share a type: three ItemContainers in a
        // row, then three Windows. Swapping two of those still compiles, so check the order
        // against the record.
        return new InterfaceBuild(gui, inventory, inventoryContainer, hotbarContainer, lootContainer, equipment, hotbar, inventoryWindow, lootWindow, inspectorWindow,
            inspector, dialogue, drag, displayer, damage, fader, crafting, wheel);
    }

    /// <summary>
    /// Stretches an image over the whole canvas. Raycasts are off because even a fully transparent
    /// image of this size could otherwise take the pointer from everything beneath it.
    /// </summary>
    private static Image FullScreen(Transform root, string name, Color color)
    {
        var rt = UiBuilder.CreateStretched(root, name);
        return rt.SceneObject.AddComponent<Image>(i => { i.m_Color = color; i.m_RaycastTarget = false; });
    }

    /// <summary>
    /// Lays out one row, 23 units high: the name on the left and the bar from x 114. The label
    /// arrives already translated and also names the objects, so those names change with the
    /// language. The returned image is the coloured part, whose parent is the bar's background.
    /// </summary>
    private static Image VitalBar(Transform parent, string label, Color color, int row)
    {
        float y = row * 23;
        SlotLook.Label(parent, label + " Label", label, 14, TextAnchor.MiddleLeft, SlotLook.Body, new Vector2(0, y), new Vector2(110, 18));
        // Two units down centres the 14-high bar on its 18-high label.
        var bar = UiBuilder.CreateBar(parent, label, color, Vector2.Zero, new Vector2(140, 14), new Vector2(114, y + 2));
        // The pivot belongs on the background, the returned image's parent, since that is the
        // object placed at the offset; zero makes the offset mean its top left corner.
        bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        return bar;
    }

    /// <summary>The crafting panel's size beside the inventory window, and its centre's offset from the screen's centre.</summary>
    private static (Vector2 Size, Vector2 Offset) OverCrafting(RectTransform inventory)
    {
        var size = new Vector2(CraftingInterface.PanelWidth(inventory), CraftingInterface.PanelHeight);
        // The left edge is the inventory's right edge plus the gap, -90 + 280 = 190 plus PanelGap,
        // and the top is level with the inventory's, -30 - 200 = -230.
        float left = InventoryOffset.X + InventoryWidth / 2 + CraftingInterface.PanelGap, top = InventoryOffset.Y - InventoryHeight / 2;
        // Panels are placed by their centre, so half the size is added to the corner. With a gap
        // of 10 and a width of 300, for example, the left edge is 200 and the centre x is 350.
        return (size, new Vector2(left + size.X / 2, top + size.Y / 2));
    }

    /// <summary>
    /// Sizes a rectangle to hold the slots exactly and lets a layout group arrange them. The slot
    /// count only sets the size: it is not passed to the container, so it must agree with the
    /// number of slots the container really gets. Both size and columns must be at least 1, as zero
    /// columns would divide by zero and zero slots would give a negative height.
    /// </summary>
    private static RectTransform Grid(Transform parent, string name, int size, int columns, Vector2 anchor, Vector2 offset, Vector2 pivot)
    {
        // Rounds up, so a partly filled row still gets its space: 24 slots in 6 columns give 29 /
        // 6 = 4 rows, and 7 slots in 3 columns give 9 / 3 = 3.
        int rows = (size + columns - 1) / columns;
        var grid = UiBuilder.CreateRect(parent, name, anchor, new Vector2(columns * Cell + (columns - 1) * Gap, rows * Cell + (rows - 1) * Gap), offset);
        grid.Pivot = pivot;
        grid.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Grid; g.m_CellSize = new Vector2(Cell, Cell); g.m_Spacing = Gap; g.m_Columns = columns; });
        return grid;
    }

    /// <summary>
    /// Puts the container on the grid object itself and makes that object the parent of its slots,
    /// so the grid's layout group arranges them. A null window leaves the container outside any
    /// screen.
    /// </summary>
    private static ItemContainer Container(RectTransform grid, string name, Slot template, Window? window)
        => grid.SceneObject.AddComponent<ItemContainer>(c => { c._Name = name; c.m_SlotTemplate = template; c.m_SlotsParent = grid.Transform; c.m_Window = window; });

    /// <summary>The four arms of the dynamic crosshair, each a short bar pointing at the centre.</summary>
    private static DynamicCrosshair Crosshair(Transform root)
    {
        var centre = UiBuilder.CreateRect(root, "Dynamic Crosshair", new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        // Each arm is created at the centre, with raycasts off so that it does not catch the
        // pointer.
        Image Arm(string name, Vector2 size)
        {
            var arm = UiBuilder.CreateImage(centre.Transform, name, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.5f), size);
            arm.m_RaycastTarget = false;
            return arm;
        }
        var left = Arm("Left", new Vector2(8, 2));
        var right = Arm("Right", new Vector2(8, 2));
        var down = Arm("Down", new Vector2(2, 8));
        var up = Arm("Up", new Vector2(2, 8));
        var crosshair = centre.SceneObject.AddComponent<DynamicCrosshair>(d => { d.m_Left = left; d.m_Right = right; d.m_Down = down; d.m_Up = up; d.m_Distance = 10f; });
        // The arms still lie on top of one another at this point; this call spreads them before
        // the first frame is drawn.
        crosshair.SetDistance(10f);
        return crosshair;
    }
}
