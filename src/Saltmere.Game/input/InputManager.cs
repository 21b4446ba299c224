using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Named axes and buttons. Only the type exists yet: the game controller publishes it.</summary>
public class InputManager : Component
{
}
