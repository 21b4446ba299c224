/*
 * Turns the messages of an FPMelee into animator triggers and view shakes. A swing's MeleeAttack
 * message picks the animation; that animation's events come back through the weapon as Miss and
 * Hit, which lead to the shakes. The listeners are attached in OnCreated and removed in
 * OnDestroyed, and both depend on the object being an FPMelee.
 */
namespace Saltmere.Game;

/// <summary>
/// The animator driver of a melee weapon: a swing that connects plays "Hit", one that does not plays
/// "Miss" (each at its speed); a woosh that reaches nothing shakes the view, a hit kicks it.
/// </summary>
public sealed class FPMeleeAnimator : FPAnimator
{
    public const string NoMeleeError = "The animator is of type Melee, but no Melee script found on this game object!";
    public const string MissSpeedParameter = "Miss Speed";
    public const string HitSpeedParameter = "Hit Speed";
    public const string HitTrigger = "Hit";
    public const string MissTrigger = "Miss";

    public float m_MissSpeed = 2f;
    public float m_HitSpeed = 1.5f;
    public WeaponShake m_MeleeWooshShake = new();
    public WeaponShake m_MeleeHitShake = new();

    private FPMelee? m_Melee;
    private ShakeInstance? _wooshShake;
    private ShakeInstance? _hitShake;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Melee = m_Object as FPMelee;
        // An FPTool passes this test, being an FPMelee. For other objects nothing is attached, so
        // the handlers can count on m_Melee.
        if (m_Melee == null)
        {
            World.Log.Error(NoMeleeError, SceneObject);
            return;
        }
        m_Melee.MeleeAttack.AddListener(On_MeleeAttack);
        m_Melee.Miss.AddListener(On_Miss);
        m_Melee.Hit.AddListener(On_Hit);
        // The listeners are already attached, so a weapon without an animator still shakes the
        // view.
        if (m_Animator == null) return;
        m_Animator.SetFloat(MissSpeedParameter, m_MissSpeed);
        m_Animator.SetFloat(HitSpeedParameter, m_HitSpeed);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_Melee == null) return;
        m_Melee.MeleeAttack.RemoveListener(On_MeleeAttack);
        m_Melee.Miss.RemoveListener(On_Miss);
        m_Melee.Hit.RemoveListener(On_Hit);
    }

    protected override void ApplyParameters()
    {
        base.ApplyParameters();
        // Speeds are written again here, so changes to the fields take effect while the weapon is
        // enabled.
        if (m_Object == null || !m_Object.IsEnabled || m_Animator == null) return;
        m_Animator.SetFloat(HitSpeedParameter, m_HitSpeed);
        m_Animator.SetFloat(MissSpeedParameter, m_MissSpeed);
    }

    private void On_MeleeAttack(bool connects) => m_Animator?.SetTrigger(connects ? HitTrigger : MissTrigger);

    private void On_Miss()
    {
        var ray = Player?.RaycastData.Get() ?? default;
        // The ray is read at the woosh, not at the swing, so a target that has come within reach
        // since then suppresses the shake.
        if (ray && ray.HitInfo.Distance <= m_Melee!.MaxReach) return;
        m_MeleeWooshShake.Shake(ref _wooshShake);
    }

    private void On_Hit() => m_MeleeHitShake.Shake(ref _hitShake);
}
