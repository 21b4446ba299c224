using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// Lines that engine systems draw for debugging, collected each frame and drawn by the window over
/// the scene. Off by default; the "Collider Wireframes" key toggles <see cref="ShowColliders"/>.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<(Vector3 A, Vector3 B, Color Color)> _lines = new();

    public bool ShowColliders { get; set; }
    public IReadOnlyList<(Vector3 A, Vector3 B, Color Color)> Lines => _lines;

    public void Line(Vector3 a, Vector3 b, Color color) => _lines.Add((a, b, color));
    public void Clear() => _lines.Clear();
}
