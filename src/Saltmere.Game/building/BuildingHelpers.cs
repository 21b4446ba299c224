using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The player builder's preview: a see-through copy of the chosen piece that snaps to the best fitting
/// socket of a placed piece near the player, or else lies where the view meets the ground, or else
/// stands at build range ahead; tinted by whether it can go there, its alpha pulsing.
/// </summary>
[Serializable]
public sealed class BuildingHelpers
{
    /// <summary>Metres: the reach of the snap search, of the view ray and of free placement.</summary>
    public int m_BuildRange = 8;
    public bool m_UsePulseEffect = true;
    public bool m_PulseWhenSnapped = true;
    /// <summary>Seconds of one leg of the pulse.</summary>
    public float m_PulseEffectDuration = 2f;
    public float m_PulseMin = 0.4f;
    public float m_PulseMax = 0.9f;

    private BuildingPiece? m_CurrentPreviewPiece;
    private SceneObject? m_CurrentPreview;
    private Socket? m_LastValidSocket;
    private bool m_HasSocket;
    private bool m_PlacementAllowed = true;
    private Color m_PreviewColor = new(0f, 1f, 0f, 0.6f);
    private float m_RotationOffset;
    private Transform? m_Transform;
    private AlphaPulse? m_Pulse;
    private BuildingPiece? m_CurrentTemplate;

    private World? m_World;
    private Material? m_PreviewMaterial;

    /// <summary>The hub whose <c>CanShowObjectPreview</c> shows and hides the preview; set by the builder.</summary>
    internal PlayerEventHandler? Player { get; set; }

    public BuildingPiece? CurrentPreviewPiece => m_CurrentPreviewPiece;
    public BuildingPiece? CurrentTemplate => m_CurrentTemplate;
    public Socket? LastValidSocket => m_LastValidSocket;
    public bool HasSocket { get => m_HasSocket; set => m_HasSocket = value; }
    public bool PlacementAllowed => m_PlacementAllowed;
    public Color PreviewColor { get => m_PreviewColor; set => m_PreviewColor = value; }
    public float RotationOffset { get => m_RotationOffset; set => m_RotationOffset = value; }
    public AlphaPulse? Pulse => m_Pulse;

    public void Initialize(Transform transform)
    {
        m_Transform = transform;
        m_World = transform.SceneObject.World;
        m_Pulse = new AlphaPulse(m_PreviewColor, m_PulseMin, m_PulseMax);
    }

    public bool PreviewExists() => m_CurrentPreview.IsAlive() && m_CurrentPreviewPiece.IsAlive();

    // ---- the preview's life -------------------------------------------------------------------

    /// <summary>A copy of the template far out of the way, turned into a preview with a material of its own.</summary>
    public void SpawnPreview(SceneObject template)
    {
        var world = m_World ?? template.World;
        var copy = world.Instantiate(template, new Vector3(10000f), Quaternion.Identity);
        var piece = copy.GetComponent<BuildingPiece>();
        if (piece == null)
        {
            world.Log.Error($"[BuildingHelpers] - '{template.Name}' has no building piece; nothing can be previewed or placed from it", template);
            world.Destroy(copy);
            return;
        }
        m_CurrentPreview = copy;
        m_CurrentPreviewPiece = piece;
        m_CurrentTemplate = template.GetComponent<BuildingPiece>();
        piece.SetState(PieceState.Preview);
        // The tint changes every frame: on a material of this preview's own, not the template's shared one.
        m_PreviewMaterial = null;
        foreach (var r in piece.Renderers)
        {
            if (!r.IsAlive() || r.Material == null) continue;
            m_PreviewMaterial ??= r.Material.Clone(r.Material.Name + " (preview)");
            r.Material = m_PreviewMaterial;
        }
    }

    public void ClearPreview()
    {
        if (m_CurrentPreview.IsAlive()) m_CurrentPreview.World.Destroy(m_CurrentPreview);
        m_CurrentPreview = null;
        m_CurrentPreviewPiece = null;
        m_CurrentTemplate = null;
        m_PreviewMaterial = null;
    }

    /// <summary>A placed copy of the template where the preview stands; the preview stays for the next one.</summary>
    public BuildingPiece? PlacePiece()
    {
        if (!PreviewExists() || !m_CurrentTemplate.IsAlive()) return null;
        var t = m_CurrentPreview!.Transform;
        var placed = BuildingPiece.PlaceCopy(m_CurrentTemplate, t.Position, t.Rotation);
        m_RotationOffset = 0f;
        m_LastValidSocket = null;
        m_HasSocket = false;
        return placed;
    }

    // ---- every frame --------------------------------------------------------------------------

    public void LookForSnaps()
    {
        if (!PreviewExists() || m_Transform == null || m_World == null) return;
        bool show = Player == null || Player.CanShowObjectPreview.Get();
        if (m_CurrentPreview!.ActiveSelf != show) m_CurrentPreview.SetActive(show);

        var mask = GameController.BuildingParameters?.BuildingPieceMask ?? 0;
        var buffer = BuildingPieceEvents.Of(m_World).OverlapBuffer;
        int n = mask == 0 ? 0 : m_World.Physics.OverlapSphere(m_Transform.Position, m_BuildRange, buffer, mask, QueryTriggers.Ignore);
        if (n > 0) HandleSnapPreview(buffer, n);
        else if (!RaycastAndPlace()) HandleFreePreview();
        for (int i = 0; i < n; i++) buffer[i] = null!;
    }

