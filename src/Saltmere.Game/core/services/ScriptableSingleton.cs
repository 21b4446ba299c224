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
/// Each world loads its own, so that one world's changes to the asset never reach another.
/// </summary>
public abstract class ScriptableSingleton<T> where T : ScriptableSingleton<T>
{
    private sealed class Cache
    {
        public T? m_Instance;
    }

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    /// <summary>The asset of the world running on this thread; with no world running, loaded afresh on each read.</summary>
    public static T? Instance
    {
        get
        {
            if (World.Current is not { } world) return Load(typeof(T));
            var cache = world.Services.GetOrAdd(static _ => new Cache());
            if (cache.m_Instance == null) TryInit(typeof(T));
            return cache.m_Instance;
        }
    }

    /// <summary>The folder all data assets live under: the world's data folder, or the shipped one with no world.</summary>
    internal static string DataRoot(World? world) => world != null ? DataCatalog.Of(world).Root : DataCatalog.DefaultRoot;

    /// <summary>Loads the asset of <paramref name="type"/> into the running world's cache.</summary>
    protected static void TryInit(Type type)
    {
        var loaded = Load(type);
        if (World.Current is { } world) world.Services.GetOrAdd(static _ => new Cache()).m_Instance = loaded;
    }

    private static T? Load(Type type)
    {
        var world = World.Current;
        var log = world?.Log;
        string path = "";
        if (type.GetCustomAttribute<FolderAttribute>(inherit: true) is { } folder) path = folder.Path;
        else log?.Error("There should be a path to attribute");

        var found = LoadAll(DataRoot(world), path, log);
        if (found.Count == 0)
        {
            log?.Error(string.Format("[ScriptableSingleton] - No object of type '{0}' was found in the project!", type.Name));
            return null;
        }
        // Nothing else stays loaded: each file is read whole and let go, so there is nothing to unload.
        return found[0];
    }

    private static List<T> LoadAll(string root, string folder, Log? log)
    {
        var result = new List<T>();
        var dir = System.IO.Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return result;
        var name = typeof(T).Name;
        var files = Directory.GetFiles(dir, "*.json")
            .Where(f => System.IO.Path.GetFileName(f) is var n && (n == name + ".json" || n.StartsWith(name + ".", StringComparison.Ordinal)))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                if (JsonSerializer.Deserialize<T>(File.ReadAllText(file), s_Json) is { } asset) result.Add(asset);
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                log?.Error($"[ScriptableSingleton] - Could not read '{file}' as {name}: {e.Message}");
            }
        }
        return result;
    }
}
