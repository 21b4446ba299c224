using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>A fire that is already burning when the level opens: lights its fire light on the first frame.</summary>
public sealed class LitAtStart : Component
{
    protected override void OnFirstFrame()
    {
        if (GetComponent<Firelight>() is { } fire) fire.Toggle(true);
    }
}
