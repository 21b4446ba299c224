using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// What all building pieces of one world share: the call-backs told when a piece is placed or removed,
/// and the one overlap buffer the pieces' queries write into instead of allocating.
/// </summary>
public sealed class BuildingPieceEvents
{
    /// <summary>At most this many colliders are considered by one overlap test.</summary>
    public const int OverlapBufferSize = 1000;

    /// <summary>Told with every piece that becomes placed. Starts with one empty call-back.</summary>
    public Action<BuildingPiece> OnBuildingPiecePlaced = static _ => { };

    /// <summary>Told with every piece that is destroyed. Starts with one empty call-back.</summary>
    public Action<BuildingPiece> OnBuildingPieceRemoved = static _ => { };

    /// <summary>Used only within one call of one piece, never held across calls.</summary>
    public readonly Collider[] OverlapBuffer = new Collider[OverlapBufferSize];

    /// <summary>Sockets gathered from the buffer before each of them runs a query of its own.</summary>
    internal readonly List<Socket> SocketScratch = new();

    public static BuildingPieceEvents Of(World world) => world.Services.GetOrAdd(static _ => new BuildingPieceEvents());
}
