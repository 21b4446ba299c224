using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>An on-screen control that moves along two axes: a stick or a look zone.</summary>
public interface ITwoAxisController
{
    float HorizontalInput { get; }
    float VerticalInput { get; }
}

/// <summary>One axis of a two-axis control, as the input manager asks for it by name.</summary>
public sealed class TwoAxisProvider : IAxisProvider
{
    public string axisName;
    public ITwoAxisController controller;
    public bool isHorizontal = true;

    public TwoAxisProvider(string axisName, ITwoAxisController controller, bool isHorizontal = true)
    {
        this.axisName = axisName;
        this.controller = controller;
        this.isHorizontal = isHorizontal;
    }

    public string AxisName => axisName;
    public float RawValue => isHorizontal ? controller.HorizontalInput : controller.VerticalInput;
    public float Value => RawValue;
}

/// <summary>The two providers a two-axis control registers, and their removal when the control goes.</summary>
internal struct TwoAxisRegistration
{
    private InputManager? _manager;
    private TwoAxisProvider? _horizontal, _vertical;

    public void Register(InputManager manager, ITwoAxisController controller, string horizontal, string vertical)
    {
        _manager = manager;
        _horizontal = new TwoAxisProvider(horizontal, controller, isHorizontal: true);
        _vertical = new TwoAxisProvider(vertical, controller, isHorizontal: false);
        manager.RegisterAxisProvider(_horizontal);
        manager.RegisterAxisProvider(_vertical);
    }

    public readonly bool Registered => _manager != null;

    public void Unregister()
    {
        if (_manager.IsAlive())
        {
            if (_horizontal != null) _manager.UnregisterAxisProvider(_horizontal);
            if (_vertical != null) _manager.UnregisterAxisProvider(_vertical);
        }
        _manager = null;
    }
}
