/*
 * Checks three crafting stations in a running world: the furnace, which burns fuel to turn input
 * into loot, the workbench, which matches recipes to its input holders, and the anvil, which
 * restores an item's durability for materials from the inventory. Tests put stacks into holders,
 * let time pass and read holders, flags and progress. The stations react to a changed holder at
 * once, so many checks follow a SetItem with no frame between. Inputs or materials are used up
 * only when a unit or repair finishes and its product has room. Saves go through JSON text into a
 * second station.
 */
using Saltmere.Engine;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Crafting;

/// <summary>
/// The timings rest on the item data: a unit of Ore burns for 3 s, Wood lasts 10 s as fuel and
/// Kindling 1 s. Burning advances in ticks of 0.1 s, so waits end a little before or after a
/// boundary, not on it.
/// </summary>
public class SmeltingStationTests : IDisposable
{
    private readonly CraftingKit _kit = new();
    private readonly SmeltingStation _station;

    public SmeltingStationTests()
    {
        _station = _kit.World.CreateObject("Furnace").AddComponent<SmeltingStation>();
        // The tests begin one frame after the station was made; the station loaded from a save
        // further down gets its state before any frame has run.
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    private SavableItem Stack(string name, int n) => new(_kit.ItemNamed(name), n);

    /// <summary>
    /// Sums over the loot slots, since a product may be spread over several stacks; empty slots
    /// fail the name test and add nothing.
    /// </summary>
    private int Made(string name) => _station.LootSlots.Where(h => h.CurrentItem?.Name == name).Sum(h => h.CurrentItem!.CurrentInStack);

    /// <summary>
    /// The time left on the stack's current unit. It throws when the item has no such property, so
    /// ask only for "Burn Time" on inputs and "Fuel Time" on fuels.
    /// </summary>
    private static float Left(SavableItem item, string property) => item.GetPropertyValue(property)!.Float.Current;

    [Fact]
    public void Two_ore_on_one_wood_give_an_ingot_about_every_three_seconds_and_the_fire_goes_out_with_fuel_left()
    {
        // Kept as a reference to show at the end that this very stack is still in the slot, not a
        // copy or a replacement.
        var wood = Stack("Wood", 1);
        _station.InputSlot.SetItem(Stack("Ore", 2));
        _station.FuelSlot.SetItem(wood);
        Assert.True(_station.IsBurning.Get());

        _kit.Seconds(2.9f);
        Assert.Equal(0, Made("Ingot"));
        _kit.Seconds(0.2f);
        Assert.Equal(1, Made("Ingot"));
        Assert.Equal(1, _station.InputSlot.CurrentItem!.CurrentInStack);
        // The second ore starts with a whole 3 s as soon as the first is used up, and about 0.1 s
        // of it has run by now.
        Assert.InRange(Left(_station.InputSlot.CurrentItem, "Burn Time"), 2.85f, 3f);

        _kit.Seconds(2.8f);
        Assert.Equal(1, Made("Ingot"));
        _kit.Seconds(0.3f);
        Assert.Equal(2, Made("Ingot"));
        Assert.False(_station.InputSlot.HasItem);
        Assert.False(_station.IsBurning.Get());
        Assert.Equal(0f, _station.Progress.Get());
        Assert.Same(wood, _station.FuelSlot.CurrentItem);
        // Sixty ticks of input, the last not ticking the fuel: 10 - 5.9 s.
        Assert.Equal(4.1f, Left(wood, "Fuel Time"), 1);
    }

    [Fact]
    public void A_fuel_of_one_second_burns_a_unit_a_second_and_the_fire_goes_out_with_the_last()
    {
        // Twenty units of input outlast the fuel, so only the Kindling running out can end the
        // fire.
        _station.InputSlot.SetItem(Stack("Wood", 20));
        _station.FuelSlot.SetItem(Stack("Kindling", 3));
        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Just over ten ticks. The excess adds up to 0.06 s after three rounds, less than a
            // tick, so each round uses up one unit.
            _kit.Seconds(1.02f);
            counts.Add(_station.FuelSlot.CurrentItem?.CurrentInStack ?? 0);
        }
        Assert.Equal(new[] { 2, 1, 0 }, counts);
        Assert.False(_station.IsBurning.Get());
        Assert.Equal(0f, _station.Progress.Get());
    }

