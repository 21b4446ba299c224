/*
 * Runs single creature actions (attack, chase, flee, eat) and the damage paths around them in a
 * simulated world, and checks what they leave behind in the animator, audio history, vitals and
 * movement. The constructor builds the walkable grid first, because agents need it to move. A test
 * places the player if it needs one, adds a creature with a hand-picked set of actions and goals,
 * then steps frames until the brain has the wanted action active. Time passes only through those
 * steps, so results read straight after a step belong to that exact frame.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game.AI;
using static Saltmere.Game.AI.HelpStrings.AI;

namespace Saltmere.Game.Tests.AI;

public class ActionTests : CreatureKit
{
    public ActionTests() => BuildGrid();

    /// <summary>
    /// The clip carries the given name, which is what Plays later matches in the audio history, so
    /// two sounds on one action need different names to be told apart.
    /// </summary>
    private static SoundPlayer Sounds(string name) => new() { m_Sounds = [TestClips.Make(name, 0.2f)] };

    private int Plays(Creature c, string clip) => c.Audio.History.Count(h => h.Clip.Name == clip);

    [Fact]
    public void An_attacker_swings_at_most_every_interval_and_keeps_turning_to_face_its_target()
    {
        var player = AddPlayer(new Vector3(1.2f, 0, 0));
        // Yaw 70 faces about 20 degrees away from the player, who stands along +X (yaw 90). The
        // final check allows less than 10 degrees, so it passes only if the creature has turned.
        var c = AddCreature("Biter", 0, 0, [new Attack(), new Chase()], [Kill()], null, yaw: 70f);
        var attacks = 0;
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Attack { IsActive: true }, 4f));
        float start = TimeController.time;
        for (int i = 0; i < 60 * 3; i++)
        {
            // Resetting the trigger by hand makes one swing count once; left set, it would be
            // counted again on the following frames.
            if (c.Animator.IsTriggerSet("Attack")) { attacks++; c.Animator.ResetTrigger("Attack"); }
            Host.Step(1);
        }
        float elapsed = TimeController.time - start;
        // 180 frames are about 3 s, and 3 / 0.8 = 3.75 is cut to 3, so 2 to 4 swings pass. The
        // spare swing either way covers where in the interval the counting began.
        Assert.InRange(attacks, (int)(elapsed / 0.8f) - 1, (int)(elapsed / 0.8f) + 1);
        var toPlayer = MathX.NormalizeSafe(player.Transform.Position - c.Object.Transform.Position);
        Assert.True(MathX.Angle(c.Object.Transform.Forward, toPlayer) < 10f, "the attacker does not face its target");
    }

    [Theory]
    [InlineData(3f, 0)]
    [InlineData(6f, 1)]
    public void A_chase_screams_at_its_start_only_from_afar(float distance, int screams)
    {
        AddPlayer(new Vector3(0, 0, distance));
        var c = AddCreature("Screamer", 0, 0, [new Attack(), new Chase { m_InitialScreamAudio = Sounds("Initial"), m_ScreamingAudio = Sounds("Scream") }], [Kill()], null);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Chase { IsActive: true }, 3f));
        // StepUntil returns as soon as the chase is active, so this counts what the start of the
        // chase played. The recurring scream has another clip name and can't be mistaken for it.
        Assert.Equal(screams, Plays(c, "Initial"));
    }

    [Fact]
    public void A_blocked_chaser_stops_its_run_and_turns_on_the_spot()
    {
        // The player stands on a crate the creature can't climb: the chase reaches the crate's edge and stands there.
        var crate = World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 0, 6);
        crate.AddComponent<BoxCollider>(b => { b.m_Size = new Vector3(3, 1.2f, 3); b.m_Center = new Vector3(0, 0.6f, 0); });
        // The grid from the constructor predates the crate, so it has to be built again or the
        // path would lead straight through.
        BuildGrid();
        // The crate's box is centred at 0.6 with a height of 1.2, so its top, where the player
        // stands, is at 1.2.
        AddPlayer(new Vector3(0, 1.2f, 6));
        var c = AddCreature("Stuck", 0, 0, [new Attack(), new Chase()], [Kill()], null, yaw: 30f);
        // Waiting for real movement first matters: the creature also stands still before it sets
        // off, and the next wait would be met at once by that.
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Chase { IsActive: true } && c.Agent.Velocity.LengthSquared() > 0.1f, 4f));
        Assert.True(StepUntil(() => c.Agent.Velocity.LengthSquared() < 0.01f, 6f), "the chaser never stood still");
        Step(1f);
        Assert.False(c.Animator.GetBool("Run"));
        Assert.False(c.Agent.UpdateRotation);
        var flat = new Vector3(0, 0, 6) - c.Object.Transform.Position;
        // Height is dropped so that the angle measures the turn on the ground and not a look up or
        // down.
        flat.Y = 0;
        Assert.True(MathX.Angle(c.Object.Transform.Forward, flat) < 15f);
    }

    [Fact]
    public void A_fleeing_creature_runs_to_the_point_mirrored_away_from_the_threat()
    {
        var player = AddPlayer(new Vector3(-2, 0, 0));
        var c = AddCreature("Deer", 0, 0, [new Flee { m_MinFleeDistance = 6f }], [Avoid()], null, yaw: -90f);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Flee { IsActive: true }, 3f));
        // The flight point is worked out in the frame's update, before the agent moves.
        var own = c.Object.Transform.Position;
        // Exactly one frame is stepped: the position was taken before it, and the mirrored point
        // is compared with that position without any tolerance.
        Host.Step(1);
        var flee = (Flee)c.Brain.CurrentAction!;
        // Worked example: with the deer at the origin and the player at (-2, 0, 0), the point is
        // (2, 0, 0), as far from the deer as the threat but on the other side.
        Assert.Equal(own + (own - player.Transform.Position), flee.FleePosition);
        Assert.Equal(ET.AIMovementState.Running, c.Settings.Movement.MovementState);
        // It gets away: out of its sensing sphere the threat is gone and the flight is over.
        Assert.True(StepUntil(() => c.Brain.CurrentAction is not Flee, 20f), "the flight never ended");
        // The kit sets the view radius to 10, so the deer must have opened the gap from 2 m to
        // more than 10 m.
        Assert.True(Flat(c.Object.Transform.Position, player.Transform.Position) > c.Settings.Detection.ViewRadius);
        Assert.False(c.Brain.WorldState!.IsTrue(IS_PLAYER_IN_SIGHT));
        Assert.False(c.Animator.GetBool("Run"));
    }

    [Fact]
    public void A_threat_beyond_the_flee_distance_is_not_fled_from()
    {
        AddPlayer(new Vector3(0, 0, 8));
        var c = AddCreature("Calm", 0, 0, [new Flee { m_MinFleeDistance = 3f }], [Avoid()], null);
        Step(2f);
        // At 8 m the player is inside the view radius of 10 but outside the flee distance of 3.
        // Checking the target first shows that the flight was refused for distance and not because
        // nothing was seen.
        Assert.True(c.Settings.Detection.HasTarget());
        Assert.IsNotType<Flee>(c.Brain.CurrentAction);
    }

    [Fact]
    public void Eating_ends_only_after_the_eating_time_and_feeds_the_creature_then()
    {
        // Hunger is switched on before the vitals start, so the plan to eat doesn't have to wait
        // for the hunger time.
        var c = AddCreature("Eater", 0, 0, [new Eat { m_EatTime = 4f }], [Hunger(1, 1)], null, tune: s => s.m_Vitals.m_IsHungry = true);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Eat { IsActive: true }, 1f));
        float start = TimeController.time;
        Assert.True(StepUntil(() => !c.Settings.Vitals.IsHungry, 6f));
        Assert.True(TimeController.time - start > 4f);
        // StepUntil doesn't step again once its condition holds, so the clock still shows the
        // frame in which the creature was fed.
        Assert.Equal(TimeController.time, c.Settings.Vitals.LastTimeFed, 3);
    }

    [Theory]
    [InlineData(1.5f, 0f, true)]
    [InlineData(2.5f, 0f, false)]
    [InlineData(1.5f, 70f, false)]
    public void The_blow_lands_on_the_chased_target_in_front_and_within_reach(float distance, float degrees, bool lands)
    {
        // Degrees are measured from the creature's forward +Z: 0 gives (0, 0, distance), while 70
        // at 1.5 m gives about (1.41, 0, 0.51), near enough but too far to the side.
        var at = new Vector3(MathF.Sin(degrees * MathX.Deg2Rad), 0, MathF.Cos(degrees * MathX.Deg2Rad)) * distance;
        var player = AddPlayer(at);
        var c = AddCreature("Biter", 0, 0, [new Attack()], [Kill()], null, tune: s => s.m_HitDamage = 30f);
        Step(0.1f);
        // There is no chase action here to record a target, so the test sets it by hand and then
        // calls the animation's damage event directly.
        c.Settings.Detection.LastChasedTarget = player.SceneObject;
        c.Settings.OnAnimationDamage();
        // With the kit's resistance of 0 the full 30 comes off: 100 - 30 = 70. A miss leaves 100.
        Assert.Equal(lands ? 70f : 100f, player.Health.Get());
    }

    [Fact]
    public void A_hit_on_a_creatures_hit_box_hurts_it_scaled_plays_the_hit_layer_and_turns_it_on_the_striker()
    {
        // The player stands 12 m behind, outside the view radius of 10, so any target the creature
        // has later must come from the hit.
        var player = AddPlayer(new Vector3(0, 0, -12));
        var c = AddCreature("Boar", 0, 0, [new Attack(), new Chase()], [Kill()], new Patrol { m_PointAmount = 0 });
        c.Object.AddComponent<AIAnimator>();
        var head = World.CreateObject("Head", c.Object.Transform);
        head.Layer = Layers.Hitbox;
        var box = head.AddComponent<SphereCollider>(s => s.m_Radius = 0.3f);
        var hitBox = head.AddComponent<HitBox>(h => { h.m_Collider = box; h.m_DamageMultiplier = 2f; });
        Step(0.5f);
        hitBox.ReceiveDamage(new HealthEventData(-20f, player, c.Object.Transform.Position, Vector3.UnitZ, 1f));
        Host.Step(1);
        // The hit box doubles the blow: -20 * 2 = -40, which takes health from 100 to 60.
        Assert.Equal(60f, c.Hub.Health.Get());
        // The kit creates the hit layer with weight 0, so a weight of 0.4 shows that the blow
        // raised it.
        Assert.Equal(0.4f, c.Animator.GetLayerWeight(1), 3);
        Assert.Equal("Hit", c.Animator.GetLayerClip(1)?.Name);
        Assert.True(c.Settings.Detection.HasTarget());
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Chase, 2f), "the hurt creature did not turn on its striker");
    }
}
