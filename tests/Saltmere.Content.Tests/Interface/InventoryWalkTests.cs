/*
 * Walks one player through the inventory from start to finish: pick things up, drag a stack to the
 * hotbar, eat through the inspector, select a slot and save. The steps build on one another, so
 * their order matters. IslandPlay supplies the keys and the pointer, and a second game over the
 * same folder must then show the same containers and the same pickups gone.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Interface;

/// <summary>The inventory on the island, from a new game to a continued one, through keys and the pointer.</summary>
public class InventoryWalkTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-inventory-walk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Gather_move_to_the_hotbar_eat_save_and_continue_with_everything_where_it_was()
    {
        // Declared outside the block so that the texts outlive the first game, which is disposed
        // before the second one opens the folder.
        string inventory, hotbar;
        using (var game = new IslandPlay(_data, continueGame: false))
        {
            // A new game starts with the start-up items.
            Assert.Equal(2, game.Inventory.GetItemCount("Bandage"));
            Assert.Equal("Torch", game.Container("Hotbar").ItemHolders[0].CurrentItem?.Name);

            foreach (var id in new[] { "Pickup Wood 1", "Pickup Stone 1", "Pickup Berries 1" }) game.TakePickup(game.PickupWithId(id));
            game.Step(2);
            // The berries come as four, one of which is eaten further down.
            Assert.Equal((2, 2, 4), (game.Inventory.GetItemCount("Wood"), game.Inventory.GetItemCount("Stone"), game.Inventory.GetItemCount("Berries")));
            Assert.False(game.HasSceneObject("Pickup Wood 1"));
            Assert.True(game.World.FindObjectOfType<MessageDisplayer>()!.ShownCount >= 3);

            game.Press(Key.Tab);
            Assert.False(game.Inventory.IsClosed);
            Assert.False(game.World.Input.CursorLocked);
            var slots = game.Container("Inventory").Slots!;
            // The slot object is kept, so that it can be checked for being empty after the move.
            var stone = slots.First(s => s.CurrentItem?.Name == "Stone");
            // Index 1, because index 0 holds the torch.
            var hotbarSlot = game.Container("Hotbar").Slots![1];
            game.Drag(stone, hotbarSlot);
            // More than one unit onto an empty slot: the count dialogue asks how many; all of them.
            var dialogue = game.World.FindObjectOfType<CountDialogue>()!;
            Assert.True(dialogue.IsShown);
            // The drop alone moves nothing; the stack goes over only when the dialogue is
            // confirmed.
            Assert.Null(hotbarSlot.CurrentItem);
            game.Click(dialogue.allButton!);
            game.Click(dialogue.okayButton!);
            Assert.Equal("Stone", hotbarSlot.CurrentItem?.Name);
            Assert.False(stone.HasItem);
            Assert.Equal(2, hotbarSlot.CurrentItem!.CurrentInStack);

            // Eat a berry through the inspector: select the slot, then "Eat / drink".
            var berries = slots.First(s => s.CurrentItem?.Name == "Berries");
            // Set to the middle so that a rise is visible; a higher value means better fed.
            game.Player.Hunger.Set(50f);
            game.Click(berries);
            var inspector = game.World.FindObjectOfType<ItemInspector>()!;
            Assert.Equal(berries, inspector.InspectedSlot);
            game.Click(inspector.m_ConsumeButton!);
            // One unit per click: 4 berries become 3.
            Assert.Equal(3, berries.CurrentItem!.CurrentInStack);
            Assert.True(game.Player.Hunger.Get() > 50f);

            // The inventory does not toggle again within half a second, so time must pass before
            // the next Tab.
            game.Host.StepSeconds(0.6f);
            game.Press(Key.Tab);
            Assert.True(game.Inventory.IsClosed);
            Assert.True(game.World.Input.CursorLocked);
            // Hotbar keys count from 1 and slots from 0, so key 2 selects index 1, where the stone
            // was dropped.
            game.Press(Key.Alpha2, '2');
            var bar = game.World.FindObjectOfType<Hotbar>()!;
            Assert.Equal(1, bar.SelectedSlot);
            Assert.Equal("Stone", bar.Selected!.CurrentItem?.Name);

            Assert.True(game.Save());
            // The text lists the holders in order, with "-" for an empty one, so comparing it
            // later checks places and counts as well as names.
            inventory = game.Describe("Inventory");
            hotbar = game.Describe("Hotbar");
        }

        using var continued = new IslandPlay(_data, continueGame: true);
        Assert.Equal(inventory, continued.Describe("Inventory"));
        Assert.Equal(hotbar, continued.Describe("Hotbar"));
        foreach (var id in new[] { "Pickup Wood 1", "Pickup Stone 1", "Pickup Berries 1" }) Assert.False(continued.HasSceneObject(id), id);
        // An untouched pickup must still be there, which shows that the others are missing because
        // they were taken.
        Assert.True(continued.HasSceneObject("Pickup Stick 1"));
        // The start-up items were given once: a continue does not give them again.
        Assert.Equal(2, continued.Inventory.GetItemCount("Bandage"));
        Assert.Empty(continued.Host.Recorded!.Errors);
    }
}
