/*
 * Keeps the mass, damping, gravity and motion settings of a simulated object and passes changes on
 * to its Jitter body while one exists. Enabling the component registers it with the world's
 * physics, and disabling or destroying it unregisters it. Lasting forces gather in PendingForce
 * and PendingTorque, while impulses change the body's velocity at once. Moves are only recorded as
 * a target pose for the physics step. Vectors and numbers that are not finite are refused with a
 * warning before they reach the body.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Saltmere.Engine;

/// <summary>
/// Puts its object under physics: the colliders on the object and its children move with it.
/// A dynamic body writes its pose to the transform after each step; a kinematic one follows the transform.
/// </summary>
[DisallowMultiple]
[TrackRunning]
public sealed class Rigidbody : Component
{
    public float m_Mass = 1f;
    public bool m_UseGravity = true;
    public bool m_IsKinematic;
    public float m_Drag;
    public float m_AngularDrag = 0.05f;
    public bool m_ContinuousDetection;

    internal PhysicsWorld? Physics;
    internal JBody? Body;
    internal int RegistryIndex = -1;
    internal int SyncedVersion = -1;
    internal readonly List<Collider> Colliders = new();
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    // Values set before the body exists are kept and handed over when it is created.
    private Vector3 _velocity, _angularVelocity;

    /// <summary>
    /// Must stay finite and above zero, because the impulse paths divide by it. A refused value
    /// leaves the old mass in place.
    /// </summary>
    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!Validate(value, "mass")) return;
            if (value <= 0) { World.Log.Warning($"Ignored a mass of {value} on '{Name}'", SceneObject); return; }
            m_Mass = value;
            Physics?.UpdateMass(this);
        }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; Body?.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => m_IsKinematic;
        // Setting the same value again returns early, so the body's motion type is only updated on
        // a real change.
        set { if (m_IsKinematic == value) return; m_IsKinematic = value; Physics?.UpdateMotionType(this); }
    }

    public bool ContinuousDetection
    {
        get => m_ContinuousDetection;
        set { m_ContinuousDetection = value; Body?.EnableCcd = value; }
    }

    /// <summary>
    /// Reads the live body when there is one, otherwise the last value set. On a kinematic body the
    /// setter only stores the value. A non-zero velocity wakes a sleeping body, while zero leaves
    /// it asleep.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (!Validate(value, "velocity")) return;
            _velocity = value;
            if (Body != null && !m_IsKinematic) { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!Validate(value, "angular velocity")) return;
            _angularVelocity = value;
            if (Body != null && !m_IsKinematic) { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    public Vector3 Position => Body != null ? (Vector3)Body.Position : Transform.Position;
    public Quaternion Rotation => Body != null ? (Quaternion)Body.Orientation : Transform.Rotation;

    /// <summary>
    /// An object without a body counts as awake.
    /// </summary>
    public bool IsSleeping => Body != null && !Body.IsActive;
    public void Sleep() { if (Body != null && !m_IsKinematic) Body.SetActivationState(false); }
    public void WakeUp() { Body?.SetActivationState(true); }

    /// <summary>
    /// Dropped, not stored, when there is no body yet or it is kinematic. With a mass of 2 and a
    /// force of 10 along X, Force queues 10 and Acceleration queues 20, while Impulse adds 5 to the
    /// velocity at once and VelocityChange adds 10.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Validate(force, "force") || Body == null || m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * m_Mass; break;
            case ForceMode.Impulse: Body.Velocity += (JVector)(force / m_Mass); break;
            case ForceMode.VelocityChange: Body.Velocity += (JVector)force; break;
        }
        Body.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Validate(force, "force") || !Validate(position, "position") || Body == null || m_IsKinematic) return;
        // Lever arm from the body's position. A force whose line runs through that position has a
        // zero cross product and so causes no spin.
        var arm = position - (Vector3)Body.Position;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; PendingTorque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: PendingForce += force * m_Mass; PendingTorque += Vector3.Cross(arm, force * m_Mass); break;
            case ForceMode.Impulse: ApplyImpulse(force, arm); break;
            // Multiplying by the mass turns the velocity change into an impulse, which
            // ApplyImpulse divides by the mass again for the linear part.
            case ForceMode.VelocityChange: ApplyImpulse(force * m_Mass, arm); break;
        }
        Body.SetActivationState(true);
    }

    private void ApplyImpulse(Vector3 impulse, Vector3 arm)
    {
        Body!.Velocity += (JVector)(impulse / m_Mass);
        // The cross product is the angular impulse, and the inverse inertia turns it into a change
        // of spin, so a body that is hard to turn about that axis gains less.
        Body.AngularVelocity += JVector.Transform(Vector3.Cross(arm, impulse), Body.InverseInertia);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Validate(torque, "torque") || Body == null || m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * m_Mass; break;
            case ForceMode.Impulse: Body.AngularVelocity += JVector.Transform(torque, Body.InverseInertia); break;
            case ForceMode.VelocityChange: Body.AngularVelocity += (JVector)torque; break;
        }
        Body.SetActivationState(true);
    }

    /// <summary>Moves the body to a pose over the next step: a kinematic body pushes what it meets on the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Validate(position, "position")) return;
        HasMoveTarget = true;
        MoveTargetPosition = position;
        // Keeps the present rotation as the target unless MoveRotation has already set one, so the
        // two calls can come in either order and both count.
        if (!HasRotationTarget) MoveTargetRotation = Rotation;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation)) { World.Log.Warning($"Ignored a rotation that is not finite on '{Name}'", SceneObject); return; }
        // With no target yet, the body is to turn where it stands. After MovePosition, the
        // position asked for is kept.
        if (!HasMoveTarget) MoveTargetPosition = Position;
        HasMoveTarget = true;
        HasRotationTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    internal bool HasRotationTarget;
    // Forces gather here until the next step turns them into velocity, so they are deterministic and clear once used.
    internal Vector3 PendingForce, PendingTorque;
    internal Vector3 StepStartPosition, StepStartVelocity, StepStartAngularVelocity;
    internal int ContactStamp;
    internal float QuietFor;

    /// <summary>
    /// The last values given to the setters, not the body's current speeds, which Velocity and
    /// AngularVelocity read.
    /// </summary>
    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    /// <summary>
    /// Callers leave at once on false, so a refused value changes no state. One NaN in a velocity
    /// would spread to the pose through every later sum.
    /// </summary>
    private bool Validate(Vector3 v, string what)
    {
        if (MathX.IsFinite(v)) return true;
        World.Log.Warning($"Ignored a {what} that is not finite on '{Name}'", SceneObject);
        return false;
    }

    private bool Validate(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        World.Log.Warning($"Ignored a {what} that is not finite on '{Name}'", SceneObject);
        return false;
    }

    protected override void OnEnabled() => World.Physics.Register(this);
    /// <summary>
    /// Goes through the Physics reference, so nothing happens when it is null. Destruction makes
    /// the same call as disabling, so Unregister can be reached from both.
    /// </summary>
    protected override void OnDisabled() => Physics?.Unregister(this);
    protected override void OnDestroyed() => Physics?.Unregister(this);
}
