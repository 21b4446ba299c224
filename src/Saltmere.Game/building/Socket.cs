using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A snap point on a piece: which pieces may attach here and where, and which pieces occupy which kinds
/// of space around it. The occupancy record limits how many pieces of a kind the socket takes and is the
/// support graph the stability checker walks.
/// </summary>
public sealed class Socket : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>Where one kind of piece attaches, in the socket's own space.</summary>
    [Serializable]
    public sealed class PieceOffset
    {
        /// <summary>A piece template; only its name matters.</summary>
        public BuildingPiece? m_Piece;
        public Vector3 m_PositionOffset = Vector3.One;
        /// <summary>Euler angles in degrees.</summary>
        public Vector3 m_RotationOffset;

        public BuildingPiece? Piece => m_Piece;
        public Vector3 PositionOffset => m_PositionOffset;
        public Vector3 RotationOffsetEuler => m_RotationOffset;
        public Quaternion RotationOffset => MathX.Euler(m_RotationOffset.X, m_RotationOffset.Y, m_RotationOffset.Z);
    }

    /// <summary>How many pieces of one kind of space the socket takes.</summary>
    [Serializable]
    public struct SpaceDescriptor
    {
        public BuildingSpace space;
        public int count;

        public SpaceDescriptor(BuildingSpace space, int count) { this.space = space; this.count = count; }

        public readonly BuildingSpace Space => space;
        public readonly int Count => count;
    }

    /// <summary>One kind of space taken by one piece.</summary>
    public readonly record struct SpaceOccupier(BuildingSpace OccupiedSpace, BuildingPiece Occupier);

    public List<PieceOffset> m_PieceOffsets = new();
    public float m_Radius = 1f;
    public List<SpaceDescriptor> placeDescriptors = new();
    /// <summary>No behaviour reads it.</summary>
    public float durability = 7.5f;

    private BuildingPiece? m_Piece;
    private bool m_PieceSearched;
    private readonly List<SpaceOccupier> m_Occupiers = new();
    // The colliders counted in the record, so a collider that is found again (by a query at placement
    // and then by a physics contact) is counted once, as one collider entering once would be.
    private readonly List<(Collider Collider, BuildingPiece Piece)> m_Contacts = new();
    private SphereCollider? m_Sphere;

    public List<PieceOffset> PieceOffsets => m_PieceOffsets;
    public float Radius => m_Radius;

    /// <summary>The piece the socket belongs to: the nearest one on its object or above it.</summary>
    public BuildingPiece? Piece
    {
        get
        {
            if (!m_PieceSearched || !m_Piece.IsAlive())
            {
                m_Piece = GetComponentInParent<BuildingPiece>();
                m_PieceSearched = true;
            }
            return m_Piece;
        }
    }

    /// <summary>The socket's trigger sphere, made when the socket is created.</summary>
    public SphereCollider? Sphere => m_Sphere;

    protected override void OnCreated()
    {
        // A copy of a live socket already has its sphere.
        var existing = GetComponent<SphereCollider>();
        if (existing is { m_IsTrigger: true })
        {
            existing.Radius = m_Radius;
            m_Sphere = existing;
            return;
        }
        m_Sphere = SceneObject.AddComponent<SphereCollider>(s => { s.m_IsTrigger = true; s.m_Radius = m_Radius; });
    }

    // ---- occupancy --------------------------------------------------------------------------

    public void OnTriggerEnter(Collider other) => Enter(other);

    public void OnTriggerExit(Collider other) => Exit(other);

    /// <summary>A collider is inside the sphere: its piece occupies its spaces here if the socket takes it.</summary>
    internal void Enter(Collider other)
    {
        // A trigger (another socket's sphere, a zone) is no piece's body.
        if (!other.IsAlive() || other.m_IsTrigger) return;
        for (int i = 0; i < m_Contacts.Count; i++)
            if (m_Contacts[i].Collider == other) return;
        var piece = PieceOf(other);
        // Only placed pieces count: a preview has no colliders on, and a restored piece whose place is
        // not yet final would be found where its template stood.
        if (piece == null || piece == Piece || piece.State != PieceState.Placed || Gone(piece)) return;
        if (!SupportsPiece(piece)) return;
        m_Contacts.Add((other, piece));
        OccupySpaces(piece.SpacesToOccupy, piece);
    }

    internal void Exit(Collider other)
    {
        var piece = PieceOf(other);
        if (piece == null || piece == Piece) return;
        RemovePiece(piece);
    }

    // The nearest piece above the collider: the placed piece's own (placed pieces are topmost, and a
    // piece in a holder is its holder's child, where the holder's first piece would be the wrong one).
    private static BuildingPiece? PieceOf(Collider c) => c.IsAlive() ? c.GetComponentInParent<BuildingPiece>() : null;

    // A piece destroyed at the end of this frame takes no room: a restore replaces a building in one
    // frame, and the copies being replaced must not fill the sockets their successors need.
    private static bool Gone(BuildingPiece p) => !p.IsAlive() || p.SceneObject.IsPendingDestroy;

    /// <summary>
    /// Learns now which colliders stand in the sphere, as their trigger contacts would tell at the next
    /// physics step: a piece placed or restored this frame is in the record before any check walks it.
    /// </summary>
    internal void RefreshContacts()
    {
        if (!SceneObject.ActiveInHierarchy || m_Sphere is not { IsRegistered: true } sphere) return;
        var physics = World.Physics;
        physics.SyncTransform(sphere);
        var buffer = BuildingPieceEvents.Of(World).OverlapBuffer;
        float radius = m_Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Max(MathF.Abs(Transform.LossyScale.Y), MathF.Abs(Transform.LossyScale.Z)));
        int n = physics.OverlapSphere(Transform.Position, radius, buffer, physics.CollisionMaskOf(SceneObject.Layer), QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            Enter(buffer[i]);
            buffer[i] = null!;
        }
    }

    public void OccupySpaces(BuildingSpace[] spaces, BuildingPiece piece)
    {
        foreach (var s in spaces) m_Occupiers.Add(new SpaceOccupier(s, piece));
        Piece?.MarkOccupiersChanged();
    }

    /// <summary>Removes every occupier of that piece, and those whose piece is gone.</summary>
    public void RemovePiece(BuildingPiece piece)
    {
        if (m_Occupiers.RemoveAll(o => o.Occupier == piece || Gone(o.Occupier)) > 0) Piece?.MarkOccupiersChanged();
        m_Contacts.RemoveAll(c => c.Piece == piece || Gone(c.Piece));
    }

    public void DeoccupySpaces(BuildingPiece piece) => RemovePiece(piece);

    private void PurgeGone()
    {
        for (int i = m_Occupiers.Count - 1; i >= 0; i--)
        {
            if (!Gone(m_Occupiers[i].Occupier)) continue;
            m_Occupiers.RemoveAt(i);
            Piece?.MarkOccupiersChanged();
        }
        for (int i = m_Contacts.Count - 1; i >= 0; i--)
            if (Gone(m_Contacts[i].Piece)) m_Contacts.RemoveAt(i);
    }

    // ---- capacity ---------------------------------------------------------------------------

    /// <summary>True when the socket lists the piece by name and still has room for the space it needs.</summary>
    public bool SupportsPiece(BuildingPiece piece)
    {
        foreach (var offset in m_PieceOffsets)
        {
            if (offset?.m_Piece == null) continue;
            if (offset.m_Piece.Name == piece.Name) return CanBePlaced(piece.NeededSpace);
        }
        return false;
    }

    /// <summary>True while fewer pieces occupy <paramref name="space"/> than the socket takes (a count of 0 takes one).</summary>
    public bool CanBePlaced(BuildingSpace space)
    {
        PurgeGone();
        int capacity = GetSpacesCount(space);
        foreach (var o in m_Occupiers)
        {
            if (o.OccupiedSpace != space) continue;
            if (capacity <= 1) return false;
            capacity--;
        }
        return true;
    }

    /// <summary>The count of the first descriptor for that space, or 1.</summary>
    public int GetSpacesCount(BuildingSpace space)
    {
        foreach (var d in placeDescriptors)
            if (d.space == space) return d.count;
        return 1;
    }

    public bool GetPieceOffsetByName(string name, out PieceOffset offset)
    {
        foreach (var o in m_PieceOffsets)
        {
            if (o?.m_Piece == null || o.m_Piece.Name != name) continue;
            offset = o;
            return true;
        }
        offset = new PieceOffset();
        return false;
    }

    /// <summary>
    /// Where a copy of <paramref name="template"/> stands when it snaps here: the socket's place moved by the
    /// entry's offset (turned and scaled with the socket), and the socket's rotation turned by the entry's.
    /// False when the socket has no entry for the piece.
    /// </summary>
    public bool GetSnapPose(BuildingPiece template, out Vector3 position, out Quaternion rotation)
    {
        if (!GetPieceOffsetByName(template.Name, out var offset))
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return false;
        }
        position = Transform.Position + Transform.TransformVector(offset.PositionOffset);
        rotation = Transform.Rotation * offset.RotationOffset;
        return true;
    }

    /// <summary>The distinct spaces occupied now, in order of first occurrence.</summary>
    public List<BuildingSpace> OccupiedSpaces
    {
        get
        {
            var spaces = new List<BuildingSpace>();
            foreach (var o in m_Occupiers)
                if (!spaces.Contains(o.OccupiedSpace)) spaces.Add(o.OccupiedSpace);
            return spaces;
        }
    }

    public int OccupiersCount => m_Occupiers.Count;

    public BuildingPiece GetOccupier(int index) => m_Occupiers[index].Occupier;

    public SpaceOccupier GetSpaceOccupier(int index) => m_Occupiers[index];
}
