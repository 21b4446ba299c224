using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>What the view ray hit; the default is the empty value (nothing hit).</summary>
public readonly record struct RaycastData
{
    public RaycastData(RaycastHit hitInfo)
    {
        HitInfo = hitInfo;
        HitObject = hitInfo.Collider?.SceneObject;
        var interactable = HitObject?.GetComponent<InteractableObject>();
        InteractableObject = interactable is { Enabled: true } ? interactable : null;
        ObjectIsInteractable = InteractableObject != null;
    }

    /// <summary>The hit object carries an enabled <see cref="Game.InteractableObject"/>.</summary>
    public bool ObjectIsInteractable { get; }
    public SceneObject? HitObject { get; }
    public InteractableObject? InteractableObject { get; }
    public RaycastHit HitInfo { get; }

    /// <summary>Whether the ray hit anything.</summary>
    public static implicit operator bool(RaycastData data) => data.HitObject != null;
}
