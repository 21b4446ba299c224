/*
 * Tests the player's movement on level ground: settled speeds, acceleration, running, jumping,
 * crouching, pausing and waking. The tests hold or press keys through the fixture, step the host
 * and compare the motor, the capsule and the activities on Hub with worked numbers. Several of
 * those numbers depend on one another: a walk of 4 m/s is the base for the crouch, aim and
 * acceleration cases, and a gravity of 20 m/s² ties jump height to jump speed.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

public class MotorTests : PlayerRigFixture
{
    /// <summary>
    /// Running multiplies by 1.8: 4 × 1.8 = 7.2 forwards, and 3.5 × 1.8 = 6.3 once a sideways key
    /// is held. Backwards stays at 3 with shift down.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 4f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 7.2f)]
    [InlineData(new[] { Key.W, Key.D, Key.LeftShift }, 6.3f)]  // the sideways speed replaces the forward one
    [InlineData(new[] { Key.S, Key.LeftShift }, 3f)]           // backwards never runs
    [InlineData(new[] { Key.D }, 3.5f)]
    public void Walking_and_running_settle_at_the_tabled_speeds(Key[] keys, float expected)
    {
        Hold(keys);
        // The gap to the target shrinks by a twelfth each frame, so after 180 frames nothing
        // measurable is left of it.
        Host.StepSeconds(3f);
        Assert.Equal(expected, HorizontalSpeed, 2);
        Assert.Equal(expected, new Vector2(Hub.Velocity.Get().X, Hub.Velocity.Get().Z).Length(), 1);
        Assert.True(Hub.IsGrounded.Get());
    }

    [Fact]
    public void Crouching_scales_the_walk_by_seven_tenths()
    {
        Press(Key.C);
        Hold(Key.W);
        Host.StepSeconds(3f);
        Assert.True(Hub.Crouch.Active);
        Assert.Equal(2.8f, HorizontalSpeed, 2);
    }

    [Fact]
    public void Aiming_halves_the_walk_and_running_no_longer_multiplies_it()
    {
        Hub.MovementSpeedFactor.Set(0.5f);
        Hold(Key.W, Key.LeftShift);
        Host.StepSeconds(3f);
        Assert.True(Hub.Run.Active);
        // This is 4 × 0.5. Run is active, yet its factor of 1.8 is dropped; with it the speed
        // would be 3.6.
        Assert.Equal(2f, HorizontalSpeed, 2);
    }

    [Fact]
    public void Speed_rises_at_the_acceleration_rate_and_falls_at_the_damping_rate()
    {
        const float dt = 1f / 60f;
        Hold(Key.W);
        float expected = 0f;
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            // Each frame closes 5 / 60 of the remaining gap: 0.33 after one frame, about 2.59
            // after twelve. The motor has to follow this same per-frame recurrence, not merely
            // reach the same end speed.
            expected += (4f - expected) * 5f * dt;
        }
        Assert.Equal(expected, HorizontalSpeed, 2);
        Assert.InRange(expected, 2.5f, 2.7f);

        Release(Key.W);
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            // Slowing down uses the higher rate of 8, so twelve frames bring 2.59 down to about
            // 0.47.
            expected -= expected * 8f * dt;
        }
        Assert.Equal(expected, HorizontalSpeed, 2);
    }

    [Fact]
    public void Walk_and_run_activities_follow_the_movement()
    {
        Assert.False(Hub.Walk.Active);
        Hold(Key.W);
        Host.StepSeconds(0.5f);
        Assert.True(Hub.Walk.Active);
        Hold(Key.LeftShift);
        Host.StepSeconds(0.2f);
        Assert.True(Hub.Run.Active);
        Assert.False(Hub.Walk.Active);
        Release(Key.W, Key.LeftShift);
        Host.StepSeconds(0.5f);
        Assert.False(Hub.Run.Active);
        Assert.False(Hub.Walk.Active);
    }

    [Fact]
    public void Running_stops_when_stamina_runs_out()
    {
        Hub.Stamina.Set(10f);
        Hold(Key.W, Key.LeftShift);
        Host.StepSeconds(0.2f);
        Assert.True(Hub.Run.Active);
        Host.StepSeconds(0.5f);
        // Exactly zero: the drain stops at the floor and does not go negative.
        Assert.Equal(0f, Hub.Stamina.Get());
        Assert.False(Hub.Run.Active);
    }

    [Fact]
    public void A_jump_rises_the_jump_height_and_ends_on_the_landing()
    {
        float start = Position.Y, top = start;
        var landings = new List<float>();
        Hub.Land.AddListener(landings.Add);
        Press(Key.Space);
        Assert.True(Hub.Jump.Active);
        Assert.Equal(85f, Hub.Stamina.Get(), 0);  // the vitals take their share of the jump
        // The speed comes from sqrt(2 × gravity × height), with gravity 20 and height 1, about
        // 6.32 m/s.
        Assert.Equal(MathF.Sqrt(40f), Motor.CalculateJumpSpeed(1f), 4);
        // The flight lasts about 2 × 6.32 / 20 = 0.63 s, so 90 frames cover the peak, the landing
        // and some time after it in which a second landing would be noticed.
        for (int i = 0; i < 90; i++) { Host.Step(); top = MathF.Max(top, Position.Y); }

        Assert.InRange(top - start, 0.9f, 1.1f);
        Assert.False(Hub.Jump.Active);
        Assert.True(Hub.IsGrounded.Get());
        Assert.InRange(Assert.Single(landings), 5.5f, 7f);
    }

    /// <summary>
    /// The limit is strict: exactly 5 is refused.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.5f, true)]
    public void A_jump_needs_more_than_five_stamina(float stamina, bool jumps)
    {
        Hub.Stamina.Set(stamina);
        Press(Key.Space);
        Assert.Equal(jumps, Hub.Jump.Active);
    }

    [Fact]
    public void Grounded_is_lost_in_the_air_and_no_jump_starts_there()
    {
        Press(Key.Space);
        // The peak comes after about 0.32 s, so the player is still rising here.
        Host.StepSeconds(0.2f);
        Assert.False(Hub.IsGrounded.Get());
        Assert.False(Hub.Jump.TryStart());
    }

    [Fact]
    public void Crouching_takes_the_crouch_duration_and_cannot_toggle_faster()
    {
        Press(Key.C);
        Assert.True(Hub.Crouch.Active);
        Host.StepSeconds(0.1f);
        // The bounds exclude both end heights, 1 and 2, which shows that the capsule shrinks over
        // time and does not snap.
        Assert.InRange(Rig.Capsule.Height, 1.01f, 1.9f);
        Press(Key.C);                       // within 0.3 s: refused
        Assert.True(Hub.Crouch.Active);
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, Rig.Capsule.Height, 4);
        // Half the height, so the capsule's foot stays at 0 while its top comes down. The view
        // drops by the same metre, from 1.7 to 0.7.
        Assert.Equal(0.5f, Rig.Capsule.Center.Y, 4);
        Assert.Equal(0.7f, Rig.ViewRoot.LocalPosition.Y, 3);

        Press(Key.C);
        Assert.False(Hub.Crouch.Active);
        Host.StepSeconds(0.4f);
        Assert.Equal(2f, Rig.Capsule.Height, 4);
        Assert.Equal(1.7f, Rig.ViewRoot.LocalPosition.Y, 3);
    }

    [Fact]
    public void Standing_up_under_a_low_roof_waits_for_room_and_so_does_a_crouched_jump()
    {
        Press(Key.C);
        Host.StepSeconds(0.5f);
        // The underside is at 1.5, above the crouched height of 1 and below the standing height of
        // 2. The roof is added after crouching because a standing capsule would overlap it.
        var roof = Box("Roof", new Vector3(0f, 1.6f, 0f), new Vector3(4f, 0.2f, 4f));
        Host.Step();

        Press(Key.C);
        Assert.True(Hub.Crouch.Active);
        Press(Key.Space);
        Assert.False(Hub.Jump.Active);
        Assert.True(Hub.Crouch.Active);

        World.DestroyImmediate(roof);
        Host.Step();
        Press(Key.Space);                   // stands up first, then jumps
        Assert.False(Hub.Crouch.Active);
        Assert.True(Hub.Jump.Active);
    }

    [Fact]
    public void A_paused_frame_moves_nothing_and_walking_resumes_after_it()
    {
        Hold(Key.W);
        Host.StepSeconds(1f);
        var before = Position;
        // Frames now have no duration, so a speed taken as distance over time would become NaN;
        // the finite check below would catch that.
        World.Time.TimeScale = 0f;
        Host.Step(10);
        Assert.Equal(before, Position);
        Assert.True(Hub.IsGrounded.Get());
        World.Time.TimeScale = 1f;
        Host.StepSeconds(0.5f);
        Assert.True(MathX.IsFinite(Position));
        // W is still held, and half a second at 4 m/s gives about 2 m.
        Assert.True(Position.Z > before.Z + 1.5f);
    }

    [Fact]
    public void A_sleeping_player_stops_dead_on_waking()
    {
        Hold(Key.W);
        Host.StepSeconds(1f);
        Release(Key.W);
        // No frame is stepped between releasing W and the assertion, so damping cannot have
        // removed the speed; the sleep activity has to.
        Hub.Sleep.ForceStart();
        Hub.Sleep.ForceStop();
        Assert.Equal(Vector3.Zero, Motor.CurrentVelocity);
    }
}
