using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>Scene events run once, on the first frame of a new game (not of a continued one).</summary>
public sealed class NewGameCue : Component
{
    public UiEvent onNewGame = new();

    protected override void OnFirstFrame()
    {
        if (LoadTypeHolder.Type == LoadType.New) onNewGame.Invoke(World.Log);
    }
}

/// <summary>Scene events run when the player walks into this trigger; once, when it removes itself after.</summary>
public sealed class PlayerEnterCue : Component, ITriggerEnterHandler
{
    public UiEvent onPlayerEnter = new();
    public bool selfDestroy = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagNames.Player)) return;
        onPlayerEnter.Invoke(World.Log);
        if (selfDestroy) World.Destroy(SceneObject);
    }
}
