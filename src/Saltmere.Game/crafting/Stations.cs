using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A craft request: the item to make and how many.</summary>
public sealed class CraftData
{
    public ItemData? Result;
    public int Amount;

    public CraftData() { }
    public CraftData(ItemData result, int amount) { Result = result; Amount = amount; }
}

/// <summary>A furnace, campfire or distiller. Only the type exists yet: the inventory's open requests carry it.</summary>
public class SmeltingStation : InteractableObject
{
}

/// <summary>A workbench. Only the type exists yet: the inventory's open request carries it.</summary>
public class Workbench : InteractableObject
{
}

/// <summary>An anvil. Only the type exists yet: the inventory's open request carries it.</summary>
public class Anvil : InteractableObject
{
}
