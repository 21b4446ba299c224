/*
 * Writes a small data folder of its own under the temp path, opens it through ContentData and
 * checks which recipes survive the reading. Recipes come from two places, the items of the item
 * database and the workbench file, and both are held to the same bargain: a bad recipe is dropped
 * with a message while the rest of the data stays usable. The test first reads the two catalogue
 * entries, then compares the lint messages word for word.
 */
using Saltmere.Game;

namespace Saltmere.Content.Tests.Crafting;

public sealed class RecipeDataTests : IDisposable
{
    /// <summary>
    /// The fresh Guid keeps runs apart, so a folder left by one run cannot feed files to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-recipes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once Write has run, so a missing one is no failure here; other
        // errors, such as a file still open, do surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private void Write(string path, string text)
    {
        // WriteAllText does not create folders, and the paths passed in have a subfolder. Creating
        // one that exists already does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, path))!);
        File.WriteAllText(Path.Combine(_dir, path), text);
    }

    [Fact]
    public void A_recipe_with_an_unknown_item_or_a_figure_below_one_is_named_once_and_left_out()
    {
        Write("localization/items.txt", "-[Localization file]-\n[Wood]\n|English| \"Wood\"\n|Russian| \"Дерево\"\n");
        // Good is the sound recipe; the three after it carry one fault each: an unknown
        // ingredient, an amount of 0 and a duration of -2. With a single fault per recipe, each
        // message can be traced to its cause.
        Write("items/ItemDatabase.json", """
            { "properties": [],
              "categories": [ { "name": "A", "items": [
                { "name": "Wood", "displayName": "items:Wood", "stackSize": 20 },
                { "name": "Good", "displayName": "items:Wood", "craftable": true, "recipe": { "duration": 3, "requiredItems": [ { "name": "Wood", "amount": 2 } ] } },
                { "name": "Ghost", "displayName": "items:Wood", "craftable": true, "recipe": { "duration": 3, "requiredItems": [ { "name": "Mist", "amount": 1 } ] } },
                { "name": "Free", "displayName": "items:Wood", "craftable": true, "recipe": { "duration": 3, "requiredItems": [ { "name": "Wood", "amount": 0 } ] } },
                { "name": "Instant", "displayName": "items:Wood", "craftable": true, "recipe": { "duration": -2, "requiredItems": [ { "name": "Wood", "amount": 1 } ] } } ] } ] }
            """);
        // The same pattern for the bench, plus a recipe without outputs. Several entries leave out
        // "count", and the exact message list below shows that the omission is not reported.
        Write("crafting/workbench.json", """
            { "recipes": [
                { "id": "good", "duration": 4, "inputs": [ { "item": "Wood", "count": 2 } ], "outputs": [ { "item": "Good", "count": 1 } ] },
                { "id": "ghost", "duration": 4, "inputs": [ { "item": "Mist" } ], "outputs": [ { "item": "Good" } ] },
                { "id": "zero", "duration": 4, "inputs": [ { "item": "Wood", "count": 0 } ], "outputs": [ { "item": "Good" } ] },
                { "id": "never", "duration": 0, "inputs": [ { "item": "Wood" } ], "outputs": [ { "item": "Good" } ] },
                { "id": "nothing", "duration": 4, "inputs": [ { "item": "Wood" } ], "outputs": [] } ] }
            """);
        var catalog = ContentData.Open(_dir);
        var db = catalog.Get<ItemDatabase>(ItemDatabase.CatalogId)!;
        // Ghost, Free and Instant say "craftable": true in the JSON, yet losing the recipe makes
        // them uncraftable. Wood never had a recipe.
        Assert.Equal(new[] { "Good" }, db.AllItems.Where(i => i.IsCraftable).Select(i => i.Name));
        // Only the recipe goes: the item itself remains in the database, with an empty ingredient
        // list.
        Assert.All(db.AllItems.Where(i => i.Name is "Ghost" or "Free" or "Instant"), i => Assert.Empty(i.Recipe.RequiredItems));
        var bench = catalog.Get<WorkbenchRecipes>(WorkbenchRecipesKind.Id)!;
        Assert.Equal(new[] { "good" }, bench.Recipes.Select(r => r.Id));

        var messages = catalog.Lint().Select(m => m.Text).ToList();
        string[] expected =
        [
            "items/ItemDatabase.json: categories[0] \"A\".items \"Ghost\": 'recipe.requiredItems' names \"Mist\", which is not an item; the recipe is left out",
            "items/ItemDatabase.json: categories[0] \"A\".items \"Free\": 'recipe.requiredItems' \"Wood\" must take from 1 to 999 units, got 0; the recipe is left out",
            "items/ItemDatabase.json: categories[0] \"A\".items \"Instant\": 'recipe.duration' must be a whole number of seconds from 1 to 3600, got -2; the recipe is left out",
            "crafting/workbench.json: recipes[1] \"ghost\": 'inputs' names \"Mist\", which is not an item; the recipe is left out",
            "crafting/workbench.json: recipes[2] \"zero\": 'inputs' \"Wood\" must count from 1 to 9999, got 0; the recipe is left out",
            "crafting/workbench.json: recipes[3] \"never\": 'duration' must be above 0 and at most 3600 seconds, got 0; the recipe is left out",
            "crafting/workbench.json: recipes[4] \"nothing\": 'outputs' is empty: the recipe would make nothing; the recipe is left out",
        ];
        // Both sides are sorted, so the order of reporting does not matter, but the number does: a
        // message given twice, or an extra one about a recipe, fails the comparison.
        Assert.Equal(expected.Order(), messages.Where(m => m.Contains("recipe", StringComparison.Ordinal)).Order());
    }
}
