/*
 * Turns what the player and the held weapon do into animator parameters, triggers and states for
 * the bow, the spear and the gun. Each of the three animators finds its weapon on its own object
 * when created, listens to the player's aim and the weapon's messages, and lets go of both when
 * destroyed. Aim belongs to the player, not to one weapon, so the aim handlers act only while
 * their own weapon is drawn. The gun's animator also drives the reload, calling back into the gun
 * after each cycle to learn whether another is needed. The reload loop counter is separate: it
 * works only on an animator integer that the reload routine does not read.
 */
using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>Poses the bow: drawn while aiming, the release with its shake, and whether arrows are left to nock.</summary>
public sealed class FPBowAnimator : FPAnimator
{
    public const string NoBowError = "The animator is of type Bow, but no Bow script found on this game object!";
    public const string ReleaseSpeedParameter = "Release Speed";
    public const string HasArrowsParameter = "Has arrows";
    public const string ReleaseTrigger = "Release";

    public float m_ReleaseSpeed = 1f;
    public WeaponShake m_ReleaseShake = new();

    /// <summary>
    /// Stays null when no bow is found; the handlers and OnUpdate test for that, so the component
    /// then does nothing of its own.
    /// </summary>
    private FPBow? m_Bow;
    private PlayerEventHandler? _player;

    public FPBow? Bow => m_Bow;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Bow = GetComponent<FPBow>();
        if (m_Bow == null)
        {
            World.Log.Error(NoBowError, SceneObject);
            return;
        }
        // Kept so that OnDestroyed removes the listeners from the same player they were added to.
        _player = Player;
        _player?.Aim.AddStartListener(OnStart_Aim);
        _player?.Aim.AddStopListener(OnStop_Aim);
        m_Bow.Attack.AddListener(On_Attack);
        m_Animator?.SetFloat(ReleaseSpeedParameter, m_ReleaseSpeed);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _player?.Aim.RemoveStartListener(OnStart_Aim);
        _player?.Aim.RemoveStopListener(OnStop_Aim);
        m_Bow?.Attack.RemoveListener(On_Attack);
    }

    protected override void ApplyParameters()
    {
        base.ApplyParameters();
        // Sends the field again, so a speed changed after creation reaches the animator while the
        // bow is drawn.
        if (m_Bow != null && m_Bow.IsEnabled) m_Animator?.SetFloat(ReleaseSpeedParameter, m_ReleaseSpeed);
    }

    private void OnStart_Aim()
    {
        if (m_Bow != null && m_Bow.IsEnabled) m_Animator?.SetBool(AimParameter, true);
    }

    private void OnStop_Aim()
    {
        if (m_Bow != null && m_Bow.IsEnabled) m_Animator?.SetBool(AimParameter, false);
    }

    private void On_Attack()
    {
        // The aim flag is cleared along with the trigger, so the pose does not go back to drawn
        // after the release. No drawn check is needed, as the message comes from this object's own
        // bow.
        m_Animator?.SetBool(AimParameter, false);
        m_Animator?.SetTrigger(ReleaseTrigger);
        m_ReleaseShake.Shake();
    }

    protected override void OnUpdate()
    {
        // The count is polled each frame, so arrows gained or spent by any route show without a
        // message.
        if (m_Bow != null) m_Animator?.SetBool(HasArrowsParameter, m_Bow.ArrowCount > 0);
    }
}

/// <summary>Poses the spear: raised while aiming, back to idle when the aim is dropped, the throw with its shake.</summary>
public sealed class FPSpearAnimator : FPAnimator
{
    public const string NoSpearError = "The animator is of type Spear, but no Spear script found on this game object!";
    public const string ThrowSpeedParameter = "Throw Speed";
    public const string ReadyParameter = "Ready";
    public const string ThrowTrigger = "Throw";
    public const string IdleState = "Idle";

    public float m_ThrowSpeed = 1f;
    public WeaponShake m_ThrowShake = new();

    /// <summary>
    /// Null when no spear is found, in which case creation stops before any listener is added.
    /// </summary>
    private FPSpear? m_Spear;
    private PlayerEventHandler? _player;

