/*
 * Exercises the crafting menu, the recipe inspector and the queue by mouse, by touch and, for the
 * amount limit, by direct calls. A category filters the recipe slots, a chosen slot fills the
 * inspector, and its craft button moves materials from the inventory into a queue element that
 * runs on game time. The tests compare the shown texts with the inventory counts at each stage.
 */
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Crafting;

/// <summary>
/// Each test starts its own game over a temporary folder, which is removed after the game has been
/// disposed.
/// </summary>
public sealed class CraftingInterfaceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-crafting-ui-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Inactive slots are included, so a recipe hidden by the chosen category can still be found
    /// and checked.
    /// </summary>
    private static RecipeSlot Slot(CampPlay game, string item)
        => game.World.FindObjectsOfType<RecipeSlot>(includeInactive: true).Single(s => s.Result?.Name == item);

    [Fact]
    public void A_recipe_chosen_in_the_menu_is_inspected_and_crafted_with_the_amount_asked_for()
    {
        using var game = new CampPlay(_data);
        game.Give("Wood", 6);
        game.Give("Stone", 6);
        game.OpenInventory();
        var menu = game.World.FindObjectOfType<CraftingMenu>()!;
        game.Click(menu.Categories.Single(c => c.HasCategory("Tools")));
        Assert.True(menu.SelectedCategory.Get()!.HasCategory("Tools"));
        // Rope is not in the Tools category, so its slot is switched off rather than removed.
        Assert.False(Slot(game, "Rope").SceneObject.ActiveSelf);

        var inspector = game.Inspector;
        game.Click(Slot(game, "Stone Axe"));
        game.Host.StepSeconds(0.3f);
        Assert.True(inspector.m_Window!.IsOpen);
        Assert.Equal("Stone Axe", inspector.InspectedItem!.Name);
        var row = inspector.m_RequiredItemsTable[0];
        // The columns are the amount for one craft, the item, the amount for all crafts asked for,
        // and what the inventory holds.
        Assert.Equal(("2", "Wood", "2", "6"), (row.AmountText, row.TypeText, row.TotalText, row.HaveText));
        // The axe has only two ingredients, so the third row is blank.
        Assert.Equal("", inspector.m_RequiredItemsTable[2].TypeText);
        Assert.Equal("Takes 6 seconds", inspector.m_TotalTime!.Value);

        // The buttons keep the recipe shown: the inspector is a selection keeper.
        game.Click(inspector.m_IncreaseButton!);
        game.Click(inspector.m_IncreaseButton!);
        game.Host.StepSeconds(0.2f);
        Assert.True(inspector.m_Window.IsOpen);
        // The amount starts at 1, so two clicks make 3, and the total becomes 3 times 2, which is
        // 6.
        Assert.Equal(("x3", "6"), (inspector.m_DesiredAmount!.Value, row.TotalText));
        Assert.Equal("Takes 18 seconds", inspector.m_TotalTime.Value);
        game.Click(inspector.m_IncreaseButton!);
        game.Click(inspector.m_CraftButton!);   // four axes need 8 wood: nothing happens
        Assert.Null(game.Queue.ActiveElement);
        game.Click(inspector.m_DecreaseButton!);
        game.Click(inspector.m_CraftButton!);
        // Materials for all three axes are taken when the craft is queued, not one axe at a time.
        // The desired amount then falls back to one.
        Assert.Equal((0, 0), (game.Count("Wood"), game.Count("Stone")));
        Assert.Equal("x1", inspector.m_DesiredAmount.Value);
        var element = game.Queue.ActiveElement!;
        // Shows the seconds for one axe and the number of axes still to make.
        Assert.Equal("6s (x3)", element.TimeText);

        // The queue goes on with the inventory closed; a click on an element cancels it.
        game.CloseInventory();
        game.Seconds(6.2f);
        Assert.Equal(1, game.Count("Stone Axe"));
        game.OpenInventory();
        game.Click(element);
        // One axe is finished and two are not. Cancelling gives back 2 times 2 of each material,
        // including those of the axe in progress.
        Assert.Equal((4, 4, 1), (game.Count("Wood"), game.Count("Stone"), game.Count("Stone Axe")));
        Assert.Null(game.Queue.ActiveElement);
    }

    [Fact]
    public void A_finger_held_on_an_inspectors_button_keeps_what_it_shows_and_the_button_works()
    {
        using var game = new CampPlay(_data);
        game.Give("Wood", 2);
        game.Give("Stone", 2);
        game.Give("Berries", 2);
        game.OpenInventory();
        var menu = game.World.FindObjectOfType<CraftingMenu>()!;
        game.Tap(menu.Categories.Single(c => c.HasCategory("Tools")));
        var inspector = game.Inspector;
        game.Tap(Slot(game, "Stone Axe"));
        game.Tap(inspector.m_CraftButton!);
        // The finger is on the craft button, outside the recipe slot, yet the selection must
        // survive for the button to act on it.
        Assert.True(inspector.m_Window!.IsOpen, "the recipe stays shown under the finger");
        Assert.Equal((0, 0), (game.Count("Wood"), game.Count("Stone")));
        Assert.NotNull(game.Queue.ActiveElement);

        var berries = game.Container(ItemContainer.InventoryName).Slots!.First(s => s.CurrentItem?.Name == "Berries");
        // Starts low enough for a meal to show as a rise above 50.
        game.Player.Hunger.Set(50f);
        game.Seconds(3f);   // past the gap between two meals
        game.Tap(berries);
        var items = game.World.FindObjectOfType<ItemInspector>()!;
        Assert.Equal(berries, items.InspectedSlot);
        game.Tap(items.m_ConsumeButton!);
        Assert.Equal(1, game.Count("Berries"));
        Assert.True(game.Player.Hunger.Get() > 50f);
    }

    [Fact]
    public void The_desired_amount_goes_past_the_bound_and_one_decrease_brings_it_back_to_it()
    {
        using var game = new CampPlay(_data);
        game.OpenInventory();
        var inspector = game.Inspector;
        game.Click(Slot(game, "Planks"));
        // Called directly, as a thousand clicks would each cost several frames. Starting from 1,
        // this reaches 1001.
        for (int i = 0; i < 1000; i++) inspector.TryIncreaseAmount();
        Assert.Equal(1001, inspector.DesiredAmount);
        inspector.TryDecreaseAmount();
        // The bound of 999 is applied on the way down: one decrease lands on 999, not on 1000.
        Assert.Equal(999, inspector.DesiredAmount);
    }
}
