/*
 * Rebuilds the camera carrier's local position and rotation in each late update from two sources:
 * the list of shake instances and the walk and run bobs. Other code adds shakes through Shake,
 * ShakeOnce or StartShake, and finished ones are dropped from the list during the update. Hard
 * hits and landings, reported by the player hub, set off their own shake objects. The transform is
 * overwritten rather than added to, so an offset set on it elsewhere is lost.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Sums the running shakes and the head bob into the local position and rotation of the transform
/// that carries the camera, after every other per-frame step.
/// </summary>
public sealed class FPCameraController : MonoSingleton<FPCameraController>
{
    public Vector3 m_DefaultPosInfluence = new(0.15f, 0.15f, 0.15f);
    public Vector3 m_DefaultRotInfluence = new(1f, 1f, 1f);
    public PlayerEventHandler? m_Player;
    public TrigonometricBob m_WalkHeadbob = new();
    public TrigonometricBob m_RunHeadbob = new();
    public GenericShake m_DamageShake = new();
    public WeaponShake m_LandShake = new();
    public float m_LandThreeshold = 3f;

    private Vector3 m_PositionAddShake;
    private Vector3 m_RotationAddShake;
    private Vector3 m_PositionAddBob;
    private readonly List<ShakeInstance> m_ShakeInstances = new();

    public IReadOnlyList<ShakeInstance> ShakeInstances => m_ShakeInstances;

    protected override void OnCreated()
    {
        // A hub assigned beforehand is kept; otherwise the nearest one among the parents is used.
        m_Player ??= GetComponentInParent<PlayerEventHandler>();
        if (m_Player == null) return;
        m_Player.ChangeHealth.AddListener(OnSuccess_PlayerHealthChanged);
        m_Player.Land.AddListener(On_PlayerLanded);
    }

    protected override void OnDestroyed()
    {
        if (m_Player == null) return;
        m_Player.ChangeHealth.RemoveListener(OnSuccess_PlayerHealthChanged);
        m_Player.Land.RemoveListener(On_PlayerLanded);
    }

    /// <summary>
    /// The same instance is handed back, so the caller can go on adjusting a shake that is already
    /// in the list.
    /// </summary>
    public ShakeInstance Shake(ShakeInstance shake)
    {
        m_ShakeInstances.Add(shake);
        return shake;
    }

    public ShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
        => ShakeOnce(magnitude, roughness, fadeInTime, fadeOutTime, m_DefaultPosInfluence, m_DefaultRotInfluence);

    public ShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 posInfluence, Vector3 rotInfluence)
        => Shake(new ShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime) { PositionInfluence = posInfluence, RotationInfluence = rotInfluence });

    public ShakeInstance StartShake(float magnitude, float roughness, float fadeInTime)
        => StartShake(magnitude, roughness, fadeInTime, m_DefaultPosInfluence, m_DefaultRotInfluence);

    /// <summary>
    /// Unlike ShakeOnce, this takes no fade-out time; the returned instance is the caller's means
    /// of controlling the shake later.
    /// </summary>
    public ShakeInstance StartShake(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence)
    {
        var shake = new ShakeInstance(magnitude, roughness) { PositionInfluence = posInfluence, RotationInfluence = rotInfluence };
        shake.StartFadeIn(fadeInTime);
        return Shake(shake);
    }

    private void OnSuccess_PlayerHealthChanged(HealthEventData data)
    {
        // Losses of 8 or less and healing cause no shake. Beyond that the strength follows the
        // loss: -25 gives 0.25.
        if (data.Delta < -8f) m_DamageShake.Shake(MathF.Abs(data.Delta / 100f));
    }

    private void On_PlayerLanded(float landSpeed)
    {
        // The comparison is strict, so landing at exactly the threshold does not shake.
        if (landSpeed > m_LandThreeshold) m_LandShake.Shake();
    }

    protected override void OnLateUpdate()
    {
        m_PositionAddShake = Vector3.Zero;
        m_RotationAddShake = Vector3.Zero;
        // The index advances only when an entry is kept, because removal moves the next shake into
        // the current slot.
        for (int i = 0; i < m_ShakeInstances.Count;)
        {
            var shake = m_ShakeInstances[i];
            var state = shake.CurrentState;
            // An inactive shake without DeleteOnInactive stays listed but adds nothing, so it can
            // count again once its state changes.
            if (state == ShakeState.Inactive && shake.DeleteOnInactive)
            {
                m_ShakeInstances.RemoveAt(i);
                continue;
            }
            if (state != ShakeState.Inactive)
            {
                m_PositionAddShake += shake.UpdateShake() * shake.PositionInfluence;
                m_RotationAddShake += shake.UpdateShake() * shake.RotationInfluence;
            }
            i++;
        }

        float dt = GameClock.DeltaTime;
        var player = m_Player;
        float speed = player != null ? player.Velocity.Get().Length() : 0f;
        // A NaN or infinite velocity would otherwise spread through the bob into the camera's
        // position.
        if (!float.IsFinite(speed)) speed = 0f;
        bool walking = player?.Walk.Active ?? false;
        bool running = player?.Run.Active ?? false;
        // The bob that is not in use still gets its Cooldown call, and both results are added, so
        // a change from walking to running blends one into the other.
        m_PositionAddBob = walking ? m_WalkHeadbob.CalculateBob(speed, dt) : m_WalkHeadbob.Cooldown(dt);
        m_PositionAddBob += running ? m_RunHeadbob.CalculateBob(speed, dt) : m_RunHeadbob.Cooldown(dt);

        // Shakes move and rotate the camera, while the bob contributes to position alone.
        Transform.LocalPosition = m_PositionAddShake + m_PositionAddBob;
        Transform.LocalEulerAngles = m_RotationAddShake;
    }
}
