/*
 * Drives the item-adding handler through simulated clicks and typing, then checks what reached the
 * inventory. The constructor builds a dropdown, an amount field and a button on a canvas in the
 * screen rig, hands them to the handler and steps the rig twice, so the tests start from a panel
 * that is already set up. One test compares the dropdown with the item database, the other
 * compares the typed amount with the units counted in two ways.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.Debugging;
using Saltmere.Game.Tests.Screens;

namespace Saltmere.Game.Tests.Debugging;

public class ItemAddHandlerTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly Dropdown _dropdown;
    private readonly InputField _amount;
    private readonly Engine.UI.Button _add;

    public ItemAddHandlerTests()
    {
        // Over the game's interface, in the top left corner.
        var canvas = UiBuilder.CreateCanvas(_rig.World, "Dev", new Vector2(1280, 720), sortOrder: 1000);
        _dropdown = UiBuilder.CreateDropdown(canvas.Transform, "Item", Vector2.Zero, new Vector2(260, 30), new Vector2(10, 10));
        _amount = UiBuilder.CreateInputField(canvas.Transform, "Amount", Vector2.Zero, new Vector2(80, 30), new Vector2(280, 10));
        _add = UiBuilder.CreateButton(canvas.Transform, "Add", "Add", Vector2.Zero, new Vector2(80, 30), new Vector2(370, 10));
        canvas.SceneObject.AddComponent<ItemAddHandler>(h => { h.m_ItemDropdown = _dropdown; h.m_AmountInput = _amount; h.m_AddButton = _add; });
        _rig.Step(2);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_options_are_the_database_names_in_order()
    {
        Assert.Equal(_rig.Db.GetAllItemNames(), _dropdown.Options);
        Assert.Equal(_rig.Db.AllItems[0].Name, _dropdown.m_CaptionText!.Value);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData(" 12", 12)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("2.5", 0)]
    [InlineData("-2", 0)]       // never takes units away
    [InlineData("0", 0)]
    public void Add_puts_a_whole_number_of_the_chosen_item_into_the_inventory(string typed, int expected)
    {
        // Chosen as a player would: open the list and click the third row.
        _rig.Click(ScreenRig.CentreOf(_dropdown));
        Assert.True(_dropdown.IsExpanded);
        // The dropdown ends at y = 10 + 30 = 40 and the rows are 30 high, so the third spans 100
        // to 130 with its middle at 115. The x of 140 is the dropdown's own middle, 10 + 260 / 2.
        _rig.Click(new Vector2(140, 40 + 30 * 2 + 15));
        Assert.Equal(2, _dropdown.Value);
        var chosen = _rig.Db.AllItems[2];
        Assert.Equal(chosen.Name, _dropdown.m_CaptionText!.Value);

        _rig.Click(_amount);
        foreach (char c in typed) _rig.Input.AddTypedChar(c);
        _rig.Step();
        Assert.Equal(typed, _amount.Value);
        _rig.Click(_add);

        var units = _rig.Units();
        // An item that was not added has no entry, which reads as 0 and fits the refused amounts.
        Assert.Equal(expected, units.GetValueOrDefault(chosen.Name));
        // The total over all names must match too, so a unit of any other item would fail the
        // test.
        Assert.Equal(expected, units.Values.Sum());
        int inInventory = 0;
        foreach (var h in _rig.Ui.InventoryContainer.ItemHolders)
            if (h.CurrentItem is { } i && i.Name == chosen.Name) inInventory += i.CurrentInStack;
        Assert.Equal(expected, inInventory);
    }
}
