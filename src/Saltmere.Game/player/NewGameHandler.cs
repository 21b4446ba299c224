using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>What a scene does once when it starts a new game rather than a continued one.</summary>
public sealed class NewGameHandler : Component
{
    public List<Action> onNewGame = new();

    protected override void OnFirstFrame()
    {
        if (LoadTypeHolder.TypeIn(World) != LoadType.New) return;
        foreach (var callback in onNewGame) callback();
    }
}
