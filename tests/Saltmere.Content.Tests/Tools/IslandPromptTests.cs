/*
 * Plays the real island through IslandPlay and reads the text that usable objects offer. Each case
 * starts a new game in its own data folder, sets a language, a time of day or a creature's health,
 * and then asks the text providers. The game is disposed at the end of the test method, before
 * Dispose deletes the folder.
 */
using Saltmere.Content.Tests.Interface;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Tests.Tools;

/// <summary>What the prompt says over each thing on the island that E uses.</summary>
public class IslandPromptTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-island-prompts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup cannot fail the test for that.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(LanguageHelper.DefaultPreference)]
    [InlineData(LanguageHelper.RussianPreference)]
    public void Everything_that_can_be_used_says_what_E_does(int language)
    {
        using var game = new IslandPlay(_data, continueGame: false);
        game.World.Preferences.SetInt(LanguageHelper.PreferenceKey, language);
        var things = game.World.FindObjectsOfType<InteractableObject>();
        Assert.Contains(things, t => t is SaveTotem);
        Assert.Contains(things, t => t is SleepingBag);
        // An object without a text provider yields null and is listed as silent too. Creature loot
        // is left out because its text is rightly empty while the creature lives.
        var silent = things
            .Where(t => t is not CreatureLoot)
            .Where(t => string.IsNullOrWhiteSpace(t.GetComponent<IInteractableTextProvider>()?.Text))
            .Select(t => $"{t.SceneObject.Name} ({t.GetType().Name})").Distinct().ToList();
        Assert.Empty(silent);

        // A living creature offers nothing (the crosshair stays on it); its body offers what is left on it.
        var bodies = game.World.FindObjectsOfType<CreatureLoot>();
        Assert.All(bodies, b => Assert.Equal("", b.Text));
        // A change of float.MinValue outweighs any health, so each creature dies whatever it had.
        foreach (var b in bodies) b.GetComponent<AIEventHandler>()!.ChangeHealth.Try(new HealthEventData(float.MinValue));
        game.Step();
        // At least one body must hold loot; otherwise the next check could pass with all texts
        // empty.
        Assert.Contains(bodies, b => b.Left.Count > 0);
        Assert.All(bodies, b => Assert.Equal(b.Left.Count > 0, b.Text.Length > 0));
    }

    [Theory]
    [InlineData(0.5f, "You can only sleep at night")]
    [InlineData(0.9f, "Sleep")]
    public void The_bag_says_by_day_that_it_sleeps_only_at_night(float time, string prompt)
    {
        using var game = new IslandPlay(_data, continueGame: false);
        // No frame is stepped between setting the clock and reading the prompt, so the text must
        // already match the new time.
        game.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime = time;
        Assert.Equal(prompt, game.World.FindObjectOfType<SleepingBag>()!.GetComponent<IInteractableTextProvider>()!.Text);
    }
}
