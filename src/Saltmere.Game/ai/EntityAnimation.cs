/*
 * Takes a snapshot of the animator's parameter hashes in Initialize, and the other methods check
 * it before they touch the animator. Until Initialize has run the set is empty, so triggers and
 * bools are dropped and queries return false.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game.AI;

/// <summary>The creature's animator, driven only through the parameters it has: the others are skipped.</summary>
[Serializable]
public sealed class EntityAnimation
{
    private AIBrain? m_Brain;
    private Animator? m_Animator;
    private readonly HashSet<int> parameters = new();

    public Animator? Animator => m_Animator;

    public void Initialize(AIBrain brain)
    {
        m_Brain = brain;
        m_Animator = brain.GetComponent<Animator>();
        // Cleared before the null check, so initializing again with a brain that has no animator
        // keeps no old hashes.
        parameters.Clear();
        if (m_Animator == null) return;
        var list = m_Animator.Parameters;
        for (int i = 0; i < list.Count; i++) parameters.Add(list[i].NameHash);
    }

    public bool ParameterExists(int hash) => parameters.Contains(hash);

    public void SetTrigger(int hash)
    {
        // The hashes outlast a destroyed animator, hence the second check.
        if (parameters.Contains(hash) && m_Animator.IsAlive()) m_Animator.SetTrigger(hash);
    }

    public void ToggleBool(int hash, bool value)
    {
        if (parameters.Contains(hash) && m_Animator.IsAlive()) m_Animator.SetBool(hash, value);
    }

    public bool IsBoolToggled(int hash)
    {
        if (!parameters.Contains(hash))
        {
            // Unlike the setters, a query for a missing parameter is logged.
            m_Brain?.World.Log.Error("Parameter with name " + hash.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist.", m_Brain.SceneObject);
            return false;
        }
        return m_Animator.IsAlive() && m_Animator.GetBool(hash);
    }
}
