using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

public enum JumpedFrom { Ground = 0, Ladder = 1 }

/// <summary>
/// The player's motor: walks, runs, crouches, jumps, falls, slides down steep ground, climbs ladders,
/// swims in water deeper than the chest and pushes loose bodies, moving the capsule through the engine's
/// character controller, and never past the edge of the world.
/// </summary>
public sealed class CCDrivenController : PlayerBehaviour, ITriggerEnterHandler, ITriggerExitHandler, IControllerColliderHitHandler
{
    public float m_Acceleration = 5f;
    public float m_Damping = 8f;
    public float m_AirControl = 0.15f;
    public float m_ForwardSpeed = 4f;
    public float m_SidewaysSpeed = 3.5f;
    public float m_BackwardSpeed = 3f;
    public Curve m_SlopeMultiplier = Curve.Constant(0f, 1f, 1f);
    public float m_AntiBumpFactor = 1f;
    public bool m_EnableRunning = true;
    public float m_RunSpeedMultiplier = 1.8f;
    public bool m_EnableJumping = true;
    public float m_JumpHeight = 1f;
    public float m_JumpSpeedFromLadder = 5f;
    public bool m_EnableCrouching = true;
    public float m_CrouchSpeedMultiplier = 0.7f;
    public float m_CrouchHeight = 1f;
    public float m_CrouchDuration = 0.3f;
    public float m_SpeedOnLadder = 1f;
    /// <summary>How strongly a climber is drawn to the ladder's middle, per second.</summary>
    public float m_LadderCentering = 3f;
    public bool m_EnableSliding = true;
    public float m_SlideLimit = 32f;
    public float m_SlidingSpeed = 15f;
    public float m_PushForce = 60f;
    public float m_Gravity = 20f;
    public bool m_EnableSwimming = true;
    /// <summary>Swimming starts once the water stands this high over the feet, about the chest, and ends on ground this much shallower.</summary>
    public float m_SwimDepth = 1.3f;
    public float m_WadeOutMargin = 0.15f;
    /// <summary>How far the feet hang below the surface while floating: the eyes just clear of the water.</summary>
    public float m_FloatDepth = 1.45f;
    public float m_SwimSpeed = 2.2f;
    /// <summary>How fast the swimmer rises or dives, and how quickly speed follows the strokes.</summary>
    public float m_SwimVerticalSpeed = 1.5f;
    public float m_SwimAcceleration = 3f;
    /// <summary>The share of the swim speed left to a swimmer out of stamina.</summary>
    public float m_TiredSwimFactor = 0.5f;

    private CharacterController? m_Controller;
    private float m_DesiredSpeed;
    private Vector3 m_CurrentVelocity;
    private Vector3 m_SlideVelocity;
    // The slide added to the current velocity last frame: taken back out before the next step eases
    // the velocity, so the slide moves the capsule without piling up in it frame after frame.
    private Vector3 m_AppliedSlide;
    private Vector3 m_DesiredVelocity;
    private Vector3 m_LastSurfaceNormal = Vector3.UnitY;
    private CollisionFlags m_LastCollisionFlags;
    private float m_UncrouchedHeight;
    private bool m_PreviouslyGrounded;
    private float m_LastTimeToggledCrouching = float.NegativeInfinity;
    private JumpedFrom m_JumpedFrom;
    private Routine? m_HeightRoutine;

    // The ground under the capsule: of the contacts of one move, the one that faces up the most.
    private bool m_MoveTouchedGround;
    private Vector3 m_MoveGroundNormal;

    private Water? m_Water;
    private WorldBounds? _bounds;

    public Vector3 CurrentVelocity => m_CurrentVelocity;
    public Vector3 SlideVelocity => m_SlideVelocity;
    public Vector3 DesiredVelocity => m_DesiredVelocity;
    public Vector3 LastSurfaceNormal => m_LastSurfaceNormal;
    public CollisionFlags LastCollisionFlags => m_LastCollisionFlags;
    public float UncrouchedHeight => m_UncrouchedHeight;
    public JumpedFrom JumpedFrom => m_JumpedFrom;
    public CharacterController? Controller => m_Controller;
    /// <summary>The water the capsule is in, if any.</summary>
    public Water? Water => m_Water;

