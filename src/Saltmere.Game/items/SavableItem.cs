using System.Globalization;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// One stack of one kind of item: its definition, its count and its own copy of the property values,
/// which gameplay changes. It belongs to at most one holder at a time (<see cref="Holder"/>).
/// </summary>
public sealed class SavableItem
{
    private const string Prefix = "[SavableItem] - ";

    private int m_CurrentInStack;
    private readonly List<ItemProperty.Value> m_CurrentPropertyValues;
    private readonly Action<ItemProperty.Value> _onValueChanged;

    /// <summary>Sent with the value whenever one of the item's property values changes.</summary>
    public readonly Message<ItemProperty.Value> PropertyChanged = new();
    /// <summary>Sent whenever <see cref="CurrentInStack"/> is set, changed or not.</summary>
    public readonly Message StackChanged = new();

    public SavableItem(ItemData data, int currentInStack, List<ItemProperty.Value>? customPropertyValues = null)
    {
        _onValueChanged = v => PropertyChanged.Send(v);
        m_CurrentInStack = Math.Clamp(currentInStack, 1, Math.Max(1, data.StackSize));
        m_CurrentPropertyValues = CloneProperties(customPropertyValues ?? data.PropertyValues);
        ItemData = data;
        Initialized = true;
        Subscribe();
    }

    private SavableItem(List<ItemProperty.Value> values, ItemData staleDefinition, int currentInStack)
    {
        _onValueChanged = v => PropertyChanged.Send(v);
        ItemData = staleDefinition;
        m_CurrentInStack = currentInStack;
        m_CurrentPropertyValues = values;
    }

    /// <summary>An item rebuilt from stored data, not yet bound to its definition: <see cref="OnLoad"/> binds it.</summary>
    public static SavableItem Rebuilt(ItemData storedDefinition, int currentInStack, List<ItemProperty.Value> values) => new(values, storedDefinition, currentInStack);

    public bool Initialized { get; private set; }
    public ItemData ItemData { get; private set; }
    public int Id => ItemData.Id;
    public string Name => ItemData.Name;

    /// <summary>The holder that holds this item now, if any.</summary>
    public ItemHolder? Holder { get; internal set; }

    /// <summary>Units in the stack. Stored as given, without clamping; callers keep it within 0 … the stack size.</summary>
    public int CurrentInStack
    {
        get => m_CurrentInStack;
        set { m_CurrentInStack = value; StackChanged.Send(); }
    }

    // A new stack starts at none before its first units go in, without a notice of its own.
    internal void SetStackSilently(int count) => m_CurrentInStack = count;

    /// <summary>This item's own values, in the definition's order.</summary>
    public List<ItemProperty.Value> CurrentPropertyValues => m_CurrentPropertyValues;

    /// <summary>Binds an item rebuilt from stored data to the database's definition of its id.</summary>
    public void OnLoad(ItemDatabase? itemDatabase)
    {
        var log = World.Current?.Log;
        if (itemDatabase == null)
        {
            log?.Error(Prefix + "This item couldn't be initialized and will not function properly. The item database provided is null!");
            return;
        }
        if (itemDatabase.FindItemById(ItemData.Id, out var found))
        {
            ItemData = found!;
            TakeUnsavedFrom(found!);
            if (!Initialized) Subscribe();
            Initialized = true;
            return;
        }
        log?.Error(string.Format(CultureInfo.InvariantCulture, Prefix + "This item couldn't be initialized and will not function properly. No item with the name {0} was found in the database!", ItemData.Name));
    }

    // A save keeps no sounds and pictures: a loaded item takes them again from its definition's values of the same name.
    private void TakeUnsavedFrom(ItemData data)
    {
        foreach (var v in m_CurrentPropertyValues)
        {
            if (v.Type is not (ItemProperty.Type.Sound or ItemProperty.Type.Sprite) || v.m_Sound != null || v.m_Sprite != null) continue;
            foreach (var d in data.PropertyValues)
            {
                if (!string.Equals(d.Name, v.Name, StringComparison.Ordinal)) continue;
                v.m_Sound = d.m_Sound;
                v.m_Sprite = d.m_Sprite;
                break;
            }
        }
    }

    private void Subscribe()
    {
        foreach (var v in m_CurrentPropertyValues) v.Changed.AddListener(_onValueChanged);
    }

    public bool HasProperty(string name) => FindPropertyValue(name, out _);

    public ItemProperty.Value? GetPropertyValue(string name) => FindPropertyValue(name, out var v) ? v : null;

    public bool FindPropertyValue(string name, out ItemProperty.Value? propertyValue)
    {
        propertyValue = null;
        if (!Initialized)
        {
            World.Current?.Log.Error(Prefix + "This SavableItem is not initialized, probably it was loaded and not initialized! (call OnLoad() after loading / deserializing).");
            return false;
        }
        var values = m_CurrentPropertyValues;
        for (int i = 0; i < values.Count; i++)
            if (string.Equals(values[i].Name, name, StringComparison.Ordinal)) { propertyValue = values[i]; return true; }
        return false;
    }

    /// <summary>Sets the own value of the same name to the incoming one (of the incoming kind); false when the item has no such value.</summary>
    public bool TryReplacePropertyValue(ItemProperty.Value propertyValue)
    {
        int index = m_CurrentPropertyValues.FindIndex(v => string.Equals(v.Name, propertyValue.Name, StringComparison.Ordinal));
        if (index < 0) return false;
        var own = m_CurrentPropertyValues[index];
        own.SetValue(propertyValue.Type, propertyValue.CurrentValue);
        PropertyChanged.Send(own);
        return true;
    }

    /// <summary>Description line <paramref name="index"/> in the player's language, "{n}" being the n-th property's text; empty when there is none.</summary>
    public string GetDescription(int index)
    {
        var descriptions = ItemData.Descriptions;
        if (index < 0 || index >= descriptions.Length) return "";
        var format = descriptions[index].String[LanguageHelper.Language];
        var args = new object[m_CurrentPropertyValues.Count];
        for (int i = 0; i < args.Length; i++) args[i] = m_CurrentPropertyValues[i].ToString();
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            World.Current?.Log.Error(Prefix + "You tried to access a property through the item description, but the property doesn't exist. The item name is: " + Name);
            return "";
        }
    }

    public static List<ItemProperty.Value> CloneProperties(List<ItemProperty.Value> properties)
    {
        var clones = new List<ItemProperty.Value>(properties.Count);
        foreach (var p in properties) clones.Add(p.GetClone());
        return clones;
    }

    public override string ToString() => $"{Name} x{m_CurrentInStack}";
}
