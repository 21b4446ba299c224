using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Tags a placed object carries, for constraints that allow only certain things under a piece.</summary>
public sealed class BuildingTag : Component
{
    public List<string> buildingTags = new();

    /// <summary>True when one of this object's own tags is in <paramref name="tags"/>.</summary>
    public bool HasTag(List<string> tags)
    {
        foreach (var t in buildingTags)
            if (tags.Contains(t)) return true;
        return false;
    }
}
