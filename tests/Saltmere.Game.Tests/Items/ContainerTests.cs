/*
 * Tests item containers and their slots at two levels: small canvases built by hand, and the
 * game's screens driven by simulated keys, clicks and drags. Most tests arrange a few slots, act
 * once or twice and read the counts or flags back. Two generated tests run random sequences of
 * operations and compare the units present with a running tally after each operation, so a lost or
 * doubled unit fails at the step that caused it. Their world is built once and shared by every
 * sample, so each sample begins by emptying it.
 */
using System.Numerics;
using CsCheck;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Items;

public class ContainerTests : GameFixture
{
    /// <summary>
    /// The order of AllItems matters here: the slot rules test takes index 0 as wood and index 3 as
    /// the axe.
    /// </summary>
    private readonly ItemDatabase _db = Standard();

    /// <summary>A container named <paramref name="name"/> with <paramref name="slots"/> slots already under it.</summary>
    private ItemContainer Container(Transform parent, string name, int slots)
    {
        var grid = UiBuilder.CreateRect(parent, name, Vector2.Zero, new Vector2(400, 100));
        // One template serves both for the slots placed here and, as m_SlotTemplate, for any the
        // container must add when it gets more holders than slots.
        var template = World.CreateTemplate("Slot");
        template.AddComponent<RectTransform>();
        var templateSlot = template.AddComponent<Slot>();
        for (int i = 0; i < slots; i++) World.Instantiate(templateSlot, grid.Transform);
        return grid.SceneObject.AddComponent<ItemContainer>(c => { c._Name = name; c.m_SlotTemplate = templateSlot; c.m_SlotsParent = grid.Transform; });
    }

    /// <summary>
    /// Each container gets as many holders as it has slots, so none is hidden or added.
    /// QuickTransfer is handed only a slot, so the destination has to come from the objects set up
    /// here.
    /// </summary>
    private (ItemContainer Inventory, ItemContainer Hotbar) Pair(int inventorySlots = 4, int hotbarSlots = 2)
    {
        var canvas = UiBuilder.CreateCanvas(World, "UI");
        World.CreateObject("Inventory Controller").AddComponent<InventoryController>(c => c.m_ItemDatabase = _db);
        var inventory = Container(canvas.Transform, "Inventory", inventorySlots);
        var hotbar = Container(canvas.Transform, "Hotbar", hotbarSlots);
        canvas.SceneObject.AddComponent<GUIController>();
        inventory.Setup(Holders(inventorySlots));
        hotbar.Setup(Holders(hotbarSlots));
        return (inventory, hotbar);
    }

    /// <summary>
    /// The box starts with 10 slots: 6 holders leave 4 hidden, 10 fit exactly, and 12 make it grow
    /// by 2.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 4)]
    [InlineData(12, 12, 0)]
    [InlineData(10, 10, 0)]
    public void Set_up_shows_one_slot_per_holder(int holders, int activeSlots, int hidden)
    {
        var canvas = UiBuilder.CreateCanvas(World, "UI");
        var c = Container(canvas.Transform, "Box", 10);
        c.Setup(Holders(holders));
        Assert.Equal(activeSlots, c.Slots!.Count(s => s.SceneObject.ActiveSelf));
        Assert.Equal(hidden, c.Slots!.Count(s => !s.SceneObject.ActiveSelf));
        Assert.True(c.IsOpen);
    }

    [Fact]
    public void Shift_click_moves_only_what_fits_and_the_rest_stays()
    {
        var (inventory, hotbar) = Pair();
        inventory.TryAddItem("Wood", 20);
        hotbar.TryAddItem("Wood", 15);
        hotbar.TryAddItem("Stone", 20);
        // Wood stacks to 20, so the hotbar's 15 can take 5 more; its other slot is held by stone,
        // and 15 of the 20 stay behind. A partial move still returns true.
        Assert.True(inventory.QuickTransfer(inventory.Slots![0]));
        Assert.Equal((20, 15), (hotbar.GetItemCount("Wood"), inventory.GetItemCount("Wood")));
        // The hotbar now has a full wood stack and no empty slot, so nothing moves and the result
        // is false.
        Assert.False(inventory.QuickTransfer(inventory.Slots[0]));
        Assert.True(hotbar.QuickTransfer(hotbar.Slots![1]));
        Assert.Equal((20, 0), (inventory.GetItemCount("Stone"), hotbar.GetItemCount("Stone")));
    }

