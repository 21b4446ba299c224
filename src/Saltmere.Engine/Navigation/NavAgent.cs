using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// Walks its object along paths on the world's walkable grid: it steers at <see cref="Speed"/> with
/// <see cref="Acceleration"/>, turns at <see cref="AngularSpeed"/>, keeps clear of other agents, and stands on the
/// grid's surface. It is not a physics body (a kinematic collider on the object can ride along). An agent that is
/// not on the grid ignores new destinations and stays where it is.
/// </summary>
[DisallowMultiple]
public sealed class NavAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    public float m_Speed = 3.5f;
    /// <summary>Turning speed in degrees per second while <see cref="m_UpdateRotation"/> is on.</summary>
    public float m_AngularSpeed = 120f;
    /// <summary>How fast the velocity changes, in metres per second squared.</summary>
    public float m_Acceleration = 8f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float m_StoppingDistance;
    /// <summary>Radius kept clear of other agents (static obstacles are kept clear by the grid's own agent radius).</summary>
    public float m_Radius = 0.4f;
    /// <summary>The areas the agent may walk (<see cref="NavAreas"/>).</summary>
    public int m_AreaMask = NavAreas.Walkable;
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool m_UpdateRotation = true;

    internal Navigation? Nav;
    internal int Slot = -1;
    internal readonly NavPath PathData = new();
    /// <summary>Length along the path from each corner to the end.</summary>
    internal readonly List<float> Rest = new();
    internal int Corner;
    internal bool Pending, Queued, Arrived, Settled, OnMesh, Stopped;
    internal NavHit Goal;
    internal Vector3 Pos, Vel, Desired;
    internal float Remaining, Stuck;
    internal int PlacedVersion = -1, PlacedGridVersion = -1;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get => m_Speed; set { if (float.IsFinite(value)) m_Speed = MathF.Max(0f, value); } }
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get => m_AngularSpeed; set { if (float.IsFinite(value)) m_AngularSpeed = MathF.Max(0f, value); } }
    /// <summary>How fast the velocity changes, in metres per second squared.</summary>
    public float Acceleration { get => m_Acceleration; set { if (float.IsFinite(value)) m_Acceleration = MathF.Max(0f, value); } }
    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get => m_StoppingDistance; set { if (float.IsFinite(value)) m_StoppingDistance = MathF.Max(0f, value); } }
    /// <summary>Whether the agent turns its object to face where it walks; off, its rotation is left to others.</summary>
    public bool UpdateRotation { get => m_UpdateRotation; set => m_UpdateRotation = value; }
    /// <summary>The areas the agent may walk.</summary>
    public int AreaMask { get => m_AreaMask; set => m_AreaMask = value; }

    /// <summary>Where the agent is going: the requested point moved onto the grid. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination { get => Goal.Position; set => SetDestination(value); }

    /// <summary>
    /// Sends the agent to <paramref name="target"/> (moved onto the grid by up to the destination search radius);
    /// its path is found in this frame's navigation step, or a later one when the frame's search budget is spent.
    /// False, with nothing changed, when the agent is off the grid or the target is too far from it.
    /// </summary>
    public bool SetDestination(Vector3 target) => Nav != null && Nav.SetDestination(this, target);

    /// <summary>Distance along the path to its end; the straight distance while the path is pending; 0 with no path.</summary>
    public float RemainingDistance => Remaining;
    /// <summary>Whether the agent stands on the grid (placed onto it first when it was set down near it).</summary>
    public bool IsOnNavMesh => Nav != null && Nav.Place(this);
    /// <summary>The agent's velocity over the last frame.</summary>
    public Vector3 Velocity => Vel;
    /// <summary>While true the agent brakes and stands, keeping its path.</summary>
    public bool IsStopped { get => Stopped; set => Stopped = value; }
    /// <summary>Whether a destination waits for its path.</summary>
    public bool PathPending => Pending;
    /// <summary>Whether the agent has a path (it may have arrived at its end).</summary>
    public bool HasPath => PathData.CornerList.Count > 0;
    /// <summary>The path followed, start first; read it, don't keep it.</summary>
    public NavPath Path => PathData;

    /// <summary>Drops the path: the agent brakes and stands.</summary>
    public void ResetPath() => Nav?.ResetPath(this);

    /// <summary>Moves the agent at once onto the grid near <paramref name="position"/>, dropping its path; false when no cell is near.</summary>
    public bool Warp(Vector3 position) => Nav != null && Nav.Warp(this, position);

    protected override void OnEnabled() => World.Navigation.Register(this);
    protected override void OnDisabled() => Nav?.Unregister(this);
}
