/*
 * Loads the real island scene in a host without a window, adds a DebugStartPose asking for a given
 * spot, and checks where the player ends up. Points on land must be kept exactly; the others must
 * be swapped for the nearest shore, with a message in the host's record.
 */
using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Desktop;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop.Tests;

public sealed class DebugStartPoseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no two cases share this directory.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-pose-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(-60f, -20f, false)]    // inland: exactly there
    [InlineData(0f, -290f, true)]      // out at sea: on the nearest shore
    [InlineData(900f, 900f, true)]     // off the map altogether
    public void A_view_outside_the_island_starts_the_player_on_the_nearest_shore(float x, float z, bool moved)
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        Assert.True(host.LoadScene(IslandScene.SceneName));
        host.Step(2);
        // The wanted ground position goes into the vector's X and Y, so world z is the second
        // component.
        host.World.CreateObject("Debug Start").AddComponent<DebugStartPose>(d => d.m_View = new Vector4(x, z, 90f, 0f));
        host.Step(3);

        var player = host.World.FindWithTag(TagNames.Player)!.Transform.Position;
        var terrain = host.World.FindObjectOfType<Terrain>()!;
        // The feet may be up to 0.2 above the ground but not below it.
        Assert.InRange(player.Y - terrain.SampleHeight(player), 0f, 0.2f);
        if (!moved)
        {
            Assert.Equal((x, z), (player.X, player.Z));
            return;
        }
        Assert.True(terrain.SampleHeight(player) >= Shore.DryHeight, $"the player stands at {player}, not on dry land");
        // Nowhere on the island is nearer to the asked-for point than where the player stands, give or take a cell.
        var wanted = new Vector2(x, z);
        var expected = Shore.Nearest(terrain, 0f, new Vector3(x, 0f, z))!.Value;
        // Distances are compared, to one decimal, instead of positions, since two different shore
        // points can be equally near.
        Assert.Equal(Vector2.Distance(wanted, new Vector2(expected.X, expected.Z)), Vector2.Distance(wanted, new Vector2(player.X, player.Z)), 1);
        Assert.Contains(host.Recorded!.Entries, e => e.Message.Contains("is not on the island; the player starts on the nearest shore"));
    }
}
