using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Saltmere.Engine;

/// <summary>
/// A shape that takes part in physics: it registers with the world's physics while it runs, follows
/// its transform, and rides on the rigid body of its object or a parent when there is one.
/// The collider's layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    public bool m_IsTrigger;
    public PhysicsMaterial? m_Material;

    internal PhysicsWorld? Physics;
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The engine body holding <see cref="Shapes"/>: the attached rigid body's or one of its own.</summary>
    internal JBody? Body;
    internal bool OwnsBody;
    internal int RegistryIndex = -1;
    internal int SyncedVersion = -1;
    internal Vector3 BuiltScale;
    // Where the trigger pass last saw the collider (a layer of -1: not yet, or its pairs must be looked for afresh).
    internal Vector3 TriggerPosition;
    internal Quaternion TriggerOrientation;
    internal int TriggerLayer = -1;
    internal int TriggerStamp = -1;

    public bool IsTrigger
    {
        get => m_IsTrigger;
        set { if (m_IsTrigger == value) return; m_IsTrigger = value; Physics?.Reregister(this); }
    }

    public PhysicsMaterial Material
    {
        // Each collider gets its own, so changing one never changes the others; assign it to apply a change.
        get => m_Material ??= new PhysicsMaterial();
        set { m_Material = value; Physics?.Rebuild(this); }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>True while the collider takes part in physics (running and with a valid shape).</summary>
    public bool IsRegistered => Physics != null;

    /// <summary>World-space box around the collider.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    protected override void OnEnabled() => World.Physics.Register(this);
    protected override void OnDisabled() => Physics?.Unregister(this);
    protected override void OnDestroyed()
    {
        Physics?.Unregister(this);
        World.Physics.ForgetIgnoredPairs(this);
    }

    /// <summary>
    /// Adds this collider's shapes, placed at <paramref name="offset"/>/<paramref name="rotation"/> in the body's frame
    /// and scaled by <paramref name="scale"/>. Returns a reason when the shape is degenerate.
    /// </summary>
    internal abstract string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!moved && !turned) return shape;
        return turned ? new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rotation)) : new TransformedShape(shape, offset);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Draws the collider's outline for debugging.</summary>
    internal virtual void DrawOutline(DebugDraw draw, Color color) => PhysicsDebug.DrawBox(draw, Bounds, color);
}

public sealed class BoxCollider : Collider
{
    public Vector3 m_Center;
    public Vector3 m_Size = Vector3.One;

    public Vector3 Center { get => m_Center; set { m_Center = value; Physics?.Rebuild(this); } }
    public Vector3 Size { get => m_Size; set { m_Size = value; Physics?.Rebuild(this); } }

    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var size = Vector3.Abs(m_Size * scale);
        if (!MathX.IsFinite(size) || size.X < 1e-4f || size.Y < 1e-4f || size.Z < 1e-4f) return "a box with zero size";
        into.Add(Place(new BoxShape(size), offset + Vector3.Transform(m_Center * scale, rotation), rotation));
        return null;
    }

    internal override void DrawOutline(DebugDraw draw, Color color)
        => PhysicsDebug.DrawOrientedBox(draw, Transform.TransformPoint(m_Center), m_Size * Transform.LossyScale * 0.5f, Transform.Rotation, color);
}

public sealed class SphereCollider : Collider
{
    public Vector3 m_Center;
    public float m_Radius = 0.5f;

