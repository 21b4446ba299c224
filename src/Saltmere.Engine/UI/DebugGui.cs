using System.Numerics;

namespace Saltmere.Engine.UI;

public enum DebugGuiKind { Panel, Label, Button, Toggle, Slider }

/// <summary>One thing a debug panel showed this frame, in window pixels; a slider's place from 0 to 1 is <see cref="Fraction"/>.</summary>
public readonly record struct DebugGuiItem(DebugGuiKind Kind, UiRect Rect, string Text, bool State, bool Hot, float Fraction = 0f);

/// <summary>
/// Immediate-mode debug panels: code calls <see cref="BeginPanel"/>, a few labels, values, buttons and
/// toggles, and <see cref="EndPanel"/> every frame, and reads the button's answer at once. Off in
/// normal play: while <see cref="Visible"/> is false the calls record nothing and answer false.
/// </summary>
public sealed class DebugGui
{
    public const float RowHeight = 22f;
    public const float Padding = 6f;

    private readonly World _world;
    private readonly List<DebugGuiItem> _items = new();
    private readonly List<UiRect> _panelsLastFrame = new();
    private int _panelIndex = -1;
    private Vector2 _cursor;
    private float _width;

    internal DebugGui(World world) => _world = world;

    public bool Visible { get; set; }
    public IReadOnlyList<DebugGuiItem> Items => _items;

    internal void BeginFrame()
    {
        _panelsLastFrame.Clear();
        foreach (var i in _items) if (i.Kind == DebugGuiKind.Panel) _panelsLastFrame.Add(i.Rect);
        _items.Clear();
        _panelIndex = -1;
    }

    /// <summary>Whether a pixel lies on a panel drawn last frame (so a click there does not reach the world).</summary>
    public bool Covers(Vector2 pixel)
    {
        foreach (var r in _panelsLastFrame) if (r.Contains(pixel)) return true;
        return false;
    }

    public void BeginPanel(string title, Vector2 position, float width = 240f)
    {
        if (!Visible) return;
        if (_panelIndex >= 0) EndPanel();
        _panelIndex = _items.Count;
        _width = width;
        _items.Add(new DebugGuiItem(DebugGuiKind.Panel, new UiRect(position.X, position.Y, width, RowHeight + Padding), title, false, false));
        _cursor = new Vector2(position.X + Padding, position.Y + RowHeight + Padding);
    }

    public void EndPanel()
    {
        if (!Visible || _panelIndex < 0) return;
        var p = _items[_panelIndex];
        _items[_panelIndex] = p with { Rect = p.Rect with { Height = _cursor.Y - p.Rect.Y + Padding } };
        _panelIndex = -1;
    }

    private UiRect NextRow()
    {
        if (_panelIndex < 0) BeginPanel("Debug", new Vector2(10, 10));
        var r = new UiRect(_cursor.X, _cursor.Y, _width - Padding * 2, RowHeight - 2f);
        _cursor.Y += RowHeight;
        return r;
    }

    public void Label(string text)
    {
        if (!Visible) return;
        _items.Add(new DebugGuiItem(DebugGuiKind.Label, NextRow(), text, false, false));
    }

    public void Value(string label, float value) { if (Visible) Label($"{label}: {value:0.###}"); }
    public void Value(string label, int value) { if (Visible) Label($"{label}: {value}"); }
    public void Value(string label, string value) { if (Visible) Label($"{label}: {value}"); }

    /// <summary>True in the frame the left mouse button went down on it.</summary>
    public bool Button(string text)
    {
        if (!Visible) return false;
        var r = NextRow();
        bool hot = r.Contains(_world.Input.MousePosition);
        bool clicked = hot && _world.Input.GetMouseButtonDown(MouseButton.Left);
        _items.Add(new DebugGuiItem(DebugGuiKind.Button, r, text, clicked, hot));
        return clicked;
    }

    /// <summary>Shows a check box; returns the value, flipped in the frame it was clicked.</summary>
    public bool Toggle(string text, bool value)
    {
        if (!Visible) return value;
        var r = NextRow();
        bool hot = r.Contains(_world.Input.MousePosition);
        if (hot && _world.Input.GetMouseButtonDown(MouseButton.Left)) value = !value;
        _items.Add(new DebugGuiItem(DebugGuiKind.Toggle, r, text, value, hot));
        return value;
    }

    // ---- at a place of the caller's choosing, outside any panel ----------------------------

    public void Label(UiRect rect, string text)
    {
        if (Visible) _items.Add(new DebugGuiItem(DebugGuiKind.Label, rect, text, false, false));
    }

    public bool Button(UiRect rect, string text)
    {
        if (!Visible) return false;
        bool hot = rect.Contains(_world.Input.MousePosition);
        bool clicked = hot && _world.Input.GetMouseButtonDown(MouseButton.Left);
        _items.Add(new DebugGuiItem(DebugGuiKind.Button, rect, text, clicked, hot));
        return clicked;
    }

    public bool Toggle(UiRect rect, string text, bool value)
    {
        if (!Visible) return value;
        bool hot = rect.Contains(_world.Input.MousePosition);
        if (hot && _world.Input.GetMouseButtonDown(MouseButton.Left)) value = !value;
        _items.Add(new DebugGuiItem(DebugGuiKind.Toggle, rect, text, value, hot));
        return value;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>; while the left button is held over it the value follows the pointer.</summary>
    public float Slider(UiRect rect, float value, float min, float max)
    {
        if (!Visible) return value;
        var mouse = _world.Input.MousePosition;
        bool hot = rect.Contains(mouse);
        if (hot && _world.Input.GetMouseButton(MouseButton.Left) && rect.Width > 0 && max > min)
            value = min + (max - min) * Math.Clamp((mouse.X - rect.X) / rect.Width, 0f, 1f);
        if (!float.IsFinite(value)) value = min;
        value = Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
        float fraction = max > min ? (value - min) / (max - min) : 0f;
        _items.Add(new DebugGuiItem(DebugGuiKind.Slider, rect, "", false, hot, fraction));
        return value;
    }
}
