using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A bed the player sleeps in. Only the type exists yet: the hub's sleep request carries it.</summary>
public class SleepingBag : Component
{
}
