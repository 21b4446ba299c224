/*
 * Turns JSON text into typed records by reflection. Parse makes the document, ReadRoot or
 * ReadRecord walks one object field by field, and ReadValue converts each value by the field's
 * declared type, calling back into ReadRecord and ReadList for nested data. A reader holds just
 * the file name and the report that its messages go to, while the field layouts of record types
 * are cached in a static table shared between readers. Bad data is reported rather than thrown,
 * but a field type the reader doesn't support raises an exception.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Saltmere.Game;

/// <summary>
/// Reads JSON designer files into records whose fields carry <see cref="DataFieldAttribute"/>.
/// Every problem becomes one message naming the file, the entry and the field; a bad value keeps the
/// field's default, a list entry that cannot be read is left out, and reading always goes on.
/// </summary>
public sealed class DataReader
{
    /// <summary>
    /// Nesting deeper than 32 levels makes the parser throw a JsonException, which Parse reports
    /// like any other syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };
    /// <summary>
    /// Filled by Shape on first use of a type. A shape must not change once it is in here, because
    /// other readers may be using it at the same time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordShape> s_shapes = new();

    public DataReader(string file, DataReport report)
    {
        File = file;
        Report = report;
    }

    /// <summary>
    /// Used just as the label in messages; the reader doesn't open it.
    /// </summary>
    public string File { get; }
    public DataReport Report { get; }

    /// <summary>The file's JSON, or null with a message naming the line when it is not JSON.</summary>
    public static JsonDocument? Parse(TextAsset asset, DataReport report)
    {
        // An unreadable TextAsset also gives empty text. DataCatalog passes a throwaway report in
        // that case, so the designer sees the read error and not this message.
        if (asset.Text.Length == 0)
        {
            report.Error(asset.FileName, null, "the file is empty");
            return null;
        }
        try { return JsonDocument.Parse(asset.Text, s_options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero and may be null, hence the fallback and the + 1.
            report.Error(asset.FileName, null, $"not valid JSON at line {(e.LineNumber ?? 0) + 1} ({Describe(e)}); nothing in it is read");
            return null;
        }
    }

    private static string Describe(JsonException e)
    {
        var m = e.Message;
        // The parser appends its own position to the message, which the caller already gives in
        // its own form. Text such as "bad value. LineNumber: 0 | ..." is cut to "bad value",
        // without the full stop because it goes inside brackets.
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.', ' ');
    }

    public void Error(string entry, string text) => Report.Error(File, entry, text);
    public void Warning(string entry, string text) => Report.Warning(File, entry, text);

    /// <summary>Reads a whole record; a value that is not an object gives the record's defaults.</summary>
    public T ReadRoot<T>(JsonElement root, string entry = "") where T : class, new()
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(entry, $"expected an object, found {Kind(root)}; using the defaults");
            return new T();
        }
        // ReadRecord gives null just for types with an IsName field, so a root type should have
        // none.
        return (T)ReadRecord(typeof(T), root, entry, out _)!;
    }

    /// <summary>Reads a record; null (with a message) when a required field is missing or unreadable.</summary>
    public T? ReadRecord<T>(JsonElement e, string entry) where T : class, new() => (T?)ReadRecord(typeof(T), e, entry, out _);

    /// <summary>
    /// Starts from a new instance, so the type's field initialisers are the defaults, and
    /// overwrites just the fields that read well. The name goes out separately so that ReadList can
    /// spot repeats without knowing the record type.
    /// </summary>
    private object? ReadRecord(Type type, JsonElement e, string entry, out string name)
    {
        var shape = Shape(type);
        var record = Activator.CreateInstance(type)!;
        name = "";
        // The name is looked up before anything else so that the messages below can carry it. A
        // name that isn't a text is passed over here and reported by the field loop, which reads
        // it again as an ordinary field.
        if (shape.NameField is { } nf && e.TryGetProperty(nf.Attribute.Key, out var n) && n.ValueKind == JsonValueKind.String)
        {
            name = n.GetString() ?? "";
            if (name.Length > 0) entry = $"{entry} \"{name}\"";
        }
        bool ok = true;
        foreach (var member in e.EnumerateObject())
            if (!shape.ByKey.ContainsKey(member.Name))
                Error(entry, $"unknown field '{member.Name}'; it is ignored");
        foreach (var field in shape.Fields)
        {
            var a = field.Attribute;
            // An explicit null counts as missing: the default stays, and there is a message only
            // if the field is required.
            if (!e.TryGetProperty(a.Key, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                if (a.Required) { Error(entry, $"'{a.Key}' is missing{(Shape(type).IsEntry ? "; the entry is left out" : "")}"); ok = false; }
                continue;
            }
            // ReadValue has already reported a failure, so here it matters only whether the record
            // can do without the field.
            if (ReadValue(field.Info.FieldType, value, entry, a, out var read)) field.Info.SetValue(record, read);
            else if (a.Required) ok = false;
        }
        // A record without a name field is returned even when a required field failed, with that
        // field at its default.
        if (!ok && shape.IsEntry) return null;
        return record;
    }

    /// <summary>Reads one value into <paramref name="type"/>; false (with a message) when it does not fit.</summary>
    private bool ReadValue(Type type, JsonElement e, string entry, DataFieldAttribute a, out object? value)
    {
        value = null;
        string field = a.Key;
        if (type == typeof(int))
        {
            // Unset limits are infinite and become the int limits here.
            if (!Int(e, entry, field, ClampToInt(a.Min), ClampToInt(a.Max), out int i)) return false;
            value = i; return true;
        }
        if (type == typeof(float))
        {
            if (!Float(e, entry, field, (float)a.Min, (float)a.Max, out float f)) return false;
            value = f; return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            Error(entry, $"'{field}' must be true or false, got {Raw(e)}; using the default");
            return false;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            Error(entry, $"'{field}' must be a text, got {Raw(e)}; using the default");
            return false;
        }
        if (type.IsEnum)
        {
            // TryParse also accepts numbers written as text, so the first character is checked to
            // refuse "1" or "-1" even where that value is defined. An empty text fails in
            // TryParse, which keeps the [0] index in range. Case must match.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed)
                && Enum.IsDefined(type, parsed!) && !char.IsDigit(e.GetString()![0]) && e.GetString()![0] != '-')
            {
                value = parsed; return true;
            }
            Error(entry, $"'{field}' must be one of {string.Join(", ", Enum.GetNames(type).Select(x => $"\"{x}\""))}, got {Raw(e)}; using the default");
            return false;
        }
        // The clone stays valid after the JsonDocument it came from is disposed.
        if (type == typeof(JsonElement)) { value = e.Clone(); return true; }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array)
            {
                Error(entry, $"'{field}' must be a list, got {Kind(e)}; using the default");
                return false;
            }
            // Entries that fail are dropped by ReadList, and the result still counts as read. A
            // list whose entries all fail therefore replaces the field's default with an empty
            // one.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            ReadList(element, e, entry, a, list);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                value = array;
            }
            else value = list;
            return true;
        }
        // A type with at least one DataField field is a nested record. If it has a name field and
        // lacks a required one, ReadRecord gives null and the outer field keeps its default.
        if (Shape(type).Fields.Length > 0)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(entry, $"'{field}' must be an object, got {Kind(e)}; using the default");
                return false;
            }
            value = ReadRecord(type, e, Join(entry, field), out _);
            return value != null;
        }
        // Reached through a mistake in the record class, not in the data, and only once a file
        // gives a value for that field.
        throw new NotSupportedException($"{type.Name} is not a designer value type");
    }

    private void ReadList(Type element, JsonElement e, string entry, DataFieldAttribute a, IList into)
    {
        int count = e.GetArrayLength();
        // Reported once; entries past the limit are not checked at all. The limit counts positions
        // in the file, so with a limit of 10 and two broken entries among the first ten, eight are
        // kept.
        if (count > a.MaxCount)
            Error(entry, $"'{a.Key}' holds {count} entries, more than the {a.MaxCount} allowed; the rest are left out");
        var names = a.UniqueNames ? new HashSet<string>(StringComparer.Ordinal) : null;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (i >= a.MaxCount) break;
            // The index is the position in the file, not in the result, so it still points at the
            // right entry after earlier ones were left out.
            string at = $"{Join(entry, a.Key)}[{i}]";
            i++;
            if (item.ValueKind == JsonValueKind.Null) { Error(at, "the entry is empty; it is left out"); continue; }
            if (Shape(element).Fields.Length > 0)
            {
                // Checked first because ReadRecord looks up properties, which throws on anything
                // but an object.
                if (item.ValueKind != JsonValueKind.Object) { Error(at, $"expected an object, found {Kind(item)}; the entry is left out"); continue; }
                var record = ReadRecord(element, item, at, out var name);
                if (record == null) continue;
                // Records without a name are not compared. A record that ReadRecord rejected never
                // claimed its name, so a later good one may still use it.
                if (names != null && name.Length > 0 && !names.Add(name))
                {
                    Error($"{at} \"{name}\"", $"the name \"{name}\" is used twice; the later entry is left out");
                    continue;
                }
                into.Add(record);
            }
            else if (ReadValue(element, item, at, new DataFieldAttribute("value") { Min = a.Min, Max = a.Max }, out var v)) into.Add(v);
        }
    }

    // ---- single values, for readers that convert by hand ------------------------------------

    public bool Int(JsonElement e, string entry, string field, int min, int max, out int value)
    {
        // On failure the value is 0, not the field's default, so callers must test the result
        // before using it.
        value = 0;
        // Reading as a double lets 3.0 and 1e3 pass as whole numbers. A double holds every int
        // exactly, and the range test comes before the cast, so the cast can't overflow.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= min && d <= max)
        {
            value = (int)d;
            return true;
        }
        Error(entry, $"'{field}' must be a whole number{Range(min, max)}, got {Raw(e)}; using the default");
        return false;
    }

    public bool Float(JsonElement e, string entry, string field, float min, float max, out float value)
    {
        value = 0;
        // Finiteness is tested after narrowing: 1e39 is a valid double but becomes infinity as a
        // float, so it is refused.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && float.IsFinite((float)d) && d >= min && d <= max)
        {
            value = (float)d;
            return true;
        }
        Error(entry, $"'{field}' must be a number{Range(min, max)}, got {Raw(e)}; using the default");
        return false;
    }

    private static string Range(double min, double max)
    {
        // Limits at or beyond the int limits count as none, so 0 to int.MaxValue reads " of at
        // least 0" and 1 to 10 reads " from 1 to 10".
        bool lo = double.IsFinite(min) && min > int.MinValue, hi = double.IsFinite(max) && max < int.MaxValue;
        if (lo && hi) return string.Create(CultureInfo.InvariantCulture, $" from {min:0.###} to {max:0.###}");
        if (lo) return string.Create(CultureInfo.InvariantCulture, $" of at least {min:0.###}");
        if (hi) return string.Create(CultureInfo.InvariantCulture, $" of at most {max:0.###}");
        return "";
    }

    /// <summary>
    /// Infinity has no int value to cast to, so the ends are handled before the cast.
    /// </summary>
    private static int ClampToInt(double v) => v <= int.MinValue ? int.MinValue : v >= int.MaxValue ? int.MaxValue : (int)v;

    /// <summary>
    /// At the root the entry is empty, giving "items"; deeper down it gives paths such as
    /// "items[3].cost".
    /// </summary>
    public static string Join(string entry, string field) => entry.Length == 0 ? field : $"{entry}.{field}";

    /// <summary>The value as written, shortened: what a message quotes after "got".</summary>
    public static string Raw(JsonElement e)
    {
        var raw = e.GetRawText();
        // 37 characters and three dots make 40, the same limit as an uncut value.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "nothing",
    };

    // ---- record shapes ------------------------------------------------------------------------

    private sealed record ShapeField(FieldInfo Info, DataFieldAttribute Attribute);

    private sealed class RecordShape
    {
        /// <summary>
        /// Empty means the type is not a record; ReadValue and ReadList rely on that to tell
        /// records from plain values.
        /// </summary>
        public ShapeField[] Fields = Array.Empty<ShapeField>();
        public Dictionary<string, ShapeField> ByKey = new(StringComparer.Ordinal);
        /// <summary>
        /// Setting this also turns on IsEntry, which changes what a missing required field does.
        /// </summary>
        public ShapeField? NameField;
        /// <summary>Records with a name field are list entries: a missing required field leaves them out.</summary>
        public bool IsEntry => NameField != null;
    }

    private static RecordShape Shape(Type type) => s_shapes.GetOrAdd(type, static t =>
    {
        var shape = new RecordShape();
        // Plain value types keep the empty shape without their own fields being searched.
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(JsonElement)) return shape;
        // Private fields count too, but GetFields doesn't return those declared private in a base
        // class. It promises no order either, so sorting by token keeps the reading and message
        // order steady.
        shape.Fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => new ShapeField(f, f.GetCustomAttribute<DataFieldAttribute>()!))
            .Where(f => f.Attribute != null)
            .OrderBy(f => f.Info.MetadataToken)
            .ToArray();
        foreach (var f in shape.Fields)
        {
            shape.ByKey[f.Attribute.Key] = f;
            if (f.Attribute.IsName) shape.NameField = f;
        }
        return shape;
    });
}
