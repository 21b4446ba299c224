/*
 * Plays the island's arrival and lookout cutscenes in a headless host and checks which cutscene
 * runs, which camera is the main one and whether the player's interface is shown before, during
 * and after. The constructor prepares a fresh host for each test, Load brings up the level with or
 * without a new game, and the tests then advance time by stepping frames. The small properties
 * look their object up again at each use, so they follow the cutscene as it switches cameras and
 * hides things.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Island;

/// <summary>The island's cutscenes as a new game plays them: the arrival at the start, the lookout on its platform.</summary>
public sealed class IslandCutsceneTests : IDisposable
{
    private readonly GameHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-cutscene-" + Guid.NewGuid().ToString("N"));

    public IslandCutsceneTests()
    {
        _host = new GameHost(new HostOptions { Seed = 5, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(_host.World);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private World World => _host.World;
    private CutsceneController Controller => CutsceneController.InstanceIn(World)!;
    /// <summary>
    /// Searched among all objects, because a cutscene deactivates the interface and the tests still
    /// need to find it then.
    /// </summary>
    private SceneObject PlayerInterface => World.AllObjects.First(o => o.Name == "Player Interface");
    private string? MainCamera => Camera.Main(World)?.Name;

    private void Load(bool newGame)
    {
        // Requested before the load; without the request the level starts with no cutscene
        // playing, as the lookout test relies on.
        if (newGame) LoadTypeHolder.RequestNewGame();
        Assert.True(_host.LoadScene(IslandScene.SceneName));
        _host.Step(2);
    }

    [Fact]
    public void A_new_game_opens_with_the_arrival_and_then_hands_the_view_and_the_interface_back()
    {
        Load(newGame: true);
        Assert.Equal(IslandCutscenes.Arrival, Controller.Playing);
        Assert.Equal("Arrival Camera", MainCamera);
        Assert.False(PlayerInterface.ActiveSelf);
        // A message over the view that comes up meanwhile waits for the end too.
        var message = World.FindObjectsOfType<ScreenLabel>(includeInactive: true).Single(l => l.SceneObject.Name == "Save Message");
        // Sending the totem's signal by hand brings the message up without making a save. It is
        // then active but hidden, and shows once the arrival ends.
        World.FindObjectOfType<SaveTotem>()!.Saved.Send(true);
        _host.Step();
        Assert.True(message.IsActiveAndEnabled && message.Hidden);
        Assert.True(World.Find("Arrival Boat") != null, "the boat that brought the player is there");
        var start = Camera.Main(World)!.Transform.Position;
        _host.StepSeconds(3f);
        Assert.True(Vector3.Distance(start, Camera.Main(World)!.Transform.Position) > 10f, "the camera flies in");

        // Three seconds have passed already, so this stops about half a second after the arrival's
        // end.
        _host.StepSeconds((float)IslandCutscenes.ArrivalLength - 2.5f);
        Assert.Null(Controller.Playing);
        Assert.Equal(Content.Player.PlayerFactory.WorldCameraName, MainCamera);
        Assert.True(PlayerInterface.ActiveSelf);
        Assert.False(message.Hidden);
        Assert.Null(World.Find("Arrival Boat"));
        Assert.Empty(_host.Recorded!.Errors);
        Assert.Empty(_host.Recorded.Warnings);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("escape")]
    public void A_game_paused_during_the_arrival_shows_its_menu_over_the_still_cutscene_and_plays_on_when_resumed(string how)
    {
        Load(newGame: true);
        _host.StepSeconds(1f);
        if (how == "focus")
        {
            _host.Input.SetFocus(false);
            _host.Step(2);
            // Focus is back before the checks, so the pause has to outlast the loss of focus that
            // caused it.
            _host.Input.SetFocus(true);
        }
        else
        {
            _host.Input.SetKey(Key.Escape, true);
            _host.Step();
            // Released after a single frame, so the key counts as one press.
            _host.Input.SetKey(Key.Escape, false);
        }
        _host.Step(2);
        var pause = World.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsPaused);
        Assert.True(pause.m_Panel!.ActiveInHierarchy, "the pause menu shows over the cutscene");
        _host.StepSeconds(10f);
        Assert.Equal(IslandCutscenes.Arrival, Controller.Playing);
        Assert.False(PlayerInterface.ActiveSelf);

        pause.Resume();
        // One second was played before the pause, so a full length leaves a second to spare,
        // provided the pause held the cutscene still.
        _host.StepSeconds((float)IslandCutscenes.ArrivalLength);
        Assert.Null(Controller.Playing);
        Assert.True(PlayerInterface.ActiveSelf);
        Assert.False(pause.m_Panel.ActiveInHierarchy);
        Assert.Empty(_host.Recorded!.Errors);
    }

    [Fact]
    public void The_lookout_plays_the_first_time_the_player_steps_onto_its_platform()
    {
        Load(newGame: false);
        Assert.Null(Controller.Playing);
        Assert.Equal(Content.Player.PlayerFactory.WorldCameraName, MainCamera);

        var trigger = World.Find("Lookout Trigger")!.Transform.Position;
        var player = GameController.LocalPlayer!;
        // The player is put below the trigger's centre instead of walking there; the five frames
        // that follow let the trigger notice.
        player.Transform.Position = trigger - new Vector3(0f, 1.05f, 0f);
        _host.Step(5);
        Assert.Equal(IslandCutscenes.Lookout, Controller.Playing);
        Assert.Equal("Lookout Camera", MainCamera);
        Assert.False(PlayerInterface.ActiveSelf);
        _host.StepSeconds(1.5f);
        Assert.True(World.Find("Signal Fire") != null, "the signal fire is lit");

        // About a second and a half has played already, so the full length runs past the end.
        _host.StepSeconds((float)IslandCutscenes.LookoutLength);
        Assert.Null(Controller.Playing);
        Assert.True(PlayerInterface.ActiveSelf);
        // With the trigger gone, stepping onto the platform again has nothing to start the
        // cutscene with.
        Assert.Null(World.Find("Lookout Trigger"));
        Assert.Empty(_host.Recorded!.Errors);
    }
}
