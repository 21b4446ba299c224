using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game.AI;

/// <summary>
/// A creature's body as its brain and actions see it: senses, movement, hunger and animator, updated on a
/// period (senses and hunger every few seconds, not every frame); it turns the creature on whoever hurts it
/// and deals the creature's blow when the attack animation says so.
/// </summary>
public sealed class AISettings : AIBehaviour, IScedualedUpdate
{
    /// <summary>Seconds between runs of the periodic update.</summary>
    public float scedualedUpdatePerioud = 3f;
    public EntityMovement m_Movement = new();
    public EntityDetection m_Detection = new();
    public EntityVitals m_Vitals = new();
    /// <summary>Health one bite or blow takes.</summary>
    public float m_HitDamage = 25f;
    /// <summary>Reach of that blow, metres.</summary>
    public float m_MaxAttackDistance = 2f;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_AttackSounds = new();
    /// <summary>Not read here.</summary>
    public GenericVitals? vitals;

    private EntityAnimation? m_Animation;
    private AIBrain? m_Brain;
    private EntityEventHandler? _listened;

    public EntityMovement Movement => m_Movement;
    public EntityDetection Detection => m_Detection;
    public EntityVitals Vitals => m_Vitals;
    public AudioSource? AudioSource => m_AudioSource;
    public EntityAnimation? Animation => m_Animation;
    public AIBrain? Brain => m_Brain;

    protected override void OnCreated() => UpdateDelay = scedualedUpdatePerioud;

    protected override void OnFirstFrame()
    {
        _listened = Entity;
        _listened?.ChangeHealth.AddListener(On_ChangeHealth);
        m_Brain = GetComponent<AIBrain>();
        if (m_Brain != null) m_Movement.Initialize(m_Brain);
        m_Detection.Initialize(Transform);
        m_Animation = new EntityAnimation();
        if (m_Brain != null) m_Animation.Initialize(m_Brain);
    }

    protected override void OnDestroyed() => _listened?.ChangeHealth.RemoveListener(On_ChangeHealth);

    public float ScedualedUpdate()
    {
        if (m_Brain != null)
        {
            m_Detection.Update(m_Brain);
            m_Vitals.Update(m_Brain);
        }
        return scedualedUpdatePerioud;
    }

    private void On_ChangeHealth(HealthEventData data)
    {
        if (data.Delta <= 0f && data.Damager.IsAlive()) m_Detection.NoticeTarget(data.Damager.SceneObject);
    }

    /// <summary>The blow, fired by the attack animation: it lands on the last chased target when it stands in front and within reach.</summary>
    public void OnAnimationDamage()
    {
        var target = m_Detection.LastChasedTarget;
        if (!target.IsAlive()) return;
        var hub = target.GetComponent<EntityEventHandler>() ?? target.GetComponentInParent<EntityEventHandler>();
        var own = Transform.Position;
        var to = target.Transform.Position - own;
        float distance = to.Length();
        float angle = MathX.Angle(Transform.Forward, to);
        if (!(angle < 60f) || !(distance < m_MaxAttackDistance) || hub == null) return;
        var hit = new HealthEventData(-m_HitDamage, Entity, own + Vector3.UnitY + Transform.Forward * 0.5f, to, 0f);
        hub.ChangeHealth.Try(hit);
        var targetPosition = target.Transform.Position;
        if (target.GetComponent<Collider>() is { } collider && GameController.SurfaceDatabase is { } surfaces)
            surfaces.GetSurfaceData(collider, targetPosition + Vector3.UnitY, 0).PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, SoundType.Hit, 1f, targetPosition + Vector3.UnitY * 1.5f);
    }

    public void PlayAttackSounds()
    {
        if (!m_AudioSource.IsAlive() || m_AttackSounds.m_Sounds.Length == 0) return;
        m_AttackSounds.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
    }
}
