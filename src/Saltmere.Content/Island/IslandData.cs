/*
 * Turns the text of a JSON file into a checked IslandSettings, together with messages about what
 * was wrong in it. Load reads the file and hands the text to Parse, which matches each top-level
 * key to a settable property of IslandSettings by reflection and reads it through ReadSection and,
 * for lists, ReadEntries. Parse then passes the filled settings to one IslandDataCheck, whose Run
 * repairs them in place and gathers messages of its own, which Parse appends to those from
 * reading. JSON that does not parse or does not fit its type ends as a message, not as an
 * exception, so a caller learns of it only from Messages.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>The island's data file read into <see cref="IslandSettings"/>, with every problem found on the way.</summary>
public sealed record IslandDataResult(IslandSettings Settings, IReadOnlyList<string> Messages)
{
    /// <summary>
    /// Also false when the settings are complete but a value was replaced or an unknown field was
    /// ignored.
    /// </summary>
    public bool IsClean => Messages.Count == 0;
}

/// <summary>
/// Reads and checks "island.json". A file that cannot be read or parsed gives the built-in settings;
/// a bad value falls back to its default and a bad list entry is left out, each with a message that
/// names the file, the entry and the field.
/// </summary>
public static class IslandData
{
    public const string FileName = "island.json";

    /// <summary>
    /// Applies inside a section: an unknown or repeated field there throws a JsonException and
    /// costs the section or the list entry, while an unknown field at the top level is only
    /// reported by Parse and ignored.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        MaxDepth = 32,
    };

    /// <summary>Where the game's copy of the file lives: next to the program, under "Data".</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", "world", FileName);

    /// <summary>
    /// A null path means DefaultPath. Only the file name, without its folder, goes into the
    /// messages.
    /// </summary>
    public static IslandDataResult Load(string? path = null)
    {
        path ??= DefaultPath;
        string file = Path.GetFileName(path);
        string text;
        // A missing file or folder raises an IOException too, so it ends in the built-in island;
        // exceptions of other kinds pass to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new IslandDataResult(new IslandSettings(), new[] { $"{file}: the file could not be read ({e.Message}); using the built-in island" });
        }
        return Parse(text, file);
    }

    /// <summary>
    /// Reads the file section by section and list entries one by one, so that a wrong type, a null or a
    /// repeated key costs only its own section or entry (which keeps its default), never the island.
    /// </summary>
    public static IslandDataResult Parse(string json, string file = FileName)
    {
        // The text is parsed whole before any section is read, so a syntax error anywhere loses
        // the entire file, whereas a wrong type costs one section or entry.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_document); }
        catch (JsonException e)
        {
            // LineNumber counts from 0 and may be null, hence the fallback and the + 1; a missing
            // Path is shown as the root, $.
            return new IslandDataResult(new IslandSettings(), new[] { $"{file}: entry '{e.Path ?? "$"}' (line {(e.LineNumber ?? 0) + 1}): {Describe(e)}; using the built-in island" });
        }
        using (doc)
        {
            // A bare list or number is valid JSON but has no members to walk, and EnumerateObject
            // would throw on it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new IslandDataResult(new IslandSettings(), new[] { $"{file}: the file holds no island; using the built-in island" });
            var settings = new IslandSettings();
            var messages = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // Names match by exact case: "terrain" finds its section, "Terrain" is reported as
                // unknown.
                if (!s_sections.TryGetValue(member.Name, out var section))
                {
                    messages.Add($"{file}: entry '$.{member.Name}': no such field of the island; it is ignored");
                    continue;
                }
                if (!seen.Add(member.Name)) messages.Add($"{file}: {member.Name}: the field is given twice; the last one is used");
                ReadSection(section, member.Name, member.Value, settings, file, messages);
            }
            // Runs once the sections are all in place, since some limits come from other sections:
            // the coast is measured against the terrain, and ladders against the cliffs.
            var check = new IslandDataCheck(file);
            check.Run(settings);
            messages.AddRange(check.Messages);
            return new IslandDataResult(settings, messages);
        }
    }

    /// <summary>
    /// Comments and trailing commas must be allowed here, because this is the parse that sees the
    /// raw text; s_options only works on the elements it yields.
    /// </summary>
    private static readonly JsonDocumentOptions s_document = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>The island's fields by their name in the file.</summary>
    private static readonly Dictionary<string, System.Reflection.PropertyInfo> s_sections =
        typeof(IslandSettings).GetProperties().Where(p => p.CanWrite).ToDictionary(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name), StringComparer.Ordinal);

    /// <summary>
    /// When the value cannot be used, the property is left untouched and keeps what settings
    /// already holds.
    /// </summary>
    private static void ReadSection(System.Reflection.PropertyInfo section, string name, JsonElement value, IslandSettings settings, string file, List<string> messages)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            messages.Add($"{file}: {name}: the field is null; using the defaults");
            return;
        }
        var type = section.PropertyType;
        // A list of objects is read entry by entry. A list whose items are arrays is bound in one
        // piece further down, like any other type, and there one bad item fails all of it.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && !type.GetGenericArguments()[0].IsArray)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                messages.Add($"{file}: {name}: must be a list, found {value.ValueKind}; using the defaults");
                return;
            }
            // Replaces the default list even when no entry was kept, so an empty list in the file
            // means none, not the defaults.
            section.SetValue(settings, ReadEntries(type, name, value, file, messages));
            return;
        }
        // Deserialize builds a new object instead of filling the one in settings, so a field the
        // file leaves out takes its type's initial value. When it throws, SetValue is not reached.
        try { section.SetValue(settings, JsonSerializer.Deserialize(value, type, s_options) ?? section.GetValue(settings)); }
        catch (JsonException e)
        {
            // Path begins with $, which [1..] drops so that the section's name can go in front: a
            // bad size in terrain arrives as $.size and is reported as $.terrain.size.
            messages.Add($"{file}: entry '$.{name}{e.Path?[1..]}': {Describe(e)}; using the defaults for '{name}'");
        }
    }

    /// <summary>Each entry on its own: an entry that is null or does not read is left out; a list longer than the game can use is cut.</summary>
    private static System.Collections.IList ReadEntries(Type listType, string name, JsonElement array, string file, List<string> messages)
    {
        var entryType = listType.GetGenericArguments()[0];
        // The entry type is known only at run time, so the list is made by reflection and filled
        // through the non-generic IList.
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var element in array.EnumerateArray())
        {
            // Here i is the place in the file and counts the left-out entries too. Of 70 entries
            // the first 64 are looked at, and one message covers the rest.
            if (i >= IslandDataCheck.MaxEntries)
            {
                messages.Add($"{file}: {name}: holds {array.GetArrayLength()} entries; only the first {IslandDataCheck.MaxEntries} are read");
                break;
            }
            if (element.ValueKind == JsonValueKind.Null) messages.Add($"{file}: {name}[{i}]: the entry is null; it is left out");
            else
            {
                try { list.Add(JsonSerializer.Deserialize(element, entryType, s_options)); }
                catch (JsonException e) { messages.Add($"{file}: entry '$.{name}[{i}]{e.Path?[1..]}': {Describe(e)}; the entry is left out"); }
            }
            i++;
        }
        return list;
    }

    /// <summary>
    /// Cuts off the path and position that the JSON library puts after the reason, since the
    /// callers name the entry themselves: "Bad value. Path: $.size" becomes "Bad value".
    /// </summary>
    private static string Describe(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.');
    }
}

/// <summary>The value checks of the island data, one method per section.</summary>
internal sealed class IslandDataCheck
{
    /// <summary>The longest list the game takes: more hills, paths, lamps or curve keys than this is a mistake, not a design.</summary>
    public const int MaxEntries = 64;
    /// <summary>The most points one path may have.</summary>
    public const int MaxPathPoints = 256;
    /// <summary>How far from the spawn the camp's pieces may stand.</summary>
    public const float CampReach = 100f;

    private readonly string _file;
    /// <summary>
    /// Half the terrain's side, the limit for x and z on the terrain. It holds the default until
    /// Run replaces it with half the checked size, so whatever is placed by position must be
    /// checked after that.
    /// </summary>
    private float _half = new TerrainSettings().Size * 0.5f;
    private readonly List<string> _messages = new();

    public IslandDataCheck(string file) => _file = file;
    public IReadOnlyList<string> Messages => _messages;

    /// <summary>
    /// The order of calls matters: the coast uses the terrain's size and depth, the sea uses
    /// terrain and coast, and previewView uses the viewpoints that are left. A call moved ahead of
    /// what it uses would measure against unchecked values.
    /// </summary>
    public void Run(IslandSettings s)
    {
        Terrain(s.Terrain);
        // Everything placed by (x, z) must stand on the terrain.
        _half = s.Terrain.Size * 0.5f;
        Coast(s.Coast, s.Terrain);
        Layers(s.Layers);
        Paint(s.Paint);
        s.Hills = Entries("hills", s.Hills, h => h.Name, Hill);
        s.Cliffs = Entries("cliffs", s.Cliffs, c => c.Name, Cliff);
        Scatter("trees", s.Trees);
        Scatter("palms", s.Palms);
        Scatter("rocks", s.Rocks);
        Scatter("bushes", s.Bushes);
        s.Towers = Entries("towers", s.Towers, t => t.Name, Tower);
        s.Paths = Entries("paths", s.Paths, p => p.Name, Trail);
        // Taken after the cliffs were filtered, so a ladder on a cliff that was left out is left
        // out as well.
        var cliffNames = s.Cliffs.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        // A ladder is labelled by its cliff, having no name that is checked here, and several may
        // share one cliff, so uniqueNames is off.
        s.Ladders = Entries("ladders", s.Ladders, l => l.Cliff, (entry, l) =>
        {
            if (cliffNames.Contains(l.Cliff)) return true;
            Report(entry, $"'cliff' names no cliff of 'cliffs'; the ladder is left out");
            return false;
        }, uniqueNames: false);
        Camp(s.Camp);
        Spawn(s.Spawn);
        Clock(s.TimeOfDay);
        Render(s.Render);
        Sea(s.Sea, s.Terrain, s.Coast);
        s.Viewpoints = Entries("viewpoints", s.Viewpoints, v => v.Name, Viewpoint);
        s.PreviewView ??= "";
        // An empty name passes without a message. An unknown one becomes the first viewpoint still
        // in the list, or empty when there is none.
        if (s.PreviewView.Length > 0 && !s.Viewpoints.Any(v => v.Name == s.PreviewView))
        {
            Report("previewView", $"'{s.PreviewView}' names no viewpoint; the first one is used");
            s.PreviewView = s.Viewpoints.Count > 0 ? s.Viewpoints[0].Name : "";
        }
    }

    private void Report(string entry, string text) => _messages.Add($"{_file}: {entry}: {text}");

    /// <summary>
    /// Both ends of the range are allowed; NaN and the infinities fail. The fallback is returned
    /// unchecked, so where a limit depends on another field, the caller has to fit the fallback to
    /// that limit first.
    /// </summary>
    private float Num(string entry, string field, float value, float min, float max, float fallback)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Report(entry, $"'{field}' must be from {min:0.###} to {max:0.###}, got {value:0.###}; using {fallback:0.###}");
        return fallback;
    }

    private int Int(string entry, string field, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        Report(entry, $"'{field}' must be a whole number from {min} to {max}, got {value}; using {fallback}");
        return fallback;
    }

    /// <summary>
    /// FromHex is called only to see whether it throws; its result is dropped, and the text itself
    /// stays in the settings.
    /// </summary>
    private string Colour(string entry, string field, string value, string fallback)
    {
        try { Color.FromHex(value ?? ""); return value!; }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Report(entry, $"'{field}' must be a colour like \"#RRGGBB\" or \"#RRGGBBAA\", got \"{value}\"; using {fallback}");
            return fallback;
        }
    }

    private float[] Pair(string entry, string field, float[]? value, float[] fallback)
    {
        if (InReach(value)) return value!;
        Report(entry, $"'{field}' must be two numbers [forward, right] within {CampReach:0} m of the spawn; using [{fallback[0]}, {fallback[1]}]");
        return fallback;
    }

    /// <summary>
    /// A null or wrong-length array fails the pattern before an element is read, and NaN or
    /// infinity fails the &lt;= comparison, so no separate finite check is needed.
    /// </summary>
    private static bool InReach(float[]? p) => p is { Length: 2 } && MathF.Abs(p[0]) <= CampReach && MathF.Abs(p[1]) <= CampReach;

    /// <summary>Checks each entry of a list; entries that fail, or repeat a name, are left out.</summary>
    private List<T> Entries<T>(string list, List<T>? items, Func<T, string> name, Func<string, T, bool> check, bool uniqueNames = true) where T : class
    {
        // A new list is built instead of removing from items, so an index in a message is the
        // entry's place in the list as it was passed in. A null list gives an empty one.
        var kept = new List<T>();
        if (items == null) return kept;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) { Report($"{list}[{i}]", "the entry is empty; it is left out"); continue; }
            string n = name(item) ?? "";
            string entry = n.Length > 0 ? $"{list}[{i}] \"{n}\"" : $"{list}[{i}]";
            if (uniqueNames && n.Length == 0) { Report(entry, "'name' is missing; the entry is left out"); continue; }
            // A name is taken as soon as it is met, before check runs: if the first "North" then
            // fails its check, a second "North" is still left out.
            if (uniqueNames && !seen.Add(n)) { Report(entry, $"the name \"{n}\" is used twice; the later entry is left out"); continue; }
            // A check repairs single numbers in the item itself and returns false only for what it
            // cannot replace, such as a position or a cliff's name.
            if (check(entry, item)) kept.Add(item);
        }
        return kept;
    }

    private void Terrain(TerrainSettings t)
    {
        var d = new TerrainSettings();
        t.Size = Num("terrain", "size", t.Size, 200f, 2000f, d.Size);
        t.Resolution = Int("terrain", "resolution", t.Resolution, 65, 1025, d.Resolution);
        t.SeaFloorDepth = Num("terrain", "seaFloorDepth", t.SeaFloorDepth, 2f, 200f, d.SeaFloorDepth);
        // The sea floor's depth is settled first because it sets the lower limit. With a depth of
        // 30 the range starts at 31, and a default below 31 is raised to it.
        t.HeightRange = Num("terrain", "heightRange", t.HeightRange, t.SeaFloorDepth + 1f, 1000f, MathF.Max(d.HeightRange, t.SeaFloorDepth + 1f));
        t.DrawStep = Int("terrain", "drawStep", t.DrawStep, 1, 8, d.DrawStep);
    }

    private void Coast(CoastSettings c, TerrainSettings t)
    {
        var d = new CoastSettings();
        c.Wobble = Num("coast", "wobble", c.Wobble, 0f, 0.5f, d.Wobble);
        c.WobbleFrequency = Num("coast", "wobbleFrequency", c.WobbleFrequency, 0.1f, 20f, d.WobbleFrequency);
        c.ShelfWidth = Num("coast", "shelfWidth", c.ShelfWidth, 1f, 200f, d.ShelfWidth);
        // The shelf may not lie deeper than the sea floor, so both the limit and the fallback are
        // capped by the depth already checked.
        c.ShelfDepth = Num("coast", "shelfDepth", c.ShelfDepth, 0.2f, t.SeaFloorDepth, MathF.Min(d.ShelfDepth, t.SeaFloorDepth));
        c.DropWidth = Num("coast", "dropWidth", c.DropWidth, 1f, 200f, d.DropWidth);
        // The island and its shelf must fit on the terrain, or the sea floor would end in mid-water.
        float maxRadius = (t.Size * 0.5f - c.ShelfWidth - c.DropWidth) / (1f + c.Wobble);
        // With size 600, shelf 40, drop 60 and wobble 0.2, maxRadius is (300 - 100) / 1.2, about
        // 166.7. Wide shelves on a small terrain can push it below 20; the Max then leaves 20 as
        // the one value allowed, so the range is never empty.
        c.Radius = Num("coast", "radius", c.Radius, 20f, MathF.Max(20f, maxRadius), MathF.Min(d.Radius, MathF.Max(20f, maxRadius)));
        // At most half the radius just settled, which is why the radius comes first.
        c.BeachWidth = Num("coast", "beachWidth", c.BeachWidth, 1f, c.Radius * 0.5f, MathF.Min(d.BeachWidth, c.Radius * 0.5f));
        c.BeachHeight = Num("coast", "beachHeight", c.BeachHeight, 0.1f, 20f, d.BeachHeight);
        // The land behind the beach may not be lower than the beach, so the beach's height limits
        // both the range and the fallback.
        c.InlandHeight = Num("coast", "inlandHeight", c.InlandHeight, c.BeachHeight, 200f, MathF.Max(d.InlandHeight, c.BeachHeight));
        c.InlandRise = Num("coast", "inlandRise", c.InlandRise, 1f, 1000f, d.InlandRise);
        c.RollingHeight = Num("coast", "rollingHeight", c.RollingHeight, 0f, 100f, d.RollingHeight);
        c.RollingScale = Num("coast", "rollingScale", c.RollingScale, 1f, 2000f, d.RollingScale);
    }

    /// <summary>
    /// Unlike the lists that go through Entries, no layer is dropped here: a nameless one gets a
    /// name, a bad tint turns grey and a repeated name is only reported. The places of the layers
    /// in the list therefore do not shift.
    /// </summary>
    private void Layers(List<GroundLayerSettings> layers)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            string entry = $"layers[{i}] \"{l.Name}\"";
            if (string.IsNullOrEmpty(l.Name)) { Report($"layers[{i}]", "'name' is missing"); l.Name = $"Layer {i}"; }
            else if (!names.Add(l.Name)) Report(entry, "the name is used twice; ground queries find only the first");
            l.Tint = Colour(entry, "tint", l.Tint, "#808080");
        }
        // Missing layers are added at the end, so the ones from the file keep their index. Names
        // are compared by exact case.
        foreach (var required in IslandTerrain.RequiredLayers)
            if (!layers.Any(l => l.Name == required))
            {
                Report("layers", $"the ground layer \"{required}\" is missing; it is added in grey");
                layers.Add(new GroundLayerSettings { Name = required });
            }
    }

    private void Paint(PaintSettings p)
    {
        var d = new PaintSettings();
        p.SandTop = Num("paint", "sandTop", p.SandTop, 0f, 50f, d.SandTop);
        p.SandBlend = Num("paint", "sandBlend", p.SandBlend, 0.01f, 20f, d.SandBlend);
        p.RockSlope = Num("paint", "rockSlope", p.RockSlope, 5f, 85f, d.RockSlope);
        p.RockBlend = Num("paint", "rockBlend", p.RockBlend, 0.1f, 40f, d.RockBlend);
        p.DirtHeight = Num("paint", "dirtHeight", p.DirtHeight, 0f, 1000f, d.DirtHeight);
        p.DirtPatchScale = Num("paint", "dirtPatchScale", p.DirtPatchScale, 1f, 1000f, d.DirtPatchScale);
        p.DirtPatchAmount = Num("paint", "dirtPatchAmount", p.DirtPatchAmount, 0f, 1f, d.DirtPatchAmount);
    }

    private bool Hill(string entry, HillSettings h)
    {
        var d = new HillSettings();
        h.Radius = Num(entry, "radius", h.Radius, 1f, 1000f, d.Radius);
        h.Height = Num(entry, "height", h.Height, 0f, 500f, d.Height);
        // The numbers above are repaired, but a position has no sensible default, so a hill off
        // the terrain is left out whole.
        return Position(entry, h.X, h.Z);
    }

    private bool Cliff(string entry, CliffSettings c)
    {
        var d = new CliffSettings();
        c.Radius = Num(entry, "radius", c.Radius, 5f, 500f, d.Radius);
        c.Height = Num(entry, "height", c.Height, 1f, 200f, d.Height);
        // The face may be no wider than the cliff's radius, so the radius must be settled before
        // this line.
        c.FaceWidth = Num(entry, "faceWidth", c.FaceWidth, 0.5f, c.Radius, MathF.Min(d.FaceWidth, c.Radius));
        c.Roughness = Num(entry, "roughness", c.Roughness, 0f, 0.5f, d.Roughness);
        return Position(entry, c.X, c.Z);
    }

    private bool Tower(string entry, TowerSettings t)
    {
        var d = new TowerSettings();
        t.Height = Num(entry, "height", t.Height, 2f, 40f, d.Height);
        t.Width = Num(entry, "width", t.Width, 1.5f, 10f, d.Width);
        return Position(entry, t.X, t.Z);
    }

    private bool Trail(string entry, TrailSettings p)
    {
        var d = new TrailSettings();
        p.Width = Num(entry, "width", p.Width, 1f, 12f, d.Width);
        p.Shoulder = Num(entry, "shoulder", p.Shoulder, 0.5f, 30f, d.Shoulder);
        p.MaxGrade = Num(entry, "maxGrade", p.MaxGrade, 1f, 30f, d.MaxGrade);
        // Capped by the maxGrade just settled: with maxGrade 8, a turnGrade of 10 is reported and
        // becomes the default or 8, whichever is smaller.
        p.TurnGrade = Num(entry, "turnGrade", p.TurnGrade, 0f, p.MaxGrade, MathF.Min(d.TurnGrade, p.MaxGrade));
        p.TurnRadius = Num(entry, "turnRadius", p.TurnRadius, 0f, 100f, d.TurnRadius);
        var points = p.Points ??= new List<float[]>();
        // Tested before the points themselves, so an overlong path costs one message and no scan.
        // It is dropped, not cut short.
        if (points.Count > MaxPathPoints)
        {
            Report(entry, $"'points' holds {points.Count} points, more than {MaxPathPoints}; the path is left out");
            return false;
        }
        // Stops at the first bad point and drops the path, since leaving out a single point would
        // lead the path another way.
        for (int i = 0; i < points.Count; i++)
            if (points[i] is not { Length: 2 } q || !OnTerrain(q[0], q[1]))
            {
                Report(entry, $"'points[{i}]' must be two numbers [x, z] from {-_half:0} to {_half:0}; the path is left out");
                return false;
            }
        if (points.Count < 2)
        {
            Report(entry, "'points' must hold at least two [x, z] points; the path is left out");
            return false;
        }
        // The distance is the sum of the steps in x and z: from (10, 10) to (10.2, 10.2) it is 0.4
        // and refused, to (10.3, 10.3) it is 0.6 and allowed. Only neighbours are compared, so a
        // path may return to an earlier point.
        for (int i = 1; i < points.Count; i++)
            if (MathF.Abs(points[i][0] - points[i - 1][0]) + MathF.Abs(points[i][1] - points[i - 1][1]) < 0.5f)
            {
                Report(entry, $"'points[{i}]' lies on the point before it; the path is left out");
                return false;
            }
        return true;
    }

    private bool Position(string entry, float x, float z)
    {
        if (OnTerrain(x, z)) return true;
        Report(entry, $"'x' and 'z' must be numbers from {-_half:0} to {_half:0} (on the terrain), got {x:0.###}, {z:0.###}; the entry is left out");
        return false;
    }

    /// <summary>Also false for numbers that are not finite.</summary>
    private bool OnTerrain(float x, float z) => MathF.Abs(x) <= _half && MathF.Abs(z) <= _half;

    /// <summary>
    /// Trees, palms, rocks and bushes share these limits, and a bad value in any of them falls back
    /// to that of a new ScatterSettings.
    /// </summary>
    private void Scatter(string entry, ScatterSettings s)
    {
        var d = new ScatterSettings();
        s.Spacing = Num(entry, "spacing", s.Spacing, 0.5f, 200f, d.Spacing);
        s.Density = Num(entry, "density", s.Density, 0f, 1f, d.Density);
        s.NoiseScale = Num(entry, "noiseScale", s.NoiseScale, 1f, 5000f, d.NoiseScale);
        s.NoiseThreshold = Num(entry, "noiseThreshold", s.NoiseThreshold, 0f, 1f, d.NoiseThreshold);
        s.MinHeight = Num(entry, "minHeight", s.MinHeight, 0.1f, 1000f, d.MinHeight);
        // The minimum is settled first and bounds the maximum from below: with minHeight 30 and
        // maxHeight 10, maxHeight becomes the default or 30, whichever is larger. The two scales
        // work the same way.
        s.MaxHeight = Num(entry, "maxHeight", s.MaxHeight, s.MinHeight, 1000f, MathF.Max(d.MaxHeight, s.MinHeight));
        s.MaxSlope = Num(entry, "maxSlope", s.MaxSlope, 0f, 90f, d.MaxSlope);
        s.MinScale = Num(entry, "minScale", s.MinScale, 0.05f, 20f, d.MinScale);
        s.MaxScale = Num(entry, "maxScale", s.MaxScale, s.MinScale, 20f, MathF.Max(d.MaxScale, s.MinScale));
        s.MaxCount = Int(entry, "maxCount", s.MaxCount, 0, 20000, d.MaxCount);
    }

    private void Camp(CampSettings c)
    {
        var d = new CampSettings();
        c.Campfire = Pair("camp", "campfire", c.Campfire, d.Campfire);
        c.Workbench = Pair("camp", "workbench", c.Workbench, d.Workbench);
        c.Anvil = Pair("camp", "anvil", c.Anvil, d.Anvil);
        c.Furnace = Pair("camp", "furnace", c.Furnace, d.Furnace);
        c.Distiller = Pair("camp", "distiller", c.Distiller, d.Distiller);
        // Lamps and crates have no fallback: a bad pair is left out and a null list becomes empty,
        // whereas a single piece with a bad pair goes back to its default place.
        c.Lamps = PairList("camp.lamps", c.Lamps);
        c.Crates = PairList("camp.crates", c.Crates);
        c.SleepingBag = Pair("camp", "sleepingBag", c.SleepingBag, d.SleepingBag);
        c.SaveTotem = Pair("camp", "saveTotem", c.SaveTotem, d.SaveTotem);
        c.FireLightRange = Num("camp", "fireLightRange", c.FireLightRange, 0f, 100f, d.FireLightRange);
        c.FireLightIntensity = Num("camp", "fireLightIntensity", c.FireLightIntensity, 0f, 20f, d.FireLightIntensity);
        c.FireFlicker = Num("camp", "fireFlicker", c.FireFlicker, 0f, 20f, d.FireFlicker);
        c.LampLightRange = Num("camp", "lampLightRange", c.LampLightRange, 0f, 100f, d.LampLightRange);
        c.LampLightIntensity = Num("camp", "lampLightIntensity", c.LampLightIntensity, 0f, 20f, d.LampLightIntensity);
        c.CrateSize = Num("camp", "crateSize", c.CrateSize, 0.2f, 4f, d.CrateSize);
        c.CrateMass = Num("camp", "crateMass", c.CrateMass, 0.1f, 1000f, d.CrateMass);
    }

    private List<float[]> PairList(string list, List<float[]>? items)
    {
        var kept = new List<float[]>();
        if (items == null) return kept;
        for (int i = 0; i < items.Count; i++)
        {
            // Counts the pairs kept, not those seen, so bad pairs do not use up the limit. Exactly
            // 64 good pairs give no message, because the test runs again only when another item
            // follows.
            if (kept.Count == MaxEntries) { Report(list, $"holds {items.Count} entries; only the first {MaxEntries} are used"); break; }
            if (InReach(items[i])) kept.Add(items[i]);
            else Report($"{list}[{i}]", $"must be two numbers [forward, right] within {CampReach:0} m of the spawn; the entry is left out");
        }
        return kept;
    }

    private void Clock(TimeOfDaySettings t)
    {
        var d = new TimeOfDaySettings();
        t.StartHour = Int("timeOfDay", "startHour", t.StartHour, 0, 24, d.StartHour);
        t.DayDuration = Int("timeOfDay", "dayDuration", t.DayDuration, 1, 1_000_000, d.DayDuration);
        t.PathTilt = Num("timeOfDay", "pathTilt", t.PathTilt, -80f, 80f, d.PathTilt);
        t.PathYaw = Num("timeOfDay", "pathYaw", t.PathYaw, -360f, 360f, d.PathYaw);
        t.SunIntensity = Keys("timeOfDay", "sunIntensity", t.SunIntensity, d.SunIntensity);
        t.MoonIntensity = Keys("timeOfDay", "moonIntensity", t.MoonIntensity, d.MoonIntensity);
        t.FogDensity = Keys("timeOfDay", "fogDensity", t.FogDensity, d.FogDensity);
        t.WaterColor = ColourKeys("timeOfDay", "waterColor", t.WaterColor, d.WaterColor);
    }

    /// <summary>A curve's [time, value] keys: times from 0 to 1 in rising order, values not below 0.</summary>
    private List<float[]> Keys(string entry, string field, List<float[]>? keys, List<float[]> fallback)
    {
        // One bad key refuses the whole curve, and the loop ends there because ok is part of its
        // condition. An empty or null list is refused before the loop starts.
        bool ok = keys is { Count: > 0 and <= MaxEntries };
        float last = float.NegativeInfinity;
        for (int i = 0; ok && i < keys!.Count; i++)
        {
            var k = keys[i];
            // The time must be strictly above the one before, so 0, 0.5, 0.5 fails at the third
            // key. Starting last at negative infinity lets a first time of 0 through.
            ok = k is { Length: 2 } && k[0] >= 0f && k[0] <= 1f && k[0] > last && float.IsFinite(k[1]) && k[1] >= 0f;
            if (ok) last = k![0];
        }
        if (ok) return keys!;
        Report(entry, $"'{field}' must be 1 to {MaxEntries} [time, value] keys with times from 0 to 1 in rising order and values of 0 or more; using the default curve");
        return fallback;
    }

    private List<ColorKey> ColourKeys(string entry, string field, List<ColorKey>? keys, List<ColorKey> fallback)
    {
        bool ok = keys is { Count: > 0 and <= MaxEntries };
        float last = float.NegativeInfinity;
        for (int i = 0; ok && i < keys!.Count; i++)
        {
            var k = keys[i];
            ok = k != null && k.Time >= 0f && k.Time <= 1f && k.Time > last;
            // A bad colour does not refuse the list: it is reported and turned grey in the key
            // itself, and the other keys stand.
            if (ok) { last = k!.Time; k.Color = Colour($"{entry}.{field}[{i}]", "color", k.Color, "#808080"); }
        }
        if (ok) return keys!;
        Report(entry, $"'{field}' must be 1 to {MaxEntries} {{ time, color }} keys with times from 0 to 1 in rising order; using the default colours");
        return fallback;
    }

    private void Spawn(SpawnSettings s)
    {
        var d = new SpawnSettings();
        s.Bearing = Num("spawn", "bearing", s.Bearing, -360f, 360f, d.Bearing);
        s.HeightAboveWater = Num("spawn", "heightAboveWater", s.HeightAboveWater, 0.3f, 20f, d.HeightAboveWater);
        s.ClearRadius = Num("spawn", "clearRadius", s.ClearRadius, 0f, 200f, d.ClearRadius);
    }

    private void Render(RenderDefaults r)
    {
        var d = new RenderDefaults();
        r.AmbientColor = Colour("render", "ambientColor", r.AmbientColor, d.AmbientColor);
        r.WaterColor = Colour("render", "waterColor", r.WaterColor, d.WaterColor);
    }

    /// <summary>
    /// Needs the terrain and coast already checked, since their sizes decide how far out the sea
    /// floor must reach and where the edge may lie.
    /// </summary>
    private void Sea(SeaSettings s, TerrainSettings t, CoastSettings coast)
    {
        var d = new SeaSettings();
        s.ShallowColor = Colour("sea", "shallowColor", s.ShallowColor, d.ShallowColor);
        s.ClearDepth = Num("sea", "clearDepth", s.ClearDepth, 0.2f, 50f, d.ClearDepth);
        s.FoamDepth = Num("sea", "foamDepth", s.FoamDepth, 0f, 5f, d.FoamDepth);
        s.WaveHeight = Num("sea", "waveHeight", s.WaveHeight, 0f, 3f, d.WaveHeight);
        s.WaveLength = Num("sea", "waveLength", s.WaveLength, 1f, 200f, d.WaveLength);
        // The world must end over the sea floor, inside the reach of the flat floor beyond the terrain.
        s.FloorReach = Num("sea", "floorReach", s.FloorReach, t.Size * 0.5f, 10000f, MathF.Max(d.FloorReach, t.Size * 0.5f));
        // Settled ahead of the edge radius, because the sum below includes this width.
        s.EdgeWidth = Num("sea", "edgeWidth", s.EdgeWidth, 1f, 200f, d.EdgeWidth);
        // ...and past the deep water beyond the farthest shelf, so a swimmer can leave the safe water before it.
        float deep = coast.Radius * (1f + coast.Wobble * 1.6f) + coast.ShelfWidth + coast.DropWidth + s.EdgeWidth;
        s.EdgeRadius = Num("sea", "edgeRadius", s.EdgeRadius, MathF.Min(deep, s.FloorReach - 10f), s.FloorReach - 10f, Math.Clamp(d.EdgeRadius, deep, s.FloorReach - 10f));
    }

    /// <summary>
    /// Repairs the anchor, height and angles, and refuses only a position too far out. The limit is
    /// the terrain's full size: for size 600, x and z may run from -600 to 600, twice as far as for
    /// things that must stand on the terrain.
    /// </summary>
    private bool Viewpoint(string entry, ViewpointSettings v)
    {
        // A null anchor fails the pattern as well, and the match is by exact case, so "Spawn" is
        // reported and becomes "island".
        if (v.Anchor is not ("spawn" or "island"))
        {
            Report(entry, $"'anchor' must be \"spawn\" or \"island\", got \"{v.Anchor}\"; using \"island\"");
            v.Anchor = "island";
        }
        v.HeightAboveGround = Num(entry, "heightAboveGround", v.HeightAboveGround, 0f, 500f, 1.7f);
        v.Pitch = Num(entry, "pitch", v.Pitch, -89f, 89f, 0f);
        v.Yaw = Num(entry, "yaw", v.Yaw, -360f, 360f, 0f);
        // A viewpoint may look from over the sea, up to a terrain's width out.
        if (MathF.Abs(v.X) <= 2f * _half && MathF.Abs(v.Z) <= 2f * _half) return true;
        Report(entry, $"'x' and 'z' must be numbers from {-2f * _half:0} to {2f * _half:0}, got {v.X:0.###}, {v.Z:0.###}; the entry is left out");
        return false;
    }
}
