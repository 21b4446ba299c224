/*
 * Holds the creature's steps for attacking, chasing, eating and fleeing, which the brain plans
 * with through the facts set in OnStart. Chase's effect, being able to attack, is Attack's
 * precondition, so the two chain, and Chase hands its target over through the detection's
 * LastChasedTarget. For a running action the brain calls StillValid, OnUpdate and IsDone in that
 * order each frame. When StillValid fails it clears the queue without calling OnDeactivation, so
 * Chase and Flee undo their animation state inside StillValid itself.
 */
using System.Numerics;
using Saltmere.Engine;
using static Saltmere.Game.AI.HelpStrings.AI;

namespace Saltmere.Game.AI;

/// <summary>Turning a creature to face a point, as the attack and the chase do.</summary>
internal static class Steering
{
    private const float TurnSpeed = 5f;

    /// <summary>A slerp towards the flat direction to the target by frame time × 5.</summary>
    public static void RotateTowards(Transform self, Vector3 target)
    {
        var dir = MathX.NormalizeSafe(target - self.Position);
        // Dropping the height after normalising keeps the creature upright. A target straight
        // above or below leaves almost no flat direction, and the next line then keeps the present
        // rotation.
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        // The step is a share of the remaining turn: a 0.02 s frame covers 0.1 of it, and the
        // clamp makes any frame of 0.2 s or longer finish the turn without overshooting.
        self.Rotation = Quaternion.Slerp(self.Rotation, MathX.LookRotation(dir), MathX.Clamp01(TimeController.deltaTime * TurnSpeed));
    }
}

/// <summary>Swings at the chased target every interval, turning to face it, while it stays close.</summary>
public sealed class Attack : Action
{
    /// <summary>Metres within which the attack stays valid after its interval.</summary>
    public float m_MinAttackDistance = 1.5f;
    /// <summary>Seconds between two attack triggers.</summary>
    public float m_AttackInterval = 0.8f;

    private SceneObject? m_Target;
    /// <summary>
    /// Game time from which the next swing may start. Activate leaves it alone, so the interval
    /// carries over from one attack to the next.
    /// </summary>
    private float m_NextTimeCanAttack;

    public SceneObject? Target => m_Target;
    public float NextTimeCanAttack => m_NextTimeCanAttack;

    /// <summary>
    /// The brain compares priorities when it considers dropping a running action for the next in
    /// the queue, and it does so only if the running one is interruptable; a running attack is
    /// therefore not dropped that way.
    /// </summary>
    public override void OnStart(AIBrain agent)
    {
        m_Priority = 10;
        m_IsInterruptable = false;
        StateData.OverrideValue(CAN_ATTACK_PLAYER, true, Preconditions);
        StateData.OverrideValue(IS_PLAYER_DEAD, true, Effects);
    }

    public override bool CanActivate(AIBrain brain) => brain.Settings?.Detection.HasTarget() == true;

    /// <summary>
    /// Takes the target that Chase.CanActivate stored last, the same one
    /// AISettings.OnAnimationDamage strikes.
    /// </summary>
    public override void Activate(AIBrain brain) => m_Target = brain.Settings?.Detection.LastChasedTarget;

    public override void OnUpdate(AIBrain agent)
    {
        float now = TimeController.time;
        if (m_NextTimeCanAttack < now)
        {
            // Only starts the animation; the damage is dealt by AISettings.OnAnimationDamage when
            // the animation calls for it.
            agent.Settings?.Animation?.SetTrigger(ANIMATOR_PARAM_ATTACK);
            m_NextTimeCanAttack = now + m_AttackInterval;
        }
        if (m_Target.IsAlive()) Steering.RotateTowards(agent.Transform, m_Target.Transform.Position);
    }

    public override bool StillValid(AIBrain brain)
    {
        // A swing already started is played out whatever the target does: triggered at 10 s with
        // an interval of 0.8, the attack stays valid until 10.8, and only after that do distance
        // and detection count.
        if (TimeController.time <= m_NextTimeCanAttack) return true;
        return m_Target.IsAlive() && Vector3.Distance(brain.Transform.Position, m_Target.Transform.Position) < m_MinAttackDistance
            && brain.Settings?.Detection.HasTarget() == true;
    }

    /// <summary>
    /// The attack ends through StillValid or a replan, not by completing, so the brain does not
    /// write its effect into the world state; that effect serves planning.
    /// </summary>
    public override bool IsDone(AIBrain brain) => false;
}

/// <summary>Runs after a target, screaming now and then, until it stands next to it.</summary>
public sealed class Chase : Action
{
    public SoundPlayer m_InitialScreamAudio = new();
    public SoundPlayer m_ScreamingAudio = new();
    /// <summary>Range of seconds between repeated screams.</summary>
    public Vector2 m_ScreamInterval = new(0.7f, 1.2f);

