using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>Gathers transformed, coloured copies of meshes into one mesh, so a model draws in one call.</summary>
internal sealed class MeshParts
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public bool IsEmpty => _v.Count == 0;

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>, each vertex coloured by <paramref name="color"/>.</summary>
    public MeshParts Add(Mesh mesh, Matrix4x4 transform, Func<Vector3, Vector3, Color> color)
    {
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int b = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            var p = Vector3.Transform(mesh.Vertices[k], transform);
            var n = MathX.NormalizeSafe(Vector3.TransformNormal(mesh.Normals[k], normalMatrix));
            _v.Add(p); _n.Add(n); _uv.Add(mesh.UVs[k]); _c.Add(color(p, n));
        }
        foreach (int idx in mesh.Indices) _i.Add(b + idx);
        // A mirroring transform turns the triangles inside out; flip them back.
        if (transform.GetDeterminant() < 0f)
            for (int k = b == 0 ? 0 : _i.Count - mesh.Indices.Length; k + 2 < _i.Count; k += 3) (_i[k + 1], _i[k + 2]) = (_i[k + 2], _i[k + 1]);
        return this;
    }

    public MeshParts Add(Mesh mesh, Matrix4x4 transform, Color color) => Add(mesh, transform, (_, _) => color);

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>, keeping its own vertex colours.</summary>
    public MeshParts Add(Mesh mesh, Matrix4x4 transform)
    {
        int b = _v.Count;
        Add(mesh, transform, Color.White);
        if (mesh.Colors is { } colors)
            for (int k = 0; k < colors.Length && b + k < _c.Count; k++) _c[b + k] = colors[k];
        return this;
    }

    public Mesh Build(string name, bool smoothNormals = false)
    {
        var v = _v.ToArray(); var i = _i.ToArray();
        return new Mesh(name, v, i, smoothNormals ? Mesh.ComputeNormals(v, i) : _n.ToArray(), _uv.ToArray(), _c.ToArray());
    }

    public static Matrix4x4 At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
        => Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
}
