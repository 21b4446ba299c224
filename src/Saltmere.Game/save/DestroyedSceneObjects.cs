using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The ids of the scene objects destroyed during play in the scene now loaded (a taken pickup, a felled
/// tree). A save records them and a restore destroys them again, since a freshly loaded scene builds
/// every scene object anew. Objects merely not saved are not in it. Forgotten when a scene loads.
/// </summary>
public sealed class DestroyedSceneObjects
{
    private readonly List<string> _ids = new();
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    private DestroyedSceneObjects(World world) => world.Scenes.SceneLoaded += _ => Clear();

    public static DestroyedSceneObjects Of(World world) => world.Services.GetOrAdd(static w => new DestroyedSceneObjects(w));

    /// <summary>In the order they went.</summary>
    public IReadOnlyList<string> Ids => _ids;

    public bool Contains(string id) => _known.Contains(id);

    public void Record(string id)
    {
        if (id.Length > 0 && _known.Add(id)) _ids.Add(id);
    }

    public void Clear()
    {
        _ids.Clear();
        _known.Clear();
    }
}
