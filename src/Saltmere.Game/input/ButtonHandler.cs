using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>An on-screen button wired through scene events: it records its state and announces presses.</summary>
public sealed class ButtonHandler : Component
{
    public ET.ButtonState State { get; private set; } = ET.ButtonState.Up;

    public event Action? OnButtonDown;

    protected override void OnFirstFrame() => State = ET.ButtonState.Up;

    public void SetUpState() => State = ET.ButtonState.Up;

    public void SetDownState()
    {
        State = ET.ButtonState.Down;
        OnButtonDown?.Invoke();
    }
}
