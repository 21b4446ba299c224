/*
 * Tests climbing with the full player rig in front of a wall that carries one ladder. The
 * constructor builds wall and ladder and steps once, so the trigger is in the world before a test
 * moves. The movement tests call WalkOntoLadder first, which pushes the player into the trigger
 * until Hub.NearLadders fills, and then steer with keys and view pitch. The last two tests check
 * the bookkeeping of that queue by calling Motor.OnTriggerExit and CCDrivenController.RemoveLadder
 * directly.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>A 6 m wall two metres ahead with a ladder on its face; the climbing volume stands in front of it.</summary>
public class LadderTests : PlayerRigFixture
{
    private readonly SceneObject _ladder;

    public LadderTests()
    {
        // The wall spans z 2.5 to 3.5, so its near face lies at the ladder's foot.
        Box("Wall", new Vector3(0f, 3f, 3f), new Vector3(6f, 6f, 1f));
        _ladder = Ladder("Ladder", new Vector3(0f, 0f, 2.5f));
        Host.Step();
    }

    private SceneObject Ladder(string name, Vector3 foot)
    {
        var ladder = World.CreateObject(name);
        ladder.Tag = Tags.LADDER;
        ladder.Transform.Position = foot;
        // Relative to the foot the volume spans z -0.9 to 0 and y 0 to 6.5. For a foot at z 2.5
        // that is z 1.6 to 2.5, ending at the wall face and half a metre above the wall's top.
        ladder.AddComponent<BoxCollider>(c => { c.m_IsTrigger = true; c.m_Center = new Vector3(0f, 3.25f, -0.45f); c.m_Size = new Vector3(1f, 6.5f, 0.9f); });
        return ladder;
    }

    private void WalkOntoLadder()
    {
        Hold(Key.W);
        // The cap of 180 frames, three seconds, turns a missed ladder into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 180 && Hub.NearLadders.Count == 0; i++) Host.Step();
        Release(Key.W);
        Assert.NotEmpty(Hub.NearLadders);
    }

    [Fact]
    public void Looking_up_and_pushing_forward_climbs_and_looking_down_comes_back()
    {
        WalkOntoLadder();
        // Negative pitch looks up. W stays held through both halves of the test, so the change of
        // pitch alone reverses the climb.
        Face(-45f, 0f);
        Hold(Key.W);
        Host.StepSeconds(2f);
        float high = Position.Y;
        Assert.True(high > 1.2f, $"climbed to {high}");
        Assert.False(Hub.Walk.Active);
        Assert.False(Hub.Run.Active);

        Face(45f, 0f);
        Host.StepSeconds(4f);
        Release(Key.W);
        Assert.True(Position.Y < 0.1f, $"came down to {Position.Y}");
        Assert.True(Hub.IsGrounded.Get());
    }

    [Fact]
    public void Pulling_back_at_the_foot_steps_off_the_ladder()
    {
        WalkOntoLadder();
        Host.Step(5);
        float z = Position.Z;
        Hold(Key.S);
        Host.StepSeconds(1.5f);
        Assert.True(Position.Z < z - 1f);
        Assert.Empty(Hub.NearLadders);
        Assert.InRange(Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void A_jump_from_the_ladder_pushes_away_from_it_and_the_player_falls_clear()
    {
        WalkOntoLadder();
        Face(-45f, 0f);
        Hold(Key.W);
        Host.StepSeconds(1.5f);
        Release(Key.W);
        float z = Position.Z;

        Press(Key.Space);
        Assert.True(Hub.Jump.Active);
        Assert.Equal(JumpedFrom.Ladder, Motor.JumpedFrom);
        // The wall lies towards positive Z, so a push away from the ladder shows as negative Z
        // velocity.
        Assert.True(Motor.CurrentVelocity.Z < -1f);
        Host.StepSeconds(2f);
        Assert.True(Position.Z < z - 0.4f);
        Assert.Empty(Hub.NearLadders);
        Assert.True(Hub.IsGrounded.Get());
        Assert.False(Hub.Jump.Active);
    }

    [Fact]
    public void A_ground_jump_ends_and_crouching_is_refused_on_a_ladder()
    {
        WalkOntoLadder();
        Assert.False(Hub.Crouch.TryStart());
        // The jump is started directly, without the space key; one frame on the ladder must be
        // enough to end it.
        Hub.Jump.ForceStart();
        Host.Step();
        Assert.False(Hub.Jump.Active);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_ladders_keeps_the_other()
    {
        // Shifted 0.3 m sideways, the two 1 m wide volumes share a strip 0.7 m wide that contains
        // x = 0, the line the player walks along.
        var second = Ladder("Second Ladder", new Vector3(0.3f, 0f, 2.5f));
        WalkOntoLadder();
        Host.Step(3);
        Assert.Equal(2, Hub.NearLadders.Count);
        Assert.Same(_ladder.Transform, Hub.NearLadders.Peek());

        // Leaving the first-entered one must not take the other, nor the other way round.
        Motor.OnTriggerExit(second.GetComponent<BoxCollider>()!);
        // Removal goes by transform, not by position in the queue: dequeuing the head here would
        // have dropped _ladder.
        Assert.Equal([_ladder.Transform], Hub.NearLadders);
        Motor.OnTriggerExit(second.GetComponent<BoxCollider>()!);    // an exit without an enter
        Assert.Equal([_ladder.Transform], Hub.NearLadders);
    }

    [Fact]
    public void Removing_a_ladder_keeps_the_order_of_the_rest()
    {
        var a = World.CreateObject("A").Transform;
        var b = World.CreateObject("B").Transform;
        var c = World.CreateObject("C").Transform;
        var q = new Queue<Transform>([a, b, c]);
        Assert.True(CCDrivenController.RemoveLadder(q, b));
        Assert.Equal([a, c], q);
        Assert.False(CCDrivenController.RemoveLadder(q, b));
        Assert.Equal([a, c], q);
        // An empty queue gives false, where a plain Dequeue would throw.
        Assert.False(CCDrivenController.RemoveLadder(new Queue<Transform>(), a));
    }
}