    [Fact]
    public void A_moved_tool_keeps_its_own_values()
    {
        var (inventory, hotbar) = Pair();
        inventory.TryAddItem("Axe", 1);
        // The value is written to this one item, not to its ItemData, so finding 30 in the hotbar
        // shows that property values travel with the item.
        inventory.Slots![0].CurrentItem!.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(30, 100));
        Assert.True(inventory.QuickTransfer(inventory.Slots[0]));
        Assert.False(inventory.Slots[0].HasItem);
        Assert.Equal(30f, hotbar.Slots![0].CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
    }

    /// <summary>
    /// Both properties must be present and the count above zero for the bar to show; 5 loaded over
    /// 8 gives 0.625. A count of 0 hides it, so there is no division by zero to display.
    /// </summary>
    [Theory]
    [InlineData("Ammo loaded 5, Ammo count 8", true, 0.625f)]
    [InlineData("Ammo loaded 5", false, 0f)]
    [InlineData("Ammo loaded 5, Ammo count 0", false, 0f)]
    [InlineData("Ammo count 8", false, 0f)]
    public void The_ammo_bar_shows_loaded_over_count_only_with_a_magazine(string values, bool shown, float fill)
    {
        var canvas = UiBuilder.CreateCanvas(World, "UI");
        var background = UiBuilder.CreateImage(canvas.Transform, "Ammo", Color.Black, Vector2.Zero, new Vector2(10, 10));
        var bar = UiBuilder.CreateImage(background.Transform, "Fill", Color.White, Vector2.Zero, new Vector2(10, 10));
        var slot = World.CreateObject("Slot", canvas.Transform).AddComponent<Slot>(s => s.m_AmmoBar = new AmmoBar { m_Background = background.SceneObject, m_Bar = bar });
        // Splits at the last space because property names contain spaces themselves: "Ammo loaded
        // 5" becomes the name "Ammo loaded" and the number 5.
        var props = values.Split(", ").Select(v => Int(v[..v.LastIndexOf(' ')], int.Parse(v[(v.LastIndexOf(' ') + 1)..]))).ToList();
        var holder = new ItemHolder();
        holder.SetItem(new SavableItem(Item("Gun"), 1, props));
        // The holder is filled before linking, so the slot has to draw what is already there and
        // can't rely on a later change notice.
        slot.LinkWithHolder(holder);
        Assert.Equal(shown, slot.m_AmmoBar!.Active);
        // The fill is compared only for a visible bar; the 0 in the hidden rows is not checked.
        if (shown) Assert.Equal(fill, bar.FillAmount, 4);
        Assert.False(slot.m_DurabilityBar.Active);
    }

    [Fact]
    public void Slots_refuse_by_category_required_property_and_input()
    {
        var canvas = UiBuilder.CreateCanvas(World, "UI");
        var slot = World.CreateObject("Slot", canvas.Transform).AddComponent<Slot>();
        var axe = new SavableItem(_db.AllItems[3], 1);
        var wood = new SavableItem(_db.AllItems[0], 1);
        // With no required categories or properties a slot accepts wood; the steps below add one
        // restriction at a time.
        Assert.True(slot.AllowsItem(wood));
        slot.m_RequiredCategories.Add("Tools");
        Assert.Equal((true, false), (slot.AllowsItem(axe), slot.AllowsItem(wood)));
        // The axe still matches the category but lacks this property, so meeting one requirement
        // does not make up for missing the other.
        slot.m_RequiredProperties.Add("Ammo loaded");
        Assert.False(slot.AllowsItem(axe));
        // Cleared so that the last refusal can come only from CanGetInput.
        slot.m_RequiredProperties.Clear();
        slot.CanGetInput = false;
        Assert.False(slot.AllowsItem(axe));
    }

