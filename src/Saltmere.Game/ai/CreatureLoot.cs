using Saltmere.Engine;

namespace Saltmere.Game.AI;

/// <summary>
/// What a creature leaves when it dies (meat, hide): drawn from its loot table at its death, and handed to the
/// player who uses the body. Saved with the body, so a continued game keeps what is left on it.
/// </summary>
public sealed class CreatureLoot : InteractableObject, IInteractableTextProvider
{
    public List<LootItem> m_Loot = new();
    /// <summary>The prompt over a body with something left on it; a living creature has none.</summary>
    [DesignerField] public LocalizedStringReference m_TakeText = new();

    private readonly List<(string Item, int Amount)> _left = new();
    private EntityEventHandler? _listened;
    private bool _drawn;

    /// <summary>What is left on the body, by item.</summary>
    public IReadOnlyList<(string Item, int Amount)> Left => _left;
    public bool IsDead => _drawn;

    protected override void OnCreated()
    {
        _listened = GetComponent<EntityEventHandler>();
        _listened?.Death.AddListener(On_Death);
    }

    protected override void OnDestroyed() => _listened?.Death.RemoveListener(On_Death);

    private void On_Death()
    {
        if (_drawn) return;
        _drawn = true;
        foreach (var entry in m_Loot)
        {
            if (!(World.Random.Value <= entry.SpawnChance)) continue;
            int amount = entry.DrawAmount(World.Random, 1f);
            if (amount > 0) _left.Add((entry.ItemName, amount));
        }
    }

    public string Text => _drawn && _left.Count > 0 ? m_TakeText.String[LanguageHelper.Of(World)] : "";

    /// <summary>Gives what the inventory takes; the rest stays on the body.</summary>
    public override void OnInteract(PlayerEventHandler player)
    {
        if (!_drawn || InventoryController.Instance is not { } inventory) return;
        for (int i = _left.Count - 1; i >= 0; i--)
        {
            var (item, amount) = _left[i];
            inventory.AddItemToCollection(item, amount, "Inventory", out int added);
            if (added >= amount) _left.RemoveAt(i);
            else if (added > 0) _left[i] = (item, amount - added);
        }
    }

    [Serializable]
    public sealed class SaveData
    {
        public bool dead;
        public List<string> items = new();
        public List<int> amounts = new();
    }

    [GetSaveData]
    public SaveData GetSaveData()
    {
        var data = new SaveData { dead = _drawn };
        foreach (var (item, amount) in _left) { data.items.Add(item); data.amounts.Add(amount); }
        return data;
    }

    [SetSaveData]
    public void SetSaveData(SaveData data)
    {
        _drawn = data.dead;
        _left.Clear();
        if (data.items == null || data.amounts == null) return;
        for (int i = 0; i < data.items.Count && i < data.amounts.Count; i++)
            if (data.items[i] is { Length: > 0 } item && data.amounts[i] > 0) _left.Add((item, data.amounts[i]));
    }
}

/// <summary>Starts a creature at its own health, a kind's toughness from its data.</summary>
public sealed class CreatureBody : Component
{
    public float m_StartHealth = 100f;

    protected override void OnCreated()
    {
        if (GetComponent<EntityEventHandler>() is { } hub && float.IsFinite(m_StartHealth))
            hub.Health.SetAndDontUpdate(Math.Clamp(m_StartHealth, 1f, GenericVitals.MaxValue));
    }
}