    [Fact]
    public void A_full_output_store_keeps_the_fire_out_and_consumes_nothing_until_there_is_room()
    {
        // Full stacks of another item: an ingot can neither join one of them nor find an empty
        // slot.
        foreach (var h in _station.LootSlots) h.SetItem(Stack("Stone", 20));
        var ore = Stack("Ore", 2);
        var wood = Stack("Wood", 1);
        _station.InputSlot.SetItem(ore);
        _station.FuelSlot.SetItem(wood);
        _kit.Seconds(8f);
        Assert.False(_station.IsBurning.Get());
        // Ore, its burn time and the fuel's time are whole, so the furnace must look for room
        // before it lights and not only when a unit is done.
        Assert.Equal((2, 3f, 10f), (ore.CurrentInStack, Left(ore, "Burn Time"), Left(wood, "Fuel Time")));

        // Room for one ingot: it is made, the store is full again and the fire goes out with the ore's next unit whole.
        _station.LootSlots[5].SetItem(Stack("Ingot", 9));
        // No input or fuel was touched: a change in a loot slot alone must make the station check
        // again whether it can burn.
        Assert.True(_station.IsBurning.Get());
        _kit.Seconds(3.1f);
        Assert.Equal(10, Made("Ingot"));
        Assert.False(_station.IsBurning.Get());
        Assert.Equal(1, ore.CurrentInStack);
        _kit.Seconds(5f);
        // The ore's second unit was never begun: a further 5 s leave its 3 s untouched.
        Assert.Equal((1, 3f), (ore.CurrentInStack, Left(ore, "Burn Time")));
    }

    [Fact]
    public void Another_input_put_in_while_burning_is_counted_down_in_its_own_values()
    {
        var ore = Stack("Ore", 1);
        _station.InputSlot.SetItem(ore);
        _station.FuelSlot.SetItem(Stack("Coal", 1));
        _kit.Seconds(1.05f);
        // Meat takes about 2 s: after 1.05 s some 0.95 s are left, and after 2.1 s it is cooked.
        // Had the ore's remaining 2 s carried over, the reading in between would be near 1 as
        // well, but the ore's own value would not have stayed at 2.
        var meat = Stack("Meat", 1);
        _station.InputSlot.SetItem(meat);
        Assert.True(_station.IsBurning.Get());
        _kit.Seconds(1.05f);
        // The ore taken out keeps its time; the meat's own time runs now.
        Assert.Equal(2f, Left(ore, "Burn Time"), 1);
        Assert.InRange(Left(meat, "Burn Time"), 0.85f, 1f);
        _kit.Seconds(1.05f);
        // No ingot, because the ore left the slot after only a third of its time.
        Assert.Equal((1, 0), (Made("Cooked Meat"), Made("Ingot")));
    }

    [Fact]
    public void An_input_without_a_result_or_a_fuel_taken_out_leaves_the_fire_out()
    {
        _station.FuelSlot.SetItem(Stack("Wood", 1));
        _station.InputSlot.SetItem(Stack("Pebble", 5));
        // Fuel is present, so the missing result of the Pebble is what keeps the fire out.
        Assert.False(_station.IsBurning.Get());
        _station.InputSlot.SetItem(Stack("Ore", 5));
        Assert.True(_station.IsBurning.Get());
        _station.FuelSlot.SetItem(null);
        Assert.False(_station.IsBurning.Get());
        // The flag and the routine behind it must stop together; a routine left running would go
        // on ticking a station that shows no fire.
        Assert.False(_station.IsBurningRoutineRunning);
    }

