/*
 * Turns pointer and selection events into a visible state, and builds a button, an on/off switch
 * and a slider on that base. The handlers of Selectable record hover, press and selection as
 * flags; CurrentState ranks them and ApplyLooks writes the result to the target graphic. Selection
 * makes a round trip: Select asks the UiSystem, and HasSelection turns true only when OnSelect is
 * called. Toggle and Slider pass changes through a private Set that stores the value, updates the
 * graphics and only then notifies listeners.
 */
using System.Numerics;

namespace Saltmere.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum SelectableTransition { None, ColorTint, SpriteSwap }

/// <summary>The looks of a selectable per state, as tints of its target graphic.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color m_Normal = Color.White;
    public Color m_Highlighted = new(0.96f, 0.96f, 0.96f);
    public Color m_Pressed = new(0.78f, 0.78f, 0.78f);
    public Color m_Selected = new(0.96f, 0.96f, 0.96f);
    public Color m_Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => m_Highlighted,
        SelectionState.Pressed => m_Pressed,
        SelectionState.Selected => m_Selected,
        SelectionState.Disabled => m_Disabled,
        _ => m_Normal,
    };
}

/// <summary>The looks of a selectable per state, as sprites of its target image (none keeps the image's own).</summary>
[Serializable]
public sealed class SpriteState
{
    public Sprite? m_Highlighted;
    public Sprite? m_Pressed;
    public Sprite? m_Selected;
    public Sprite? m_Disabled;

    /// <summary>
    /// Gives null for Normal and for slots left empty; ApplyLooks then sets the image's override to
    /// null, which drops the sprite of the previous state.
    /// </summary>
    public Sprite? For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => m_Highlighted,
        SelectionState.Pressed => m_Pressed,
        SelectionState.Selected => m_Selected,
        SelectionState.Disabled => m_Disabled,
        _ => null,
    };
}

/// <summary>
/// Base of widgets the player works: it follows hover, press and selection, and shows its state on
/// its target graphic. A widget that is not interactable (itself or through a canvas group) keeps
/// catching rays but ignores them.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool m_Interactable = true;
    public Graphic? m_TargetGraphic;
    public SelectableTransition m_Transition = SelectableTransition.ColorTint;
    public ColorBlock m_Colors = new();
    public SpriteState m_SpriteState = new();

    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }
    public Graphic? TargetGraphic { get => m_TargetGraphic; set => m_TargetGraphic = value; }
    public ColorBlock Colors { get => m_Colors; set => m_Colors = value ?? new ColorBlock(); }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    protected UiSystem Ui => UiSystem.Of(World);

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable) return false;
        // Starts at the widget itself and climbs to the root, so one enabled group with
        // m_Interactable off blocks everything below it, while a disabled group is ignored.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, m_Interactable: false }) return false;
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            // The order of these tests is the ranking: a widget that is pressed, selected and
            // hovered shows Pressed, and goes back to Selected, not Highlighted, on release.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnCreated()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisabled()
    {
        // ExecuteEvents skips disabled components, so the matching exit or up event would not
        // arrive and the flags would still be set at the next enable.
        IsPointerInside = IsPointerDown = false;
        if (HasSelection && Ui.CurrentSelected == SceneObject) Ui.SetSelected(null);
        // Cleared by hand, because a deselect event sent through ExecuteEvents does not reach a
        // disabled component.
        HasSelection = false;
        ApplyLooks();
    }

    /// <summary>
    /// Catches changes that come without an event, such as m_Interactable or a canvas group above
    /// being switched.
    /// </summary>
    protected override void OnLateUpdate() => ApplyLooks();

    /// <summary>Puts the current state's look on the target graphic.</summary>
    protected void ApplyLooks()
    {
        var g = m_TargetGraphic;
        if (!g.IsAlive()) return;
        var state = CurrentState;
        switch (m_Transition)
        {
            case SelectableTransition.ColorTint: g.StateTint = m_Colors.For(state); break;
            case SelectableTransition.SpriteSwap when g is Image img: img.OverrideSprite = m_SpriteState.For(state); break;
        }
    }

    /// <summary>Makes this the selected widget.</summary>
    public virtual void Select()
    {
        if (!IsInteractable()) return;
        Ui.SetSelected(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; ApplyLooks(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; ApplyLooks(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Set even when not interactable. CurrentState still gives Disabled then, but turns to
        // Pressed if the widget becomes interactable while the button is held.
        IsPointerDown = true;
        ApplyLooks();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyLooks();
    }

    public virtual void OnSelect(BaseEventData e) { HasSelection = true; ApplyLooks(); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; ApplyLooks(); }
}

/// <summary>Clicked with the left button (or a tap) while interactable: raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke(World.Log);
    }
}

