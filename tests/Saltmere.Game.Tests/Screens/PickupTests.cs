/*
 * Checks how items get from the world into the inventory, through pickups lying in view and
 * through providers that hand out a count per use. xUnit creates a new instance of the class for
 * each test case, so the rig in the field is not shared and Dispose ends its host. Tests that
 * depend on limited room call FillInventory first, then press E on a pickup in front of the player
 * or call OnInteract directly, and compare counts before and after.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class PickupTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Fills the slots from the front with wood, leaving freeSlots empty at the end, then replaces
    /// the last filled stack with stones. With 0 free and 17 stones only that stack can take more,
    /// 3 up to its limit of 20. Asking for stones needs at least one filled slot, or the index
    /// would be -1.
    /// </summary>
    private void FillInventory(int freeSlots, int stonesInLastSlot)
    {
        var slots = _rig.InventorySlots;
        for (int i = 0; i < slots.Count - freeSlots; i++) _rig.Put(slots[i], "Wood", 20);
        if (stonesInLastSlot > 0) _rig.Put(slots[slots.Count - freeSlots - 1], "Stone", stonesInLastSlot);
    }

    [Theory]
    [InlineData(24, 0, 15, 15, false)] // empty inventory: all in, the pickup goes
    [InlineData(0, 15, 15, 5, true)]   // only 5 fit on the last stack: the other 10 stay in the world
    [InlineData(0, 20, 15, 0, true)]   // full: nothing moves, the pickup stays whole
    public void Taking_a_pickup_moves_what_fits_and_leaves_the_rest_lying(int freeSlots, int stones, int lying, int added, bool stays)
    {
        FillInventory(freeSlots, stones);
        var pickup = _rig.PickupInFront("Stone", lying);
        // Counts what the player holds together with what lies in the world, so an equal total
        // afterwards means no unit was lost or doubled.
        var before = _rig.Units();
        // The key acts on what the view ray hits, so the ray must have found the pickup first.
        Assert.Equal(pickup, _rig.Player.RaycastData.Get().InteractableObject);
        _rig.Press(Key.E);
        Assert.Equal(before, _rig.Units());
        // A taken pickup may be gone already or only marked for destruction; either counts as not
        // staying.
        Assert.Equal(stays, pickup.IsAlive() && !pickup.SceneObject.IsPendingDestroy);
        Assert.Equal(stones + added, _rig.Inventory.GetItemCount("Stone"));
        if (stays) Assert.Equal(lying - added, pickup.ItemToAdd!.CurrentInStack);
        // The message names what arrived, counted in the player's language.
        Assert.Equal(added > 0 ? 1 : 0, _rig.Ui.Messages.ShownCount);
    }

    [Fact]
    public void The_prompt_names_the_item_and_its_count_and_follows_a_partial_take()
    {
        FillInventory(0, 17);
        var pickup = _rig.PickupInFront("Stone", 8);
        var prompt = pickup.GetComponent<PickupTextProvider>()!;
        Assert.Equal("Pick up Stone (8)", prompt.Text);
        // Changing the stack directly leaves the prompt at its old count; only the take below
        // renews it. The last stack holds 17 and has room for 3, so 3 of the 6 remain.
        pickup.ItemToAdd!.CurrentInStack = 6;
        Assert.Equal("Pick up Stone (8)", prompt.Text);
        _rig.Press(Key.E);
        Assert.Equal("Pick up Stone (3)", prompt.Text);
    }

    [Fact]
    public void An_auto_equipable_tool_goes_to_the_empty_selected_slot_new_and_to_the_inventory_as_it_is()
    {
        var first = _rig.PickupInFront("Stone Axe", 1);
        // Worn to 30 of 100, so the value read later tells a newly made axe from the one that was
        // lying there.
        first.ItemToAdd!.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(30f, 100f));
        _rig.Press(Key.E);
        Assert.Equal(100f, _rig.HotbarSlots[0].CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
        // The first axe now occupies the selected slot, so this one goes to the inventory and
        // keeps its wear.
        var second = _rig.PickupInFront("Stone Axe", 1);
        second.ItemToAdd!.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(30f, 100f));
        _rig.Press(Key.E);
        Assert.Equal(30f, _rig.InventorySlots[0].CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
    }

    [Fact]
    public void A_walk_over_pickup_and_one_restored_empty_give_nothing_without_an_error()
    {
        var pickup = _rig.PickupInFront("Berries", 3);
        pickup.SetState(new ItemPickup.State { pickupMethod = ItemPickup.PickupMethod.WalkOver, reference = new ItemPickup.State().reference });
        pickup.m_PickupMethod = ItemPickup.PickupMethod.WalkOver;
        pickup.OnInteract(_rig.Player);
        // The method is back to OnInteract, so only the missing reference can keep this one from
        // giving anything.
        pickup.SetState(new ItemPickup.State { pickupMethod = ItemPickup.PickupMethod.OnInteract, reference = null });
        pickup.OnInteract(_rig.Player);
        Assert.Equal(0, _rig.Inventory.GetItemCount("Berries"));
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// A total of 10 in threes gives 3, 3, 3, then the remaining 1, then nothing. The infinite
    /// source hands out 20 in five uses, past its total of 10.
    /// </summary>
    [Theory]
    [InlineData(3, 10, false, new[] { 3, 3, 3, 1, 0 })]
    [InlineData(4, 10, true, new[] { 4, 4, 4, 4, 4 })]
    public void A_provider_hands_out_its_count_until_its_total_is_spent(int count, int total, bool infinite, int[] perUse)
    {
        var source = _rig.World.CreateObject("Water Tap").AddComponent<ItemProvider>(p => { p.itemToAdd = "Stone"; p.count = count; p.totalCount = total; p.isInfinit = infinite; });
        var got = new List<int>();
        foreach (var _ in perUse)
        {
            int before = _rig.Inventory.GetItemCount("Stone");
            source.OnInteract(_rig.Player);
            got.Add(_rig.Inventory.GetItemCount("Stone") - before);
        }
        Assert.Equal(perUse, got);
    }

    [Fact]
    public void A_provider_counts_off_only_what_found_room()
    {
        FillInventory(0, 18);
        var source = _rig.World.CreateObject("Quarry").AddComponent<ItemProvider>(p => { p.itemToAdd = "Stone"; p.count = 5; p.totalCount = 10; });
        source.OnInteract(_rig.Player);
        // The last stack has room for 2 of the 5 offered, so the total drops from 10 to 8 and not
        // to 5.
        Assert.Equal((20, 8), (_rig.Inventory.GetItemCount("Stone"), source.totalCount));
    }
}
