using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// The death of a creature or any entity that is not the player: its sound, a limp body or a death
/// animation, its parts switched off, the hub's death message, and the object gone after a while.
/// </summary>
public class EntityDeathHandler : EntityBehaviour
{
    public const string RagdollMissing = "The ragdoll option has been enabled but no ragdoll object is assigned!";
    private static readonly int DieHash = Animator.StringToHash("Die");

    public AudioSource? m_AudioSource;
    public SoundPlayer m_DeathAudio = new();
    public List<SceneObject> m_ObjectsToDisable = new();
    public List<Component> m_BehavioursToDisable = new();
    public List<Collider> m_CollidersToDisable = new();
    public bool m_EnableRagdoll;
    public Ragdoll? m_Ragdoll;
    public bool m_EnableDeathAnim;
    public Animator? m_Animator;
    /// <summary>Seconds after death until the entity's object is destroyed.</summary>
    public float m_DestroyTimer;

    private EntityEventHandler? _listened;

    protected override void OnCreated()
    {
        if (m_EnableRagdoll && m_Ragdoll == null) World.Log.Error(RagdollMissing, SceneObject);
        _listened = Entity;
        _listened?.Health.AddChangeListener(OnChanged_Health);
    }

    protected override void OnDestroyed() => _listened?.Health.RemoveChangeListener(OnChanged_Health);

    private void OnChanged_Health()
    {
        var entity = _listened!;
        if (entity.Health.Get() != 0f) return;

        m_DeathAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        if (m_EnableRagdoll && m_Ragdoll.IsAlive()) m_Ragdoll.Enable();
        if (m_EnableDeathAnim && m_Animator.IsAlive()) m_Animator.SetTrigger(DieHash);
        PartSwitch.Set(World, on: false, m_ObjectsToDisable, m_BehavioursToDisable, m_CollidersToDisable, destroyAnimators: true);
        World.Destroy(entity.SceneObject, Math.Max(0f, m_DestroyTimer));
        entity.Death.Send();
    }
}
