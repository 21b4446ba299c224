using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Builds the walkable mesh creatures move on, and rebuilds it where the world changed.</summary>
public interface INavMeshBuilder
{
    /// <summary>The walkable world changed near <paramref name="around"/> (a piece was built or fell).</summary>
    void RequestRebuild(Vector3 around);
}

public sealed partial class World
{
    /// <summary>The scene's navigation-mesh builder; none while the scene has no navigation.</summary>
    public INavMeshBuilder? NavMeshBuilder { get; set; }

    /// <summary>Asks the navigation-mesh builder to rebuild around a point; does nothing without one.</summary>
    public void RequestNavMeshRebuild(Vector3 around) => NavMeshBuilder?.RequestRebuild(around);
}