    public FPSpear? Spear => m_Spear;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Spear = GetComponent<FPSpear>();
        if (m_Spear == null)
        {
            World.Log.Error(NoSpearError, SceneObject);
            return;
        }
        _player = Player;
        _player?.Aim.AddStartListener(OnStart_Aim);
        _player?.Aim.AddStopListener(OnStop_Aim);
        m_Spear.Attack.AddListener(On_Attack);
        m_Animator?.SetFloat(ThrowSpeedParameter, m_ThrowSpeed);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _player?.Aim.RemoveStartListener(OnStart_Aim);
        _player?.Aim.RemoveStopListener(OnStop_Aim);
        m_Spear?.Attack.RemoveListener(On_Attack);
    }

    protected override void ApplyParameters()
    {
        base.ApplyParameters();
        if (m_Spear != null && m_Spear.IsEnabled) m_Animator?.SetFloat(ThrowSpeedParameter, m_ThrowSpeed);
    }

    private void OnStart_Aim()
    {
        if (m_Spear != null && m_Spear.IsEnabled) m_Animator?.SetBool(ReadyParameter, true);
    }

    private void OnStop_Aim()
    {
        if (m_Spear == null || !m_Spear.IsEnabled || m_Animator == null) return;
        // Playing the state directly drops the raised pose at once; clearing the flag as well
        // keeps the animator from being sent back to it.
        m_Animator.Play(IdleState);
        m_Animator.SetBool(ReadyParameter, false);
    }

    /// <summary>
    /// The spear sends this when the throw starts, not when the projectile appears: with its
    /// default delay of 0.3 seconds the animation has that long to run before the spear leaves the
    /// hand.
    /// </summary>
    private void On_Attack()
    {
        m_Animator?.SetBool(ReadyParameter, false);
        m_Animator?.SetTrigger(ThrowTrigger);
        m_ThrowShake.Shake();
    }
}

/// <summary>Poses the gun and runs its reload: start, as many reload cycles as the magazine needs, finish.</summary>
public sealed class FPHitscanAnimator : FPAnimator
{
    public const string NoHitscanError = "The animator is of type Hitscan, but no Hitscan script found on this game object!";
    public const string FireSpeedParameter = "Fire Speed";
    public const string FireTypeParameter = "Fire Type";
    public const string FireTrigger = "Fire";
    public const string HoldPoseState = "Hold Pose";
    public const string IdleState = "Idle";
    public const string StartReloadingState = "Start reloading";
    public const string ReloadState = "Reload";
    public const string FinishReloadingState = "Finish reloading";
    private const float FadeSeconds = 0.2f;
    /// <summary>
    /// The share of a state's length at which it counts as finished: a 2 second reload passes at
    /// 1.98 seconds.
    /// </summary>
    private const float StateEnd = 0.99f;

    public bool hasReloadStartAnimation;
    public bool hasReloadFinishAnimation;
    public float m_FireSpeed = 1f;
    public int m_FireTypesCount = 1;
    public WeaponShake m_FireShake = new();

    private FPHitscan? m_Hitscan;
    private PlayerEventHandler? _player;
    /// <summary>
    /// True while the reload routine runs; it turns away further reload requests.
    /// </summary>
    private bool reloading;

    public FPHitscan? Hitscan => m_Hitscan;
    public bool Reloading => reloading;

    protected override void OnCreated()
    {
        base.OnCreated();
        _player = Player;
        // Added before the gun is looked up, so these listeners exist even when none is found; the
        // handlers' null test then makes them do nothing, and OnDestroyed still removes them.
        _player?.Aim.AddStartListener(OnStart_Aim);
        _player?.Aim.AddStopListener(OnStop_Aim);
        m_Hitscan = GetComponent<FPHitscan>();
        if (m_Hitscan == null)
        {
            World.Log.Error(NoHitscanError, SceneObject);
            return;
        }
        m_Hitscan.Attack.AddListener(On_Attack);
        m_Hitscan.Reload.AddListener(On_Reload);
        m_Animator?.SetFloat(FireSpeedParameter, m_FireSpeed);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _player?.Aim.RemoveStartListener(OnStart_Aim);
        _player?.Aim.RemoveStopListener(OnStop_Aim);
        m_Hitscan?.Attack.RemoveListener(On_Attack);
        m_Hitscan?.Reload.RemoveListener(On_Reload);
    }

