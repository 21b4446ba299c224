using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>Vitals of creatures and the player: a hurt reaction and fall damage on top of health.</summary>
public class EntityVitals : GenericVitals, IDamageable
{
    /// <summary>Landing speeds below this do no harm.</summary>
    public float m_MinFallSpeed = 4f;
    /// <summary>The landing speed that deals 100 damage before scaling.</summary>
    public float m_MaxFallSpeed = 15f;
    public SoundPlayer m_HurtAudio = new();
    public float m_TimeBetweenScreams = 1f;
    public SoundPlayer m_FallDamageAudio = new();
    public Animator? m_Animator;
    /// <summary>The damage that maps to a full "Get Hit Amount".</summary>
    public float m_GetHitMax = 30f;
    public float m_NextTimeCanScream;

    private EntityEventHandler? m_ListenedEntity;

    protected override void OnCreated()
    {
        base.OnCreated();
        var entity = Entity;
        if (entity == null) return;
        InstallTryer();
        entity.Land.AddListener(On_Land);
        entity.Health.AddChangeListener(OnChanged_Health);
        m_ListenedEntity = entity;
    }

    protected override void OnDestroyed()
    {
        if (m_ListenedEntity == null) return;
        m_ListenedEntity.Land.RemoveListener(On_Land);
        m_ListenedEntity.Health.RemoveChangeListener(OnChanged_Health);
    }

    /// <summary>A hit straight to the vitals: the Health listeners hear it, the ChangeHealth listeners do not.</summary>
    public virtual void ReceiveDamage(HealthEventData damageData) => Try_ChangeHealth(damageData);

    private void OnChanged_Health()
    {
        var health = Entity!.Health;
        float d = health.Get() - health.GetLastValue();
        if (d >= 0f) return;

        if (m_Animator.IsAlive())
        {
            m_Animator.SetFloat("Get Hit Amount", MathF.Abs(d / m_GetHitMax));
            m_Animator.SetTrigger("Get Hit");
        }

        float now = GameClock.Time;
        if (now > m_NextTimeCanScream)
        {
            m_HurtAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
            m_NextTimeCanScream = now + m_TimeBetweenScreams;
        }
    }

    private void On_Land(float landingSpeed)
    {
        if (!(landingSpeed >= m_MinFallSpeed)) return;
        Entity!.ChangeHealth.Try(new HealthEventData(-100f * landingSpeed / m_MaxFallSpeed));
        m_FallDamageAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
    }
}

/// <summary>The vitals of an animal.</summary>
public class AnimalVitals : EntityVitals
{
}
