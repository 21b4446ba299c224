using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Casts the view ray every frame, publishes what it hits on the hub, and uses the interactable
/// object in view when the player interacts.
/// </summary>
public sealed class RaycastManager : PlayerBehaviour
{
    public Camera? m_WorldCamera;
    public float m_RayLength = 1.5f;
    public float m_TooCloseThreeshold = 1f;
    public int m_LayerMask = Layers.AllMask;

    private PlayerEventHandler? _installed;

    protected override void OnFirstFrame()
    {
        _installed = Player;
        if (_installed == null) return;
        _installed.InteractOnce.SetTryer(Try_InteractOnce);
        _installed.Sleep.AddStartListener(OnStart_Sleep);
    }

    protected override void OnDestroyed()
    {
        if (_installed == null) return;
        _installed.InteractOnce.SetTryer(null);
        _installed.Sleep.RemoveStartListener(OnStart_Sleep);
    }

    protected override void OnUpdate()
    {
        var player = _installed;
        if (player == null || !m_WorldCamera.IsAlive()) return;
        var view = m_WorldCamera.Transform;
        var previous = player.RaycastData.Get();

        if (!World.Physics.Raycast(view.Position, view.Forward, out var hit, m_RayLength, m_LayerMask, QueryTriggers.Ignore))
        {
            if (previous.ObjectIsInteractable && previous.HitObject != null) previous.InteractableObject!.OnRaycastEnd(player);
            player.RaycastData.Set(default);
        }
        else
        {
            var data = new RaycastData(hit);
            player.RaycastData.Set(data);
            if (previous.HitObject != null && data.ObjectIsInteractable && data.InteractableObject != previous.InteractableObject)
                data.InteractableObject!.OnRaycastStart(player);
            else if (data.ObjectIsInteractable)
                data.InteractableObject!.OnRaycastUpdate(player);
        }

        var now = player.RaycastData.Get();
        player.IsCloseToAnObject.Set(now.HitObject != null && now.HitInfo.Distance < m_TooCloseThreeshold);
    }

    /// <summary>Always succeeds: using nothing in view is still a use.</summary>
    private bool Try_InteractOnce()
    {
        var data = _installed!.RaycastData.Get();
        if (data.ObjectIsInteractable && data.HitObject != null) data.InteractableObject!.OnInteract(_installed);
        return true;
    }

    private void OnStart_Sleep() => _installed!.RaycastData.Set(default);
}
