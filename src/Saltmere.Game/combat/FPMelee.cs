using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Relays the swing animation's events: the moment the blade passes (woosh) and the moment it lands (hit).
/// Sits on the animated model, where the animator calls <see cref="On_Hit"/> and <see cref="On_Woosh"/>.
/// </summary>
public sealed class FPMeleeEventHandler : Component
{
    private readonly Message m_Hit = new();
    private readonly Message m_Woosh = new();

    public Message Hit => m_Hit;
    public Message Woosh => m_Woosh;

    public void On_Hit() => m_Hit.Send();

    public void On_Woosh() => m_Woosh.Send();
}

/// <summary>
/// A hand weapon that swings on each attack, within its time gate. Whether a swing connects is decided
/// by the view ray at the swing; the animation's hit event then deals the hit: the surface's sound and
/// effect, damage to anything that takes it, and wear, which breaks the weapon at no durability left.
/// </summary>
public class FPMelee : FPWeaponBase
{
    public FPMeleeEventHandler? m_EventHandler;
    /// <summary>Metres within which a swing connects.</summary>
    public float m_MaxReach = 0.5f;
    public float m_TimeBetweenAttacks = 0.85f;
    public float m_DamagePerHit = 15f;
    public float m_ImpactForce = 15f;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_AttackAudio = new();
    public SoundType m_SoundType = SoundType.Hit;

    private readonly Message<bool> m_MeleeAttack = new();
    private readonly Message m_Miss = new();
    private readonly Message m_Hit = new();
    private float m_NextUseTime;
    private Camera? _camera;
    private FPMeleeEventHandler? _listened;

    public float MaxReach => m_MaxReach;
    public float DamagePerHit => m_DamagePerHit;
    /// <summary>Sent on each swing: true when the swing will connect.</summary>
    public Message<bool> MeleeAttack => m_MeleeAttack;
    /// <summary>Sent on each woosh of the animation.</summary>
    public Message Miss => m_Miss;
    /// <summary>Sent on each hit of the animation, after it was dealt.</summary>
    public Message Hit => m_Hit;
    public float NextUseTime => m_NextUseTime;

    protected override void OnFirstFrame()
    {
        if (m_EventHandler == null || _listened == m_EventHandler) return;
        _listened = m_EventHandler;
        m_EventHandler.Hit.AddListener(On_Hit);
        m_EventHandler.Woosh.AddListener(On_Woosh);
    }

    protected override void OnDestroyed()
    {
        if (_listened == null) return;
        _listened.Hit.RemoveListener(On_Hit);
        _listened.Woosh.RemoveListener(On_Woosh);
    }

    public override bool OnShootButtonDownAction(Camera? camera) => Swing(camera);

    // A release swings too, within the same time gate.
    public override bool OnShootButtonUpAction(Camera? camera) => Swing(camera);

    private bool Swing(Camera? camera)
    {
        float now = TimeController.time;
        if (now < m_NextUseTime) return false;
        _camera = camera;
        var ray = Player?.RaycastData.Get() ?? default;
        bool connects = ray && ray.HitInfo.Distance < m_MaxReach;
        m_MeleeAttack.Send(connects);
        Attack.Send();
        m_NextUseTime = now + m_TimeBetweenAttacks;
        return true;
    }

    private void On_Woosh()
    {
        m_AttackAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 0.6f);
        m_Miss.Send();
    }

    /// <summary>The animation's hit: only when the view ray has a hit at that moment.</summary>
    protected virtual void On_Hit()
    {
        var player = Player;
        if (player == null) return;
        var ray = player.RaycastData.Get();
        if (!ray) return;
        var hit = ray.HitInfo;

        if (GameController.SurfaceDatabase is { } surfaces)
        {
            var surface = surfaces.GetSurfaceData(hit);
            surface.PlaySound(ItemSelectionMethod.Randomly, m_SoundType, 1f, hit.Point);
            var normal = hit.Normal.LengthSquared() > 1e-8f ? System.Numerics.Vector3.Normalize(hit.Normal) : System.Numerics.Vector3.UnitY;
            var facing = MathX.LookRotation(normal);
            if (m_SoundType == SoundType.Chop) surface.CreateChopFX(hit.Point, facing);
            else if (m_SoundType == SoundType.Hit) surface.CreateHitFX(hit.Point, facing);
        }

        if (ray.HitObject?.GetComponent<IDamageable>() is { } damageable)
        {
            var camera = _camera.IsAlive() ? _camera : GameController.WorldCamera;
            var forward = camera.IsAlive() ? camera.Transform.Forward : Transform.Forward;
            damageable.ReceiveDamage(new HealthEventData(-m_DamagePerHit, player, Transform.Position, forward, m_ImpactForce));
        }

        if (m_Durability is { } durability)
        {
            var f = durability.Float;
            durability.m_Float = new ItemProperty.Float(f.Current - 1f, f.Default);
            durability.Changed.Send(durability);
            // A worn value need not land on 0 exactly (1.5 - 1 - 1): anything at or below it is broken.
            if (durability.Float.Current <= 0f) player.DestroyEquippedItem.Try();
        }

        m_Hit.Send();
    }
}

/// <summary>What a tool can gather: wood from trees, stone from rocks.</summary>
public enum ToolPurpose { CutWood = 0, BreakRocks = 1 }

/// <summary>A melee weapon that also mines: its hit on a tree or a rock of its purpose takes health and gathers loot.</summary>
public class FPTool : FPMelee
{
    public ToolPurpose[] m_ToolPurposes = [];
    /// <summary>Scales the amount of each loot draw.</summary>
    public float m_Efficiency = 0.5f;

    protected override void On_Hit()
    {
        base.On_Hit();
        var ray = Player?.RaycastData.Get() ?? default;
        if (ray.HitObject?.GetComponent<MineableObject>() is { } mineable)
            mineable.OnToolHit(m_ToolPurposes, m_DamagePerHit, m_Efficiency);
    }
}
