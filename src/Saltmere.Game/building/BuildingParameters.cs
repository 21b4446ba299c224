using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The scene's building layers, reached through <see cref="GameController.BuildingParameters"/>.</summary>
public sealed class BuildingParameters : Component
{
    /// <summary>Physics layers of placed pieces.</summary>
    public int m_BuildingPieceMask;

    /// <summary>Physics layers on which a preview may be put.</summary>
    public int m_FreePlacementMask;

    public int BuildingPieceMask => m_BuildingPieceMask;

    public int FreePlacementMask => m_FreePlacementMask;
}
