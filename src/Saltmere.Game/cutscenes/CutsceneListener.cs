/*
 * Subscribes to the world's cutscene controller on creation and relays its announcements through
 * the two scene events until destroyed.
 */
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Turns the cutscene controller's start and end into events set up in the scene (hiding the interface, say).</summary>
public sealed class CutsceneListener : Component
{
    public UiEvent onCutsceneStarted = new();
    public UiEvent onCutsceneFinished = new();

    private CutsceneController? _controller;

    protected override void OnCreated()
    {
        _controller = CutsceneController.InstanceIn(World);
        // The lookup isn't repeated, so without a controller now this listener stays idle.
        if (_controller == null) return;
        _controller.OnCutsceneStarted += OnStarted;
        // The controller captures its finish handlers as a cutscene starts; a listener created
        // mid-play misses that end.
        _controller.OnCutsceneFinished += OnFinished;
    }

    protected override void OnDestroyed()
    {
        // The controller may be gone first, or never found.
        if (_controller.IsAlive())
        {
            _controller.OnCutsceneStarted -= OnStarted;
            _controller.OnCutsceneFinished -= OnFinished;
        }
        _controller = null;
    }

    private void OnStarted() => onCutsceneStarted.Invoke(World.Log);

    private void OnFinished() => onCutsceneFinished.Invoke(World.Log);
}
