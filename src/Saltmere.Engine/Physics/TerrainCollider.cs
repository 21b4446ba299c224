/*
 * Gives a terrain's height field to the physics engine as one large broad-phase entry, and answers
 * rays, sweeps, overlaps and closest-point queries against it. CreateProxy must succeed first,
 * since it sets the data that the queries read, and they report a miss without it. A query finds
 * the grid cells under its box or along its ray, skips cells by their height range, builds two
 * triangles for each cell left and tests those. Collide does the same for a moving body and
 * registers the contacts with the solver itself. The object's position is the terrain's low X and
 * Z corner, and its rotation and scale play no part.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

/// <summary>
/// The height field of the <see cref="Terrain"/> on the same object, split into triangles along the same
/// diagonal as <see cref="TerrainData.SampleHeight"/>: cell (x0,z0)-(x1,z1) is cut from (x0,z0) to (x1,z1).
/// </summary>
public sealed class TerrainCollider : Collider
{
    internal HeightFieldProxy? Proxy;
    /// <summary>
    /// Lowest and highest ground relative to the object's position, already scaled by Size.Y. They
    /// belong to the data version in _dataVersion, where -1 forces a new scan.
    /// </summary>
    private float _minH, _maxH;
    private int _dataVersion = -1;
    /// <summary>
    /// Set while the collider is registered and cleared by RemoveProxy. Most queries test it for
    /// null to tell whether there is a terrain to hit.
    /// </summary>
    private TerrainData? _data;

    public TerrainData? Data => _data ?? GetComponent<Terrain>()?.m_Data;

    public override Bounds Bounds
    {
        get
        {
            var d = Data;
            if (d == null) return new Bounds(Transform.Position, Vector3.Zero);
            EnsureHeights(d);
            var o = Transform.Position;
            return Bounds.FromMinMax(o + new Vector3(0, _minH, 0), o + new Vector3(d.Size.X, _maxH, d.Size.Z));
        }
    }

    /// <summary>
    /// Adds nothing and returns a reason instead, as the entry made by CreateProxy stands in for
    /// shapes.
    /// </summary>
    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale) => "a terrain is not built from shapes";

    internal bool CreateProxy(PhysicsWorld pw)
    {
        var d = GetComponent<Terrain>()?.m_Data;
        // At least two samples a side are needed to form a cell. With one, the spacing Size /
        // (Resolution - 1) would divide by zero.
        if (d == null || d.Resolution < 2 || d.Size.X <= 0 || d.Size.Z <= 0)
        {
            World.Log.Warning($"TerrainCollider on '{Name}' ignored: it has no terrain data", SceneObject);
            return false;
        }
        if (!MathX.IsFinite(Transform.Position))
        {
            World.Log.Warning($"TerrainCollider on '{Name}' ignored: its position is not finite", SceneObject);
            return false;
        }
        _data = d;
        // Another data object may carry the same version number as the last one, so the cached
        // range is dropped before EnsureHeights compares versions.
        _dataVersion = -1;
        EnsureHeights(d);
        // Reserves one id for each triangle: a resolution of 5 gives 4 x 4 cells and 32 ids.
        // Collide derives each contact's id from this range, so a triangle keeps its id from step
        // to step.
        var (first, _) = Jitter2.World.RequestId((d.Resolution - 1) * (d.Resolution - 1) * 2);
        Proxy = new HeightFieldProxy(this, first, first + (ulong)((d.Resolution - 1) * (d.Resolution - 1) * 2));
        Body = pw.J.NullBody;
        SyncedVersion = Transform.Version;
        // The box has to be set before the proxy enters the tree, which places it by its bounds.
        // It in turn needs _data and the height range from the lines above.
        Proxy.Box = WorldBox();
        pw.J.DynamicTree.AddProxy(Proxy, active: false);
        return true;
    }

    internal void RemoveProxy(PhysicsWorld pw)
    {
        // The tree must let go of the proxy before the reference is cleared. A second call finds
        // null and does nothing to the tree.
        if (Proxy != null) pw.J.DynamicTree.RemoveProxy(Proxy);
        Proxy = null;
        Body = null;
        _data = null;
    }

    internal void SyncProxy(PhysicsWorld pw)
    {
        if (Proxy == null) return;
        Proxy.Box = WorldBox();
        pw.J.DynamicTree.Update(Proxy);
    }

    private JBoundingBox WorldBox()
    {
        var d = _data!;
        var o = Transform.Position;
        // One centimetre above and below gives even flat ground a box with some thickness.
        // CellRange and Raycast use the same margin.
        return new JBoundingBox(o + new Vector3(0, _minH - 0.01f, 0), o + new Vector3(d.Size.X, _maxH + 0.01f, d.Size.Z));
    }

    /// <summary>
    /// Scans all heights, but only when the data's version differs from the last one seen, so
    /// queries can call it freely. Heights from 0.25 to 0.5 with a Size.Y of 40 give a range of 10
    /// to 20.
    /// </summary>
    private void EnsureHeights(TerrainData d)
    {
        if (d.Version == _dataVersion) return;
        _dataVersion = d.Version;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in d.Heights) { if (h < min) min = h; if (h > max) max = h; }
        _minH = min * d.Size.Y;
        _maxH = max * d.Size.Y;
    }

    /// <summary>Keeps the broad-phase box in line with edited heights.</summary>
    internal void Refresh(PhysicsWorld pw)
    {
        // Different data can have another resolution, and with it another number of triangle ids,
        // so the collider is registered anew instead of just resizing its box.
        if (GetComponent<Terrain>()?.m_Data != _data) { pw.Reregister(this); return; }
        if (_data == null || _data.Version == _dataVersion) return;
        EnsureHeights(_data);
        SyncProxy(pw);
    }

    // ---- geometry ---------------------------------------------------------------------------

    private Vector3 Vertex(TerrainData d, Vector3 origin, int x, int z)
    {
        // There is one interval fewer than samples: 100 units at a resolution of 5 gives a spacing
        // of 25. Heights lie row by row along X, so x = 1, z = 2 reads index 11.
        float cx = d.Size.X / (d.Resolution - 1), cz = d.Size.Z / (d.Resolution - 1);
        return origin + new Vector3(x * cx, d.Heights[z * d.Resolution + x] * d.Size.Y, z * cz);
    }

    /// <summary>The two triangles of a cell; the first holds the side where tx &gt;= tz.</summary>
    internal void CellTriangles(TerrainData d, Vector3 origin, int x, int z, out TriangleSupport t0, out TriangleSupport t1)
    {
        // Reads the corners at x + 1 and z + 1, so neither index may exceed Resolution - 2. The
        // origin sets the space of the result: Raycast passes zero for terrain space, the other
        // callers the object's position for world space. Both triangles are wound so that their
        // cross product points up.
        var v00 = Vertex(d, origin, x, z);
        var v10 = Vertex(d, origin, x + 1, z);
        var v01 = Vertex(d, origin, x, z + 1);
        var v11 = Vertex(d, origin, x + 1, z + 1);
        t0 = new TriangleSupport(v00, v11, v10);
        t1 = new TriangleSupport(v00, v01, v11);
    }

    /// <summary>
    /// Both triangles lie between the lowest and highest of the four corners, so a cell can be
    /// ruled out by this range alone. The values leave out the object's own height, which callers
    /// working in world space add.
    /// </summary>
    private (float Min, float Max) CellHeights(TerrainData d, int x, int z)
    {
        int r = d.Resolution;
        float a = d.Heights[z * r + x], b = d.Heights[z * r + x + 1], c = d.Heights[(z + 1) * r + x], e = d.Heights[(z + 1) * r + x + 1];
        return (MathF.Min(MathF.Min(a, b), MathF.Min(c, e)) * d.Size.Y, MathF.Max(MathF.Max(a, b), MathF.Max(c, e)) * d.Size.Y);
    }

    /// <summary>The cells under a world box, clamped to the terrain; false when the box misses it.</summary>
    private bool CellRange(TerrainData d, Vector3 origin, Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        float cx = d.Size.X / (d.Resolution - 1), cz = d.Size.Z / (d.Resolution - 1);
        x0 = z0 = x1 = z1 = 0;
        // Misses must be rejected before the clamping below, which would otherwise pull a box far
        // outside onto the border cells.
        if (max.X < origin.X || max.Z < origin.Z || min.X > origin.X + d.Size.X || min.Z > origin.Z + d.Size.Z) return false;
        if (max.Y < origin.Y + _minH - 0.01f || min.Y > origin.Y + _maxH + 0.01f) return false;
        // With 25-unit cells, a box from -10 to 30 gives -1 and 1, clamped to cells 0 to 1. A box
        // reaching the far edge at 100 gives 4, which is clamped to the last cell, 3.
        x0 = Math.Clamp((int)MathF.Floor((min.X - origin.X) / cx), 0, d.Resolution - 2);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - origin.Z) / cz), 0, d.Resolution - 2);
        x1 = Math.Clamp((int)MathF.Floor((max.X - origin.X) / cx), 0, d.Resolution - 2);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - origin.Z) / cz), 0, d.Resolution - 2);
        return true;
    }

    internal int LayerAt(Vector3 world)
    {
        var d = _data;
        if (d == null) return -1;
        var o = Transform.Position;
        // Turns the world point into fractions of the terrain's width and depth, 0 to 1 when the
        // point is over it.
        return d.DominantLayer((world.X - o.X) / d.Size.X, (world.Z - o.Z) / d.Size.Z);
    }

    /// <summary>Nearest hit of a ray (unit direction) with the height field.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.UnitY;
        var d = _data;
        if (d == null) return false;
        EnsureHeights(d);
        var o = Transform.Position;
        // From here on the ray is in terrain space, where cell borders are plain multiples of the
        // spacing. Distances are unaffected by the shift.
        var p = origin - o;
        // Clip the ray to the terrain's box.
        float t0 = 0, t1 = maxDistance;
        if (!Slab(p.X, dir.X, 0, d.Size.X, ref t0, ref t1)) return false;
        if (!Slab(p.Y, dir.Y, _minH - 0.01f, _maxH + 0.01f, ref t0, ref t1)) return false;
        if (!Slab(p.Z, dir.Z, 0, d.Size.Z, ref t0, ref t1)) return false;

        float cx = d.Size.X / (d.Resolution - 1), cz = d.Size.Z / (d.Resolution - 1);
        int last = d.Resolution - 2;
        var start = p + dir * t0;
        // Rounding can put the entry point a hair outside the grid, so the first cell is clamped.
        int ix = Math.Clamp((int)MathF.Floor(start.X / cx), 0, last);
        int iz = Math.Clamp((int)MathF.Floor(start.Z / cz), 0, last);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        // tDelta is the ray length between two grid lines of one axis, and tMax the length at
        // which the next line is crossed. With a spacing of 2, a start at 1 and a direction of
        // 0.8, the first crossing is at 1.25 and the next at 3.75. An axis the ray hardly moves
        // along gets infinity, so it is not stepped.
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? cx / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? cz / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? ((ix + (stepX > 0 ? 1 : 0)) * cx - p.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? ((iz + (stepZ > 0 ? 1 : 0)) * cz - p.Z) / dir.Z : float.PositiveInfinity;

        // Each pass moves one cell along X or Z, and never back, so the walk leaves the grid by
        // itself well within this limit.
        for (int guard = 0; guard < 4 * d.Resolution + 8; guard++)
        {
            var (hMin, hMax) = CellHeights(d, ix, iz);
            float tCellEnd = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            float yA = p.Y + dir.Y * t0, yB = p.Y + dir.Y * tCellEnd;
            // Compares the ray's height span over this cell with the cell's own, with a millimetre
            // of slack, and builds the triangles only when they meet.
            if (MathF.Min(yA, yB) <= hMax + 1e-3f && MathF.Max(yA, yB) >= hMin - 1e-3f)
            {
                CellTriangles(d, Vector3.Zero, ix, iz, out var a, out var b);
                float best = float.MaxValue; Vector3 bn = default;
                if (RayTriangle(p, dir, a, out float ta, out var na) && ta < best) { best = ta; bn = na; }
                if (RayTriangle(p, dir, b, out float tb, out var nb) && tb < best) { best = tb; bn = nb; }
                // Cells are visited in order along the ray, so the first one with a hit holds the
                // nearest. The distance counts from the ray's origin, not from where it entered
                // the box.
                if (best <= maxDistance && best >= 0) { distance = best; normal = bn; return true; }
            }
            if (tCellEnd >= t1) break;
            t0 = tCellEnd;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; if (ix < 0 || ix > last) break; }
            else { iz += stepZ; tMaxZ += tDeltaZ; if (iz < 0 || iz > last) break; }
        }
        return false;
    }

    /// <summary>
    /// Narrows [t0, t1] to the part of the ray between two parallel planes. From -5 at a rate of
    /// 0.5, the span 0 to 10 is entered at 10 and left at 30. A ray parallel to the planes is
    /// either inside for its whole length or misses.
    /// </summary>
    private static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= min && p <= max;
        float a = (min - p) / d, b = (max - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>
    /// The Möller–Trumbore test. Only the size of the determinant is checked, so a ray from below
    /// hits too, and the normal is turned up in either case.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, in TriangleSupport t, out float dist, out Vector3 normal)
    {
        Vector3 a = t.A, b = t.B, c = t.C;
        var e1 = b - a; var e2 = c - a;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (normal.Y < 0) normal = -normal;
        dist = 0;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        // The slack on the edges lets neighbouring triangles overlap slightly, so a ray along a
        // shared edge does not slip between them.
        if (u < -1e-5f || u > 1 + 1e-5f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-5f || u + v > 1 + 1e-5f) return false;
        dist = Vector3.Dot(e2, qv) * inv;
        return dist >= 0;
    }

    /// <summary>Nearest hit of a convex shape swept along a unit direction.</summary>
    internal bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
        where T : ISupportMappable
    {
        // The distance stays at float.MaxValue when nothing is hit, unlike in Raycast, which
        // leaves 0. It also serves below as the best hit so far.
        distance = float.MaxValue; point = default; normal = Vector3.UnitY;
        var d = _data;
        if (d == null) return false;
        EnsureHeights(d);
        ShapeBox(support, orientation, position, out var min, out var max);
        var end = dir * maxDistance;
        var smin = Vector3.Min(min, min + end) - new Vector3(0.01f);
        var smax = Vector3.Max(max, max + end) + new Vector3(0.01f);
        var o = Transform.Position;
        if (!CellRange(d, o, smin, smax, out int x0, out int z0, out int x1, out int z1)) return false;
        bool found = false;
        JVector jdir = dir;
        var idq = JQuaternion.Identity;
        var zero = JVector.Zero;
        float cx = d.Size.X / (d.Resolution - 1), cz = d.Size.Z / (d.Resolution - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var (hMin, hMax) = CellHeights(d, x, z);
                if (o.Y + hMax < smin.Y || o.Y + hMin > smax.Y) continue;
                // The stretch of the sweep whose box lies over this cell; outside it the cell cannot be touched.
                float t0 = 0, t1 = MathF.Min(maxDistance, distance);
                float wx = o.X + x * cx, wz = o.Z + z * cz;
                if (!Overlap1D(min.X, max.X, dir.X, wx, wx + cx, ref t0, ref t1)) continue;
                if (!Overlap1D(min.Z, max.Z, dir.Z, wz, wz + cz, ref t0, ref t1)) continue;
                // The lowest the box gets over this cell: at the end of the stretch when moving
                // down, at its start otherwise. If even that clears the cell's top, there is
                // nothing to test.
                float bottom = min.Y + dir.Y * (dir.Y < 0 ? t1 : t0);
                if (bottom > o.Y + hMax + 0.01f) continue;
                CellTriangles(d, o, x, z, out var ta, out var tb);
                for (int k = 0; k < 2; k++)
                {
                    ref var tri = ref (k == 0 ? ref ta : ref tb);
                    var n = tri.Normal;
                    float approach = Vector3.Dot(n, dir);
                    // Triangles the shape moves along or away from are ignored, so something
                    // resting on the ground can slide or rise without a hit.
                    if (approach >= 0) continue;
                    float clear = Clearance(support, orientation, position, tri, n);
                    // Skips a triangle whose plane is not reached in the distance left. A
                    // clearance of 0.5 closing at 0.8 per unit still leaves 0.02 after 0.6 units,
                    // so it is skipped.
                    if (clear > 0.001f && clear + approach * MathF.Min(maxDistance, distance) > 0.001f) continue;
                    // The triangle is already in world space, so it gets an identity pose and no
                    // velocity. The shape moves by a unit direction, which makes lambda a
                    // distance.
                    if (!NarrowPhase.Sweep(tri, support, idq, orientation, zero, position, zero, jdir, out var pA, out _, out var jn, out float lambda)) continue;
                    if (lambda < 0 || lambda > maxDistance || lambda >= distance) continue;
                    // A hit at the very start with a zero normal gives no direction to report, so
                    // it is passed over.
                    if (lambda <= 0 && ((Vector3)jn).LengthSquared() < 1e-12f) continue;
                    distance = lambda; point = pA; normal = jn; found = true;
                    if (Vector3.Dot(normal, dir) > 0) normal = -normal;
                }
            }
        return found;
    }

    /// <summary>Narrows [t0, t1] to where the span [lo, hi] moving at speed d overlaps [cellLo, cellHi].</summary>
    private static bool Overlap1D(float lo, float hi, float d, float cellLo, float cellHi, ref float t0, ref float t1)
    {
        const float pad = 0.01f;
        lo -= pad; hi += pad;
        // Without movement on this axis the spans either overlap for the whole stretch or not at
        // all. Otherwise a span 0 to 1 moving at 0.5 toward a cell from 4 to 6 overlaps it from
        // 5.98 to 12.02, padding included.
        if (MathF.Abs(d) < 1e-9f) return hi >= cellLo && lo <= cellHi && t0 <= t1;
        float a = (cellLo - hi) / d, b = (cellHi - lo) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Whether a convex shape touches the surface or sits below it.</summary>
    internal bool Overlaps<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var d = _data;
        if (d == null) return false;
        EnsureHeights(d);
        var o = Transform.Position;
        support.GetCenter(out var localCenter);
        Vector3 center = JVector.Transform(localCenter, orientation) + position;
        // Triangles have no thickness, so a shape sunk deep enough touches none of them. Its
        // centre lying below the surface settles that case.
        if (Contains(d, o, center) && center.Y < o.Y + d.SampleHeight(center.X - o.X, center.Z - o.Z)) return true;
        ShapeBox(support, orientation, position, out var min, out var max);
        if (!CellRange(d, o, min, max, out int x0, out int z0, out int x1, out int z1)) return false;
        var idq = JQuaternion.Identity;
        var zero = JVector.Zero;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var (hMin, hMax) = CellHeights(d, x, z);
                if (o.Y + hMin > max.Y || o.Y + hMax < min.Y) continue;
                CellTriangles(d, o, x, z, out var ta, out var tb);
                if (Clearance(support, orientation, position, ta, ta.Normal) <= 0 && NarrowPhase.Overlap(ta, support, idq, orientation, zero, position)) return true;
                if (Clearance(support, orientation, position, tb, tb.Normal) <= 0 && NarrowPhase.Overlap(tb, support, idq, orientation, zero, position)) return true;
            }
        return false;
    }

    /// <summary>
    /// The deepest push that takes a convex shape out of the surface, or false when it is clear.
    /// <paramref name="normal"/> points away from the terrain.
    /// </summary>
    internal bool Penetration<T>(in T support, in JQuaternion orientation, in JVector position, out Vector3 normal, out float depth) where T : ISupportMappable
    {
        normal = Vector3.UnitY; depth = 0;
        var d = _data;
        if (d == null) return false;
        EnsureHeights(d);
        var o = Transform.Position;
        ShapeBox(support, orientation, position, out var min, out var max);
        if (!CellRange(d, o, min, max, out int x0, out int z0, out int x1, out int z1)) return false;
        var idq = JQuaternion.Identity;
        var zero = JVector.Zero;
        // A shape sunk under the surface is pushed straight up past it.
        support.GetCenter(out var lc);
        Vector3 center = JVector.Transform(lc, orientation) + position;
        if (Contains(d, o, center))
        {
            float h = o.Y + d.SampleHeight(center.X - o.X, center.Z - o.Z);
            // The push brings the bottom of the box up to the ground height at the centre: ground
            // at 10 and a bottom at 9 give a depth of 1.
            if (center.Y < h) { normal = Vector3.UnitY; depth = h - min.Y; return true; }
        }
        bool found = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var (hMin, hMax) = CellHeights(d, x, z);
                if (o.Y + hMin > max.Y || o.Y + hMax < min.Y) continue;
                CellTriangles(d, o, x, z, out var ta, out var tb);
                for (int k = 0; k < 2; k++)
                {
                    ref var tri = ref (k == 0 ? ref ta : ref tb);
                    if (Clearance(support, orientation, position, tri, tri.Normal) > 0) continue;
                    if (!NarrowPhase.MprEpa(tri, support, idq, orientation, zero, position, out _, out _, out var jn, out float pen)) continue;
                    Vector3 n = jn;
                    // The result has to point to the upper side of the triangle. A normal more
                    // than about 78 degrees from the face normal (dot below 0.2) is replaced by
                    // the face normal, which avoids nearly sideways pushes from triangle edges.
                    if (Vector3.Dot(n, tri.Normal) < 0) n = -n;
                    if (Vector3.Dot(n, tri.Normal) < 0.2f) n = tri.Normal;
                    // Only the deepest single triangle counts. Pushes from neighbouring triangles
                    // are not added up.
                    if (pen > depth) { depth = pen; normal = n; found = true; }
                }
            }
        return found && depth > 0;
    }

    /// <summary>
    /// How far the shape's lowest point along the triangle's normal stays above the triangle's plane.
    /// A shape that stays above the plane cannot touch the triangle, which spares the narrow phase.
    /// </summary>
    private static float Clearance<T>(in T support, in JQuaternion orientation, in JVector position, in TriangleSupport tri, Vector3 n) where T : ISupportMappable
    {
        // Asks the shape, in its own space, for its farthest point against the normal, then takes
        // that point back to the world. The result is negative below the plane. As the plane
        // extends past the triangle, a value of zero or less only means that they may touch.
        support.SupportMap(JVector.ConjugatedTransform(-(JVector)n, orientation), out var local);
        Vector3 lowest = JVector.Transform(local, orientation) + position;
        return Vector3.Dot(lowest - (Vector3)tri.A, n);
    }

    private static bool Contains(TerrainData d, Vector3 o, Vector3 p)
        => p.X >= o.X && p.Z >= o.Z && p.X <= o.X + d.Size.X && p.Z <= o.Z + d.Size.Z;

    internal static void ShapeBox<T>(in T support, in JQuaternion orientation, in JVector position, out Vector3 min, out Vector3 max) where T : ISupportMappable
    {
        ShapeHelper.CalculateBoundingBox(support, orientation, position, out var box);
        min = box.Min; max = box.Max;
    }

    /// <summary>Closest point of the surface to a world point, searched in the cells around it.</summary>
    internal Vector3 ClosestPoint(Vector3 p)
    {
        var d = _data;
        if (d == null) return p;
        var o = Transform.Position;
        var q = new Vector3(MathX.Clamp(p.X, o.X, o.X + d.Size.X), 0, MathX.Clamp(p.Z, o.Z, o.Z + d.Size.Z));
        float h = o.Y + d.SampleHeight(q.X - o.X, q.Z - o.Z);
        // A point at or below the surface counts as inside the ground and is returned unchanged.
        if (p.Y <= h && Contains(d, o, p)) return p;
        q.Y = h;
        float best = Vector3.DistanceSquared(p, q);
        // The ground straight below is the first guess, and nothing farther than it can be
        // nearest, so its distance bounds the search. The cap of 32 limits how many cells are
        // visited. For a point 100 above the highest ground the search box misses the terrain, and
        // the first guess is returned.
        float reach = MathF.Min(MathF.Sqrt(best), 32f);
        if (!CellRange(d, o, p - new Vector3(reach), p + new Vector3(reach), out int x0, out int z0, out int x1, out int z1)) return q;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                CellTriangles(d, o, x, z, out var ta, out var tb);
                var ca = ClosestOnTriangle(p, ta.A, ta.B, ta.C);
                float da = Vector3.DistanceSquared(p, ca);
                if (da < best) { best = da; q = ca; }
                var cb = ClosestOnTriangle(p, tb.A, tb.B, tb.C);
                float db = Vector3.DistanceSquared(p, cb);
                if (db < best) { best = db; q = cb; }
            }
        return q;
    }

    /// <summary>
    /// Checks the corners and edges in turn, and falls through to the face when none of them is
    /// nearest. For a = (0,0,0), b = (4,0,0), c = (0,0,4) and p = (2,3,-1), d1 is 8, d3 is -8 and
    /// vc is -64, so edge ab gives a + ab * 0.5 = (2,0,0).
    /// </summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        // Here the nearest point is inside the face, and va, vb and vc are the unscaled weights of
        // a, b and c. Dividing by their sum makes them add up to 1.
        float denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Contacts between the height field and a body's shape, handed to the solver; false keeps the engine out.</summary>
    internal bool Collide(PhysicsWorld pw, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape s || _data == null) return false;
        var c = pw.ColliderOf(s);
        var body = s.RigidBody;
        // Only awake dynamic bodies get contacts. Triggers, kinematic bodies and sleeping ones are
        // left out before any cell is looked at.
        if (c == null || c.m_IsTrigger || body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        if (!pw.PairAllowed(this, c)) return false;
        var d = _data;
        EnsureHeights(d);
        var o = Transform.Position;
        var box = s.WorldBoundingBox;
        if (!CellRange(d, o, box.Min, box.Max, out int x0, out int z0, out int x1, out int z1)) return false;
        var idq = JQuaternion.Identity;
        var zero = JVector.Zero;
        var ori = body.Orientation;
        var pos = body.Position;
        int cells = d.Resolution - 1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var (hMin, hMax) = CellHeights(d, x, z);
                if (o.Y + hMin > box.Max.Y || o.Y + hMax < box.Min.Y) continue;
                CellTriangles(d, o, x, z, out var ta, out var tb);
                for (int k = 0; k < 2; k++)
                {
                    ref var tri = ref (k == 0 ? ref ta : ref tb);
                    if (Clearance(s, ori, pos, tri, tri.Normal) > 0.01f) continue;
                    if (!NarrowPhase.MprEpa(tri, s, idq, ori, zero, pos, out var pA, out var pB, out var n, out float pen)) continue;
                    // A height field has one side: a contact never pushes a body down through it.
                    var fn = tri.Normal;
                    if (Vector3.Dot(n, fn) < 0.2f)
                    {
                        // The contact is rebuilt from the shape's deepest point along the face
                        // normal: pB is that point and pA the spot on the triangle's plane
                        // straight above it along the normal. If the point is not below the plane
                        // there is no contact.
                        s.SupportMap(JVector.Transform(-fn, JQuaternion.Conjugate(ori)), out var deepestLocal);
                        Vector3 deepest = JVector.Transform(deepestLocal, ori) + pos;
                        float depth = Vector3.Dot((Vector3)tri.A - deepest, fn);
                        if (depth <= 0) continue;
                        pB = deepest; pA = deepest + fn * depth; n = fn;
                    }
                    // Numbers the triangles row by row, two to a cell. At a resolution of 5, x =
                    // 1, z = 2, k = 1 gives offset 19, and the last triangle gives 31, within the
                    // 32 ids reserved by CreateProxy.
                    ulong id = Proxy!.FirstId + (ulong)((z * cells + x) * 2 + k);
                    pw.J.RegisterContact(id, s.ShapeId, pw.J.NullBody, body, pA, pB, n);
                }
            }
        return false;
    }

    internal override void DrawOutline(DebugDraw draw, Color color) => PhysicsDebug.DrawTerrain(draw, this, color);
}

/// <summary>The height field's entry in the broad phase.</summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy, IUpdatableBoundingBox
{
    public HeightFieldProxy(TerrainCollider owner, ulong firstId, ulong endId) { Owner = owner; FirstId = firstId; EndId = endId; }
    public readonly TerrainCollider Owner;
    /// <summary>
    /// A half-open range: EndId is one past the last triangle's id.
    /// </summary>
    public readonly ulong FirstId, EndId;
    public JBoundingBox Box;
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => Box;
    /// <summary>
    /// Empty because the owner sets Box itself, in CreateProxy and SyncProxy. The terrain has no
    /// velocity to extend the box by.
    /// </summary>
    public void UpdateWorldBoundingBox(float dt) { }
}

/// <summary>A triangle as a support map for the narrow phase.</summary>
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public TriangleSupport(Vector3 a, Vector3 b, Vector3 c) { A = a; B = b; C = c; }

    /// <summary>The face normal, always facing up for height-field triangles.</summary>
    public readonly Vector3 Normal
    {
        get
        {
            var n = Vector3.Normalize(Vector3.Cross((Vector3)B - A, (Vector3)C - A));
            return n.Y < 0 ? -n : n;
        }
    }

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        // The product of two JVectors is their dot product, so this picks the corner farthest
        // along the direction. On a tie either corner is a valid support point.
        float a = A * direction, b = B * direction, c = C * direction;
        result = a > b ? (a > c ? A : C) : (b > c ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}
