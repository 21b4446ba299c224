using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A door leaf that swings open or shut when the player uses it.</summary>
public sealed class Door : InteractableObject
{
    /// <summary>The leaf that turns.</summary>
    public Transform? m_Model;
    /// <summary>The leaf's collider, off while the leaf moves.</summary>
    public Collider? m_Collider;
    /// <summary>Euler angles in degrees of the leaf's local rotation when shut and when open.</summary>
    public Vector3 m_ClosedRotation;
    public Vector3 m_OpenRotation = new(0f, 90f, 0f);
    /// <summary>The interpolation rate per second, 0.1 to 30.</summary>
    public float m_AnimationSpeed = 1f;
    /// <summary>The least time in seconds between two uses, 0.3 to 3.</summary>
    public float m_InteractionThreeshold = 1f;
    public SoundPlayer m_DoorOpen = new();
    public SoundPlayer m_DoorClose = new();

    private bool m_Open;
    private float m_NextTimeCanInteract;
    private Routine? m_Swing;

    public bool Open => m_Open;

    /// <summary>True while the leaf is on its way.</summary>
    public bool Swinging => m_Swing is { IsRunning: true };

    public override void OnInteract(PlayerEventHandler player)
    {
        float now = TimeController.time;
        if (!(m_NextTimeCanInteract < now)) return;
        StopRoutine(m_Swing);
        m_Swing = StartRoutine(C_Swing(!m_Open));
        m_NextTimeCanInteract = now + Math.Clamp(m_InteractionThreeshold, 0.3f, 3f);
        var sound = m_Open ? m_DoorOpen : m_DoorClose;
        sound.PlayAtPosition(ItemSelectionMethod.RandomlyButExcludeLast, Transform.Position, 1f);
    }

    private IEnumerator C_Swing(bool open)
    {
        if (m_Collider.IsAlive()) m_Collider.Enabled = false;
        m_Open = open;
        var target = Target(open);
        float speed = Math.Clamp(m_AnimationSpeed, 0.1f, 30f);
        while (m_Model != null && MathX.Angle(target, m_Model.LocalRotation) > 0.5f)
        {
            float t = MathX.Clamp01(TimeController.deltaTime * speed);
            m_Model.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(m_Model.LocalRotation, target, t));
            yield return null;
        }
        if (m_Collider.IsAlive()) m_Collider.Enabled = true;
    }

    private Quaternion Target(bool open) => MathX.Euler(open ? m_OpenRotation : m_ClosedRotation);

    // A door the player left open is open again after a continue; it stands there at once, without a swing or a sound.
    [Serializable]
    public sealed class SaveData
    {
        public bool open;
    }

    [GetSaveData]
    public SaveData GetSaveData() => new() { open = m_Open };

    [SetSaveData]
    public void SetSaveData(SaveData data)
    {
        StopRoutine(m_Swing);
        m_Open = data.open;
        m_Model?.LocalRotation = Target(m_Open);
        if (m_Collider.IsAlive()) m_Collider.Enabled = true;
    }
}

/// <summary>
/// Where the view ray meets a door: its swinging leaf, a child of the door. Using the leaf uses the door
/// it hangs on, since the ray's interactable is the one on the object hit.
/// </summary>
public sealed class DoorLeaf : InteractableObject
{
    public override void OnInteract(PlayerEventHandler player) => Transform.Parent?.SceneObject.GetComponentInParent<Door>()?.OnInteract(player);
}

/// <summary>A door's prompt: the close text while it stands open, the open text while it is shut.</summary>
public sealed class DoorInteractebleTextProvider : Component, IInteractableTextProvider
{
    [DesignerField] public LocalizedStringReference openText = new();
    [DesignerField] public LocalizedStringReference closeText = new();
    public Door? door;

    // The door may hang on this object or, for its leaf, on one above it.
    protected override void OnFirstFrame() => door ??= GetComponentInParent<Door>();

    public string Text
    {
        get
        {
            door ??= GetComponentInParent<Door>();
            var language = LanguageHelper.Of(World);
            return door is { Open: true } ? closeText.String[language] : openText.String[language];
        }
    }
}
