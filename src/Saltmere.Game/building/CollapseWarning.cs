/*
 * Turns two triggers, a placed piece losing health and a removal preview, into one display driven
 * by Show. Show puts back the materials it swapped earlier, asks the StabilityChecker what would
 * fall without the source, and gives those pieces' renderers tinted clones. Hide undoes this,
 * called by the timer in OnUpdate, by EndRemovalPreview, or when the source is gone. Piece events
 * add and drop the health listeners and recompute a running display, and a removal preview takes
 * precedence over damage.
 */
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Shows which pieces would fall: while a piece is previewed for removal, or for a few seconds after a
/// support took damage, every piece that rests on it alone is tinted. It changes nothing else.
/// </summary>
public sealed class CollapseWarning : Component
{
    /// <summary>Seconds a damaged support's dependants stay tinted after its last hit.</summary>
    public float m_DamageWarningSeconds = 4f;
    /// <summary>Multiplies the colour of the tinted pieces' materials.</summary>
    public Color m_Tint = new(1f, 0.32f, 0.22f, 1f);

    private BuildingPieceEvents? m_Events;
    private StabilityChecker? m_Checker;
    private readonly Dictionary<BuildingPiece, Action> m_HealthListeners = new(ReferenceEqualityComparer.Instance);
    private readonly List<BuildingPiece> m_Falling = new();
    /// <summary>
    /// The material each renderer had before its tint. It holds entries only while a tint is shown,
    /// and Untint restores from it.
    /// </summary>
    private readonly Dictionary<MeshRenderer, Material?> m_OwnMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, Material> m_Tinted = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> m_Scratch = new();
    /// <summary>
    /// Null means nothing is shown; a set source may still have an empty m_Falling when nothing
    /// rests on it.
    /// </summary>
    private BuildingPiece? m_Source;
    /// <summary>
    /// While true, health changes are ignored and m_HideAt is not consulted.
    /// </summary>
    private bool m_ForRemoval;
    private float m_HideAt;

    public static CollapseWarning? Of(World world) => world.FindObjectOfType<CollapseWarning>(includeInactive: true);

    /// <summary>The piece whose loss is shown, if any.</summary>
    public BuildingPiece? Source => m_Source;

    /// <summary>The pieces tinted now.</summary>
    public IReadOnlyList<BuildingPiece> Falling => m_Falling;

    public bool IsTinted(BuildingPiece piece) => m_Source != null && m_Falling.Contains(piece);

    protected override void OnCreated()
    {
        m_Events = BuildingPieceEvents.Of(World);
        m_Events.OnBuildingPiecePlaced += On_PiecePlaced;
        m_Events.OnBuildingPieceRemoved += On_PieceRemoved;
        m_Checker = GetComponent<StabilityChecker>();
    }

    protected override void OnDestroyed()
    {
        Hide();
        if (m_Events != null)
        {
            m_Events.OnBuildingPiecePlaced = (m_Events.OnBuildingPiecePlaced - On_PiecePlaced)!;
            m_Events.OnBuildingPieceRemoved = (m_Events.OnBuildingPieceRemoved - On_PieceRemoved)!;
        }
        foreach (var (piece, listener) in m_HealthListeners)
            if (piece.IsAlive() && piece.GetComponent<EntityEventHandler>() is { } hub) hub.Health.RemoveChangeListener(listener);
        m_HealthListeners.Clear();
    }

    private void On_PiecePlaced(BuildingPiece piece)
    {
        if (piece.NeededSpace == BuildingSpace.None || m_HealthListeners.ContainsKey(piece)) return;
        if (piece.GetComponent<EntityEventHandler>() is not { } hub) return;
        void OnHealth() => OnChanged_PieceHealth(piece, hub);
        // The delegate is kept because it captures this piece and hub; removing the listener later
        // needs this same one.
        m_HealthListeners[piece] = OnHealth;
        hub.Health.AddChangeListener(OnHealth);
        // A new piece may rest on the support being shown.
        if (m_Source != null) Show(m_Source);
    }