    /// <summary>Snaps to the socket nearest the centre of the view among those of the pieces found that take the preview.</summary>
    public void HandleSnapPreview(Collider[] colliders, int count)
    {
        var preview = m_CurrentPreviewPiece!;
        var ray = ViewRay();
        Socket? best = null;
        float bestAngle = float.PositiveInfinity;
        float rangeSq = (float)m_BuildRange * m_BuildRange;
        var origin = m_Transform!.Position;
        for (int i = 0; i < count; i++)
        {
            // The nearest piece above the collider: a piece's colliders may sit on its children (a roof's
            // tilted slab, a door's leaf), and placed pieces are topmost, so it is the collider's own piece.
            var piece = colliders[i].IsAlive() ? colliders[i].GetComponentInParent<BuildingPiece>() : null;
            if (piece == null || piece == preview || piece.State != PieceState.Placed) continue;
            foreach (var socket in piece.Sockets)
            {
                if (!socket.IsAlive() || !socket.SceneObject.ActiveInHierarchy || !socket.SupportsPiece(preview)) continue;
                var at = socket.Transform.Position;
                if (Vector3.DistanceSquared(at, origin) >= rangeSq) continue;
                float angle = MathX.Angle(ray.Direction, at - ray.Origin);
                if (angle < bestAngle)
                {
                    best = socket;
                    bestAngle = angle;
                }
            }
        }
        if (best != null && m_CurrentTemplate != null && best.GetSnapPose(m_CurrentTemplate, out var position, out var rotation))
        {
            m_CurrentPreview!.Transform.SetPositionAndRotation(position, rotation);
            m_LastValidSocket = best;
            m_HasSocket = true;
            return;
        }
        if (!RaycastAndPlace()) HandleFreePreview();
    }

    /// <summary>The main camera's ray through the centre of the view, or the builder's forward without a camera.</summary>
    private Ray ViewRay()
    {
        var camera = GameController.WorldCamera;
        if (!camera.IsAlive() && m_World != null) camera = Camera.Main(m_World);
        if (camera.IsAlive()) return new Ray(camera.Transform.Position, camera.Transform.Forward);
        return new Ray(m_Transform!.Position, m_Transform.Forward);
    }

    public bool Raycast(out RaycastHit hit)
    {
        hit = default;
        if (m_World == null) return false;
        var mask = GameController.BuildingParameters?.FreePlacementMask ?? 0;
        if (mask == 0) return false;
        var ray = ViewRay();
        return m_World.Physics.Raycast(ray, out hit, m_BuildRange, mask, QueryTriggers.Ignore);
    }

    public bool RaycastAndPlace()
    {
        if (!PreviewExists() || !Raycast(out var hit)) return false;
        var rotation = FreeRotation();
        if (GetProperty(AlignWithGround) != null)
            rotation = MathX.FromToRotation(Vector3.Transform(Vector3.UnitY, rotation), hit.Normal) * rotation;
        m_CurrentPreview!.Transform.SetPositionAndRotation(hit.Point, rotation);
        RaiseClearOfTerrain(m_CurrentPreviewPiece!, hit.Point);
        return true;
    }

    /// <summary>
    /// The least raise, up to the piece's allowance, that keeps its terrain box out of the ground: found by
    /// halving, a few box tests a frame. Still blocked at the full raise, it stays where the view meets the ground.
    /// </summary>
    private static void RaiseClearOfTerrain(BuildingPiece piece, Vector3 at)
    {
        float max = piece.MaxRaise;
        if (max <= 0f || !piece.TerrainTestEnabled || !piece.IsBlockedByTerrain()) return;
        var t = piece.Transform;
        t.Position = at + new Vector3(0f, max, 0f);
        if (piece.IsBlockedByTerrain())
        {
            t.Position = at;
            return;
        }
        float low = 0f, high = max;
        for (int i = 0; i < 6; i++)
        {
            float mid = (low + high) * 0.5f;
            t.Position = at + new Vector3(0f, mid, 0f);
            if (piece.IsBlockedByTerrain()) low = mid;
            else high = mid;
        }
        t.Position = at + new Vector3(0f, high, 0f);
    }

    public void HandleFreePreview()
    {
        if (!PreviewExists() || m_Transform == null || m_World == null) return;
        var piece = m_CurrentPreviewPiece!;
        float h = piece.OutOfGroundHeight;
        var origin = h == 0f ? m_Transform : (GameController.WorldCamera?.Transform ?? m_Transform);
        var target = origin.Position + origin.Forward * m_BuildRange;
        if (h == 0f)
        {
            var mask = GameController.BuildingParameters?.FreePlacementMask ?? 0;
            var from = m_CurrentPreview!.Transform.Position + new Vector3(0f, 0.25f, 0f);
            if (mask != 0 && m_World.Physics.Raycast(from, -Vector3.UnitY, out var hit, 1f, mask, QueryTriggers.Ignore)) target.Y = hit.Point.Y;
        }
        else
        {
            float feet = m_Transform.Position.Y;
            float low = piece.AllowUnderTerrainMovement ? feet - h : 0f;
            target.Y = Math.Clamp(target.Y, low, MathF.Max(low, feet + h));
        }
        m_CurrentPreview!.Transform.SetPositionAndRotation(target, FreeRotation());
        m_LastValidSocket = null;
        m_HasSocket = false;
    }

