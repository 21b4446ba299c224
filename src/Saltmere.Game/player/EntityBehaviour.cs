using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A component that runs again after the delay it returns.</summary>
public interface IScedualedUpdate
{
    /// <summary>Seconds until it should run again.</summary>
    float ScedualedUpdate();
}

/// <summary>Base of components that work on an entity's hub.</summary>
public abstract class EntityBehaviour : Component
{
    private EntityEventHandler? m_Entity;
    private bool m_EntitySearched;
    private Routine? m_ScheduledUpdate;

    public float UpdateDelay { get; set; } = 2f;

    /// <summary>The hub on this object or, failing that, among the parents; looked up once.</summary>
    public EntityEventHandler? Entity
    {
        get
        {
            if (!m_EntitySearched)
            {
                m_Entity = FindHub<EntityEventHandler>();
                m_EntitySearched = true;
            }
            return m_Entity;
        }
    }

    // The engine runs routines only on running components, and a routine dies with its owner's
    // deactivation: the scheduled update starts (again) each time the component starts running.
    protected override void OnEnabled()
    {
        if (m_ScheduledUpdate is not { IsRunning: true }) m_ScheduledUpdate = StartRoutine(C_ScheduledUpdate());
    }

    private IEnumerator C_ScheduledUpdate()
    {
        // Spreads the entities' work over frames.
        yield return Wait.RealSeconds(World.Random.Range(0f, 1f));
        if (this is not IScedualedUpdate scheduled) yield break;
        var wait = Wait.RealSeconds(UpdateDelay);
        while (true)
        {
            float delay = scheduled.ScedualedUpdate();
            // A delay that is not a number would never come due.
            UpdateDelay = delay >= 0f ? delay : 0f;
            wait.Duration = UpdateDelay;
            yield return wait;
        }
    }

    protected T? FindHub<T>() where T : EntityEventHandler => GetComponent<T>() ?? GetComponentInParent<T>();
}

/// <summary>Base of components that work on the player's hub.</summary>
public abstract class PlayerBehaviour : EntityBehaviour
{
    private PlayerEventHandler? m_Player;

    /// <summary>The player hub on this object or among the parents; looked up again while none is found.</summary>
    public PlayerEventHandler? Player => m_Player.IsAlive() ? m_Player : m_Player = FindHub<PlayerEventHandler>();
}

/// <summary>Base of components that work on a creature's hub.</summary>
public abstract class AIBehaviour : EntityBehaviour
{
    private AIEventHandler? m_AI;

    public AIEventHandler? AI => m_AI.IsAlive() ? m_AI : m_AI = FindHub<AIEventHandler>();
}
