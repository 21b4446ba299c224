using System.Numerics;
using Saltmere.Engine;
using static Saltmere.Game.AI.HelpStrings.AI;

namespace Saltmere.Game.AI;

/// <summary>
/// How a creature moves on the walkable grid: to a point, walking or running, with the gait's animator bool;
/// and whether it has arrived. Off the grid it ignores requests and never arrives.
/// </summary>
[Serializable]
public sealed class EntityMovement
{
    public float m_WalkSpeed = 1.5f;
    public float m_RunSpeed = 5f;

    private Vector3 m_CurrentDestination;
    private ET.AIMovementState m_MovementState = ET.AIMovementState.Idle;
    private AIBrain? m_Brain;
    private NavAgent? m_Agent;

    public Vector3 CurrentDestination => m_CurrentDestination;
    public ET.AIMovementState MovementState => m_MovementState;
    public NavAgent? Agent => m_Agent;

    public void Initialize(AIBrain brain)
    {
        m_Brain = brain;
        m_Agent = brain.GetComponent<NavAgent>();
    }

    private EntityAnimation? Animation => m_Brain?.Settings?.Animation;

    public void MoveTo(Vector3 position, bool run)
    {
        var agent = m_Agent;
        if (agent == null || !agent.IsOnNavMesh) return;
        // The same point again keeps the path found for it.
        if (position != m_CurrentDestination || !agent.HasPath) agent.SetDestination(position);
        m_CurrentDestination = position;
        var animation = Animation;
        if (run && animation != null && animation.ParameterExists(ANIMATOR_PARAM_RUN))
        {
            ChangeMovementState(m_RunSpeed, ANIMATOR_PARAM_RUN, true, ET.AIMovementState.Running);
            return;
        }
        if (animation == null || !animation.ParameterExists(ANIMATOR_PARAM_WALK)) return;
        ChangeMovementState(m_WalkSpeed, ANIMATOR_PARAM_WALK, true, ET.AIMovementState.Walking);
    }

    public void ChangeMovementState(float speed, int hash, bool value, ET.AIMovementState state)
    {
        m_Agent?.Speed = speed;
        Animation?.ToggleBool(hash, value);
        m_MovementState = state;
    }

    /// <summary>Whether the agent stands within its stopping distance of the end of its path; with <paramref name="stopAnimation"/>, the gait stops there.</summary>
    public bool ReachedDestination(bool stopAnimation)
    {
        var agent = m_Agent;
        if (agent == null || !agent.IsOnNavMesh) return false;
        bool reached = !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance;
        if (reached && stopAnimation)
        {
            Animation?.ToggleBool(m_MovementState == ET.AIMovementState.Running ? ANIMATOR_PARAM_RUN : ANIMATOR_PARAM_WALK, false);
            m_MovementState = ET.AIMovementState.Idle;
        }
        return reached;
    }
}
