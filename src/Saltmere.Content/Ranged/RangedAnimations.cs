/*
 * Builds the animator controllers of the bow, the spear and the pistol, whose clips move one
 * child, the weapon's model. Each public method creates a Builder with the model's base rotation
 * and position, declares the weapon's own parameters, and calls Common for the hidden, idle, draw
 * and holster states. It then ties its own states to the idle state that Common returns. Poses are
 * offsets from the base, so the same Rest and Lowered serve all three weapons.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Content.Ranged;

/// <summary>
/// The animations of the ranged weapons: poses of the "Model" child, from lowered out of view through the
/// rest pose to the aimed, released, thrown, fired and reloading ones.
/// </summary>
internal static class RangedAnimations
{
    private const string M = RangedWeapons.ModelName;

    /// <summary>A pose of the model: offset from rest and tilt in degrees.</summary>
    private readonly record struct Pose(float X, float Y, float Z, float Pitch = 0f, float Yaw = 0f, float Roll = 0f);

    private static readonly Pose Rest = new(0f, 0f, 0f);
    /// <summary>
    /// Drawing starts and holstering ends here, so it must stay far enough down to keep the model
    /// out of view.
    /// </summary>
    private static readonly Pose Lowered = new(0.05f, -0.45f, -0.1f, 40f);

    /// <summary>A clip through the poses at the given times; the model's own rotation is kept under the tilt.</summary>
    private static AnimationClip Clip(string name, bool loop, (float Time, Pose Pose)[] keys, System.Numerics.Vector3 baseEuler, System.Numerics.Vector3 basePosition)
    {
        // Makes one curve for one field of the poses, adding the base value to each key. The bow's
        // base roll of 70 and an aimed roll of 15 give 85. Angles are added axis by axis, not
        // combined as rotations.
        Curve C(Func<Pose, float> f, float add) => new(keys.Select(k => new Keyframe(k.Time, f(k.Pose) + add)).ToArray());
        return new AnimationClip(name, loop)
            .SetPosition(M, C(p => p.X, basePosition.X), C(p => p.Y, basePosition.Y), C(p => p.Z, basePosition.Z))
            .SetRotation(M, C(p => p.Pitch, baseEuler.X), C(p => p.Yaw, baseEuler.Y), C(p => p.Roll, baseEuler.Z));
    }

    /// <summary>
    /// Carries the name and the base pose, so that all states of one weapon are built on the same
    /// base.
    /// </summary>
    private sealed class Builder(string name, System.Numerics.Vector3 baseEuler, System.Numerics.Vector3 basePosition)
    {
        /// <summary>
        /// Declares what Common's states and transitions refer to. The speeds start at 1, so clips
        /// run at their written times until a speed is set.
        /// </summary>
        public readonly AnimatorController Controller = new AnimatorController(name)
            .AddFloat(FPAnimator.DrawSpeedParameter, 1f).AddFloat(FPAnimator.HolsterSpeedParameter, 1f)
            .AddTrigger(FPAnimator.DrawTrigger).AddTrigger(FPAnimator.HolsterTrigger).AddBool(FPAnimator.AimParameter);

        /// <summary>
        /// The clip's name gets the weapon in front, as in "Bow Draw", while the state keeps the
        /// bare name. The last key's time sets how long the clip runs.
        /// </summary>
        public AnimatorState State(string state, bool loop, params (float, Pose)[] keys)
            => Controller.AddState(state, Clip(name + " " + state, loop, keys, baseEuler, basePosition));

        /// <summary>Hidden, drawn, idle and holstered, with the draw and holster triggers from anywhere.</summary>
        public AnimatorState Common()
        {
            var hidden = State("Hidden", true, (0f, Lowered), (1f, Lowered));
            // Begins and ends at Rest so that the loop has no jump; the middle key sinks the model
            // by 0.006 and tilts it 0.6 degrees.
            var idle = State("Idle", true, (0f, Rest), (1.5f, new Pose(0f, -0.006f, 0f, 0.6f)), (3f, Rest));
            var draw = State("Draw", false, (0f, Lowered), (0.45f, Rest));
            draw.SpeedParameter = FPAnimator.DrawSpeedParameter;
            var holster = State("Holster", false, (0f, Rest), (0.4f, Lowered));
            holster.SpeedParameter = FPAnimator.HolsterSpeedParameter;
            // Starting from any state lets a draw or holster cut short whatever is playing,
            // including states a weapon adds later.
            Controller.AddAnyStateTransition(draw).When(FPAnimator.DrawTrigger);
            Controller.AddAnyStateTransition(holster).When(FPAnimator.HolsterTrigger);
            // Draw ends in the pose where idle begins, and holster ends in the one hidden holds,
            // so neither change of state shifts the model.
            draw.AddTransition(idle).AfterExitTime();
            holster.AddTransition(hidden).AfterExitTime();
            _ = hidden;
            return idle;
        }
    }

    public static AnimatorController Bow()
    {
        var b = new Builder("Bow", new(0f, 0f, 70f), default);
        b.Controller.AddFloat(FPBowAnimator.ReleaseSpeedParameter, 1f).AddBool(FPBowAnimator.HasArrowsParameter).AddTrigger(FPBowAnimator.ReleaseTrigger);
        var idle = b.Common();
        // Shared by the pull's last key, the aim loop's ends and the release's first key; change
        // it here and all three still meet.
        var aimed = new Pose(-0.1f, 0.14f, 0.05f, 0f, 35f, 15f);
        var aim = b.State("Aim", true, (0f, aimed), (2f, new Pose(-0.1f, 0.138f, 0.05f, 0.4f, 35f, 15f)), (4f, aimed));
        var pull = b.State("Pull", false, (0f, Rest), (0.35f, aimed));
        var release = b.State("Release", false, (0f, aimed), (0.08f, new Pose(-0.1f, 0.16f, 0.12f, -6f, 35f, 15f)), (0.4f, Rest));
        release.SpeedParameter = FPBowAnimator.ReleaseSpeedParameter;
        // Aiming goes through the pull, which leads to the aim loop once its clip ends. Dropping
        // the aim returns to idle from either state.
        idle.AddTransition(pull).When(FPAnimator.AimParameter);
        pull.AddTransition(aim).AfterExitTime();
        pull.AddTransition(idle).WhenNot(FPAnimator.AimParameter);
        aim.AddTransition(idle).WhenNot(FPAnimator.AimParameter);
        // Release ends at Rest and goes to idle; if the aim is still held there, idle starts the
        // next pull.
        b.Controller.AddAnyStateTransition(release).When(FPBowAnimator.ReleaseTrigger);
        release.AddTransition(idle).AfterExitTime();
        return b.Controller;
    }

    public static AnimatorController Spear()
    {
        var b = new Builder("Spear", new(0f, -90f, 0f), new(0f, 0f, 0.15f));
        b.Controller.AddFloat(FPSpearAnimator.ThrowSpeedParameter, 1f).AddBool(FPSpearAnimator.ReadyParameter).AddTrigger(FPSpearAnimator.ThrowTrigger);
        var idle = b.Common();
        // With the base Z of 0.15, the raised spear sits at -0.2.
        var raised = new Pose(0.05f, 0.3f, -0.35f, -8f);
        var ready = b.State("Ready", true, (0f, raised), (1f, new Pose(0.05f, 0.305f, -0.36f, -8f)), (2f, raised));
        // Swings Z from -0.35 to 0.5 in 0.12 seconds, then drops out of view. Unlike the bow's
        // release it ends at Lowered, not at Rest, before idle follows.
        var throwing = b.State("Throw", false, (0f, raised), (0.12f, new Pose(0f, 0.25f, 0.5f, 6f)), (0.5f, Lowered));
        throwing.SpeedParameter = FPSpearAnimator.ThrowSpeedParameter;
        idle.AddTransition(ready).When(FPSpearAnimator.ReadyParameter);
        ready.AddTransition(idle).WhenNot(FPSpearAnimator.ReadyParameter);
        b.Controller.AddAnyStateTransition(throwing).When(FPSpearAnimator.ThrowTrigger);
        throwing.AddTransition(idle).AfterExitTime();
        return b.Controller;
    }

    public static AnimatorController Pistol()
    {
        var b = new Builder("Pistol", new(0f, -90f, 0f), new(0f, -0.04f, 0f));
        b.Controller.AddFloat(FPHitscanAnimator.FireSpeedParameter, 1f).AddFloat(FPHitscanAnimator.FireTypeParameter)
            .AddTrigger(FPHitscanAnimator.FireTrigger).AddInt(ReloadLoop.LoopCountParameter);
        var idle = b.Common();
        var held = new Pose(-0.2f, 0.06f, -0.05f);
        // The state's name comes from FPHitscanAnimator, as do those of the reloading states, so
        // code that plays them by name stays in step.
        var hold = b.State(FPHitscanAnimator.HoldPoseState, true, (0f, held), (2f, held));
        var fire = b.State("Fire", false, (0f, Rest), (0.04f, new Pose(0f, 0.01f, -0.06f, -12f)), (0.2f, Rest));
        fire.SpeedParameter = FPHitscanAnimator.FireSpeedParameter;
        // Kicks from the held pose and returns to it, tilting 8 degrees where the unaimed shot
        // tilts 12, so an aimed shot never passes through Rest.
        var fireAimed = b.State("Fire Aimed", false, (0f, held), (0.04f, new Pose(-0.2f, 0.07f, -0.1f, -8f)), (0.2f, held));
        fireAimed.SpeedParameter = FPHitscanAnimator.FireSpeedParameter;
        var low = new Pose(0.02f, -0.1f, 0f, 25f, 0f, 20f);
        // The three reloading clips meet at the low pose: down to it, a dip from it and back, then
        // up to Rest. No transition here links them.
        b.State(FPHitscanAnimator.StartReloadingState, false, (0f, Rest), (0.3f, low));
        // Starts and ends at low, so it can be played several times in a row without a jump,
        // though the clip itself does not loop.
        b.State(FPHitscanAnimator.ReloadState, false, (0f, low), (0.25f, new Pose(0.02f, -0.14f, 0f, 30f, 0f, 20f)), (0.6f, low)).AddBehaviour<ReloadLoop>();
        b.State(FPHitscanAnimator.FinishReloadingState, false, (0f, low), (0.3f, Rest));
        // The gun's animator plays the hold pose when aiming starts; one drawn while already aiming gets there too.
        idle.AddTransition(hold).When(FPAnimator.AimParameter);
        hold.AddTransition(idle).WhenNot(FPAnimator.AimParameter);
        // With aim on, idle can go to hold but not to this shot, so the aimed shot is the one that
        // plays.
        idle.AddTransition(fire).When(FPHitscanAnimator.FireTrigger).WhenNot(FPAnimator.AimParameter);
        hold.AddTransition(fireAimed).When(FPHitscanAnimator.FireTrigger);
        fire.AddTransition(idle).AfterExitTime();
        // Returns to hold rather than idle, keeping the gun aimed between shots; if aim was
        // dropped meanwhile, hold then leads back to idle.
        fireAimed.AddTransition(hold).AfterExitTime();
        return b.Controller;
    }
}
