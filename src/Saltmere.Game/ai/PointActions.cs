using System.Numerics;
using Saltmere.Engine;
using static Saltmere.Game.AI.HelpStrings.AI;

namespace Saltmere.Game.AI;

/// <summary>An action that moves the creature between points: generated around it, or the tagged scene objects.</summary>
public abstract class PointBased : Action
{
    /// <summary>Run (true) or walk (false) to the points.</summary>
    public bool m_IsUrgent;
    public ET.PointOrder m_PointSequence = ET.PointOrder.Sequenced;
    /// <summary>Take the points from tagged scene objects instead of generating them.</summary>
    public bool m_UsePredefinedPoints;
    public string m_PointTag = Tags.WAYPOINT;
    /// <summary>Number of generated points.</summary>
    public int m_PointAmount = 4;
    /// <summary>Radius around the creature within which points are generated, metres.</summary>
    public int m_PointMaxRadius = 15;

    protected int m_CurrentIndex;
    private List<Vector3> m_PointPositions = new();

    public List<Vector3> PointPositions => m_PointPositions;
    public int CurrentIndex { get => m_CurrentIndex; set => m_CurrentIndex = value; }
    public Vector3? CurrentPoint => m_CurrentIndex >= 0 && m_CurrentIndex < m_PointPositions.Count ? m_PointPositions[m_CurrentIndex] : null;

    protected override void OnCopied()
    {
        m_PointPositions = new List<Vector3>(m_PointPositions);
        m_CurrentIndex = 0;
    }

    public override void OnStart(AIBrain agent)
    {
        m_PointPositions.Clear();
        if (!m_UsePredefinedPoints)
        {
            m_PointPositions.AddRange(ScriptUtilities.GetRandomPositionsAroundTransform(agent.Transform, m_PointAmount, m_PointMaxRadius, 5f));
            return;
        }
        foreach (var o in agent.World.FindAllWithTag(m_PointTag)) m_PointPositions.Add(o.Transform.Position);
        if (m_PointPositions.Count == 0) agent.World.Log.Error("No waypoints with tag " + m_PointTag + " have been setup", agent.SceneObject);
    }

    /// <summary>
    /// The next point, never the current one: the following one in sequence, or a random other. With one
    /// point or none there is no other: the index stays.
    /// </summary>
    public void ChangePatrolPoint(RandomSource random)
    {
        int count = m_PointPositions.Count;
        if (count < 2)
        {
            if (m_CurrentIndex >= count) m_CurrentIndex = 0;
            return;
        }
        int next = m_CurrentIndex;
        while (next == m_CurrentIndex)
            next = m_PointSequence == ET.PointOrder.Random ? random.Range(0, count) : (m_CurrentIndex + 1) % count;
        m_CurrentIndex = next;
    }

    public override bool CanActivate(AIBrain brain) => m_PointPositions.Count >= 1;

    public override void Activate(AIBrain brain)
    {
        ChangePatrolPoint(brain.World.Random);
        MoveToCurrent(brain, m_IsUrgent);
    }

    public override void OnUpdate(AIBrain agent) => MoveToCurrent(agent, m_IsUrgent);

    public override void OnDeactivation(AIBrain brain)
    {
        var hash = m_IsUrgent ? ANIMATOR_PARAM_RUN : ANIMATOR_PARAM_WALK;
        if (brain.Settings?.Animation is { } animation && animation.ParameterExists(hash)) animation.ToggleBool(hash, false);
    }

    public override bool IsDone(AIBrain brain) => brain.Settings?.Movement.ReachedDestination(true) == true;

    protected void MoveToCurrent(AIBrain brain, bool run)
    {
        if (CurrentPoint is { } point) brain.Settings?.Movement.MoveTo(point, run);
    }
}

/// <summary>Goes to a food place while hungry: the places are simply points, and arriving at one means food is near.</summary>
public sealed class FindFood : PointBased
{
    public override void OnStart(AIBrain agent)
    {
        m_Priority = 8;
        m_IsInterruptable = true;
        StateData.OverrideValue(IS_HUNGRY, true, Preconditions);
        StateData.OverrideValue(NEXT_TO_FOOD, true, Effects);
        base.OnStart(agent);
        ChangePatrolPoint(agent.World.Random);
    }

    public override bool CanActivate(AIBrain brain) => base.CanActivate(brain) && brain.Settings?.Vitals.m_IsHungry == true;
}

/// <summary>
/// Walks between its points with a wait at each, and goes to look where it was hurt from or where a shot
/// was heard. It has no effects, so it never takes part in a plan: it is the brain's fallback.
/// </summary>
public sealed class Patrol : PointBased
{
    /// <summary>Range of seconds of the wait at each point.</summary>
    public Vector2 m_WaitTime = new(8f, 15f);
    public SoundPlayer m_Audio = new();
    /// <summary>Seconds between two idle-sound attempts.</summary>
    public float m_AudioPlayInterval = 1f;

