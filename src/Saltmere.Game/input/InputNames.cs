namespace Saltmere.Game;

/// <summary>
/// The one string hash used for input names, and the names the game reads. Lookups compare hashes,
/// so a name is hashed once (here, or in the record that carries it) and never compared as text.
/// </summary>
public static class InputNames
{
    public const string CloseInventory = "Close Inventory";
    public const string OpenInventory = "Open Inventory";
    public const string RotateObject = "Rotate Object";
    public const string SelectBuildable = "Select Buildable";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Interact = "Interact";
    public const string Jump = "Jump";
    public const string Run = "Run";
    public const string Crouch = "Crouch";
    public const string Attack = "Attack";
    public const string Aim = "Aim";
    public const string PlaceObject = "Place Object";
    public const string MouseScrollWheel = "Mouse ScrollWheel";
    public const string Pause = "Pause";
    public const string Save = "Save";
    public const string Load = "Load";
    public const string DebugPanels = "Debug Panels";
    public const string ColliderWireframes = "Collider Wireframes";
    public const string NavigationOverlay = "Navigation Overlay";

    /// <summary>Every name the game reads; the shipped bindings must define each of them.</summary>
    public static readonly IReadOnlyList<string> Required =
    [
        CloseInventory, OpenInventory, RotateObject, SelectBuildable, Horizontal, Vertical, MouseX, MouseY,
        Interact, Jump, Run, Crouch, Attack, Aim, PlaceObject, MouseScrollWheel, Pause,
        Save, Load, DebugPanels, ColliderWireframes, NavigationOverlay,
    ];

    private static readonly Dictionary<int, string> s_known = Required.ToDictionary(Hash);

    /// <summary>32-bit FNV-1a over the UTF-16 code units: stable across runs and platforms.</summary>
    public static int Hash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (c & 0xFFu)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return (int)h;
    }

    /// <summary>A readable name for a hash in a log line: the game's own names, else the number.</summary>
    public static string Describe(int hash) => s_known.TryGetValue(hash, out var n) ? $"\"{n}\"" : $"#{hash}";
}

/// <summary>The hash of a record's name, worked out on first use and forgotten when the name is replaced.</summary>
internal struct CachedNameHash
{
    private bool _known;
    private int _hash;

    public int Of(string name)
    {
        if (!_known) { _hash = InputNames.Hash(name); _known = true; }
        return _hash;
    }

    public void Forget() => _known = false;
}
