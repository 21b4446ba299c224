using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The edges of the playable world. Sideways, a circle around <see cref="m_Center"/>: moving out across its last
/// <see cref="m_SlowWidth"/> metres slows to a stop at <see cref="m_Radius"/>, never a wall. Downwards, a floor:
/// a body that sinks under <see cref="m_FloorHeight"/> is removed, and a player found under the ground is put
/// back on it, or on the nearest shore when the ground there is under water. The motor asks it through the
/// world's services.
/// </summary>
public sealed class WorldBounds : Component
{
    public const string RemovedWarning = "[WorldBounds] - '{0}' fell below the world's floor and was removed.";
    public const string PutBackWarning = "[WorldBounds] - The player was found below the ground at {0} and was put back at {1}.";

    /// <summary>Nothing moves outward this close to the edge.</summary>
    public const float StopShort = 0.5f;

    public Vector3 m_Center;
    public float m_Radius = 340f;
    public float m_SlowWidth = 30f;
    /// <summary>The fastest anything may move outward at the start of the slow band.</summary>
    public float m_EdgeSpeed = 3f;
    /// <summary>Nothing is kept below this height.</summary>
    public float m_FloorHeight = -40f;
    /// <summary>How far into the ground the player's feet may sink before being put back.</summary>
    public float m_BelowGroundTolerance = 1f;
    /// <summary>Seconds between looks for bodies under the floor.</summary>
    public float m_BodyCheckInterval = 0.5f;
    public Terrain? m_Ground;
    public Water? m_Water;

    private float _nextBodyCheck;

    protected override void OnCreated() => World.Services.Set(this);

    protected override void OnDestroyed()
    {
        if (World.Services.Get<WorldBounds>() == this) World.Services.Remove<WorldBounds>();
    }

    /// <summary>
    /// The velocity with its outward part scaled down across the slow band and taken away at the edge (and
    /// beyond it, turned gently back in); <paramref name="held"/> tells whether the edge held anything back.
    /// </summary>
    public Vector3 Restrain(Vector3 position, Vector3 velocity, out bool held)
    {
        held = false;
        var offset = new Vector2(position.X - m_Center.X, position.Z - m_Center.Z);
        float distance = offset.Length();
        float start = m_Radius - MathF.Max(0.01f, m_SlowWidth);
        if (distance <= start || distance < 1e-4f) return velocity;
        var outward = offset / distance;
        float along = velocity.X * outward.X + velocity.Z * outward.Y;
        if (distance > m_Radius)
        {
            // Past the edge (put there from outside): drift back in at walking pace.
            float back = MathF.Min(0f, along) - MathF.Min(2f, distance - m_Radius);
            held = true;
            return velocity + new Vector3(outward.X, 0f, outward.Y) * (back - along);
        }
        // The outward speed allowed falls with the square root of the room left, as under a steady push
        // against the swimmer: whatever their speed, they come to rest at the edge itself, within seconds.
        float allowed = m_EdgeSpeed * MathF.Sqrt(MathX.Clamp01((m_Radius - StopShort - distance) / (m_Radius - StopShort - start)));
        if (along <= allowed) return velocity;
        held = true;
        return velocity - new Vector3(outward.X, 0f, outward.Y) * (along - allowed);
    }

    /// <summary>Whether (x, z) of a point lies inside the edge.</summary>
    public bool Inside(Vector3 position) => new Vector2(position.X - m_Center.X, position.Z - m_Center.Z).Length() <= m_Radius;

    protected override void OnPhysicsStep()
    {
        GuardPlayer();
        if (World.Time.FixedTime < _nextBodyCheck) return;
        _nextBodyCheck = (float)World.Time.FixedTime + m_BodyCheckInterval;
        foreach (var body in World.Running<Rigidbody>())
        {
            if (body.Transform.Position.Y >= m_FloorHeight) continue;
            World.Log.Warning(string.Format(RemovedWarning, body.SceneObject.Name), body.SceneObject);
            World.Destroy(body.SceneObject);
        }
    }

    private void GuardPlayer()
    {
        var player = GameController.LocalPlayer;
        if (player == null || !player.IsActiveAndEnabled) return;
        var at = player.Transform.Position;
        float ground = m_Ground != null && m_Ground.Contains(at) ? m_Ground.SampleHeight(at) : float.NegativeInfinity;
        if (at.Y >= m_FloorHeight && (float.IsNegativeInfinity(ground) || at.Y >= ground - m_BelowGroundTolerance)) return;
        var safe = SafePlace(at);
        World.Log.Warning(string.Format(PutBackWarning, at, safe), player.SceneObject);
        if (player.GetComponent<CCDrivenController>() is { } motor) motor.Warp(safe);
        else player.Transform.Position = safe;
    }

    /// <summary>On the ground above the point when that ground is dry, or else on the nearest shore.</summary>
    public Vector3 SafePlace(Vector3 point)
    {
        if (m_Ground == null) return point with { Y = MathF.Max(point.Y, m_FloorHeight) + 1f };
        float level = m_Water?.Level ?? float.NegativeInfinity;
        if (m_Ground.Contains(point) && m_Ground.SampleHeight(point) > level) return point with { Y = m_Ground.SampleHeight(point) + 0.05f };
        return Shore.Nearest(m_Ground, level, point) ?? point with { Y = m_Ground.SampleHeight(point) + 0.05f };
    }
}

/// <summary>Where land meets the water.</summary>
public static class Shore
{
    /// <summary>How high above the water a place must stand to count as dry land.</summary>
    public const float DryHeight = 0.6f;

    /// <summary>
    /// The dry sample of the terrain nearest to (x, z) of <paramref name="from"/>, standing at least
    /// <see cref="DryHeight"/> above <paramref name="waterLevel"/>, a little above its surface; null when the terrain has no dry land.
    /// </summary>
    public static Vector3? Nearest(Terrain terrain, float waterLevel, Vector3 from)
    {
        var data = terrain.m_Data;
        if (data == null) return null;
        var origin = terrain.Transform.Position;
        float cellX = data.Size.X / (data.Resolution - 1), cellZ = data.Size.Z / (data.Resolution - 1);
        float dry = waterLevel + DryHeight - origin.Y;
        float best = float.MaxValue;
        int bx = -1, bz = -1;
        for (int z = 0; z < data.Resolution; z++)
        {
            float dz = origin.Z + z * cellZ - from.Z;
            if (dz * dz >= best) continue;
            for (int x = 0; x < data.Resolution; x++)
            {
                if (data.GetHeightNormalized(x, z) * data.Size.Y < dry) continue;
                float dx = origin.X + x * cellX - from.X;
                float d = dx * dx + dz * dz;
                if (d < best) { best = d; bx = x; bz = z; }
            }
        }
        if (bx < 0) return null;
        var p = new Vector3(origin.X + bx * cellX, 0f, origin.Z + bz * cellZ);
        return p with { Y = terrain.SampleHeight(p) + 0.05f };
    }
}
