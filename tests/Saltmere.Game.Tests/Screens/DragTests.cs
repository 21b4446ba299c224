using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

/// <summary>Stacks moved with the mouse over the open inventory; every row keeps every unit.</summary>
public class DragTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public DragTests() => _rig.OpenInventory();

    public void Dispose() => _rig.Dispose();

    private IReadOnlyList<Slot> S => _rig.InventorySlots;
    private CountDialogue Dialogue => _rig.Ui.CountDialogue;

    private static string Of(Slot s) => s.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "-";

    [Theory]
    [InlineData("Stone", 7, 0, "Stone 7", "-")]       // split onto its own slot merges back
    [InlineData("Stone", 7, 1, "Stone 4", "Stone 3")] // split onto an empty slot moves the half (one dialogue later: here the half is 3, so it asks)
    public void A_split_drag_takes_half_the_stack(string name, int stack, int target, string source, string there)
    {
        _rig.Put(S[0], name, stack);
        var before = _rig.Units();
        _rig.Drag(S[0], S[target], Key.LeftShift);
        if (Dialogue.IsShown) { _rig.Click(Dialogue.allButton!); _rig.Click(Dialogue.okayButton!); }
        Assert.Equal((source, there), (Of(S[0]), Of(S[1])));
        Assert.Equal(before, _rig.Units());
    }

    [Theory]
    [InlineData(12, 12f, 10f)]
    [InlineData(9, 9f, 1f)]
    public void A_stack_dragged_onto_an_empty_slot_asks_how_many_with_steps_of_ten_above_nine(int stack, float max, float step)
    {
        _rig.Put(S[0], "Stone", stack);
        _rig.Drag(S[0], S[5]);
        Assert.True(Dialogue.IsShown);
        Assert.Equal((1f, max), (Dialogue.slider!.MinValue, Dialogue.slider.MaxValue));
        _rig.Click(Dialogue.plusButton!);
        Assert.Equal(1f + step, Dialogue.slider.Value);
        Assert.Equal($"{1 + step}", Dialogue.countText!.Value);
        // Nothing has moved before the answer; "okay" moves the count chosen.
        Assert.Equal($"Stone {stack}", Of(S[0]));
        _rig.Click(Dialogue.okayButton!);
        Assert.Equal(($"Stone {stack - 1 - (int)step}", $"Stone {1 + (int)step}"), (Of(S[0]), Of(S[5])));
    }

    [Fact]
    public void The_dialogue_moves_nothing_when_the_source_changed_before_the_answer_and_keeps_the_values()
    {
        var wood = _rig.Put(S[0], "Wood", 12);
        _rig.Drag(S[0], S[5]);
        _rig.Click(Dialogue.allButton!);
        // Meanwhile the stack went down to 4: twelve can no longer be moved.
        wood.CurrentInStack = 4;
        _rig.Click(Dialogue.okayButton!);
        Assert.Equal(("Wood 4", "-"), (Of(S[0]), Of(S[5])));

        var axe = _rig.Put(S[1], "Stone Axe", 1);
        var torches = _rig.Put(S[2], "Arrow", 6);
        torches.CurrentPropertyValues.Clear();
        _rig.Drag(S[2], S[7]);
        _rig.Click(Dialogue.plusButton!);
        _rig.Click(Dialogue.okayButton!);
        Assert.Equal(("Arrow 4", "Arrow 2"), (Of(S[2]), Of(S[7])));
        Assert.Empty(S[7].CurrentItem!.CurrentPropertyValues);
        Assert.Same(axe, S[1].CurrentItem);
    }

    [Fact]
    public void A_single_unit_moves_without_a_question()
    {
        var axe = _rig.Put(S[0], "Stone Axe", 1);
        _rig.Drag(S[0], S[3]);
        Assert.False(Dialogue.IsShown);
        Assert.Same(axe, S[3].CurrentItem);
        Assert.False(S[0].HasItem);
    }

    [Theory]
    [InlineData(20, "Stone 20", "Stone 8")]  // onto a full stack: the two swap
    [InlineData(14, "Stone 2", "Stone 20")]  // onto a partial one: it fills, the rest goes back
    public void Dropping_on_a_stack_of_the_same_kind_fills_it_or_swaps(int there, string source, string target)
    {
        _rig.Put(S[0], "Stone", 8);
        _rig.Put(S[1], "Stone", there);
        var before = _rig.Units();
        _rig.Drag(S[0], S[1]);
        Assert.Equal((source, target), (Of(S[0]), Of(S[1])));
        Assert.Equal(before, _rig.Units());
    }

    [Fact]
    public void Different_kinds_swap_and_a_slot_that_refuses_either_sends_the_stack_home_once()
    {
        _rig.Put(S[0], "Wood", 5);
        _rig.Put(S[1], "Stone Axe", 1);
        _rig.Drag(S[0], S[1]);
        Assert.Equal(("Stone Axe 1", "Wood 5"), (Of(S[0]), Of(S[1])));

        var head = _rig.Ui.Equipment[0].Slots![0];
        _rig.Drag(S[0], head);
        Assert.Equal(("Stone Axe 1", "-"), (Of(S[0]), Of(head)));

        // A hat worn, wood dragged onto it: the hat may not go into... the wood's slot takes it, but the head refuses wood.
        var hat = new SavableItem(_rig.Item("Hide Hat"), 1);
        head.ItemHolder!.SetItem(hat);
        _rig.Drag(S[1], head);
        Assert.Equal(("Wood 5", "Hide Hat 1"), (Of(S[1]), Of(head)));
        // Worn hat onto the axe: the head refuses an axe, so the hat goes home and nothing is doubled.
        var before = _rig.Units();
        _rig.Drag(head, S[0]);
        Assert.Equal(("Stone Axe 1", "Hide Hat 1"), (Of(S[0]), Of(head)));
        Assert.Equal(before, _rig.Units());
    }

    [Fact]
    public void Let_go_outside_every_slot_a_stone_is_thrown_and_a_building_piece_comes_back()
    {
        _rig.Put(S[0], "Stone", 3);
        _rig.Put(S[1], "Wall", 1);
        var before = _rig.Units();
        _rig.Drag(ScreenRig.CentreOf(S[0]), ScreenRig.Outside);
        _rig.Drag(ScreenRig.CentreOf(S[1]), ScreenRig.Outside);
        // The piece is back in its container, in the first slot with room.
        Assert.Equal(("Wall 1", "-"), (Of(S[0]), Of(S[1])));
        var thrown = _rig.World.FindObjectsOfType<ItemPickup>().Single();
        Assert.Equal(3, thrown.ItemToAdd!.CurrentInStack);
        Assert.Equal(before, _rig.Units());
    }

    [Fact]
    public void Nothing_drags_while_the_screen_is_closed_or_from_an_empty_slot()
    {
        _rig.Put(S[0], "Stone", 3);
        _rig.Drag(ScreenRig.CentreOf(S[2]), ScreenRig.CentreOf(S[3]));
        _rig.Seconds(0.6f);
        Assert.True(_rig.Inventory.SetState.Try(ET.InventoryState.Closed));
        _rig.Step(40);
        _rig.Drag(ScreenRig.CentreOf(_rig.HotbarSlots[0]), ScreenRig.Outside);
        Assert.Equal("Stone 3", Of(S[0]));
        Assert.Empty(_rig.World.FindObjectsOfType<ItemPickup>());
        Assert.False(_rig.Ui.DragHandler.IsDragging);
    }

    [Fact]
    public void A_save_in_the_middle_of_a_drag_saves_the_dragged_stack_where_it_came_from()
    {
        _rig.Put(S[0], "Stone", 6);
        var from = ScreenRig.CentreOf(S[0]);
        _rig.Input.SetMousePosition(from);
        _rig.Step();
        _rig.Input.SetMouseButton(MouseButton.Left, true);
        _rig.Step();
        _rig.Input.SetMousePosition(from + new System.Numerics.Vector2(60f, 40f));
        _rig.Step(2);
        Assert.True(_rig.Ui.DragHandler.IsDragging);
        Assert.False(S[0].HasItem);
        var text = _rig.World.FindObjectOfType<SaveController>(includeInactive: true)!.GenerateSaveData(true);
        Assert.Contains("Stone", text);
        Assert.Equal("Stone 6", Of(S[0]));
        // The drag is over: letting go later moves nothing twice.
        _rig.Input.SetMouseButton(MouseButton.Left, false);
        _rig.Step(2);
        Assert.Equal("Stone 6", Of(S[0]));
        Assert.Equal(6, _rig.Units()["Stone"]);
    }
}
