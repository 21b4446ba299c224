using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Island;

/// <summary>A game saved on the island and continued in a fresh world, as a new process would.</summary>
public class ContinueTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-continue-" + Guid.NewGuid().ToString("N"));

    private GameHost StartIsland(bool continueGame)
    {
        var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        if (continueGame) LoadTypeHolder.RequestContinue();
        Assert.True(host.LoadScene(IslandScene.SceneName));
        host.Step(3);
        return host;
    }

    [Fact]
    public void Player_and_clock_come_back_where_they_were_saved()
    {
        Vector3 savedAt;
        float savedTime;
        using (var first = StartIsland(continueGame: false))
        {
            var player = first.World.FindWithTag(TagNames.Player)!;
            var clock = first.World.FindObjectOfType<TimeOfDay>()!;
            clock.NormalizedTime = 0.9f;
            player.Transform.Position += new Vector3(3f, 0.5f, 2f);
            first.Step(30);
            savedAt = player.Transform.Position;
            savedTime = clock.NormalizedTime;
            Assert.True(first.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
        }

        using var second = StartIsland(continueGame: true);
        var restored = second.World.FindWithTag(TagNames.Player)!;
        Assert.True(Vector3.Distance(savedAt, restored.Transform.Position) < 0.5f, $"saved at {savedAt}, continued at {restored.Transform.Position}");
        Assert.Equal(savedTime, second.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
        Assert.Empty(second.Recorded!.Errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
