using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// One placeable part of a shelter, made from a template: a see-through preview while the player chooses
/// where it goes, then a placed, solid, savable part of the world that has health through its entity hub.
/// When it dies its neighbours re-test whether they can still stand.
/// </summary>
public class BuildingPiece : Component, IPostLoadingProcessor, IShouldBeSavedInfoProvider
{
    private readonly List<BuildConstraint> m_Constraints = new();

    /// <summary>In the piece's own space: the pieces inside re-test their footing when this one dies.</summary>
    public Bounds affectingBounds = new(Vector3.Zero, new Vector3(4f, 4f, 4f));
    /// <summary>Sockets accept pieces by this name, and the item database is searched by it.</summary>
    public string m_PieceName = "";
    /// <summary>The materials one placement costs, paid from the inventory.</summary>
    public RequiredItem[] m_RequiredItems = Array.Empty<RequiredItem>();
    public Vector3 m_RotationAxis = new(0f, 0f, 1f);
    /// <summary>A display aid for the designers only.</summary>
    public bool m_ShowBounds;
    public Mesh? m_MainMesh;
    public List<MeshRenderer> m_IgnoredRenderers = new();
    public List<Collider> m_IgnoredColliders = new();
    /// <summary>Placed right after it is created: pieces the designers put into a scene.</summary>
    public bool autoPlace;
    public BuildingSpace m_NeededSpace;
    public BuildingSpace[] m_SpacesToOccupy = Array.Empty<BuildingSpace>();
    public bool m_RequiresSockets;
    /// <summary>Metres; 0 keeps an unsnapped preview on the ground, more lets it float that high near the player.</summary>
    public float m_OutOfGroundHeight;
    public bool m_AllowUnderTerrainMovement;
    /// <summary>No behaviour reads it.</summary>
    public bool m_CheckStability = true;
    public bool m_EnableTP;
    /// <summary>A display aid for the designers only.</summary>
    public bool m_ShowTP;
    /// <summary>In the piece's own space: terrain inside it blocks placement.</summary>
    public Bounds m_TPBox = new(Vector3.Zero, Vector3.One);
    /// <summary>
    /// Metres a preview put where the view meets the ground may be raised so that its terrain box clears
    /// the ground (a foundation on posts, on a slope); 0 keeps it where the view meets the ground.
    /// </summary>
    public float m_MaxRaise;
    public SoundPlayer m_BuildAudio = new();
    public SceneObject? m_PlacementFX;
    public SceneObject? m_DestroyFX;
    public Material? m_PreviewMat;

    private bool dying;
    private readonly Dictionary<MeshRenderer, Material?> m_InitialMaterials = new(ReferenceEqualityComparer.Instance);
    private Socket[] m_Sockets = Array.Empty<Socket>();
    private PieceState m_State = PieceState.Preview;
    private Collider[] m_Colliders = Array.Empty<Collider>();
    private MeshRenderer[] m_Renderers = Array.Empty<MeshRenderer>();
    private bool m_Initialized;

    private EntityEventHandler? m_Entity;
    private bool m_AutoPlaced;
    private bool m_FootingTestWaiting;
    private bool m_WasPlaced;
    private bool m_OccupancyPending;

    /// <summary>The number of the last stability walk that reached this piece.</summary>
    internal int WalkMark;

    // Every socket's occupiers, socket by socket in order: what the stability walk follows, kept flat so
    // a walk over thousands of pieces touches one array per piece. Rebuilt after a socket changed.
    private BuildingPiece[] m_Occupiers = Array.Empty<BuildingPiece>();
    private int m_OccupierCount;
    private bool m_OccupiersDirty = true;

    internal void MarkOccupiersChanged() => m_OccupiersDirty = true;

    /// <summary>The pieces that occupy this piece's sockets, in socket order and arrival order.</summary>
    internal ReadOnlySpan<BuildingPiece> Occupiers
    {
        get
        {
            if (m_OccupiersDirty)
            {
                m_OccupierCount = 0;
                foreach (var s in m_Sockets)
                {
                    if (!s.IsAlive()) continue;
                    for (int i = 0; i < s.OccupiersCount; i++)
                    {
                        if (m_OccupierCount == m_Occupiers.Length) Array.Resize(ref m_Occupiers, Math.Max(4, m_Occupiers.Length * 2));
                        m_Occupiers[m_OccupierCount++] = s.GetOccupier(i);
                    }
                }
                m_OccupiersDirty = false;
            }
            return m_Occupiers.AsSpan(0, m_OccupierCount);
        }
    }

