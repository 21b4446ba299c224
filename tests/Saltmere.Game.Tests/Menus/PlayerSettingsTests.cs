/*
 * Checks that choices made in the settings menu are stored as preferences, take effect at once,
 * and return after a restart. Setters write to the world's preferences and change the live
 * objects; Apply does the second half from stored values in a new session. Restart, from the
 * fixture, stands between the two halves, so what survives it must have come from storage.
 */
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game.Tests.Save;

namespace Saltmere.Game.Tests.Menus;

public class PlayerSettingsTests : SaveFixture
{
    [Theory]
    [InlineData(1, Language.Russian)]
    [InlineData(2, Language.English)]
    [InlineData(7, Language.English)]   // any other value reads as English
    [InlineData(0, Language.English)]
    public void The_language_preference_reads_as_the_menus_say(int stored, Language expected)
    {
        World.Preferences.SetInt(MenuPreferences.Language, stored);
        Assert.Equal(expected, LanguageHelper.Of(World));
        // Two readers interpret the same number, and they have to agree for every case, or menus
        // and game texts would differ in language.
        Assert.Equal(expected == Language.Russian, MenuPreferences.IsRussian(World.Preferences));
    }

    [Fact]
    public void A_changed_key_is_kept_in_its_own_preference_and_bound_again_at_the_next_start()
    {
        var data = new InputData();
        data.m_Buttons.Add(new Button(InputNames.Jump, Key.Space));
        // Forward is the positive half of the Vertical axis, so rebinding it replaces W and must
        // leave S, the negative key, as it was.
        data.m_Axes.Add(new Axis(InputNames.Vertical, ET.StandaloneAxisType.Custom, Key.W, Key.S, ""));
        var jump = KeyBindings.Find("Jump")!;
        var forward = KeyBindings.Find("Forward")!;
        KeyBindings.Rebind(data, World.Preferences, jump, Key.F);
        KeyBindings.Rebind(data, World.Preferences, forward, Key.Up);
        Assert.Equal(Key.F, data.m_Buttons[0].m_Key.Key);

        Restart();
        // New input data with the shipped keys. F and Up can appear in it only if Apply reads them
        // back from the preferences.
        var fresh = new InputData();
        fresh.m_Buttons.Add(new Button(InputNames.Jump, Key.Space));
        fresh.m_Axes.Add(new Axis(InputNames.Vertical, ET.StandaloneAxisType.Custom, Key.W, Key.S, ""));
        KeyBindings.Apply(fresh, World.Preferences, World.Log);
        Assert.Equal(InputKey.Keyboard(Key.F), KeyBindings.KeyOf(fresh, jump));
        Assert.Equal(InputKey.Keyboard(Key.Up), KeyBindings.KeyOf(fresh, forward));
        Assert.Equal(InputKey.Keyboard(Key.S), fresh.m_Axes[0].m_NegativeKey);
        // The menus' own four keys are untouched.
        Assert.False(World.Preferences.HasKey(MenuPreferences.Quality) || World.Preferences.HasKey(MenuPreferences.Language));
    }

    [Fact]
    public void A_stored_key_that_names_nothing_keeps_the_shipped_key_and_says_so()
    {
        // Written directly to the preferences, since Rebind takes a Key and could not store a name
        // that matches none.
        World.Preferences.SetString(KeyBindings.PreferencePrefix + "Jump", "Banana");
        var data = new InputData();
        data.m_Buttons.Add(new Button(InputNames.Jump, Key.Space));
        KeyBindings.Apply(data, World.Preferences, World.Log);
        Assert.Equal(Key.Space, data.m_Buttons[0].m_Key.Key);
        Assert.Contains(Log.Warnings, w => w.Message.Contains("\"Banana\""));
    }

    [Fact]
    public void Sensitivity_view_volume_and_full_screen_are_stored_clamped_and_applied()
    {
        // The component exists before the sensitivity is set, so the assertion on it shows that
        // the setter reaches a running MouseLook.
        var look = World.CreateObject("Player").AddComponent<MouseLook>();
        // 99 is brought down to the maximum and the view angle of 10 up to the minimum, while 0.4
        // lies in range and is kept.
        PlayerSettings.SetSensitivity(World, 99f);
        PlayerSettings.SetVolume(World, 0.4f);
        PlayerSettings.SetFullscreen(World, true);
        PlayerSettings.SetFieldOfView(World, 10);
        Assert.Equal(PlayerSettings.MaxSensitivity, look.m_Sensitivity);
        Assert.Equal(0.4f, AudioSystem.Of(World).SettingsVolume, 3);
        Assert.True(World.App.Fullscreen);
        Assert.Equal(PlayerSettings.MinFieldOfView, PlayerSettings.FieldOfView(World.Preferences));
        Restart();
        // Volume and full screen are asserted after this call, which carries the stored values
        // into the restarted world.
        PlayerSettings.Apply(World);
        Assert.Equal(0.4f, AudioSystem.Of(World).SettingsVolume, 3);
        Assert.True(World.App.Fullscreen);
    }
}
