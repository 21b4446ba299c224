/*
 * Builds in code the keyframed motion of a held model and the state machine that plays it.
 * HandHeldKit calls Clips and then Controller for one object, with the same melee flag, and gives
 * the controller to the model's Animator. The two halves meet through the state names: Clips files
 * its clips under them, and Controller looks them up again to fill its states. Nothing is kept
 * between calls, so objects don't share clips or controllers.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Content.Tools;

/// <summary>
/// The hand-held models' animator clips and controllers. Every clip moves the model about its grip:
/// drawn up from below the view, held with a breath, swayed by walking and lowered while running, and
/// swung, with the animation events of the swing ("On_Woosh" as the blade passes, "On_Hit" as it lands).
/// </summary>
public static class HandHeldAnimations
{
    /// <summary>
    /// One constant serves as dictionary key, clip name and state name. A clip set made elsewhere
    /// must match the spelling and case, or Controller takes the clip as missing.
    /// </summary>
    public const string Hidden = "Hidden", Draw = "Draw", Holster = "Holster", Idle = "Idle", Walk = "Walk", Run = "Run", Hit = "Hit", Miss = "Miss";
    public const string MissingClipWarning = "[HandHeld] - '{0}' has no \"{1}\" clip; it holds still there.";

    /// <summary>Seconds into the swing clip (at speed 1) where the blade passes and where it lands.</summary>
    public const float WooshTime = 0.3f, HitTime = 0.38f;
    /// <summary>
    /// Both the clip's length and the time of its last key, so the model is back at rest just as
    /// the clip ends, 0.32 s after the blow lands.
    /// </summary>
    public const float SwingLength = 0.7f;

    /// <summary>
    /// The lowered pose, used with DownTurn: Hidden holds it, Draw starts from it and Holster ends
    /// on it. Sharing the values keeps the model from jumping where these clips meet.
    /// </summary>
    private static readonly Vector3 Down = new(0.05f, -0.55f, -0.1f);
    private static readonly Vector3 DownTurn = new(50f, 0f, -20f);

    /// <summary>The clips of a melee weapon (with its swings) or of a torch (without).</summary>
    public static Dictionary<string, AnimationClip?> Clips(bool melee)
    {
        // The looping clips end on the key they began with, so the wrap doesn't show. Draw rises
        // 0.02 past rest at 0.35 s and settles by 0.5 s. Walk sways to one side at 0.225 s and to
        // the other at 0.675 s, dipping both times: two dips per 0.9 s cycle.
        var clips = new Dictionary<string, AnimationClip?>(StringComparer.Ordinal)
        {
            [Hidden] = Pose(Hidden, 0.2f, true, (0f, Down, DownTurn)),
            [Draw] = Pose(Draw, 0.5f, false, (0f, Down, DownTurn), (0.35f, new Vector3(0f, 0.02f, 0f), new Vector3(-6f, 0f, 2f)), (0.5f, Vector3.Zero, Vector3.Zero)),
            [Holster] = Pose(Holster, 0.5f, false, (0f, Vector3.Zero, Vector3.Zero), (0.5f, Down, DownTurn)),
            [Idle] = Pose(Idle, 2.4f, true, (0f, Vector3.Zero, Vector3.Zero), (1.2f, new Vector3(0f, -0.006f, 0f), new Vector3(1.2f, 0f, 0f)), (2.4f, Vector3.Zero, Vector3.Zero)),
            [Walk] = Pose(Walk, 0.9f, true, (0f, Vector3.Zero, Vector3.Zero), (0.225f, new Vector3(0.012f, -0.014f, 0f), new Vector3(2f, 2f, 1.5f)), (0.45f, Vector3.Zero, Vector3.Zero),
                (0.675f, new Vector3(-0.012f, -0.014f, 0f), new Vector3(2f, -2f, -1.5f)), (0.9f, Vector3.Zero, Vector3.Zero)),
            [Run] = Pose(Run, 0.6f, true, (0f, new Vector3(0.03f, -0.06f, -0.04f), new Vector3(22f, -10f, -18f)), (0.15f, new Vector3(0.05f, -0.085f, -0.04f), new Vector3(26f, -4f, -14f)),
                (0.3f, new Vector3(0.03f, -0.06f, -0.04f), new Vector3(22f, -10f, -18f)), (0.45f, new Vector3(0.01f, -0.085f, -0.04f), new Vector3(26f, -16f, -22f)),
                (0.6f, new Vector3(0.03f, -0.06f, -0.04f), new Vector3(22f, -10f, -18f))),
        };
        // A torch's set has no swing keys, so Controller needs melee false for it too; with true
        // it would warn about both and add swing states that don't move.
        if (melee)
        {
            clips[Hit] = Swing(Hit, connects: true);
            clips[Miss] = Swing(Miss, connects: false);
        }
        return clips;
    }

    /// <summary>Wind up behind the shoulder, strike down and forward, recover; a connecting swing stops in the target.</summary>
    private static AnimationClip Swing(string name, bool connects)
    {
        // A blow that connects turns less about x (62 against 80) and drops half as far as a miss,
        // which follows through.
        var strike = connects ? new Vector3(-0.08f, -0.1f, 0.16f) : new Vector3(-0.14f, -0.2f, 0.12f);
        var strikeTurn = connects ? new Vector3(62f, 4f, 18f) : new Vector3(80f, 8f, 28f);
        // The key at 0.48 s keeps nine tenths of the strike (a hit's 62 about x becomes 55.8), so
        // the blade lingers for 0.1 s before the quicker return to rest.
        var clip = Pose(name, SwingLength, false,
            (0f, Vector3.Zero, Vector3.Zero),
            (0.22f, new Vector3(0.05f, 0.1f, -0.06f), new Vector3(-48f, -10f, -12f)),
            (WooshTime, new Vector3(0f, 0.02f, 0.08f), new Vector3(10f, 0f, 6f)),
            (HitTime, strike, strikeTurn),
            (0.48f, strike * 0.9f, strikeTurn * 0.9f),
            (SwingLength, Vector3.Zero, Vector3.Zero));
        // The event carries the handler's method name; nameof makes a rename there reach the clip.
        // HandHeldKit puts the handler on the same object as the Animator.
        clip.AddEvent(WooshTime, nameof(FPMeleeEventHandler.On_Woosh));
        if (connects) clip.AddEvent(HitTime, nameof(FPMeleeEventHandler.On_Hit));
        return clip;
    }

    /// <summary>
    /// Splits the keys into six curves, one per axis of position and rotation, all with the same
    /// key times. The length is given apart from the keys: Hidden has a single key at 0 but lasts
    /// 0.2 s.
    /// </summary>
    private static AnimationClip Pose(string name, float length, bool loop, params (float Time, Vector3 Position, Vector3 Rotation)[] keys)
    {
        var clip = new AnimationClip(name, loop) { Length = length };
        Curve Axis(Func<(float Time, Vector3 Position, Vector3 Rotation), float> pick) => Curve.Smooth(keys.Select(k => (k.Time, pick(k))).ToArray());
        clip.SetPosition("", Axis(k => k.Position.X), Axis(k => k.Position.Y), Axis(k => k.Position.Z));
        clip.SetRotation("", Axis(k => k.Rotation.X), Axis(k => k.Rotation.Y), Axis(k => k.Rotation.Z));
        return clip;
    }

    /// <summary>
    /// The controller of one hand-held object from its clips. A clip the set lacks is named once and its state
    /// holds still (an empty clip); every other state works as usual.
    /// </summary>
    public static AnimatorController Controller(string objectName, IReadOnlyDictionary<string, AnimationClip?> clips, bool melee, Log log)
    {
        // The speed parameters start at 1, so clips play at their authored pace until something
        // sets another value.
        var c = new AnimatorController(objectName + " Hands")
            .AddFloat(FPAnimator.DrawSpeedParameter, 1f).AddFloat(FPAnimator.HolsterSpeedParameter, 1f)
            .AddTrigger(FPAnimator.DrawTrigger).AddTrigger(FPAnimator.HolsterTrigger)
            .AddBool(FPAnimator.WalkParameter).AddBool(FPAnimator.RunParameter).AddBool(FPAnimator.AimParameter);
        if (melee)
            c.AddFloat(FPMeleeAnimator.HitSpeedParameter, 1f).AddFloat(FPMeleeAnimator.MissSpeedParameter, 1f)
             .AddTrigger(FPMeleeAnimator.HitTrigger).AddTrigger(FPMeleeAnimator.MissTrigger);

        AnimationClip ClipOf(string state, bool loop)
        {
            if (clips.TryGetValue(state, out var clip) && clip != null) return clip;
            log.Warning(string.Format(MissingClipWarning, objectName, state));
            return new AnimationClip(state + " (missing)", loop) { Length = 0.5f };
        }

        var hidden = c.AddState(Hidden, ClipOf(Hidden, true));
        var draw = c.AddState(Draw, ClipOf(Draw, false));
        draw.SpeedParameter = FPAnimator.DrawSpeedParameter;
        var holster = c.AddState(Holster, ClipOf(Holster, false));
        holster.SpeedParameter = FPAnimator.HolsterSpeedParameter;
        var idle = c.AddState(Idle, ClipOf(Idle, true));
        var walk = c.AddState(Walk, ClipOf(Walk, true));
        var run = c.AddState(Run, ClipOf(Run, true));
        c.DefaultState = hidden;

        // Drawing and holstering start from any state, so either can cut a swing short.
        c.AddAnyStateTransition(draw).When(FPAnimator.DrawTrigger);
        c.AddAnyStateTransition(holster).When(FPAnimator.HolsterTrigger);
        draw.AddTransition(idle).AfterExitTime().Over(0.1f);
        // No blend is set here because Holster's last key is already Hidden's pose.
        holster.AddTransition(hidden).AfterExitTime();
        idle.AddTransition(run).When(FPAnimator.RunParameter).Over(0.15f);
        walk.AddTransition(run).When(FPAnimator.RunParameter).Over(0.15f);
        idle.AddTransition(walk).When(FPAnimator.WalkParameter).Over(0.15f);
        walk.AddTransition(idle).WhenNot(FPAnimator.WalkParameter).Over(0.15f);
        // Run leads back only to idle. A player who slows to a walk passes through idle, whose
        // walk transition then takes over.
        run.AddTransition(idle).WhenNot(FPAnimator.RunParameter).Over(0.2f);

        if (melee)
        {
            var hit = c.AddState(Hit, ClipOf(Hit, false));
            hit.SpeedParameter = FPMeleeAnimator.HitSpeedParameter;
            var miss = c.AddState(Miss, ClipOf(Miss, false));
            miss.SpeedParameter = FPMeleeAnimator.MissSpeedParameter;
            // Swings start only from these three states, so not while drawing, holstering or
            // hidden, and one swing doesn't lead straight into another. The 0.05 s blend fits well
            // inside the 0.22 s wind-up.
            foreach (var from in new[] { idle, walk, run })
            {
                from.AddTransition(hit).When(FPMeleeAnimator.HitTrigger).Over(0.05f);
                from.AddTransition(miss).When(FPMeleeAnimator.MissTrigger).Over(0.05f);
            }
            // A swing made while running also returns to idle, and idle's own transitions lead on
            // to walk or run.
            hit.AddTransition(idle).AfterExitTime().Over(0.1f);
            miss.AddTransition(idle).AfterExitTime().Over(0.1f);
        }
        return c;
    }
}
