using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The area of the screen that turns the view: the first finger to touch down inside it is followed
/// until that finger lifts, and its movement, plus a lingering part that keeps a flick turning for a
/// moment, is the look on two axes.
/// </summary>
// Before the input handler reads it, so a finger's movement turns the view in the frame it is made.
[ExecutionOrder(-100)]
public sealed class LookZone : Component, ITwoAxisController
{
    public float accelerationFactor = 0.1f;
    /// <summary>How fast the lingering part fades, in length per second.</summary>
    public float accelerationGravity = 0.5f;
    public float maxAccumulated = 5f;
    public Vector2 accumulated;
    public string horizontalAxisName = InputNames.MouseX;
    public string verticalAxisName = InputNames.MouseY;
    public float horizontalSensitivity = 0.1f;
    public float verticalSensitivity = 0.1f;

    /// <summary>The tracked finger's movement this frame, in pixels, up positive.</summary>
    public Vector2 value;
    public int currentTouchID = -1;
    /// <summary>The larger side of the zone, in pixels, when it was created.</summary>
    public float scaler = 1f;

    private TwoAxisRegistration _axes;

    public float HorizontalInput => IsActiveAndEnabled && _axes.Registered ? (value.X / scaler + accumulated.X) * horizontalSensitivity : 0f;
    public float VerticalInput => IsActiveAndEnabled && _axes.Registered ? (value.Y / scaler + accumulated.Y) * verticalSensitivity : 0f;

    private RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    protected override void OnCreated()
    {
        var manager = GameController.InputManager;
        if (TouchControls.RemoveUnlessTouch(this, manager) || manager == null) return;
        if (!TouchControlNames.Of(World).Claim(this, horizontalAxisName, verticalAxisName)) return;
        _axes.Register(manager, this, horizontalAxisName, verticalAxisName);
        var r = RectTransform.ScreenRect;
        scaler = MathF.Max(1f, MathF.Max(r.Width, r.Height));
    }

    protected override void OnDestroyed()
    {
        if (!_axes.Registered) return;
        _axes.Unregister();
        TouchControlNames.Of(World).Release(this);
    }

    protected override void OnDisabled() => StopTracking();

    protected override void OnUpdate()
    {
        if (!_axes.Registered) return;
        value = Vector2.Zero;
        if (!FindTrackedTouch(out var touch)) return;

        // The screen's y runs down; looking up is positive, as with the mouse.
        value = new Vector2(touch.DeltaPosition.X, -touch.DeltaPosition.Y);
        float dt = World.Time.DeltaTime;
        accumulated += value * dt * accelerationFactor;
        accumulated = MoveTowardsZero(accumulated, dt * accelerationGravity);
        float length = accumulated.Length();
        if (length > maxAccumulated) accumulated *= maxAccumulated / length;
    }

    /// <summary>
    /// The touch of the finger being followed. Only that finger lifting (or vanishing from the list) ends
    /// the look; other fingers may come and go. Without one, the first finger to begin inside the zone
    /// and not on another control.
    /// </summary>
    private bool FindTrackedTouch(out Touch touch)
    {
        int count = TouchSimulator.TouchCount(World);
        if (currentTouchID >= 0)
        {
            for (int i = 0; i < count; i++)
            {
                touch = TouchSimulator.GetTouch(World, i);
                if (touch.FingerId != currentTouchID) continue;
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) break;
                return true;
            }
            StopTracking();
            touch = default;
            return false;
        }
        var zone = RectTransform.ScreenRect;
        var ui = UiSystem.Of(World);
        for (int i = 0; i < count; i++)
        {
            touch = TouchSimulator.GetTouch(World, i);
            if (touch.Phase != TouchPhase.Began || !zone.Contains(touch.Position)) continue;
            // A finger that lands on a button presses the button; it doesn't also turn the view.
            if (ui.IsPointerOverUI(touch.Position)) continue;
            currentTouchID = touch.FingerId;
            return true;
        }
        touch = default;
        return false;
    }

    private void StopTracking()
    {
        currentTouchID = -1;
        value = Vector2.Zero;
        accumulated = Vector2.Zero;
    }

    private static Vector2 MoveTowardsZero(Vector2 v, float step)
    {
        float length = v.Length();
        return length <= step || length <= 0f ? Vector2.Zero : v * ((length - step) / length);
    }
}