    private float m_NextMoveTime;
    private bool m_Waiting;
    // Starts empty: a fresh patrol has nothing to look into.
    private Vector3? m_SuspectedTarget;
    private AIBrain? m_Brain;
    private float m_LastAudioPlayTime;
    private EntityEventHandler? _hurtSource;
    private AudioUtils? _shotSource;
    // Listening is on only between activation and deactivation; the subscriptions themselves are made once,
    // so a patrol that starts and stops again and again allocates nothing.
    private bool _listening;
    private Action<HealthEventData>? _onHurt;
    private System.Action? _onShot;

    public Vector3? SuspectedTarget => m_SuspectedTarget;
    public bool Waiting => m_Waiting;
    public float NextMoveTime => m_NextMoveTime;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Audio = CopySounds(m_Audio);
        m_SuspectedTarget = null;
        m_Brain = null;
        _hurtSource = null;
        _shotSource = null;
        _listening = false;
        _onHurt = null;
        _onShot = null;
    }

    private static SoundPlayer CopySounds(SoundPlayer s) => new() { m_Sounds = (Engine.Audio.AudioClip[])s.m_Sounds.Clone(), m_VolumeRange = s.m_VolumeRange, m_PitchRange = s.m_PitchRange };

    public override void OnStart(AIBrain agent)
    {
        m_Priority = 0;
        m_IsInterruptable = true;
        m_RepeatType = ET.ActionRepeatType.Repetitive;
        base.OnStart(agent);
        m_Brain = agent;
    }

    public override void Activate(AIBrain brain)
    {
        MoveToCurrent(brain, false);
        var hub = brain.AI;
        var shots = GameController.Audio;
        if (hub != _hurtSource || shots != _shotSource)
        {
            Release();
            _onHurt ??= On_ChangeHealth;
            _onShot ??= OnChanged_LastGunshot;
            _hurtSource = hub;
            _hurtSource?.ChangeHealth.AddListener(_onHurt);
            _shotSource = shots;
            _shotSource?.LastGunshot.AddChangeListener(_onShot);
        }
        _listening = true;
    }

    public override void OnUpdate(AIBrain agent)
    {
        var settings = agent.Settings;
        float now = TimeController.time;
        if (settings != null)
        {
            var movement = settings.Movement;
            if (m_SuspectedTarget is not { } suspected)
            {
                if (movement.ReachedDestination(true))
                {
                    if (!m_Waiting)
                    {
                        m_Waiting = true;
                        m_NextMoveTime = now + agent.World.Random.Range(m_WaitTime.X, m_WaitTime.Y);
                    }
                    if (m_NextMoveTime < now)
                    {
                        ChangePatrolPoint(agent.World.Random);
                        MoveToCurrent(agent, m_IsUrgent);
                        m_Waiting = false;
                    }
                }
            }
            else
            {
                if (suspected != movement.CurrentDestination) movement.MoveTo(suspected, false);
                if (movement.ReachedDestination(true)) m_SuspectedTarget = null;
            }
        }
        if (m_LastAudioPlayTime + m_AudioPlayInterval < now)
        {
            m_LastAudioPlayTime = now;
            if (settings?.AudioSource is { } source && source.IsAlive()) m_Audio.Play(ItemSelectionMethod.RandomlyButExcludeLast, source, 1f);
        }
    }

    private void On_ChangeHealth(HealthEventData data)
    {
        if (_listening && data.Damager.IsAlive()) m_SuspectedTarget = data.Damager.Transform.Position;
    }

    private void OnChanged_LastGunshot()
    {
        if (!_listening || m_Brain == null || !m_Brain.IsAlive() || _shotSource?.LastGunshot.Get() is not { } shot) return;
        long range = (long)m_Brain.Settings!.Detection.HearRange * m_Brain.Settings.Detection.HearRange;
        if (Vector3.DistanceSquared(shot.Position, m_Brain.Transform.Position) < range) m_SuspectedTarget = shot.Position;
    }

    public override void OnDeactivation(AIBrain brain)
    {
        if (brain.Settings?.Animation is { } animation)
        {
            if (animation.ParameterExists(ANIMATOR_PARAM_WALK)) animation.ToggleBool(ANIMATOR_PARAM_WALK, false);
            if (animation.ParameterExists(ANIMATOR_PARAM_RUN)) animation.ToggleBool(ANIMATOR_PARAM_RUN, false);
        }
        _listening = false;
        brain.Settings?.AudioSource?.Stop();
    }

    public override void Release()
    {
        _listening = false;
        if (_onHurt != null) _hurtSource?.ChangeHealth.RemoveListener(_onHurt);
        if (_onShot != null) _shotSource?.LastGunshot.RemoveChangeListener(_onShot);
        _hurtSource = null;
        _shotSource = null;
    }

    public override bool IsDone(AIBrain brain) => false;
}
