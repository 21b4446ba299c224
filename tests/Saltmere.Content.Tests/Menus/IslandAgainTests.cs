using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Menus;

/// <summary>The island built a second time in the same world, as after a death and a new game from the menu.</summary>
public class IslandAgainTests
{
    [Fact]
    public void A_second_island_has_its_player_pickups_and_no_errors()
    {
        using var m = new MenuHost();
        m.Open("Level4T");
        int pickups = m.World.FindObjectsOfType<ItemPickup>().Count;
        m.Open("MainMenu");
        m.Open("Level4T");

        Assert.NotNull(m.World.Find("World Camera")?.GetComponent<Camera>());
        Assert.Equal(pickups, m.World.FindObjectsOfType<ItemPickup>().Count);
        Assert.True(pickups > 0);
        Assert.Empty(m.Host.Recorded!.Errors);
    }
}
