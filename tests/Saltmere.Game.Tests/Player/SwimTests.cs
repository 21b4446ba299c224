/*
 * Drives the built player through a pool and reads the result from the hub's activities, the motor
 * and the footstep audio. The constructor builds water and shelf on top of the rig's floor and
 * then waits for the player to float up, so a test begins with a swimmer at rest at the surface.
 * From there the tests hold keys or move the player, step the simulation and compare depth, speed,
 * stamina or sound counts. Depth is measured as Surface minus Feet, which grows as the swimmer
 * sinks.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>
/// A pool 5 m deep over the rig's floor, with a shelf 0.8 m under the surface from x = 10 on: the player
/// starts on the pool's floor, facing +X, towards the shelf.
/// </summary>
public class SwimTests : PlayerRigFixture
{
    /// <summary>
    /// Height of the water's surface, and also the pool's depth, because the top of the rig's floor
    /// is at height 0.
    /// </summary>
    private const float Surface = 5f;
    private readonly Water _water;

    public SwimTests() : base(new Vector3(0f, 0f, 0f))
    {
        var o = World.CreateObject("Pool");
        o.Transform.Position = new Vector3(0f, Surface, 0f);
        o.Layer = Layers.Water;
        _water = o.AddComponent<Water>(w => w.m_Size = new Vector2(200f, 200f));
        // The trigger's centre is 5 below the object and its height is 10, so it spans world
        // heights -5 to 5 and its top meets the surface.
        o.AddComponent<BoxCollider>(c => { c.m_Center = new Vector3(0f, -5f, 0f); c.m_Size = new Vector3(200f, 10f, 200f); c.m_IsTrigger = true; });
        // The centre lies at 5 - 0.8 - 0.5 = 3.7, which puts the top at 4.2, 0.8 under the
        // surface. A width of 100 around x = 60 puts the near edge at x = 10.
        Box("Shelf", new Vector3(60f, Surface - 0.8f - 0.5f, 0f), new Vector3(100f, 1f, 200f));
        Face(0f, 90f);
        // Gives the player time to rise from the pool's floor to floating depth; the tests rely on
        // that settled state.
        Host.StepSeconds(4f);
    }

    private float Feet => Position.Y;

    [Fact]
    public void In_water_deeper_than_the_chest_the_player_floats_with_the_eyes_just_above_it()
    {
        Assert.True(Hub.Swim.Active);
        Assert.Same(_water, Motor.Water);
        Assert.InRange(Surface - Feet, Motor.m_FloatDepth - 0.1f, Motor.m_FloatDepth + 0.1f);
        Assert.True(Surface - Feet < Content.Player.PlayerFactory.EyeHeight, "the eyes are out of the water");
        Assert.False(Hub.IsGrounded.Get());
    }

    [Fact]
    public void Crouch_dives_space_rises_back_and_the_surface_is_never_left()
    {
        Hold(Key.C);
        Host.StepSeconds(1.5f);
        Release(Key.C);
        float dived = Feet;
        // The player started at about m_FloatDepth, so this asks for more than 1.5 m of real
        // descent in 1.5 s.
        Assert.True(Surface - dived > Motor.m_FloatDepth + 1.5f, $"dived only to {Surface - dived:0.00} m");
        Assert.False(Hub.Crouch.Active);

        Hold(Key.Space);
        Host.StepSeconds(3f);
        Assert.InRange(Surface - Feet, Motor.m_FloatDepth - 0.1f, Motor.m_FloatDepth + 0.1f);
        // Space stays held for two more seconds after the surface is reached, so a swimmer who is
        // slowly pushed out of the water would be caught here.
        Host.StepSeconds(2f);
        Assert.True(Surface - Feet > Motor.m_FloatDepth - 0.1f, "space lifted the swimmer out of the water");
        Assert.False(Hub.Jump.Active);
        Release(Key.Space);

        // Let go under water, the swimmer comes back up by themselves.
        Hold(Key.C);
        Host.StepSeconds(1f);
        Release(Key.C);
        Host.StepSeconds(5f);
        Assert.InRange(Surface - Feet, Motor.m_FloatDepth - 0.1f, Motor.m_FloatDepth + 0.1f);
    }

    [Fact]
    public void Swimming_is_slower_than_walking_and_cannot_run_or_jump()
    {
        Face(0f, 0f);   // along the pool, away from the shelf
        Hold(Key.W, Key.LeftShift);
        Host.StepSeconds(3f);
        Assert.True(Hub.Swim.Active);
        Assert.False(Hub.Run.Active);
        Assert.Equal(Motor.m_SwimSpeed, HorizontalSpeed, 1);
        Assert.False(Hub.Jump.TryStart());
        Assert.False(Hub.Crouch.TryStart());

        // With stamina emptied while W is still held, the speed must settle at the swim speed
        // times the tired factor.
        Hub.Stamina.Set(0f);
        Host.StepSeconds(2f);
        Assert.Equal(Motor.m_SwimSpeed * Motor.m_TiredSwimFactor, HorizontalSpeed, 1);
    }

    [Fact]
    public void Stamina_drains_while_swimming_and_comes_back_on_land()
    {
        float before = Hub.Stamina.Get();
        Host.StepSeconds(10f);
        float drained = before - Hub.Stamina.Get();
        // Ten seconds cost 20 to 30, which is 2 to 3 stamina per second, even though no key is
        // held.
        Assert.InRange(drained, 20f, 30f);

        Hold(Key.W);
        Host.StepSeconds(8f);
        Release(Key.W);
        Assert.False(Hub.Swim.Active);
        float ashore = Hub.Stamina.Get();
        Host.StepSeconds(5f);
        Assert.True(Hub.Stamina.Get() > ashore);
    }

    [Fact]
    public void Swimming_onto_the_shelf_wades_out_and_walking_off_it_swims_again()
    {
        Hold(Key.W);
        // At most 600 frames are stepped, so a player who never reaches the shelf fails the next
        // assertion, with the position in its message.
        for (int i = 0; i < 60 * 10 && Hub.Swim.Active; i++) Host.Step();
        Assert.False(Hub.Swim.Active, $"still swimming at {Position}");
        Assert.True(Position.X > 9f);
        Host.StepSeconds(1f);
        Assert.True(Hub.IsGrounded.Get());
        Assert.True(Hub.Walk.Active);
        Release(Key.W);

        Face(0f, -90f);
        Hold(Key.W);
        for (int i = 0; i < 60 * 10 && !Hub.Swim.Active; i++) Host.Step();
        Assert.True(Hub.Swim.Active, $"walked into the deep without swimming, at {Position}");
        // The shelf ends at x = 10, so swimming must resume close to its edge and not far out over
        // the deep part.
        Assert.True(Position.X < 10.5f);
    }

    [Fact]
    public void A_fall_into_deep_water_is_taken_by_the_water_without_a_hard_landing()
    {
        float health = Hub.Health.Get();
        Motor.Warp(new Vector3(-20f, Surface + 12f, 0f));
        // The constructor left Swim active. Stopping it by hand means that the active Swim
        // asserted below was started again by the fall into the water.
        Hub.Swim.ForceStop();
        Host.StepSeconds(6f);
        Assert.True(Hub.Swim.Active);
        Assert.Equal(health, Hub.Health.Get());
        Assert.InRange(Surface - Feet, Motor.m_FloatDepth - 0.15f, Motor.m_FloatDepth + 0.15f);
    }

    [Fact]
    public void Strokes_and_a_splash_take_the_place_of_footsteps_in_the_water()
    {
        var feet = Rig.Footsteps;
        var source = feet.m_AudioSource!;
        // The splash was already played during the constructor's wait, so it is checked before the
        // counts below are taken.
        Assert.True(source.HasPlayed(feet.m_Splash.m_Sounds[0]), "getting into deep water splashes");
        int before = source.PlayCount;
        // A missing foot source counts as zero plays. The counts are baselines, so only sounds
        // made after this point matter.
        int leftSteps = feet.LeftFootSource?.PlayCount ?? 0, rightSteps = feet.RightFootSource?.PlayCount ?? 0;
        Face(0f, 0f);
        Hold(Key.W);
        Host.StepSeconds(4f);
        Assert.True(source.PlayCount >= before + 4, $"{source.PlayCount - before} strokes in 8 m");
        Assert.Contains(feet.m_SwimStrokes.m_Sounds, source.HasPlayed);
        Assert.Equal(leftSteps, feet.LeftFootSource?.PlayCount ?? 0);
        Assert.Equal(rightSteps, feet.RightFootSource?.PlayCount ?? 0);
    }
}
