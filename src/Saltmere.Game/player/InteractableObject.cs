using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Base of everything the player can use; every hook does nothing unless a subclass says otherwise.</summary>
public class InteractableObject : Component
{
    public virtual void OnRaycastStart(PlayerEventHandler player) { }
    public virtual void OnRaycastUpdate(PlayerEventHandler player) { }
    public virtual void OnRaycastEnd(PlayerEventHandler player) { }
    public virtual void OnInteract(PlayerEventHandler player) { }
    public virtual void OnInteractHold(PlayerEventHandler player) { }
}
