using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

public enum CrosshairType { Simple = 0, Dynamic = 1 }

/// <summary>Four arms about the centre of the view, pushed apart by a distance.</summary>
public sealed class DynamicCrosshair : Component
{
    public float m_Distance = 32f;
    public Image? m_Left;
    public Image? m_Right;
    public Image? m_Down;
    public Image? m_Up;

    public float Distance => m_Distance;

    public void SetDistance(float distance)
    {
        Place(m_Left, new Vector2(-distance, 0f));
        Place(m_Right, new Vector2(distance, 0f));
        Place(m_Down, new Vector2(0f, -distance));
        Place(m_Up, new Vector2(0f, distance));
        m_Distance = distance;
    }

    public void SetColor(Color color)
    {
        if (m_Left.IsAlive()) m_Left.Color = color;
        if (m_Right.IsAlive()) m_Right.Color = color;
        if (m_Down.IsAlive()) m_Down.Color = color;
        if (m_Up.IsAlive()) m_Up.Color = color;
    }

    /// <summary>Shows or hides the four arms.</summary>
    public void SetVisible(bool visible)
    {
        if (m_Left.IsAlive()) m_Left.Enabled = visible;
        if (m_Right.IsAlive()) m_Right.Enabled = visible;
        if (m_Down.IsAlive()) m_Down.Enabled = visible;
        if (m_Up.IsAlive()) m_Up.Enabled = visible;
    }

    private static void Place(Image? arm, Vector2 at)
    {
        if (arm.IsAlive()) arm.RectTransform.AnchoredPosition = at;
    }
}

/// <summary>A crosshair: a plain image, or the dynamic one that spreads with the player's movement; for one item, or the default.</summary>
[Serializable]
public sealed class CrosshairData
{
    public string m_ItemName = "";
    public bool m_HideWhenAiming = true;
    public Color m_NormalColor = Color.White;
    public Color m_OnEntityColor = new(1f, 0f, 0f, 1f);
    public CrosshairType m_Type;
    public Image? m_Image;
    public Sprite? m_Sprite;
    public Vector2 m_Size = new(4f, 4f);
    public DynamicCrosshair? m_Crosshair;
    public float m_IdleDistance = 32f;
    public float m_CrouchDistance = 24f;
    public float m_WalkDistance = 36f;
    public float m_RunDistance = 48f;
    public float m_JumpDistance = 54f;

    public string ItemName => m_ItemName;
    public bool HideWhenAiming => m_HideWhenAiming;

    public static implicit operator bool(CrosshairData? data) => data != null;

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    private void SetVisible(bool visible)
    {
        if (m_Type == CrosshairType.Dynamic)
        {
            if (m_Crosshair.IsAlive()) m_Crosshair.SetVisible(visible);
            return;
        }
        if (!m_Image.IsAlive()) return;
        m_Image.Enabled = visible;
        if (m_Sprite != null) m_Image.Sprite = m_Sprite;
        m_Image.RectTransform.SizeDelta = m_Size;
    }

    /// <summary>Colours it by what the view ray is on and, when dynamic, spreads it towards the distance of what the player does.</summary>
    public void Update(PlayerEventHandler player, float deltaTime)
    {
        var ray = player.RaycastData.Get();
        bool onEntity = ray && ray.HitObject!.GetComponent<HitBox>() != null;
        var color = onEntity ? m_OnEntityColor : m_NormalColor;
        if (m_Type == CrosshairType.Simple)
        {
            if (m_Image.IsAlive()) m_Image.Color = color;
            return;
        }
        if (!m_Crosshair.IsAlive()) return;
        m_Crosshair.SetColor(color);
        float target = player.Crouch.Active ? m_CrouchDistance
            : player.Walk.Active ? m_WalkDistance
            : player.Run.Active ? m_RunDistance
            : player.Jump.Active ? m_JumpDistance
            : m_IdleDistance;
        m_Crosshair.SetDistance(MathX.Lerp(m_Crosshair.Distance, target, deltaTime * 10f));
    }
}

/// <summary>
/// The crosshair of what the player holds (the default one for anything without its own), spread by the
/// player's movement and red on a creature; hidden while aiming and while a screen is open. Over an
/// interactable object the crosshair gives way to the object's prompt.
/// </summary>
public sealed class CrosshairManager : GUIBehaviour
{
    public SceneObject? m_OpenMessage;
    public MessageForPlayer m_GrabMessage = new();
    public CrosshairData m_DefaultCrosshair = new();
    public CrosshairData[] m_CustomCrosshairs = [];

    private CrosshairData? m_CurrentCrosshair;
    private PlayerEventHandler? _player;
    private InventoryController? _inventory;
    private InteractableObject? _promptFor;
    private bool _promptShown;

    public CrosshairData? CurrentCrosshair => m_CurrentCrosshair;

