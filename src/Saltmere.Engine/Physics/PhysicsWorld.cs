using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Saltmere.Engine;

/// <summary>
/// The world's physics: colliders, rigid bodies, joints, contacts and queries, stepped in the engine's
/// fixed step. The engine library underneath never shows through this API.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    private readonly World _world;
    internal readonly JWorld J;

    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    internal readonly List<TerrainCollider> Terrains = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<ulong> _ignored = new();
    // Bodies tied by a joint do not collide with each other; the count is per pair of bodies.
    private readonly Dictionary<ulong, int> _joined = new();

    private const float RollingDrag = 1.5f;

    public PhysicsWorld(World world)
    {
        _world = world;
        J = new JWorld
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(this),
            // Even stepped on one thread, the regular solver's contact order differs from one process to
            // the next; this one solves in creation order, so a seed replays the same game.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        Array.Fill(_layerMatrix, uint.MaxValue);
        InitQueries();
    }

    /// <summary>Physics runs before the other systems of a step.</summary>
    public int Order => -100;

    public Vector3 Gravity
    {
        get => J.Gravity;
        set { if (MathX.IsFinite(value)) J.Gravity = value; else _world.Log.Warning("Ignored a gravity that is not finite"); }
    }

    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _bodies.Count;
    internal int TriggerCount => _triggers.Count;
    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal World World => _world;

    // ---- layers and ignored pairs -----------------------------------------------------------

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) return;
        if (collide) { _layerMatrix[layerA] |= 1u << layerB; _layerMatrix[layerB] |= 1u << layerA; }
        else { _layerMatrix[layerA] &= ~(1u << layerB); _layerMatrix[layerB] &= ~(1u << layerA); DropForbiddenContacts(); }
        _triggersRescan = true;
    }

    public bool GetLayerCollision(int layerA, int layerB)
        => (uint)layerA < 32 && (uint)layerB < 32 && (_layerMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>Layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMaskOf(int layer) => (uint)layer < 32 ? (int)_layerMatrix[layer] : 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        ulong key = PairKey(a, b);
        if (ignore)
        {
            if (_ignored.Add(key)) { EndPair(key); DropForbiddenContacts(); }
        }
        else if (_ignored.Remove(key)) { a.TriggerLayer = -1; b.TriggerLayer = -1; }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => a != null && b != null && _ignored.Contains(PairKey(a, b));

    internal int IgnoredPairCount => _ignored.Count;

    private readonly List<ulong> _forgottenKeys = new();

    /// <summary>A destroyed collider's ignored pairs can never apply again; kept, they would pile up with every spawn.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (_ignored.Count == 0) return;
        ulong id = (uint)c.InstanceId;
        _forgottenKeys.Clear();
        foreach (var key in _ignored)
            if (key >> 32 == id || (key & uint.MaxValue) == id) _forgottenKeys.Add(key);
        foreach (var key in _forgottenKeys) _ignored.Remove(key);
        _forgottenKeys.Clear();
    }

    private readonly List<(ulong, ulong)> _dropKeys = new();

    /// <summary>
    /// Removes the engine's standing contacts between colliders that may no longer touch, and wakes their
    /// bodies: a resting pair would otherwise keep its contact until it moved apart.
    /// </summary>
    private void DropForbiddenContacts()
    {
        _dropKeys.Clear();
        var contacts = J.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var a = ColliderOfShapeId(cd.Key.Key1);
            var b = ColliderOfShapeId(cd.Key.Key2);
            if (a != null && b != null && !PairAllowed(a, b)) _dropKeys.Add((cd.Key.Key1, cd.Key.Key2));
        }
        foreach (var (k1, k2) in _dropKeys)
        {
            if (!J.GetArbiter(k1, k2, out var arbiter)) continue;
            var b1 = arbiter.Body1; var b2 = arbiter.Body2;
            J.Remove(arbiter);
            if (b1.MotionType == MotionType.Dynamic) b1.SetActivationState(true);
            if (b2.MotionType == MotionType.Dynamic) b2.SetActivationState(true);
        }
        _dropKeys.Clear();
    }

    internal static ulong PairKey(EngineObject a, EngineObject b)
    {
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>Whether two colliders may touch: layers, ignored pairs, and not parts of one body.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a == b) return false;
        if ((_layerMatrix[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0) return false;
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        if (ra != null && ra == rb) return false;
        if (ra != null && rb != null && _joined.Count > 0 && _joined.ContainsKey(PairKey(ra, rb))) return false;
        return _ignored.Count == 0 || !_ignored.Contains(PairKey(a, b));
    }

    internal Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape s) return _byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
        if (proxy is HeightFieldProxy h) return h.Owner;
        return null;
    }

    internal Collider? ColliderOfShapeId(ulong id)
    {
        for (int i = 0; i < Terrains.Count; i++)
            if (Terrains[i].Proxy is { } p && id >= p.FirstId && id < p.EndId) return Terrains[i];
        return _byShape.TryGetValue(id, out var c) ? c : null;
    }

    // ---- colliders --------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Physics != null || c.IsDestroyed) return;
        if (c is TerrainCollider tc)
        {
            if (!tc.CreateProxy(this)) return;
            Terrains.Add(tc);
        }
        else if (!Attach(c, FindRigidbody(c, null))) return;
        c.Physics = this;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.m_IsTrigger) _triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Physics != this) return;
        EndPairsOf(c);
        if (c.m_IsTrigger && c.OwnsBody) _stillGrid.Dirty = true;
        if (c is TerrainCollider tc) { tc.RemoveProxy(this); Terrains.Remove(tc); }
        else Detach(c);
        int i = c.RegistryIndex;
        if (i >= 0 && i < _colliders.Count && _colliders[i] == c)
        {
            var last = _colliders[^1];
            _colliders[i] = last;
            last.RegistryIndex = i;
            _colliders.RemoveAt(_colliders.Count - 1);
        }
        c.RegistryIndex = -1;
        // Whatever the flag says now: a change of it unregisters after the flag has changed.
        _triggers.Remove(c);
        c.Physics = null;
    }

    /// <summary>Rebuilds a collider after a change of shape or material; its contacts and triggers carry on.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.Physics != this) return;
        if (c is TerrainCollider) { Reregister(c); return; }
        Detach(c);
        if (!Attach(c, FindRigidbody(c, null))) DropCollider(c);
    }

    /// <summary>Takes a collider out and puts it back: a change of the trigger flag starts its contacts afresh.</summary>
    internal void Reregister(Collider c)
    {
        if (c.Physics != this) return;
        Unregister(c);
        Register(c);
    }

    private Rigidbody? FindRigidbody(Collider c, Rigidbody? except)
    {
        if (c is CharacterController || c is TerrainCollider) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb != except && rb.Physics == this) return rb;
        }
        return null;
    }

    private bool Attach(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        if (!MathX.IsFinite(pos) || !MathX.IsFinite(rot))
        {
            _world.Log.Warning($"Collider on '{c.Name}' ignored: its position is not finite", c.SceneObject);
            return false;
        }
        c.AttachedRigidbody = rb;
        JBody body;
        Vector3 offset = Vector3.Zero;
        Quaternion local = Quaternion.Identity;
        if (rb != null)
        {
            body = rb.Body!;
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            offset = Vector3.Transform(pos - rb.Transform.Position, inv);
            local = Quaternion.Normalize(inv * rot);
        }
        else body = CreateOwnBody(c, pos, rot);

        _shapeBuffer.Clear();
        string? problem = c.BuildShapes(_shapeBuffer, offset, local, scale);
        if (problem != null || _shapeBuffer.Count == 0)
        {
            _world.Log.Warning($"Collider on '{c.Name}' ignored: {problem ?? "no shape"}", c.SceneObject);
            if (rb == null) J.Remove(body);
            c.AttachedRigidbody = null;
            return false;
        }
        c.Body = body;
        c.OwnsBody = rb == null;
        c.TriggerLayer = -1;
        MoversDirty = true;
        c.BuiltScale = scale;
        c.SyncedVersion = t.Version;
        foreach (var s in _shapeBuffer)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _byShape[s.ShapeId] = c;
            c.Shapes.Add(s);
        }
        _shapeBuffer.Clear();
        body.Friction = c.Material.Friction;
        body.Restitution = MathX.Clamp01(c.Material.Bounciness);
        if (rb != null)
        {
            rb.Colliders.Add(c);
            UpdateMass(rb);
        }
        return true;
    }

    private JBody CreateOwnBody(Collider c, Vector3 pos, Quaternion rot)
    {
        var body = J.CreateRigidBody();
        body.Tag = c;
        body.Position = pos;
        body.Orientation = rot;
        body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        body.AffectedByGravity = false;
        return body;
    }

    private void Detach(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        foreach (var s in c.Shapes)
        {
            _byShape.Remove(s.ShapeId);
            if (!c.OwnsBody) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.OwnsBody) J.Remove(body);
        var rb = c.AttachedRigidbody;
        if (rb != null)
        {
            rb.Colliders.Remove(c);
            if (rb.Physics == this) UpdateMass(rb);
        }
        c.Body = null;
        c.OwnsBody = false;
        c.AttachedRigidbody = null;
        MoversDirty = true;
    }

    // ---- rigid bodies -----------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.Physics != null || rb.IsDestroyed) return;
        var t = rb.Transform;
        if (!MathX.IsFinite(t.Position))
        {
            _world.Log.Warning($"Rigidbody on '{rb.Name}' ignored: its position is not finite", rb.SceneObject);
            return;
        }
        if (!(rb.m_Mass > 0) || !float.IsFinite(rb.m_Mass))
            _world.Log.Warning($"Rigidbody on '{rb.Name}' has a mass of {rb.m_Mass}; it weighs 1 instead", rb.SceneObject);
        var body = J.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = rb.m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.m_UseGravity;
        body.EnableCcd = rb.m_ContinuousDetection;
        body.Damping = (0f, 0f);
        rb.Body = body;
        rb.Physics = this;
        rb.SyncedVersion = t.Version;
        rb.RegistryIndex = _bodies.Count;
        _bodies.Add(rb);

        // Colliders already running below take this body as theirs.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.Physics != this || c is TerrainCollider || c is CharacterController) continue;
            if (FindRigidbody(c, null) != rb || c.AttachedRigidbody == rb) continue;
            Detach(c);
            if (!Attach(c, rb)) DropCollider(c);
        }
        UpdateMass(rb);
        if (!rb.m_IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
        foreach (var j in _joints) j.MarkDirty();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Physics != this) return;
        foreach (var j in _joints) if (j.Uses(rb)) j.DestroyConstraint();
        var body = rb.Body!;
        var list = rb.Colliders.ToArray();
        foreach (var c in list)
        {
            Detach(c);
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !Attach(c, FindRigidbody(c, rb))) DropCollider(c);
        }
        J.Remove(body);
        int i = rb.RegistryIndex;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == rb)
        {
            var last = _bodies[^1];
            _bodies[i] = last;
            last.RegistryIndex = i;
            _bodies.RemoveAt(_bodies.Count - 1);
        }
        rb.RegistryIndex = -1;
        rb.Body = null;
        rb.Physics = null;
    }

    /// <summary>Takes a collider whose shapes could not be rebuilt out of the world.</summary>
    private void DropCollider(Collider c)
    {
        c.Shapes.Clear();
        c.Body = null;
        if (c.Physics == this) Unregister(c);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        float mass = rb.m_Mass > 0 && float.IsFinite(rb.m_Mass) ? rb.m_Mass : 1f;
        if (body.Shapes.Count > 0) body.SetMassInertia(mass);
        else body.SetMassInertia(JSymmetricMatrix.Identity, mass);
    }

    internal void UpdateMotionType(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        foreach (var c in rb.Colliders.ToArray()) if (c is MeshCollider) Rebuild(c);
        UpdateMass(rb);
        rb.Body.SetActivationState(true);
    }

    internal void Register(Joint j) { if (!_joints.Contains(j)) _joints.Add(j); }

    internal void Join(Rigidbody a, Rigidbody b, bool joined)
    {
        ulong key = PairKey(a, b);
        _joined.TryGetValue(key, out int n);
        n += joined ? 1 : -1;
        if (n > 0) _joined[key] = n; else _joined.Remove(key);
        if (joined) { EndPairsBetween(a, b); DropForbiddenContacts(); }
    }
    internal void Unregister(Joint j) { j.DestroyConstraint(); _joints.Remove(j); }

    // ---- the step ---------------------------------------------------------------------------

    public void PhysicsStep(float dt)
    {
        if (dt <= 0) return;
        SyncToEngine(dt);
        J.Step(dt, multiThread: false);
        SweepFastTriggers();
        KeepAboveTerrain();
        SyncFromEngine();
        SettleQuietBodies(dt);
        DetectTriggers();
        CollectContacts();
        DispatchEvents();
    }

    private void SyncToEngine(float dt)
    {
        SyncMovedColliders();
        for (int i = 0; i < _joints.Count; i++) _joints[i].EnsureConstraint(this);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.m_IsKinematic)
            {
                // Still since the last step (a pickup lying on the ground): nothing to push, and nothing to wake.
                if (!rb.HasMoveTarget && t.Version == rb.SyncedVersion)
                {
                    if ((Vector3)body.Velocity != Vector3.Zero) body.Velocity = Vector3.Zero;
                    if ((Vector3)body.AngularVelocity != Vector3.Zero) body.AngularVelocity = Vector3.Zero;
                    continue;
                }
                var targetPos = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
                var targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : t.Rotation;
                body.Velocity = (targetPos - (Vector3)body.Position) / dt;
                body.AngularVelocity = AngularVelocityBetween(body.Orientation, targetRot, dt);
                continue;
            }
            if (rb.HasMoveTarget)
            {
                body.Position = rb.MoveTargetPosition;
                body.Orientation = rb.MoveTargetRotation;
                body.SetActivationState(true);
                rb.HasMoveTarget = rb.HasRotationTarget = false;
            }
            else if (t.Version != rb.SyncedVersion)
            {
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                body.SetActivationState(true);
                rb.SyncedVersion = t.Version;
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
            {
                body.Velocity += (JVector)(rb.PendingForce * (dt / MathF.Max(rb.m_Mass, 1e-4f)));
                body.AngularVelocity += JVector.Transform(rb.PendingTorque * dt, body.InverseInertia);
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            }
            if (body.IsActive)
            {
                // Bodies resting on something also lose spin, so round things come to rest instead of rolling on.
                float spinDrag = MathF.Max(0, rb.m_AngularDrag) + (rb.ContactStamp >= _stamp - 1 ? RollingDrag : 0);
                if (rb.m_Drag > 0) body.Velocity *= 1f / (1f + rb.m_Drag * dt);
                if (spinDrag > 0) body.AngularVelocity *= 1f / (1f + spinDrag * dt);
            }
            rb.StepStartPosition = body.Position;
            rb.StepStartVelocity = body.Velocity;
            rb.StepStartAngularVelocity = body.AngularVelocity;
        }
    }

    /// <summary>
    /// Moves the bodies of colliders whose transforms moved since the last step. The step does it first;
    /// the navigation's bake does it too, so a piece placed this frame is where its transform says.
    /// </summary>
    internal void SyncMovedColliders()
    {
        for (int i = Terrains.Count - 1; i >= 0; i--) Terrains[i].Refresh(this);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (SyncCollider(c) && c.RegistryIndex != i) i = Math.Min(i, _colliders.Count) - 1;
        }
    }

    private readonly List<(Collider Trigger, Collider Other)> _sweptTriggerHits = new();

    /// <summary>
    /// Brings a collider that was moved by hand into the broad phase now instead of at the next physics
    /// step, so a query made in the same frame finds it where it stands. Colliders on rigid bodies follow
    /// their bodies and are left alone.
    /// </summary>
    public void SyncTransform(Collider c)
    {
        if (c == null || c.Physics != this) return;
        SyncCollider(c);
    }

    /// <summary>True when the collider had to be rebuilt (its place in the list may have changed).</summary>
    private bool SyncCollider(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return false;
        c.SyncedVersion = t.Version;
        if (c is TerrainCollider tc) { tc.SyncProxy(this); return false; }
        if (!c.OwnsBody || c.Body == null) return false;
        if (c is not CharacterController && t.LossyScale != c.BuiltScale) { Rebuild(c); return true; }
        var body = c.Body;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        // The engine refuses a velocity, even zero, on a static body.
        if (body.MotionType != MotionType.Static) body.Velocity = JVector.Zero;
        UpdateProxies(c);
        return false;
    }

    /// <summary>
    /// A continuous body's triggers are swept along the step: the first collider on the way counts as entered
    /// and the body is put back where it touched, so an arrow cannot skip a wall between two steps.
    /// </summary>
    private void SweepFastTriggers()
    {
        _sweptTriggerHits.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var rb = trigger.AttachedRigidbody;
            if (rb == null || !rb.m_ContinuousDetection || rb.m_IsKinematic || rb.Body is not { IsActive: true } body) continue;
            var move = (Vector3)body.Position - rb.StepStartPosition;
            float len = move.Length();
            if (len < 1e-3f) continue;
            var dir = move / len;
            float nearest = float.MaxValue;
            Collider? first = null;
            foreach (var shape in trigger.Shapes)
            {
                SetBodyFilter(trigger);
                if (SweepShape(shape, body.Orientation, rb.StepStartPosition, dir, len, out var hit) && hit.Distance < nearest && hit.Collider != null)
                {
                    nearest = hit.Distance;
                    first = hit.Collider;
                }
            }
            if (first == null) continue;
            body.Position = rb.StepStartPosition + dir * MathF.Min(len, nearest + 0.005f);
            _sweptTriggerHits.Add((trigger, first));
        }
    }

    /// <summary>
    /// Sweeps bodies that moved far in one step (and every continuous one) from where they started to where
    /// they ended: the height field's contacts are made by hand, so the engine's own continuous detection misses it.
    /// </summary>
    private void KeepAboveTerrain()
    {
        if (Terrains.Count == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.m_IsKinematic || !body.IsActive || body.Shapes.Count == 0) continue;
            var move = (Vector3)body.Position - rb.StepStartPosition;
            float len = move.Length();
            if (len < 1e-4f) continue;
            if (!rb.m_ContinuousDetection)
            {
                var box = body.Shapes[0].WorldBoundingBox;
                var size = (Vector3)box.Max - box.Min;
                if (len < 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z))) continue;
            }
            var dir = move / len;
            JVector start = rb.StepStartPosition;
            var ori = body.Orientation;
            float nearest = float.MaxValue;
            Vector3 normal = Vector3.UnitY;
            for (int s = 0; s < body.Shapes.Count; s++)
            {
                var shape = body.Shapes[s];
                if (!_byShape.TryGetValue(shape.ShapeId, out var c) || c.m_IsTrigger) continue;
                for (int k = 0; k < Terrains.Count; k++)
                {
                    var t = Terrains[k];
                    if (!PairAllowed(t, c)) continue;
                    if (t.Sweep(shape, ori, start, dir, len, out float d, out _, out var n) && d < nearest) { nearest = d; normal = n; }
                }
            }
            if (nearest >= len) continue;
            body.Position = rb.StepStartPosition + dir * MathF.Max(0, nearest - 0.005f);
            Vector3 v = body.Velocity;
            float into = Vector3.Dot(v, normal);
            if (into < 0) body.Velocity = v - normal * into;
        }
    }

    /// <summary>Refreshes the broad phase for a body moved by hand, so queries see it at once.</summary>
    internal void UpdateProxies(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            J.DynamicTree.Update(s);
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        float s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2 * MathF.Acos(MathX.Clamp(d.W, -1, 1));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private void SyncFromEngine()
    {
        bool nested = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.m_IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    t.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                    rb.HasMoveTarget = rb.HasRotationTarget = false;
                }
                else if (t.Version == rb.SyncedVersion && (Vector3)body.Velocity == Vector3.Zero && (Vector3)body.AngularVelocity == Vector3.Zero) continue;
                PlaceKinematic(body, t.Position, t.Rotation);
                rb.SyncedVersion = t.Version;
                continue;
            }
            if (!body.IsActive) continue;
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            if (!MathX.IsFinite(p) || !MathX.IsFinite(q) || !MathX.IsFinite((Vector3)body.Velocity))
            {
                _world.Log.Warning($"Rigidbody on '{rb.Name}' reset: its motion is not finite", rb.SceneObject);
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            t.SetPositionAndRotation(p, q);
            rb.SyncedVersion = t.Version;
            nested |= t.Parent != null;
        }
        if (nested) SettleNestedBodies();
    }

    /// <summary>
    /// Puts a kinematic body exactly where its transform is. The step's velocity carried it there but for
    /// rounding, so it is set in place without the engine's full move, which rebuilds its broad-phase entry
    /// and drops its contacts (every step, for every animated bone of every creature); the entry is rebuilt
    /// only when the box no longer fits in it.
    /// </summary>
    private void PlaceKinematic(JBody body, Vector3 position, Quaternion rotation)
    {
        ref var data = ref body.Data;
        if (Vector3.DistanceSquared(data.Position, position) > 1e-6f || MathF.Abs(Quaternion.Dot(data.Orientation, rotation)) < 0.999999f)
        {
            body.Position = position;
            body.Orientation = rotation;
            return;
        }
        data.Position = position;
        data.Orientation = rotation;
        var nodes = J.DynamicTree.Nodes;
        foreach (var s in body.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            if (!nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) J.DynamicTree.Update(s);
        }
    }

    private const float QuietSpeed = 0.05f, QuietTime = 1f;

    /// <summary>
    /// Puts islands to sleep whose bodies have barely moved for a while. Contacts on the height field are
    /// renewed every step, which can keep the engine's own sleep timer from ever running out.
    /// </summary>
    private void SettleQuietBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.m_IsKinematic || !body.IsActive) { rb.QuietFor = 0; continue; }
            bool quiet = ((Vector3)body.Velocity).LengthSquared() < QuietSpeed * QuietSpeed
                && ((Vector3)body.AngularVelocity).LengthSquared() < QuietSpeed * QuietSpeed;
            rb.QuietFor = quiet ? rb.QuietFor + dt : 0;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.QuietFor < QuietTime || !body.IsActive) continue;
            var island = body.Island;
            bool all = true;
            foreach (var other in island.Bodies)
                if (other.MotionType == MotionType.Dynamic && (other.Tag is not Rigidbody orb || orb.QuietFor < QuietTime)) { all = false; break; }
            if (!all) continue;
            foreach (var other in island.Bodies)
                if (other.Tag is Rigidbody orb) { orb.QuietFor = 0; orb.Body!.Velocity = JVector.Zero; orb.Body.AngularVelocity = JVector.Zero; }
            J.ForceSleepIsland(island);
        }
    }

    /// <summary>
    /// Bodies under other bodies (the bones of a ragdoll) were moved again when an ancestor was written after
    /// them: write those once more, until every transform sits where its body is.
    /// </summary>
    private void SettleNestedBodies()
    {
        for (int pass = 0; pass < 8; pass++)
        {
            bool moved = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var body = rb.Body!;
                var t = rb.Transform;
                if (rb.m_IsKinematic || t.Parent == null) continue;
                if (!body.IsActive && t.Version == rb.SyncedVersion) continue;
                Vector3 p = body.Position;
                Quaternion q = body.Orientation;
                if (Vector3.DistanceSquared(t.Position, p) > 1e-10f || MathF.Abs(Quaternion.Dot(t.Rotation, q)) < 0.9999999f)
                {
                    t.SetPositionAndRotation(p, q);
                    moved = true;
                }
                rb.SyncedVersion = t.Version;
            }
            if (!moved) return;
        }
    }

    // ---- broad phase ------------------------------------------------------------------------

    /// <summary>Kept apart from the public type so the engine library's interface does not show through.</summary>
    private sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => pw.FilterPair(proxyA, proxyB);
    }

    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is HeightFieldProxy ha) return ha.Owner.Collide(this, proxyB);
        if (proxyB is HeightFieldProxy hb) return hb.Owner.Collide(this, proxyA);
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return true;
        if (a.m_IsTrigger || b.m_IsTrigger) return false;
        if (a is CharacterController { m_DetectCollisions: false } || b is CharacterController { m_DetectCollisions: false }) return false;
        return PairAllowed(a, b);
    }

    public void BeforeUpdate() { }

    /// <summary>Whether the outlines of the last frame are still in the world's debug lines.</summary>
    public void AfterLateUpdate() => PhysicsDebug.Draw(this);
}
