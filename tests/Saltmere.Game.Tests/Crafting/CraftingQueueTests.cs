/*
 * Checks the crafting queue through a kit that holds a world, an inventory and the queue: a test
 * gives ingredients, queues crafts, lets seconds pass and compares item counts with the queue's
 * state. Ingredients leave the inventory when a craft is accepted, units arrive one by one, and a
 * cancel returns the share of the units not yet made. The numbers rest on two recipes: a crate
 * takes 2 Wood, 1 Stone and 5 s, an axe 4 Wood, 2 Stone and 10 s. Loading a saved queue takes
 * SetSaveData first and HandlePostLoading after it.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Crafting;

public class CraftingQueueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's inventory
    /// or queue.
    /// </summary>
    private readonly CraftingKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Read from the queue at each use, so it moves on with the queue. It suits only moments when
    /// something is being crafted; tests that expect an idle queue ask for ActiveElement itself.
    /// </summary>
    private QueueElement Active => _kit.Queue.ActiveElement!;

    [Fact]
    public void A_batch_takes_its_ingredients_at_once_and_counts_down_one_unit_after_another()
    {
        _kit.Give("Wood", 6);
        _kit.Give("Stone", 3);
        Assert.True(_kit.Craft("Crate", 3));
        Assert.Equal((0, 0), (_kit.Count("Wood"), _kit.Count("Stone")));
        Assert.Equal("5s (x3)", Active.TimeText);
        // The frame the craft was queued in: the count-down starts with the next one.
        _kit.Host.Step();

        // The element's text and the crates made, second by second (a crate takes 5 s).
        var expected = new (string Text, int Crates)[]
        {
            ("4s (x3)", 0), ("3s (x3)", 0), ("2s (x3)", 0), ("1s (x3)", 0), ("0s (x2)", 1),
            ("4s (x2)", 1), ("3s (x2)", 1), ("2s (x2)", 1), ("1s (x2)", 1), ("0s (x1)", 2),
            ("4s (x1)", 2), ("3s (x1)", 2), ("2s (x1)", 2), ("1s (x1)", 2),
        };
        var seen = new List<(string, int)>();
        // The table is only a counter here: one second per row, 14 of the batch's 15 s.
        foreach (var _ in expected)
        {
            _kit.Seconds(1f);
            // On the fifth second the unit is already made and taken off the amount while the time
            // still reads 0, hence "0s (x2)" beside one crate.
            seen.Add((Active.TimeText, _kit.Count("Crate")));
        }
        Assert.Equal(expected, seen);
        _kit.Seconds(1.1f);
        Assert.Equal(3, _kit.Count("Crate"));
        Assert.Null(_kit.Queue.ActiveElement);
        Assert.Empty(_kit.World.FindObjectsOfType<QueueElement>());
    }

    [Theory]
    [InlineData(0f, 0, 6, 3)]       // cancelled before anything was made: the whole batch back
    [InlineData(4.5f, 0, 6, 3)]     // mid-way through the first unit: still all of it
    [InlineData(5.5f, 1, 4, 2)]     // one made: the ingredients of two come back
    [InlineData(12f, 2, 2, 1)]
    public void Cancelling_gives_back_what_the_units_not_made_took_and_nothing_arrives_afterwards(float after, int made, int wood, int stone)
    {
        // Exactly one batch's worth, so the counts after the cancel are the refund alone: with one
        // of three made, 2 × 2 = 4 Wood and 2 × 1 = 2 Stone.
        _kit.Give("Wood", 6);
        _kit.Give("Stone", 3);
        Assert.True(_kit.Craft("Crate", 3));
        _kit.Seconds(after);
        // Kept in a local because the queue lets go of a cancelled element, whose flags are still
        // read below.
        var element = Active;
        element.CancelCrafting();
        Assert.Equal((made, wood, stone), (_kit.Count("Crate"), _kit.Count("Wood"), _kit.Count("Stone")));
        Assert.False(element.IsCrafting);
        // Longer than the 15 s of the whole batch, so a count-down still running would have
        // delivered by now.
        _kit.Seconds(20f);
        Assert.Equal(made, _kit.Count("Crate"));
        Assert.True(element.IsDestroyed);
        Assert.Equal(0, _kit.Queue.Count);
    }

    [Fact]
    public void Too_few_ingredients_a_full_queue_or_no_units_are_refused_and_take_nothing()
    {
        _kit.Give("Wood", 5);
        _kit.Give("Stone", 3);
        Assert.False(_kit.Craft("Crate", 3));
        Assert.False(_kit.Craft("Crate", 0));
        Assert.False(_kit.Craft("Wood", 1)); // not craftable
        Assert.Equal((5, 3), (_kit.Count("Wood"), _kit.Count("Stone")));

        _kit.Give("Wood", 15);
        _kit.Give("Stone", 10);
        // The stock is now 20 Wood and 13 Stone. Eight crates leave 4 and 5, enough for a ninth,
        // so the refusal after the loop comes from the queue's limit of eight.
        for (int i = 0; i < 8; i++) Assert.True(_kit.Craft("Crate", 1), $"craft {i + 1}");
        Assert.False(_kit.Craft("Crate", 1));
        Assert.Equal((4, 5), (_kit.Count("Wood"), _kit.Count("Stone")));
        Assert.Equal(8, _kit.Queue.Count);
    }

    [Fact]
    public void Batches_run_first_in_first_out_and_a_cancel_of_the_active_one_starts_the_next()
    {
        _kit.Give("Wood", 16);
        _kit.Give("Stone", 8);
        Assert.True(_kit.Craft("Crate", 3));  // A
        Assert.True(_kit.Craft("Axe", 1));    // B
        Assert.True(_kit.Craft("Crate", 1));  // C
        var a = Active;
        var waiting = _kit.Queue.Waiting;
        // Waiting lists the newest craft first: the next in line is at the end, the last one
        // queued at index 0.
        var b = waiting[^1];
        var c = waiting[0];
        Assert.Equal("Axe", b.Result!.Name);

        c.CancelCrafting();                   // waiting: all of C back
        Assert.Equal((4 + 2, 2 + 1), (_kit.Count("Wood"), _kit.Count("Stone")));
        _kit.Seconds(5.5f);
        a.CancelCrafting();                   // one crate made: two crates' worth back, and B starts
        Assert.Equal((1, 10, 5), (_kit.Count("Crate"), _kit.Count("Wood"), _kit.Count("Stone")));
        Assert.Same(b, _kit.Queue.ActiveElement);
        Assert.True(b.IsCrafting);
        // B counts from zero once A is cancelled, so it needs its full 10 s.
        _kit.Seconds(10.2f);
        Assert.Equal(1, _kit.Count("Axe"));
    }

    [Fact]
    public void A_unit_that_finds_no_room_waits_in_its_element_until_there_is_room()
    {
        // Wood and Stone fill the two slots, the craft empties them, and Ingot and Coal then take
        // them, which leaves no place for the axe or for its refund.
        using var kit = new CraftingKit(slots: 2);
        kit.Give("Wood", 4);
        kit.Give("Stone", 2);
        Assert.True(kit.Craft("Axe", 1));
        kit.Give("Ingot", 10);
        kit.Give("Coal", 20);
        kit.Seconds(12f);
        var element = kit.Queue.ActiveElement!;
        Assert.True(element.IsWaitingForRoom);
        Assert.Equal(1, element.AmountToCraftRemained);
        Assert.Equal("0s (x1)", element.TimeText);
        // No room for the refund either: the cancel is refused and the axe still waits.
        element.CancelCrafting();
        Assert.False(element.IsDestroyed);

        kit.Inventory.RemoveItems("Coal", 20);
        kit.Seconds(0.1f);
        Assert.Equal(1, kit.Count("Axe"));
        Assert.Null(kit.Queue.ActiveElement);
    }

    [Fact]
    public void The_queue_goes_on_in_game_time_only()
    {
        _kit.Give("Wood", 2);
        _kit.Give("Stone", 1);
        Assert.True(_kit.Craft("Crate", 1));
        _kit.World.Time.TimeScale = 0.5f;
        // 6 s at half speed are 3 s of game time, short of the crate's 5; with the next wait it is
        // 10.2 × 0.5 = 5.1.
        _kit.Seconds(6f);
        Assert.Equal(0, _kit.Count("Crate"));
        _kit.Seconds(4.2f);
        Assert.Equal(1, _kit.Count("Crate"));
    }

    [Fact]
    public void A_saved_queue_continues_in_a_fresh_world_and_a_craft_that_can_no_longer_be_made_gives_back_its_ingredients()
    {
        _kit.Give("Wood", 10);
        _kit.Give("Stone", 5);
        Assert.True(_kit.Craft("Crate", 2));
        Assert.True(_kit.Craft("Axe", 1));
        _kit.Seconds(7.5f);
        var text = SaveJson.Serialize(_kit.Queue.GetSaveData(), typeof(CraftingQueue.QueueState));
        Assert.Equal(1, _kit.Count("Crate"));

        using var fresh = new CraftingKit();
        var state = (CraftingQueue.QueueState)SaveJson.Deserialize(text, typeof(CraftingQueue.QueueState))!;
        // The second crate is 2.5 s in, and 0.5 is taken off to compare with 2. The amount counts
        // only the units still to make.
        Assert.Equal(("Crate", 1, 2f), (state.crafts[0].result, state.crafts[0].amount, state.crafts[0].elapsed - 0.5f), new NearTime());
        fresh.Queue.SetSaveData(state);
        fresh.Queue.HandlePostLoading();
        // The 2.5 s left are shown rounded up.
        Assert.Equal("3s (x1)", fresh.Queue.ActiveElement!.TimeText);
        fresh.Seconds(2.7f);
        Assert.Equal(1, fresh.Count("Crate"));
        fresh.Seconds(10.2f);
        Assert.Equal(1, fresh.Count("Axe"));

        // A recipe gone from the data: what the craft took comes back instead.
        using var changed = new CraftingKit();
        // Record 1 is the axe. Its result can no longer be looked up, so the 4 Wood and 2 Stone
        // must come from what the record itself holds. The crate's record still loads, hence the
        // count of 1.
        state.crafts[1].result = "Gone";
        changed.Queue.SetSaveData(state);
        changed.Queue.HandlePostLoading();
        Assert.Equal((4, 2), (changed.Count("Wood"), changed.Count("Stone")));
        Assert.Equal(1, changed.Queue.Count);
        Assert.Contains(changed.Host.Recorded!.Warnings, w => w.Message.Contains("\"Gone\""));
    }

    [Fact]
    public void A_saved_craft_that_makes_no_sense_is_logged_and_left_out_and_the_rest_continue()
    {
        var state = new CraftingQueue.QueueState();
        state.crafts.Add(new CraftingQueue.CraftRecord { result = "Crate", amount = 0, elapsed = 1f });
        // Comparisons with NaN are false, so a plain range test such as elapsed < 0 would let this
        // value through.
        state.crafts.Add(new CraftingQueue.CraftRecord { result = "Crate", amount = 2, elapsed = float.NaN });
        state.crafts.Add(new CraftingQueue.CraftRecord { result = "Crate", amount = 1, elapsed = 4.5f });
        _kit.Queue.SetSaveData(state);
        _kit.Queue.HandlePostLoading();
        Assert.Equal(2, _kit.Host.Recorded!.Warnings.Count(w => w.Message.Contains("does not make sense")));
        Assert.Equal(1, _kit.Queue.Count);
        _kit.Seconds(0.6f);
        Assert.Equal(1, _kit.Count("Crate"));
    }

    private sealed class NearTime : IEqualityComparer<(string, int, float)>
    {
        /// <summary>
        /// Names and amounts must match exactly; the time may differ by less than 0.05 s because it
        /// is summed up frame by frame.
        /// </summary>
        public bool Equals((string, int, float) a, (string, int, float) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2 && MathF.Abs(a.Item3 - b.Item3) < 0.05f;
        /// <summary>
        /// Values that count as equal must share a hash, and nearness gives no way to compute one,
        /// so it is constant.
        /// </summary>
        public int GetHashCode((string, int, float) o) => 0;
    }
}
