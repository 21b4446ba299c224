/*
 * Holds named integers and texts in two in-memory maps and mirrors them to one JSON object with an
 * "ints" and a "strings" section. The constructor fills the maps through Load, which turns
 * unreadable or malformed content into warnings on the log. Getters and setters then touch only
 * memory, and the setters raise a dirty flag that Save checks before writing through FileStore. A
 * key lives in one map at a time, a rule kept both by the setters and by Load.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Saltmere.Engine;

/// <summary>
/// A key-value store of integers and texts kept in one JSON file. Changes are held in memory until
/// <see cref="Save"/>, which replaces the file atomically. A broken file is moved aside, never overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly string _path;
    private readonly Log _log;
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by a change in memory and lowered only by a successful write; Load leaves it down,
    /// even when it skipped entries.
    /// </summary>
    private bool _dirty;

    public Preferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    /// <summary>
    /// No conversion between kinds: a key that holds a text gives defaultValue here, although
    /// HasKey is true for it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        // Dropping the text of the same name first keeps the key in one map, so Save can't write
        // it into both sections.
        _texts.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _texts[key] = value ?? "";
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | runs both removals; || would skip the second after a hit. Deleting an
        // unknown key leaves the store clean.
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear(); _texts.Clear(); _dirty = true;
    }

    /// <summary>Writes the store; false (with a warning) when the disk refused it.</summary>
    public bool Save()
    {
        // An unchanged store is still written when its file is missing, as on a first run or after
        // Load moved a broken file aside.
        if (!_dirty && File.Exists(_path)) return true;
        var root = new JsonObject();
        var ints = new JsonObject();
        foreach (var (k, v) in _ints) ints[k] = v;
        var texts = new JsonObject();
        foreach (var (k, v) in _texts) texts[k] = v;
        root["ints"] = ints;
        root["strings"] = texts;
        try
        {
            FileStore.WriteAllTextAtomic(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // Lowered only after the write returns, so a failed save stays dirty and the next call
            // tries again.
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences couldn't be saved to '{_path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads what it can: a file that is not a JSON object gives the defaults and is moved aside; a bad
    /// entry (a wrong type, a repeated key) is left out or keeps one value, with a warning, and the file
    /// is copied aside so that the next write loses nothing. No content of the file throws.
    /// </summary>
    private void Load()
    {
        string text;
        try
        {
            // A missing file is no fault: the store starts empty, without a warning.
            if (!File.Exists(_path)) return;
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Warning($"Preferences couldn't be read from '{_path}': {e.Message}; using defaults");
            return;
        }
        JsonDocument doc;
        try
        {
            // The store's own layout nests two objects deep; a file nested beyond 16 levels throws
            // JsonException and is handled as corrupt.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                // Caught just below, so a valid document such as [1, 2] takes the same path as
                // broken JSON.
                throw new JsonException("the top level is not an object");
            }
        }
        catch (JsonException e)
        {
            var aside = KeepAside(move: true);
            _log.Warning($"Preferences file '{_path}' is corrupt ({e.Message}); using defaults. The broken file was kept as '{aside}'");
            return;
        }
        var problems = new List<string>();
        using (doc)
        {
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                // Tested before anything reads section.Name, which would throw on a name that
                // can't be decoded.
                if (!TryName(section, out _)) { problems.Add("a section's name is no text; it is left out"); continue; }
                bool ints = section.NameEquals("ints");
                if (!ints && !section.NameEquals("strings")) { problems.Add($"'{section.Name}' is not a section of the store; it is left out"); continue; }
                if (section.Value.ValueKind != JsonValueKind.Object) { problems.Add($"'{section.Name}' must be an object, found {section.Value.ValueKind}; it is left out"); continue; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryName(entry, out var key)) { problems.Add($"a key of '{section.Name}' is no text; it is left out"); continue; }
                    var v = entry.Value;
                    if (ints)
                    {
                        // The kind is tested first because TryGetInt32 throws on a non-number. It
                        // returns false for 1.5 or 3000000000, which are left out too.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) { problems.Add($"ints \"{key}\" must be a whole number, found {Short(v)}; it is left out"); continue; }
                        // The maps start empty, so a hit means this file already gave the key, in
                        // either section. With "a": 1 under ints and then "a": "x" under strings,
                        // the text "x" remains.
                        if (HasKey(key)) problems.Add($"\"{key}\" is stored twice; the last value is kept");
                        _texts.Remove(key);
                        _ints[key] = n;
                    }
                    else
                    {
                        if (!TryText(v, out var t)) { problems.Add($"strings \"{key}\" must be a text, found {Short(v)}; it is left out"); continue; }
                        if (HasKey(key)) problems.Add($"\"{key}\" is stored twice; the last value is kept");
                        _ints.Remove(key);
                        _texts[key] = t;
                    }
                }
            }
        }
        if (problems.Count == 0) return;
        // Copied once, before the loop, so that each warning can name the same copy; the original
        // stays in place.
        var copy = KeepAside(move: false);
        foreach (var p in problems) _log.Warning($"Preferences file '{_path}': {p}. The file as it was is kept as '{copy}'");
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        // Parse accepts an escaped lone surrogate in a name; decoding happens only when Name is
        // read, and throws then.
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    private static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        // An escaped lone surrogate is valid JSON but no text.
        try { text = v.GetString()!; return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static string Short(JsonElement v)
    {
        // Raw text is the undecoded source, quotes included, so it also works for a string that
        // TryText rejected. Beyond 40 characters it is cut to keep the warning short.
        var raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    private string KeepAside(bool move)
    {
        var aside = _path + ".corrupt";
        // Takes the first free name, so earlier copies survive: .corrupt, then .corrupt1, then
        // .corrupt2.
        for (int n = 1; File.Exists(aside); n++) aside = $"{_path}.corrupt{n}";
        try
        {
            // If the move or copy fails, the catch returns the store's own path, and the warning
            // then names the file where it still lies.
            if (move) File.Move(_path, aside);
            else File.Copy(_path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return _path; }
        return aside;
    }
}