    /// <summary>
    /// How fast the capsule came down onto the ground: the part of its last velocity going into the
    /// surface. Straight down onto flat ground that is the vertical speed; sliding along a slope it is
    /// small, so a slide that hops over a bump does not land like a fall.
    /// </summary>
    public static float LandingSpeed(Vector3 velocity, Vector3 groundNormal)
    {
        if (!MathX.IsFinite(velocity)) return 0f;
        var n = MathX.NormalizeSafe(groundNormal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        return MathF.Max(0f, -Vector3.Dot(velocity, n));
    }

    public float CalculateJumpSpeed(float heightToReach) => MathF.Sqrt(2f * m_Gravity * heightToReach);

    protected override void OnFirstFrame()
    {
        m_Controller = GetComponent<CharacterController>();
        if (m_Controller == null)
        {
            World.Log.Error("[CCDrivenController] - A character controller is needed on the player.", this);
            Enabled = false;
            return;
        }
        m_UncrouchedHeight = m_Controller.Height;

        var player = Player;
        if (player == null) { Enabled = false; return; }
        player.Jump.AddStartTryer(TryStart_Jump);
        player.Run.AddStartTryer(TryStart_Run);
        player.Crouch.AddStartTryer(TryStart_Crouch);
        player.Crouch.AddStopTryer(TryStop_Crouch);
        player.Sleep.AddStopListener(OnStop_Sleep);
        _bounds = World.Services.Get<WorldBounds>();
    }

    /// <summary>Puts the capsule at a place at rest, as after a fall out of the world: nothing of the old motion carries on.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        m_CurrentVelocity = m_AppliedSlide = m_SlideVelocity = Vector3.Zero;
        m_PreviouslyGrounded = true;
    }

    private void OnStop_Sleep() => m_CurrentVelocity = m_AppliedSlide = Vector3.Zero;

    protected override void OnUpdate()
    {
        var player = Player;
        var cc = m_Controller;
        if (player == null || cc == null) return;
        float dt = GameClock.DeltaTime;
        // A paused frame moves nothing and must not be taken for a landing or a fall.
        if (!(dt > 0f)) return;
        if (!MathX.IsFinite(m_CurrentVelocity)) m_CurrentVelocity = Vector3.Zero;

        m_MoveTouchedGround = false;
        _bounds ??= World.Services.Get<WorldBounds>();
        if (_bounds != null)
        {
            m_CurrentVelocity = _bounds.Restrain(Transform.Position, m_CurrentVelocity, out bool held);
            player.AtWorldEdge.Set(held);
        }
        m_LastCollisionFlags = cc.Move(m_CurrentVelocity * dt);
        if (m_MoveTouchedGround) m_LastSurfaceNormal = m_MoveGroundNormal;
        bool grounded = cc.IsGrounded;

        if ((m_LastCollisionFlags & CollisionFlags.Below) != 0 && !m_PreviouslyGrounded)
        {
            if (player.Jump.Active) player.Jump.ForceStop();
            player.Land.Send(LandingSpeed(player.Velocity.Get(), cc.GroundNormal));
        }

        player.IsGrounded.Set(grounded);
        player.Velocity.Set(cc.Velocity);

        if (UpdateSwimState(player, grounded))
        {
            UpdateSwimming(player, dt);
            m_PreviouslyGrounded = grounded;
            return;
        }

        if (player.NearLadders.Count == 0)
        {
            if (!grounded)
            {
                if (player.Walk.Active) player.Walk.ForceStop();
                if (player.Run.Active) player.Run.ForceStop();
                UpdateFalling(player, dt);
            }
            else if (!player.Jump.Active)
                UpdateMovement(player, cc, dt);
        }
        else
        {
            if (player.Walk.Active) player.Walk.ForceStop();
            if (player.Run.Active) player.Run.ForceStop();
            if (player.Crouch.Active) player.Crouch.TryStop();
            if (player.Jump.Active && m_JumpedFrom == JumpedFrom.Ground) player.Jump.ForceStop();
            // A jump off the ladder carries the player clear of it instead of being damped back onto it.
            if (player.Jump.Active && m_JumpedFrom == JumpedFrom.Ladder) UpdateFalling(player, dt);
            else UpdateLadderMovement(player, grounded, dt);
        }

        m_PreviouslyGrounded = grounded;
    }

