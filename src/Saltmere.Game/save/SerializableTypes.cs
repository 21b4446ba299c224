using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

[Serializable]
public struct SerializableVector2
{
    public float x;
    public float y;

    public SerializableVector2(float x, float y) { this.x = x; this.y = y; }

    public static implicit operator Vector2(SerializableVector2 v) => new(v.x, v.y);
    public static implicit operator SerializableVector2(Vector2 v) => new(v.X, v.Y);
}

[Serializable]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator SerializableVector3(Vector3 v) => new(v.X, v.Y, v.Z);
}

[Serializable]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static implicit operator Quaternion(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator SerializableQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>Where an object stands: world position and rotation, local scale.</summary>
[Serializable]
public sealed class SerializedTransform
{
    public SerializableVector3 position;
    public SerializableQuaternion rotation = new(0f, 0f, 0f, 1f);
    public SerializableVector3 scale = new(1f, 1f, 1f);

    public static SerializedTransform SerializeTransform(Transform transform) => new()
    {
        position = transform.Position,
        rotation = transform.Rotation,
        scale = transform.LocalScale,
    };

    /// <summary>Why this place can't be given to an object (see <see cref="SavedValues"/>), or null.</summary>
    public string? Problem() => SavedValues.TransformProblem(position, scale);

    /// <summary>Does nothing when <see cref="Problem"/> finds one, so no non-finite or absurd number reaches the scene.</summary>
    public void DeserializeTransform(Transform target)
    {
        if (Problem() != null) return;
        Quaternion q = rotation;
        // A hand-edited, huge or zero rotation would collapse the object; keep what it has instead.
        float len = q.Length();
        target.Position = position;
        if (MathX.IsFinite(q) && float.IsFinite(len) && len > 1e-6f) target.Rotation = MathF.Abs(len - 1f) > 1e-4f ? Quaternion.Normalize(q) : q;
        target.LocalScale = scale;
    }
}
