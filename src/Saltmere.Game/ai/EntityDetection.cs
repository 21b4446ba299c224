using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.AI;

/// <summary>
/// What a creature perceives: the player within its sensing sphere, in its field of view and not behind an
/// obstacle; once seen, kept while inside the sphere; and whoever hurt it, for a while, regardless of sight.
/// Updated from the creature's periodic update, not every frame.
/// </summary>
[Serializable]
public sealed class EntityDetection
{
    /// <summary>Seconds between two sense updates; 0 switches the senses off.</summary>
    public float m_TargetSearchDelay;
    /// <summary>Origin and forward of sight; the creature's own transform when unset.</summary>
    public Transform? m_Eyes;
    /// <summary>Full field of view, degrees.</summary>
    public int m_ViewAngle = 120;
    /// <summary>Radius of the sensing sphere, metres.</summary>
    public int m_ViewRadius = 3;
    /// <summary>Hearing range for gunshots, metres.</summary>
    public int m_HearRange = 50;
    public int m_SpotMask = Layers.MaskOf(Layers.Player);
    public int m_ObstacleMask = Layers.MaskOf(Layers.Default) | Layers.MaskOf(Layers.Terrain) | Layers.MaskOf(Layers.Building);
    /// <summary>Seconds a forced target is kept.</summary>
    public float m_ForcedTargetsTime = 10f;

    private readonly List<SceneObject> m_VisibleTargets = new();
    private readonly List<SceneObject> m_StillInRangeTargets = new();
    private readonly List<SceneObject> m_ForcedTargets = new();
    private float forcedTargetsExpiration;
    private Transform? m_Transform;
    private float m_LastTargetFindTime;
    private Collider[] _inRange = new Collider[16];
    private int _inRangeCount;

    public SceneObject? LastChasedTarget { get; set; }
    public int ViewAngle => m_ViewAngle;
    public int ViewRadius => m_ViewRadius;
    public int HearRange => m_HearRange;
    public List<SceneObject> VisibleTargets => m_VisibleTargets;
    public List<SceneObject> StillInRangeTargets => m_StillInRangeTargets;
    public IReadOnlyList<SceneObject> ForcedTargets => m_ForcedTargets;
    public float ForcedTargetsExpiration => forcedTargetsExpiration;
    public float LastTargetFindTime => m_LastTargetFindTime;

    public void Initialize(Transform transform) => m_Transform = transform;

    public bool HasTarget() => m_StillInRangeTargets.Count > 0 || m_ForcedTargets.Count > 0;

    public bool HasVisibleTarget() => m_VisibleTargets.Count > 0 || m_ForcedTargets.Count > 0;

    /// <summary>A random target still in range, else a random forced one; ask only after <see cref="HasTarget"/>.</summary>
    public Transform? GetRandomTarget()
    {
        var list = m_StillInRangeTargets.Count > 0 ? m_StillInRangeTargets : m_ForcedTargets;
        if (list.Count == 0 || m_Transform == null) return null;
        return list[m_Transform.SceneObject.World.Random.Range(0, list.Count)].Transform;
    }

    /// <summary>Turns the creature on <paramref name="target"/> for the forced-target time from now.</summary>
    public void NoticeTarget(SceneObject target)
    {
        if (!m_ForcedTargets.Contains(target)) m_ForcedTargets.Add(target);
        forcedTargetsExpiration = TimeController.time + m_ForcedTargetsTime;
    }

    /// <summary>The colliders of the spot mask inside the sensing sphere; the buffer is reused.</summary>
    public ReadOnlySpan<Collider> GetCollidersInRange()
    {
        if (m_Transform == null) return ReadOnlySpan<Collider>.Empty;
        var physics = m_Transform.SceneObject.World.Physics;
        int n;
        while ((n = physics.OverlapSphere(m_Transform.Position, m_ViewRadius, _inRange, m_SpotMask)) == _inRange.Length)
            _inRange = new Collider[_inRange.Length * 2];
        _inRangeCount = n;
        return _inRange.AsSpan(0, n);
    }

    /// <summary>The sense update: forced targets expire, sight is taken, the in-range list follows, and the brain learns whether it has a target.</summary>
    public void Update(AIBrain brain)
    {
        float now = TimeController.time;
        if (m_TargetSearchDelay == 0f || now - m_LastTargetFindTime < m_TargetSearchDelay) return;
        if (now > forcedTargetsExpiration) m_ForcedTargets.Clear();
        m_ForcedTargets.RemoveAll(static t => !t.IsAlive());
        var inRange = GetCollidersInRange();
        FindVisibleTargets(inRange);
        UpdateStillInRange(inRange);
        Array.Clear(_inRange, 0, _inRangeCount);
        m_LastTargetFindTime = now;
        if (brain.WorldState is { } state) StateData.OverrideValue(HelpStrings.AI.IS_PLAYER_IN_SIGHT, HasTarget(), state);
    }

    private void FindVisibleTargets(ReadOnlySpan<Collider> inRange)
    {
        m_VisibleTargets.Clear();
        var eyes = m_Eyes ?? m_Transform!;
        var physics = eyes.SceneObject.World.Physics;
        var from = eyes.Position;
        // The half angle in whole degrees, as designers count them.
        float half = m_ViewAngle / 2;
        foreach (var c in inRange)
        {
            if (c.GetComponent<PlayerEventHandler>() == null) continue;
            var aim = c.Transform.Position + Vector3.UnitY;
            var dir = MathX.NormalizeSafe(aim - from);
            if (!(MathX.Angle(eyes.Forward, dir) < half)) continue;
            float distance = Vector3.Distance(from, aim);
            if (physics.Raycast(from, dir, out _, distance, m_ObstacleMask)) continue;
            if (!m_VisibleTargets.Contains(c.SceneObject)) m_VisibleTargets.Add(c.SceneObject);
        }
    }

    private void UpdateStillInRange(ReadOnlySpan<Collider> inRange)
    {
        foreach (var c in inRange)
            if (m_VisibleTargets.Contains(c.SceneObject) && !m_StillInRangeTargets.Contains(c.SceneObject)) m_StillInRangeTargets.Add(c.SceneObject);
        for (int i = m_StillInRangeTargets.Count - 1; i >= 0; i--)
        {
            var target = m_StillInRangeTargets[i];
            bool found = false;
            foreach (var c in inRange)
                if (c.SceneObject == target) { found = true; break; }
            if (!found) m_StillInRangeTargets.RemoveAt(i);
        }
    }
}
