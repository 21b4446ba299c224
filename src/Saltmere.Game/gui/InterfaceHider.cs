using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// Takes the interface off the screen and puts back exactly what it took. While it hides, a canvas that
/// comes up (controls made in the meantime, a message) goes too; canvases that belong to a cutscene stay.
/// Cutscene listeners call it.
/// </summary>
public sealed class InterfaceHider : Component
{
    private readonly List<SceneObject> _hidden = new();
    private readonly List<Canvas> _scratch = new();
    private bool _hiding;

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
    }

    protected override void OnLateUpdate()
    {
        if (_hiding) HideShown();
    }

    private void HideShown()
    {
        _scratch.Clear();
        foreach (var c in UiSystem.Of(World).Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.GetComponentInParent<CutsceneController>() == null) _scratch.Add(c);
        // Deactivating unregisters the canvas: the list is walked from a copy.
        foreach (var c in _scratch)
        {
            c.SceneObject.SetActive(false);
            _hidden.Add(c.SceneObject);
        }
        _scratch.Clear();
    }
}
