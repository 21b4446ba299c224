using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Death of a non-player entity (a creature, a building piece): its sound, a death animation, parts
/// switched off, the object removed after a delay, and the hub's Death. A ragdoll is not built yet.
/// </summary>
public class EntityDeathHandler : EntityBehaviour
{
    public AudioSource? m_AudioSource;
    public SoundPlayer m_DeathAudio = new();
    public List<SceneObject> m_ObjectsToDisable = new();
    public List<Component> m_BehavioursToDisable = new();
    public List<Collider> m_CollidersToDisable = new();
    public bool m_EnableDeathAnim;
    public Animator? m_Animator;
    /// <summary>Seconds after death until the entity's object is destroyed.</summary>
    public float m_DestroyTimer;

    private EntityEventHandler? m_ListenedEntity;

    protected override void OnCreated()
    {
        m_ListenedEntity = Entity;
        m_ListenedEntity?.Health.AddChangeListener(OnChanged_Health);
    }

    protected override void OnDestroyed() => m_ListenedEntity?.Health.RemoveChangeListener(OnChanged_Health);

    private void OnChanged_Health()
    {
        var entity = m_ListenedEntity!;
        if (entity.Health.Get() != 0f) return;
        m_DeathAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        if (m_EnableDeathAnim && m_Animator.IsAlive()) m_Animator.SetTrigger("Die");
        foreach (var o in m_ObjectsToDisable)
            if (o.IsAlive()) o.SetActive(false);
        foreach (var b in m_BehavioursToDisable)
        {
            if (!b.IsAlive()) continue;
            if (b is Animator) World.Destroy(b);
            else b.Enabled = false;
        }
        foreach (var c in m_CollidersToDisable)
            if (c.IsAlive()) c.Enabled = false;
        World.Destroy(entity.SceneObject, m_DestroyTimer);
        entity.Death.Send();
    }
}
