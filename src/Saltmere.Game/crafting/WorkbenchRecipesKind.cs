using System.Globalization;
using Saltmere.Engine;

namespace Saltmere.Game;

#pragma warning disable CS0649 // the data reader sets the records' fields by reflection

/// <summary>The workbench's recipes, in the order the bench lists them.</summary>
public sealed class WorkbenchRecipes
{
    public List<ItemRecipe> Recipes { get; } = new();

    /// <summary>The recipes of the world's shipped file, "crafting/workbench.json".</summary>
    public static WorkbenchRecipes Of(World world) => DataCatalog.Of(world).Get<WorkbenchRecipes>(WorkbenchRecipesKind.Id) ?? new WorkbenchRecipes();
}

/// <summary>
/// "crafting/workbench.json": one entry per workbench recipe. A recipe whose id repeats, whose duration is
/// not above zero, that names an item the database lacks or a count below one, or that makes nothing, is
/// left out with one message naming the file and the recipe.
/// </summary>
public sealed class WorkbenchRecipesKind : DataKind<WorkbenchRecipes>
{
    public const string Id = "crafting/workbench";

    public override string Area => "crafting";
    public override string Extension => ".json";

    private sealed class FileRecord
    {
        [DataField("recipes", Required = true, MaxCount = 200, UniqueNames = true)] public List<RecipeRecord> Recipes = new();
    }

    private sealed class RecipeRecord
    {
        [DataField("id", Required = true, IsName = true)] public string Id = "";
        [DataField("continueToCreate")] public bool ContinueToCreate;
        [DataField("duration")] public float Duration = 10f;
        [DataField("inputs", MaxCount = 16)] public List<ReferenceRecord> Inputs = new();
        [DataField("outputs", MaxCount = 16)] public List<ReferenceRecord> Outputs = new();
    }

    private sealed class ReferenceRecord
    {
        [DataField("item")] public string Item = "";
        [DataField("random")] public bool Random;
        [DataField("count")] public int Count = 1;
    }

    protected override WorkbenchRecipes Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        var result = new WorkbenchRecipes();
        using var doc = DataReader.Parse(file, report);
        if (doc == null) return result;
        var reader = new DataReader(file.FileName, report);
        var record = reader.ReadRoot<FileRecord>(doc.RootElement);
        var db = catalog.Get<ItemDatabase>(ItemDatabase.CatalogId);
        for (int i = 0; i < record.Recipes.Count; i++)
        {
            var r = record.Recipes[i];
            string entry = $"recipes[{i}] \"{r.Id}\"";
            if (Problem(r, db) is { } problem) { reader.Error(entry, problem + "; the recipe is left out"); continue; }
            result.Recipes.Add(new ItemRecipe
            {
                id = r.Id,
                continueToCreate = r.ContinueToCreate,
                duration = r.Duration,
                inputs = r.Inputs.Select(Reference).ToList(),
                outputs = r.Outputs.Select(Reference).ToList(),
            });
        }
        return result;
    }

    private static ItemReference Reference(ReferenceRecord r) => new() { m_CustomName = r.Random ? null : r.Item, m_Random = r.Random, m_StackSize = r.Count };

    private static string? Problem(RecipeRecord r, ItemDatabase? db)
    {
        if (!(r.Duration > 0f) || !float.IsFinite(r.Duration) || r.Duration > 3600f)
            return string.Create(CultureInfo.InvariantCulture, $"'duration' must be above 0 and at most 3600 seconds, got {r.Duration}");
        if (r.Outputs.Count == 0) return "'outputs' is empty: the recipe would make nothing";
        if (r.Inputs.Count == 0) return "'inputs' is empty: the recipe would make something from nothing";
        foreach (var (list, key) in new[] { (r.Inputs, "inputs"), (r.Outputs, "outputs") })
            foreach (var x in list)
            {
                if (x.Count < 1 || x.Count > 9999) return string.Create(CultureInfo.InvariantCulture, $"'{key}' \"{x.Item}\" must count from 1 to 9999, got {x.Count}");
                // Only a product may be drawn at random: an input must be a named item to be matched.
                if (x.Random && key == "outputs") continue;
                if (x.Item.Length == 0) return $"'{key}' has an entry without an 'item'";
                if (db != null && !db.FindItemByName(x.Item, out _)) return $"'{key}' names \"{x.Item}\", which is not an item";
            }
        return null;
    }
}