    public BuildingHolder? Building { get; internal set; }
    public new string Name => m_PieceName;
    public RequiredItem[] RequiredItems => m_RequiredItems;
    public Vector3 RotationAxis => m_RotationAxis;
    public Mesh? MainMesh => m_MainMesh;
    public BuildingSpace NeededSpace => m_NeededSpace;
    public BuildingSpace[] SpacesToOccupy => m_SpacesToOccupy;
    public bool RequiresSockets => m_RequiresSockets;
    public float OutOfGroundHeight => m_OutOfGroundHeight;
    public bool AllowUnderTerrainMovement => m_AllowUnderTerrainMovement;
    public float MaxRaise => m_MaxRaise;
    public bool TerrainTestEnabled => m_EnableTP;
    public bool HaveToCheckStability => m_CheckStability;
    public SoundPlayer BuildAudio => m_BuildAudio;
    public SceneObject? PlacementFX => m_PlacementFX;
    public SceneObject? DestroyFX => m_DestroyFX;
    public Socket[] Sockets => m_Sockets;
    public PieceState State => m_State;
    public MeshRenderer[] Renderers => m_Renderers;
    public IReadOnlyList<Collider> Colliders => m_Colliders;
    /// <summary>Set once the piece has been told to die.</summary>
    public bool IsDying => dying;

