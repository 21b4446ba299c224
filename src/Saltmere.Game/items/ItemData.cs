using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>The definition of one kind of item, shared by every instance and never changed at run time.</summary>
public sealed class ItemData
{
    public string m_Name = "";
    public LocalizedStringReference m_DisplayName = new();
    public int m_Id;
    public string m_Category = "";
    public Sprite? m_Icon;
    public SceneObject? m_WorldObject;
    public LocalizedStringReference[] m_Descriptions = Array.Empty<LocalizedStringReference>();
    public int m_StackSize = 1;
    public List<ItemProperty.Value> m_PropertyValues = new();
    public bool m_IsBuildable;
    public bool m_IsCraftable;
    public Recipe m_Recipe = new();
    /// <summary>The picture the data file names for the icon; the content draws it into <see cref="m_Icon"/>.</summary>
    public string m_IconName = "";
    /// <summary>The model the data file names for the world object; the content builds it into <see cref="m_WorldObject"/>.</summary>
    public string m_WorldObjectName = "";

    public string Name => m_Name;
    public LocalizedStringReference DisplayName => m_DisplayName;
    public int Id { get => m_Id; set => m_Id = value; }
    public string Category { get => m_Category; set => m_Category = value; }
    public Sprite? Icon => m_Icon;
    public SceneObject? WorldObject => m_WorldObject;
    public LocalizedStringReference[] Descriptions => m_Descriptions;
    public int StackSize => m_StackSize;
    public List<ItemProperty.Value> PropertyValues => m_PropertyValues;
    public bool IsBuildable => m_IsBuildable;
    public bool IsCraftable => m_IsCraftable;
    public Recipe Recipe => m_Recipe;

    public bool HasProperty(string name)
    {
        var values = m_PropertyValues;
        for (int i = 0; i < values.Count; i++)
            if (string.Equals(values[i].Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public override string ToString() => m_Name;
}

/// <summary>A named group of item definitions, in designer order.</summary>
public sealed class ItemCategory
{
    public string m_Name = "";
    public ItemData[] m_Items = Array.Empty<ItemData>();

    public string Name => m_Name;
    public ItemData[] Items => m_Items;
}

/// <summary>What crafting one unit of an item takes.</summary>
public sealed class Recipe
{
    public int m_Duration = 1;
    public RequiredItem[] m_RequiredItems = Array.Empty<RequiredItem>();

    /// <summary>Seconds to craft one unit.</summary>
    public int Duration => m_Duration;
    public RequiredItem[] RequiredItems => m_RequiredItems;
}

/// <summary>One ingredient of a recipe: an item name and the units one crafted unit takes.</summary>
public sealed class RequiredItem
{
    public string m_Name = "";
    public int m_Amount = 1;

    public RequiredItem() { }
    public RequiredItem(string name, int amount) { m_Name = name; m_Amount = amount; }

    public string Name => m_Name;
    public int Amount => m_Amount;
}
