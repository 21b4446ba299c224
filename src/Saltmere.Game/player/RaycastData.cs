using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// What the view ray hit this frame: the hit, its object and that object's enabled interactable. The
/// default is the empty value (nothing hit). Compared field by field without boxing, so publishing it
/// every frame costs nothing.
/// </summary>
public readonly struct RaycastData : IEquatable<RaycastData>
{
    public readonly bool ObjectIsInteractable;
    public readonly SceneObject? HitObject;
    public readonly InteractableObject? InteractableObject;
    public readonly RaycastHit HitInfo;

    /// <summary>The hit collider's object and the interactable on that object itself (not its parents); a disabled one counts as none.</summary>
    public RaycastData(RaycastHit hitInfo)
    {
        HitInfo = hitInfo;
        HitObject = hitInfo.SceneObject;
        var interactable = HitObject?.GetComponent<InteractableObject>();
        InteractableObject = interactable != null && interactable.Enabled ? interactable : null;
        ObjectIsInteractable = InteractableObject != null;
    }

    /// <summary>True when the ray hit something.</summary>
    public static implicit operator bool(RaycastData data) => data.HitObject != null;

    public bool Equals(RaycastData other)
        => ObjectIsInteractable == other.ObjectIsInteractable
           && ReferenceEquals(HitObject, other.HitObject)
           && ReferenceEquals(InteractableObject, other.InteractableObject)
           && ReferenceEquals(HitInfo.Collider, other.HitInfo.Collider)
           && HitInfo.Point == other.HitInfo.Point
           && HitInfo.Normal == other.HitInfo.Normal
           && HitInfo.Distance == other.HitInfo.Distance
           && HitInfo.TerrainLayerIndex == other.HitInfo.TerrainLayerIndex
           && HitInfo.TriangleIndex == other.HitInfo.TriangleIndex;

    public override bool Equals(object? obj) => obj is RaycastData d && Equals(d);

    public override int GetHashCode() => HashCode.Combine(HitObject, HitInfo.Point, HitInfo.Distance);

    public static bool operator ==(RaycastData a, RaycastData b) => a.Equals(b);
    public static bool operator !=(RaycastData a, RaycastData b) => !a.Equals(b);

    public override string ToString() => HitObject == null ? "nothing" : $"{HitObject.Name} at {HitInfo.Distance:0.00}";
}
