/*
 * Checks the inventory controller's rules: when the screen may change state, what an open screen
 * blocks, how hits and death affect carried items, and how items are counted, added, removed and
 * dropped. Tests fill slots or equipment holders through the rig, trigger one action on the
 * inventory or the player, and read back slots, state, log or pickups. State changes depend on
 * game time, so a test that opens the screen and then expects it to close has to let more than
 * half a second pass.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class InventoryControllerTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.55f, true)]
    public void A_state_change_within_half_a_second_of_the_last_is_refused(float after, bool accepted)
    {
        // This accepted change starts the half second. The rows at 0.45 and 0.55 sit on either
        // side of the limit, and a refused try must leave the state as it was.
        Assert.True(_rig.Inventory.SetState.Try(ET.InventoryState.Normal));
        _rig.Seconds(after);
        Assert.Equal(accepted, _rig.Inventory.SetState.Try(ET.InventoryState.Closed));
        Assert.Equal(accepted ? ET.InventoryState.Closed : ET.InventoryState.Normal, _rig.Inventory.State.Get());
    }

    [Fact]
    public void The_open_screen_frees_the_cursor_and_holds_look_and_motor_still()
    {
        _rig.OpenInventory();
        Assert.False(_rig.Input.CursorLocked);
        var body = _rig.Player.Transform;
        // The position is taken after the screen opened, so the distance covers just the half
        // second with the key held. The 5 cm allowance is far below what walking would cover.
        var start = body.Position;
        float yaw = body.EulerAngles.Y;
        _rig.Input.SetKey(Key.W, true);
        _rig.Input.AddMouseDelta(new System.Numerics.Vector2(300f, 0f));
        _rig.Seconds(0.5f);
        _rig.Input.SetKey(Key.W, false);
        Assert.True(System.Numerics.Vector3.Distance(start, body.Position) < 0.05f);
        Assert.Equal(yaw, body.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1f, -5f, 0f)]     // worn out: gone
    [InlineData(5f, -5f, 4f)]     // one point per hit, whatever its size
    [InlineData(5f, -80f, 4f)]
    [InlineData(5f, 10f, 5f)]     // healing wears nothing
    public void Every_hit_costs_worn_items_one_point_of_durability(float durability, float delta, float left)
    {
        var hat = new SavableItem(_rig.Item("Hide Hat"), 1);
        hat.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(durability, 100f));
        _rig.Inventory.GetEquipmentHolders()[0].SetItem(hat);
        _rig.Player.Health.Set(90f);
        _rig.Player.ChangeHealth.Try(new HealthEventData(delta));
        var worn = _rig.Inventory.GetEquipmentHolders()[0].CurrentItem;
        // A hit that takes the last point, 1 - 1 = 0, removes the item from its holder, so the
        // worn-out row expects null and not an item with zero durability.
        if (left <= 0f) Assert.Null(worn);
        else Assert.Equal(left, worn!.GetPropertyValue("Durability")!.Float.Current);
    }

    [Fact]
    public void Death_closes_the_open_inventory_and_every_carried_item_is_lost()
    {
        // One item each in the inventory, the hotbar and the equipment, so a place that death
        // fails to clear shows up in the count.
        _rig.Put(_rig.InventorySlots[3], "Wood", 5);
        _rig.Put(_rig.HotbarSlots[0], "Stone Axe", 1);
        _rig.Inventory.GetEquipmentHolders()[2].SetItem(new SavableItem(_rig.Item("Hide Trousers"), 1));
        _rig.OpenInventory();
        // Without this wait the close on death would fall within half a second of opening.
        _rig.Seconds(0.6f);
        _rig.Player.Death.Send();
        Assert.True(_rig.Inventory.IsClosed);
        // Units also counts stacks lying in the world, as the thrown stone in the drag tests
        // shows, so an empty result means that nothing was dropped either.
        Assert.Empty(_rig.Units());
    }

    [Fact]
    public void Counting_and_removing_by_name_touch_the_inventory_only()
    {
        _rig.Put(_rig.InventorySlots[0], "Stone", 4);
        _rig.Put(_rig.InventorySlots[5], "Stone", 3);
        _rig.Put(_rig.HotbarSlots[1], "Stone", 9);
        Assert.Equal(7, _rig.Inventory.GetItemCount("Stone"));
        // Asking for more than there is takes what it finds and returns that number: 4 + 3 = 7 of
        // the 10, with the 9 on the hotbar left alone.
        Assert.Equal(7, _rig.Inventory.RemoveItems("Stone", 10));
        Assert.Equal(9, _rig.HotbarSlots[1].CurrentItem!.CurrentInStack);
    }

    [Fact]
    public void Adding_to_a_collection_no_container_has_warns_and_adds_nothing()
    {
        Assert.False(_rig.Inventory.AddItemToCollection("Wood", 3, "Backpack", out int added));
        Assert.Equal(0, added);
        Assert.Contains(_rig.Log.Entries, e => e.Message == "No collection with the name 'Backpack' was found! No item added.");
    }

    [Fact]
    public void A_drop_throws_that_very_stack_into_the_world_and_taking_it_again_keeps_its_values()
    {
        var axe = _rig.Put(_rig.InventorySlots[0], "Hide Hat", 1);
        // An unusual value, so finding 17 again proves that the item kept its own state and was
        // not made anew from its definition.
        axe.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(17f, 100f));
        Assert.True(_rig.Inventory.Try_DropItem(axe, _rig.InventorySlots[0]));
        Assert.False(_rig.InventorySlots[0].HasItem);
        _rig.Step();
        var pickup = _rig.World.FindObjectsOfType<ItemPickup>().Single();
        // The pickup holds the same object that left the slot, which is what carries changed
        // values through the drop.
        Assert.Same(axe, pickup.ItemToAdd);
        pickup.OnInteract(_rig.Player);
        Assert.Equal(17f, _rig.InventorySlots[0].CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
    }

    [Fact]
    public void A_drop_the_world_could_not_give_back_is_refused_and_the_item_stays()
    {
        // Three refusals follow: a building piece, an item with no world object, and one whose
        // world object has no pickup. Each stays in its own slot, so the final check can compare
        // all three in order.
        var wall = _rig.Put(_rig.InventorySlots[0], "Wall", 1);
        Assert.False(_rig.Inventory.Try_DropItem(wall, _rig.InventorySlots[0]));
        // Built from a bare definition with no world object set, so there is nothing to throw.
        var noObject = new SavableItem(new ItemData { m_Name = "Note" }, 1);
        _rig.InventorySlots[1].ItemHolder!.SetItem(noObject);
        Assert.False(_rig.Inventory.Try_DropItem(noObject, _rig.InventorySlots[1]));
        // A world object without a pickup: the item could never be taken again.
        var bare = _rig.World.CreateTemplate("Bare");
        var loose = new SavableItem(new ItemData { m_Name = "Loose", m_WorldObject = bare }, 1);
        _rig.InventorySlots[2].ItemHolder!.SetItem(loose);
        Assert.False(_rig.Inventory.Try_DropItem(loose, _rig.InventorySlots[2]));
        Assert.Equal(new[] { "Wall", "Note", "Loose" }, _rig.InventorySlots.Take(3).Select(s => s.CurrentItem!.Name));
        _rig.Step();
        Assert.Empty(_rig.World.FindObjectsOfType<ItemPickup>());
    }
}
