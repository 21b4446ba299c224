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
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private bool _dirty;

    public Preferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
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
        if (_ints.Remove(key) | _texts.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear(); _texts.Clear(); _dirty = true;
    }

    /// <summary>Writes the store; false (with a warning) when the disk refused it.</summary>
    public bool Save()
    {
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
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences couldn't be saved to '{_path}': {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences couldn't be read from '{_path}': {e.Message}; using defaults");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject texts)
                foreach (var (k, v) in texts) _texts[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            _ints.Clear(); _texts.Clear();
            var aside = KeepAside();
            _log.Warning($"Preferences file '{_path}' is corrupt ({e.Message}); using defaults. The broken file was kept as '{aside}'");
        }
    }

    private string KeepAside()
    {
        var aside = _path + ".corrupt";
        for (int n = 1; File.Exists(aside); n++) aside = $"{_path}.corrupt{n}";
        try { File.Move(_path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return _path; }
        return aside;
    }
}
