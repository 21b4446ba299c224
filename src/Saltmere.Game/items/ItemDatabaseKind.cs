/*
 * Turns the item JSON into a finished ItemDatabase, and separately lints databases that are
 * already loaded. Read maps the document onto private records, sets the property catalogue, builds
 * the items, then validates the database and checks its recipes; each step uses what the one
 * before it put in the database. Item builds one entry and hands its raw property values to
 * PropertyValue, which picks a parser by catalogue type and returns null for a value to leave out.
 * The helpers are static and share no fields, so the database under construction and the reader
 * travel as arguments. Lint works on databases taken from the catalog, not on the JSON.
 */
using System.Globalization;
using System.Text.Json;

namespace Saltmere.Game;

#pragma warning disable CS0649 // the data reader sets the records' fields by reflection

/// <summary>
/// The item database file, "items/ItemDatabase.json": the property catalogue and the categories of
/// items. A broken entry is left out or given its default with a message; the database is never null.
/// </summary>
public sealed class ItemDatabaseKind : DataKind<ItemDatabase>
{
    public override string Area => "items";
    public override string Extension => ".json";

    /// <summary>
    /// The records hold figures as the file gives them; Read and its helpers turn them into the
    /// runtime types, where checks that need the whole database can be made.
    /// </summary>
    private sealed class FileRecord
    {
        [DataField("properties", Required = true, MaxCount = 256, UniqueNames = true)] public List<DefinitionRecord> Properties = new();
        [DataField("categories", Required = true, MaxCount = 64, UniqueNames = true)] public List<CategoryRecord> Categories = new();
    }

