/*
 * Keeps a held model's pivot moving with the player by rebuilding its local pose every frame. On
 * creation a root object takes over the pivot's original pose and becomes its parent, so the local
 * pose starts from nothing and can be overwritten outright. Each update then adds up look sway,
 * the movement bobs and the landing dip, and puts the eased pose offset on top. Draw and holster
 * messages from the held object only steer which offset is chosen.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Moves a hand-held model with the player: it lags after the look (sway), bobs while walking, running
/// and aiming, dips on landing, and eases into a pose for idling, running, aiming, climbing, jumping and
/// standing too close to a wall.
/// </summary>
public sealed class FPMotion : PlayerBehaviour
{
    public Transform? m_Model;
    public Transform? m_Pivot;
    public Sway m_MovementSway = new();
    public Sway m_RotationSway = new();
    public TrigonometricBob m_WalkBob = new();
    public TrigonometricBob m_AimBob = new();
    public TrigonometricBob m_RunBob = new();
    public LerpControlledBob m_LandBob = new();
    /// <summary>The landing speed that gives the full dip.</summary>
    public float m_MaxLandSpeed = 12f;
    public TransformOffset m_IdleOffset = new();
    public TransformOffset m_RunOffset = new();
    public TransformOffset m_AimOffset = new();
    public TransformOffset m_OnLadderOffset = new();
    public TransformOffset m_JumpOffset = new();
    public TransformOffset m_TooCloseOffset = new();

    private Transform? m_Root;
    private FPObject? m_Object;
    private FPWeaponBase? m_Weapon;
    private TransformOffset? m_CurrentOffset;
    private bool m_HolsterActive;
    private PlayerEventHandler? _player;
    private InventoryController? _inventory;

    public Transform? Root => m_Root;
    public TransformOffset? CurrentOffset => m_CurrentOffset;

    protected override void OnCreated()
    {
        m_Object = GetComponent<FPObject>();
        // The same component seen as a weapon; null for a held object that is not one, such as a
        // torch, which then never takes the too-close pose.
        m_Weapon = m_Object as FPWeaponBase;
        if (m_Object != null)
        {
            m_Object.Draw.AddListener(On_Draw);
            m_Object.Holster.AddListener(On_Holster);
        }
        if (m_Pivot != null)
        {
            var root = World.CreateObject("Root", Transform);
            root.Layer = SceneObject.Layer;
            // The root must take the pivot's pose before the pivot is attached: the pivot's local
            // position and rotation then become zero and identity, and OnUpdate can write them
            // without losing the placement.
            root.Transform.SetPositionAndRotation(m_Pivot.Position, m_Pivot.Rotation);
            m_Pivot.SetParent(root.Transform, worldPositionStays: true);
            m_Root = root.Transform;
        }
        _player = Player;
        _player?.Land.AddListener(On_Land);
        m_CurrentOffset = m_IdleOffset;
    }

    protected override void OnDestroyed()
    {
        if (m_Object != null)
        {
            m_Object.Draw.RemoveListener(On_Draw);
            m_Object.Holster.RemoveListener(On_Holster);
        }
        _player?.Land.RemoveListener(On_Land);
    }

    private void On_Draw()
    {
        // Selecting the reset idle offset here keeps the pose left over from the last holster out
        // of the next ease.
        m_IdleOffset.Reset();
        m_HolsterActive = false;
        m_CurrentOffset = m_IdleOffset;
    }

    private void On_Holster() => m_HolsterActive = true;

    private void On_Land(float landSpeed)
    {
        // The last test also rejects NaN and guards the division. Landing at 6 with a maximum of
        // 12 starts the cycle at 0.5; the ratio is not clamped here, so 18 passes 1.5.
        if (m_Object == null || !m_Object.IsEnabled || !SceneObject.ActiveInHierarchy || !(m_MaxLandSpeed > 0f)) return;
        StartRoutine(m_LandBob.DoBobCycle(landSpeed / m_MaxLandSpeed));
    }

    private bool InventoryClosed()
    {
        if (!_inventory.IsAlive()) _inventory = InventoryController.Instance;
        return _inventory == null || _inventory.IsClosed;
    }

    protected override void OnUpdate()
    {
        var player = _player;
        var pivot = m_Pivot;
        if (player == null || pivot == null) return;
        float dt = TimeController.deltaTime;

        // An open inventory feeds zero look into both sways, yet they still run, so the model can
        // settle.
        var look = InventoryClosed() ? player.LookInput.Get() : Vector2.Zero;
        m_MovementSway.CalculateSway(-look, dt);
        // Vertical look turns about X and horizontal about Y: a look of (2, 1) gives the movement
        // sway (-2, -1) and this one (1, -2).
        m_RotationSway.CalculateSway(new Vector2(look.Y, -look.X), dt);
        var sway = m_MovementSway.Value;
        var turn = m_RotationSway.Value;
        var position = new Vector3(sway.X, sway.Y, 0f);
        var rotation = MathX.Euler(turn.X, turn.Y, 0f);

        float speed = player.Velocity.Get().Length();
        // A NaN or infinite speed would otherwise spread through the bobs into the pivot's
        // position.
        if (!float.IsFinite(speed)) speed = 0f;
        bool aim = player.Aim.Active;
        // Each bob is either advanced or cooled down every frame, so one that has ended can fade
        // while another builds up. Aiming suppresses the walk bob but not the run bob.
        position += aim ? m_AimBob.CalculateBob(speed, dt) : m_AimBob.Cooldown(dt);
        position += player.Walk.Active && !aim ? m_WalkBob.CalculateBob(speed, dt) : m_WalkBob.Cooldown(dt);
        position += player.Run.Active ? m_RunBob.CalculateBob(speed, dt) : m_RunBob.Cooldown(dt);
        position += m_LandBob.Value * Vector3.UnitY;

        var target = TargetOffset(player);
        if (target != m_CurrentOffset)
        {
            // The new offset takes over from the old one before its first Update, so the pose
            // eases on instead of jumping.
            if (m_CurrentOffset != null) target.ContinueFrom(m_CurrentOffset);
            m_CurrentOffset = target;
        }
        target.Update(dt, out var offsetPosition, out var offsetRotation);
        pivot.LocalPosition = position + offsetPosition;
        // The offset's rotation applies first, then the sway turns the result in the root's axes.
        pivot.LocalRotation = rotation * offsetRotation;
    }

    /// <summary>
    /// The first match wins, so the order is the priority: aiming on a ladder gives the ladder
    /// pose, and running off a ledge keeps the run pose because running is tested before being
    /// grounded.
    /// </summary>
    private TransformOffset TargetOffset(PlayerEventHandler player)
    {
        if (m_HolsterActive) return m_IdleOffset;
        if (player.NearLadders.Count > 0) return m_OnLadderOffset;
        if (TooClose(player)) return m_TooCloseOffset;
        if (player.Run.Active) return m_RunOffset;
        if (player.Aim.Active) return m_AimOffset;
        if (!player.IsGrounded.Get()) return m_JumpOffset;
        return m_IdleOffset;
    }

    /// <summary>A weapon that may not be used near things, with the view ray on something close that is neither a body nor a ladder.</summary>
    private bool TooClose(PlayerEventHandler player)
    {
        if (m_Weapon == null || !m_Weapon.IsEnabled || m_Weapon.UseWhileNearObjects || !player.IsCloseToAnObject.Get()) return false;
        var hit = player.RaycastData.Get().HitObject;
        return hit != null && hit.Layer != Layers.Hitbox && !hit.CompareTag(TagNames.Ladder);
    }
}