    private Transform? m_Target;
    private float m_NextScreamTime;

    public Transform? Target => m_Target;

    public override void OnStart(AIBrain agent)
    {
        m_Priority = 1;
        m_IsInterruptable = false;
        StateData.OverrideValue(IS_PLAYER_IN_SIGHT, true, Preconditions);
        StateData.OverrideValue(CAN_ATTACK_PLAYER, true, Effects);
        ResetValues();
    }

    /// <summary>Chooses the target again at every call, the planner's included.</summary>
    public override bool CanActivate(AIBrain brain)
    {
        var detection = brain.Settings?.Detection;
        if (detection == null || !detection.HasTarget()) return false;
        // The choice is stored here because Activate and OnUpdate only read it. Writing
        // LastChasedTarget as well keeps the later attack on the same creature.
        m_Target = detection.GetRandomTarget();
        if (m_Target == null) return false;
        detection.LastChasedTarget = m_Target.SceneObject;
        return true;
    }

    public override void Activate(AIBrain brain)
    {
        var settings = brain.Settings;
        // The target was chosen in CanActivate and may be destroyed while the chase runs, so each
        // use checks it again.
        if (settings == null || !Alive(m_Target)) return;
        settings.Movement.MoveTo(m_Target!.Position, true);
        // The opening scream is kept for chases that start more than 3.5 m away.
        if (Vector3.Distance(brain.Transform.Position, m_Target.Position) > 3.5f)
            m_InitialScreamAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, settings.AudioSource, 1f);
    }

    public override void OnUpdate(AIBrain agent)
    {
        var settings = agent.Settings;
        if (settings == null || !Alive(m_Target)) return;
        // The destination is set again every frame because the target moves.
        settings.Movement.MoveTo(m_Target!.Position, true);
        var nav = settings.Movement.Agent;
        if (nav == null) return;
        // The squared limit of 0.01 means slower than 0.1 m/s. A creature standing still is turned
        // by hand, with the agent's own rotation switched off so the two do not compete; it is
        // switched on again once the creature moves.
        if (nav.Velocity.LengthSquared() < 0.01f)
        {
            settings.Animation?.ToggleBool(ANIMATOR_PARAM_RUN, false);
            nav.UpdateRotation = false;
            Steering.RotateTowards(nav.Transform, m_Target.Position);
            return;
        }
        nav.UpdateRotation = true;
        settings.Animation?.ToggleBool(ANIMATOR_PARAM_RUN, true);
        float now = TimeController.time;
        if (m_NextScreamTime < now)
        {
            m_ScreamingAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, settings.AudioSource, 1f);
            // The pause is drawn anew after each scream, by default between 0.7 and 1.2 s, so the
            // screams do not fall into a steady beat.
            m_NextScreamTime = now + agent.World.Random.Range(m_ScreamInterval.X, m_ScreamInterval.Y);
        }
    }

    public override bool StillValid(AIBrain brain)
    {
        var settings = brain.Settings;
        if (settings != null && settings.Detection.HasTarget()) return true;
        // Losing all targets may happen while the creature runs or is being turned by hand, so
        // both the run flag and the agent's rotation are restored before the brain drops the
        // chase.
        settings?.Animation?.ToggleBool(ANIMATOR_PARAM_RUN, false);
        if (settings?.Movement.Agent is { } nav) nav.UpdateRotation = true;
        return false;
    }

    public override bool IsDone(AIBrain brain)
    {
        var settings = brain.Settings;
        if (settings?.Movement.Agent is not { } nav || !Alive(m_Target)) return false;
        if (!settings.Movement.ReachedDestination(true)) return false;
        float stop = nav.StoppingDistance;
        // Reaching the destination is not enough, as the target may have moved since; the creature
        // must also be within stopping distance of it. Squares are compared, so a stopping
        // distance of 2 tests against 4.
        return Vector3.DistanceSquared(brain.Transform.Position, m_Target!.Position) < stop * stop;
    }

    public override void ResetValues() => m_Target = null;

    private static bool Alive(Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}

/// <summary>Eats for a while; then the creature is fed.</summary>
public sealed class Eat : Action
{
    /// <summary>Seconds eating takes.</summary>
    public float m_EatTime = 5f;

    private bool m_IsDoneEating;
    private float m_EatStartTime;

    public override void OnStart(AIBrain agent)
    {
        m_Priority = 8;
        m_IsInterruptable = true;
        StateData.OverrideValue(NEXT_TO_FOOD, true, Preconditions);
        StateData.OverrideValue(IS_HUNGRY, false, Effects);
    }