    [Fact]
    public void A_station_saved_while_burning_burns_again_when_loaded_and_keeps_its_times()
    {
        _station.InputSlot.SetItem(Stack("Ore", 3));
        _station.FuelSlot.SetItem(Stack("Wood", 2));
        _kit.Seconds(4f);
        var text = SaveJson.Serialize(_station.GetSaveData(), typeof(SmeltingStation.State));
        // Fixes the names and the order of the saved fields. (?s) lets the dot run across line
        // breaks in the indented text.
        Assert.Matches("(?s)^\\{\\s*\"progress\":.*\"fuel\":.*\"input\":.*\"loot\":", text);

        using var fresh = new CraftingKit();
        var other = fresh.World.CreateObject("Furnace").AddComponent<SmeltingStation>();
        other.SetSaveData((SmeltingStation.State)SaveJson.Deserialize(text, typeof(SmeltingStation.State))!);
        Assert.True(other.IsBurning.Get());
        Assert.Equal(2f, other.InputSlot.CurrentItem!.GetPropertyValue("Burn Time")!.Float.Current, 1);
        Assert.Equal(1, other.LootSlots[0].CurrentItem!.CurrentInStack);
        // After 4 s the first ore was done and the second had 2 s left. A unit begun afresh would
        // need 3 s, so an ingot after 2.1 s shows that the time was kept.
        fresh.Seconds(2.1f);
        Assert.Equal(2, other.LootSlots[0].CurrentItem!.CurrentInStack);
    }
}

/// <summary>
/// Planks stack to 5 and the recipes are small, so the expected holder contents can be worked out
/// by hand. ToggleCraftState starts a craft; it ends by itself, or when its recipe no longer
/// matches or is changed.
/// </summary>
public class WorkbenchTests : IDisposable
{
    private readonly CraftingKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static ItemRecipe Recipe(string id, float duration, bool repeat, (string, int)[] inputs, (string, int)[] outputs) => new()
    {
        id = id,
        duration = duration,
        continueToCreate = repeat,
        inputs = inputs.Select(x => new ItemReference { m_CustomName = x.Item1, m_StackSize = x.Item2 }).ToList(),
        outputs = outputs.Select(x => new ItemReference { m_CustomName = x.Item1, m_StackSize = x.Item2 }).ToList(),
    };

    /// <summary>
    /// Shared between tests and compared by reference, so a bench must hand out the recipe objects
    /// it was given and must not alter them.
    /// </summary>
    private static readonly ItemRecipe Planks = Recipe("planks", 2f, false, new[] { ("Wood", 3) }, new[] { ("Planks", 1) });

    private Workbench Bench(int inputs, int outputs, params ItemRecipe[] recipes)
    {
        // Counts and recipes are set in AddComponent's callback and a frame follows, so callers
        // can index the holders as soon as they have the bench.
        var bench = _kit.World.CreateObject("Workbench").AddComponent<Workbench>(w => { w.inputsCount = inputs; w.outputsCount = outputs; w.recipes = recipes.ToList(); });
        _kit.Host.Step();
        return bench;
    }

    private void Put(ItemHolder holder, string name, int n) => holder.SetItem(new SavableItem(_kit.ItemNamed(name), n));

    [Fact]
    public void Inputs_over_several_holders_match_and_the_craft_takes_from_them_in_order()
    {
        var bench = Bench(3, 2, Planks);
        Put(bench.InputHolders[0], "Wood", 2);
        Put(bench.InputHolders[1], "Wood", 2);
        // 2 + 2 Wood cover the 3 needed. The Stone added next belongs to no input of the recipe
        // and breaks the match, so a surplus is accepted but a foreign item is not.
        Assert.Same(Planks, bench.CurrentRecipe.Get());
        Put(bench.InputHolders[2], "Stone", 1);
        Assert.Null(bench.CurrentRecipe.Get());
        bench.InputHolders[2].SetItem(null);

        bench.ToggleCraftState();
        _kit.Seconds(1f);
        Assert.InRange(bench.Progress.Get(), 0.45f, 0.55f);
        _kit.Seconds(1.1f);
        // The first holder gives its 2 and the second the 1 still missing.
        Assert.Equal("empty, Wood 1, empty", Describe(bench.InputHolders));
        Assert.Equal("Planks 1, empty", Describe(bench.OutputHolders));
        Assert.False(bench.IsCrafting);
    }

