using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public Collider A, B;
        public int Stamp;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public ulong Key;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private readonly Dictionary<ulong, Pair> _triggerPairs = new();
    private readonly Dictionary<ulong, Pair> _collisionPairs = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<ulong> _staleKeys = new();
    private readonly Stack<List<PendingEvent>> _exitBuffers = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<ContactRef> _contactOrder = new();
    private int _stamp;

    private readonly record struct ContactRef(ulong Key1, ulong Key2, int Index)
    {
        public static readonly Comparison<ContactRef> Comparer = static (x, y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2);
    }

    internal struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public readonly void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    public int TriggerPairCount => _triggerPairs.Count;
    public int CollisionPairCount => _collisionPairs.Count;

    private readonly List<Collider> _movers = new();
    internal bool MoversDirty = true;

    /// <summary>Colliders on bodies that move (rigid bodies and controllers): the only ones a static trigger can meet.</summary>
    private List<Collider> Movers()
    {
        if (!MoversDirty) return _movers;
        _movers.Clear();
        foreach (var c in _colliders)
            if (c.Body != null && c is not TerrainCollider && (c.AttachedRigidbody != null || c is CharacterController)) _movers.Add(c);
        MoversDirty = false;
        return _movers;
    }

    private readonly List<Collider> _movedMovers = new();
    private readonly List<ulong> _restingPairs = new();
    private bool _triggersRescan;
    private readonly StillTriggerGrid _stillGrid = new();

    /// <summary>
    /// Finds the trigger pairs of this step. A static trigger meets only movers; one that stands where it
    /// stood meets only the movers that moved (found about them in a grid of the static triggers), and its
    /// pairs with movers at rest carry on: a base of socket spheres among resting pickups would otherwise
    /// test every sphere against every pickup each step.
    /// </summary>
    private void DetectTriggers()
    {
        _stamp++;
        bool rescan = _triggersRescan;
        _triggersRescan = false;
        var movers = Movers();
        _movedMovers.Clear();
        for (int k = 0; k < movers.Count; k++)
            if (MovedSinceLastPass(movers[k])) _movedMovers.Add(movers[k]);
        uint stillLayers = 0;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var tBody = trigger.Body;
            if (tBody == null) continue;
            if (tBody.MotionType == MotionType.Static)
            {
                stillLayers |= 1u << trigger.SceneObject.Layer;
                if (MovedSinceLastPass(trigger) || rescan)
                {
                    _stillGrid.Dirty = true;
                    MeetAllMovers(trigger, movers);
                }
                continue;
            }
            foreach (var ts in trigger.Shapes)
            {
                _proxies.Clear();
                var sink = new ProxySink { List = _proxies };
                J.DynamicTree.Query(ref sink, ts.WorldBoundingBox);
                for (int k = 0; k < _proxies.Count; k++)
                {
                    if (_proxies[k] is not RigidBodyShape os || !_byShape.TryGetValue(os.ShapeId, out var other)) continue;
                    TestTrigger(trigger, ts, other, os);
                }
            }
        }
        if (_stillGrid.Dirty) _stillGrid.Rebuild(_triggers);
        if (stillLayers != 0)
            for (int k = 0; k < _movedMovers.Count; k++) MeetStillTriggers(_movedMovers[k], stillLayers);
        RetestRestingPairs();
        foreach (var (trigger, other) in _sweptTriggerHits)
            if (trigger.Physics == this && other.Physics == this && PairAllowed(trigger, other))
                Mark(_triggerPairs, trigger, other, default, default, default, EventKind.TriggerEnter, EventKind.TriggerStay);
        _sweptTriggerHits.Clear();
        Sweep(_triggerPairs, EventKind.TriggerExit);
        _movedMovers.Clear();
    }

    /// <summary>Whether the collider moved, changed layer or was rebuilt since the last pass; the stamp marks that it did this step.</summary>
    private bool MovedSinceLastPass(Collider c)
    {
        var body = c.Body!;
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        int layer = c.SceneObject.Layer;
        if (c.TriggerLayer == layer && p == c.TriggerPosition && q == c.TriggerOrientation) return false;
        c.TriggerLayer = layer;
        c.TriggerPosition = p;
        c.TriggerOrientation = q;
        c.TriggerStamp = _stamp;
        return true;
    }

    /// <summary>A static trigger new or moved: every mover is tested (it may be huge, like water or a zone, so not everything under it).</summary>
    private void MeetAllMovers(Collider trigger, List<Collider> movers)
    {
        trigger.TriggerStamp = _stamp;
        foreach (var ts in trigger.Shapes)
        {
            var box = ts.WorldBoundingBox;
            for (int k = 0; k < movers.Count; k++)
            {
                var other = movers[k];
                foreach (var os in other.Shapes)
                {
                    if (JBoundingBox.Disjoint(box, os.WorldBoundingBox)) continue;
                    if (TestTrigger(trigger, ts, other, os)) break;
                }
            }
        }
    }

    /// <summary>A mover that moved meets the static triggers about it that have not been tested against every mover this step.</summary>
    private void MeetStillTriggers(Collider mover, uint stillLayers)
    {
        if ((_layerMatrix[mover.SceneObject.Layer] & stillLayers) == 0) return;
        foreach (var os in mover.Shapes)
        {
            var box = os.WorldBoundingBox;
            StillTriggerGrid.Range(box, out int x0, out int z0, out int x1, out int z1);
            // A mover as large as the large triggers goes through the whole list instead of its many cells.
            if (StillTriggerGrid.IsLarge(x0, z0, x1, z1))
            {
                MeetStill(_stillGrid.All, mover, os, box);
                continue;
            }
            MeetStill(_stillGrid.Large, mover, os, box);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (_stillGrid.At(x, z) is not { } cell) continue;
                    for (int i = 0; i < cell.Count; i++)
                    {
                        var e = cell[i];
                        if (JBoundingBox.Disjoint(e.Box, box) || !StillTriggerGrid.Owns(x, z, e.Box, box) || !IsStillTrigger(e.Trigger)) continue;
                        TestTrigger(e.Trigger, e.Shape, mover, os);
                    }
                }
        }
    }

    private void MeetStill(List<StillTriggerGrid.Entry> entries, Collider mover, RigidBodyShape os, in JBoundingBox box)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (JBoundingBox.Disjoint(e.Box, box) || !IsStillTrigger(e.Trigger)) continue;
            TestTrigger(e.Trigger, e.Shape, mover, os);
        }
    }

    private bool IsStillTrigger(Collider c)
        => c.m_IsTrigger && c.Body is { MotionType: MotionType.Static } && c.TriggerStamp != _stamp;

    /// <summary>
    /// Pairs of a static trigger and a mover where neither moved stay as they are. A change of layers,
    /// of the layer matrix or of an ignored pair counts as a move, so only the overlap could differ, and it
    /// cannot without a move; a mover that is a trigger itself is tested again, as its side may be the one to test.
    /// </summary>
    private void RetestRestingPairs()
    {
        _restingPairs.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Stamp != _stamp) _restingPairs.Add(kv.Key);
        for (int i = 0; i < _restingPairs.Count; i++)
        {
            if (!_triggerPairs.TryGetValue(_restingPairs[i], out var p)) continue;
            var (trigger, mover) = IsStillTrigger(p.A) ? (p.A, p.B) : (p.B, p.A);
            if (!IsStillTrigger(trigger) || mover.Body == null || mover.TriggerStamp == _stamp) continue;
            if (mover.AttachedRigidbody == null && mover is not CharacterController) continue;
            if (!mover.m_IsTrigger)
            {
                Mark(_triggerPairs, p.A, p.B, default, default, default, EventKind.TriggerEnter, EventKind.TriggerStay);
                continue;
            }
            foreach (var ts in trigger.Shapes)
                foreach (var os in mover.Shapes)
                {
                    if (JBoundingBox.Disjoint(ts.WorldBoundingBox, os.WorldBoundingBox)) continue;
                    if (TestTrigger(trigger, ts, mover, os)) break;
                }
        }
        _restingPairs.Clear();
    }

    private bool TestTrigger(Collider trigger, RigidBodyShape ts, Collider other, RigidBodyShape os)
    {
        var tBody = trigger.Body!;
        if (other == trigger || other.Body == null) return false;
        if (other.m_IsTrigger && other.InstanceId < trigger.InstanceId) return false;
        if (tBody.MotionType == MotionType.Static && other.Body.MotionType == MotionType.Static) return false;
        if (!PairAllowed(trigger, other)) return false;
        var ob = other.Body;
        if (!NarrowPhase.Overlap(ts, os, tBody.Orientation, ob.Orientation, tBody.Position, ob.Position)) return false;
        Mark(_triggerPairs, trigger, other, default, default, default, EventKind.TriggerEnter, EventKind.TriggerStay);
        return true;
    }

    private void CollectContacts()
    {
        // Sleeping bodies keep their pairs without a stay each step (see Sweep), so only active contacts are read.
        var contacts = J.RawData.ActiveContacts;
        // The engine's buffer order differs from one process to the next; the first contact of a pair gives
        // its point and events go out in this order, so walk them by their keys (creation order in the world).
        _contactOrder.Clear();
        for (int i = 0; i < contacts.Length; i++)
            if ((contacts[i].UsageMask & ContactData.MaskContactAll) != 0) _contactOrder.Add(new ContactRef(contacts[i].Key.Key1, contacts[i].Key.Key2, i));
        _contactOrder.Sort(ContactRef.Comparer);
        foreach (var entry in _contactOrder)
        {
            ref var cd = ref contacts[entry.Index];
            var a = ColliderOfShapeId(cd.Key.Key1);
            var b = ColliderOfShapeId(cd.Key.Key2);
            if (a == null || b == null || a == b) continue;
            ref var c = ref cd.Contact0;
            if ((cd.UsageMask & ContactData.MaskContact0) == 0)
            {
                if ((cd.UsageMask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
                else if ((cd.UsageMask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
                else c = ref cd.Contact3;
            }
            ref var b1 = ref cd.Body1.Data;
            Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2;
            Vector3 point = (Vector3)b1.Position + r1;
            Vector3 v1 = VelocityBefore(a, r1), v2 = VelocityBefore(b, r2);
            if (a.AttachedRigidbody is { } ra) ra.ContactStamp = _stamp;
            if (b.AttachedRigidbody is { } rb) rb.ContactStamp = _stamp;
            // The engine's normal points from the first body to the second; A hears it pointing at itself.
            Vector3 normal = -(Vector3)c.Normal;
            Mark(_collisionPairs, a, b, point, normal, v1 - v2, EventKind.CollisionEnter, EventKind.CollisionStay);
        }
        Sweep(_collisionPairs, EventKind.CollisionExit, keepSleeping: true);
    }

    /// <summary>A collider's velocity at an offset from its body at the start of the step, before contacts stopped it.</summary>
    private static Vector3 VelocityBefore(Collider c, Vector3 arm)
    {
        if (c.AttachedRigidbody is { } rb) return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, arm);
        if (c is CharacterController cc) return cc.Velocity;
        return Vector3.Zero;
    }

    private void Mark(Dictionary<ulong, Pair> pairs, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relVel, EventKind enter, EventKind stay)
    {
        ulong key = PairKey(a, b);
        ref var p = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (exists && p.Stamp == _stamp) return;
        if (exists && p.A != a) { (a, b) = (b, a); normal = -normal; relVel = -relVel; }
        p.A = a; p.B = b; p.Stamp = _stamp; p.Point = point; p.Normal = normal; p.RelativeVelocity = relVel;
        _events.Add(new PendingEvent { Kind = exists ? stay : enter, Key = key, A = a, B = b, Point = point, Normal = normal, RelativeVelocity = relVel });
    }

    private void Sweep(Dictionary<ulong, Pair> pairs, EventKind exit, bool keepSleeping = false)
    {
        _staleKeys.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            if (keepSleeping && Resting(kv.Value.A) && Resting(kv.Value.B)) continue;
            _staleKeys.Add(kv.Key);
        }
        foreach (var key in _staleKeys)
        {
            pairs.Remove(key, out var p);
            _events.Add(new PendingEvent { Kind = exit, Key = key, A = p.A, B = p.B, Point = p.Point, Normal = p.Normal, RelativeVelocity = p.RelativeVelocity });
        }
        _staleKeys.Clear();
    }

    /// <summary>Neither moving nor able to: asleep, static or gone from the engine's active set.</summary>
    private static bool Resting(Collider c) => c.Body is { } b && !b.IsActive && c is not CharacterController;

    private bool _dispatching;

    private void DispatchEvents()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A pair ended by a call-back earlier in this batch already had its exit.
                bool live = e.Kind switch
                {
                    EventKind.TriggerEnter or EventKind.TriggerStay => _triggerPairs.ContainsKey(e.Key),
                    EventKind.CollisionEnter or EventKind.CollisionStay => _collisionPairs.ContainsKey(e.Key),
                    _ => true,
                };
                if (live) Deliver(e);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>Ends every pair a leaving collider is part of, with its exits delivered now.</summary>
    private void EndPairsOf(Collider c)
    {
        if (_triggerPairs.Count == 0 && _collisionPairs.Count == 0) return;
        var buffer = _exitBuffers.Count > 0 ? _exitBuffers.Pop() : new List<PendingEvent>();
        try
        {
            Collect(_triggerPairs, c, EventKind.TriggerExit, buffer);
            Collect(_collisionPairs, c, EventKind.CollisionExit, buffer);
            foreach (var e in buffer) Deliver(e);
        }
        finally
        {
            buffer.Clear();
            _exitBuffers.Push(buffer);
        }

        static void Collect(Dictionary<ulong, Pair> pairs, Collider c, EventKind kind, List<PendingEvent> into)
        {
            int start = into.Count;
            foreach (var kv in pairs)
                if (kv.Value.A == c || kv.Value.B == c)
                    into.Add(new PendingEvent { Kind = kind, Key = kv.Key, A = kv.Value.A, B = kv.Value.B, Point = kv.Value.Point, Normal = kv.Value.Normal, RelativeVelocity = kv.Value.RelativeVelocity });
            for (int i = start; i < into.Count; i++) pairs.Remove(into[i].Key);
        }
    }

    private void EndPairsBetween(Rigidbody a, Rigidbody b)
    {
        foreach (var ca in a.Colliders)
            foreach (var cb in b.Colliders)
                EndPair(PairKey(ca, cb));
    }

    private void EndPair(ulong key)
    {
        if (_triggerPairs.Remove(key, out var t)) Deliver(new PendingEvent { Kind = EventKind.TriggerExit, Key = key, A = t.A, B = t.B });
        if (_collisionPairs.Remove(key, out var p)) Deliver(new PendingEvent { Kind = EventKind.CollisionExit, Key = key, A = p.A, B = p.B, Point = p.Point, Normal = p.Normal, RelativeVelocity = p.RelativeVelocity });
    }

    private void Deliver(in PendingEvent e)
    {
        DeliverTo(e.A, e.B, e.Kind, e.Point, e.Normal, e.RelativeVelocity);
        DeliverTo(e.B, e.A, e.Kind, e.Point, -e.Normal, -e.RelativeVelocity);
    }

    private void DeliverTo(Collider self, Collider other, EventKind kind, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        if (self.SceneObject.IsDestroyed) return;
        DeliverToObject(self.SceneObject, other, kind, point, normal, relVel);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.SceneObject != self.SceneObject && !rb.SceneObject.IsDestroyed)
            DeliverToObject(rb.SceneObject, other, kind, point, normal, relVel);
    }

    private void DeliverToObject(SceneObject o, Collider other, EventKind kind, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        // Most objects hear none of it: a pickup lying in the water has a stay every step.
        if ((HandlersOf(o) & (1 << (int)kind)) == 0) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: if (comp is ITriggerEnterHandler te) te.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: if (comp is ITriggerStayHandler ts) ts.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: if (comp is ITriggerExitHandler tx) tx.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: if (comp is ICollisionEnterHandler ce) ce.OnCollisionEnter(new Collision(other, point, normal, relVel)); break;
                    case EventKind.CollisionStay: if (comp is ICollisionStayHandler cs) cs.OnCollisionStay(new Collision(other, point, normal, relVel)); break;
                    case EventKind.CollisionExit: if (comp is ICollisionExitHandler cx) cx.OnCollisionExit(new Collision(other, point, normal, relVel)); break;
                }
            }
            catch (Exception ex) { _world.Log.Exception(ex, o); }
        }
    }

    /// <summary>The kinds of event some component of the object takes, one bit a kind.</summary>
    private static int HandlersOf(SceneObject o)
    {
        if (o.ContactHandlersVersion == o.ComponentsVersion) return o.ContactHandlers;
        int mask = 0;
        foreach (var comp in o.ComponentList)
        {
            if (comp is ITriggerEnterHandler) mask |= 1 << (int)EventKind.TriggerEnter;
            if (comp is ITriggerStayHandler) mask |= 1 << (int)EventKind.TriggerStay;
            if (comp is ITriggerExitHandler) mask |= 1 << (int)EventKind.TriggerExit;
            if (comp is ICollisionEnterHandler) mask |= 1 << (int)EventKind.CollisionEnter;
            if (comp is ICollisionStayHandler) mask |= 1 << (int)EventKind.CollisionStay;
            if (comp is ICollisionExitHandler) mask |= 1 << (int)EventKind.CollisionExit;
        }
        o.ContactHandlers = mask;
        o.ContactHandlersVersion = o.ComponentsVersion;
        return mask;
    }
}