/// <summary>An on/off switch: a click flips it and shows or hides its check graphic.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public bool m_IsOn;
    public Graphic? m_Graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An equal value still refreshes the check graphic, which matters after m_IsOn was written
        // directly, but raises no event.
        if (m_IsOn == value) { ShowCheck(); return; }
        m_IsOn = value;
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value, World.Log);
    }

    private void ShowCheck()
    {
        if (m_Graphic.IsAlive()) m_Graphic.Enabled = m_IsOn;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ShowCheck();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. The fill
/// rectangle's far anchor and the handle's anchors follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float m_MinValue;
    public float m_MaxValue = 1f;
    public bool m_WholeNumbers;
    public float m_Value;
    public SliderDirection m_Direction = SliderDirection.LeftToRight;
    public RectTransform? m_FillRect;
    public RectTransform? m_HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// A new bound cleans the stored value without an event: with a value of 8, setting MaxValue to
    /// 5 leaves 5 and listeners hear nothing. Set the range before the value, or the value is
    /// clamped to the old range.
    /// </summary>
    public float MinValue { get => m_MinValue; set { if (float.IsFinite(value)) { m_MinValue = value; Set(m_Value, false); } } }
    public float MaxValue { get => m_MaxValue; set { if (float.IsFinite(value)) { m_MaxValue = value; Set(m_Value, false); } } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); } }

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // Equal bounds leave no span to divide by, so the position is 0.
        get => MathX.Approximately(m_MinValue, m_MaxValue) ? 0f : MathX.InverseLerp(m_MinValue, m_MaxValue, m_Value);
        set => Value = MathX.Lerp(m_MinValue, m_MaxValue, value);
    }

    private float Clean(float v)
    {
        // The bounds may come in either order: m_MinValue 10 and m_MaxValue 0 still clamp to
        // 0..10, while the normalized position runs from 10 down to 0.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        v = MathX.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float v = Clean(value);
        // Compared after cleaning, so pushing past an end already reached raises no event: with
        // value and maximum both 1, setting 1.5 changes nothing.
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v, World.Log);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Value = Clean(m_Value);
        UpdateVisuals();
    }

    private bool Horizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>
    /// Writes the value as a fraction of the parent along one axis; the other axis keeps anchors 0
    /// and 1. For RightToLeft with a range of 0 to 10 and value 3, t is 0.3 and pos 0.7: the fill
    /// spans 0.7 to 1 and both handle anchors sit at 0.7.
    /// </summary>
    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        // Screen y grows downwards: a bottom-to-top slider fills from the bottom edge.
        float pos = Reversed ? 1f - t : t;
        if (m_FillRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) Set(ref min, axis, pos); else Set(ref max, axis, pos);
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            Set(ref min, axis, pos); Set(ref max, axis, pos);
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }

        // Inside UpdateVisuals this hides the slider's own Set, so the calls above only write one
        // component of a vector.
        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's parent, else the slider.</summary>
    private UiRect TrackRect()
    {
        // The handle takes precedence. If its parent has no RectTransform, the slider's own
        // rectangle is used, not the fill's parent.
        var track = (m_HandleRect.IsAlive() ? m_HandleRect : m_FillRect.IsAlive() ? m_FillRect : null)?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return (track ?? RectTransform).ScreenRect;
    }

    /// <summary>
    /// Inverts the mapping of UpdateVisuals. For BottomToTop with the track's top at 100 and height
    /// 200, a pointer at y 150 gives 0.25, reversed to 0.75, which over 0 to 10 is 7.5 before any
    /// rounding. Clamping holds a drag beyond the track at the nearest end.
    /// </summary>
    private void SetFromPointer(PointerEventData e)
    {
        var r = TrackRect();
        float t = Horizontal
            ? (r.Width > 0 ? (e.Position.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (e.Position.Y - r.Y) / r.Height : 0f);
        t = MathX.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// Empty, but it still makes the slider a begin-drag handler: GetEventHandler stops here, so a
    /// ScrollRect further up is not the one found.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }
}
