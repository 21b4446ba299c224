namespace Saltmere.Game;

/// <summary>The item definitions. Only the type exists yet: the game controller publishes it.</summary>
public class ItemDatabase
{
}
