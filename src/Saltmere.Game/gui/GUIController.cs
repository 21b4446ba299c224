using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The interface root: it knows the player and every item container below it, answers whether the
/// pointer is over a selection keeper, and sounds the inventory's opening and closing.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class GUIController : MonoSingleton<GUIController>
{
    public Canvas? m_Canvas;
    public Camera? m_GUICamera;
    public UiFont? m_Font;
    public List<RectTransform> m_SelectionBlockers = new();
    public AudioClip? m_InventoryOpenClip;
    public AudioClip? m_InventoryCloseClip;

    private PlayerEventHandler? _player;
    private InventoryController? _inventory;

    /// <summary>The local player, taken when the controller is created and looked up again while there is none.</summary>
    public PlayerEventHandler? Player => _player.IsAlive() ? _player : _player = GameController.LocalPlayer;

    /// <summary>Every container below the root, inactive ones included, gathered when the controller is created.</summary>
    public ItemContainer[] Containers { get; private set; } = Array.Empty<ItemContainer>();

    public Canvas? Canvas => m_Canvas.IsAlive() ? m_Canvas : m_Canvas = GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
    public UiFont? Font => m_Font;

    protected override void OnCreated()
    {
        Containers = GetComponentsInChildren<ItemContainer>(includeInactive: true);
        _player = GameController.LocalPlayer;
    }

    protected override void OnFirstFrame()
    {
        _inventory = InventoryController.Instance;
        _inventory?.State.AddChangeListener(OnChanged_InventoryState);
    }

    protected override void OnDestroyed() => _inventory?.State.RemoveChangeListener(OnChanged_InventoryState);

    private void OnChanged_InventoryState()
    {
        if (_inventory == null || GameController.Audio is not { } audio) return;
        var clip = _inventory.IsClosed ? m_InventoryCloseClip : m_InventoryOpenClip;
        if (clip != null) audio.Play2D(clip, 0.6f);
    }

    /// <summary>The first container of that name; none logs the warning.</summary>
    public ItemContainer? GetContainer(string name)
    {
        if (FindContainer(name) is { } found) return found;
        World.Log.Warning("No container with the name " + name + " found!");
        return null;
    }

    /// <summary>The first container of that name, without a message when there is none.</summary>
    public ItemContainer? FindContainer(string name)
    {
        foreach (var c in Containers)
            if (c.IsAlive() && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>
    /// True while the pointer is over an active selection keeper. With fingers on the screen the pointer
    /// is any of them (a tap does not move the mouse); otherwise it is the mouse.
    /// </summary>
    public bool MouseOverSelectionKeeper()
    {
        var input = World.Input;
        var touches = input.Touches;
        if (touches.Count == 0) return OverSelectionKeeper(input.MousePosition);
        for (int i = 0; i < touches.Count; i++)
            if (OverSelectionKeeper(touches[i].Position)) return true;
        return false;
    }

    private bool OverSelectionKeeper(Vector2 pixel)
    {
        foreach (var r in m_SelectionBlockers)
            if (r.IsAlive() && r.SceneObject.ActiveInHierarchy && r.ContainsScreenPoint(pixel)) return true;
        return false;
    }

    /// <summary>Every container below the root, inactive ones included, shows its holders again.</summary>
    public void ApplyForAllCollections()
    {
        foreach (var c in GetComponentsInChildren<ItemContainer>(includeInactive: true)) c.ApplyAll();
    }

    /// <summary>No widget is selected any more.</summary>
    public void ClearSelection() => UiSystem.Of(World).SetSelected(null);
}

/// <summary>Base of interface parts: the nearest interface controller above them and its player.</summary>
public abstract class GUIBehaviour : Component
{
    private GUIController? m_Controller;

    public GUIController? Controller => m_Controller.IsAlive() ? m_Controller : m_Controller = GetComponent<GUIController>() ?? GetComponentInParent<GUIController>();

    public PlayerEventHandler? Player => Controller?.Player;
}
