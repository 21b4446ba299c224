/*
 * Saves a game on the island in one GameHost, disposes it, and continues in another to see what
 * comes back. The hosts of a test are tied together by the files in the _data folder, so a test
 * can delete or damage one of them between the runs. StartIsland brings up the level either way
 * and SaveAt covers the saving half; the tests then compare the clock, the player or the notice
 * after the continue.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Island;

/// <summary>A game saved on the island and continued in a fresh world, as a new process would.</summary>
public class ContinueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has a folder of its own and finds no
    /// save left by another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-continue-" + Guid.NewGuid().ToString("N"));

    private GameHost StartIsland(bool continueGame)
    {
        var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        // Has to come before LoadScene, since the load is what acts on the request.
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
            // About 3.6 m from the start, so a continue that merely began a new game would miss
            // the 0.1 m limit below.
            player.Transform.Position += new Vector3(3f, 0.5f, 2f);
            // Saved once the player stands still, so the continued one has nowhere left to fall or slide.
            Assert.True(Settle(first, player.Transform), $"the player never came to rest near {player.Transform.Position}");
            savedAt = player.Transform.Position;
            // Read back rather than taken as 0.9, because frames have run since the clock was set.
            savedTime = clock.NormalizedTime;
            Assert.True(first.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
        }

        using var second = StartIsland(continueGame: true);
        var restored = second.World.FindWithTag(TagNames.Player)!;
        Assert.True(Vector3.Distance(savedAt, restored.Transform.Position) < 0.1f, $"saved at {savedAt}, continued at {restored.Transform.Position}");
        Assert.Equal(savedTime, second.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
        Assert.Empty(second.Recorded!.Errors);
    }

    /// <summary>Steps until <paramref name="t"/> has not moved a millimetre for ten frames (at most five seconds).</summary>
    private static bool Settle(GameHost host, Transform t)
    {
        int still = 0;
        for (int i = 0; i < 300 && still < 10; i++)
        {
            var before = t.Position;
            host.Step();
            still = Vector3.Distance(before, t.Position) < 0.001f ? still + 1 : 0;
        }
        // Judged by the count and not by the loop's end: the tenth still frame may be the 300th
        // and still counts.
        return still >= 10;
    }

    private string SavePath => Path.Combine(_data, "Saltmere", "Saltmere");

    private static SceneObject Notice(GameHost host) => host.World.FindObjectOfType<Loader>(includeInactive: true)!.message!;

    private static SaveController Controller(GameHost host) => host.World.FindObjectOfType<SaveController>(includeInactive: true)!;

    /// <summary>A game on the island saved with the clock at <paramref name="time"/>.</summary>
    private void SaveAt(float time, Action<GameHost>? before = null)
    {
        using var first = StartIsland(continueGame: false);
        before?.Invoke(first);
        // No frame runs between setting the clock and saving, so the save holds exactly this time.
        first.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime = time;
        Assert.True(Controller(first).Save(SaveController.IselandName));
    }

    [Fact]
    public void A_continue_loads_the_save_after_the_preference_file_was_deleted()
    {
        SaveAt(0.9f);
        File.Delete(Path.Combine(_data, Preferences.FileName));

        using var second = StartIsland(continueGame: true);
        Assert.Equal(0.9f, second.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
        Assert.False(Notice(second).ActiveSelf);
    }

    [Theory]
    [InlineData(2, "The saved game couldn't be loaded")]
    [InlineData(1, "Сохранённую игру не удалось загрузить")]
    public void A_refused_continue_tells_the_player_in_their_language_and_leaves_the_save_alone(int language, string text)
    {
        SaveAt(0.9f, host => host.World.Preferences.SetInt("NewLeng", language));
        // One trailing space is enough to have the save refused. Only one save was made, so there
        // is no backup to load instead.
        File.AppendAllText(SavePath, " ");
        // Taken after the damage, to show that 120 frames of play don't rewrite the refused file.
        var refused = File.ReadAllBytes(SavePath);

        using var second = StartIsland(continueGame: true);
        var notice = Notice(second);
        Assert.True(notice.ActiveSelf);
        Assert.StartsWith(text, notice.GetComponent<ScreenLabel>()!.Text);
        Assert.NotEqual(0.9f, second.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
        second.Step(120);
        Assert.Equal(refused, File.ReadAllBytes(SavePath));
        // It goes away by itself.
        second.Step(60 * 13);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_refused_continue_with_a_backup_loads_the_backup_and_says_so()
    {
        SaveAt(0.3f);
        // The second save leaves the first as the backup. With 0.3 saved first and 0.6 second,
        // reading 0.3 after the damage shows which of them was loaded.
        using (var again = StartIsland(continueGame: true))
        {
            again.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime = 0.6f;
            Assert.True(Controller(again).Save(SaveController.IselandName));
        }
        File.AppendAllText(SavePath, " ");

        using var third = StartIsland(continueGame: true);
        Assert.Equal(0.3f, third.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
        Assert.StartsWith("The latest save is damaged", Notice(third).GetComponent<ScreenLabel>()!.Text);
    }

    public void Dispose()
    {
        // A missing folder raises an IOException too, so a failed clean-up doesn't fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
