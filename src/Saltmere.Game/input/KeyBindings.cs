using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The keys a player may change, each the first key of a button or one end of an axis in the input
/// data. A changed key is kept as the text preference "Binding " + its id, read when the input
/// manager is made, so the shipped bindings file never changes.
/// </summary>
public static class KeyBindings
{
    public enum Kind { Button, AxisPositive, AxisNegative }

    public sealed record Binding(string Id, Kind Kind, string Name, string[] AlsoButtons);

    public const string PreferencePrefix = "Binding ";

    public static readonly IReadOnlyList<Binding> All =
    [
        new("Forward", Kind.AxisPositive, InputNames.Vertical, []),
        new("Back", Kind.AxisNegative, InputNames.Vertical, []),
        new("Left", Kind.AxisNegative, InputNames.Horizontal, []),
        new("Right", Kind.AxisPositive, InputNames.Horizontal, []),
        new("Jump", Kind.Button, InputNames.Jump, []),
        new("Run", Kind.Button, InputNames.Run, []),
        new("Crouch", Kind.Button, InputNames.Crouch, []),
        new("Interact", Kind.Button, InputNames.Interact, []),
        // The inventory opens and closes with the same key.
        new("Inventory", Kind.Button, InputNames.OpenInventory, [InputNames.CloseInventory]),
    ];

    public static Binding? Find(string id) => All.FirstOrDefault(b => b.Id == id);

    /// <summary>The key bound now; none when the data has no such button or axis.</summary>
    public static InputKey KeyOf(InputData data, Binding binding)
    {
        if (binding.Kind == Kind.Button) return data.m_Buttons.FirstOrDefault(b => b.m_ButtonName == binding.Name)?.m_Key ?? InputKey.None;
        var axis = data.m_Axes.FirstOrDefault(a => a.m_AxisName == binding.Name);
        if (axis == null) return InputKey.None;
        return binding.Kind == Kind.AxisPositive ? axis.m_PositiveKey : axis.m_NegativeKey;
    }

    /// <summary>Puts the stored keys into the data; a stored text that names no key is skipped and reported.</summary>
    public static void Apply(InputData data, Preferences preferences, Log log)
    {
        foreach (var binding in All)
        {
            var key = PreferencePrefix + binding.Id;
            if (!preferences.HasKey(key)) continue;
            var text = preferences.GetString(key);
            if (InputKey.TryParse(text, out var parsed) && !parsed.IsNone) Set(data, binding, parsed);
            else log.Warning($"[KeyBindings] - The preference \"{key}\" holds \"{text}\", which names no key; the shipped key stays");
        }
    }

    /// <summary>Binds a new key and stores it.</summary>
    public static void Rebind(InputData data, Preferences preferences, Binding binding, InputKey key)
    {
        Set(data, binding, key);
        preferences.SetString(PreferencePrefix + binding.Id, key.ToString());
        preferences.Save();
    }

    /// <summary>Every stored key forgotten: the shipped bindings come back with the next input manager.</summary>
    public static void ResetStored(Preferences preferences)
    {
        foreach (var binding in All) preferences.DeleteKey(PreferencePrefix + binding.Id);
        preferences.Save();
    }

    private static void Set(InputData data, Binding binding, InputKey key)
    {
        if (binding.Kind == Kind.Button)
        {
            SetFirst(data, binding.Name, key);
            foreach (var also in binding.AlsoButtons) SetFirst(data, also, key);
            return;
        }
        var axis = data.m_Axes.FirstOrDefault(a => a.m_AxisName == binding.Name);
        if (axis == null) return;
        if (binding.Kind == Kind.AxisPositive) axis.m_PositiveKey = key;
        else axis.m_NegativeKey = key;
    }

    private static void SetFirst(InputData data, string name, InputKey key)
    {
        var button = data.m_Buttons.FirstOrDefault(b => b.m_ButtonName == name);
        if (button != null) button.m_Key = key;
        else data.m_Buttons.Add(new Button(name, key));
    }
}