    // ---- creation ---------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (!m_Initialized) Initialize();
    }

    // Routines run only on running components, so a designer's piece is placed once it runs, in the
    // same batch of call-backs that created it.
    protected override void OnEnabled()
    {
        if (autoPlace && !m_AutoPlaced)
        {
            m_AutoPlaced = true;
            SetState(PieceState.Placed);
        }
    }

    private void Initialize()
    {
        m_MainMesh ??= GetComponentInChildren<MeshRenderer>()?.Mesh;

        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers);
        renderers.RemoveAll(r => !r.Enabled || m_IgnoredRenderers.Contains(r));
        m_Renderers = renderers.ToArray();
        m_InitialMaterials.Clear();
        foreach (var r in m_Renderers) m_InitialMaterials[r] = r.Material;

        // A socket's sphere belongs to the socket: it comes and goes with the socket's object.
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders);
        colliders.RemoveAll(c => !c.Enabled || m_IgnoredColliders.Contains(c) || c.GetComponent<Socket>() != null);
        m_Colliders = colliders.ToArray();
        var physics = World.Physics;
        for (int i = 0; i < m_Colliders.Length; i++)
            for (int j = i + 1; j < m_Colliders.Length; j++)
                physics.IgnoreCollision(m_Colliders[i], m_Colliders[j]);

        var sockets = new List<Socket>();
        SceneObject.GetComponentsInChildren(sockets);
        sockets.RemoveAll(s => !s.Enabled);
        m_Sockets = sockets.ToArray();

        m_Entity = GetComponent<EntityEventHandler>() ?? GetComponentInParent<EntityEventHandler>();
        m_Entity?.Death.AddListener(On_Death);
        m_Initialized = true;

        // A piece starts as a preview: nothing of it takes part in physics until it is placed. A restored
        // copy stands where its template stood until its saved place is given back, and a thousand copies
        // stacked there would each meet all the others.
        if (!autoPlace)
        {
            foreach (var c in m_Colliders) c.Enabled = false;
            SetSocketsActive(false);
        }
    }

    // ---- state ------------------------------------------------------------------------------

    public void SetState(PieceState state)
    {
        if (!m_Initialized) Initialize();
        if (state == PieceState.Placed)
        {
            foreach (var r in m_Renderers)
                if (r.IsAlive() && m_InitialMaterials.TryGetValue(r, out var own)) r.Material = own;
            foreach (var c in m_Colliders)
                if (c.IsAlive()) c.Enabled = true;
            SetSocketsActive(true);
            m_State = PieceState.Placed;
            m_WasPlaced = true;
            // Inside a batch of call-backs (a scene being built, a designer's piece placing itself) the
            // colliders and sockets are not in physics yet: the piece looks on its first frame, which
            // comes before any check can run.
            if (ReadyForQueries()) RefreshOccupancy();
            else m_OccupancyPending = true;
            RequestNavigationRebuildNextFrame();
            BuildingPieceEvents.Of(World).OnBuildingPiecePlaced(this);
            return;
        }

        foreach (var r in m_Renderers)
            if (r.IsAlive()) r.Material = m_PreviewMat;
        foreach (var c in m_Colliders)
        {
            if (!c.IsAlive())
            {
                World.Log.Error("A collider was found null in the collider list!", SceneObject);
                continue;
            }
            c.Enabled = false;
        }
        SetSocketsActive(false);
        m_State = state;
    }

    private bool ReadyForQueries()
    {
        if (!IsActiveAndEnabled) return false;
        foreach (var c in m_Colliders)
            if (c.IsAlive() && !c.IsRegistered) return false;
        foreach (var s in m_Sockets)
            if (s.IsAlive() && s.Sphere is not { IsRegistered: true }) return false;
        return true;
    }

    protected override void OnFirstFrame()
    {
        if (!m_OccupancyPending || m_State != PieceState.Placed) return;
        m_OccupancyPending = false;
        RefreshOccupancy();
    }

    private void SetSocketsActive(bool active)
    {
        foreach (var s in m_Sockets)
            if (s.IsAlive() && s.SceneObject != SceneObject) s.SceneObject.SetActive(active);
    }

    /// <summary>
    /// Occupancy both ways, at once: this piece's sockets learn which placed pieces stand in them, and the
    /// sockets of placed pieces around learn about this one. Trigger contacts would tell only at the next
    /// physics step, which a stability check may run before (a frame rate above the physics rate, a time
    /// scale of 0), and the check would kill what it finds unreached.
    /// </summary>
    private void RefreshOccupancy()
    {
        var physics = World.Physics;
        foreach (var c in m_Colliders)
            if (c.IsAlive()) physics.SyncTransform(c);
        foreach (var s in m_Sockets)
            if (s.IsAlive()) s.RefreshContacts();

        var events = BuildingPieceEvents.Of(World);
        var buffer = events.OverlapBuffer;
        var found = events.SocketScratch;
        found.Clear();
        foreach (var c in m_Colliders)
        {
            if (!c.IsAlive() || !c.IsRegistered || c.m_IsTrigger) continue;
            var box = c.Bounds;
            int n = physics.OverlapBox(box.Center, box.Extents + new Vector3(0.01f), Quaternion.Identity, buffer, Layers.AllMask, QueryTriggers.Collide);
            for (int i = 0; i < n; i++)
            {
                var hit = buffer[i];
                buffer[i] = null!;
                if (!hit.m_IsTrigger || hit.GetComponent<Socket>() is not { } socket || socket.Sphere != hit) continue;
                if (socket.Piece == this || found.Contains(socket)) continue;
                found.Add(socket);
            }
        }
        foreach (var s in found) s.RefreshContacts();
        found.Clear();
    }

    private void RequestNavigationRebuildNextFrame()
    {
        if (IsActiveAndEnabled) StartRoutine(C_RequestNavigationRebuild());
        else RequestNavigationRebuild();
    }

    private IEnumerator C_RequestNavigationRebuild()
    {
        yield return null;
        RequestNavigationRebuild();
    }

    /// <summary>Rebuilds around the player, where creatures meet the building; around the piece without one.</summary>
    private void RequestNavigationRebuild()
    {
        // Looking the player up costs a search of the scene when there is none: only when it is needed.
        if (World.NavMeshBuilder == null) return;
        var player = GameController.LocalPlayer;
        World.RequestNavMeshRebuild(player.IsAlive() ? player.Transform.Position : Transform.Position);
    }

    /// <summary>A copy of <paramref name="template"/> as a topmost object at the pose, placed, with its placement effect.</summary>
    public static BuildingPiece PlaceCopy(BuildingPiece template, Vector3 position, Quaternion rotation)
    {
        var world = template.SceneObject.World;
        var copy = world.Instantiate(template.SceneObject, position, rotation);
        var piece = copy.GetComponent<BuildingPiece>()!;
        piece.SetState(PieceState.Placed);
        if (piece.m_PlacementFX != null) ShowEffect(world, piece.m_PlacementFX, position, rotation);
        return piece;
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>True when terrain lies inside the terrain-test box (only when the test is enabled).</summary>
    public bool IsBlockedByTerrain()
    {
        if (!m_EnableTP) return false;
        var buffer = BuildingPieceEvents.Of(World).OverlapBuffer;
        int n = World.Physics.OverlapBox(Transform.TransformPoint(m_TPBox.Center), m_TPBox.Extents, Transform.Rotation, buffer, Layers.AllMask, QueryTriggers.Ignore);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            blocked |= buffer[i] is TerrainCollider;
            buffer[i] = null!;
        }
        return blocked;
    }

    public bool HasCollider(Collider collider) => Array.IndexOf(m_Colliders, collider) >= 0;

    /// <summary>True when no active constraint below the piece forbids it, or it has none.</summary>
    public bool CanStandDueToConstraints
    {
        get
        {
            SceneObject.GetComponentsInChildren(m_Constraints);
            bool allowed = true;
            foreach (var c in m_Constraints)
                if (c.Enabled && !c.Allowed) { allowed = false; break; }
            m_Constraints.Clear();
            return allowed;
        }
    }

    // ---- footing and death ------------------------------------------------------------------

    /// <summary>Re-tests the footing one frame from now; the piece dies if a constraint no longer allows it.</summary>
    public void CheckStability()
    {
        if (m_FootingTestWaiting || dying || !IsActiveAndEnabled) return;
        m_FootingTestWaiting = true;
        StartRoutine(C_CheckStability());
    }

    private IEnumerator C_CheckStability()
    {
        yield return null;
        m_FootingTestWaiting = false;
        if (!CanStandDueToConstraints) Die();
    }

    /// <summary>Kills the piece through its hub, once.</summary>
    public void Die()
    {
        if (dying) return;
        // A kill refused before the vitals took charge (in the piece's first frame) may be tried again.
        dying = m_Entity != null && m_Entity.ChangeHealth.Try(new HealthEventData(float.NegativeInfinity));
    }

    private void On_Death()
    {
        if (m_DestroyFX != null) ShowEffect(World, m_DestroyFX, Transform.Position, Transform.Rotation);

        var buffer = BuildingPieceEvents.Of(World).OverlapBuffer;
        var size = affectingBounds.Extents * Vector3.Abs(Transform.LossyScale);
        int n = size.X > 0 && size.Y > 0 && size.Z > 0
            ? World.Physics.OverlapBox(Transform.TransformPoint(affectingBounds.Center), size, Transform.Rotation, buffer, Layers.MaskOf(SceneObject.Layer), QueryTriggers.Ignore)
            : 0;
        for (int i = 0; i < n; i++)
        {
            var other = buffer[i].GetComponentInParent<BuildingPiece>();
            buffer[i] = null!;
            if (other != null && other != this) other.CheckStability();
        }
    }

    /// <summary>
    /// An effect whose template can be pooled is re-armed from the world's pool: a wall coming down takes its
    /// roof with it, and a fresh copy of each dust cloud would cost the heap tens of kilobytes. Any other is copied.
    /// </summary>
    private static void ShowEffect(World world, SceneObject effect, Vector3 position, Quaternion rotation)
    {
        if (effect.GetComponent<PooledObject>() is { } pooled) EffectPool.Of(world).Spawn(pooled, position, rotation, null);
        else world.Instantiate(effect, position, rotation);
    }

    protected override void OnDestroyed()
    {
        m_Entity?.Death.RemoveListener(On_Death);
        if (m_WasPlaced) RequestNavigationRebuild();
        BuildingPieceEvents.Of(World).OnBuildingPieceRemoved(this);
    }

    // ---- saving -----------------------------------------------------------------------------

    public bool ShouldBeSaved => m_State == PieceState.Placed;

    public void HandlePostLoading() => SetState(PieceState.Placed);
}
