/*
 * Builds Jitter2 constraints between rigid bodies and rebuilds them when the bodies change. An
 * enabled joint registers with the physics world. EnsureConstraint compares the current engine
 * bodies with those it last built on, and on a difference or a dirty mark runs DestroyConstraint
 * and then the subclass's Create. Each subclass keeps its own constraint references and gives them
 * up in Remove.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Saltmere.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="m_ConnectedBody"/> (or to the world when none) at
/// <see cref="m_Anchor"/>, a point in this object's local space.
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? m_ConnectedBody;
    /// <summary>
    /// EnsureConstraint compares only bodies, so a new anchor takes effect on an existing
    /// constraint only after MarkDirty or another rebuild.
    /// </summary>
    public Vector3 m_Anchor;

    private PhysicsWorld? _physics;
    private JBody? _b1, _b2;
    /// <summary>
    /// The pair last passed to Join, kept so that the same pair is undone even after
    /// m_ConnectedBody has changed.
    /// </summary>
    private Rigidbody? _joinedA, _joinedB;
    private bool _dirty = true;
    private bool _warned;

    internal abstract void Create(PhysicsWorld pw, JBody self, JBody other, Vector3 worldAnchor);
    internal abstract void Remove(PhysicsWorld pw);

    protected override void OnEnabled()
    {
        _physics = World.Physics;
        _physics.Register(this);
        _dirty = true;
    }

    protected override void OnDisabled()
    {
        _physics?.Unregister(this);
        // Cleared after Unregister, because DestroyConstraint skips Remove and Join once this is
        // null.
        _physics = null;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>
    /// The null test matters: without it a body-less rigidbody would match a joint whose _b1 and
    /// _b2 are still null.
    /// </summary>
    internal bool Uses(Rigidbody rb) => rb.Body != null && (rb.Body == _b1 || rb.Body == _b2);

    internal void EnsureConstraint(PhysicsWorld pw)
    {
        var self = GetComponent<Rigidbody>();
        var other = m_ConnectedBody;
        var b1 = self?.Body;
        // Without a live connected body the joint is tied to the engine's NullBody, which stands
        // for the world.
        var b2 = other.IsAlive() ? other.Body : pw.J.NullBody;
        if (!_dirty && b1 == _b1 && b2 == _b2) return;
        DestroyConstraint();
        // Must follow DestroyConstraint, which sets the flag again. The early returns below leave
        // _b1 and _b2 null, so a body that appears later counts as a change and is tried again.
        _dirty = false;
        if (b1 == null || b2 == null)
        {
            if (self == null && !_warned) { _warned = true; World.Log.Warning($"{GetType().Name} on '{Name}' needs a Rigidbody", SceneObject); }
            return;
        }
        if (b1 == b2) return;
        // Taken from the transform's pose at this moment, so the bodies are held in the relation
        // they have when the constraint is built.
        var anchor = Transform.TransformPoint(m_Anchor);
        Create(pw, b1, b2, anchor);
        _b1 = b1; _b2 = b2;
        if (other.IsAlive() && other.Body != null)
        {
            _joinedA = self; _joinedB = other;
            pw.Join(self!, other, true);
        }
    }

    internal void DestroyConstraint()
    {
        if (_physics != null && (_b1 != null || _b2 != null)) Remove(_physics);
        if (_physics != null && _joinedA != null && _joinedB != null) _physics.Join(_joinedA, _joinedB, false);
        _joinedA = _joinedB = null;
        _b1 = _b2 = null;
        _dirty = true;
    }

    internal static void RemoveConstraint(PhysicsWorld pw, Constraint? c)
    {
        // A constraint can already be invalid, for instance when its body was removed from the
        // engine's world first.
        if (c != null && c.IsValid) pw.J.Remove(c);
    }
}

/// <summary>A ball-and-socket joint with a cone limit on the swing and a limit on the twist around <see cref="m_Axis"/>.</summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>Axis of the swing cone and the twist, in this object's local space.</summary>
    public Vector3 m_Axis = Vector3.UnitY;
    /// <summary>Largest angle, in degrees, between the two bodies' axes; 0 or less for no limit.</summary>
    public float m_SwingLimit = 45f;
    /// <summary>Twist range in degrees around the axis; both 0 for no limit.</summary>
    public float m_TwistMin = -30f;
    /// <summary>
    /// May be smaller than m_TwistMin; Create sorts the two.
    /// </summary>
    public float m_TwistMax = 30f;

    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    internal override void Create(PhysicsWorld pw, JBody self, JBody other, Vector3 worldAnchor)
    {
        _socket = pw.J.CreateConstraint<BallSocket>(self, other);
        _socket.Initialize(worldAnchor);
        var axis = MathX.NormalizeSafe(Transform.TransformDirection(m_Axis));
        // A zero axis has no direction to limit around, so world up stands in.
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        if (m_SwingLimit > 0)
        {
            _cone = pw.J.CreateConstraint<ConeLimit>(self, other);
            // The cone runs from 0 to the limit, capped below a half turn: 200 becomes 179.
            _cone.Initialize(axis, AngularLimit.FromDegree(0, MathF.Min(m_SwingLimit, 179f)));
        }
        if (m_TwistMin != 0 || m_TwistMax != 0)
        {
            _twist = pw.J.CreateConstraint<TwistAngle>(self, other);
            // Both bodies get the same world axis, so the pose at creation is zero twist.
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(m_TwistMin, m_TwistMax), MathF.Max(m_TwistMin, m_TwistMax)));
        }
    }

    internal override void Remove(PhysicsWorld pw)
    {
        RemoveConstraint(pw, _twist); RemoveConstraint(pw, _cone); RemoveConstraint(pw, _socket);
        _twist = null; _cone = null; _socket = null;
    }
}

/// <summary>A hinge around <see cref="m_Axis"/> with optional angle limits in degrees.</summary>
public sealed class HingeJoint : Joint
{
    public Vector3 m_Axis = Vector3.UnitX;
    public bool m_UseLimits = true;
    public float m_MinAngle = -45f;
    public float m_MaxAngle = 45f;

    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    internal override void Create(PhysicsWorld pw, JBody self, JBody other, Vector3 worldAnchor)
    {
        var axis = MathX.NormalizeSafe(Transform.TransformDirection(m_Axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        // Sorted, so 45 and -45 give the same range as -45 and 45.
        var limit = m_UseLimits ? AngularLimit.FromDegree(MathF.Min(m_MinAngle, m_MaxAngle), MathF.Max(m_MinAngle, m_MaxAngle)) : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(pw.J, self, other, worldAnchor, axis, limit, JointDrive.None);
    }

    internal override void Remove(PhysicsWorld pw)
    {
        if (_hinge != null)
        {
            // The engine's hinge is a group of constraints, each of which has to be taken out of
            // the world.
            foreach (var c in _hinge.Constraints) RemoveConstraint(pw, c);
        }
        _hinge = null;
    }
}