    protected override void OnFirstFrame()
    {
        _player = Player ?? GameController.LocalPlayer;
        _inventory = InventoryController.Instance;
        if (_player != null)
        {
            _player.EquippedItem.AddChangeListener(OnChanged_EquippedItem);
            _player.Aim.AddStartListener(OnStart_Aim);
            _player.Aim.AddStopListener(OnStop_Aim);
            _player.RaycastData.AddChangeListener(OnChanged_RaycastData);
            _player.InteractOnce.AddListener(On_Interact);
        }
        _inventory?.State.AddChangeListener(OnChanged_InventoryState);
        foreach (var c in m_CustomCrosshairs) c?.Hide();
        m_DefaultCrosshair.Hide();
        // Empty hands show the default crosshair too, from the start.
        OnChanged_EquippedItem();
        OnChanged_RaycastData();
    }

    protected override void OnDestroyed()
    {
        if (_player != null)
        {
            _player.EquippedItem.RemoveChangeListener(OnChanged_EquippedItem);
            _player.Aim.RemoveStartListener(OnStart_Aim);
            _player.Aim.RemoveStopListener(OnStop_Aim);
            _player.RaycastData.RemoveChangeListener(OnChanged_RaycastData);
            _player.InteractOnce.RemoveListener(On_Interact);
        }
        _inventory?.State.RemoveChangeListener(OnChanged_InventoryState);
    }

    private bool InventoryClosed => _inventory == null || _inventory.IsClosed;
    private bool Aiming => _player != null && _player.Aim.Active;

    private void OnChanged_EquippedItem()
    {
        if (!InventoryClosed || _player == null) return;
        m_CurrentCrosshair?.Hide();
        m_CurrentCrosshair = null;
        var item = _player.EquippedItem.Get();
        m_CurrentCrosshair = m_DefaultCrosshair;
        if (item != null)
            foreach (var c in m_CustomCrosshairs)
                if (c != null && string.Equals(c.ItemName, item.ItemData.Name, StringComparison.Ordinal)) { m_CurrentCrosshair = c; break; }
        ShowUnlessCovered();
    }

    // The prompt of an interactable under the view ray stands where the crosshair would: whatever shows the
    // crosshair again (a new item, the end of an aim, a closed screen) leaves it hidden while a prompt is up.
    private bool PromptUp => _player != null && _promptShown;

    private void ShowUnlessCovered()
    {
        if (m_CurrentCrosshair == null) return;
        if (!Aiming && !PromptUp) m_CurrentCrosshair.Show();
        else m_CurrentCrosshair.Hide();
    }

    private void OnStart_Aim()
    {
        if (m_CurrentCrosshair != null && m_CurrentCrosshair.HideWhenAiming) m_CurrentCrosshair.Hide();
    }

    private void OnStop_Aim()
    {
        if (m_CurrentCrosshair != null && InventoryClosed && !Aiming) ShowUnlessCovered();
    }

    private void OnChanged_InventoryState()
    {
        if (m_CurrentCrosshair != null)
        {
            if (InventoryClosed) ShowUnlessCovered();
            else m_CurrentCrosshair.Hide();
        }
        if (InventoryClosed) return;
        if (m_OpenMessage.IsAlive()) m_OpenMessage.SetActive(false);
        m_GrabMessage.Toggle(false);
        _promptFor = null;
        _promptShown = false;
    }

    // A use may change what the object offers (a pickup left with fewer units): its text is asked for again.
    private void On_Interact()
    {
        _promptFor = null;
        OnChanged_RaycastData();
    }

    private void OnChanged_RaycastData()
    {
        if (_player == null) return;
        if (!InventoryClosed)
        {
            if (m_OpenMessage.IsAlive()) m_OpenMessage.SetActive(false);
            m_GrabMessage.Toggle(false);
            m_CurrentCrosshair?.Hide();
            _promptFor = null;
            _promptShown = false;
            return;
        }
        if (m_OpenMessage.IsAlive()) m_OpenMessage.SetActive(false);
        var data = _player.RaycastData.Get();
        if (data.ObjectIsInteractable)
        {
            // The ray moves over the same object every frame: its text is asked for once per object, and again
            // while it has none (a living creature offers nothing until its body can be taken from).
            if (data.InteractableObject != _promptFor || !_promptShown)
            {
                _promptFor = data.InteractableObject;
                string text = data.HitObject?.GetComponent<IInteractableTextProvider>()?.Text ?? "";
                // Nothing to say, no empty box: the crosshair stays.
                _promptShown = text.Length > 0;
                if (_promptShown) m_GrabMessage.SetText(text);
            }
            m_GrabMessage.Toggle(_promptShown);
        }
        else
        {
            m_GrabMessage.Toggle(false);
            _promptFor = null;
            _promptShown = false;
        }
        ShowUnlessCovered();
    }

    protected override void OnUpdate()
    {
        if (m_CurrentCrosshair != null && _player != null) m_CurrentCrosshair.Update(_player, TimeController.deltaTime);
    }
}
