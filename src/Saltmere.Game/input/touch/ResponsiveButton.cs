using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// An on-screen button that answers for a named button of the input manager: down in the frame it is
/// pressed, held after that, up in the frame it is let go.
/// </summary>
public class ResponsiveButton : Component, IButtonProvider, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The name it answers for, one of those the player input handler reads ("Jump", "Attack" …).</summary>
    public string buttonName = "";

    private CachedNameHash _hash;
    private ProvidedButtonState buttonState;
    private int changeFrame;
    // A held button that is taken away lets go once, in the first frame anyone reads it.
    private bool _upUnread;
    private InputManager? _manager;

    public string ButtonName => buttonName;
    public int ButtonNameHash => _hash.Of(buttonName);

    /// <summary>Registered with the input manager; false when the button took itself off the screen.</summary>
    protected bool Registered => _manager != null;

    public ProvidedButtonState State
    {
        get
        {
            int frame = World.Time.FrameCount;
            if (!IsActiveAndEnabled)
            {
                if (buttonState == ProvidedButtonState.Up && _upUnread) { _upUnread = false; changeFrame = frame; }
                if (buttonState != ProvidedButtonState.Up || changeFrame != frame) Change(ProvidedButtonState.None, 0);
                return buttonState;
            }
            if (frame != changeFrame)
            {
                if (buttonState == ProvidedButtonState.Down) buttonState = ProvidedButtonState.Idle;
                else if (buttonState == ProvidedButtonState.Up) buttonState = ProvidedButtonState.None;
            }
            return buttonState;
        }
    }

    protected override void OnCreated()
    {
        var manager = GameController.InputManager;
        if (TouchControls.RemoveUnlessTouch(this, manager) || manager == null) return;
        if (string.IsNullOrEmpty(buttonName)) { TouchControls.Remove(this, "has no button name"); return; }
        if (!TouchControlNames.Of(World).Claim(this, buttonName)) return;
        if (GetComponent<Graphic>() is { } image) image.RaycastTarget = true;
        manager.RegisterButtonProvider(this);
        _manager = manager;
    }

    protected override void OnDestroyed()
    {
        if (_manager == null) return;
        if (_manager.IsAlive()) _manager.UnregisterButtonProvider(this);
        _manager = null;
        TouchControlNames.Of(World).Release(this);
    }

    protected override void OnDisabled()
    {
        if (buttonState is not (ProvidedButtonState.Down or ProvidedButtonState.Idle)) return;
        Change(ProvidedButtonState.Up, World.Time.FrameCount);
        _upUnread = true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Registered) return;
        Change(ProvidedButtonState.Down, World.Time.FrameCount);
        _upUnread = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Read before the change, so a press of this frame still counts as pressed.
        if (buttonState is ProvidedButtonState.Down or ProvidedButtonState.Idle) Change(ProvidedButtonState.Up, World.Time.FrameCount);
    }

    private void Change(ProvidedButtonState state, int frame)
    {
        buttonState = state;
        changeFrame = frame;
    }
}

/// <summary>A button shown only while the equipped item has one of the given properties.</summary>
public class ItemDependentButton : ResponsiveButton
{
    /// <summary>Item property names; any one of them on the equipped item shows the button.</summary>
    public List<string> properties = new();

    private PlayerEventHandler? _player;

    protected SavableItem? EquippedItem => _player.IsAlive() ? _player.EquippedItem.Get() : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!Registered) return;
        _player = GameController.LocalPlayer;
        _player?.EquippedItem.AddChangeListener(OnChanged_EquippedItem);
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_player.IsAlive()) _player.EquippedItem.RemoveChangeListener(OnChanged_EquippedItem);
        _player = null;
        base.OnDestroyed();
    }

    private void OnChanged_EquippedItem() => Refresh();

    protected virtual void Refresh()
    {
        var item = EquippedItem;
        SceneObject.SetActive(item != null && HasAnyProperty(item));
    }

    private bool HasAnyProperty(SavableItem item)
    {
        for (int i = 0; i < properties.Count; i++)
            if (item.FindPropertyValue(properties[i], out _)) return true;
        return false;
    }
}

/// <summary>The attack button: shown for the items that attack, with the equipped item's own picture when it has one.</summary>
public sealed class AttackButton : ItemDependentButton
{
    public const string CustomAttackImage = "Custom attack image";

    public Image? image;
    public Sprite? defaultSprite;

    private bool _defaultKnown;

    protected override void Refresh()
    {
        if (!_defaultKnown && image != null)
        {
            defaultSprite = image.Sprite;
            _defaultKnown = true;
        }
        base.Refresh();
        if (image == null) return;
        var item = EquippedItem;
        image.Sprite = item != null && item.FindPropertyValue(CustomAttackImage, out var custom) && custom?.Sprite != null ? custom.Sprite : defaultSprite;
    }
}

/// <summary>The place button: there, and answering, only while the player builder shows a preview.</summary>
public sealed class BuildButton : ResponsiveButton
{
    public Image? image;
    public CanvasGroup? canvasGroup;

    private RunningList<IPlayerBuilder>? _builders;

    protected override void OnFirstFrame() => _builders = World.Running<IPlayerBuilder>();

    protected override void OnUpdate()
    {
        if (!Registered || _builders == null) return;
        bool previewing = _builders.FirstOrDefault() is { Previewing: true };
        image?.RaycastTarget = previewing;
        if (canvasGroup == null) return;
        canvasGroup.Interactable = previewing;
        canvasGroup.BlocksRaycasts = previewing;
        canvasGroup.Alpha = previewing ? 1f : 0f;
    }
}
