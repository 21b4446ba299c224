using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A post on the island that saves the whole game when the player uses it.</summary>
public sealed class SaveTotem : InteractableObject
{
    /// <summary>Sent after each use: true when the game was written, false when it was refused.</summary>
    public readonly Message<bool> Saved = new();

    public override void OnInteract(PlayerEventHandler player)
    {
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        if (controller == null) return;
        Saved.Send(controller.Save(SaveController.IselandName));
    }
}
