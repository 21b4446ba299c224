using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The touches the look zone follows. On a phone, and on a desktop whose touch screen is in use, the
/// device's own touches; on a desktop simulating touch, one finger (0) made from the left mouse button.
/// </summary>
public static class TouchSimulator
{
    /// <summary>Mouse motion under this many pixels counts as holding still.</summary>
    public const float StillDistance = 0.01f;

    public static int TouchCount(World world)
    {
        if (!SimulatesWithMouse(world)) return world.Input.TouchCount;
        var input = world.Input;
        return input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left) ? 1 : 0;
    }

    /// <summary>The touch at <paramref name="index"/>; the simulated finger ignores the index.</summary>
    public static Touch GetTouch(World world, int index)
    {
        var input = world.Input;
        if (!SimulatesWithMouse(world)) return input.GetTouch(index);
        var position = input.MousePosition;
        var moved = position - MousePositionTracker.PreviousMousePosition(world);
        TouchPhase phase;
        if (input.GetMouseButtonDown(MouseButton.Left)) phase = TouchPhase.Began;
        else if (input.GetMouseButtonUp(MouseButton.Left)) phase = TouchPhase.Ended;
        else phase = moved.Length() > StillDistance ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, position, moved, phase);
    }

    private static bool SimulatesWithMouse(World world)
        => !InputManager.IsMobilePlatform && InputManager.Of(world) is { simulateWithMouse: true };
}

/// <summary>
/// Where the mouse was at the end of the previous frame, for the simulated finger's movement. One per
/// world, on the object "Mouse tracker" kept across scene loads.
/// </summary>
public sealed class MousePositionTracker : Component
{
    public const string ObjectName = "Mouse tracker";

    public Vector3 previousMousePosition;

    /// <summary>After the first scene has loaded: the kept tracker, made once.</summary>
    public static MousePositionTracker Initialize(World world)
    {
        if (world.Services.Get<MousePositionTracker>() is { IsDestroyed: false } existing) return existing;
        var obj = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(obj);
        return obj.AddComponent<MousePositionTracker>();
    }

    /// <summary>The mouse position recorded at the end of the previous frame; the current one without a tracker.</summary>
    public static Vector2 PreviousMousePosition(World world)
        => world.Services.Get<MousePositionTracker>() is { IsDestroyed: false } t ? new Vector2(t.previousMousePosition.X, t.previousMousePosition.Y) : world.Input.MousePosition;

    protected override void OnCreated()
    {
        World.Services.Set(this);
        Record();
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<MousePositionTracker>() == this) World.Services.Remove<MousePositionTracker>();
    }

    // After every reader of the frame.
    protected override void OnLateUpdate() => Record();

    private void Record()
    {
        var p = World.Input.MousePosition;
        previousMousePosition = new Vector3(p.X, p.Y, 0f);
    }
}
