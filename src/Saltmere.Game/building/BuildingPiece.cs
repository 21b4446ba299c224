using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A building piece. Only the type exists yet: the hub names it as the piece chosen for placement.</summary>
public class BuildingPiece : Component
{
}