    /// <summary>The builder's heading, the template's own turn, and the player's turn about the piece's axis.</summary>
    private Quaternion FreeRotation()
    {
        var axis = m_CurrentPreviewPiece!.RotationAxis * m_RotationOffset;
        var own = m_CurrentTemplate.IsAlive() ? m_CurrentTemplate.Transform.LocalRotation : Quaternion.Identity;
        return m_Transform!.Rotation * own * MathX.Euler(axis.X, axis.Y, axis.Z);
    }

    public const string AlignWithGround = "Align with ground";

    /// <summary>The first value of that property on the item named as the preview piece, or none.</summary>
    public ItemProperty.Value? GetProperty(string name)
    {
        if (!PreviewExists() || m_World == null) return null;
        var db = GameController.ItemDatabase ?? ItemDatabase.Of(m_World);
        if (db == null || !db.FindItemByName(m_CurrentPreviewPiece!.Name, out var item) || item == null) return null;
        foreach (var v in item.PropertyValues)
            if (string.Equals(v.Name, name, StringComparison.Ordinal)) return v;
        return null;
    }

    public void ManagePreview()
    {
        if (!PreviewExists()) return;
        CheckPlacePossibility();
        if (m_UsePulseEffect) ApplyPulse();
        foreach (var r in m_CurrentPreviewPiece!.Renderers)
            if (r.IsAlive() && r.Material != null) r.Material.Color = m_PreviewColor;
    }

    public void CheckPlacePossibility()
    {
        var piece = m_CurrentPreviewPiece;
        if (piece == null) return;
        bool blocked = piece.IsBlockedByTerrain();
        if (!m_HasSocket) blocked |= piece.RequiresSockets;
        m_PlacementAllowed = !blocked && piece.CanStandDueToConstraints;
        float alpha = m_PreviewColor.A;
        m_PreviewColor = m_PlacementAllowed ? new Color(0f, 1f, 0f, alpha) : new Color(1f, 0f, 0f, alpha);
    }

    public void ApplyPulse()
    {
        if (!m_PulseWhenSnapped && m_HasSocket)
        {
            m_PreviewColor = m_PreviewColor with { A = 1f };
            return;
        }
        if (m_Pulse == null) return;
        m_Pulse.StartPulse(m_PulseEffectDuration);
        m_PreviewColor = m_PreviewColor with { A = m_Pulse.UpdatePulse() };
    }
}

/// <summary>An alpha that swings between two bounds, one leg at a time, each leg at most one duration long.</summary>
[Serializable]
public sealed class AlphaPulse
{
    private bool m_IsLerping;
    private bool m_PulsingAtMax;
    private readonly float m_PulseMin;
    private readonly float m_PulseMax;
    private float m_LerpDuration;
    private float m_StartTime;
    private Color m_ToPulse;

    public AlphaPulse(Color color, float min, float max)
    {
        m_ToPulse = color;
        m_PulseMin = min;
        m_PulseMax = max;
    }

    public bool IsLerping => m_IsLerping;
    /// <summary>The running leg goes towards the maximum.</summary>
    public bool PulsingAtMax => m_PulsingAtMax;
    public float Alpha => m_ToPulse.A;

    /// <summary>Starts a leg unless one runs: away from the bound the alpha stands at, else on as before.</summary>
    public void StartPulse(float duration)
    {
        if (m_StartTime != 0f || m_IsLerping) return;
        m_LerpDuration = duration;
        m_IsLerping = true;
        m_StartTime = TimeController.time;
        if (m_ToPulse.A == m_PulseMax) m_PulsingAtMax = false;
        else if (m_ToPulse.A == m_PulseMin) m_PulsingAtMax = true;
    }

    /// <summary>The alpha moved towards the leg's bound by the leg's elapsed fraction; 0 while no leg runs.</summary>
    public float UpdatePulse()
    {
        if (!m_IsLerping) return 0f;
        float target = m_PulsingAtMax ? m_PulseMax : m_PulseMin;
        float fraction = m_LerpDuration > 0f ? MathX.Clamp01((TimeController.time - m_StartTime) / m_LerpDuration) : 1f;
        float alpha = m_ToPulse.A + (target - m_ToPulse.A) * fraction;
        // At the end of the leg the bound itself, so the next leg knows which way to go.
        if (fraction >= 1f) alpha = target;
        m_ToPulse = m_ToPulse with { A = alpha };
        if (alpha == target) StopPulse();
        return alpha;
    }

    public void StopPulse()
    {
        m_StartTime = 0f;
        m_IsLerping = false;
    }
}
