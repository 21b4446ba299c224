namespace Saltmere.Game;

public enum ProvidedButtonState
{
    Invalid = -1,
    None = 0,
    /// <summary>Pressed this frame.</summary>
    Down = 1,
    /// <summary>Held after the frame of the press.</summary>
    Idle = 2,
    /// <summary>Released this frame.</summary>
    Up = 3,
}

/// <summary>An on-screen button that answers for a named button before the key bindings do.</summary>
public interface IButtonProvider
{
    string ButtonName { get; }
    int ButtonNameHash { get; }
    ProvidedButtonState State { get; }
}

/// <summary>An on-screen stick or look zone that answers for a named axis before the bindings do.</summary>
public interface IAxisProvider
{
    string AxisName { get; }
    float RawValue { get; }
    float Value { get; }
}