    private sealed class DefinitionRecord
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        /// <summary>
        /// Decides which JSON shape PropertyValue accepts for every item value of this name.
        /// </summary>
        [DataField("type", Required = true)] public ItemProperty.Type Type;
        [DataField("savable")] public bool Savable;
    }

    private sealed class CategoryRecord
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        [DataField("items", Required = true, MaxCount = 1000, UniqueNames = true)] public List<ItemRecord> Items = new();
    }

    private sealed class ItemRecord
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        [DataField("displayName", Required = true)] public string DisplayName = "";
        [DataField("descriptions", MaxCount = 8)] public List<string> Descriptions = new();
        [DataField("stackSize", Min = 1, Max = 9999)] public int StackSize = 1;
        [DataField("icon")] public string Icon = "";
        [DataField("worldObject")] public string WorldObject = "";
        [DataField("buildable")] public bool Buildable;
        [DataField("craftable")] public bool Craftable;
        [DataField("recipe")] public RecipeRecord? Recipe;
        /// <summary>
        /// Kept as raw JSON because the shape of each value depends on its catalogue type, which is
        /// known only once the database has its definitions. It stays Undefined when the item has
        /// no such field.
        /// </summary>
        [DataField("properties")] public JsonElement Properties;
    }

    private sealed class RecipeRecord
    {
        // Checked with the whole recipe: a bad figure leaves the recipe out rather than taking a default.
        [DataField("duration")] public int Duration = 1;
        [DataField("requiredItems", MaxCount = 16)] public List<RequiredRecord> RequiredItems = new();
    }

    private sealed class RequiredRecord
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        /// <summary>
        /// Carries no range here for the same reason as the duration: CheckRecipes tests it and
        /// drops the recipe as a whole.
        /// </summary>
        [DataField("amount")] public int Amount = 1;
    }

    protected override ItemDatabase Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        var db = new ItemDatabase();
        // The document stays open until Read returns, because Item still walks JsonElement values
        // in the loop below and an element cannot be read after its document is disposed.
        using var doc = DataReader.Parse(file, report);
        // A file that does not parse gives an empty database, without categories or definitions,
        // so callers can still search it and simply find nothing.
        if (doc == null) return db;
        var reader = new DataReader(file.FileName, report);
        var record = reader.ReadRoot<FileRecord>(doc.RootElement);
        // Must be set before any item is built: PropertyValue looks names up through
        // db.FindDefinition, and with an empty catalogue every property would be left out.
        db.m_ItemProperties = record.Properties.Select(d => new ItemProperty.Definition(d.Name, d.Type, d.Savable)).ToArray();
        var categories = new List<ItemCategory>();
        for (int c = 0; c < record.Categories.Count; c++)
        {
            var cat = record.Categories[c];
            string catEntry = $"categories[{c}] \"{cat.Name}\"";
            var items = new List<ItemData>();
            for (int i = 0; i < cat.Items.Count; i++)
                items.Add(Item(cat.Items[i], $"{catEntry}.items \"{cat.Items[i].Name}\"", db, catalog, reader));
            categories.Add(new ItemCategory { m_Name = cat.Name, m_Items = items.ToArray() });
        }
        db.m_Categories = categories.ToArray();
        // Needs the categories in place. It also clears the cached name index, so the lookups in
        // CheckRecipes are built from the full set of items.
        db.Validate();
        // Runs after all categories are read because an ingredient may stand later in the file
        // than the recipe that names it.
        CheckRecipes(db, reader);
        return db;
    }

    /// <summary>
    /// A recipe naming an item the database lacks, or with an amount or duration below one, is left out with
    /// one message naming the item: its item is then not craftable and nothing can be repaired from it.
    /// </summary>
    private static void CheckRecipes(ItemDatabase db, DataReader reader)
    {
        for (int c = 0; c < db.Categories.Length; c++)
            foreach (var item in db.Categories[c].Items)
            {
                var recipe = item.m_Recipe;
                // Nothing to check without ingredients: Item has already cleared the craftable
                // flag in that case, so the duration is not looked at either.
                if (recipe.m_RequiredItems.Length == 0) continue;
                string? problem = null;
                if (recipe.m_Duration < 1 || recipe.m_Duration > 3600)
                    problem = string.Create(CultureInfo.InvariantCulture, $"'recipe.duration' must be a whole number of seconds from 1 to 3600, got {recipe.m_Duration}");
                // A recipe on an item that is not marked craftable is checked in the same way,
                // since only the ingredient list decides whether the loop gets here.
                foreach (var ingredient in recipe.m_RequiredItems)
                {
                    // The first problem wins, which keeps it to one message per recipe; a bad
                    // duration therefore hides bad ingredients until it is corrected.
                    if (problem != null) break;
                    if (!db.FindItemByName(ingredient.Name, out _)) problem = $"'recipe.requiredItems' names \"{ingredient.Name}\", which is not an item";
                    else if (ingredient.Amount < 1 || ingredient.Amount > 999)
                        problem = string.Create(CultureInfo.InvariantCulture, $"'recipe.requiredItems' \"{ingredient.Name}\" must take from 1 to 999 units, got {ingredient.Amount}");
                }
                if (problem == null) continue;
                reader.Error($"categories[{c}] \"{db.Categories[c].Name}\".items \"{item.Name}\"", problem + "; the recipe is left out");
                // The recipe and the flag change together, so no item stays craftable with an
                // empty recipe. Other recipes may still use this item as an ingredient, because
                // they need only its name to exist.
                item.m_Recipe = new Recipe();
                item.m_IsCraftable = false;
            }
    }

    private static ItemData Item(ItemRecord r, string entry, ItemDatabase db, DataCatalog catalog, DataReader reader)
    {
        var item = new ItemData
        {
            m_Name = r.Name,
            m_StackSize = r.StackSize,
            m_IsBuildable = r.Buildable,
            m_IsCraftable = r.Craftable,
            m_IconName = r.Icon,
            m_WorldObjectName = r.WorldObject,
            m_DisplayName = LocalizationKind.Resolve(r.DisplayName, catalog, p => reader.Error(entry, $"'displayName': {p}")) ?? new LocalizedStringReference(),
        };
        var descriptions = new List<LocalizedStringReference>();
        // A text that resolves to null is skipped, so positions in m_Descriptions count only the
        // kept texts: if the first of three is dropped, the file's second becomes index 0, and
        // Lint reports it under that index.
        for (int i = 0; i < r.Descriptions.Count; i++)
            if (LocalizationKind.Resolve(r.Descriptions[i], catalog, p => reader.Error(entry, $"'descriptions[{i}]': {p}")) is { } d) descriptions.Add(d);
        item.m_Descriptions = descriptions.ToArray();
        // Without a recipe in the file the item keeps the empty Recipe it was created with, so
        // later code need not test for null.
        if (r.Recipe is { } recipe)
            item.m_Recipe = new Recipe { m_Duration = recipe.Duration, m_RequiredItems = recipe.RequiredItems.Select(x => new RequiredItem(x.Name, x.Amount)).ToArray() };
        if (r.Craftable && item.m_Recipe.m_RequiredItems.Length == 0)
            reader.Error(entry, "'craftable' is true but the 'recipe' lists no 'requiredItems'; the item is not craftable");
        if (item.m_IsCraftable && item.m_Recipe.m_RequiredItems.Length == 0) item.m_IsCraftable = false;
        // An absent field (Undefined) and an explicit null both mean no properties and pass
        // silently; any other kind that is not an object is reported.
        if (r.Properties.ValueKind == JsonValueKind.Object)
        {
            // Values are added in file order, and that order matters: CheckPlaceholders passes
            // them as format arguments, so the first kept property answers to {0}. Moving or
            // dropping one renumbers those after it.
            foreach (var member in r.Properties.EnumerateObject())
                if (PropertyValue(member.Name, member.Value, entry, db, reader) is { } v) item.m_PropertyValues.Add(v);
        }
        else if (r.Properties.ValueKind != JsonValueKind.Undefined && r.Properties.ValueKind != JsonValueKind.Null)
            reader.Error(entry, $"'properties' must be an object of property names and values, got {DataReader.Kind(r.Properties)}");
        return item;
    }

    /// <summary>One property value, in the form its catalogue kind takes: none (null), true/false, a number, an object of numbers or a text.</summary>
    private static ItemProperty.Value? PropertyValue(string name, JsonElement e, string entry, ItemDatabase db, DataReader reader)
    {
        string field = $"properties.{name}";
        if (!db.FindDefinition(name, out var def))
        {
            reader.Error(entry, $"'{field}' is not in the property catalogue 'properties'; it is left out");
            return null;
        }
        // The type comes from the catalogue, never from the JSON value, so the same name has one
        // type across all items.
        var v = new ItemProperty.Value { m_Name = name, m_Type = def.Type };
        const float Big = 1e9f;
        switch (def.Type)
        {
            case ItemProperty.Type.None:
                // The mark is the presence of the property, so even false leaves it on the item,
                // with an error.
                if (e.ValueKind is not (JsonValueKind.Null or JsonValueKind.True)) { reader.Error(entry, $"'{field}' only marks the item: write null or true, got {DataReader.Raw(e)}; it is kept as a mark"); }
                break;
            case ItemProperty.Type.Bool:
                // A value of the wrong kind is reported but the property is kept, unlike the
                // number types below, which leave it out.
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) v.m_Bool = e.GetBoolean();
                else reader.Error(entry, $"'{field}' must be true or false, got {DataReader.Raw(e)}; using false");
                break;
            case ItemProperty.Type.Int:
                // A plain 5 gives current 5 and default 5; { "current": 3, "default": 10 } gives 3
                // and 10. Every null result from Ints comes with its failed flag set, so a bad
                // value leaves the property out.
                if (Ints(e, entry, field, reader, out var i, "current", "default") is { } ints) v.m_Int = new ItemProperty.Int(ints[0], ints.Length > 1 ? ints[1] : ints[0]);
                else return i ? null : v;
                break;
            case ItemProperty.Type.IntRange:
                // Three keys rule out the plain number form, so a range must be written as an
                // object.
                if (Ints(e, entry, field, reader, out _, "current", "min", "max") is { Length: 3 } r3 && Ordered(r3[1], r3[2], entry, field, reader)) v.m_IntRange = new ItemProperty.IntRange(r3[0], r3[1], r3[2]);
                else return null;
                break;
            case ItemProperty.Type.RandomInt:
                // A plain 4 is accepted as min 4 and max 4, which passes Ordered because equal
                // bounds are allowed.
                if (Ints(e, entry, field, reader, out _, "min", "max") is { Length: 2 } r2 && Ordered(r2[0], r2[1], entry, field, reader)) v.m_RandomInt = new ItemProperty.RandomInt(r2[0], r2[1]);
                else return null;
                break;
            case ItemProperty.Type.Float:
                if (Floats(e, entry, field, reader, Big, "current", "default") is { } fs)
                {
                    // Only the full value must be above 0, so current 0 with default 100 is kept,
                    // while a plain 0 is left out because it serves as both.
                    if (fs.Length > 1 ? fs[1] <= 0 : fs[0] <= 0) { reader.Error(entry, $"'{field}' needs a full value above 0; it is left out"); return null; }
                    v.m_Float = new ItemProperty.Float(fs[0], fs.Length > 1 ? fs[1] : fs[0]);
                }
                else return null;
                break;
            case ItemProperty.Type.FloatRange:
                if (Floats(e, entry, field, reader, Big, "current", "min", "max") is { Length: 3 } f3 && Ordered(f3[1], f3[2], entry, field, reader)) v.m_FloatRange = new ItemProperty.FloatRange(f3[0], f3[1], f3[2]);
                else return null;
                break;
            case ItemProperty.Type.RandomFloat:
                if (Floats(e, entry, field, reader, Big, "min", "max") is { Length: 2 } f2 && Ordered(f2[0], f2[1], entry, field, reader)) v.m_RandomFloat = new ItemProperty.RandomFloat(f2[0], f2[1]);
                else return null;
                break;
            default:
                // Texts, and the names of the sound or picture the content puts in their place.
                if (e.ValueKind == JsonValueKind.String) v.m_String = e.GetString();
                else { reader.Error(entry, $"'{field}' must be a text, got {DataReader.Raw(e)}; it is left out"); return null; }
                break;
        }
        return v;
    }

    private static bool Ordered(float min, float max, string entry, string field, DataReader reader)
    {
        if (min <= max) return true;
        reader.Error(entry, string.Create(CultureInfo.InvariantCulture, $"'{field}': 'min' {min} is above 'max' {max}; it is left out"));
        return false;
    }

    /// <summary>A single number (for every key) or an object with exactly these keys.</summary>
    private static int[]? Ints(JsonElement e, string entry, string field, DataReader reader, out bool failed, params string[] keys)
    {
        // Starts true so that each early null return reports failure; it is cleared only just
        // before a complete result is returned.
        failed = true;
        // One number can stand for a pair, but for three keys it would be ambiguous, so such a
        // value falls through to Members and is refused.
        if (e.ValueKind == JsonValueKind.Number && keys.Length <= 2)
        {
            if (!reader.Int(e, entry, field, int.MinValue, int.MaxValue, out int one)) return null;
            failed = false;
            return keys.Length == 1 ? new[] { one } : new[] { one, one };
        }
        if (!Members(e, entry, field, reader, keys)) return null;
        var result = new int[keys.Length];
        // All or nothing: one bad figure discards the whole array. GetProperty cannot miss here,
        // because Members has confirmed every key.
        for (int k = 0; k < keys.Length; k++)
            if (!reader.Int(e.GetProperty(keys[k]), entry, $"{field}.{keys[k]}", int.MinValue, int.MaxValue, out result[k])) return null;
        failed = false;
        return result;
    }

    /// <summary>
    /// Follows the same rules as Ints, but null alone signals failure, and each figure must lie
    /// between -limit and limit. A plain number is returned as a pair, which suits the two-key
    /// callers.
    /// </summary>
    private static float[]? Floats(JsonElement e, string entry, string field, DataReader reader, float limit, params string[] keys)
    {
        if (e.ValueKind == JsonValueKind.Number && keys.Length <= 2)
        {
            if (!reader.Float(e, entry, field, -limit, limit, out float one)) return null;
            return new[] { one, one };
        }
        if (!Members(e, entry, field, reader, keys)) return null;
        var result = new float[keys.Length];
        for (int k = 0; k < keys.Length; k++)
            if (!reader.Float(e.GetProperty(keys[k]), entry, $"{field}.{keys[k]}", -limit, limit, out result[k])) return null;
        return result;
    }

    private static bool Members(JsonElement e, string entry, string field, DataReader reader, string[] keys)
    {
        string shape = "{ " + string.Join(", ", keys.Select(k => $"\"{k}\": …")) + " }";
        // An equal count plus every key present means there are no extra keys. For "current" and
        // "default", { "current": 1 } fails on the count and { "current": 1, "min": 0 } on the
        // missing key. The kind is tested first because enumerating anything but an object throws.
        if (e.ValueKind != JsonValueKind.Object || e.EnumerateObject().Count() != keys.Length || keys.Any(k => !e.TryGetProperty(k, out _)))
        {
            reader.Error(entry, $"'{field}' must be {(keys.Length <= 2 ? "a number or " : "")}{shape}, got {DataReader.Raw(e)}; it is left out");
            return false;
        }
        return true;
    }

    /// <summary>Names used across files: unique item names, burn results and ammunition that are items, texts in both languages, placeholders that fit.</summary>
    public override void Lint(DataCatalog catalog, DataReport report)
    {
        foreach (var file in catalog.FilesIn(Area))
        {
            // The area may hold files of other kinds, and a file may yield no database; both are
            // passed over.
            if (catalog.KindOf(file) is not ItemDatabaseKind || catalog.Get<ItemDatabase>(file) is not { } db) continue;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var category in db.Categories)
                foreach (var item in category.Items)
                {
                    string entry = $"item \"{item.Name}\"";
                    // The set spans all categories of one file, so a name repeated in two
                    // categories is caught. The later item keeps its id but cannot be reached by
                    // name, since the name index keeps the first.
                    if (!seen.Add(item.Name)) report.Error(file.FileName, entry, "the name is used by an earlier item too; lookups find only the first");
                    LocalizationKind.CheckReference(catalog, report, file.FileName, entry, "displayName", item.DisplayName);
                    for (int i = 0; i < item.Descriptions.Length; i++)
                    {
                        LocalizationKind.CheckReference(catalog, report, file.FileName, entry, $"descriptions[{i}]", item.Descriptions[i]);
                        CheckPlaceholders(report, file.FileName, entry, i, item);
                    }
                    // These two names are matched literally, so renaming either property in the
                    // data means changing it here too, or the check stops applying. The item must
                    // exist in the same database, and a value without text is reported as well.
                    foreach (var v in item.PropertyValues)
                        if (v.Name is "Burn Result" or "Ammo Type" && (v.String == null || !db.FindItemByName(v.String, out _)))
                            report.Error(file.FileName, entry, $"'properties.{v.Name}' names \"{v.String}\", which is not an item");
                    if (item.IsBuildable && item.IsCraftable) report.Warning(file.FileName, entry, "a building piece is placed, not crafted; 'craftable' is ignored by the crafting lists");
                }
        }
    }

    /// <summary>
    /// Tries each required language's text with the item's own values. With two properties {0} and
    /// {1} fit, while {2} makes string.Format throw; the formatted text itself is discarded.
    /// </summary>
    private static void CheckPlaceholders(DataReport report, string file, string entry, int index, ItemData item)
    {
        var s = item.Descriptions[index].NonSafeString;
        if (s == null) return;
        // Counts only the properties that survived reading, so one left out earlier can also make
        // a description fail here.
        var args = item.PropertyValues.Select(v => (object)v.ToString()).ToArray();
        foreach (var language in LocalizationKind.Required)
        {
            if (!s.Has(language)) continue;
            try { _ = string.Format(CultureInfo.InvariantCulture, s[language], args); }
            catch (FormatException)
            {
                report.Error(file, entry, $"'descriptions[{index}]': the {language} text of [{s.Tag}] has a placeholder beyond the item's {args.Length} properties, or is not a format");
            }
        }
    }
}
