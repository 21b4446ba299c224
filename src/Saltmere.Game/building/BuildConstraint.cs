using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A rule on a piece template that can forbid its placement, and make a placed piece die when its footing goes.</summary>
public abstract class BuildConstraint : Component
{
    public abstract bool Allowed { get; }
}

/// <summary>Allowed while nothing but the piece itself lies in a box around the constraint.</summary>
public sealed class OverlapConstraint : BuildConstraint
{
    public int notAllowedMask = Layers.AllMask;
    /// <summary>Half extents of the box.</summary>
    public Vector3 size = new(0.5f);
    /// <summary>
    /// A rule of placement only: once the piece is placed it always allows, so a placed piece that re-tests
    /// its footing is not killed for what came near it later (the player in its doorway).
    /// </summary>
    public bool previewOnly;

    private readonly List<Collider> m_OwnColliders = new();
    private BuildingPiece? m_Piece;

    public override bool Allowed
    {
        get
        {
            if (previewOnly && (m_Piece ??= GetComponentInParent<BuildingPiece>()) is { State: PieceState.Placed }) return true;
            var buffer = BuildingPieceEvents.Of(World).OverlapBuffer;
            int n = World.Physics.OverlapBox(Transform.Position, size, Transform.Rotation, buffer, notAllowedMask, QueryTriggers.Ignore);
            if (n == 0) return true;
            Transform.Root.SceneObject.GetComponentsInChildren(m_OwnColliders);
            bool allowed = true;
            for (int i = 0; i < n; i++)
            {
                if (!m_OwnColliders.Contains(buffer[i])) allowed = false;
                buffer[i] = null!;
            }
            m_OwnColliders.Clear();
            return allowed;
        }
    }
}

/// <summary>Allowed while a ray along the constraint's forward meets, far enough away, a collider of the allowed layers and tags.</summary>
public sealed class RaycastContraint : BuildConstraint
{
    public Collider? currentCollider;
    public List<string> allowedTags = new();
    public int raycastMask;
    public int allowedMasks;
    public float raycastDistance = 1f;
    public float minDistanceRatio;

    public override bool Allowed
    {
        get
        {
            if (!World.Physics.Raycast(Transform.Position, Transform.Forward, out var hit, raycastDistance, raycastMask | allowedMasks, QueryTriggers.Ignore))
            {
                currentCollider = null;
                return false;
            }
            currentCollider = hit.Collider;
            if (!(hit.Distance > minDistanceRatio * raycastDistance)) return false;
            if ((allowedMasks & (1 << hit.Collider!.Layer)) == 0) return false;
            if (allowedTags.Count == 0) return true;
            return hit.Collider.Transform.Root.SceneObject.GetComponent<BuildingTag>() is { } tag && tag.HasTag(allowedTags);
        }
    }
}

/// <summary>Allowed while the constraint's up direction is within an angle of a world direction.</summary>
public sealed class WorldAngleConstraint : BuildConstraint
{
    public Vector3 vector = Vector3.UnitY;
    /// <summary>Degrees.</summary>
    public float angle = 30f;

    public override bool Allowed
    {
        get => MathX.Angle(Transform.Up, vector) <= angle;
    }
}
