/*
 * Tests item data at two levels: the files that ship with the game, and small broken databases
 * written to a temporary folder. The shipped data is linted, then read through a host's world to
 * check names, stack sizes, icons and world objects. The broken databases are opened with
 * ContentData.Open on their own folder, and the tests check both the messages and what still
 * loads. Folder names carry the process id, so parallel test processes do not share one, and
 * leftovers are deleted before writing.
 */
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Items;

public class ShippedDataTests
{
    [Fact]
    public void Every_shipped_data_and_localisation_file_lints_clean()
    {
        var catalog = ContentData.Open(DataCatalog.DefaultRoot);
        Assert.Empty(catalog.Lint().Select(m => m.Text));
        // Assert.All passes on an empty list, so this line also proves that the catalog found
        // files, the localisation ones included.
        Assert.Contains(catalog.Files, f => f.Id == "localization/messages");
        Assert.All(catalog.Files, f => Assert.True(catalog.IsLoaded(f), f.Id));
    }

    [Theory]
    [InlineData("Wood", "Древесина", 20)]
    [InlineData("Stone Axe", "Каменный топор", 1)]
    [InlineData("Dirty Water Bottle", "Бутылка грязной воды", 5)]
    [InlineData("Window Wall", "Стена с окном", 1)]
    public void Items_have_their_names_in_both_languages(string name, string russian, int stack)
    {
        using var host = new GameHost();
        var db = ItemAssets.Database(host.World)!;
        // The lookup uses the same English text that the display name must give back, so the
        // item's key and its English name have to stay equal.
        Assert.True(db.FindItemByName(name, out var item));
        Assert.Equal(name, item!.DisplayName.String[Language.English]);
        Assert.Equal(russian, item.DisplayName.String[Language.Russian]);
        Assert.Equal(stack, item.StackSize);
    }

    [Fact]
    public void Every_item_has_a_drawn_icon_and_a_world_object()
    {
        using var host = new GameHost();
        var db = ItemAssets.Database(host.World)!;
        // Guards the loop below, which would pass without checking anything if the database came
        // up empty.
        Assert.True(db.GetItemCount() >= 50);
        foreach (var item in db.AllItems)
        {
            Assert.True(item.Icon != null, item.Name);
            var pixels = item.Icon!.Texture.Pixels;
            // Integer arithmetic gives 204 to 3891 opaque pixels, about 5 to 95 per cent of a 64
            // by 64 picture. A blank icon falls below the range and a fully filled one above it.
            Assert.InRange(pixels.Count(p => p.A > 0.5f), 64 * 64 / 20, 64 * 64 * 19 / 20);
            Assert.NotNull(item.WorldObject?.GetComponent<MeshRenderer>());
            // A building piece is its piece template and a placeable item is placed as a piece; the rest fall and are picked up.
            bool placed = item.IsBuildable || item.HasProperty(PlayerBuilder.IsPlaceable);
            // With the next line this makes the two components exclusive: a placed item has a
            // BuildingPiece and no Rigidbody, any other item the reverse.
            Assert.Equal(placed, item.WorldObject!.GetComponent<BuildingPiece>() != null);
            Assert.Equal(!placed, item.WorldObject.GetComponent<Rigidbody>() != null);
            // Same compares references, so an equal-looking copy of the piece template would fail.
            if (item.IsBuildable) Assert.Same(Content.Building.BuildingPieces.Template(host.World, item.Name).SceneObject, item.WorldObject);
        }
        Assert.Empty(host.Recorded!.Errors);
    }