    public Vector3 Center { get => m_Center; set { m_Center = value; Physics?.Rebuild(this); } }
    public float Radius { get => m_Radius; set { m_Radius = value; Physics?.Rebuild(this); } }

    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float r = m_Radius * MaxAbs(scale);
        if (!float.IsFinite(r) || r < 1e-4f) return "a sphere with zero radius";
        into.Add(Place(new SphereShape(r), offset + Vector3.Transform(m_Center * scale, rotation), Quaternion.Identity));
        return null;
    }

    internal override void DrawOutline(DebugDraw draw, Color color)
        => PhysicsDebug.DrawSphere(draw, Transform.TransformPoint(m_Center), m_Radius * MaxAbs(Transform.LossyScale), color);
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 m_Center;
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int m_Direction = 1;

    public Vector3 Center { get => m_Center; set { m_Center = value; Physics?.Rebuild(this); } }
    public float Radius { get => m_Radius; set { m_Radius = value; Physics?.Rebuild(this); } }
    public float Height { get => m_Height; set { m_Height = value; Physics?.Rebuild(this); } }

    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal (float Radius, float Height) Scaled(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        int d = Math.Clamp(m_Direction, 0, 2);
        float along = d == 0 ? scale.X : d == 1 ? scale.Y : scale.Z;
        float across = d == 0 ? MathF.Max(scale.Y, scale.Z) : d == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = m_Radius * across;
        return (r, MathF.Max(m_Height * along, 2 * r));
    }

    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        if (!float.IsFinite(r) || !float.IsFinite(h) || r < 1e-4f) return "a capsule with zero radius";
        into.Add(Place(new CapsuleShape(r, h - 2 * r), offset + Vector3.Transform(m_Center * scale, rotation), rotation * AxisRotation(m_Direction)));
        return null;
    }

    internal override void DrawOutline(DebugDraw draw, Color color)
    {
        var (r, h) = Scaled(Transform.LossyScale);
        var rot = Transform.Rotation * AxisRotation(m_Direction);
        PhysicsDebug.DrawCapsule(draw, Transform.TransformPoint(m_Center), Vector3.Transform(Vector3.UnitY, rot), r, h, color);
    }
}

/// <summary>A collider from a mesh: a convex hull of its vertices, or its triangles for static geometry.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? m_Mesh;
    public bool m_Convex;

    public Mesh? Mesh { get => m_Mesh; set { m_Mesh = value; Physics?.Rebuild(this); } }
    public bool Convex { get => m_Convex; set { m_Convex = value; Physics?.Rebuild(this); } }

    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var mesh = m_Mesh;
        if (mesh == null || mesh.TriangleCount == 0 || mesh.Vertices.Length < 3) return "a mesh without triangles";
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = offset + Vector3.Transform(mesh.Vertices[i] * scale, rotation);
        bool convex = m_Convex;
        if (!convex && AttachedRigidbody is { m_IsKinematic: false })
        {
            World.Log.Warning($"MeshCollider on '{Name}' uses its convex hull: a dynamic body cannot carry a triangle mesh", SceneObject);
            convex = true;
        }
        if (convex)
        {
            var size = mesh.Bounds.Size * Vector3.Abs(scale);
            if (size.X < 1e-4f && size.Y < 1e-4f || size.Y < 1e-4f && size.Z < 1e-4f || size.X < 1e-4f && size.Z < 1e-4f) return "a flat mesh";
            into.Add(new PointCloudShape(verts));
            return null;
        }
        // Degenerate triangles are dropped here, so the shapes' indices map back to the mesh's own triangles.
        var kept = new List<int>(mesh.TriangleCount);
        var indices = new List<int>(mesh.Indices.Length);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var cross = Vector3.Cross((Vector3)verts[b] - (Vector3)verts[a], (Vector3)verts[c] - (Vector3)verts[a]);
            if (cross.LengthSquared() < 1e-12f) continue;
            kept.Add(t);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (kept.Count == 0) return "a mesh without triangles";
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, indices.ToArray(), ignoreDegenerated: false); _triangleMap = kept.ToArray(); }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            tm = new TriangleMesh(verts, indices.ToArray(), ignoreDegenerated: true);
            _triangleMap = null;
        }
        if (tm.Indices.Length == 0) return "a mesh without triangles";
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
        return null;
    }

    private int[]? _triangleMap;

    /// <summary>The mesh's triangle behind a hit shape, or -1.</summary>
    internal int TriangleOf(RigidBodyShape shape)
        => shape is TriangleShape t && _triangleMap != null && (uint)t.Index < (uint)_triangleMap.Length ? _triangleMap[t.Index] : -1;

    internal override void DrawOutline(DebugDraw draw, Color color)
    {
        if (m_Mesh == null) return;
        var m = m_Mesh;
        var b = m.Bounds;
        PhysicsDebug.DrawOrientedBox(draw, Transform.TransformPoint(b.Center), b.Extents * Transform.LossyScale, Transform.Rotation, color);
    }
}
