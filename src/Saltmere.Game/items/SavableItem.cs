namespace Saltmere.Game;

/// <summary>An item instance. Only its own property values exist yet: the hub equips it and armour reads it.</summary>
public class SavableItem
{
    private readonly List<ItemProperty.Value> m_CurrentPropertyValues;

    public SavableItem(List<ItemProperty.Value>? customPropertyValues = null)
        => m_CurrentPropertyValues = customPropertyValues ?? new List<ItemProperty.Value>();

    public IReadOnlyList<ItemProperty.Value> CurrentPropertyValues => m_CurrentPropertyValues;

    public bool FindPropertyValue(string name, out ItemProperty.Value? propertyValue)
    {
        foreach (var v in m_CurrentPropertyValues)
        {
            if (v.Name == name) { propertyValue = v; return true; }
        }
        propertyValue = null;
        return false;
    }
}
