using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A tree or a rock that a tool of the right purpose mines: each hit takes health (less its resistance)
/// and, while it stands, gathers one of its loot entries into the inventory with a gather message. At no
/// health it disappears, leaving its debris. Its health is saved; a depleted one stays gone.
/// </summary>
public class MineableObject : Component
{
    public const string GatherMessage = "Gathered <color={0}>{1}</color> x {2}";
    public const string NoLootWarning = "[MineableObject] - '{0}' has no loot: hits take its health and gather nothing.";

    /// <summary>Disappear when health reaches zero.</summary>
    public bool shouldDestroy = true;
    public ToolPurpose m_RequiredToolPurpose = ToolPurpose.CutWood;
    /// <summary>The share of each hit's damage that is ignored.</summary>
    public float m_Resistance = 0.5f;
    /// <summary>Left where the object stood when it is depleted (optional).</summary>
    public SceneObject? m_DestroyedObject;
    /// <summary>The debris' offset in the object's own axes and scale; the debris is made unturned, at the object's scale.</summary>
    public Vector3 m_DestroyedObjectOffset;
    public LootItem[] m_Loot = [];
    public bool m_ShowGatherMessage = true;
    public Color m_MessageColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color m_LootNameColor = new(1f, 0.92f, 0.016f, 1f);
    public float m_CurrentHealth = 100f;

    private readonly Message m_Destroyed = new();
    private readonly List<float> _probabilities = new();

    /// <summary>Sent when the object disappears.</summary>
    public Message Destroyed => m_Destroyed;
    public float Health => m_CurrentHealth;

    protected override void OnCreated()
    {
        if (m_Loot.Length == 0) World.Log.Warning(string.Format(NoLootWarning, Name), SceneObject);
    }

    /// <summary>A tool's hit: only the first purpose equal to the required one counts; without it, nothing happens.</summary>
    public void OnToolHit(ToolPurpose[] toolPurposes, float damage, float efficiency)
    {
        if (toolPurposes == null || Array.IndexOf(toolPurposes, m_RequiredToolPurpose) < 0) return;
        ReceiveDamage(damage);
        // The blow that fells it gives nothing.
        if (m_CurrentHealth > float.Epsilon && m_Loot.Length > 0) GiveLootToPlayer(efficiency);
    }

    public void ReceiveDamage(float damage)
    {
        m_CurrentHealth -= (1f - m_Resistance) * damage;
        CheckHealth(loading: false);
        if (m_CurrentHealth <= float.Epsilon) m_CurrentHealth = 0f;
    }

    /// <summary>One entry, drawn by the spawn chances, into the inventory; a gather message when any arrived.</summary>
    public void GiveLootToPlayer(float amountFactor)
    {
        int index = ProbabilityUtils.RandomChoiceFollowingDistribution(GetLootProbabilities(), World.Random);
        if (index < 0) return;
        var loot = m_Loot[index];
        loot.AddToInventory(out int added, amountFactor);
        if (!m_ShowGatherMessage || added < 1) return;
        MessageDisplayer.Instance?.PushMessage(GatherText(loot.ItemName, added), m_MessageColor, 16);
    }

    /// <summary>The message of a gather: the item's name in the loot-name colour, then the amount.</summary>
    public string GatherText(string itemName, int amount)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, GatherMessage, "#" + ColorUtils.ColorToHex(m_LootNameColor), itemName, amount);

    /// <summary>The loot entries' spawn chances, in order (one list, refilled each time).</summary>
    public List<float> GetLootProbabilities()
    {
        _probabilities.Clear();
        foreach (var loot in m_Loot) _probabilities.Add(loot?.SpawnChance ?? 0f);
        return _probabilities;
    }

    private void CheckHealth(bool loading)
    {
        if (!shouldDestroy || !(m_CurrentHealth < float.Epsilon)) return;
        if (!loading && m_DestroyedObject.IsAlive())
        {
            var debris = World.Instantiate(m_DestroyedObject, Transform.Position + Transform.TransformVector(m_DestroyedObjectOffset), Quaternion.Identity);
            // Unturned, but as big as what it is left of: a big tree leaves a big stump.
            debris.Transform.LocalScale = Transform.LossyScale;
        }
        SceneObject.SetActive(false);
        m_Destroyed.Send();
    }

    [GetSaveData]
    public State GetState() => State.Serialize(this);

    /// <summary>The saved health back; a depleted object disappears again, without debris.</summary>
    [SetSaveData]
    public void SetState(State state) => state.Deserialize(this);

    /// <summary>The saved form: the health.</summary>
    [Serializable]
    public sealed class State
    {
        public float health;

        public static State Serialize(MineableObject obj) => new() { health = obj.m_CurrentHealth };

        public void Deserialize(MineableObject obj)
        {
            obj.SceneObject.SetActive(true);
            obj.m_CurrentHealth = float.IsFinite(health) ? health : obj.m_CurrentHealth;
            obj.CheckHealth(loading: true);
        }
    }
}

/// <summary>A choppable tree.</summary>
public sealed class MineableTree : MineableObject;

/// <summary>A rock to break.</summary>
public sealed class MineableStone : MineableObject;
