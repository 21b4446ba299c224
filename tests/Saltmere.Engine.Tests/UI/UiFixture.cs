/*
 * Shared tools for the UI tests: a component that logs pointer events and a host that plays the
 * user. UiHost owns a GameHost and a journal; its Widget helper attaches recorders that write into
 * that journal. The input helpers set the input state and then step the host, so the events have
 * been delivered by the time they return. Tests must dispose the UiHost, which disposes the game
 * host.
 */
using System.Numerics;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.UI;

/// <summary>Notes every pointer event it hears as "name:event".</summary>
public sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Set through the AddComponent initializer; while it is null, events are dropped silently.
    /// </summary>
    public List<string>? m_Journal;
    public SceneObject? DroppedFrom;

    /// <summary>
    /// Entries are told apart by name only, so widgets in one test need different names.
    /// </summary>
    private void Note(string e) => m_Journal?.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("end");
    /// <summary>
    /// Keeps the source of the latest drop, since the journal holds only text.
    /// </summary>
    public void OnDrop(PointerEventData e) { DroppedFrom = e.PointerDrag; Note("drop"); }
    public void OnScroll(PointerEventData e) => Note("scroll");
}

/// <summary>A host with a 1280x720 window and helpers to work the mouse and fingers.</summary>
public sealed class UiHost : IDisposable
{
    public readonly GameHost Host = new();
    public readonly List<string> Journal = new();

    public World World => Host.World;
    public InputState Input => Host.Input;
    public UiSystem Ui => UiSystem.Of(World);

    /// <summary>
    /// The reference equals the window size, so one canvas unit is one pixel until a test resizes
    /// the window.
    /// </summary>
    public Canvas Canvas(string name = "Canvas", int sortOrder = 0) => UiBuilder.CreateCanvas(World, name, new Vector2(1280, 720), sortOrder);

    /// <summary>A 200x100 image centred at (x, y) canvas units, recording its events.</summary>
    public Image Widget(Transform parent, string name, float x, float y, bool record = true)
    {
        var img = UiBuilder.CreateImage(parent, name, Color.White, Vector2.Zero, new Vector2(200, 100), new Vector2(x, y));
        // Moving the pivot from the corner to the middle makes (x, y) the centre: a widget at
        // (300, 300) covers 200 to 400 by 250 to 350.
        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        if (record) img.SceneObject.AddComponent<EventRecorder>(r => r.m_Journal = Journal);
        return img;
    }

    public void MoveMouse(float x, float y) { Input.SetMousePosition(new Vector2(x, y)); Host.Step(); }

    public void Click(float x, float y)
    {
        // Press and release need a frame each; if both were set before a single step, the button
        // would already be up when the frame looked at it.
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>Presses at one point, moves through the others one frame each, releases at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        // The path needs at least one point. With just one, this is the same as Click.
        Input.SetMousePosition(path[0]);
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        for (int i = 1; i < path.Length; i++) { Input.SetMousePosition(path[i]); Host.Step(); }
        // The release gets its own frame after the last move, so the drag reaches the final point
        // before it ends.
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
