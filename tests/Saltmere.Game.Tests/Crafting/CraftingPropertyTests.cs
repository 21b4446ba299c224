/*
 * Runs random sequences of crafting, cancelling, waiting, saving and furnace moves, and checks
 * after each step that no material was lost or duplicated. Game pairs a CraftingKit with a furnace
 * in the same world and counts units in the inventory, in the station and in the queue's
 * reservations. Continue replaces the game with a new one restored from its saved records, so a
 * sequence may span several worlds.
 */
using CsCheck;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Crafting;

public class CraftingPropertyTests
{
    private const int Slots = 6;

    private sealed class Game : IDisposable
    {
        public Game(CraftingKit kit)
        {
            Kit = kit;
            Furnace = kit.World.CreateObject("Furnace").AddComponent<SmeltingStation>();
        }

        public CraftingKit Kit { get; }
        public SmeltingStation Furnace { get; }

        public IEnumerable<ItemHolder> StationHolders => Furnace.LootSlots.Append(Furnace.InputSlot).Append(Furnace.FuelSlot);

        /// <summary>
        /// Counts the inventory and the station together, so moving a stack between them leaves the
        /// sum unchanged.
        /// </summary>
        public int Have(string kind)
            => Kit.Inventory.ItemHolders.Concat(StationHolders).Where(h => h.CurrentItem?.Name == kind).Sum(h => h.CurrentItem!.CurrentInStack);

        /// <summary>Units the queue took for the units it has not delivered yet.</summary>
        public int Reserved(string kind)
            => Kit.Queue.Elements().Sum(e => e.AmountToCraftRemained * e.Taken.Where(t => t.Name == kind).Sum(t => t.Amount));

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>Saves inventory, furnace and queue as their records and continues them in a fresh world.</summary>
    private static Game Continue(Game old)
    {
        // All three records are turned into text before the old world is disposed, so nothing in
        // the new world can share an object with it.
        var inventory = SaveJson.Serialize(SerializedItemsList.Serialize(old.Kit.Inventory.ItemHolders), typeof(SerializedItemsList));
        var furnace = SaveJson.Serialize(old.Furnace.GetSaveData(), typeof(SmeltingStation.State));
        var queue = SaveJson.Serialize(old.Kit.Queue.GetSaveData(), typeof(CraftingQueue.QueueState));
        old.Dispose();
        var game = new Game(new CraftingKit(Slots));
        var w = game.Kit.World;
        ((SerializedItemsList)SaveJson.Deserialize(inventory, typeof(SerializedItemsList))!).Deserialize(game.Kit.Inventory.ItemHolders, game.Kit.Db, w.Random, w.Log);
        game.Furnace.SetSaveData((SmeltingStation.State)SaveJson.Deserialize(furnace, typeof(SmeltingStation.State))!);
        game.Kit.Queue.SetSaveData((CraftingQueue.QueueState)SaveJson.Deserialize(queue, typeof(CraftingQueue.QueueState))!);
        // Has to follow SetSaveData, as it completes the loading of the records set there.
        game.Kit.Queue.HandlePostLoading();
        return game;
    }

    [Fact]
    public void Queueing_cancelling_saving_continuing_and_loading_a_station_keep_every_unit_but_what_finished_crafts_took()
    {
        // Each step is an operation from 0 to 6, a pick from 0 to 7 and an amount from 1 to 3,
        // with 1 to 30 steps in a sequence. Returning false marks the sequence as failing.
        var ops = Gen.Select(Gen.Int[0, 6], Gen.Int[0, 7], Gen.Int[1, 3]).Array[1, 30];
        ops.Sample(seq =>
        {
            var game = new Game(new CraftingKit(Slots));
            try
            {
                // The two gifts make 32 wood, which with 14 stone and 5 planks are the totals
                // checked after each step.
                game.Kit.Give("Wood", 20);
                game.Kit.Give("Wood", 12);
                game.Kit.Give("Stone", 14);
                game.Kit.Give("Planks", 5);
                foreach (var (op, pick, n) in seq)
                {
                    var kit = game.Kit;
                    switch (op)
                    {
                        // Crafting takes two of the seven operation numbers, so it comes up twice
                        // as often as any other operation.
                        case 0:
                        case 1:
                            kit.Craft(pick % 2 == 0 ? "Crate" : "Axe", n);
                            break;
                        case 2:
                            var elements = kit.Queue.Elements().ToList();
                            if (elements.Count > 0) elements[pick % elements.Count].CancelCrafting();
                            break;
                        case 3:
                            // Waits 1.7, 3.4 or 5.1 seconds. Only the longest covers a whole crate
                            // of 5 seconds, so many saves and cancels meet a craft in progress.
                            kit.Seconds(n * 1.7f);
                            break;
                        case 4:
                            game = Continue(game);
                            break;
                        case 5: // into the furnace: stone or planks, which neither burn nor fuel
                            var stack = kit.Inventory.Slots!.Select(s => s.ItemHolder!).FirstOrDefault(h => h.CurrentItem?.Name == (pick % 2 == 0 ? "Stone" : "Planks"));
                            // Picks 0, 3 and 6 go to the fuel slot, 1, 4 and 7 to the input, and 2
                            // and 5 to the loot slots with those indexes.
                            var target = pick % 3 == 0 ? game.Furnace.FuelSlot : pick % 3 == 1 ? game.Furnace.InputSlot : game.Furnace.LootSlots[pick % 6];
                            // The inventory is not cleared here. The totals hold only if SetItem
                            // takes the stack out of its former holder, since a stack in both
                            // would be counted twice.
                            if (stack != null && !target.HasItem) target.SetItem(stack.CurrentItem);
                            break;
                        case 6: // out of the furnace, what fits
                            // A stack may fit only in part. Just the added units are removed from
                            // the station, and the rest stays there.
                            foreach (var h in game.StationHolders)
                                if (h.CurrentItem is { } item && kit.Inventory.TryAddItem(item, out int added)) h.RemoveFromStack(added, out _);
                            break;
                    }
                    // Axes (4 wood, 2 stone) and crates (2 wood, 1 stone) come only from finished crafts.
                    int axes = game.Have("Axe"), crates = game.Have("Crate");
                    // With one axe finished and one crate queued, 26 wood are left, 2 are reserved
                    // and the axe accounts for 4, which makes 32.
                    if (game.Have("Wood") + game.Reserved("Wood") + 4 * axes + 2 * crates != 32) return false;
                    if (game.Have("Stone") + game.Reserved("Stone") + 2 * axes + crates != 14) return false;
                    if (game.Have("Planks") != 5) return false;
                    if (game.Kit.Queue.Count > 8) return false;
                }
                return true;
            }
            finally { game.Dispose(); }
        }, iter: 60, threads: 1);
    }
}
