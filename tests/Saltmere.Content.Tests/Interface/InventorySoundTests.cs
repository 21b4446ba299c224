/*
 * Opens and closes the inventory with Tab in a running island game and checks, from the play
 * history of the 2D audio source, that each turn played its own clip.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Interface;

public class InventorySoundTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-inventory-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Opening_and_closing_the_inventory_sounds_the_bag_each_time()
    {
        using var game = new IslandPlay(_data, continueGame: false);
        var source = GameController.Audio!.m_2DAudioSource!;
        // The newest clip is last in the history; null stands for nothing played yet.
        string? Last() => source.History.Count == 0 ? null : source.History[^1].Clip.Name;

        game.Press(Key.Tab);
        // Waits out the inventory's half-second gap, so that the next Tab is taken.
        game.Host.StepSeconds(0.6f);
        Assert.False(game.Inventory.IsClosed);
        Assert.Equal("Inventory Open", Last());
        game.Press(Key.Tab);
        game.Host.StepSeconds(0.6f);
        Assert.True(game.Inventory.IsClosed);
        Assert.Equal("Inventory Close", Last());

        var open = source.History.Last(h => h.Clip.Name == "Inventory Open").Clip;
        Assert.InRange(open.Length, 0.1f, 0.5f);
    }
}