    public override void Activate(AIBrain brain)
    {
        // The done flag survives from the previous meal, and without this reset a second one would
        // end on its first update.
        ResetValues();
        brain.Settings?.Animation?.ToggleBool(ANIMATOR_PARAM_EAT, true);
        m_EatStartTime = TimeController.time;
    }

    public override void OnUpdate(AIBrain agent)
    {
        float now = TimeController.time;
        // Eating started at 100 s with a time of 5 ends on the first update after 105.
        if (m_IsDoneEating || !(now - m_EatStartTime > m_EatTime)) return;
        if (agent.Settings is { } settings)
        {
            // Hunger is cleared in the vitals here; the planner's own hunger fact is written
            // separately by the base OnCompletion. The animation is stopped here too, since
            // completion does not call OnDeactivation.
            settings.Vitals.m_LastTimeFed = now;
            settings.Vitals.m_IsHungry = false;
            if (settings.Animation is { } animation && animation.ParameterExists(ANIMATOR_PARAM_EAT)) animation.ToggleBool(ANIMATOR_PARAM_EAT, false);
        }
        m_IsDoneEating = true;
    }

    /// <summary>
    /// Covers a meal broken off early: the animation stops, but the creature is not counted as fed.
    /// </summary>
    public override void OnDeactivation(AIBrain brain)
    {
        if (brain.Settings?.Animation is { } animation && animation.ParameterExists(ANIMATOR_PARAM_EAT)) animation.ToggleBool(ANIMATOR_PARAM_EAT, false);
    }

    public override bool IsDone(AIBrain brain) => m_IsDoneEating;

    public override void ResetValues()
    {
        m_IsDoneEating = false;
        m_EatStartTime = 0f;
    }
}

/// <summary>Runs away from a close threat, to the point mirrored away from it, screaming now and then.</summary>
public sealed class Flee : Action
{
    /// <summary>The creature flees only from a target closer than this, metres.</summary>
    public float m_MinFleeDistance = 3f;
    public SoundPlayer m_ScreamAudio = new();
    /// <summary>Seconds between screams.</summary>
    public float m_ScreamInterval = 3f;

    private Vector3 m_FleePosition;
    private float m_LastTimeScreamed;

    public Vector3 FleePosition => m_FleePosition;

    public override void OnStart(AIBrain agent)
    {
        m_Priority = 12;
        m_IsInterruptable = true;
        StateData.OverrideValue(IS_PLAYER_IN_SIGHT, true, Preconditions);
        StateData.OverrideValue(IS_PLAYER_IN_SIGHT, false, Effects);
    }

    public override bool CanActivate(AIBrain brain)
    {
        var detection = brain.Settings?.Detection;
        if (detection == null || !detection.HasTarget() || detection.GetRandomTarget() is not { } threat) return false;
        // The distance decides only whether a flight may start. Once running, it goes on while
        // detection has a target, however far off.
        return Vector3.Distance(brain.Transform.Position, threat.Position) < m_MinFleeDistance;
    }

    public override void Activate(AIBrain brain) { }

    public override void OnUpdate(AIBrain agent)
    {
        var settings = agent.Settings;
        if (settings == null || settings.Detection.GetRandomTarget() is not { } threat) return;
        var own = agent.Transform.Position;
        // Mirrors the threat through the creature: at x = 2 with the threat at x = 0, the point is
        // x = 4. Working it out each frame keeps it ahead of the creature.
        m_FleePosition = own + (own - threat.Position);
        settings.Movement.MoveTo(m_FleePosition, true);
        float now = TimeController.time;
        if (m_LastTimeScreamed + m_ScreamInterval < now)
        {
            m_ScreamAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, settings.AudioSource, 1f);
            m_LastTimeScreamed = now;
        }
    }

    public override void OnDeactivation(AIBrain brain) => StopRunning(brain);

    // A flight that ends (done or no longer valid) stops running as one broken off does, or the creature
    // would go on with its run animation at whatever pace comes next.
    public override void OnCompletion(AIBrain agent)
    {
        // The base call writes the effects into the world state, so it has to stay in this
        // override.
        base.OnCompletion(agent);
        StopRunning(agent);
    }

    public override bool StillValid(AIBrain brain)
    {
        if (brain.Settings?.Detection.HasTarget() == true) return true;
        StopRunning(brain);
        return false;
    }

    public override bool IsDone(AIBrain brain) => brain.Settings?.Detection.HasTarget() != true;

    private static void StopRunning(AIBrain brain)
    {
        // The parameter is checked first because an animator may lack a run flag.
        if (brain.Settings?.Animation is { } animation && animation.ParameterExists(ANIMATOR_PARAM_RUN)) animation.ToggleBool(ANIMATOR_PARAM_RUN, false);
    }
}
