using System.Reflection;
using System.Text.Json;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The resources folder, under the game data, from which a data asset type is loaded.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class FolderAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>
/// Base of data assets of which one exists. An asset of type T is a JSON file in the type's folder
/// under "Data", named after the type ("SurfaceDatabase.json", or "SurfaceDatabase.anything.json").
/// </summary>
public abstract class ScriptableSingleton<T> where T : ScriptableSingleton<T>
{
    private static T? m_Instance;

    private static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T? Instance
    {
        get
        {
            if (m_Instance == null) TryInit(typeof(T));
            return m_Instance;
        }
    }

    /// <summary>The folder all data assets live under.</summary>
    internal static string DataRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Data");

    protected static void TryInit(Type type)
    {
        var log = World.Current?.Log;
        string path = "";
        if (type.GetCustomAttribute<FolderAttribute>(inherit: true) is { } folder) path = folder.Path;
        else log?.Error("There should be a path to attribute");

        var found = LoadAll(path, log);
        if (found.Count == 0)
        {
            log?.Error(string.Format("[ScriptableSingleton] - No object of type '{0}' was found in the project!", type.Name));
            return;
        }
        // Nothing else stays loaded: each file is read whole and let go, so there is nothing to unload.
        m_Instance = found[0];
    }

    private static List<T> LoadAll(string folder, Log? log)
    {
        var result = new List<T>();
        var dir = System.IO.Path.Combine(DataRoot, folder);
        if (!Directory.Exists(dir)) return result;
        var name = typeof(T).Name;
        var files = Directory.GetFiles(dir, "*.json")
            .Where(f => System.IO.Path.GetFileName(f) is var n && (n == name + ".json" || n.StartsWith(name + ".", StringComparison.Ordinal)))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                if (Read(File.ReadAllText(file), System.IO.Path.GetFileName(file), log) is { } asset) result.Add(asset);
            }
            catch (IOException e)
            {
                log?.Error($"[ScriptableSingleton] - Could not read '{file}' as {name}: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>An asset from the text of its file, checked; none (with an error) when the text is not one.</summary>
    internal static T? Read(string json, string file, Log? log)
    {
        T? asset;
        try { asset = JsonSerializer.Deserialize<T>(json, s_Json); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            log?.Error($"[ScriptableSingleton] - Could not read '{file}' as {typeof(T).Name}: {e.Message}");
            return null;
        }
        asset?.OnLoaded(file, log);
        return asset;
    }

    /// <summary>Checks an asset just read from <paramref name="file"/>, mending or dropping what is wrong with a message for each.</summary>
    protected virtual void OnLoaded(string file, Log? log) { }

    internal static void ResetInstance() => m_Instance = null;
}
