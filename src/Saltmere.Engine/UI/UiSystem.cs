using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>One widget as drawn this frame, in draw order (later items are on top).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiLayout Layout, UiRect ScreenRect, float Alpha, bool Clipped, UiRect Clip, bool AcceptsRays);

/// <summary>
/// The interface: keeps the canvases, lays out groups, sends pointer events (the mouse and every
/// touch, each its own pointer) to the topmost widget that accepts rays, tracks the selected widget
/// and answers whether a pointer is over the interface. Pointer events go out before any component's
/// per-frame step, so game code reading <see cref="IsPointerOverUI(int)"/> in its update sees this frame.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    public const int MousePointerId = -1;
    public const int MouseRightPointerId = -2;
    public const int MouseMiddlePointerId = -3;

    private readonly World _world;
    private readonly List<Canvas> _sorted = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<UiDrawItem> _hitList = new();
    private readonly PointerEventData[] _mouse;
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _endedTouches = new();
    private readonly BaseEventData _selectData;
    private int _canvasSequence;
    private bool _selecting;
    private bool _layoutsDirty;

    private static readonly Comparison<Canvas> s_canvasOrder = static (a, b) =>
        a.m_SortOrder != b.m_SortOrder ? a.m_SortOrder.CompareTo(b.m_SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    private static readonly Comparison<LayoutGroup> s_layoutOrder = static (a, b) => a.Depth.CompareTo(b.Depth);

    public UiSystem(World world)
    {
        _world = world;
        _mouse = new[] { new PointerEventData(this), new PointerEventData(this), new PointerEventData(this) };
        for (int i = 0; i < 3; i++) { _mouse[i].PointerId = -1 - i; _mouse[i].Button = (PointerButton)i; }
        _selectData = new BaseEventData(this);
        DebugGui = new DebugGui(world);
    }

    /// <summary>The world's interface system, added on first use.</summary>
    public static UiSystem Of(World world) => world.GetOrAddSystem(static w => new UiSystem(w));

    public int Order => -100;
    public World World => _world;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds within which a second press on the same widget counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;
    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceMeasurer.Instance;
    public DebugGui DebugGui { get; }

    public SceneObject? CurrentSelected { get; private set; }
    public RunningList<Canvas> Canvases => _world.Running<Canvas>();

    /// <summary>The mouse as a pointer (left button); hover and scroll are reported on it.</summary>
    public PointerEventData MousePointer => _mouse[0];

    // Of two canvases with one sort order, the one switched on last draws on top.
    internal void Enabled(Canvas c) => c.RegistrationOrder = ++_canvasSequence;

    internal void Register(LayoutGroup g)
    {
        if (!_layouts.Contains(g)) { _layouts.Add(g); _layoutsDirty = true; }
    }

    internal void Unregister(LayoutGroup g) => _layouts.Remove(g);

    // ---- frame hooks -------------------------------------------------------------------------

    void IWorldSystem.BeforeUpdate()
    {
        DebugGui.BeginFrame();
        ApplyLayouts();
        BuildDrawList(_hitList);
        ProcessPointers();
    }

    void IWorldSystem.AfterLateUpdate() => ApplyLayouts();

    /// <summary>Runs every enabled layout group, parents before children.</summary>
    public void ApplyLayouts()
    {
        if (_layouts.Count == 0) return;
        if (_layoutsDirty) { foreach (var g in _layouts) g.Depth = DepthOf(g.Transform); _layouts.Sort(s_layoutOrder); _layoutsDirty = false; }
        for (int i = 0; i < _layouts.Count; i++)
        {
            var g = _layouts[i];
            if (!g.IsActiveAndEnabled) continue;
            try { g.Apply(); }
            catch (Exception e) { _world.Log.Exception(e, g.SceneObject); }
        }
    }

    private static int DepthOf(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    // ---- layout walk -------------------------------------------------------------------------

    /// <summary>Every visible widget of every active canvas in draw order: canvases by sort order, then the hierarchy depth first.</summary>
    public void BuildDrawList(List<UiDrawItem> list)
    {
        list.Clear();
        _sorted.Clear();
        foreach (var c in _world.Running<Canvas>()) if (c.IsRootCanvas) _sorted.Add(c);
        if (_sorted.Count > 1) _sorted.Sort(s_canvasOrder);
        foreach (var c in _sorted)
        {
            var root = c.RootLayout();
            Walk(c.Transform, root, true, 1f, true, false, false, default, list);
        }
    }

    private static void Walk(Transform t, in UiLayout parent, bool isRoot, float alpha, bool rays, bool raycaster, bool clipped, UiRect clip, List<UiDrawItem> list)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var rt = isRoot ? null : o.GetComponent<RectTransform>();
        UiLayout layout = rt != null ? rt.Compute(parent) : parent;
        Graphic? graphic = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.Enabled:
                    alpha *= g.m_Alpha;
                    rays &= g.m_BlocksRaycasts;
                    break;
                case GraphicRaycaster r:
                    raycaster = r.Enabled;
                    break;
                case RectMask m when m.Enabled:
                    var screen = layout.Screen;
                    clip = clipped ? clip.Intersect(screen) : screen;
                    clipped = true;
                    break;
                case Graphic gr when graphic == null && gr.Enabled:
                    graphic = gr;
                    break;
            }
        }
        if (graphic != null)
            list.Add(new UiDrawItem(graphic, layout, layout.Screen, alpha, clipped, clip, rays && raycaster));
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), layout, false, alpha, rays, raycaster, clipped, clip, list);
    }

    // ---- rays --------------------------------------------------------------------------------

    /// <summary>The topmost widget under a window pixel that accepts rays, from this frame's layout.</summary>
    public UiRaycastResult Raycast(Vector2 pixel)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var item = _hitList[i];
            var g = item.Graphic;
            if (!item.AcceptsRays || !g.m_RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (item.Clipped && !item.Clip.Contains(pixel)) continue;
            if (!g.RectTransform.Contains(item.Layout, pixel)) continue;
            return new UiRaycastResult(g, pixel);
        }
        return default;
    }

    /// <summary>Lays out again and casts: for code that changed widgets and wants an answer in the same frame.</summary>
    public UiRaycastResult RaycastNow(Vector2 pixel)
    {
        ApplyLayouts();
        BuildDrawList(_hitList);
        return Raycast(pixel);
    }

    /// <summary>Whether the mouse (the default) or the finger with this id is over a widget that accepts rays, or over a debug panel.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId)
    {
        if (pointerId < 0)
        {
            var m = _mouse[0];
            return m.PointerCurrentRaycast.IsValid || DebugGui.Covers(m.Position);
        }
        return _touches.TryGetValue(pointerId, out var d) && d.PointerCurrentRaycast.IsValid;
    }

    /// <summary>Whether any pointer (the mouse or a finger) is over the interface.</summary>
    public bool IsAnyPointerOverUI()
    {
        if (IsPointerOverUI(MousePointerId)) return true;
        foreach (var d in _touches.Values) if (d.PointerCurrentRaycast.IsValid) return true;
        return false;
    }

    public bool IsPointerOverUI(Vector2 pixel) => Raycast(pixel).IsValid || DebugGui.Covers(pixel);

    /// <summary>The pointer with this id (mouse ids are negative, fingers their own ids), or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        if (pointerId is < 0 and >= -3) return _mouse[-1 - pointerId];
        return _touches.TryGetValue(pointerId, out var d) ? d : null;
    }

    // ---- pointers ----------------------------------------------------------------------------

    private void ProcessPointers()
    {
        var input = _world.Input;
        foreach (var id in _endedTouches) _touches.Remove(id);
        _endedTouches.Clear();

        bool mouseEvents = !input.MouseActsAsTouch;
        var pos = input.MousePosition;
        var left = _mouse[0];
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.PointerCurrentRaycast = Raycast(pos);
        if (mouseEvents)
        {
            Hover(left, left.PointerCurrentRaycast.Object);
            for (int b = 0; b < 3; b++)
            {
                var d = _mouse[b];
                if (b > 0) { d.Delta = left.Delta; d.Position = pos; d.PointerCurrentRaycast = left.PointerCurrentRaycast; }
                bool down = input.GetMouseButtonDown((MouseButton)b), up = input.GetMouseButtonUp((MouseButton)b);
                if (down && !d.IsPressed) Press(d);
                if (d.IsPressed) DragStep(d);
                if (d.IsPressed && (up || !input.GetMouseButton((MouseButton)b))) Release(d);
            }
            float wheel = input.MouseWheel;
            if (wheel != 0f)
            {
                left.ScrollDelta = new Vector2(0, wheel);
                ExecuteEvents.ExecuteHierarchy(left.PointerCurrentRaycast.Object, left, ExecuteEvents.Scroll);
            }
            else left.ScrollDelta = Vector2.Zero;
        }

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);
    }

    private void ProcessTouch(in Touch t)
    {
        if (!_touches.TryGetValue(t.FingerId, out var d))
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            d = new PointerEventData(this) { PointerId = t.FingerId, Button = PointerButton.Left };
            _touches[t.FingerId] = d;
            d.Position = t.Position;
        }
        d.Delta = t.Position - d.Position;
        d.Position = t.Position;
        d.PointerCurrentRaycast = Raycast(t.Position);
        var over = d.PointerCurrentRaycast.Object;
        Hover(d, over);
        if (t.Phase == TouchPhase.Began && !d.IsPressed) Press(d);
        if (d.IsPressed) DragStep(d);
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (d.IsPressed) Release(d);
            Hover(d, null);
            _endedTouches.Add(t.FingerId);
        }
    }

    private static void Hover(PointerEventData d, SceneObject? target)
    {
        var old = d.PointerEnter;
        if (old == target && old.IsAlive()) return;
        if (!old.IsAlive()) old = null;
        var common = CommonRoot(old, target);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent) ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExit);
        d.PointerEnter = target;
        for (var t = target?.Transform; t != null && t != common; t = t.Parent) ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerEnter);
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    private void Press(PointerEventData d)
    {
        var go = d.PointerCurrentRaycast.Object;
        d.IsPressed = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // Pressing anything other than the selected widget drops the selection; a selectable selects itself on down.
        if (CurrentSelected != null && ExecuteEvents.GetEventHandler<ISelectHandler>(go) != CurrentSelected) SetSelected(null);

        var press = ExecuteEvents.ExecuteHierarchy(go, d, ExecuteEvents.PointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        double now = _world.Time.UnscaledTime;
        d.ClickCount = press != null && press == _lastPress && now - d.ClickTime < DoubleClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        _lastPress = press;
        d.PointerPress = press;
        d.RawPointerPress = go;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
    }

    private SceneObject? _lastPress;

    private void DragStep(PointerEventData d)
    {
        if (!d.PointerDrag.IsAlive()) return;
        if (!d.Dragging)
        {
            if ((d.Position - d.PressPosition).LengthSquared() < DragThreshold * DragThreshold) return;
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
            if (d.PointerPress != d.PointerDrag)
            {
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.IsPointerMoving) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData d)
    {
        var go = d.PointerCurrentRaycast.Object;
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        if (d.Dragging && d.PointerDrag.IsAlive())
        {
            ExecuteEvents.ExecuteHierarchy(go, d, ExecuteEvents.Drop);
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        }
        d.IsPressed = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    // ---- selection ---------------------------------------------------------------------------

    /// <summary>Makes <paramref name="target"/> the selected widget: the old one hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (_selecting)
        {
            _world.Log.Warning("Attempting to select a widget while already selecting one; ignored");
            return;
        }
        if (target == CurrentSelected) return;
        _selecting = true;
        try
        {
            var old = CurrentSelected;
            CurrentSelected = target;
            if (old.IsAlive()) ExecuteEvents.Execute(old, _selectData, ExecuteEvents.Deselect);
            if (target.IsAlive()) ExecuteEvents.Execute(target, _selectData, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }
}
