using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A model the player can hold in view: drawn and holstered by the first-person manager, matched to the
/// equipped item by <see cref="ObjectName"/> alone.
/// </summary>
public class FPObject : PlayerBehaviour
{
    public const string DurabilityProperty = "Durability";

    private readonly Message m_Draw = new();
    private readonly Message m_Holster = new();

    public string m_ObjectName = "Unnamed";
    /// <summary>Field of view of the first-person camera while this object is drawn.</summary>
    public int m_TargetFOV = 45;

    /// <summary>The drawn item's "Durability" value, or none; the weapons wear it down.</summary>
    protected ItemProperty.Value? m_Durability;

    /// <summary>Sent when the object is drawn.</summary>
    public Message Draw => m_Draw;
    /// <summary>Sent when the object is holstered.</summary>
    public Message Holster => m_Holster;

    /// <summary>True between a draw and the next holster.</summary>
    public bool IsEnabled { get; private set; }
    /// <summary>The item instance this object stands for while drawn.</summary>
    public SavableItem? CorrespondingItem { get; private set; }
    /// <summary>Game time of the last draw.</summary>
    public float LastDrawTime { get; private set; }
    public string ObjectName => m_ObjectName;
    public int TargetFOV => m_TargetFOV;
    public ItemProperty.Value? DurabilityValue => m_Durability;

    /// <summary>Set by the manager while it shows the object for a draw.</summary>
    internal bool BeingDrawn { get; set; }

    // Created hidden: being shown is the manager's decision. A scene built in one batch creates the
    // object only when the manager first shows it, and that showing must stand.
    protected override void OnCreated()
    {
        if (BeingDrawn) return;
        SceneObject.SetActive(true);
        SceneObject.SetActive(false);
    }

    public virtual void On_Draw(SavableItem? correspondingItem)
    {
        CorrespondingItem = correspondingItem;
        IsEnabled = true;
        LastDrawTime = TimeController.time;
        m_Durability = correspondingItem?.GetPropertyValue(DurabilityProperty);
        m_Draw.Send();
    }

    public virtual void On_Holster()
    {
        IsEnabled = false;
        CorrespondingItem = null;
        m_Holster.Send();
    }
}

/// <summary>A hand-held object that answers the player's attack requests; the concrete weapons derive from it.</summary>
public class FPWeaponBase : FPObject
{
    private readonly Message m_Attack = new();

    /// <summary>False keeps the weapon from attacking or aiming while the view ray is on something close.</summary>
    public bool m_UseWhileNearObjects = true;

    /// <summary>Sent by the concrete weapons when they attack.</summary>
    public Message Attack => m_Attack;
    public bool UseWhileNearObjects => m_UseWhileNearObjects;
    /// <summary>Whether the weapon can act now: drawn, and whatever else a concrete weapon needs.</summary>
    public virtual bool CanBeUsed => IsEnabled;

    /// <summary>The attack button went down; true when the weapon acted.</summary>
    public virtual bool OnShootButtonDownAction(Camera? camera) => false;

    /// <summary>The attack button is held this frame; true when the weapon acted.</summary>
    public virtual bool OnShootButtonAction(Camera? camera) => false;

    /// <summary>The attack button came up; true when the weapon acted.</summary>
    public virtual bool OnShootButtonUpAction(Camera? camera) => false;
}
