namespace Saltmere.Game;

/// <summary>An item instance. Only the type exists yet: the hub names it as the equipped item.</summary>
public class SavableItem
{
}
