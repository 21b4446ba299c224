/*
 * Follows camera motion from player events to the camera's local transform: shakes from damage,
 * landings and weapons, head bobs from walking and running, and the offsets and animator flag
 * beside them. The constructor builds a player with a camera below it, and the tests then send
 * events or start shakes and advance frames with Host.Step. A shake passes through fading in,
 * sustained, fading out and inactive, and leaves the controller's list on a later step than the
 * one that ends it. Expected values therefore depend on the exact number of steps.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

public class CameraEffectsTests : GameFixture
{
    private readonly PlayerEventHandler _player;
    private readonly FPCameraController _camera;

    /// <summary>
    /// The order matters: the camera gets its player in the setup callback, and the step lets both
    /// components start before a test sends events. The tryer accepts every health change, so Try
    /// goes through without a health component.
    /// </summary>
    public CameraEffectsTests()
    {
        var body = World.CreateObject("Player");
        _player = body.AddComponent<PlayerEventHandler>();
        _player.ChangeHealth.SetTryer(_ => true);
        _camera = World.CreateObject("Camera Holder", body.Transform).AddComponent<FPCameraController>(c => c.m_Player = _player);
        Host.Step();
    }

    /// <summary>
    /// The scale is damage over 100, but at least 0.5: a loss of 9 would be 0.09 and becomes 0.5, a
    /// loss of 70 gives 0.7. A loss of exactly 8 and a gain of 20 start no shake.
    /// </summary>
    [Theory]
    [InlineData(-8f, 0f)]
    [InlineData(-9f, 0.5f)]     // the minimum scale
    [InlineData(-70f, 0.7f)]
    [InlineData(-100f, 1f)]
    [InlineData(20f, 0f)]
    public void Damage_above_eight_shakes_by_its_share_of_full_health(float delta, float expectedScale)
    {
        _player.ChangeHealth.Try(new HealthEventData(delta));
        if (expectedScale == 0f) Assert.Empty(_camera.ShakeInstances);
        else
        {
            var shake = Assert.Single(_camera.ShakeInstances);
            Assert.Equal(expectedScale, shake.ScaleMagnitude, 4);
            Assert.False(shake.IsWeapon);
        }
    }

    /// <summary>
    /// The comparison is strict: a landing at exactly 3 does nothing, and 3.01 starts one shake of
    /// the weapon kind.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    public void Landing_faster_than_the_threshold_kicks_the_camera(float speed, bool shakes)
    {
        _player.Land.Send(speed);
        Assert.Equal(shakes, _camera.ShakeInstances.Count == 1);
        if (shakes) Assert.True(_camera.ShakeInstances[0].IsWeapon);
    }

    [Fact]
    public void A_shake_reaches_full_strength_in_five_frames_then_fades_and_is_removed()
    {
        // A step advances the shake by two updates of 0.02 s, so five steps fill the 0.2 s
        // fade-in. The sixth starts the 0.3 s fade-out, and eight more are enough to finish it.
        var shake = _camera.ShakeOnce(10f, 3f, 0.2f, 0.3f);
        Host.Step(4);
        Assert.True(shake.NormalizedFadeTime < 1f);
        Assert.Equal(ShakeState.FadingIn, shake.CurrentState);
        Host.Step();
        Assert.Equal(1f, shake.NormalizedFadeTime, 4);
        Host.Step();
        Assert.Equal(ShakeState.FadingOut, shake.CurrentState);
        Host.Step(8);
        Assert.Equal(ShakeState.Inactive, shake.CurrentState);
        // The finished shake is still listed after the step that ended it. The next step removes
        // it, and the camera must then be exactly at rest.
        Host.Step();
        Assert.Empty(_camera.ShakeInstances);
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_weapon_shake_pushes_constantly_along_minus_x()
    {
        // Shake is given no camera, yet the controller from the constructor moves. With no fade-in
        // the shake begins at full strength and is already fading on its first step.
        var shake = new WeaponShake { m_PositionInfluence = new Vector3(1f, 0f, 0f), m_RotationInfluence = Vector3.Zero, m_FadeInTime = 0f }.Shake()!;
        Host.Step();
        // Two steps of a one-shot at full strength fading over 0.3 s: fade 1 - 0.02/0.3, and the position takes the first.
        float fade = 1f - 0.02f / 0.3f;
        // The fade is about 0.933, so the camera should stand near -14 on X.
        Assert.Equal(-15f * fade, _camera.Transform.LocalPosition.X, 3);
        Assert.True(shake.IsFadingOut);
    }

    [Fact]
    public void A_sustained_shake_holds_until_its_owner_fades_it_out()
    {
        // No fade-out time is passed, so the shake stays sustained through 60 steps until
        // StartFadeOut is called. A fade of 0 makes it inactive at once, but the list drops it
        // only on the next step.
        var shake = _camera.StartShake(2f, 5f, 0.1f);
        Host.Step(60);
        Assert.Equal(ShakeState.Sustained, shake.CurrentState);
        Assert.NotEqual(Vector3.Zero, _camera.Transform.LocalEulerAngles);
        shake.StartFadeOut(0f);
        Assert.Equal(ShakeState.Inactive, shake.CurrentState);
        Host.Step();
        Assert.Empty(_camera.ShakeInstances);
    }

    [Fact]
    public void A_shake_kept_when_inactive_stays_listed_and_adds_nothing()
    {
        // Both fade times are zero, the case where a division by the duration could give NaN,
        // hence the finite check. Turning DeleteOnInactive off keeps the ended shake listed, and
        // it must then contribute no movement.
        var shake = new ShakeInstance(5f, 2f, 0f, 0f) { DeleteOnInactive = false, PositionInfluence = Vector3.One };
        _camera.Shake(shake);
        Host.Step(3);
        Assert.Same(shake, Assert.Single(_camera.ShakeInstances));
        Assert.Equal(ShakeState.Inactive, shake.CurrentState);
        Assert.True(MathX.IsFinite(_camera.Transform.LocalPosition));
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void Walking_bobs_the_camera_and_stopping_settles_it_at_rest()
    {
        _player.Walk.ForceStart();
        _player.Velocity.Set(new Vector3(0f, 0f, 4f));
        var heights = new List<float>();
        // 90 frames are sampled because the bob passes through zero; one reading could miss the
        // peak. The height may never drop below the rest position.
        for (int i = 0; i < 90; i++) { Host.Step(); heights.Add(_camera.Transform.LocalPosition.Y); }
        Assert.True(heights.Max() > 0.1f);
        Assert.True(heights.Min() >= 0f);

        _player.Walk.ForceStop();
        _player.Velocity.Set(Vector3.Zero);
        // The bob cools down gradually, so 120 frames are allowed and the result is compared to
        // two decimals.
        Host.Step(120);
        Assert.Equal(0f, _camera.Transform.LocalPosition.Y, 2);
        Assert.Equal(0f, _camera.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Running_adds_the_run_bob_on_top_of_the_walk_bob()
    {
        // Run is started without Walk: the run bob's phase moves while the walk bob's stays at 0.
        _player.Run.ForceStart();
        _player.Velocity.Set(new Vector3(0f, 0f, 7.2f));
        Host.Step(20);
        Assert.NotEqual(0f, _camera.m_RunHeadbob.Time);
        Assert.Equal(0f, _camera.m_WalkHeadbob.Time, 3);
    }

    /// <summary>
    /// The phase settles at 0, 0.5 or 1: 0.3 and 0.6 go to 0.5, 0.8 goes on to 1, and 0.2 returns
    /// to 0. A phase of exactly 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.8f, 1f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.5f, 0f)]
    public void The_bob_cools_down_towards_the_nearest_rest_phase(float time, float rest)
    {
        var bob = new TrigonometricBob { m_Speed = 1f };
        bob.CalculateBob(time, 1f);     // from 0, one step of speed × time
        Assert.Equal(time, bob.Time, 4);
        Assert.Equal(rest, bob.GetBestCooldownValue());
    }

    [Fact]
    public void A_disabled_bob_returns_zero_and_keeps_its_phase()
    {
        // Speed and time are passed as usual, so an unchanged phase shows that a disabled bob
        // returns before advancing.
        var bob = new TrigonometricBob { m_Enabled = false };
        Assert.Equal(Vector3.Zero, bob.CalculateBob(4f, 0.5f));
        Assert.Equal(0f, bob.Time);
    }

    [Fact]
    public void A_transform_offset_turns_the_shorter_way_round()
    {
        var offset = new TransformOffset { m_LerpSpeed = 1f, m_Rotation = new Vector3(0f, -10f, 0f) };
        // Starting at 350 with a target of -10, plain interpolation would swing back through 180
        // after half the way. The shorter way is no turn at all.
        offset.ContinueFrom(Vector3.Zero, new Vector3(0f, 350f, 0f));
        offset.Update(0.5f, out _, out _);
        Assert.Equal(350f, offset.CurrentRotation.Y, 3);    // 350 and -10 are the same angle
        offset.m_Position = new Vector3(2f, 0f, 0f);
        // Half a second at a lerp speed of 1 covers half the distance, from 0 to 1 of the 2 units.
        offset.Update(0.5f, out var position, out _);
        Assert.Equal(1f, position.X, 4);
        var copy = new TransformOffset();
        copy.ContinueFrom(offset);
        Assert.Equal(offset.CurrentPosition, copy.CurrentPosition);
    }

    [Fact]
    public void A_landing_bob_dips_and_returns_over_twice_its_duration()
    {
        var bob = new LerpControlledBob { m_MaxBobDuration = 0.2f, m_MaxBobAmount = 0.1f };
        _camera.StartRoutine(bob.DoBobCycle(1f));
        var values = new List<float>();
        for (int i = 0; i < 40; i++) { Host.Step(); values.Add(bob.Value); }
        // Frames sample the curve and may miss its top, so the peak is accepted from 0.08 up to
        // the full 0.1. The way down takes as long as the way up, about 24 frames in all, so the
        // last of 40 must be exactly 0.
        Assert.InRange(values.Max(), 0.08f, 0.1f);
        Assert.Equal(0f, values[^1]);
        int peak = values.IndexOf(values.Max());
        Assert.InRange(peak, 10, 14);   // 0.2 s of 60 frames a second
    }

    [Fact]
    public void The_camera_animator_follows_running()
    {
        var animator = _camera.SceneObject.AddComponent<Saltmere.Engine.Animation.Animator>(a => a.m_Controller = new Saltmere.Engine.Animation.AnimatorController("Camera").AddBool("Run"));
        _camera.SceneObject.AddComponent<CameraAnimator>(c => c.m_Animator = animator);
        // No step follows the start or the stop, so the animator flag has to change inside the
        // activity's own notification and not in a later update.
        _player.Run.ForceStart();
        Assert.True(animator.GetBool("Run"));
        _player.Run.ForceStop();
        Assert.False(animator.GetBool("Run"));
    }

    [Fact]
    public void The_presets_are_the_listed_one_shots()
    {
        var e = CameraShakePresets.Explosion;
        Assert.Equal((5f, 10f, new Vector3(4f, 1f, 1f)), (e.Magnitude, e.Roughness, e.RotationInfluence));
        // States are read before any step: the explosion starts in its fade-out, the earthquake in
        // its fade-in.
        Assert.Equal(ShakeState.FadingOut, e.CurrentState);
        Assert.Equal(ShakeState.FadingIn, CameraShakePresets.Earthquake.CurrentState);
    }
}