    [Fact]
    public void A_broken_item_entry_is_named_and_the_rest_loads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-broken-items-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(Path.Combine(dir, "items"));
        // The four entries cover a sound item, one without a name, one with a bad stack size and
        // two bad properties, and a null.
        File.WriteAllText(Path.Combine(dir, "items", "ItemDatabase.json"), """
            { "properties": [ { "name": "Durability", "type": "Float" } ],
              "categories": [ { "name": "A", "items": [
                { "name": "Good", "displayName": "items:Good", "stackSize": 5 },
                { "displayName": "items:Nameless" },
                { "name": "Bad", "displayName": "items:Bad", "stackSize": 1e40, "properties": { "Durability": "full", "Sharp": 1 } },
                null ] } ] }
            """);
        var catalog = ContentData.Open(dir);
        var db = catalog.Get<ItemDatabase>("items/ItemDatabase")!;
        // A missing name or a null costs the whole entry, while bad fields cost only themselves,
        // so Bad stays in the list.
        Assert.Equal(new[] { "Good", "Bad" }, db.GetAllItemNames());
        // The index counts loaded items, so Bad is 1 here although the messages call it items[2],
        // its place in the JSON. Its rejected stack size of 1e40 leaves 1.
        Assert.Equal(1, db.AllItems[1].StackSize);
        var text = string.Join("\n", catalog.Messages.Select(m => m.Text));
        Assert.Contains("items/ItemDatabase.json: categories[0] \"A\".items[1]: 'name' is missing; the entry is left out", text);
        Assert.Contains("items[2] \"Bad\": 'stackSize' must be a whole number from 1 to 9999", text);
        Assert.Contains("items \"Bad\": 'properties.Durability' must be a number", text);
        Assert.Contains("items \"Bad\": 'properties.Sharp' is not in the property catalogue", text);
        // One message each for the missing name, the stack size, Durability, Sharp and the null
        // entry. The exact count makes any extra or repeated message fail.
        Assert.Equal(5, catalog.Messages.Count);
        Assert.Contains("items[3]: the entry is empty; it is left out", text);
    }

    [Fact]
    public void A_building_item_naming_a_piece_no_template_offers_is_named_once_and_cannot_be_built()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-lost-piece-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(Path.Combine(dir, "items"));
        // Wall names a piece that has a template and serves as the control; Tower names one that
        // has none. Both use the Wall icon, so the world object is the only difference that can
        // raise an error.
        File.WriteAllText(Path.Combine(dir, "items", "ItemDatabase.json"), """
            { "properties": [],
              "categories": [ { "name": "Building", "items": [
                { "name": "Wall", "displayName": "items:Wall", "icon": "Wall", "worldObject": "Wall", "buildable": true },
                { "name": "Tower", "displayName": "items:Tower", "icon": "Wall", "worldObject": "Tower", "buildable": true } ] } ] }
            """);
        using var host = new GameHost();
        var db = ContentData.Open(dir).Get<ItemDatabase>("items/ItemDatabase")!;
        ItemAssets.Bind(host.World, db);
        // Binding a second time must not report the lost piece again; Assert.Single below depends
        // on this repeat.
        ItemAssets.Bind(host.World, db);
        Assert.True(db.FindItemByName("Tower", out var tower));
        Assert.Null(tower!.WorldObject);
        Assert.True(db.FindItemByName("Wall", out var wall));
        Assert.NotNull(wall!.WorldObject?.GetComponent<BuildingPiece>());
        // Single also fails on errors of other kinds, so Wall must have bound without complaint.
        var error = Assert.Single(host.Recorded!.Errors);
        Assert.Contains("'Tower'", error.Message);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_data_check_names_sounds_and_pictures_the_content_cannot_make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-item-pictures-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(Path.Combine(dir, "items"));
        // Both items set the same two properties: Sling with names the content lacks, Bow with
        // names it has.
        File.WriteAllText(Path.Combine(dir, "items", "ItemDatabase.json"), """
            { "properties": [ { "name": "Consume Sound", "type": "Sound" }, { "name": "Custom attack image", "type": "Sprite" } ],
              "categories": [ { "name": "Weapons", "items": [
                { "name": "Sling", "displayName": "items:Sling", "icon": "Bow", "properties": { "Custom attack image": "Whirl", "Consume Sound": "Burp" } },
                { "name": "Bow", "displayName": "items:Bow", "icon": "Bow", "properties": { "Custom attack image": "Loose", "Consume Sound": "Eat" } } ] } ] }
            """);
        // The folder is removed even when an assertion throws.
        try
        {
            var lint = ContentData.Open(dir).Lint().Select(m => m.Text).ToList();
            // Lint reports the unknown names as messages rather than throwing, and each message
            // carries the file, item, property and value. The comparison is against whole list
            // entries, so the wording must match exactly.
            Assert.Contains("items/ItemDatabase.json: item \"Sling\": 'properties.Custom attack image' names the picture \"Whirl\", which the content does not have", lint);
            Assert.Contains("items/ItemDatabase.json: item \"Sling\": 'properties.Consume Sound' names the sound \"Burp\", which the content does not have", lint);
            // Shows that the check looks names up instead of flagging every sound or picture
            // property.
            Assert.DoesNotContain(lint, m => m.Contains("item \"Bow\": 'properties", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