    // ---- swimming -------------------------------------------------------------------------------

    /// <summary>How far under the water's surface the feet are; below zero out of the water.</summary>
    public float Submersion => m_Water != null && m_Water.Covers(Transform.Position) ? m_Water.Submersion(Transform.Position) : float.NegativeInfinity;

    /// <summary>Starts swimming in water deeper than the chest, ends it on ground shallow enough to wade; true while swimming.</summary>
    private bool UpdateSwimState(PlayerEventHandler player, bool grounded)
    {
        float depth = Submersion;
        if (!player.Swim.Active)
        {
            if (!m_EnableSwimming || depth <= m_SwimDepth || player.NearLadders.Count > 0) return false;
            if (player.Run.Active) player.Run.ForceStop();
            if (player.Walk.Active) player.Walk.ForceStop();
            if (player.Jump.Active) player.Jump.ForceStop();
            if (player.Crouch.Active) player.Crouch.TryStop();
            m_AppliedSlide = m_SlideVelocity = Vector3.Zero;
            // The water takes most of a fall at once, so a dive off a rock does not slam into a shallow floor.
            m_CurrentVelocity.Y = MathF.Max(m_CurrentVelocity.Y, -m_SwimVerticalSpeed * 2f);
            player.Swim.ForceStart();
            return true;
        }
        bool wadeOut = grounded && depth < m_SwimDepth - m_WadeOutMargin;
        if (wadeOut || depth < 0.5f || player.NearLadders.Count > 0)
        {
            player.Swim.ForceStop();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Strokes along the body's heading at the swim speed; the swim input rises or dives, and without it the
    /// water carries the swimmer back to floating height, never out of the water.
    /// </summary>
    private void UpdateSwimming(PlayerEventHandler player, float dt)
    {
        var input = InventoryScreen.IsOpen(World) ? Vector2.Zero : ReadInput(player);
        var heading = Transform.TransformDirection(new Vector3(input.X, 0f, input.Y));
        heading.Y = 0f;
        float factor = player.MovementSpeedFactor.Get();
        if (!float.IsFinite(factor)) factor = 1f;
        float speed = m_SwimSpeed * factor * (player.Stamina.Get() > 0f ? 1f : m_TiredSwimFactor);
        m_DesiredVelocity = heading * speed;
        m_DesiredSpeed = m_DesiredVelocity.Length();

        float depth = Submersion;
        float swim = InventoryScreen.IsOpen(World) ? 0f : player.SwimInput.Get();
        if (!float.IsFinite(swim)) swim = 0f;
        // Below floating height the water lifts (faster with the rise key), above it the swimmer settles back:
        // the surface holds them up but never lifts them out. The dive key goes down from anywhere.
        float below = depth - m_FloatDepth;
        float vertical;
        if (swim < 0f) vertical = m_SwimVerticalSpeed * swim;
        else if (below > 0f) vertical = MathF.Min(m_SwimVerticalSpeed * MathF.Max(swim, MathF.Min(below * 1.5f, 1f)), below * 4f);
        else vertical = m_SwimVerticalSpeed * MathF.Max(below * 2f, -1f);
        // Swimming into a ledge climbs it, as a swimmer hauls themselves out onto a rock or a shelf.
        if ((m_LastCollisionFlags & CollisionFlags.Sides) != 0 && m_DesiredSpeed > 0.1f) vertical = MathF.Max(vertical, m_SwimVerticalSpeed);

        var target = new Vector3(m_DesiredVelocity.X, vertical, m_DesiredVelocity.Z);
        m_AppliedSlide = Vector3.Zero;
        m_CurrentVelocity = MathX.Lerp(m_CurrentVelocity, target, MathX.Clamp01(m_SwimAcceleration * dt));
    }

    // ---- steps --------------------------------------------------------------------------------

    private static Vector2 ReadInput(PlayerEventHandler player)
    {
        var input = player.MovementInput.Get();
        if (!MathX.IsFinite(input)) return Vector2.Zero;
        float len = input.Length();
        return len > 1f ? input / len : input;
    }

    private void CalculateDesiredVelocity(PlayerEventHandler player, CharacterController cc)
    {
        var input = ReadInput(player);
        bool hasInput = input != Vector2.Zero;
        var direction = hasInput
            ? Transform.TransformDirection(new Vector3(input.X, 0f, input.Y))
            : MathX.NormalizeSafe(cc.Velocity);

        float speed = 0f;
        if (hasInput)
        {
            float factor = player.MovementSpeedFactor.Get();
            if (!float.IsFinite(factor)) factor = 1f;
            speed = m_ForwardSpeed * factor;
            if (input.X != 0f) speed = m_SidewaysSpeed;
            if (input.Y < 0f) speed = m_BackwardSpeed;
            if (player.Run.Active && (speed == m_ForwardSpeed || speed == m_SidewaysSpeed)) speed *= m_RunSpeedMultiplier;
            if (player.Crouch.Active) speed *= m_CrouchSpeedMultiplier;
        }
        m_DesiredSpeed = speed;
        m_DesiredVelocity = direction * speed;
    }

    private void UpdateMovement(PlayerEventHandler player, CharacterController cc, float dt)
    {
        CalculateDesiredVelocity(player, cc);
        var target = InventoryScreen.IsOpen(World) ? Vector3.Zero : m_DesiredVelocity;

        float slope = MathX.Angle(Vector3.UnitY, m_LastSurfaceNormal);
        float limit = cc.m_SlopeLimit;
        target *= m_SlopeMultiplier.Evaluate(limit > 0f ? slope / limit : 0f);

        m_CurrentVelocity -= m_AppliedSlide;
        m_AppliedSlide = Vector3.Zero;
        float rate = target != Vector3.Zero ? m_Acceleration : m_Damping;
        m_CurrentVelocity = MathX.Lerp(m_CurrentVelocity, target, rate * dt);

        float targetSq = target.LengthSquared();
        if (targetSq > 0.1f && !player.Run.Active) player.Walk.ForceStart();
        if (targetSq <= 0.1f || player.Run.Active) player.Walk.ForceStop();

        if (player.Run.Active)
        {
            var input = ReadInput(player);
            if (player.Stamina.Get() == 0f || input.Y < 0f || m_DesiredSpeed == 0f) player.Run.ForceStop();
        }

        if (m_EnableSliding)
        {
            if (slope > m_SlideLimit)
                m_SlideVelocity += (m_LastSurfaceNormal - Vector3.UnitY) * (m_SlidingSpeed * dt);
            else
                m_SlideVelocity = MathX.Lerp(m_SlideVelocity, Vector3.Zero, 10f * dt);
            m_CurrentVelocity += m_SlideVelocity;
            m_AppliedSlide = m_SlideVelocity;
        }

        if (!player.Jump.Active) m_CurrentVelocity.Y = -m_AntiBumpFactor;
    }

    private void UpdateFalling(PlayerEventHandler player, float dt)
    {
        m_AppliedSlide = Vector3.Zero;
        if (m_PreviouslyGrounded && !player.Jump.Active) m_CurrentVelocity.Y = 0f;
        m_CurrentVelocity += m_DesiredVelocity * (m_Acceleration * m_AirControl * dt);
        m_CurrentVelocity.Y -= m_Gravity * dt;
    }

    private void UpdateLadderMovement(PlayerEventHandler player, bool grounded, float dt)
    {
        var ladder = player.NearLadders.Peek();
        var input = ReadInput(player);
        var look = player.LookDirection.Get();
        if (!MathX.IsFinite(look)) look = Transform.Forward;

        Vector3 target;
        if (InventoryScreen.IsOpen(World)) target = Vector3.Zero;
        else
        {
            float d = Vector3.Dot(ladder.Forward, look);
            bool steppingOff = (d >= 0f && input.Y < 0f) || (d < 0f && input.Y > 0f);
            if (steppingOff && grounded)
                target = Transform.Forward * (input.Y * 3f);
            else
                target = ClimbVelocity(ladder, look, input, d);
        }

        m_AppliedSlide = Vector3.Zero;
        float rate = target != Vector3.Zero ? m_Acceleration : m_Damping;
        m_CurrentVelocity = MathX.Lerp(m_CurrentVelocity, target, rate * dt);
    }

    /// <summary>
    /// Moving along the view, turned in the ladder's plane so that it runs along the ladder: looking up
    /// and pushing forward climbs, looking down descends, pushing back does the opposite.
    /// </summary>
    private Vector3 ClimbVelocity(Transform ladder, Vector3 look, Vector2 input, float d)
    {
        var right = ladder.Right;
        var sideways = right * (input.X * m_SpeedOnLadder / 2f);
        if (d < 0f) sideways = -sideways;
        // Only the view's part in the ladder's plane counts: looking at it from a slant still climbs straight
        // up it rather than off its side.
        var lookInPlane = MathX.ProjectOnPlane(look, right);
        var along = MathX.NormalizeSafe(lookInPlane) * (look.Length() * input.Y * m_SpeedOnLadder);
        var v = sideways + along;

        float sign = look.Y < 0f ? -1f : 1f;
        var turn = MathX.FromToRotation(lookInPlane, ladder.Up * sign);
        v = Vector3.Transform(v, turn);
        if (input != Vector2.Zero) v += ladder.Forward;
        // Without a sideways push the climber is drawn back to the ladder's middle, so a climb begun off
        // to one side does not slide round the ladder's edge.
        if (MathF.Abs(input.X) < 0.1f && input.Y != 0f)
        {
            float off = Vector3.Dot(Transform.Position - ladder.Position, right);
            v -= right * Math.Clamp(off * m_LadderCentering, -1f, 1f);
        }
        return v;
    }

    // ---- tryers ---------------------------------------------------------------------------------

    private bool TryStart_Run()
    {
        var player = Player;
        if (player == null || !m_EnableRunning || player.Swim.Active) return false;
        return ReadInput(player).Y > 0f
            && player.Stamina.Get() > 0f
            && (m_Controller?.IsGrounded ?? false)
            && !InventoryScreen.IsOpen(World)
            && !player.Crouch.Active
            && !player.Aim.Active;
    }

    private bool TryStart_Jump()
    {
        var player = Player;
        var cc = m_Controller;
        if (player == null || cc == null || !m_EnableJumping || player.Swim.Active || player.Stamina.Get() <= 5f) return false;
        bool nearLadder = player.NearLadders.Count > 0;
        if (!cc.IsGrounded && !nearLadder) return false;
        if (player.Crouch.Active && !player.Crouch.TryStop()) return false;

        m_CurrentVelocity.Y = 0f;
        if (cc.IsGrounded && !nearLadder)
        {
            m_CurrentVelocity += Vector3.UnitY * CalculateJumpSpeed(m_JumpHeight);
            m_JumpedFrom = JumpedFrom.Ground;
        }
        else
        {
            m_CurrentVelocity += -player.NearLadders.Peek().Forward * m_JumpSpeedFromLadder;
            m_JumpedFrom = JumpedFrom.Ladder;
        }
        return true;
    }

    private bool TryStart_Crouch()
    {
        var player = Player;
        var cc = m_Controller;
        if (player == null || cc == null || !m_EnableCrouching || player.Swim.Active) return false;
        if (player.NearLadders.Count > 0 || !CrouchToggleAllowed() || !cc.IsGrounded || player.Run.Active) return false;
        ChangeHeight(m_CrouchHeight);
        m_LastTimeToggledCrouching = GameClock.Time;
        return true;
    }

    private bool TryStop_Crouch()
    {
        if (!CrouchToggleAllowed()) return false;
        if (CheckForObstacles(true, MathF.Abs(m_CrouchHeight - m_UncrouchedHeight))) return false;
        ChangeHeight(m_UncrouchedHeight);
        m_LastTimeToggledCrouching = GameClock.Time;
        return true;
    }

    private bool CrouchToggleAllowed() => GameClock.Time - m_LastTimeToggledCrouching > m_CrouchDuration;

    /// <summary>A sphere of the capsule's radius cast up from its top, or down from its base.</summary>
    public bool CheckForObstacles(bool checkAbove, float maxDistance)
    {
        var cc = m_Controller;
        if (cc == null) return false;
        var origin = checkAbove ? Transform.Position + Vector3.UnitY * cc.Height : Transform.Position;
        var direction = checkAbove ? Vector3.UnitY : -Vector3.UnitY;
        // Start a radius inside the capsule so the sphere is not already touching what it should find.
        origin -= direction * cc.Radius;
        // Everything but the player's own layer, so the capsule does not find itself.
        return World.Physics.SphereCast(origin, cc.Radius * 0.95f, direction, out _, maxDistance + cc.Radius * 0.05f,
            Layers.AllMask & ~Layers.MaskOf(Layers.Player), QueryTriggers.Ignore);
    }

    private void ChangeHeight(float targetHeight)
    {
        StopRoutine(m_HeightRoutine);
        m_HeightRoutine = StartRoutine(C_ChangeHeight(targetHeight));
    }

    private IEnumerator C_ChangeHeight(float targetHeight)
    {
        var cc = m_Controller!;
        float speed = MathF.Abs(targetHeight - cc.Height) / m_CrouchDuration;
        while (MathF.Abs(targetHeight - cc.Height) > float.Epsilon)
        {
            float h = MathX.MoveTowards(cc.Height, targetHeight, speed * GameClock.DeltaTime);
            cc.Height = h;
            cc.Center = Vector3.UnitY * (h / 2f);
            yield return null;
        }
    }

    // ---- contacts -------------------------------------------------------------------------------

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LADDER)) Player?.NearLadders.Enqueue(other.Transform);
        else if (other.SceneObject.GetComponent<Water>() is { } water) m_Water = water;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LADDER) && Player is { } player) RemoveLadder(player.NearLadders, other.Transform);
        else if (m_Water != null && other.SceneObject == m_Water.SceneObject) m_Water = null;
    }

    /// <summary>Takes the ladder that was left out of the queue; the rest keep their order.</summary>
    internal static bool RemoveLadder(Queue<Transform> ladders, Transform left)
    {
        bool removed = false;
        for (int i = 0, n = ladders.Count; i < n; i++)
        {
            var t = ladders.Dequeue();
            if (!removed && t == left) { removed = true; continue; }
            ladders.Enqueue(t);
        }
        return removed;
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (!m_MoveTouchedGround || hit.Normal.Y > m_MoveGroundNormal.Y)
        {
            m_MoveGroundNormal = hit.Normal;
            m_MoveTouchedGround = true;
        }
        var body = hit.Rigidbody;
        if (body == null || body.m_IsKinematic || m_Controller == null) return;
        // The speed the player means to move at: the capsule's own speed is nil while the body blocks it.
        float speed = new Vector2(m_CurrentVelocity.X, m_CurrentVelocity.Z).Length();
        var force = (hit.MoveDirection + Vector3.UnitY * 0.35f) * (m_PushForce * speed);
        body.AddForceAtPosition(force, hit.Point, ForceMode.Force);
    }
}
