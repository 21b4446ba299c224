/*
 * Tests single item holders and the helpers that add to or remove from a list of them. Start turns
 * a text layout into holders, and Describe gives the same notation back, so a row can state the
 * whole list before and after. The remaining tests count notices from Updated or check which
 * holder an item belongs to.
 */
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Items;

public class HolderTests
{
    private static readonly ItemDatabase Db = Standard();
    private static ItemData Kind(string name) { Db.FindItemByName(name, out var d); return d!; }

    /// <summary>
    /// "Arrow 7, empty" makes two holders. The kind is read up to the first space, so only one-word
    /// names work here.
    /// </summary>
    private static List<ItemHolder> Start(string layout)
    {
        var holders = new List<ItemHolder>();
        foreach (var part in layout.Split(", "))
        {
            var h = new ItemHolder();
            if (part != "empty") { var bits = part.Split(' '); h.SetItem(new SavableItem(Kind(bits[0]), int.Parse(bits[1]))); }
            holders.Add(h);
        }
        return holders;
    }

    /// <summary>
    /// List order wins over topping up: in the first row 5 arrows go into the empty holder ahead of
    /// the stack of 3. In the second, 7 rises to the limit of 10 and 2 spill over. Two empty
    /// holders take 40 of 45 wood.
    /// </summary>
    [Theory]
    [InlineData("empty, Arrow 3, empty", "Arrow", 5, "Arrow 5, Arrow 3, empty", 5)]
    [InlineData("Arrow 7, empty", "Arrow", 5, "Arrow 10, Arrow 2", 5)]
    [InlineData("empty, empty, empty", "Wood", 45, "Wood 20, Wood 20, Wood 5", 45)]
    [InlineData("empty, empty", "Wood", 45, "Wood 20, Wood 20", 40)]
    [InlineData("Stone 4, empty", "Wood", 3, "Stone 4, Wood 3", 3)]
    [InlineData("Axe 1, empty", "Axe", 2, "Axe 1, Axe 1", 1)]
    public void Adding_fills_holders_in_list_order(string before, string kind, int amount, string after, int added)
    {
        var holders = Start(before);
        CollectionUtils.AddItem(Kind(kind), amount, holders, out int a);
        Assert.Equal(after, Describe(holders));
        Assert.Equal(added, a);
    }

    /// <summary>
    /// Taking 4 from stacks of 3 and 5 empties the first and leaves 4 in the second; asking for 10
    /// removes only the 8 there are.
    /// </summary>
    [Theory]
    [InlineData("Wood 3, Wood 5", 4, "empty, Wood 4", 4)]
    [InlineData("Wood 3, Wood 5", 10, "empty, empty", 8)]
    [InlineData("Stone 2, Wood 3, Wood 5", 3, "Stone 2, empty, Wood 5", 3)]
    public void Removing_takes_from_holders_in_list_order(string before, int amount, string after, int removed)
    {
        var holders = Start(before);
        CollectionUtils.RemoveItems("Wood", amount, holders, out int r);
        Assert.Equal(after, Describe(holders));
        Assert.Equal(removed, r);
    }

    [Fact]
    public void A_holder_of_another_kind_refuses_without_a_notice()
    {
        var h = Start("Stone 4")[0];
        int sent = 0;
        h.Updated.AddListener(_ => sent++);
        Assert.False(h.TryAddItem(Kind("Wood"), 3, out int added));
        Assert.Equal((0, 0), (added, sent));
    }

    [Fact]
    public void A_holder_re_sends_its_items_stack_and_value_changes()
    {
        var h = Start("Axe 1")[0];
        int sent = 0;
        h.Updated.AddListener(_ => sent++);
        // Setting the stack to the number it already has still sends a notice.
        h.CurrentItem!.CurrentInStack = 1;
        h.CurrentItem.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(3, 100));
        Assert.Equal(2, sent);
        var old = h.CurrentItem;
        h.SetItem(null);
        // Clearing the holder was the third notice; the removed item's later changes no longer
        // reach it.
        old.CurrentInStack = 1;
        Assert.Equal(3, sent);
    }

    [Fact]
    public void An_item_is_never_in_two_holders_and_a_swap_keeps_both()
    {
        var holders = Start("Wood 3, Stone 4");
        var wood = holders[0].CurrentItem!; var stone = holders[1].CurrentItem!;
        // Placing the stone here also empties its former holder, and the displaced wood is left
        // with no holder.
        holders[0].SetItem(stone);
        Assert.Equal("Stone 4, empty", Describe(holders));
        Assert.Null(wood.Holder);
        holders[1].SetItem(wood);
        Assert.Equal("Stone 4, Wood 3", Describe(holders));
        Assert.Same(holders[1], wood.Holder);
    }
}
