using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The piece templates a world offers, by piece name. A template nothing can be built from (no sockets,
/// no materials, no name, a name taken) is named once in the log and left out: it is destroyed, so
/// neither the builder nor a restore makes a copy of it.
/// </summary>
public sealed class PieceTemplates
{
    private const string Prefix = "[BuildingPiece] - ";

    private readonly Dictionary<string, BuildingPiece> _byName = new(StringComparer.Ordinal);
    private readonly List<BuildingPiece> _all = new();

    public static PieceTemplates Of(World world) => world.Services.GetOrAdd(static _ => new PieceTemplates());

    public IReadOnlyList<BuildingPiece> All => _all;

    public BuildingPiece? Find(string name) => _byName.TryGetValue(name, out var t) && t.IsAlive() ? t : null;

    /// <summary>Why nothing can be built from <paramref name="template"/>, or null.</summary>
    public static string? Problem(BuildingPiece template)
    {
        if (string.IsNullOrWhiteSpace(template.Name)) return $"The piece template '{template.SceneObject.Name}' has no piece name";
        bool sockets = template.SceneObject.GetComponentInChildren<Socket>(includeInactive: true) != null;
        bool materials = template.RequiredItems.Any(r => r != null && !string.IsNullOrEmpty(r.Name) && r.Amount > 0);
        return (sockets, materials) switch
        {
            (false, false) => $"The piece template '{template.Name}' has no sockets and no materials",
            (false, true) => $"The piece template '{template.Name}' has no sockets",
            (true, false) => $"The piece template '{template.Name}' has no materials",
            _ => null,
        };
    }

    /// <summary>Offers the template; false (with one message naming it) when it is left out.</summary>
    public bool Add(BuildingPiece template)
    {
        var world = template.SceneObject.World;
        var problem = Problem(template);
        // A template of a scene that has gone makes room for the next scene's.
        _all.RemoveAll(t => !t.IsAlive());
        if (_byName.TryGetValue(template.Name, out var earlier) && !earlier.IsAlive()) _byName.Remove(template.Name);
        if (problem == null && _byName.ContainsKey(template.Name)) problem = $"Two piece templates are named '{template.Name}'";
        if (problem != null)
        {
            world.Log.Error(Prefix + problem + "; nothing is built from it", template.SceneObject);
            world.DestroyImmediate(template.SceneObject);
            return false;
        }
        _byName.Add(template.Name, template);
        _all.Add(template);
        return true;
    }
}
