/*
 * Checks the item inspector: what it shows for a selected slot or a recipe icon, and what its
 * consume, dismantle and drop actions do to the stack and the inventory. Most tests put an item in
 * a slot, click the slot to make it the inspected one, then click an action button. The
 * constructor first lets the consume delay run out and then opens the inventory, so tests start
 * ready to act.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class InspectorTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public InspectorTests()
    {
        // Consuming waits three seconds from the start of the game.
        _rig.Seconds(3f);
        _rig.OpenInventory();
    }

    public void Dispose() => _rig.Dispose();

    private ItemInspector Inspector => _rig.Ui.Inspector;
    private IReadOnlyList<Slot> S => _rig.InventorySlots;

    [Fact]
    public void Selecting_a_slot_shows_its_item_and_the_actions_it_allows()
    {
        var pistol = _rig.Put(S[0], "Pistol", 1);
        _rig.Click(S[0]);
        Assert.True(_rig.Ui.InspectorWindow.IsOpen);
        Assert.Equal(S[0], Inspector.InspectedSlot);
        Assert.Equal("Pistol", Inspector.m_ItemName!.Value);
        Assert.StartsWith("Magazine: ", Inspector.m_Magazine!.Value);
        // The order is drop, consume, dismantle: a pistol can be dropped or taken apart but not
        // eaten.
        Assert.Equal((true, false, true), (Inspector.m_DropButton!.SceneObject.ActiveSelf, Inspector.m_ConsumeButton!.SceneObject.ActiveSelf, Inspector.m_DismantleButton!.SceneObject.ActiveSelf));
        Assert.True(Inspector.m_DurabilityBar.Active);
        _ = pistol;
        // Emptying the slot closes the panel.
        S[0].ItemHolder!.SetItem(null);
        _rig.Step(40);
        Assert.False(_rig.Ui.InspectorWindow.IsOpen);
    }

    [Fact]
    public void Eating_raises_hunger_by_a_draw_of_its_range_and_a_second_bite_within_three_seconds_does_nothing()
    {
        _rig.Put(S[0], "Berries", 4);
        _rig.Player.Hunger.Set(40f);
        _rig.Click(S[0]);
        _rig.Click(Inspector.m_ConsumeButton!);
        float once = _rig.Player.Hunger.Get();
        var range = _rig.Item("Berries").m_PropertyValues.First(v => v.Name == "Hunger Change").RandomInt;
        // The upper bound of the range is exclusive, so the largest rise is one below Max.
        Assert.InRange(once - 40f, range.Min, range.Max - 1);
        Assert.Equal(3, S[0].CurrentItem!.CurrentInStack);
        // No waiting time is added between the clicks, so this one falls inside the three seconds
        // and must take neither a unit nor add hunger. The comparison to one decimal leaves room
        // for a tiny change between the reads.
        _rig.Click(Inspector.m_ConsumeButton!);
        Assert.Equal(once, _rig.Player.Hunger.Get(), 1);
        Assert.Equal(3, S[0].CurrentItem!.CurrentInStack);
    }

    /// <summary>
    /// The rows fit amount × 0.6 × ratio, rounded with halves to even, plus one, capped at the
    /// amount. For 4 at 0.625 that is 2.4 × 0.625 = 1.5, rounded to 2, so 3 come back. For 1 at
    /// full ratio, 0.6 rounds to 1 and the extra one makes 2, which the cap cuts to 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, 4)]    // 3 + 1
    [InlineData(5, 0.5f, 3)]  // 1.5 rounds to 2, + 1
    [InlineData(5, 0f, 1)]
    [InlineData(1, 1f, 1)]    // never more than the recipe took
    [InlineData(4, 0.625f, 3)] // 1.5 to the even 2, + 1
    [InlineData(5, 0.833333f, 3)] // 2.5 to the even 2, + 1
    public void Dismantling_refunds_a_share_of_each_ingredient(int amount, float ratio, int refund)
    {
        Assert.Equal(refund, ItemInspector.RefundOf(amount, ratio));
    }

    [Fact]
    public void Dismantling_takes_one_unit_apart_and_gives_its_ingredients_back()
    {
        var axe = _rig.Put(S[0], "Stone Axe", 1);
        // Durability 50 of 100 is the ratio 0.5 used for the expected refunds below.
        axe.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(50f, 100f));
        var recipe = _rig.Item("Stone Axe").Recipe.RequiredItems;
        _rig.Click(S[0]);
        _rig.Click(Inspector.m_DismantleButton!);
        Assert.Equal(0, _rig.Inventory.GetItemCount("Stone Axe"));
        foreach (var r in recipe)
            Assert.Equal(ItemInspector.RefundOf(r.Amount, 0.5f), _rig.Inventory.GetItemCount(r.Name));
        Assert.Equal(1, _rig.Ui.Messages.ShownCount);
    }

    [Fact]
    public void A_recipe_icon_shows_its_item_without_acting_on_the_slot_inspected_before()
    {
        _rig.Put(S[0], "Stone Axe", 1);
        _rig.Click(S[0]);
        var icon = _rig.World.CreateObject("Icon").AddComponent<ItemImage>(i => i.item = new ItemReference { m_CustomName = "Spear" });
        Inspector.OnClickedItemImage(icon);
        Assert.Equal("Spear", Inspector.m_ItemName!.Value);
        Assert.False(Inspector.m_DropButton!.SceneObject.ActiveSelf);
        // The handlers are called directly because the drop button is hidden for an icon. They
        // must find no slot to act on, or the axe inspected earlier would be lost.
        Inspector.On_DismantleClicked();
        Inspector.On_DropClicked();
        Assert.Equal("Stone Axe", S[0].CurrentItem?.Name);
    }

    [Fact]
    public void Drop_throws_the_inspected_stack_and_closes_the_panel()
    {
        _rig.Put(S[0], "Coconut", 2);
        _rig.Click(S[0]);
        _rig.Click(Inspector.m_DropButton!);
        // The panel gets forty steps before IsOpen is read, as in the test that empties the slot.
        _rig.Step(40);
        Assert.False(S[0].HasItem);
        Assert.Equal(2, _rig.World.FindObjectsOfType<ItemPickup>().Single().ItemToAdd!.CurrentInStack);
        Assert.False(_rig.Ui.InspectorWindow.IsOpen);
    }
}