    [Fact]
    public void Products_fill_the_outputs_in_order_and_a_change_of_recipe_resets_the_progress()
    {
        var four = Recipe("four", 1f, false, new[] { ("Wood", 2) }, new[] { ("Planks", 4) });
        var coal = Recipe("coal", 1f, false, new[] { ("Wood", 1) }, new[] { ("Coal", 1) });
        var bench = Bench(1, 2, four, coal);
        Put(bench.OutputHolders[0], "Planks", 3);
        Put(bench.InputHolders[0], "Wood", 2);
        Assert.Same(four, bench.CurrentRecipe.Get());
        // The matches keep the order of the bench's recipe list, and the first of them becomes the
        // current recipe.
        Assert.Equal(new[] { four, coal }, bench.MatchingRecipes);
        bench.ToggleCraftState();
        _kit.Seconds(0.5f);
        // Choosing another recipe drops the half second already done, so going back to "four"
        // needs a new toggle and a full second.
        bench.CurrentRecipe.Set(coal);
        Assert.Equal(0f, bench.Progress.Get());
        Assert.False(bench.IsCrafting);
        bench.CurrentRecipe.Set(four);
        bench.ToggleCraftState();
        _kit.Seconds(1.1f);
        // The 4 new Planks top up the stack of 3 to its limit of 5, and the other 2 go to the next
        // holder.
        Assert.Equal("Planks 5, Planks 2", Describe(bench.OutputHolders));
    }

    [Fact]
    public void With_full_outputs_nothing_is_consumed_and_a_repeating_recipe_does_not_start_again()
    {
        var repeat = Recipe("repeat", 1f, true, new[] { ("Wood", 1) }, new[] { ("Planks", 2) });
        var bench = Bench(1, 1, repeat);
        Put(bench.InputHolders[0], "Wood", 10);
        // 4 + 2 exceed the stack of 5. The craft may still start and run its time; it then waits
        // at full progress with the Wood untouched.
        Put(bench.OutputHolders[0], "Planks", 4);
        bench.ToggleCraftState();
        _kit.Seconds(3.2f);
        Assert.Equal(("Wood 10", "Planks 4"), (Describe(bench.InputHolders), Describe(bench.OutputHolders)));
        Assert.True(bench.Progress.Get() >= 1f);

        // Room again: the waiting craft finishes, and the next one would not fit, so it stops.
        Put(bench.OutputHolders[0], "Planks", 3);
        // 3 + 2 fill the stack exactly. Nine Wood still match, but two more Planks would not fit,
        // so repeating ends here.
        _kit.Host.Step(2);
        Assert.Equal(("Wood 9", "Planks 5"), (Describe(bench.InputHolders), Describe(bench.OutputHolders)));
        Assert.False(bench.IsCrafting);
    }

    [Fact]
    public void A_repeating_recipe_goes_on_while_the_inputs_match_and_a_removed_input_stops_it()
    {
        var repeat = Recipe("repeat", 1f, true, new[] { ("Wood", 1) }, new[] { ("Planks", 1) });
        var bench = Bench(1, 1, repeat);
        Put(bench.InputHolders[0], "Wood", 3);
        bench.ToggleCraftState();
        _kit.Seconds(2.1f);
        Assert.Equal("Planks 2", Describe(bench.OutputHolders));
        Assert.True(bench.IsCrafting);
        // The third craft is about 0.6 s in, so taking the Wood away has progress to clear.
        _kit.Seconds(0.5f);
        bench.InputHolders[0].SetItem(null);
        Assert.False(bench.IsCrafting);
        Assert.Equal(0f, bench.Progress.Get());
    }

