using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Casts one ray from the centre of the world camera's view each frame and publishes what it hit as
/// the hub's <see cref="PlayerEventHandler.RaycastData"/>; answers the hub's interact request by using
/// the interactable under the ray.
/// </summary>
public sealed class RaycastManager : PlayerBehaviour
{
    public Camera? m_WorldCamera;
    public float m_RayLength = 1.5f;
    public float m_TooCloseThreeshold = 1f;
    /// <summary>Layers the ray can hit; the player's own capsule is left out by default.</summary>
    public int m_LayerMask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger) & ~Layers.MaskOf(Layers.Water);

    private PlayerEventHandler? _listened;

    protected override void OnFirstFrame()
    {
        var player = Player;
        if (player == null) return;
        _listened = player;
        player.InteractOnce.SetTryer(Try_InteractOnce);
        player.Sleep.AddStartListener(OnStart_Sleep);
    }

    protected override void OnDestroyed()
    {
        if (_listened == null) return;
        _listened.Sleep.RemoveStartListener(OnStart_Sleep);
        _listened.InteractOnce.SetTryer(null);
    }

    private void OnStart_Sleep() => Player?.RaycastData.Set(default);

    protected override void OnUpdate()
    {
        var player = Player;
        var camera = m_WorldCamera.IsAlive() ? m_WorldCamera : GameController.WorldCamera;
        if (player == null || !camera.IsAlive()) return;

        var ray = camera.ScreenPointToRay(new Vector2(World.Input.ScreenWidth * 0.5f, World.Input.ScreenHeight * 0.5f));
        var previous = player.RaycastData.Get();
        if (!World.Physics.Raycast(ray, out var hit, m_RayLength, m_LayerMask, QueryTriggers.Ignore))
        {
            if (previous.ObjectIsInteractable && previous.HitObject != null) previous.InteractableObject!.OnRaycastEnd(player);
            player.RaycastData.Set(default);
        }
        else
        {
            var data = new RaycastData(hit);
            player.RaycastData.Set(data);
            // Only a move from one hit object onto a different interactable counts as a start.
            if (previous.HitObject != null && data.ObjectIsInteractable && data.InteractableObject != previous.InteractableObject)
                data.InteractableObject!.OnRaycastStart(player);
            else if (data.ObjectIsInteractable)
                data.InteractableObject!.OnRaycastUpdate(player);
        }

        var now = player.RaycastData.Get();
        player.IsCloseToAnObject.Set(now.HitObject != null && now.HitInfo.Distance < m_TooCloseThreeshold);
    }

    /// <summary>Uses the interactable under the ray, if any; always succeeds, so the attempt's listeners always run.</summary>
    public bool Try_InteractOnce()
    {
        var player = Player;
        if (player == null) return true;
        var data = player.RaycastData.Get();
        if (data.ObjectIsInteractable && data.HitObject != null) data.InteractableObject!.OnInteract(player);
        return true;
    }
}
