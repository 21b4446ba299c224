using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>What every on-screen control does when it is created.</summary>
internal static class TouchControls
{
    /// <summary>
    /// On a desktop without touch the control takes its object off the screen and does nothing else;
    /// true when it did. Without an input manager the control stays but answers for nothing.
    /// </summary>
    public static bool RemoveUnlessTouch(Component control, InputManager? manager)
    {
        if (manager == null || manager.UseTouchInput) return false;
        control.World.Destroy(control.SceneObject);
        return true;
    }

    /// <summary>Takes a control with a bad name off the screen, with one warning that names it.</summary>
    public static void Remove(Component control, string why)
    {
        control.World.Log.Warning($"[TouchControls] - The touch control '{control.Name}' {why}; it is removed.", control);
        control.World.Destroy(control.SceneObject);
    }
}

/// <summary>
/// The axis and button names the touch controls of one world answer for. Two controls answering for one
/// name would make one of them dead weight, so the second is refused.
/// </summary>
internal sealed class TouchControlNames
{
    private readonly Dictionary<string, Component> _owners = new(StringComparer.Ordinal);

    public static TouchControlNames Of(World world) => world.Services.GetOrAdd(static _ => new TouchControlNames());

    /// <summary>Claims every name for <paramref name="owner"/>, or none of them (with a warning) when one is taken.</summary>
    public bool Claim(Component owner, string first, string? second = null)
    {
        if (Taken(first, owner) is { } a) return Refuse(owner, first, a);
        if (second != null && (second == first || Taken(second, owner) != null))
            return Refuse(owner, second, second == first ? owner : Taken(second, owner)!);
        _owners[first] = owner;
        if (second != null) _owners[second] = owner;
        return true;
    }

    public void Release(Component owner)
    {
        List<string>? gone = null;
        foreach (var (name, o) in _owners)
            if (ReferenceEquals(o, owner)) (gone ??= new List<string>(2)).Add(name);
        if (gone != null) foreach (var name in gone) _owners.Remove(name);
    }

    private Component? Taken(string name, Component owner)
        => _owners.TryGetValue(name, out var o) && o.IsAlive() && !ReferenceEquals(o, owner) ? o : null;

    private static bool Refuse(Component owner, string name, Component holder)
    {
        string why = ReferenceEquals(holder, owner)
            ? $"answers twice for \"{name}\""
            : $"answers for \"{name}\", which '{holder.Name}' already does";
        TouchControls.Remove(owner, why);
        return false;
    }
}
