/*
 * Plays the island scene in a headless host and checks how it hands over to the menus and takes on
 * the stored quality. xUnit builds a new instance of the class for each test, so the constructor
 * gives each one a fresh MenuHost already standing in Level4T, and Dispose closes it. The tests
 * then send input, step frames and read the outcome from the live world.
 */
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Menus;

/// <summary>The island's side of the menus: death back to the menu, the pause menu, the quality applied.</summary>
public class GameScreensTests : IDisposable
{
    private readonly MenuHost _m = new();

    public GameScreensTests() => _m.Open("Level4T");

    /// <summary>
    /// The search runs again on each access, so after a scene change it looks in the new scene;
    /// read it while the island is still loaded.
    /// </summary>
    private PlayerEventHandler Player => _m.World.FindObjectOfType<PlayerEventHandler>()!;
    private PauseMenu Pause => _m.World.FindObjectOfType<PauseMenu>()!;

    [Fact]
    public void Death_fades_the_sound_out_and_the_menu_comes_after_the_delay_with_the_sound_back()
    {
        var audio = AudioSystem.Of(_m.World);
        // A change of float.MinValue outweighs any ordinary health, so this single call kills the
        // player.
        Player.ChangeHealth.Try(new HealthEventData(float.MinValue));
        _m.Seconds(2f);
        var sheet = _m.World.FindObjectOfType<ScreenFader>()!.m_Image!;
        Assert.InRange(sheet.Color.A, 0.5f, 0.7f);
        Assert.InRange(audio.MasterVolume, 0.3f, 0.5f);
        _m.Seconds(7.5f);
        // 9.5 seconds after the death the island must still be loaded, and the menu may take at
        // most 1.5 more, which puts the delay between 9.5 and 11 seconds.
        Assert.Equal("Level4T", _m.Scene);
        Assert.True(_m.Reach("MainMenu", 1.5f));
        Assert.Equal(1f, audio.MasterVolume);
        Assert.False(_m.World.Input.CursorLocked);
    }

    [Fact]
    public void Losing_the_focus_pauses_the_game_and_escape_resumes_it()
    {
        var clock = _m.World.FindObjectOfType<TimeOfDay>()!;
        _m.World.Input.SetFocus(false);
        _m.Host.Step(2);
        Assert.True(Pause.IsPaused);
        Assert.True(_m.Object("Pause").ActiveSelf);
        Assert.True(_m.World.FindObjectOfType<DepthOfField>(includeInactive: true)!.Enabled);
        float time = clock.NormalizedTime;
        _m.Seconds(5f);
        // Exact equality is intended: five seconds of frames may not move the clock at all while
        // paused, and the same five seconds after resuming must move it.
        Assert.Equal(time, clock.NormalizedTime);

        _m.World.Input.SetFocus(true);
        _m.Press(Key.Escape);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1f, _m.World.Time.TimeScale);
        Assert.True(_m.World.Input.CursorLocked);
        Assert.False(_m.World.FindObjectOfType<DepthOfField>(includeInactive: true)!.Enabled);
        _m.Seconds(5f);
        Assert.NotEqual(time, clock.NormalizedTime);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_whose_buttons_resume_and_save_and_quit()
    {
        _m.Press(Key.Escape);
        Assert.True(Pause.IsPaused);
        _m.Click("Resume");
        Assert.False(Pause.IsPaused);

        _m.Press(Key.Escape);
        _m.Click("Save and quit");
        Assert.True(_m.Reach("MainMenu", 1f));
        Assert.True(File.Exists(SaveController.SavePath(_m.World, SaveController.IselandName)));
        Assert.Equal(1, _m.Prefs.GetInt(MenuPreferences.Continue));
        Assert.Equal(1f, _m.World.Time.TimeScale);
    }

    [Fact]
    public void A_dead_player_is_not_paused()
    {
        Player.ChangeHealth.Try(new HealthEventData(float.MinValue));
        _m.Press(Key.Escape);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void The_stored_quality_reaches_the_island()
    {
        _m.Prefs.SetInt(MenuPreferences.Quality, 4);
        // The constructor built the island before the preference was set, so it has to be built
        // again to pick the value up.
        _m.Open("Level4T");
        var camera = _m.World.Find("World Camera")!.GetComponent<Camera>()!;
        Assert.Equal(70f, camera.FarClip);
        Assert.False(camera.GetComponent<Bloom>()!.Enabled);
        // Object also finds hidden objects and throws for a missing one, so a pass means the
        // bushes exist but are switched off.
        Assert.False(_m.Object("Bushes").ActiveSelf);
        Assert.False(_m.Object("UltraPC Details").ActiveSelf);
        // The stored number is not the engine's level: a stored 4 gives level 1 here.
        Assert.Equal(1, _m.World.Quality.Level);
    }

    public void Dispose() => _m.Dispose();
}
