using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The dot at the centre of the view and, while the view ray is on an interactable object, its prompt
/// from the object's text provider. Both hide while a screen is open.
/// </summary>
public sealed class InteractionPromptGUI : GUIBehaviour
{
    public Graphic? m_Crosshair;
    public MessageForPlayer m_GrabMessage = new();

    private PlayerEventHandler? _player;
    private InventoryController? _inventory;
    private InteractableObject? _shownFor;

    protected override void OnFirstFrame()
    {
        _player = Player;
        _inventory = InventoryController.Instance;
        _player?.RaycastData.AddChangeListener(Refresh);
        _player?.InteractOnce.AddListener(OnInteracted);
        _inventory?.State.AddChangeListener(Refresh);
        Refresh();
    }

    protected override void OnDestroyed()
    {
        _player?.RaycastData.RemoveChangeListener(Refresh);
        _player?.InteractOnce.RemoveListener(OnInteracted);
        _inventory?.State.RemoveChangeListener(Refresh);
    }

    // A use may change what the object offers (a pickup left with fewer units): ask its text again.
    private void OnInteracted()
    {
        _shownFor = null;
        Refresh();
    }

    private void Refresh()
    {
        bool open = _inventory != null && !_inventory.IsClosed;
        var data = _player?.RaycastData.Get() ?? default;
        bool prompt = !open && data.ObjectIsInteractable;
        if (m_Crosshair.IsAlive()) m_Crosshair.Enabled = !open && !prompt;
        m_GrabMessage.Toggle(prompt);
        if (!prompt) { _shownFor = null; return; }
        // The ray moves over the same object every frame: its text is asked for once per object.
        if (data.InteractableObject == _shownFor) return;
        _shownFor = data.InteractableObject;
        m_GrabMessage.SetText(data.HitObject?.GetComponent<IInteractableTextProvider>()?.Text ?? "");
    }
}
