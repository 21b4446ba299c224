using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The terrain's tree helper. Only the type exists yet: the game controller publishes it.</summary>
public class TreeManager : Component
{
}
