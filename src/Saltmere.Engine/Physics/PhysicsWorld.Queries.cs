/*
 * Answers spatial questions about the world: rays, swept shapes, overlaps, penetration depth and
 * nearest points. Most queries check their input, store a filter in the _q fields, and then
 * combine two sources, the engine's dynamic tree for collider shapes and the Terrains list, which
 * is walked separately. The tree calls back into AcceptProxy, while the loops over terrains and
 * gathered proxies call Accept directly, so both sources obey the same filter. The internal
 * methods that take a ready filter need it set just before the call, because they clear its
 * exclusions on the way out. The _q fields and the _proxies list are shared by the queries, so one
 * query has to finish before the next sets its filter.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Caps the default infinite distance, so that a hit point computed as origin + dir * distance
    /// works with finite numbers: PositiveInfinity becomes 1,000,000.
    /// </summary>
    private const float MaxQueryDistance = 1e6f;

    // Filters are built once; each query sets the fields they read, so a query allocates nothing.
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    /// <summary>
    /// Bit n stands for layer n: a mask of 0b1000 accepts layer 3 alone.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Besides being skipped itself, this collider is one half of the pair key that Accept looks up
    /// in _ignored, so it must be set whenever _qExcludeTree is.
    /// </summary>
    private Collider? _qExclude;
    private Transform? _qExcludeTree;
    /// <summary>
    /// Null switches the body test off. Otherwise colliders attached to this body are skipped.
    /// </summary>
    private Rigidbody? _qExcludeBody;

    /// <summary>
    /// The filter delegates are null until this has run, so it must come before the first ray or
    /// sweep.
    /// </summary>
    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        // A query that starts inside a collider does not report it (the engine reports such hits at zero with no normal).
        _rayPost = static r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
        // The limit on squared length, 1e-12, means a normal shorter than 1e-6. A hit at zero that
        // does carry a real normal still passes.
        _sweepPost = static r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
    }

    /// <summary>
    /// Clears the tree and body exclusions as well, so nothing set for an earlier controller or
    /// body query leaks into this one.
    /// </summary>
    private void SetFilter(int mask, QueryTriggers triggers, Collider? exclude = null)
    {
        _qMask = mask;
        _qTriggers = triggers == QueryTriggers.Collide;
        _qExclude = exclude;
        _qExcludeTree = null;
        _qExcludeBody = null;
    }

    /// <summary>What a controller's own sweeps meet: its layer's partners, no triggers, nothing of its own.</summary>
    internal void SetControllerFilter(CharacterController cc)
    {
        _qMask = CollisionMaskOf(cc.SceneObject.Layer);
        _qTriggers = false;
        _qExclude = cc;
        // Setting the tree also turns on the ignored-pair test in Accept, which the public queries
        // skip because SetFilter leaves it null.
        _qExcludeTree = cc.Transform;
        _qExcludeBody = null;
    }

    /// <summary>What a moving trigger of a body meets: its layer's partners, no triggers, nothing of its own body.</summary>
    internal void SetBodyFilter(Collider c)
    {
        _qMask = CollisionMaskOf(c.SceneObject.Layer);
        _qTriggers = false;
        _qExclude = c;
        _qExcludeTree = null;
        // For a collider without a rigidbody this is null, and then just the collider itself is
        // excluded.
        _qExcludeBody = c.AttachedRigidbody;
    }

    /// <summary>
    /// A proxy that is not a rigid body shape, or whose shape id is not registered to a collider,
    /// is rejected before the filter is consulted.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && Accept(c);

    /// <summary>
    /// All conditions must hold: the layer bit is in the mask, triggers are wanted or this is not
    /// one, and no exclusion applies. A character controller with collision detection off is
    /// invisible to every filter. With an excluded tree set, colliders below that transform and
    /// pairs listed in _ignored are dropped too; the count test avoids building a key when no pair
    /// is ignored.
    /// </summary>
    private bool Accept(Collider c)
        => (_qMask & (1 << c.SceneObject.Layer)) != 0 && (_qTriggers || !c.m_IsTrigger) && c != _qExclude
           && (c is not CharacterController { m_DetectCollisions: false })
           && (_qExcludeBody == null || c.AttachedRigidbody != _qExcludeBody)
           && (_qExcludeTree == null || (!c.Transform.IsChildOf(_qExcludeTree) && (_ignored.Count == 0 || !_ignored.Contains(PairKey(_qExclude!, c)))));

    /// <summary>
    /// Checks a ray or sweep before any filter is set and clamps maxDistance in place. The
    /// direction is only checked, not normalized; callers do that afterwards, and the zero test
    /// keeps them from dividing by a vanishing length.
    /// </summary>
    private bool ValidRay(Vector3 origin, Vector3 direction, ref float maxDistance, string query)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction))
        {
            _world.Log.Warning($"{query} ignored: its origin or direction is not finite");
            return false;
        }
        if (direction.LengthSquared() < 1e-12f)
        {
            _world.Log.Warning($"{query} ignored: its direction is zero");
            return false;
        }
        // Must be caught on its own: NaN < 0 is false, so the next test would let it through, and
        // MathF.Min would pass it on.
        if (float.IsNaN(maxDistance))
        {
            _world.Log.Warning($"{query} ignored: its distance is not a number");
            return false;
        }
        // A negative distance is a plain miss without a warning. Zero is allowed and goes on to
        // the cast.
        if (maxDistance < 0) return false;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        return true;
    }

    /// <summary>
    /// Box queries pass their smallest half extent, so one flat or negative side is enough to
    /// refuse the whole box.
    /// </summary>
    private bool ValidSize(float size, string query)
    {
        if (float.IsFinite(size) && size > 0) return true;
        _world.Log.Warning($"{query} ignored: its size is zero or not finite");
        return false;
    }

    // ---- rays -------------------------------------------------------------------------------

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // The default would leave 0 here, which reads as a real index; -1 says there is no terrain
        // layer or triangle. Set before validation, so a refused query also hands back a
        // well-formed empty hit.
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        if (!ValidRay(origin, direction, ref maxDistance, "Raycast")) return false;
        SetFilter(layerMask, triggers);
        // Normalizing makes distances world units whatever the direction's length: direction (0,
        // 0, 2) with a maximum of 5 reaches 5 units, not 10.
        return RaycastFiltered(origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>A ray (unit direction) with the filter already set.</summary>
    internal bool RaycastFiltered(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        bool found = false;
        // Terrain first: its hit shortens the ray the tree has to walk.
        for (int i = 0; i < Terrains.Count; i++)
        {
            var t = Terrains[i];
            if (!Accept(t)) continue;
            // Each terrain is searched only as far as the best hit so far. With a maximum of 100
            // and a hit at 40, the next terrain is tested up to 40, so any hit it returns can
            // replace the old one without comparing.
            float limit = found ? hit.Distance : maxDistance;
            if (!t.Raycast(origin, dir, limit, out float d, out var n)) continue;
            found = true;
            hit.Collider = t; hit.Distance = d; hit.Normal = n; hit.Point = origin + dir * d;
        }
        // The tree can only win within the terrain's distance. Since dir has unit length, lambda
        // is directly comparable with it, and on an exact tie the tree's collider replaces the
        // terrain.
        float reach = found ? hit.Distance : maxDistance;
        if (J.DynamicTree.RayCast(origin, dir, reach, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            && proxy != null && ColliderOf(proxy) is { } c && lambda <= reach)
        {
            found = true;
            hit.Collider = c; hit.Distance = lambda; hit.Normal = Vector3.Normalize(normal); hit.Point = origin + dir * lambda;
            hit.TriangleIndex = TriangleOf(c, proxy);
        }
        // Looked up once the winner is known, so a terrain that was beaten by a nearer collider
        // costs no lookup and leaves the index at -1.
        if (found && hit.Collider is TerrainCollider tc) hit.TerrainLayerIndex = tc.LayerAt(hit.Point);
        // Exclusions last for one query, while the mask and trigger flag stay. A caller that sets
        // a controller or body filter must set it again before each call, or the next one would
        // meet its own colliders.
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
        return found;
    }

    /// <summary>Every collider along a ray (one hit each), nearest first, into <paramref name="results"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // Without room for a result there is nothing to do, so this returns before validation and
        // logs nothing.
        if (results == null || results.Length == 0) return 0;
        if (!ValidRay(origin, direction, ref maxDistance, "RaycastAll")) return 0;
        var dir = Vector3.Normalize(direction);
        SetFilter(layerMask, triggers);
        _proxies.Clear();
        var sink = new ProxySink { List = _proxies };
        JVector o = origin, d = dir;
        // Collects candidates along the ray with neither filter nor distance limit. The loop below
        // therefore applies Accept, the exact shape test and maxDistance itself.
        J.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c)) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || lambda < 0 || lambda > maxDistance) continue;
            // The same rule as _rayPost, repeated because casting against a shape directly does
            // not pass through that filter.
            if (lambda <= 0 && ((Vector3)n).LengthSquared() < 1e-12f) continue;
            // A collider made of several shapes can appear more than once among the proxies. Only
            // its nearest hit is kept: shapes met at 7 and then at 4 leave one entry at 4.
            int existing = IndexOf(results, count, c);
            var h = MakeHit(c, origin, dir, lambda, n);
            h.TriangleIndex = TriangleOf(c, s);
            if (existing >= 0)
            {
                if (results[existing].Distance > lambda) results[existing] = h;
                continue;
            }
            // Once the array is full, a new hit can still push out the farthest one, so the result
            // holds the nearest colliders rather than the first ones found.
            if (count < results.Length) results[count++] = h;
            else ReplaceFarthest(results, count, h);
        }
        // Each terrain contributes at most one hit here, so no search for an existing entry is
        // needed. The order does not matter yet, because the sort comes after.
        for (int i = 0; i < Terrains.Count; i++)
        {
            var t = Terrains[i];
            if (!Accept(t) || !t.Raycast(origin, dir, maxDistance, out float dist, out var n)) continue;
            var th = MakeHit(t, origin, dir, dist, n);
            th.TerrainLayerIndex = t.LayerAt(th.Point);
            if (count < results.Length) results[count++] = th;
            else ReplaceFarthest(results, count, th);
        }
        // Emptied straight away so the shared list does not keep shapes referenced between
        // queries.
        _proxies.Clear();
        // Insertion sort: the lists are short and this keeps the call free of allocations.
        for (int i = 1; i < count; i++)
        {
            var x = results[i];
            int j = i - 1;
            // The strict comparison leaves equal distances in the order they were found. For 5, 2,
            // 9 the 2 moves in front of the 5 and the 9 stays put.
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return count;
    }

    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Expects a unit dir, as dist scales it directly. Both indices start at -1, and the caller
    /// fills in the one that applies.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float dist, Vector3 normal)
        => new() { Collider = c, Distance = dist, Point = origin + dir * dist, Normal = MathX.NormalizeSafe(normal), TerrainLayerIndex = -1, TriangleIndex = -1 };

    private static int TriangleOf(Collider c, IDynamicTreeProxy proxy)
        => c is MeshCollider m && proxy is RigidBodyShape s ? m.TriangleOf(s) : -1;

    /// <summary>
    /// Looks at the first count entries only, since the rest of the caller's array may hold
    /// leftovers from an earlier query.
    /// </summary>
    private static int IndexOf(RaycastHit[] hits, int count, Collider c)
    {
        for (int i = 0; i < count; i++) if (hits[i].Collider == c) return i;
        return -1;
    }

    /// <summary>
    /// Needs count of at least 1. With hits at 3 and 9, a new one at 5 takes the place of the 9,
    /// while one at 12 is dropped.
    /// </summary>
    private static void ReplaceFarthest(RaycastHit[] hits, int count, in RaycastHit h)
    {
        int far = 0;
        for (int i = 1; i < count; i++) if (hits[i].Distance > hits[far].Distance) far = i;
        if (hits[far].Distance > h.Distance) hits[far] = h;
    }

    // ---- sweeps -----------------------------------------------------------------------------

    /// <summary>The first collider a sphere meets when moved along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        if (!ValidRay(origin, direction, ref maxDistance, "SphereCast") || !ValidSize(radius, "SphereCast")) return false;
        SetFilter(layerMask, triggers);
        var support = SupportPrimitives.CreateSphere(radius);
        return SweepShape(support, JQuaternion.Identity, origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first collider a capsule between two sphere centres meets when moved along a direction.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        // Both points are checked here because ValidRay sees only the first.
        if (!MathX.IsFinite(point1) || !MathX.IsFinite(point2))
        {
            _world.Log.Warning("CapsuleCast ignored: its points are not finite");
            return false;
        }
        if (!ValidRay(point1, direction, ref maxDistance, "CapsuleCast") || !ValidSize(radius, "CapsuleCast")) return false;
        SetFilter(layerMask, triggers);
        return CapsuleSweep(point1, point2, radius, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>The first collider a box meets when moved along a direction.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        if (!ValidRay(center, direction, ref maxDistance, "BoxCast") || !ValidSize(MathF.Min(halfExtents.X, MathF.Min(halfExtents.Y, halfExtents.Z)), "BoxCast")) return false;
        SetFilter(layerMask, triggers);
        var support = SupportPrimitives.CreateBox(halfExtents);
        // The orientation is brought to unit length first, since the sweep treats it as a pure
        // rotation.
        return SweepShape(support, Quaternion.Normalize(orientation), center, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>
    /// Needs the filter set and a unit dir. The capsule is built along Y and then turned onto the
    /// segment: points (0,0,0) and (2,0,0) give a half length of 1, a turn from Y to X and a centre
    /// at (1,0,0).
    /// </summary>
    internal bool CapsuleSweep(Vector3 p1, Vector3 p2, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        var axis = p2 - p1;
        float len = axis.Length();
        // Points this close give no dependable axis to divide by, and the capsule is practically a
        // sphere anyway.
        if (len < 1e-5f) return SweepShape(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, p1, dir, maxDistance, out hit);
        var ori = FromTo(Vector3.UnitY, axis / len);
        var support = SupportPrimitives.CreateCapsule(radius, len * 0.5f);
        return SweepShape(support, ori, (p1 + p2) * 0.5f, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Gives the shortest rotation between two unit vectors. From Y to X the dot product is 0 and
    /// the cross product is (0,0,-1), which makes a quarter turn about -Z. The two early returns
    /// cover near-parallel vectors, whose cross product is too short to normalize.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors need a half turn about an axis across from. For UnitY that is X; a
        // vector lying mostly along X gets Z instead.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(MathX.Clamp(d, -1, 1)));
    }

    /// <summary>Sweeps a convex shape through the tree and the terrains with the filter already set.</summary>
    internal bool SweepShape<T>(in T support, Quaternion orientation, Vector3 position, Vector3 dir, float maxDistance, out RaycastHit hit) where T : ISupportMappable
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        JQuaternion q = orientation;
        JVector p = position, d = dir;
        bool found = false;
        // The tree goes first here, and its hit then limits how far the terrains are swept.
        if (J.DynamicTree.SweepCast(support, q, p, d, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var n, out float lambda)
            && proxy != null && ColliderOf(proxy) is { } c && lambda <= maxDistance)
        {
            found = true;
            Vector3 normal = MathX.NormalizeSafe(n);
            // Makes the normal face the motion: moving along (0,-1,0), a reported (0,-1,0) becomes
            // (0,1,0).
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            hit.Collider = c; hit.Distance = MathF.Max(0, lambda); hit.Normal = normal; hit.Point = pB;
            hit.TriangleIndex = TriangleOf(c, proxy);
        }
        for (int i = 0; i < Terrains.Count; i++)
        {
            var t = Terrains[i];
            if (!Accept(t)) continue;
            // A terrain is swept no farther than the best hit so far, so one that reports a hit
            // simply takes over.
            float limit = found ? hit.Distance : maxDistance;
            if (!t.Sweep(support, q, p, dir, limit, out float dist, out var point, out var normal)) continue;
            found = true;
            hit.Collider = t; hit.Distance = MathF.Max(0, dist); hit.Normal = normal; hit.Point = point;
        }
        if (found && hit.Collider is TerrainCollider tc) hit.TerrainLayerIndex = tc.LayerAt(hit.Point);
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
        return found;
    }

    // ---- overlaps ---------------------------------------------------------------------------

    /// <summary>Colliders touching a sphere, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results == null || results.Length == 0) return 0;
        if (!MathX.IsFinite(center)) { _world.Log.Warning("OverlapSphere ignored: its centre is not finite"); return 0; }
        if (!ValidSize(radius, "OverlapSphere")) return 0;
        SetFilter(layerMask, triggers);
        return OverlapShape(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, center, results);
    }

    /// <summary>Colliders touching a box, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results == null || results.Length == 0) return 0;
        // The orientation is checked as well, because a NaN in it would survive normalizing and
        // spoil the bounding box.
        if (!MathX.IsFinite(center) || !MathX.IsFinite(halfExtents) || !MathX.IsFinite(orientation)) { _world.Log.Warning("OverlapBox ignored: its box is not finite"); return 0; }
        if (!ValidSize(MathF.Min(halfExtents.X, MathF.Min(halfExtents.Y, halfExtents.Z)), "OverlapBox")) return 0;
        SetFilter(layerMask, triggers);
        return OverlapShape(SupportPrimitives.CreateBox(halfExtents), Quaternion.Normalize(orientation), center, results);
    }

    /// <summary>Colliders touching a capsule between two sphere centres.</summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results == null || results.Length == 0) return 0;
        if (!MathX.IsFinite(point1) || !MathX.IsFinite(point2)) { _world.Log.Warning("OverlapCapsule ignored: its points are not finite"); return 0; }
        if (!ValidSize(radius, "OverlapCapsule")) return 0;
        SetFilter(layerMask, triggers);
        var axis = point2 - point1;
        float len = axis.Length();
        // As in CapsuleSweep, nearly coincident points become a sphere, since the axis could not
        // be normalized.
        if (len < 1e-5f) return OverlapShape(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, point1, results);
        return OverlapShape(SupportPrimitives.CreateCapsule(radius, len * 0.5f), FromTo(Vector3.UnitY, axis / len), (point1 + point2) * 0.5f, results);
    }

    internal int OverlapShape<T>(in T support, Quaternion orientation, Vector3 position, Collider[] results) where T : ISupportMappable
    {
        JQuaternion q = orientation;
        JVector p = position;
        // The box around the posed shape narrows the tree to candidates; the exact overlap test
        // below then decides.
        ShapeHelper.CalculateBoundingBox(support, q, p, out var box);
        _proxies.Clear();
        var sink = new ProxySink { List = _proxies };
        J.DynamicTree.Query(ref sink, box);
        int count = 0;
        // Stops when the array is full. Results come in the order the tree gave them, not by
        // distance, so a small array holds an arbitrary selection.
        for (int i = 0; i < _proxies.Count && count < results.Length; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c) || c.Body == null) continue;
            // A collider with several shapes is listed once. The search covers only the entries
            // written by this call, and it runs before the costlier exact test.
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            if (!NarrowPhase.Overlap(support, s, q, c.Body.Orientation, p, c.Body.Position)) continue;
            results[count++] = c;
        }
        _proxies.Clear();
        for (int i = 0; i < Terrains.Count && count < results.Length; i++)
        {
            var t = Terrains[i];
            if (Accept(t) && t.Overlaps(support, q, p)) results[count++] = t;
        }
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
        return count;
    }

    /// <summary>The shapes a controller may meet within <paramref name="box"/>, gathered once for all sweeps of a move.</summary>
    internal void GatherControllerCandidates(CharacterController cc, in JBoundingBox box, List<RigidBodyShape> into)
    {
        // The box must enclose the whole move, because the sweeps that follow test these shapes
        // and do not ask the tree again.
        into.Clear();
        SetControllerFilter(cc);
        _proxies.Clear();
        var sink = new ProxySink { List = _proxies };
        J.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < _proxies.Count; i++)
            if (_proxies[i] is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && c.Body != null && Accept(c)) into.Add(s);
        _proxies.Clear();
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
    }

    /// <summary>A controller's sweep against its gathered shapes and the terrains.</summary>
    internal bool SweepControllerCandidates<T>(CharacterController cc, List<RigidBodyShape> candidates, in T support, Vector3 position, Vector3 dir, float maxDistance, out RaycastHit hit)
        where T : ISupportMappable
    {
        hit = default;
        hit.TerrainLayerIndex = -1;
        hit.TriangleIndex = -1;
        var q = JQuaternion.Identity;
        JVector p = position, d = dir, zero = JVector.Zero;
        // Shrinks with each accepted hit and carries over to the terrains, so both loops compete
        // for the same nearest distance.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            // The lookup is repeated because the list was gathered earlier: a shape that has since
            // lost its collider or body is passed over. The body's pose is likewise read now, not
            // at gathering time.
            if (!_byShape.TryGetValue(s.ShapeId, out var c) || c.Body is not { } body) continue;
            // The zero vector is the candidate's own movement, so the body counts as standing
            // still for the length of the sweep.
            if (!NarrowPhase.Sweep(support, s, q, body.Orientation, p, body.Position, d, zero, out _, out var pB, out var n, out float lambda)) continue;
            Vector3 normal = n;
            // Overlapping at the start: the controller frees itself before it sweeps, so this is not a hit.
            if (lambda <= 0 && normal.LengthSquared() < 1e-12f) continue;
            if (lambda < 0 || lambda > best) continue;
            normal = -MathX.NormalizeSafe(normal);
            // After this the normal never points along dir. The minus sign above therefore decides
            // the outcome only when the normal is exactly perpendicular to the motion.
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            best = lambda; found = true;
            hit.Collider = c; hit.Distance = lambda; hit.Normal = normal; hit.Point = pB;
            hit.TriangleIndex = TriangleOf(c, s);
        }
        // The candidates were filtered when gathered, but the terrains were not, and gathering
        // cleared the exclusions. The filter has to be set again before Accept is used.
        SetControllerFilter(cc);
        for (int i = 0; i < Terrains.Count; i++)
        {
            var t = Terrains[i];
            if (!Accept(t)) continue;
            if (!t.Sweep(support, q, p, dir, best, out float dist, out var point, out var tn)) continue;
            best = dist; found = true;
            hit.Collider = t; hit.Distance = MathF.Max(0, dist); hit.Normal = tn; hit.Point = point;
            // An earlier candidate may have left its mesh triangle here, which does not belong to
            // the terrain.
            hit.TriangleIndex = -1;
            hit.TerrainLayerIndex = t.LayerAt(point);
        }
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
        return found;
    }

    /// <summary>
    /// The deepest overlap of a convex shape with the filter already set: <paramref name="push"/> is the unit
    /// direction that frees it by <paramref name="depth"/>.
    /// </summary>
    internal bool DeepestPenetration<T>(in T support, Vector3 position, out Vector3 push, out float depth) where T : ISupportMappable
    {
        // These values stand when nothing overlaps. Starting depth at 0 also means that mere
        // contact does not count as penetration.
        push = Vector3.UnitY; depth = 0;
        var q = JQuaternion.Identity;
        JVector p = position;
        ShapeHelper.CalculateBoundingBox(support, q, p, out var box);
        _proxies.Clear();
        var sink = new ProxySink { List = _proxies };
        J.DynamicTree.Query(ref sink, box);
        bool found = false;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c) || c.Body == null) continue;
            if (!NarrowPhase.MprEpa(support, s, q, c.Body.Orientation, p, c.Body.Position, out _, out _, out var n, out float pen)) continue;
            if (pen <= depth) continue;
            // The normal runs from the tested shape into the collider, so the way out is its
            // opposite: sunk 0.02 into a floor with normal (0,-1,0), the shape is pushed along
            // (0,1,0).
            var dir = -(Vector3)n;
            // Skipped before depth is updated, so an overlap without a usable direction cannot
            // hide a shallower one that has it.
            if (dir.LengthSquared() < 1e-8f) continue;
            depth = pen; push = Vector3.Normalize(dir); found = true;
        }
        _proxies.Clear();
        for (int i = 0; i < Terrains.Count; i++)
        {
            var t = Terrains[i];
            if (!Accept(t) || !t.Penetration(support, q, p, out var n, out float pen) || pen <= depth) continue;
            // The terrain's normal is taken as it comes, without the sign change used for shapes.
            // The result is the single deepest overlap, not a sum, so a shape caught in two places
            // may still overlap the other after the push.
            depth = pen; push = n; found = true;
        }
        _qExclude = null; _qExcludeTree = null; _qExcludeBody = null;
        return found;
    }

    /// <summary>
    /// Whether an upright capsule between two sphere centres touches one given collider; the navigation's
    /// bake tests its cells against the few colliders a box query found, without asking the tree again.
    /// </summary>
    internal bool CapsuleTouches(Collider c, Vector3 bottom, Vector3 top, float radius)
    {
        // Uses neither the _q filter nor _proxies, so no filter needs setting and layers and
        // triggers are not considered. Colliders of another world, without a body, or of terrain
        // type count as not touching.
        if (c.Physics != this || c.Body is not { } body || c is TerrainCollider) return false;
        // Only the height difference matters, as the capsule stands along Y: 0 and 2 give a half
        // length of 1. If top lies below bottom, the result is 0 and the capsule shrinks to a
        // sphere.
        float half = MathF.Max(0f, (top.Y - bottom.Y) * 0.5f);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        JVector p = (bottom + top) * 0.5f;
        var q = JQuaternion.Identity;
        // Built by hand from the same numbers: with radius 0.5, bottom 0 and top 2 it spans -0.5
        // to 2.5 in height. It allows shapes that are clearly apart to be dropped before the exact
        // test.
        var box = new JBoundingBox(new JVector(p.X - radius, bottom.Y - radius, p.Z - radius), new JVector(p.X + radius, top.Y + radius, p.Z + radius));
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            var sb = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(sb, box)) continue;
            if (NarrowPhase.Overlap(support, s, q, body.Orientation, p, body.Position)) return true;
        }
        return false;
    }

    // ---- points -----------------------------------------------------------------------------

    /// <summary>The point of a collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 point)
    {
        if (collider == null || !MathX.IsFinite(point)) return point;
        if (collider is TerrainCollider tc) return tc.Physics == this ? tc.ClosestPoint(point) : point;
        // With no shapes to measure in this world, the nearest point on the bounding box is used,
        // which may lie off the real surface.
        if (collider.Physics != this || collider.Body == null || collider.Shapes.Count == 0)
            return collider.Bounds.ClosestPoint(point);
        var body = collider.Body;
        var pointSupport = SupportPrimitives.CreatePoint();
        JVector jp = point;
        Vector3 best = point;
        float bestDist = float.MaxValue;
        foreach (var s in collider.Shapes)
        {
            // Distance reports false when the two overlap, meaning the point is inside this shape,
            // so the point itself is the answer whatever the other shapes would give.
            if (!NarrowPhase.Distance(s, pointSupport, body.Orientation, JQuaternion.Identity, body.Position, jp, out var pA, out _, out _, out float dist))
                return point;
            // The collider's shape is passed first, so pA is the point on it. Over several shapes
            // the smallest distance wins: 3 and then 1.5 keeps the second point.
            if (dist < bestDist) { bestDist = dist; best = pA; }
        }
        return best;
    }
}
