namespace Saltmere.Engine;

/// <summary>The fixed table of layer names; a layer is an index 0..31, a mask a bit per layer.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Hitbox = 8;
    public const int Player = 9;
    public const int Terrain = 10;
    public const int Building = 11;
    public const int Creature = 12;
    public const int Item = 13;
    public const int Trigger = 14;
    public const int Ragdoll = 15;
    public const int Projectile = 16;
    public const int Preview = 17;
    /// <summary>What the player holds in view: drawn by the first-person camera over the world's picture.</summary>
    public const int FirstPerson = 18;
    /// <summary>Small props a camera may leave out beyond a distance of their own.</summary>
    public const int Decoration = 19;

    public const int AllMask = ~0;

    private static readonly string[] s_names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default"; n[TransparentFX] = "TransparentFX"; n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water"; n[UI] = "UI"; n[Hitbox] = "Hitbox"; n[Player] = "Player"; n[Terrain] = "Terrain";
        n[Building] = "Building"; n[Creature] = "Creature"; n[Item] = "Item"; n[Trigger] = "Trigger";
        n[Ragdoll] = "Ragdoll"; n[Projectile] = "Projectile"; n[Preview] = "Preview";
        n[FirstPerson] = "First Person"; n[Decoration] = "Decoration";
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i].Length > 0 && s_names[i] == name) return i;
        return -1;
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = FromName(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public static int MaskOf(int layer) => 1 << layer;
}

/// <summary>Tags the game code names.</summary>
public static class TagNames
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Ladder = "Ladder";
    public const string Waypoint = "WP";
    public const string SpawnPoint = "Spawn Point";
    public const string MainCamera = "MainCamera";
}
