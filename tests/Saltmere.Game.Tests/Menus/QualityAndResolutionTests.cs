/*
 * Checks how stored quality levels and known screen sizes change rendering. GlobalSettingsG reads
 * the quality preference when it is added to the scene, then sets the preset, the camera's far
 * clip, bloom and three scene objects. ResolAND1 looks the screen up in a table and overrides the
 * render size only for a listed one. Both report through World.Quality, which the tests read.
 */
using Saltmere.Engine;
using Saltmere.Game.Tests.Save;

namespace Saltmere.Game.Tests.Menus;

public class QualityAndResolutionTests : SaveFixture
{
    /// <summary>
    /// The preference has to be stored before GlobalSettingsG is added, because the tests read the
    /// results without another step. Bloom starts off and the far clip at 1500, values that differ
    /// from what the best levels set, so a change is visible.
    /// </summary>
    private (GlobalSettingsG Settings, Camera Camera, Bloom Bloom, SceneObject UltraPC, SceneObject Ultra, SceneObject High) GameScene(int? seting)
    {
        if (seting is { } s) World.Preferences.SetInt(MenuPreferences.Quality, s);
        var camera = World.CreateObject("World Camera").AddComponent<Camera>(c => c.m_FarClip = 1500f);
        var bloom = camera.SceneObject.AddComponent<Bloom>(b => b.Enabled = false);
        var ultraPC = World.CreateObject("UltraPC");
        var ultra = World.CreateObject("Ultra");
        var high = World.CreateObject("High");
        var settings = World.CreateObject("Global Settings").AddComponent<GlobalSettingsG>(g =>
        {
            g.PlayerCamera = camera; g.CameraWord = camera; g.UltraPC = ultraPC; g.Ultra = ultra; g.High = high;
        });
        return (settings, camera, bloom, ultraPC, ultra, high);
    }

    /// <summary>
    /// Stored levels count down in quality from 1, presets count up from 0: level 1 is preset 5 and
    /// level 5 is preset 0. The mapping is not a plain subtraction, since level 4 goes to preset 1
    /// and preset 2 is not reached. Levels 4 and 5 switch off bloom and all three objects.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 90f, true, true, true, true)]
    [InlineData(2, 4, 80f, true, false, true, true)]
    [InlineData(3, 3, 80f, true, false, false, true)]
    [InlineData(4, 1, 70f, false, false, false, false)]
    [InlineData(5, 0, 60f, false, false, false, false)]
    [InlineData(0, 4, 80f, true, false, true, true)]    // an unexpected value plays as Ultra, the first run's level
    [InlineData(9, 4, 80f, true, false, true, true)]
    public void The_stored_level_is_applied_when_the_game_scene_starts(int seting, int preset, float far, bool bloom, bool ultraPC, bool ultra, bool high)
    {
        var g = GameScene(seting);
        Assert.Equal(preset, World.Quality.Level);
        Assert.Equal(QualityLevels.PresetNames[preset], World.Quality.LevelName);
        Assert.Equal(far, g.Camera.FarClip);
        Assert.Equal(bloom, g.Bloom.Enabled);
        Assert.Equal((ultraPC, ultra, high), (g.UltraPC.ActiveSelf, g.Ultra.ActiveSelf, g.High.ActiveSelf));
        Assert.Equal(30, World.Quality.TargetFrameRate);
    }

    [Fact]
    public void With_no_stored_level_nothing_is_applied()
    {
        var g = GameScene(null);
        Assert.Null(g.Settings.Applied);
        Assert.Equal(1500f, g.Camera.FarClip);
        Assert.True(g.UltraPC.ActiveSelf);
        // Without a stored level the frame rate target stays at 60; applying any level in the
        // table above would make it 30.
        Assert.Equal(60, World.Quality.TargetFrameRate);
    }

    [Fact]
    public void The_presets_move_the_windows_levers_from_low_to_ultra_pc()
    {
        var q = World.Quality;
        QualityLevels.ApplyPreset(q, 0);
        // The tuple copies the numbers, so applying preset 5 to the same object does not alter the
        // low values being compared.
        var low = (q.ShadowDistance, q.DrawDistance, q.RenderScale);
        QualityLevels.ApplyPreset(q, 5);
        Assert.Equal(0f, low.ShadowDistance);
        Assert.True(low.RenderScale < 1f && q.RenderScale == 1f);
        Assert.True(q.ShadowDistance > 0f && q.DrawDistance > low.DrawDistance);
    }

    /// <summary>
    /// A row sets width, height and refresh rate together. They do not share one scale: 3168x1440
    /// renders at 2376x1080 with 120 Hz, while 1920x1080 renders at 1280x720 with 60.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1249, 600, 60)]
    [InlineData(1920, 1080, 1280, 720, 60)]
    [InlineData(3168, 1440, 2376, 1080, 120)]
    [InlineData(2246, 1080, 1480, 720, 60)]
    [InlineData(1280, 720, 1024, 576, 60)]
    [InlineData(2048, 1536, 1400, 1050, 60)]
    public void A_listed_screen_renders_at_its_row(int w, int h, int rw, int rh, int hz)
    {
        Host.Input.SetScreenSize(w, h);
        var r = World.CreateObject("Resolution").AddComponent<ResolAND1>();
        Host.Step();
        Assert.Equal($"{w}x{h}", r.rez);
        Assert.Equal((rw, rh, hz), (World.Quality.RenderWidth, World.Quality.RenderHeight, World.Quality.RefreshRate));
    }

    /// <summary>
    /// A render size of 0 by 0 means no override. 1281x720 is one pixel wider than a listed screen,
    /// which shows that the match is exact and not the nearest row.
    /// </summary>
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1281, 720)]
    public void An_unlisted_screen_keeps_its_native_resolution(int w, int h)
    {
        Host.Input.SetScreenSize(w, h);
        World.CreateObject("Resolution").AddComponent<ResolAND1>();
        Host.Step();
        Assert.Equal((0, 0), (World.Quality.RenderWidth, World.Quality.RenderHeight));
        Assert.Null(ResolAND1.Find(w, h));
    }
}
