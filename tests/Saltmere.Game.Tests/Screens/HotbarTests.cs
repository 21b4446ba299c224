using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class HotbarTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public HotbarTests()
    {
        // No first-person manager in these tests: the hands take whatever they are offered.
        _rig.Player.ChangeEquippedItem.SetTryer((item, _) => { _rig.Player.EquippedItem.Set(item); return true; });
    }

    public void Dispose() => _rig.Dispose();

    private Hotbar Bar => _rig.Ui.Hotbar;

    [Theory]
    [InlineData(Key.Alpha3, '3', 2)]
    [InlineData(Key.Alpha9, '9', 5)]
    [InlineData(Key.Alpha0, '0', 0)]
    public void Digit_keys_select_their_slot_clamped_to_the_six(Key key, char typed, int slot)
    {
        // Starting from slot 1 makes the last row show a real change. Digits map to one less than
        // their value: 9 gives 8, clamped to 5, and 0 gives -1, clamped to 0.
        _rig.Press(Key.Alpha2, '2');
        _rig.Press(key, typed);
        Assert.Equal(slot, Bar.SelectedSlot);
    }

    [Fact]
    public void The_wheel_advances_one_slot_every_three_steps_of_a_tenth_and_wraps()
    {
        Assert.Equal(0, Bar.SelectedSlot);
        var seen = new List<int>();
        // Three steps of 0.1 make one slot, so 18 steps go once round the six slots and end on 0
        // again.
        for (int i = 0; i < 18; i++)
        {
            _rig.Input.AddWheel(0.1f);
            _rig.Step();
            seen.Add(Bar.SelectedSlot);
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5, 0 }, seen);
    }

    [Fact]
    public void While_placing_buildings_neither_digits_nor_the_wheel_change_the_slot()
    {
        _rig.Player.SelectBuildable.ForceStart();
        _rig.Press(Key.Alpha4, '4');
        // Six steps would otherwise move the selection two slots on.
        for (int i = 0; i < 6; i++) { _rig.Input.AddWheel(0.1f); _rig.Step(); }
        Assert.Equal(0, Bar.SelectedSlot);
    }

    [Fact]
    public void The_selected_slot_offers_its_item_to_the_hands_and_nothing_once_used_up()
    {
        var meat = _rig.Put(_rig.HotbarSlots[1], "Cooked Meat", 1);
        _rig.Press(Key.Alpha2, '2');
        Assert.Same(meat, _rig.Player.EquippedItem.Get());
        // No key is pressed after this, so the emptied slot itself has to clear the hands.
        _rig.HotbarSlots[1].ItemHolder!.SetItem(null);
        Assert.Null(_rig.Player.EquippedItem.Get());
    }

    [Fact]
    public void Destroying_the_held_item_empties_its_slot_and_with_empty_hands_reports_failure()
    {
        Assert.Null(_rig.Player.EquippedItem.Get());
        Assert.False(_rig.Player.DestroyEquippedItem.Try());
        var torch = _rig.Put(_rig.HotbarSlots[0], "Torch", 1);
        Bar.TrySelectSlot(0);
        Assert.Same(torch, _rig.Player.EquippedItem.Get());
        Assert.True(_rig.Player.DestroyEquippedItem.Try());
        Assert.False(_rig.HotbarSlots[0].HasItem);
        Assert.Null(_rig.Player.EquippedItem.Get());
    }

    [Fact]
    public void After_sleeping_the_first_slot_is_selected()
    {
        // Leaving slot 0 first makes the return to it visible.
        Bar.TrySelectSlot(4);
        _rig.Player.Sleep.ForceStart();
        _rig.Player.Sleep.ForceStop();
        Assert.Equal(0, Bar.SelectedSlot);
    }
}
