namespace Saltmere.Engine;

/// <summary>
/// Builds the world's walkable grid over the terrain on its object on its first frame, before the other
/// components' first frames, and drops it when destroyed.
/// </summary>
[ExecutionOrder(-2500)]
[DisallowMultiple]
public sealed class NavSurface : Component
{
    /// <summary>How the grid is made.</summary>
    public NavBuildSettings m_Settings = new();

    protected override void OnFirstFrame()
    {
        var data = GetComponent<Terrain>()?.m_Data;
        if (data == null)
        {
            World.Log.Warning($"[NavSurface] - '{Name}' has no terrain to build the walkable grid over", SceneObject);
            return;
        }
        var o = Transform.Position;
        World.Navigation.Build(Bounds.FromMinMax(o, o + data.Size), m_Settings);
        _built = World.Navigation.BuildId;
    }

    private int _built = -1;

    protected override void OnDestroyed()
    {
        // Only the grid this surface made: another surface may have built since.
        if (_built >= 0 && World.Navigation.BuildId == _built) World.Navigation.Clear();
    }
}
