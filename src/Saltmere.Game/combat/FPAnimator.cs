using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>
/// Drives the animator of a hand-held object from its draw and holster: the "Draw" and "Holster"
/// triggers at the speeds "Draw Speed" and "Holster Speed". The melee, bow and gun drivers add theirs.
/// </summary>
public class FPAnimator : PlayerBehaviour
{
    public const string DrawSpeedParameter = "Draw Speed";
    public const string HolsterSpeedParameter = "Holster Speed";
    public const string DrawTrigger = "Draw";
    public const string HolsterTrigger = "Holster";
    /// <summary>Bools a model may have to pose while walking, running or aiming; set only when the animator has them.</summary>
    public const string WalkParameter = "Walk";
    public const string RunParameter = "Run";
    public const string AimParameter = "Aim";

    public Animator? m_Animator;
    public float m_DrawSpeed = 1f;
    public float m_HolsterSpeed = 1f;

    protected FPObject? m_Object;
    protected bool m_Initialized;

    private PlayerEventHandler? _player;

    public Animator? Animator => m_Animator;
    public FPObject? FPObject => m_Object;

    protected override void OnCreated()
    {
        m_Object = GetComponent<FPObject>();
        if (m_Object != null)
        {
            m_Object.Draw.AddListener(On_Draw);
            m_Object.Holster.AddListener(On_Holster);
        }
        _player = Player;
        if (_player != null)
        {
            _player.Sleep.AddStopListener(OnStop_Sleep);
            _player.Respawn.AddListener(On_Respawn);
            _player.Walk.AddStartListener(OnStart_Walk);
            _player.Walk.AddStopListener(OnStop_Walk);
            _player.Run.AddStartListener(OnStart_Run);
            _player.Run.AddStopListener(OnStop_Run);
            _player.Aim.AddStartListener(OnStart_Aim);
            _player.Aim.AddStopListener(OnStop_Aim);
        }
        if (m_Animator != null)
        {
            m_Animator.SetFloat(DrawSpeedParameter, m_DrawSpeed);
            m_Animator.SetFloat(HolsterSpeedParameter, m_HolsterSpeed);
        }
        m_Initialized = true;
    }

    protected override void OnDestroyed()
    {
        if (m_Object != null)
        {
            m_Object.Draw.RemoveListener(On_Draw);
            m_Object.Holster.RemoveListener(On_Holster);
        }
        if (_player != null)
        {
            _player.Sleep.RemoveStopListener(OnStop_Sleep);
            _player.Respawn.RemoveListener(On_Respawn);
            _player.Walk.RemoveStartListener(OnStart_Walk);
            _player.Walk.RemoveStopListener(OnStop_Walk);
            _player.Run.RemoveStartListener(OnStart_Run);
            _player.Run.RemoveStopListener(OnStop_Run);
            _player.Aim.RemoveStartListener(OnStart_Aim);
            _player.Aim.RemoveStopListener(OnStop_Aim);
        }
    }

    /// <summary>Pushes the speed parameters; subclasses add their own after the base ones.</summary>
    protected virtual void ApplyParameters()
    {
        if (m_Object == null || !m_Object.IsEnabled || m_Animator == null) return;
        m_Animator.SetFloat(DrawSpeedParameter, m_DrawSpeed);
        m_Animator.SetFloat(HolsterSpeedParameter, m_HolsterSpeed);
    }

    private void On_Draw()
    {
        ApplyParameters();
        // A model shown again starts from its rest state: it takes up what the player is doing now.
        if (_player != null)
        {
            SetState(WalkParameter, _player.Walk.Active);
            SetState(RunParameter, _player.Run.Active);
            SetState(AimParameter, _player.Aim.Active);
        }
        m_Animator?.SetTrigger(DrawTrigger);
    }

    private void On_Holster() => m_Animator?.SetTrigger(HolsterTrigger);

    private void OnStop_Sleep()
    {
        if (m_Object != null && m_Object.IsEnabled) ApplyParameters();
    }

    private void On_Respawn()
    {
        if (m_Object != null && m_Object.IsEnabled) ApplyParameters();
    }

    private void OnStart_Walk() => SetState(WalkParameter, true);
    private void OnStop_Walk() => SetState(WalkParameter, false);
    private void OnStart_Run() => SetState(RunParameter, true);
    private void OnStop_Run() => SetState(RunParameter, false);
    private void OnStart_Aim() => SetState(AimParameter, true);
    private void OnStop_Aim() => SetState(AimParameter, false);

    private void SetState(string parameter, bool on)
    {
        if (m_Animator != null && m_Animator.HasParameter(parameter)) m_Animator.SetBool(parameter, on);
    }
}
