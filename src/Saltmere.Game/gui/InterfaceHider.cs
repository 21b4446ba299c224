using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// Takes the whole interface off the screen and puts back exactly what it took: the canvases, the widgets
/// drawn outside them (labels over the view) and the debug panels. While it hides, whatever comes up (controls
/// made in the meantime, a message, the panels switched on) goes too; canvases that belong to a cutscene stay,
/// and so do those marked <see cref="ShownOverCutscenes"/>. Cutscene listeners call it.
/// </summary>
public sealed class InterfaceHider : Component
{
    private readonly List<SceneObject> _hidden = new();
    private readonly List<IScreenWidget> _hiddenWidgets = new();
    private readonly List<Canvas> _scratch = new();
    private bool _hiding;
    private bool _hidPanels;

    public bool Hiding => _hiding;

    public void Hide()
    {
        _hiding = true;
        HideShown();
    }

    public void Show()
    {
        _hiding = false;
        foreach (var o in _hidden)
            if (o.IsAlive()) o.SetActive(true);
        _hidden.Clear();
        foreach (var w in _hiddenWidgets)
            if (w is Component c && c.IsAlive()) w.Hidden = false;
        _hiddenWidgets.Clear();
        if (_hidPanels) UiSystem.Of(World).DebugGui.Visible = true;
        _hidPanels = false;
    }

    protected override void OnLateUpdate()
    {
        if (_hiding) HideShown();
    }

    private void HideShown()
    {
        var ui = UiSystem.Of(World);
        _scratch.Clear();
        foreach (var c in ui.Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.GetComponentInParent<CutsceneController>() == null && c.GetComponent<ShownOverCutscenes>() == null) _scratch.Add(c);
        // Switching off drops a canvas from the running list: it is walked from a copy.
        foreach (var c in _scratch)
        {
            c.SceneObject.SetActive(false);
            _hidden.Add(c.SceneObject);
        }
        _scratch.Clear();

        // Widgets stay running (their owners go on switching them), only off the screen.
        foreach (var w in World.Running<IScreenWidget>())
        {
            if (w.Hidden || w is not Component c || c.GetComponentInParent<CutsceneController>() != null) continue;
            w.Hidden = true;
            _hiddenWidgets.Add(w);
        }

        if (ui.DebugGui.Visible)
        {
            ui.DebugGui.Visible = false;
            _hidPanels = true;
        }
    }
}

/// <summary>
/// Marks a canvas the interface hider leaves alone: the pause menu, so a game paused during a cutscene
/// (Escape, or the window losing focus) shows its menu over the still frame.
/// </summary>
public sealed class ShownOverCutscenes : Component { }
