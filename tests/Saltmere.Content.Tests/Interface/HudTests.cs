/*
 * Plays the island through IslandPlay and changes the player's state directly, by damage, hunger,
 * defence or death, then reads the widgets once frames have run. Each test gets a game and a data
 * folder of its own from the constructor, and Dispose ends the game before it deletes the folder.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Interface;

/// <summary>The island's HUD answering the player's state.</summary>
public class HudTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-hud-" + Guid.NewGuid().ToString("N"));
    private readonly IslandPlay _game;

    public HudTests() => _game = new IslandPlay(_data, continueGame: false);

    public void Dispose()
    {
        _game.Dispose();
        // A missing folder is covered too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private DamageGUI Damage => _game.World.FindObjectOfType<DamageGUI>()!;

    /// <summary>
    /// The rows fit damage / 100 held between 0.4 and 1: 10 would give 0.1 but shows 0.4, 70 gives
    /// 0.7, and 150 stops at 1.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 0.4f)]
    [InlineData(70f, true, 0.7f)]
    [InlineData(150f, false, 1f)]
    public void A_hit_flashes_the_screen_as_strongly_as_it_hurts_and_points_where_it_came_from(float damage, bool fromAPoint, float alpha)
    {
        var player = _game.Player;
        // Vector3.Zero plays the part of "no hit point", for which the direction arrow must stay
        // off.
        var at = fromAPoint ? player.Transform.Position + player.Transform.Right * 3f : Vector3.Zero;
        player.ChangeHealth.Try(new HealthEventData(-damage, hitPoint: at));
        // Long enough for the flash to show, short enough that the arrow's fader is still running.
        _game.Host.StepSeconds(0.3f);
        Assert.Equal(alpha, Damage.m_BloodScreenFader.m_Image!.Color.A, 2);
        Assert.Equal(fromAPoint, Damage.m_IndicatorFader.Fading);
        if (!fromAPoint) return;
        // A hit from the right turns the arrow to the right of the screen's centre.
        var arrow = Damage.m_IndicatorRT!;
        Assert.True(arrow.ScreenRect.Center.X > _game.Input.ScreenWidth / 2f + 60f, $"the arrow is at {arrow.ScreenRect.Center}");
    }

    [Fact]
    public void Vitals_bars_and_defence_follow_the_player()
    {
        var vitals = _game.World.FindObjectOfType<PlayerVitalsGUI>()!;
        _game.Player.Hunger.Set(25f);
        _game.Player.Defense.Set(12);
        _game.Step();
        // Hunger runs to 100, so 25 fills a quarter of the bar.
        Assert.Equal(0.25f, vitals.m_HungerBar!.FillAmount, 2);
        Assert.Equal("12%", _game.World.FindObjectOfType<PlayerStatsGUI>()!.m_DefenseText!.Value);
    }

    [Fact]
    public void Death_fades_to_black_and_silence_and_the_volume_comes_back_with_the_next_scene()
    {
        var fader = _game.World.FindObjectOfType<ScreenFader>()!;
        // Only the death message is sent; the fade hangs on that and not on the health value.
        _game.Player.Death.Send();
        _game.Host.StepSeconds(4f);
        Assert.Equal(1f, fader.m_Image!.Color.A, 3);
        Assert.Equal(0f, Engine.Audio.AudioSystem.Of(_game.World).MasterVolume, 3);
        // The same host loads the scene again, so a volume left at 0 by the death would show up
        // here.
        Assert.True(_game.Host.LoadScene(Content.Island.IslandScene.SceneName));
        _game.Step();
        Assert.Equal(1f, Engine.Audio.AudioSystem.Of(_game.World).MasterVolume, 3);
    }
}
