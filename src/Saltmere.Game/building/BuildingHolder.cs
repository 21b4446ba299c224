using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Groups building pieces under one parent, keeps the group through saving, and takes a dead piece out
/// of the group's sockets. Holders come only from the designers; placement makes none.
/// </summary>
public sealed class BuildingHolder : Component, IPostLoadingProcessor
{
    /// <summary>The save ids of the group's pieces as read from a save, waiting for the post-loading step.</summary>
    public List<string> serializedPieces = new();

    private readonly List<BuildingPiece> m_Pieces = new();
    private readonly Dictionary<BuildingPiece, Action> m_DeathListeners = new(ReferenceEqualityComparer.Instance);
    private readonly List<BuildingPiece> m_Found = new();

    [Serializable]
    public sealed class State
    {
        /// <summary>The save ids of the group's pieces, in the group's order.</summary>
        public List<string> pieces = new();
    }

    public IReadOnlyList<BuildingPiece> Pieces => m_Pieces;

    [GetSaveData]
    public State GetSaveState()
    {
        var state = new State();
        foreach (var p in m_Pieces)
            if (p.IsAlive() && p.GetComponent<SaveHandler>()?.SaveId is { } id) state.pieces.Add(id);
        return state;
    }

    [SetSaveData]
    public void SetSaveData(State state) => serializedPieces = state.pieces ?? new List<string>();

    public void AddPiece(BuildingPiece piece)
    {
        if (!piece.IsAlive() || m_Pieces.Contains(piece)) return;
        m_Pieces.Add(piece);
        if (piece.GetComponent<EntityEventHandler>() is not { } hub) return;
        void OnDeath() => On_PieceDeath(piece, hub);
        m_DeathListeners[piece] = OnDeath;
        hub.Death.AddListener(OnDeath);
    }

    private void On_PieceDeath(BuildingPiece piece, EntityEventHandler hub)
    {
        if (m_DeathListeners.Remove(piece, out var listener)) hub.Death.RemoveListener(listener);
        m_Pieces.Remove(piece);
        foreach (var p in m_Pieces)
        {
            if (!p.IsAlive()) continue;
            foreach (var s in p.Sockets)
                if (s.IsAlive()) s.RemovePiece(piece);
        }
    }

    /// <summary>True when a piece of the group owns the collider.</summary>
    public bool HasCollider(Collider collider)
    {
        foreach (var p in m_Pieces)
            if (p.IsAlive() && p.HasCollider(collider)) return true;
        return false;
    }

    public void HandlePostLoading()
    {
        var pieces = World.FindObjectsOfType<BuildingPiece>();
        foreach (var id in serializedPieces)
        {
            BuildingPiece? found = null;
            foreach (var p in pieces)
                if (p.GetComponent<SaveHandler>()?.SaveId == id) { found = p; break; }
            if (found == null)
            {
                World.Log.Warning("Saved piece not found while loading", SceneObject);
                continue;
            }
            AddPiece(found);
            found.Building = this;
            found.Transform.SetParent(Transform, worldPositionStays: true);
        }
        SceneObject.GetComponentsInChildren(m_Found);
        foreach (var p in m_Found)
            if (p.Enabled) p.SetState(PieceState.Placed);
        m_Found.Clear();
    }

    protected override void OnDestroyed()
    {
        foreach (var (piece, listener) in m_DeathListeners)
            if (piece.GetComponent<EntityEventHandler>() is { } hub) hub.Death.RemoveListener(listener);
        m_DeathListeners.Clear();
    }
}
