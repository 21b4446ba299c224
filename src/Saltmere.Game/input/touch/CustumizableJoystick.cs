using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The floating movement stick: the ring and the knob jump under the thumb when it touches the stick's
/// area, and the knob's distance from the ring, up to the stick's radius, is the movement on two axes.
/// </summary>
public sealed class CustumizableJoystick : Component, ITwoAxisController, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public string horizontalAxisName = InputNames.Horizontal;
    public string verticalAxisName = InputNames.Vertical;
    /// <summary>The stick image.</summary>
    public Image? knob;
    /// <summary>The ring image (optional).</summary>
    public Image? back;
    public Color inactiveKnobColor = Color.White;
    public Color inactiveBackColor = Color.White;
    public Color activeKnobColor = Color.White;
    public Color activeBackColor = Color.White;
    public bool isInTouch;

    private TwoAxisRegistration _axes;

    /// <summary>Half the larger side of the stick's own rectangle, in window pixels.</summary>
    public float Radius
    {
        get
        {
            var r = RectTransform.ScreenRect;
            return MathF.Max(r.Width, r.Height) * 0.5f;
        }
    }

    /// <summary>The knob's position less the ring's, in window pixels (y down).</summary>
    public Vector2 Difference => Position(knob) - Position(back);

    public float HorizontalInput => isInTouch && _axes.Registered ? Axis(Difference.X) : 0f;

    // The screen's y runs down; the stick's vertical axis runs up, as the keys' does.
    public float VerticalInput => isInTouch && _axes.Registered ? Axis(-Difference.Y) : 0f;

    private RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    protected override void OnCreated()
    {
        var manager = GameController.InputManager;
        if (TouchControls.RemoveUnlessTouch(this, manager) || manager == null) return;
        if (!TouchControlNames.Of(World).Claim(this, horizontalAxisName, verticalAxisName)) return;
        if (knob != null) { activeKnobColor = knob.Color; knob.Color = inactiveKnobColor; }
        if (back != null) { activeBackColor = back.Color; back.Color = inactiveBackColor; }
        _axes.Register(manager, this, horizontalAxisName, verticalAxisName);
    }

    protected override void OnDestroyed()
    {
        if (!_axes.Registered) return;
        _axes.Unregister();
        TouchControlNames.Of(World).Release(this);
    }

    // A stick taken off the screen mid-push lets go, so it doesn't come back pushed.
    protected override void OnDisabled() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        if (!_axes.Registered) return;
        isInTouch = true;
        Paint(activeKnobColor, activeBackColor);
        knob?.RectTransform.SetScreenPosition(e.Position);
        back?.RectTransform.SetScreenPosition(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isInTouch || knob == null) return;
        var ring = Position(back);
        var pull = e.Position - ring;
        float radius = Radius, length = pull.Length();
        if (length > radius && length > 0f) pull *= radius / length;
        knob.RectTransform.SetScreenPosition(ring + pull);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnEndDrag(PointerEventData e) => Release();

    private void Release()
    {
        if (!isInTouch) return;
        isInTouch = false;
        Paint(inactiveKnobColor, inactiveBackColor);
        // The knob settles back on the ring, where the thumb will find it.
        if (knob != null && back != null) knob.RectTransform.SetScreenPosition(Position(back));
    }

    private void Paint(Color knobColor, Color backColor)
    {
        knob?.Color = knobColor;
        back?.Color = backColor;
    }

    private float Axis(float difference)
    {
        float radius = Radius;
        return radius > 0f ? MathX.Clamp(difference / radius, -1f, 1f) : 0f;
    }

    // Without a ring the stick's own centre stands in for it.
    private Vector2 Position(Image? image) => image != null ? image.RectTransform.ScreenPosition : RectTransform.ScreenPosition;
}
