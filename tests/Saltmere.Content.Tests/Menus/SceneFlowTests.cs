/*
 * Walks through the scenes around the island (logo, language choice, main menu, saved-game
 * question, loading screens) by clicking buttons and waiting for the next scene name. Preferences
 * decide many of the branches, so tests set them before opening the scene that reads them.
 * MenuHost.Open loads a scene directly and steps two frames, while Reach waits for the game to
 * change scene by itself and fails the test if that takes too long. Tests that need a real saved
 * game make one first with SaveGame.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Menus;

public class SceneFlowTests
{
    [Theory]
    [InlineData(false, "Lenguich")]
    [InlineData(true, "MainMenu")]
    public void The_logo_leads_to_the_language_screen_until_a_language_was_chosen(bool chosen, string next)
    {
        using var m = new MenuHost();
        if (chosen) m.Prefs.SetInt(MenuPreferences.LanguageChosen, 1);
        m.Open("Logo");
        m.Seconds(6.2f);
        // At 6.2 seconds the logo must still be showing, and the next scene has half a second to
        // arrive, so both an early and a late change fail.
        Assert.Equal("Logo", m.Scene);
        Assert.True(m.Object("Logo Plus").ActiveSelf);
        Assert.True(m.World.FindObjectOfType<RadialBlur>()!.Enabled);
        Assert.True(m.Reach(next, 0.5f));
    }

    [Theory]
    [InlineData("English", MenuPreferences.English, "New game")]
    [InlineData("Russian", MenuPreferences.Russian, "Новая игра")]
    public void A_first_run_choice_stores_the_language_and_opens_the_main_menu_in_it(string button, int language, string newGame)
    {
        // A folder passed in is not deleted by MenuHost, so the preferences outlive the first host
        // and the second can read them. The test therefore removes the folder itself.
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-first-run-" + Guid.NewGuid().ToString("N"));
        using (var m = new MenuHost(dir))
        {
            m.Open("Lenguich");
            m.Click(button);
            Assert.True(m.Reach("MainMenu", 3f));
            Assert.Equal((language, 1, 2), (m.Prefs.GetInt(MenuPreferences.Language), m.Prefs.GetInt(MenuPreferences.LanguageChosen), m.Prefs.GetInt(MenuPreferences.Quality)));
            // The stored quality and the engine's level count differently: the stored 2 of a first
            // run becomes level 4.
            Assert.Equal(4, m.World.Quality.Level);
            // Reach returns as soon as the scene name matches, without the two frames Open adds,
            // so the menu gets a few frames before its label is read.
            m.Host.Step(3);
            Assert.Equal(newGame, m.LabelOf("New game"));
        }
        // The next start reads them from the disk and goes from the logo straight to the menu.
        using var again = new MenuHost(dir);
        again.Open("Logo");
        Assert.True(again.Reach("MainMenu", 8f));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void With_nothing_stored_the_menu_is_english_continue_looks_disabled_and_start_loads_a_new_game()
    {
        using var m = new MenuHost();
        m.Open("MainMenu");
        Assert.Equal("New game", m.LabelOf("New game"));
        Assert.False(m.Object("Continue ON").ActiveSelf);
        Assert.True(m.Object("Continue OFF").ActiveSelf);
        m.Click("New game");
        Assert.True(m.Reach("LoadLevel", 2f));
        Assert.Equal(LoadType.New, m.World.FindObjectOfType<LoadTypeHolder>()!.typeToBeSet);
        Assert.True(m.Reach("Level4T", 6f));
    }

    [Fact]
    public void With_a_saved_game_start_asks_first()
    {
        using var m = new MenuHost();
        // Only the preference is set and no save file is written: the flag alone is enough to show
        // Continue and to make a new game ask first.
        m.Prefs.SetInt(MenuPreferences.Continue, 1);
        m.Open("MainMenu");
        Assert.True(m.Object("Continue ON").ActiveSelf);
        m.Click("New game");
        Assert.True(m.Reach("ContinueStop", 2f));
    }

    [Theory]
    [InlineData("No", "MainMenu")]
    [InlineData("Start anew", "LoadLevel")]
    [InlineData("Yes", "LoadContinue")]
    public void The_saved_game_question_leads_where_its_buttons_say(string button, string next)
    {
        using var m = new MenuHost();
        SaveGame(m);
        m.Open("ContinueStop");
        m.Click(button);
        Assert.True(m.Reach(next, 2f));
    }

    /// <summary>A saved game on the island, as a player leaves it.</summary>
    private static void SaveGame(MenuHost m, float time = 0.9f)
    {
        m.Open("Level4T");
        // The time of day serves as the mark by which a test can recognise this save after
        // loading.
        m.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime = time;
        Assert.True(m.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
    }

    [Fact]
    public void Continue_loads_the_saved_game_through_its_loading_screen()
    {
        using var m = new MenuHost();
        SaveGame(m, 0.9f);
        // Nothing in the test sets this flag, so the 1 comes from saving.
        Assert.Equal(1, m.Prefs.GetInt(MenuPreferences.Continue));
        m.Open("MainMenu");
        m.Click("Continue ON");
        Assert.True(m.Reach("LoadContinue", 2f));
        Assert.True(m.Reach("Level4T", 6f));
        m.Host.Step(3);
        // Both values are rounded to two decimals, so the clock may run on a little after loading:
        // 0.904 passes, 0.91 does not.
        Assert.Equal(0.9f, m.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, 2);
    }

    [Theory]
    [InlineData(MenuPreferences.English, "The saved game can't be loaded")]
    [InlineData(MenuPreferences.Russian, "Сохранённую игру нельзя загрузить")]
    public void A_save_that_would_be_refused_is_told_in_the_menu_and_left_alone(int language, string told)
    {
        using var m = new MenuHost();
        SaveGame(m);
        var path = SaveController.SavePath(m.World, SaveController.IselandName);
        // With the backup gone, the menu cannot fall back on it and has only the damaged file. One
        // appended space is damage enough.
        File.Delete(path + ".bak");
        File.AppendAllText(path, " ");
        var damaged = File.ReadAllBytes(path);
        m.Prefs.SetInt(MenuPreferences.Language, language);
        m.Open("MainMenu");
        m.Click("Continue ON");
        // A good save reaches LoadContinue within 2 seconds of the same click, so still being in
        // the menu after 3 means the load was refused.
        m.Seconds(3f);
        Assert.Equal("MainMenu", m.Scene);
        var message = m.Object("Continue Message").GetComponentInChildren<Saltmere.Engine.UI.Text>()!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.StartsWith(told, message.Value);
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_new_game_turns_continue_off()
    {
        using var m = new MenuHost();
        m.Prefs.SetInt(MenuPreferences.Continue, 1);
        // Takes the place of the menu's New game button: the holder must exist before the island
        // is opened, because its choice is what turns the flag from 1 to 0.
        m.World.CreateObject("Menu choice").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = LoadType.New);
        m.Open("Level4T");
        Assert.Equal(0, m.Prefs.GetInt(MenuPreferences.Continue));
    }

    [Fact]
    public void Every_scene_of_the_flow_is_registered_and_builds_without_an_error()
    {
        using var m = new MenuHost();
        // One host goes through the whole list, so each scene is also built in a world that the
        // previous ones have used.
        foreach (var scene in new[] { "Logo", "Lenguich", "MainMenu", "LoadLevel", "ContinueStop", "LoadContinue", "WinLevel", "Level4T" })
        {
            m.Open(scene);
            Assert.Equal(scene, m.Scene);
        }
        Assert.Empty(m.Host.Recorded!.Errors);
    }
}