    [Fact]
    public void A_bench_saved_mid_craft_goes_on_when_loaded()
    {
        var bench = Bench(1, 1, Planks);
        Put(bench.InputHolders[0], "Wood", 6);
        bench.ToggleCraftState();
        _kit.Seconds(1f);
        var text = SaveJson.Serialize(bench.GetSaveData(), typeof(Workbench.State));
        Assert.Matches("(?s)^\\{\\s*\"recipeID\": \"planks\",\\s*\"inputs\":.*\"outputs\":.*\"progress\":", text);

        var other = Bench(1, 1, Planks);
        other.SetSaveData((Workbench.State)SaveJson.Deserialize(text, typeof(Workbench.State))!);
        other.HandlePostLoading();
        Assert.True(other.IsCrafting);
        // Half of the 2 s was done when saved. A craft begun anew would not finish in 1.1 s, so
        // the progress must have been restored.
        _kit.Seconds(1.1f);
        Assert.Equal(("Wood 3", "Planks 1"), (Describe(other.InputHolders), Describe(other.OutputHolders)));
    }
}

/// <summary>
/// The axe's recipe of 4 Wood, 2 Stone and 10 s sets the costs. A repair takes the missing part of
/// the durability times 10 s, and 0.6 of that part of each material, rounded, plus one.
/// </summary>
public class AnvilTests : IDisposable
{
    private readonly CraftingKit _kit = new();
    private readonly Anvil _anvil;

    public AnvilTests()
    {
        _anvil = _kit.World.CreateObject("Anvil").AddComponent<Anvil>(a => a.m_Inventory = _kit.Inventory);
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Makes an axe with the given durability, where 100 is what a repair restores.
    /// </summary>
    private SavableItem Axe(float durability)
    {
        var axe = new SavableItem(_kit.ItemNamed("Axe"), 1);
        axe.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(durability, 100f));
        return axe;
    }

    [Theory]
    [InlineData(0.6f, 0.5f, 4, 2)]   // 1.2 → 1, plus one
    [InlineData(0.6f, 0.5f, 2, 2)]   // 0.6 → 1, plus one
    [InlineData(0.6f, 0.5f, 5, 3)]   // 1.5 → 2 (the even one), plus one
    [InlineData(0.5f, 0.5f, 5, 2)]   // 1.25 → 1
    [InlineData(0.5f, 0f, 5, 3)]     // 2.5 → 2 (even), plus one
    [InlineData(0.6f, 0f, 4, 3)]     // fully broken: 2.4 → 2, plus one
    [InlineData(0.6f, 1f, 4, 1)]
    public void Materials_are_a_share_of_the_recipe_rounded_half_to_even_plus_one(float share, float durability, int amount, int needs)
        => Assert.Equal(needs, Anvil.Needs(share, durability, amount));

    [Theory]
    [InlineData(0f, 3, 2, 10f)]      // 0.6 × 4 = 2.4 → 2 + 1; 0.6 × 2 = 1.2 → 1 + 1
    [InlineData(50f, 2, 2, 5f)]
    public void A_repair_takes_its_share_of_the_recipes_time_and_its_materials_only_at_the_end(float durability, int wood, int stone, float seconds)
    {
        _kit.Give("Wood", 10);
        _kit.Give("Stone", 10);
        var axe = Axe(durability);
        _anvil.InputHolder.SetItem(axe);
        Assert.True(_anvil.InputItemReadyForRepair.Get());
        Assert.Equal(new[] { ("Wood", wood), ("Stone", stone) }, _anvil.RequiredItems.Select(r => (r.Name, r.Needs)));
        Assert.True(_anvil.Repairing.TryStart());
        // Stops 0.3 s short of the end: progress is 0.97 for the 10 s repair and 0.94 for the 5 s
        // one, with no material taken yet.
        _kit.Seconds(seconds - 0.3f);
        Assert.InRange(_anvil.RepairProgress.Get(), 0.9f, 1f);
        Assert.Equal((10, 10), (_kit.Count("Wood"), _kit.Count("Stone")));
        _kit.Seconds(0.5f);
        // The same object moves from the input to the result holder, so the rest of its state goes
        // with it.
        Assert.Same(axe, _anvil.ResultHolder.CurrentItem);
        Assert.False(_anvil.InputHolder.HasItem);
        Assert.Equal(100f, axe.GetPropertyValue("Durability")!.Float.Current);
        Assert.Equal((10 - wood, 10 - stone), (_kit.Count("Wood"), _kit.Count("Stone")));
        Assert.False(_anvil.Repairing.Active);
        Assert.Equal(0f, _anvil.RepairProgress.Get());
    }