    // A holstered gun's reload routine stops with the object; the next draw may reload afresh.
    protected override void OnDisabled() => reloading = false;

    protected override void ApplyParameters()
    {
        base.ApplyParameters();
        if (m_Hitscan != null && m_Hitscan.IsEnabled) m_Animator?.SetFloat(FireSpeedParameter, m_FireSpeed);
    }

    private void OnStart_Aim()
    {
        // The gun's aim uses no parameter: the hold pose and idle are played directly as states.
        if (m_Hitscan != null && m_Hitscan.IsEnabled) m_Animator?.Play(HoldPoseState);
    }

    private void OnStop_Aim()
    {
        if (m_Hitscan != null && m_Hitscan.IsEnabled) m_Animator?.Play(IdleState);
    }

    private void On_Attack()
    {
        if (m_Animator == null) return;
        // A count of zero or less is treated as 1, so the upper bound stays above the lower one.
        m_Animator.SetFloat(FireTypeParameter, World.Random.Range(0, Math.Max(1, m_FireTypesCount)));
        m_Animator.SetTrigger(FireTrigger);
        m_FireShake.Shake();
    }

    private void On_Reload()
    {
        // A request during a reload is dropped, since a second routine would fight over the same
        // animator and load the gun twice as often. The routine belongs to this component, so it
        // must be active to start one.
        if (reloading || m_Hitscan == null || m_Animator == null || !IsActiveAndEnabled) return;
        StartRoutine(C_Reload(m_Hitscan, m_Animator));
    }

    private IEnumerator C_Reload(FPHitscan gun, Animator animator)
    {
        reloading = true;
        gun.StartWeaponReload();
        if (hasReloadStartAnimation)
        {
            animator.Play(StartReloadingState, 0, 0f);
            // The animator needs a frame to enter the state just played; read at once, the time
            // could be that of the previous, already finished state and end the wait early.
            yield return null;
            while (animator.GetCurrentStateInfo().NormalizedTime < StateEnd) yield return null;
        }
        // Plays one reload state per pass and asks the gun afterwards, so at least one cycle
        // always plays. If ReloadWeapon answers false, false, true, the state plays three times.
        while (true)
        {
            // The explicit time of 0 restarts the state although it is already current; otherwise
            // its time would still be past the end and the next wait would finish immediately.
            animator.Play(ReloadState, 0, 0f);
            yield return null;
            while (animator.GetCurrentStateInfo().NormalizedTime < StateEnd) yield return null;
            if (gun.ReloadWeapon()) break;
        }
        if (hasReloadFinishAnimation)
        {
            animator.CrossFadeInFixedTime(FinishReloadingState, FadeSeconds);
            // During the cross-fade the current state can still be the finished reload, so the
            // wait checks the name as well as the time.
            yield return null;
            while (!animator.GetCurrentStateInfo().IsName(FinishReloadingState) || animator.GetCurrentStateInfo().NormalizedTime < StateEnd) yield return null;
        }
        animator.CrossFadeInFixedTime(IdleState, FadeSeconds);
        // Cleared as the fade to idle begins, so a new reload can be accepted before that fade is
        // over.
        reloading = false;
    }
}

/// <summary>Counts the loops of the "Reload" state down in "Reload Loop Count", one per length of the state.</summary>
public sealed class ReloadLoop : StateMachineBehaviour
{
    public const string LoopCountParameter = "Reload Loop Count";

    /// <summary>
    /// Game time at which the next loop counts as done.
    /// </summary>
    private float m_NextReloadTime;

    /// <summary>
    /// The first loop is due one full length after entry: entered at 10 seconds with a length of
    /// 1.5, it is due at 11.5.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo info)
        => m_NextReloadTime = (float)animator.World.Time.Time + info.Length;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo info)
    {
        float now = (float)animator.World.Time.Time;
        int count = animator.GetInteger(LoopCountParameter);
        // A count at zero is left alone, so it never goes negative. The due time is not moved then
        // either, so a count raised later in the same state can drop on the very next update.
        if (now < m_NextReloadTime || count <= 0) return;
        // Measured from now rather than from the missed due time, so a late frame shifts the later
        // loops and a long hitch takes off only one.
        m_NextReloadTime = now + info.Length;
        animator.SetInteger(LoopCountParameter, count - 1);
    }
}
