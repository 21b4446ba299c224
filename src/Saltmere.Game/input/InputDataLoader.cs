/*
 * Turns the JSON text of the bindings into an InputData, logging what it has to leave out. Load
 * reads the file and hands its text to Parse, which owns the JSON document and passes the root to
 * Read; Read walks both lists and builds each entry through ReadButton or ReadAxis. A null result
 * means the whole file was refused, while a refused entry only goes missing from its list.
 * ReportMissingNames is a separate pass over the finished data, which the caller runs itself, as
 * InputDataKind does.
 */
using System.Text.Json;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Reads the bindings file into typed records. A bad entry is skipped with a message naming the file,
/// the entry, the field and what was expected; the good entries still load.
/// </summary>
public static class InputDataLoader
{
    /// <summary>
    /// Serves both as the last part of the shipped path and as the file name InputDataKind puts in
    /// messages.
    /// </summary>
    public const string FileName = "input.json";

    /// <summary>More bindings than this is a broken file, not a layout.</summary>
    public const int MaxButtons = 256;
    /// <summary>
    /// Counts entries read from the list, good or bad, as MaxButtons does.
    /// </summary>
    public const int MaxAxes = 64;

    private const string KeyHint = "a key name such as \"Space\", \"W\", \"Alpha1\", \"LeftShift\" or \"Mouse Left\"";

