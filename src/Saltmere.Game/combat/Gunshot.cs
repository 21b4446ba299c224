using System.Numerics;

namespace Saltmere.Game;

/// <summary>A shot heard in the world: where, and by whom. A value, so a shot costs the heap nothing.</summary>
public readonly record struct Gunshot(Vector3 Position, EntityEventHandler? EntityThatShot);
