using System.Numerics;

namespace Saltmere.Game;

/// <summary>A shot heard in the world: where, and by whom.</summary>
public sealed record Gunshot(Vector3 Position, EntityEventHandler? EntityThatShot);
