namespace Saltmere.Game;

/// <summary>Tags the game code names.</summary>
public static class Tags
{
    public const string LADDER = "Ladder";
    public const string WAYPOINT = "WP";
    public const string SPAWN_POINT = "Spawn Point";
}
