using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it sweeps, slides along what it meets, climbs steps up
/// to <see cref="m_StepOffset"/>, refuses slopes steeper than <see cref="m_SlopeLimit"/> and reports where it
/// touched. Other bodies meet it as a kinematic capsule.
/// </summary>
[DisallowMultiple]
public sealed class CharacterController : Collider
{
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    public Vector3 m_Center;
    public float m_StepOffset = 0.3f;
    public float m_SlopeLimit = 45f;
    public float m_SkinWidth = 0.08f;
    public float m_MinMoveDistance;
    public bool m_DetectCollisions = true;

    private const int MaxSlides = 4;
    private const float Margin = 0.005f;
    private const float SnapDistance = 0.05f;

    private float _groundGap;
    private readonly List<RigidBodyShape> _candidates = new();
    private int _hitCount;
    private readonly ControllerHitRecord[] _hits = new ControllerHitRecord[8];

    private struct ControllerHitRecord
    {
        public Collider Collider;
        public Vector3 Point, Normal, Direction;
        public float Length;
    }

    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }
    public CollisionFlags Flags { get; private set; }
    /// <summary>Normal of the ground under the controller after the last move (up when airborne).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    public float Radius { get => m_Radius; set { if (!float.IsFinite(value)) return; m_Radius = value; Reshape(); } }
    public float Height { get => m_Height; set { if (!float.IsFinite(value)) return; m_Height = value; Reshape(); } }
    public Vector3 Center { get => m_Center; set { if (!MathX.IsFinite(value)) return; m_Center = value; Reshape(); } }
    public float StepOffset { get => m_StepOffset; set => m_StepOffset = MathF.Max(0, value); }
    public float SlopeLimit { get => m_SlopeLimit; set => m_SlopeLimit = MathX.Clamp(value, 0, 90); }
    public float SkinWidth { get => m_SkinWidth; set => m_SkinWidth = MathF.Max(0.001f, value); }

    /// <summary>When off, other bodies and queries pass through the controller; its own moves still collide.</summary>
    public bool DetectCollisions { get => m_DetectCollisions; set => m_DetectCollisions = value; }

    private float R => MathF.Max(0.01f, m_Radius);
    private float HalfSegment => MathF.Max(0, m_Height * 0.5f - R);
    private float Skin => MathX.Clamp(m_SkinWidth, 0.001f, R * 0.5f);

    internal override string? BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (!float.IsFinite(m_Radius) || !float.IsFinite(m_Height) || m_Radius < 1e-3f) return "a controller with zero radius";
        // Always wrapped, so a crouch can resize and shift the capsule in place every frame.
        into.Add(new TransformedShape(new CapsuleShape(R, 2 * HalfSegment), offset + m_Center));
        return null;
    }

    private void Reshape()
    {
        var pw = Physics;
        if (pw == null) return;
        if (Shapes.Count != 1 || Shapes[0] is not TransformedShape { OriginalShape: CapsuleShape capsule } placed || m_Radius < 1e-3f)
        {
            pw.Rebuild(this);
            return;
        }
        capsule.Radius = R;
        capsule.Length = 2 * HalfSegment;
        placed.Translation = m_Center;
        pw.UpdateProxies(this);
    }

    internal override void DrawOutline(DebugDraw draw, Color color)
        => PhysicsDebug.DrawCapsule(draw, Transform.Position + m_Center, Vector3.UnitY, R, MathF.Max(m_Height, 2 * R), color);

    // ---- moving -----------------------------------------------------------------------------

    /// <summary>Moves by <paramref name="displacement"/> as far as the world allows and reports what it touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!MathX.IsFinite(displacement))
        {
            World.Log.Warning($"CharacterController on '{Name}' ignored a move that is not finite", SceneObject);
            return Flags;
        }
        var pw = Physics;
        var t = Transform;
        var start = t.Position;
        if (pw == null)
        {
            Velocity = Vector3.Zero;
            return Flags = CollisionFlags.None;
        }
        if (displacement.LengthSquared() < m_MinMoveDistance * m_MinMoveDistance && displacement != Vector3.Zero)
        {
            Velocity = Vector3.Zero;
            return Flags;
        }

        _hitCount = 0;
        var pos = start;
        Depenetrate(pw, ref pos);
        var safe = pos;
        GatherCandidates(pw, pos, displacement);
        var flags = Run(pw, ref pos, displacement, allowStep: true, out bool invalidStep, out bool stepped, out var groundNormal, out float gap);
        if (invalidStep || (stepped && (flags & (CollisionFlags.Sides | CollisionFlags.Above)) != 0))
        {
            // The lift can climb onto what is too high or bump into what the unlifted capsule passes under:
            // try the move without it and keep whichever gets further.
            var alt = safe;
            var altFlags = Run(pw, ref alt, displacement, allowStep: false, out _, out _, out var altNormal, out float altGap);
            var want = new Vector3(displacement.X, 0, displacement.Z);
            if (invalidStep || Vector3.Dot(alt - safe, want) > Vector3.Dot(pos - safe, want) + 1e-5f)
            {
                pos = alt; flags = altFlags; groundNormal = altNormal; gap = altGap;
            }
        }
        _groundGap = gap;
        if (!Depenetrate(pw, ref pos) && Depenetrate(pw, ref safe)) pos = safe;

        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        GroundNormal = IsGrounded ? groundNormal : Vector3.UnitY;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        if (pos != start) t.Position = pos;
        SyncBody(pw);
        _candidates.Clear();
        DispatchHits();
        return flags;
    }

    /// <summary>Puts the controller somewhere without sweeping (spawning, teleports).</summary>
    public void Teleport(Vector3 position)
    {
        if (!MathX.IsFinite(position)) { World.Log.Warning($"CharacterController on '{Name}' ignored a position that is not finite", SceneObject); return; }
        Transform.Position = position;
        IsGrounded = false;
        if (Physics != null) SyncBody(Physics);
    }

    private void SyncBody(PhysicsWorld pw)
    {
        if (Body == null) return;
        // The body only stands in for the capsule between moves; it must not drift on its own.
        Body.Position = Transform.Position;
        Body.Velocity = JVector.Zero;
        SyncedVersion = Transform.Version;
        pw.UpdateProxies(this);
    }

    private CollisionFlags Run(PhysicsWorld pw, ref Vector3 pos, Vector3 d, bool allowStep, out bool invalidStep, out bool stepped, out Vector3 groundNormal, out float gap)
    {
        invalidStep = false;
        gap = Skin;
        groundNormal = Vector3.UnitY;
        var flags = CollisionFlags.None;
        float startY = pos.Y;
        float skin = Skin;
        var horizontal = new Vector3(d.X, 0, d.Z);
        float vertical = d.Y;
        bool moving = horizontal.LengthSquared() > 1e-10f;
        float stepUp = allowStep && moving && IsGrounded ? MathF.Max(0, m_StepOffset - _groundGap) : 0;

        // Up: the step lift and any upward part of the move.
        float upWanted = stepUp + MathF.Max(vertical, 0);
        float lifted = 0;
        if (upWanted > 1e-6f)
        {
            if (Sweep(pw, pos, Vector3.UnitY, upWanted + skin, out var hit))
            {
                lifted = MathX.Clamp(hit.Distance - skin, 0, upWanted);
                Record(hit, Vector3.UnitY, upWanted);
                if (vertical > 0 && lifted < upWanted - 1e-4f) flags |= CollisionFlags.Above;
            }
            else lifted = upWanted;
            pos.Y += lifted;
        }
        float stepTaken = MathF.Min(lifted, stepUp);
        stepped = stepTaken > 0;
        // The highest ground a step may land on: the floor under the start plus the step offset.
        float stepCeiling = startY + m_Center.Y - MathF.Max(m_Height * 0.5f, R) - _groundGap + m_StepOffset + 0.01f;
        float landedAt = float.MinValue;

        // Side: slide along walls; walkable faces lift the capsule up a slope.
        if (moving) flags |= Slide(pw, ref pos, horizontal, sidePass: true, ref groundNormal);

        // Down: undo the lift, apply the downward part, and snap onto ground close below.
        float down = stepTaken + MathF.Max(-vertical, 0);
        bool snap = IsGrounded && vertical <= 1e-5f;
        float probe = down + (snap ? skin + SnapDistance : 0);
        if (probe > 1e-6f)
        {
            if (Sweep(pw, pos, -Vector3.UnitY, probe + skin, out var hit))
            {
                float travel = MathF.Max(0, hit.Distance - skin);
                bool ground = IsGround(pw, hit);
                if (ground || travel <= down + 1e-5f)
                {
                    travel = MathF.Min(travel, probe);
                    pos.Y -= travel;
                    Record(hit, -Vector3.UnitY, probe);
                    if (ground)
                    {
                        flags |= CollisionFlags.Below;
                        groundNormal = hit.Normal;
                        gap = MathF.Max(0, hit.Distance - travel);
                        landedAt = hit.Point.Y;
                    }
                    else
                    {
                        // Too steep to stand on: the rest of the fall slides along it.
                        var rest = new Vector3(0, -(down - travel), 0);
                        rest -= hit.Normal * Vector3.Dot(rest, hit.Normal);
                        flags |= Slide(pw, ref pos, rest, sidePass: false, ref groundNormal);
                    }
                }
                else pos.Y -= down;
            }
            else pos.Y -= down;
        }
        else if (IsGrounded && !moving && vertical == 0) flags |= CollisionFlags.Below;

        // A lift that ended higher but not on walkable ground was a climb up a steep face, not a step.
        if (stepTaken > 0 && pos.Y > startY + 1e-3f && ((flags & CollisionFlags.Below) == 0 || landedAt > stepCeiling)) invalidStep = true;
        return flags;
    }

    private CollisionFlags Slide(PhysicsWorld pw, ref Vector3 pos, Vector3 move, bool sidePass, ref Vector3 groundNormal)
    {
        var flags = CollisionFlags.None;
        float skin = Skin;
        var original = move;
        var remaining = move;
        Vector3 firstPlane = default;
        int planes = 0;
        float walkableY = MathF.Cos(m_SlopeLimit * MathX.Deg2Rad);
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Sweep(pw, pos, dir, len + skin, out var hit)) { pos += remaining; break; }
            float travel = MathX.Clamp(hit.Distance - skin, 0, len);
            pos += dir * travel;
            Record(hit, dir, len);
            remaining = dir * (len - travel);

            var n = hit.Normal;
            if (sidePass)
            {
                if (n.Y >= walkableY && IsFace(pw, hit)) { /* a slope to walk up: slide along it */ }
                else if (n.Y < -0.01f && n.Y > -0.99f) { flags |= CollisionFlags.Above; }
                else
                {
                    // A wall or a step edge too high: push back horizontally only.
                    var flat = new Vector3(n.X, 0, n.Z);
                    n = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : -dir;
                    flags |= CollisionFlags.Sides;
                }
            }
            else
            {
                if (n.Y >= walkableY) { flags |= CollisionFlags.Below; groundNormal = n; break; }
                if (n.Y < -0.5f) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
            }

            if (planes == 0)
            {
                remaining -= n * Vector3.Dot(remaining, n);
                firstPlane = n;
                planes = 1;
            }
            else
            {
                var crease = Vector3.Cross(firstPlane, n);
                if (crease.LengthSquared() < 1e-8f) remaining -= n * Vector3.Dot(remaining, n);
                else { crease = Vector3.Normalize(crease); remaining = crease * Vector3.Dot(remaining, crease); }
                firstPlane = n;
            }
            if (Vector3.Dot(remaining, original) <= 0) break;
        }
        return flags;
    }

    /// <summary>
    /// Whether the capsule can stand where the down sweep hit. A steep contact on an edge still counts when
    /// the surface just beyond the edge is walkable.
    /// </summary>
    private bool IsGround(PhysicsWorld pw, in RaycastHit hit)
    {
        float walkableY = MathF.Cos(m_SlopeLimit * MathX.Deg2Rad) - 1e-4f;
        if (hit.Normal.Y >= walkableY) return true;
        if (hit.Normal.Y <= 0) return false;
        var flat = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        var origin = hit.Point - Vector3.Normalize(flat) * 0.02f + Vector3.UnitY * 0.05f;
        if (!Probe(pw, origin, -Vector3.UnitY, 0.1f, out var probe)) return false;
        return probe.Normal.Y >= walkableY;
    }

    /// <summary>Whether a side contact lies on a face (a slope) rather than on an edge or a corner.</summary>
    private bool IsFace(PhysicsWorld pw, in RaycastHit hit)
    {
        var n = hit.Normal;
        if (!Probe(pw, hit.Point + n * 0.05f, -n, 0.1f, out var probe)) return false;
        return Vector3.Dot(probe.Normal, n) > 0.95f;
    }

    private bool Probe(PhysicsWorld pw, Vector3 origin, Vector3 dir, float length, out RaycastHit hit)
    {
        pw.SetControllerFilter(this);
        return pw.RaycastFiltered(origin, dir, length, out hit);
    }

    private bool Sweep(PhysicsWorld pw, Vector3 pos, Vector3 dir, float distance, out RaycastHit hit)
    {
        var support = SupportPrimitives.CreateCapsule(R, HalfSegment);
        return pw.SweepControllerCandidates(this, _candidates, support, pos + m_Center, dir, distance, out hit);
    }

    /// <summary>Everything the capsule can reach during this move, found once instead of per sweep.</summary>
    private void GatherCandidates(PhysicsWorld pw, Vector3 pos, Vector3 displacement)
    {
        float reach = displacement.Length() + MathF.Max(0, m_StepOffset) + 2 * Skin + SnapDistance + 0.1f;
        var centre = pos + m_Center;
        var half = new Vector3(R, HalfSegment + R, R) + new Vector3(reach);
        var box = new JBoundingBox(centre - half, centre + half);
        pw.GatherControllerCandidates(this, box, _candidates);
    }

    /// <summary>Pushes the capsule out of anything it overlaps; false when it could not get free.</summary>
    private bool Depenetrate(PhysicsWorld pw, ref Vector3 pos)
    {
        var support = SupportPrimitives.CreateCapsule(R + Margin, HalfSegment);
        for (int i = 0; i < 4; i++)
        {
            pw.SetControllerFilter(this);
            if (!pw.DeepestPenetration(support, pos + m_Center, out var push, out float depth)) return true;
            pos += push * (depth + 1e-4f);
        }
        pw.SetControllerFilter(this);
        return !pw.DeepestPenetration(SupportPrimitives.CreateCapsule(R, HalfSegment), pos + m_Center, out _, out _);
    }

    private void Record(in RaycastHit hit, Vector3 dir, float length)
    {
        if (hit.Collider == null || _hitCount >= _hits.Length) return;
        for (int i = 0; i < _hitCount; i++) if (_hits[i].Collider == hit.Collider) return;
        _hits[_hitCount++] = new ControllerHitRecord { Collider = hit.Collider, Point = hit.Point, Normal = hit.Normal, Direction = dir, Length = length };
    }

    private void DispatchHits()
    {
        int count = _hitCount;
        _hitCount = 0;
        if (count == 0) return;
        var list = SceneObject.ComponentList;
        for (int h = 0; h < count; h++)
        {
            var r = _hits[h];
            _hits[h] = default;
            if (r.Collider.IsDestroyed) continue;
            var info = new ControllerColliderHit(this, r.Collider, r.Point, r.Normal, r.Direction, r.Length);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not IControllerColliderHitHandler handler || list[i].IsDestroyed) continue;
                try { handler.OnControllerColliderHit(info); }
                catch (Exception e) { World.Log.Exception(e, SceneObject); }
            }
        }
    }
}
