using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// Lines that engine systems draw for debugging, collected each frame and drawn by the window over
/// the scene. The world empties the list as a frame begins; each overlay adds its lines while its switch
/// is on: "Collider Wireframes" toggles <see cref="ShowColliders"/>, "Navigation Overlay" <see cref="ShowNavigation"/>.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<(Vector3 A, Vector3 B, Color Color)> _lines = new();

    public bool ShowColliders { get; set; }
    /// <summary>Draws the walkable grid near the camera and the agents' paths.</summary>
    public bool ShowNavigation { get; set; }
    public IReadOnlyList<(Vector3 A, Vector3 B, Color Color)> Lines => _lines;

    public void Line(Vector3 a, Vector3 b, Color color) => _lines.Add((a, b, color));
    public void Clear() => _lines.Clear();
}
