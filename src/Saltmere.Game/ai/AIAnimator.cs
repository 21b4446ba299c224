/*
 * Turns health loss into a hit reaction: it subscribes to the entity's health event on the first
 * frame, and each loss sets the second layer's weight before firing the trigger.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game.AI;

/// <summary>The creature's hit reaction: each hurt plays "Get Hit" on the animator's second layer, weighted by the damage.</summary>
public sealed class AIAnimator : EntityBehaviour
{
    private static readonly int GetHitHash = Animator.StringToHash("Get Hit");

    public Animator? m_Animator;

    private EntityEventHandler? _listened;

    protected override void OnFirstFrame()
    {
        // The hub is kept so that OnDestroyed unsubscribes from the same one.
        _listened = Entity;
        _listened?.ChangeHealth.AddListener(On_ChangeHealth);
        m_Animator ??= GetComponent<Animator>();
    }

    protected override void OnDestroyed() => _listened?.ChangeHealth.RemoveListener(On_ChangeHealth);

    private void On_ChangeHealth(HealthEventData data)
    {
        if (!(data.Delta < 0f) || !m_Animator.IsAlive()) return;
        // A loss of 25 gives weight 0.25; 100 or more gives 1.
        m_Animator.SetLayerWeight(1, MathF.Min(1f, MathF.Abs(data.Delta) / 100f));
        if (m_Animator.HasParameter(GetHitHash)) m_Animator.SetTrigger(GetHitHash);
    }
}