    [Fact]
    public void An_item_at_full_durability_is_not_ready_and_the_repair_does_not_start()
    {
        _kit.Give("Wood", 10);
        _kit.Give("Stone", 10);
        _anvil.InputHolder.SetItem(Axe(100f));
        Assert.False(_anvil.InputItemReadyForRepair.Get());
        Assert.False(_anvil.Repairing.TryStart());
    }

    [Fact]
    public void An_occupied_result_holder_refuses_a_start_and_holds_back_a_finish()
    {
        _kit.Give("Wood", 10);
        _kit.Give("Stone", 10);
        var old = Axe(100f);
        _anvil.ResultHolder.SetItem(old);
        _anvil.InputHolder.SetItem(Axe(50f));
        Assert.False(_anvil.Repairing.TryStart());

        _anvil.ResultHolder.SetItem(null);
        Assert.True(_anvil.Repairing.TryStart());
        // The repair needs 5 s. The result holder is filled after 2 s and the wait goes on to 7,
        // so the repair is done but has nowhere to put the axe.
        _kit.Seconds(2f);
        _anvil.ResultHolder.SetItem(old);
        _kit.Seconds(5f);
        Assert.Same(old, _anvil.ResultHolder.CurrentItem);
        Assert.True(_anvil.InputHolder.HasItem);
        Assert.Equal((10, 10), (_kit.Count("Wood"), _kit.Count("Stone")));
        _anvil.ResultHolder.SetItem(null);
        // The finished repair is not begun again: two frames are enough, and only now are 2 Wood
        // and 2 Stone taken.
        _kit.Host.Step(2);
        Assert.True(_anvil.ResultHolder.HasItem);
        Assert.Equal((8, 8), (_kit.Count("Wood"), _kit.Count("Stone")));
    }

    [Fact]
    public void Materials_running_short_or_another_item_put_in_stop_the_repair()
    {
        // Exactly the 2 Wood the repair needs (0.6 × 0.5 × 4 = 1.2, rounded to 1, plus one), so
        // losing a single one must stop it.
        _kit.Give("Wood", 2);
        _kit.Give("Stone", 10);
        _anvil.InputHolder.SetItem(Axe(50f));
        Assert.True(_anvil.Repairing.TryStart());
        _kit.Seconds(1f);
        _kit.Inventory.RemoveItems("Wood", 1);
        Assert.False(_anvil.Repairing.Active);
        Assert.Equal(0f, _anvil.RepairProgress.Get());

        _kit.Give("Wood", 1);
        Assert.True(_anvil.Repairing.TryStart());
        _kit.Seconds(1f);
        _anvil.InputHolder.SetItem(Axe(10f));
        Assert.False(_anvil.Repairing.Active);
    }

    [Fact]
    public void An_anvil_saved_while_repairing_repairs_again_once_the_save_is_back()
    {
        _kit.Give("Wood", 10);
        _kit.Give("Stone", 10);
        _anvil.InputHolder.SetItem(Axe(50f));
        Assert.True(_anvil.Repairing.TryStart());
        _kit.Seconds(2f);
        var text = SaveJson.Serialize(_anvil.GetState(), typeof(Anvil.State));
        Assert.Matches("(?s)^\\{\\s*\"input\":.*\"result\":.*\"progress\":.*\"requiredTime\":.*\"elapsedTime\":.*\"isRepairing\": true\\s*\\}$", text);

        // Both anvils use the same inventory and each goes on to finish, which 10 of each material
        // covers at 2 and 2 apiece.
        var other = _kit.World.CreateObject("Anvil").AddComponent<Anvil>(a => a.m_Inventory = _kit.Inventory);
        other.SetState((Anvil.State)SaveJson.Deserialize(text, typeof(Anvil.State))!);
        other.HandlePostLoading();
        Assert.True(other.Repairing.Active);
        _kit.Seconds(5.2f);
        Assert.Equal(100f, other.ResultHolder.CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
    }
}