    /// <summary>Loads the file; a missing or unreadable file gives none, with an error in the log.</summary>
    public static InputData? Load(string path, Log log)
    {
        string text;
        // Only failures of file access become a logged null; other exceptions, such as one for a
        // malformed path, reach the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(path)}: cannot be read ({e.Message})");
            return null;
        }
        return Parse(text, Path.GetFileName(path), log);
    }

    /// <summary>The bindings shipped with the game, from the data folder beside the program.</summary>
    public static InputData? LoadShipped(Log log) => Load(Path.Combine(AppContext.BaseDirectory, "Data", "input", FileName), log);

    public static InputData? Parse(string json, string file, Log log)
    {
        JsonDocument doc;
        // Comments and trailing commas are let through because people edit this file by hand.
        // Nesting deeper than 16 levels raises a JsonException and ends as "not valid JSON".
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e)
        {
            log.Error($"{file}: not valid JSON ({e.Message})");
            return null;
        }
        // Elements are readable only until the document is disposed, so Read must finish inside
        // this block and keep strings and values, never a JsonElement.
        using (doc)
        {
            // GetString throws on such text, and the throw leaves Read altogether, so one bad name
            // costs the whole file and not just its entry.
            try { return Read(doc.RootElement, file, log); }
            catch (InvalidOperationException e)
            {
                // An escaped lone surrogate is valid JSON but no text.
                log.Error($"{file}: holds a name or text that is not valid text ({e.Message})");
                return null;
            }
        }
    }

    private static InputData? Read(JsonElement root, string file, Log log)
    {
        if (root.ValueKind != JsonValueKind.Object) { log.Error($"{file}: expected an object with \"inputType\", \"buttons\" and \"axes\""); return null; }
        var data = new InputData();
        ReportRepeated(root, file, log);
        if (root.TryGetProperty("inputType", out var type))
        {
            // TryParse also accepts digits, so IsDefined turns away numbers that match no member.
            // After an error the type keeps its default and reading goes on.
            if (type.ValueKind == JsonValueKind.String && Enum.TryParse<ET.InputType>(type.GetString(), false, out var t) && Enum.IsDefined(t)) data.m_InputType = t;
            else log.Error($"{file}: field \"inputType\": expected \"Standalone\" or \"Mobile\", found {type.GetRawText()}");
        }
        if (Array(root, "buttons", file, log) is { } buttons)
        {
            int i = 0;
            foreach (var e in buttons.EnumerateArray())
            {
                // With 300 entries, 0 to 255 are read; at i = 256 one error is logged and the loop
                // ends.
                if (i == MaxButtons) { log.Error($"{file}: field \"buttons\": holds {buttons.GetArrayLength()} entries; only the first {MaxButtons} are read"); break; }
                if (ReadButton(e, $"{file}: buttons[{i}]", log) is { } b) data.m_Buttons.Add(b);
                // Moves on for refused entries too, so the index in a message is the position in
                // the file. Repeated button names are kept, since that is how one button gets
                // several keys.
                i++;
            }
        }
        if (Array(root, "axes", file, log) is { } axes)
        {
            int i = 0;
            var seen = new HashSet<int>();
            foreach (var e in axes.EnumerateArray())
            {
                if (i == MaxAxes) { log.Error($"{file}: field \"axes\": holds {axes.GetArrayLength()} entries; only the first {MaxAxes} are read"); break; }
                string where = $"{file}: axes[{i}]";
                if (ReadAxis(e, where, log) is { } a)
                {
                    // Names are compared by hash, and only axes that were read successfully enter
                    // the set: a faulty first "Horizontal" does not block a good one after it.
                    if (!seen.Add(a.NameHash)) log.Error($"{where} \"{a.m_AxisName}\": an axis of that name is already listed; only the first is read");
                    else data.m_Axes.Add(a);
                }
                i++;
            }
        }
        return data;
    }

    /// <summary>Names the game reads that the bindings leave out, one message each.</summary>
    public static int ReportMissingNames(InputData data, string file, Log log)
    {
        // A name counts as present in either list, whichever kind the game expects. The data is
        // left unchanged; the count of warnings is returned.
        int missing = 0;
        foreach (var name in InputNames.Required)
        {
            int h = InputNames.Hash(name);
            if (data.m_Buttons.Exists(b => b.NameHash == h) || data.m_Axes.Exists(a => a.NameHash == h)) continue;
            log.Warning($"{file}: no button or axis named \"{name}\"; the game reads it as zero");
            missing++;
        }
        return missing;
    }

    private static JsonElement? Array(JsonElement root, string field, string file, Log log)
    {
        // An absent list is no error here: the data keeps its empty list, and the names it lacks
        // surface in ReportMissingNames.
        if (!root.TryGetProperty(field, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Array) return e;
        log.Error($"{file}: field \"{field}\": expected a list, found {e.ValueKind}");
        return null;
    }

    private static Button? ReadButton(JsonElement e, string where, Log log)
    {
        if (e.ValueKind != JsonValueKind.Object) { log.Error($"{where}: expected an object with \"name\" and \"key\", found {e.ValueKind}"); return null; }
        if (Name(e, where, log) is not { } name) return null;
        where = $"{where} \"{name}\"";
        // From here messages carry the name as well as the index, for example: input.json:
        // buttons[3] "Jump".
        ReportRepeated(e, where, log);
        if (!Key(e, "key", where, log, required: true, out var key)) return null;
        return new Button(name, key);
    }

    private static Axis? ReadAxis(JsonElement e, string where, Log log)
    {
        if (e.ValueKind != JsonValueKind.Object) { log.Error($"{where}: expected an object with \"name\" and \"type\", found {e.ValueKind}"); return null; }
        if (Name(e, where, log) is not { } name) return null;
        where = $"{where} \"{name}\"";
        ReportRepeated(e, where, log);
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String
            || !Enum.TryParse<ET.StandaloneAxisType>(typeEl.GetString(), false, out var type) || !Enum.IsDefined(type))
        {
            log.Error($"{where}: field \"type\": expected \"Engine\" or \"Custom\"");
            return null;
        }
        var axis = new Axis(name, type);
        if (e.TryGetProperty("normalize", out var n))
        {
            // A wrong value is reported but does not cost the axis; m_Normalize stays false.
            if (n.ValueKind is JsonValueKind.True or JsonValueKind.False) axis.m_Normalize = n.GetBoolean();
            else log.Error($"{where}: field \"normalize\": expected true or false, found {n.GetRawText()}");
        }
        if (type == ET.StandaloneAxisType.Engine)
        {
            string? engine = e.TryGetProperty("engineAxis", out var ea) && ea.ValueKind == JsonValueKind.String ? ea.GetString() : null;
            // Exists is false for null and compares case exactly, so past this check the name is
            // one that EngineAxes.Read knows, and the null-forgiving mark below holds.
            if (!EngineAxes.Exists(engine))
            {
                log.Error($"{where}: field \"engineAxis\": expected one of {string.Join(", ", EngineAxes.Names.Select(x => $"\"{x}\""))}");
                return null;
            }
            axis.m_EngineAxisName = engine!;
        }
        else
        {
            // A key pair needs both ends. The first faulty key drops the axis, so a fault in the
            // negative key is reported only once the positive one is right.
            if (!Key(e, "positiveKey", where, log, required: true, out axis.m_PositiveKey)) return null;
            if (!Key(e, "negativeKey", where, log, required: true, out axis.m_NegativeKey)) return null;
        }
        return axis;
    }

    /// <summary>A field given twice: the reader takes the last one, and the designer is told.</summary>
    private static void ReportRepeated(JsonElement obj, string where, Log log)
    {
        // Looks at the direct fields of one object only, hence the separate calls for the root and
        // each entry. A field given three times yields two warnings.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) log.Warning($"{where}: field \"{p.Name}\" is given twice; the last one is used");
    }

    private static string? Name(JsonElement e, string where, Log log)
    {
        // The name is returned as written, with any spaces around it; only an empty or blank one
        // is refused.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString()))
            return n.GetString();
        log.Error($"{where}: field \"name\": expected a non-empty text");
        return null;
    }

    private static bool Key(JsonElement e, string field, string where, Log log, bool required, out InputKey key)
    {
        // Whenever the result is false, key is None. A true result with None is possible only for
        // an absent field that is not required.
        key = InputKey.None;
        if (!e.TryGetProperty(field, out var k))
        {
            if (required) log.Error($"{where}: field \"{field}\" is missing; expected {KeyHint}");
            return !required;
        }
        // InputKey.TryParse accepts the text "None", so the IsNone test is what refuses a binding
        // to no key.
        if (k.ValueKind == JsonValueKind.String && InputKey.TryParse(k.GetString(), out key) && !key.IsNone) return true;
        log.Error($"{where}: field \"{field}\": expected {KeyHint}, found {k.GetRawText()}");
        return false;
    }
}