    private void On_PieceRemoved(BuildingPiece piece)
    {
        if (m_HealthListeners.Remove(piece, out var listener) && piece.GetComponent<EntityEventHandler>() is { } hub) hub.Health.RemoveChangeListener(listener);
        if (m_Source == null) return;
        if (piece == m_Source || !m_Source.IsAlive()) Hide();
        else Show(m_Source);
    }

    private void OnChanged_PieceHealth(BuildingPiece piece, EntityEventHandler hub)
    {
        float now = hub.Health.Get();
        // Only a loss that leaves the piece standing counts: 100 to 75 warns, while 75 to 100
        // (repair) or 75 to 0 does not.
        if (!(now < hub.Health.GetLastValue()) || now <= 0f || m_ForRemoval) return;
        Show(piece);
        // Each hit restarts the wait: with 4 seconds, hits at 10 and 12 keep the tint until 16.
        m_HideAt = TimeController.time + m_DamageWarningSeconds;
    }

    /// <summary>Tints what would fall without <paramref name="piece"/> until <see cref="EndRemovalPreview"/>.</summary>
    public void PreviewRemoval(BuildingPiece piece)
    {
        m_ForRemoval = true;
        Show(piece);
    }

    public void EndRemovalPreview()
    {
        // Without this check, ending a preview that is not running would wipe out a damage
        // warning.
        if (!m_ForRemoval) return;
        m_ForRemoval = false;
        Hide();
    }

    protected override void OnUpdate()
    {
        if (m_Source != null && !m_ForRemoval && TimeController.time >= m_HideAt) Hide();
    }

    private void Show(BuildingPiece source)
    {
        if (!source.IsAlive()) { Hide(); return; }
        m_Checker ??= GetComponent<StabilityChecker>() ?? World.FindObjectOfType<StabilityChecker>(includeInactive: true);
        if (m_Checker == null) return;
        // Must come before materials are read below, or pieces that no longer fall would keep
        // their tint.
        Untint();
        m_Source = source;
        m_Checker.WouldFall(source, m_Falling);
        foreach (var p in m_Falling)
            foreach (var r in p.Renderers)
            {
                // A renderer reached twice is skipped, since its tinted clone would otherwise be
                // recorded as its own material.
                if (!r.IsAlive() || r.Material == null || m_OwnMaterials.ContainsKey(r)) continue;
                m_OwnMaterials[r] = r.Material;
                r.Material = TintOf(r.Material);
            }
    }

    /// <summary>Every piece gets its own materials back.</summary>
    public void Hide()
    {
        Untint();
        m_Falling.Clear();
        m_Source = null;
        m_ForRemoval = false;
    }

    private void Untint()
    {
        m_Scratch.Clear();
        m_Scratch.AddRange(m_OwnMaterials.Keys);
        foreach (var r in m_Scratch)
            if (r.IsAlive()) r.Material = m_OwnMaterials[r];
        m_OwnMaterials.Clear();
        m_Scratch.Clear();
    }

    /// <summary>
    /// Clones once per own material, so renderers sharing one share its tint and the original stays
    /// unchanged. With the default tint, a colour of (0.5, 0.5, 0.5, 1) becomes (0.5, 0.16, 0.11,
    /// 1).
    /// </summary>
    private Material TintOf(Material own)
    {
        if (m_Tinted.TryGetValue(own, out var tinted)) return tinted;
        tinted = own.Clone(own.Name + " (falling)");
        tinted.Color = new Color(own.Color.R * m_Tint.R, own.Color.G * m_Tint.G, own.Color.B * m_Tint.B, own.Color.A * m_Tint.A);
        tinted.Emission = new Color(0.25f * m_Tint.R, 0.02f, 0f, 1f);
        m_Tinted[own] = tinted;
        return tinted;
    }
}
