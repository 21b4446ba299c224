/*
 * Plays the campfire, furnace, anvil, workbench and crafting queue in real scenes, through
 * CampPlay. The long test carries one inventory from station to station, so what one step leaves
 * behind enters the counts of the next; it then closes the game and continues from its save. The
 * refund test hands the queue a save state built by hand, and the workbench test follows one
 * recipe from input slot to output. Game time is stepped a little past each craft's duration
 * before the result is checked.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Crafting;

/// <summary>The camp's stations used as a player would: look at one, press E, fill its slots, wait.</summary>
public sealed class CampRoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-camp-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder is fine, as a test may end without having written anything. Other
        // failures, such as a file still held open, do surface.
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Moves a whole stack from the inventory into a holder, as a drag onto the slot does.</summary>
    private static void Drag(CampPlay game, string name, ItemHolder to)
    {
        var from = game.Container(ItemContainer.InventoryName).Slots!.First(s => s.CurrentItem?.Name == name);
        // Nothing here clears the source slot: the assertion below checks that handing the item to
        // the new holder empties the old one.
        to.SetItem(from.CurrentItem);
        Assert.False(from.HasItem);
    }

    /// <summary>
    /// The holder is emptied only after the inventory has accepted the item, so a full inventory
    /// fails the test with the item still in place. Empty holders are skipped.
    /// </summary>
    private static void TakeAll(CampPlay game, IEnumerable<ItemHolder> holders)
    {
        foreach (var h in holders)
            if (h.CurrentItem is { } item) { Assert.True(game.Container(ItemContainer.InventoryName).TryAddItem(item)); h.SetItem(null); }
    }

    [Fact]
    public void A_day_at_the_camp_from_gathering_to_a_craft_that_outlives_a_save()
    {
        // The block ends the first game before the second one opens the same folder.
        using (var game = new CampPlay(_data))
        {
            // Gather the wood and stone beside the spawn, and craft a stone axe by hand.
            // Crouched: what lies on the ground is out of reach of a standing player's hands.
            game.Press(Key.C);
            game.Seconds(0.5f);
            foreach (var id in new[] { "Pickup Wood 1", "Pickup Stone 1" })
                game.Use(game.World.FindObjectsOfType<ItemPickup>().First(p => p.GetComponent<SaveHandler>()!.ID == id), height: 0f, distance: 0.6f);
            game.Press(Key.C);
            // Two of each is exactly what one axe uses, which is why both counts are zero after
            // the craft.
            Assert.Equal((2, 2), (game.Count("Wood"), game.Count("Stone")));
            game.OpenInventory();
            var inspector = game.Inspector;
            game.Click(game.World.FindObjectOfType<CraftingMenu>()!.Categories.Single(c => c.HasCategory("Tools")));
            // Single relies on the lookup returning one axe slot, so a duplicate fails here as
            // well as a missing one.
            game.Click(game.World.FindObjectsOfType<RecipeSlot>().Single(s => s.Result!.Name == "Stone Axe"));
            game.Click(inspector.m_CraftButton!);
            game.CloseInventory();
            // The axe takes six seconds and is made with the inventory closed.
            game.Seconds(6.2f);
            Assert.Equal((1, 0, 0), (game.Count("Stone Axe"), game.Count("Wood"), game.Count("Stone")));

            // Cook meat on the campfire.
            var campfire = game.Fire(SmeltingStationType.Campfire);
            game.Give("Raw Meat", 1);
            game.Give("Wood", 1);
            game.Use(campfire, height: 0.2f);
            Assert.Equal(ET.InventoryState.Campfire, game.Inventory.State.Get());
            var screen = game.World.FindObjectsOfType<SmeltingStationGUI>().Single(g => g.m_Type == SmeltingStationType.Campfire);
            Assert.Same(campfire, screen.CurrentStation);
            Drag(game, "Raw Meat", campfire.InputSlot);
            Drag(game, "Wood", campfire.FuelSlot);
            // No frame has been stepped since the drags: input and fuel together light the fire at
            // once, without a button.
            Assert.True(screen.IsBurning.Get());
            Assert.True(campfire.m_DamageArea!.Active);
            game.Seconds(12.2f);
            Assert.Equal("Cooked Meat", campfire.LootSlots[0].CurrentItem?.Name);
            // The fire goes out when the input is used up, even though fuel is left in its slot.
            Assert.False(campfire.IsBurning.Get());
            TakeAll(game, campfire.LootSlots);
            // The part-burnt wood goes back to the inventory and is used again in the furnace.
            TakeAll(game, new[] { campfire.FuelSlot });
            game.CloseInventory();

            // Smelt ore into an ingot, the screen closed while it burns.
            var furnace = game.Fire(SmeltingStationType.Furnace);
            // The wood back from the campfire has 8 of its 20 seconds left: one more log joins its stack.
            game.Give("Iron Ore", 1);
            game.Give("Wood", 1);
            game.Use(furnace, height: 0.6f);
            Assert.Equal(ET.InventoryState.Furnace, game.Inventory.State.Get());
            Drag(game, "Iron Ore", furnace.InputSlot);
            // The whole wood stack goes in and is not taken back, so the inventory holds no wood
            // when the repair materials are counted.
            Drag(game, "Wood", furnace.FuelSlot);
            game.CloseInventory();
            game.Seconds(12.2f);
            Assert.Equal("Iron Ingot", furnace.LootSlots[0].CurrentItem?.Name);

            // Repair the worn axe at the anvil: half worn, it needs two wood and two stone and three seconds.
            var anvil = game.Station<Anvil>();
            var axe = game.Container(ItemContainer.InventoryName).Slots!.First(s => s.CurrentItem?.Name == "Stone Axe").CurrentItem!;
            // Sets 50 out of 100 directly, in place of wearing the axe down by use.
            axe.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(50f, 100f));
            game.Give("Wood", 2);
            game.Give("Stone", 2);
            game.Use(anvil, height: 0.6f);
            Assert.Equal(ET.InventoryState.Anvil, game.Inventory.State.Get());
            Drag(game, "Stone Axe", anvil.InputHolder);
            var anvilScreen = game.World.FindObjectOfType<AnvilGUI>()!;
            Assert.Contains("Wood x2", anvilScreen.MaterialsText);
            game.Click(anvilScreen.m_RepairButton!);
            game.Seconds(3.2f);
            // The repair hands back the very same item object, so the reference taken before the
            // drag can be checked for its durability.
            Assert.Same(axe, anvil.ResultHolder.CurrentItem);
            Assert.Equal(100f, axe.GetPropertyValue("Durability")!.Float.Current);
            Assert.Equal((0, 0), (game.Count("Wood"), game.Count("Stone")));
            game.CloseInventory();

            // Queue planks and save half-way through the first.
            game.Give("Wood", 4);
            // Goes straight to the inventory's craft attempt instead of the menu. The four wood
            // pay for both crafts when they are queued.
            Assert.True(game.Inventory.CraftItem.Try(new CraftData(game.Inventory.Database!.FindItemByName("Planks", out var planks) ? planks! : null!, 2)));
            game.Seconds(2f);
            Assert.True(game.Save());
        }

        using var continued = new CampPlay(_data, continueGame: true);
        var element = continued.Queue.ActiveElement!;
        // The unfinished first craft still counts as remaining, so both are left.
        Assert.Equal(("Planks", 2), (element.Result!.Name, element.AmountToCraftRemained));
        // What the inventory held came back with it, and the planks' wood is not given twice.
        Assert.Equal((1, 0, 0), (continued.Count("Cooked Meat"), continued.Count("Wood"), continued.Count("Planks")));
        // If the first craft was half done after two seconds, both need eight in all. Two before
        // the save, one in the start-up and 6.5 here make 9.5; starting the first one afresh would
        // leave only 7.5.
        continued.Seconds(6.5f);
        Assert.Equal(2, continued.Count("Planks"));
        Assert.Null(continued.Queue.ActiveElement);
        // The furnace kept its ingot and the anvil its repaired axe.
        Assert.Equal("Iron Ingot", continued.Fire(SmeltingStationType.Furnace).LootSlots[0].CurrentItem?.Name);
        Assert.Equal("Stone Axe", continued.Station<Anvil>().ResultHolder.CurrentItem?.Name);
        Assert.Empty(continued.Host.Recorded!.Errors);
    }

    [Fact]
    public void A_refund_of_a_restored_craft_that_finds_the_inventory_full_is_put_down_in_front_of_the_player()
    {
        using var game = new CampPlay(_data);
        var inventory = game.Container(ItemContainer.InventoryName);
        // Adds stacks of 20 until the inventory refuses, so no room is left for the refund.
        while (inventory.TryAddItem("Stone", 20, out _)) { }
        // Taken before the refund, so pickups already lying on the island are not counted as
        // dropped.
        var before = game.World.FindObjectsOfType<ItemPickup>().ToHashSet();
        var state = new CraftingQueue.QueueState();
        // Ingredients are recorded per craft: 3 wood for each of 2 crafts gives the 6 expected
        // below.
        state.crafts.Add(new CraftingQueue.CraftRecord { result = "Gone", amount = 2, ingredients = { new CraftingQueue.IngredientRecord { name = "Wood", amount = 3 } } });
        // These two calls take the place of a load, and the state must be set before the
        // post-loading step that works on it.
        game.Queue.SetSaveData(state);
        game.Queue.HandlePostLoading();
        game.Host.Step(2);
        var dropped = game.World.FindObjectsOfType<ItemPickup>().Where(p => !before.Contains(p)).ToList();
        Assert.All(dropped, p => Assert.Equal("Wood", p.ItemToAdd?.Name));
        // Summed over stacks, so it does not matter how many pickups the wood is split into. It
        // also catches an empty list, which the check above would pass.
        Assert.Equal(6, dropped.Sum(p => p.ItemToAdd!.CurrentInStack));
    }

    [Fact]
    public void The_workbench_screen_lists_its_recipes_matching_first_and_crafts_while_closed()
    {
        using var game = new CampPlay(_data);
        var bench = game.Station<Workbench>();
        game.Give("Wood", 2);
        game.Use(bench, height: 0.8f);
        Assert.Equal(ET.InventoryState.Workbench, game.Inventory.State.Get());
        var screen = game.World.FindObjectOfType<WorkbenchGUI>()!;
        Assert.Same(bench, screen.Current);
        Assert.Equal(bench.RecipesCount, screen.Rows.Count);
        // With nothing in the input slots there is no recipe to start, so the button is off.
        Assert.False(screen.CreateStopButton!.Interactable);

        Drag(game, "Wood", bench.InputHolders[0]);
        // The wood alone selects the recipe; no row has been clicked.
        Assert.Equal("planks", bench.CurrentRecipe.Get()!.Id);
        // The sibling index is the order on screen, which the Rows list need not follow.
        var first = screen.Rows.OrderBy(r => r.Transform.GetSiblingIndex()).First();
        Assert.Equal(("planks", true), (first.recipeOfPanel!.Id, first.IsActive));
        Assert.All(screen.Rows.Where(r => r != first), r => Assert.False(r.IsActive));
        game.Click(screen.CreateStopButton!);
        Assert.True(bench.IsCrafting);
        game.CloseInventory();
        game.Seconds(10.5f);
        // Joins all filled outputs, so an unexpected extra product fails too. Dropping the x turns
        // "Planks x4" into "Planks 4".
        Assert.Equal("Planks 4", string.Join(", ", bench.OutputHolders.Where(h => h.HasItem).Select(h => h.CurrentItem!.ToString().Replace("x", ""))));
        Assert.False(bench.InputHolders[0].HasItem);
    }
}