    [Fact]
    public void Random_moves_between_holders_keep_every_kinds_units_but_what_was_removed()
    {
        var (inventory, hotbar) = Pair(5, 3);
        var kinds = new[] { "Wood", "Stone", "Arrow", "Axe" };
        // Inventory holders take indexes 0 to 4 and hotbar holders 5 to 7; case 5 depends on this
        // order and on the sizes passed to Pair.
        var all = inventory.ItemHolders.Concat(hotbar.ItemHolders).ToList();
        // Both ends of each range are included. Amounts reach 25, above the wood stack limit of
        // 20, so adds can spill over or be cut short.
        var ops = Gen.Select(Gen.Int[0, 5], Gen.Int[0, 3], Gen.Int[1, 25], Gen.Int[0, all.Count - 1], Gen.Int[0, all.Count - 1]).Array[1, 40];
        ops.Sample(seq =>
        {
            foreach (var h in all) h.SetItem(null);
            var expected = kinds.ToDictionary(k => k, _ => 0);
            foreach (var (op, kind, amount, a, b) in seq)
            {
                var name = kinds[kind];
                _db.FindItemByName(name, out var data);
                switch (op)
                {
                    case 0:
                        CollectionUtils.AddItem(data!, amount, all, out int added);
                        // The tally follows the number reported as added, not the number asked
                        // for, so a full set of holders is no failure but a wrong report is.
                        expected[name] += added;
                        break;
                    case 1:
                        CollectionUtils.RemoveItems(name, amount, all, out int removed);
                        expected[name] -= removed;
                        break;
                    case 2: // split: half of a stack into an empty holder
                        // A stack of 1 is skipped because its half is 0. Equal indexes are
                        // excluded too, since a filled holder is not empty. A stack of 7 gives
                        // away 3 and keeps 4.
                        if (all[a].CurrentItem is { CurrentInStack: > 1 } split && !all[b].HasItem)
                        {
                            int half = split.CurrentInStack / 2;
                            all[a].RemoveFromStack(half, out int taken);
                            all[b].TryAddItem(split.ItemData, taken, out _, split.CurrentPropertyValues);
                        }
                        break;
                    case 3: // merge a onto b
                        if (a != b && all[a].CurrentItem is { } from)
                        {
                            // Only what fitted is then taken from the source: 15 wood onto 12
                            // moves 8 and leaves 7. A holder of another kind accepts 0, so nothing
                            // is removed.
                            all[b].TryAddItem(from.ItemData, from.CurrentInStack, out int merged);
                            all[a].RemoveFromStack(merged, out _);
                        }
                        break;
                    case 4: // move or swap
                        // Both items are read first because placing y in one holder takes it out
                        // of the other; reading afterwards would lose track of what was there.
                        if (a != b) { var x = all[a].CurrentItem; var y = all[b].CurrentItem; all[a].SetItem(y); all[b].SetItem(x); }
                        break;
                    case 5:
                        var container = a < 5 ? inventory : hotbar;
                        // Hotbar slots count from 0 again, so index 6 means its slot 1. The result
                        // is ignored, as an empty slot or a full destination is a valid case.
                        container.QuickTransfer(container.Slots![a < 5 ? a : a - 5]);
                        break;
                }
                foreach (var k in kinds)
                {
                    int have = all.Where(h => h.CurrentItem?.Name == k).Sum(h => h.CurrentItem!.CurrentInStack);
                    if (have != expected[k]) return false;
                }
                // An item sitting in two holders would make the distinct count smaller than the
                // number of filled holders.
                if (all.Where(h => h.HasItem).Select(h => h.CurrentItem).Distinct().Count() != all.Count(h => h.HasItem)) return false;
                // A filled holder must have a stack from 1 up to the item's limit, and the item
                // must point back to that holder.
                if (all.Any(h => h.CurrentItem is { } i && (i.CurrentInStack < 1 || i.CurrentInStack > i.ItemData.StackSize || i.Holder != h))) return false;
            }
            return true;
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Random_pickups_drops_and_drags_over_the_screens_keep_every_unit()
    {
        using var rig = new Screens.ScreenRig();
        rig.OpenInventory();
        var kinds = new[] { "Stone", "Wood", "Stone Axe", "Berries" };
        var slots = rig.InventorySlots.Take(8).Concat(rig.HotbarSlots).ToList();
        var dialogue = rig.Ui.CountDialogue;
        var ops = Gen.Select(Gen.Int[0, 5], Gen.Int[0, kinds.Length - 1], Gen.Int[1, 30], Gen.Int[0, slots.Count - 1], Gen.Int[0, slots.Count - 1]).Array[1, 25];
        ops.Sample(seq =>
        {
            // Inactive containers are included, as units left in a closed one would upset the next
            // sample's tally.
            foreach (var c in rig.World.FindObjectsOfType<ItemContainer>(includeInactive: true)) foreach (var h in c.ItemHolders) h.SetItem(null);
            foreach (var p in rig.World.FindObjectsOfType<ItemPickup>()) rig.World.Destroy(p.SceneObject);
            rig.Step();
            var expected = kinds.ToDictionary(k => k, _ => 0);
            foreach (var (op, kind, amount, a, b) in seq)
            {
                switch (op)
                {
                    case 0: // a pickup appears and is taken through the interface's container rules
                        var pickup = rig.PickupInFront(kinds[kind], Math.Min(amount, rig.Item(kinds[kind]).StackSize));
                        // The whole pickup is counted before anyone takes it, and no operation
                        // lowers the tally. Units must therefore cover stacks lying in the world
                        // as well as those in containers.
                        expected[kinds[kind]] += pickup.ItemToAdd!.CurrentInStack;
                        pickup.OnInteract(rig.Player);
                        rig.Step();
                        break;
                    case 1: // a drag, split with Shift on odd amounts; the dialogue answered "all", "+ then okay" or left
                    case 2:
                        // Op 2 holds Shift and op 1 does not; the amount only chooses the answer
                        // to the dialogue.
                        if (op == 2) rig.Drag(slots[a], slots[b], Key.LeftShift);
                        else rig.Drag(slots[a], slots[b]);
                        if (dialogue.IsShown)
                        {
                            // Amount 9 presses all and then okay, 10 presses plus and then okay,
                            // and 11 cancels.
                            if (amount % 3 == 0) rig.Click(dialogue.allButton!);
                            if (amount % 3 == 1) rig.Click(dialogue.plusButton!);
                            rig.Click(amount % 3 == 2 ? dialogue.cancelButton! : dialogue.okayButton!);
                        }
                        break;
                    case 3: // let go outside every slot: thrown into the world, or back when it can't be
                        rig.Drag(Screens.ScreenRig.CentreOf(slots[a]), Screens.ScreenRig.Outside);
                        break;
                    case 4: // Shift-click
                        rig.Input.SetKey(Key.LeftShift, true);
                        rig.Click(slots[a]);
                        // Released at once, or later clicks and drags in the sequence would count
                        // as Shift ones.
                        rig.Input.SetKey(Key.LeftShift, false);
                        break;
                    case 5: // a thrown stack is taken again
                        // Pickups already waiting to be destroyed are passed over, so a stack that
                        // was just taken isn't taken twice.
                        if (rig.World.FindObjectsOfType<ItemPickup>().FirstOrDefault(p => !p.SceneObject.IsPendingDestroy) is { } lying) lying.OnInteract(rig.Player);
                        rig.Step();
                        break;
                }
                var units = rig.Units();
                foreach (var k in kinds)
                    if (units.GetValueOrDefault(k) != expected[k]) return false;
                // No operation may leave a drag open, or the next one would start with an item
                // still in hand.
                if (rig.Ui.DragHandler.IsDragging) return false;
            }
            return true;
        }, iter: 40, threads: 1);
    }
}

