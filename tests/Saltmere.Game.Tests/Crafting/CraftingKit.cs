/*
 * Assembles the world the crafting tests run in and offers short helpers for giving, counting,
 * crafting and passing time. The constructor builds in order of dependency: host, database, canvas
 * and controller, then the inventory, and last the queue, which needs both the inventory and an
 * element template. Crafting requests go through the controller, and their results appear in Queue
 * and Inventory once time is stepped. Disposing the kit disposes its host, and with it the world.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Crafting;

/// <summary>
/// A headless world with an inventory of <c>slots</c> slots, its controller and the crafting queue, over a
/// small database: wood, stone, planks, ore, ingots, coal, meat; an axe (4 wood, 2 stone, 10 s) and a
/// crate (2 wood, 1 stone, 5 s) to craft.
/// </summary>
public sealed class CraftingKit : IDisposable
{
    public CraftingKit(int slots = 8, int seed = 7)
    {
        Host = new GameHost(new HostOptions { Seed = seed });
        GameStartup.BeforeFirstScene(World);
        Db = Database();
        var canvas = UiBuilder.CreateCanvas(World, "UI");
        Controller = World.CreateObject("Inventory Controller").AddComponent<InventoryController>(c => c.m_ItemDatabase = Db);
        Inventory = Container(canvas.Transform, ItemContainer.InventoryName, slots);
        canvas.SceneObject.AddComponent<GUIController>();
        // The container's slots were created by Container above with the same count, so there is
        // one holder for each slot.
        Inventory.Setup(Holders(slots));

        var template = World.CreateTemplate("Queue Element");
        template.AddComponent<RectTransform>();
        // The text and bar are children of the template, and the element refers to them, so that
        // each queue entry made from it has a display of its own.
        var time = World.CreateObject("Time", template.Transform).AddComponent<Text>();
        var bar = World.CreateObject("Bar", template.Transform).AddComponent<Image>(i => i.m_Type = ImageType.Filled);
        var element = template.AddComponent<QueueElement>(e => { e.m_RemainedTime = time; e.m_ProgressBar = bar; });
        var parent = UiBuilder.CreateRect(canvas.Transform, "Queue", Vector2.Zero, new Vector2(400, 60));
        Queue = World.CreateObject("Crafting Queue").AddComponent<CraftingQueue>(q => { q.m_Inventory = Inventory; q.m_QueueElementTemplate = element; q.m_QueueParent = parent.Transform; });
        // Gives the new components two frames to start up before a test touches them.
        Host.Step(2);
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public ItemDatabase Db { get; }
    public InventoryController Controller { get; }
    public ItemContainer Inventory { get; }
    public CraftingQueue Queue { get; }

    public static ItemDatabase Database()
    {
        // The property names here must match the strings used by the items below, since values
        // refer to their definition by name.
        var durability = new ItemProperty.Definition("Durability", ItemProperty.Type.Float, true);
        var burn = new ItemProperty.Definition("Burn Time", ItemProperty.Type.Float, true);
        var fuel = new ItemProperty.Definition("Fuel Time", ItemProperty.Type.Float, true);
        var result = new ItemProperty.Definition("Burn Result", ItemProperty.Type.String, false);
        var axe = Item("Axe", 1, Float("Durability", 100, 100));
        axe.m_IsCraftable = true;
        axe.m_Recipe = new Recipe { m_Duration = 10, m_RequiredItems = new[] { new RequiredItem("Wood", 4), new RequiredItem("Stone", 2) } };
        var crate = Item("Crate", 5);
        crate.m_IsCraftable = true;
        crate.m_Recipe = new Recipe { m_Duration = 5, m_RequiredItems = new[] { new RequiredItem("Wood", 2), new RequiredItem("Stone", 1) } };
        var db = new ItemDatabase
        {
            m_ItemProperties = new[] { durability, burn, fuel, result },
            m_Categories = new[]
            {
                new ItemCategory
                {
                    // The items cover the smelting cases: wood is both fuel and burnable and turns
                    // into coal, which is fuel again. Kindling only fuels, pebble has a burn time
                    // but no result, and stone and planks do neither.
                    m_Name = "Resources",
                    m_Items = new[]
                    {
                        Item("Wood", 20, Float("Fuel Time", 10, 10), Float("Burn Time", 20, 20), Text("Burn Result", "Coal")),
                        Item("Stone", 20), Item("Planks", 5),
                        Item("Ore", 20, Float("Burn Time", 3, 3), Text("Burn Result", "Ingot")),
                        Item("Ingot", 10), Item("Coal", 20, Float("Fuel Time", 30, 30)),
                        Item("Meat", 5, Float("Burn Time", 2, 2), Text("Burn Result", "Cooked Meat")), Item("Cooked Meat", 5),
                        Item("Kindling", 20, Float("Fuel Time", 1, 1)), Item("Pebble", 20, Float("Burn Time", 1, 1)),
                    },
                },
                new ItemCategory { m_Name = "Tools", m_Items = new[] { axe, crate } },
            },
        };
        // Runs once the properties and categories are complete, so items are checked against the
        // full set.
        db.Validate();
        return db;
    }

    public static ItemProperty.Value Text(string name, string value) => new() { m_Name = name, m_Type = ItemProperty.Type.String, m_String = value };

    private ItemContainer Container(Transform parent, string name, int slots)
    {
        var grid = UiBuilder.CreateRect(parent, name, Vector2.Zero, new Vector2(400, 100));
        var template = World.CreateTemplate("Slot");
        template.AddComponent<RectTransform>();
        var templateSlot = template.AddComponent<Slot>();
        // The slots are instantiated under the grid before the container component is added, so it
        // finds them already in place.
        for (int i = 0; i < slots; i++) World.Instantiate(templateSlot, grid.Transform);
        return grid.SceneObject.AddComponent<ItemContainer>(c => { c._Name = name; c.m_SlotTemplate = templateSlot; c.m_SlotsParent = grid.Transform; });
    }

    /// <summary>
    /// A misspelt name throws at once with that name, instead of passing null on into the test.
    /// </summary>
    public ItemData ItemNamed(string name) => Db.FindItemByName(name, out var d) ? d! : throw new ArgumentException(name);

    /// <summary>
    /// Insists that the whole amount went in. A partial add fails the test, because later counts
    /// would otherwise start from a wrong total.
    /// </summary>
    public void Give(string name, int amount) => Assert.True(Inventory.TryAddItem(name, amount, out int added) && added == amount, $"{amount} {name} did not fit");

    public int Count(string name) => Inventory.GetItemCount(name);

    /// <summary>
    /// Returns whether the controller accepted the request, not whether anything has been made;
    /// that takes stepped time.
    /// </summary>
    public bool Craft(string name, int amount) => Controller.CraftItem.Try(new CraftData(ItemNamed(name), amount));

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
