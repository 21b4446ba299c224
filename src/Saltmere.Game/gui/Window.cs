/*
 * Shows and hides one piece of the interface as the inventory's state changes. The first frame
 * subscribes to that state and then forces the window shut; from there OnChanged_InventoryState
 * turns each notice into Open or Close. IsOpen flips as soon as either is called, but on a gradual
 * close the object stays active until C_DisableAfter reaches Disable, so Open has to stop that
 * pending routine. Open and Close are virtual, and the state listener goes through them, so an
 * override also sees the changes that come from the inventory.
 */
using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// A window of the interface that opens and closes with the inventory's state (or by hand): it shows
/// with its animator's "Show", hides with "Hide", and is deaf to the pointer while closed.
/// </summary>
public class Window : Component
{
    public enum OpenTrigger { InventoryOpened = 0, SpecificState = 1, Manual = 2 }

    private static readonly int ShowHash = Animator.StringToHash("Show");
    private static readonly int HideHash = Animator.StringToHash("Hide");
    private static readonly int RefreshHash = Animator.StringToHash("Refresh");
    private static readonly int HideSpeedHash = Animator.StringToHash("Hide Speed");
    private static readonly int ShowSpeedHash = Animator.StringToHash("Show Speed");
    private static readonly int RefreshSpeedHash = Animator.StringToHash("Refresh Speed");

    public bool IsOpen { get; private set; }

    [DesignerField] public GraphicRaycaster? raycaster;
    [DesignerField] public Canvas? canvas;
    public float m_HideSpeed = 1.3f;
    public float m_ShowSpeed = 1.3f;
    public float m_RefreshSpeed = 1.3f;
    public OpenTrigger m_OpenTrigger = OpenTrigger.InventoryOpened;
    public ET.InventoryState m_StateTrigger = ET.InventoryState.Normal;
    public Animator? m_Animator;

    private CanvasGroup? _group;
    /// <summary>
    /// The wait that ends a gradual close. Open stops it; otherwise a window reopened within the
    /// half second would be switched off again.
    /// </summary>
    private Routine? _disabler;
    private InventoryController? _inventory;

    protected override void OnCreated()
    {
        // A part set in the designer wins, then one on this object, then one on a parent; Open and
        // Close switch whichever was found.
        raycaster ??= GetComponent<GraphicRaycaster>() ?? GetComponentInParent<GraphicRaycaster>();
        canvas ??= GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    protected override void OnFirstFrame()
    {
        // Close returns early on a window that is not open, so the flag is raised first to let the
        // initial Close(true) do its work.
        IsOpen = true;
        m_Animator ??= GetComponent<Animator>();
        WriteSpeeds();
        _inventory = InventoryController.Instance;
        _inventory?.State.AddChangeListener(OnChanged_InventoryState);
        Close(true);
    }

    protected override void OnDestroyed() => _inventory?.State.RemoveChangeListener(OnChanged_InventoryState);

    public virtual void Open()
    {
        // Already open, as when the inventory goes from one open state to another: only the
        // refresh is triggered.
        if (IsOpen)
        {
            m_Animator?.SetTrigger(RefreshHash);
            return;
        }
        SceneObject.SetActive(true);
        StopRoutine(_disabler);
        _disabler = null;
        if (_group != null) { _group.Interactable = true; _group.BlocksRaycasts = true; }
        WriteSpeeds();
        m_Animator?.SetTrigger(ShowHash);
        IsOpen = true;
        if (raycaster.IsAlive()) raycaster.Enabled = true;
        if (canvas.IsAlive()) canvas.Enabled = true;
    }

    public virtual void Close(bool instant)
    {
        if (!IsOpen) return;
        if (raycaster.IsAlive()) raycaster.Enabled = false;
        if (canvas.IsAlive()) canvas.Enabled = false;
        WriteSpeeds();
        // The object must outlive the Hide trigger, so it goes inactive 0.5 seconds later; that
        // wait is fixed and does not follow m_HideSpeed.
        if (!instant && m_Animator.IsAlive() && SceneObject.ActiveInHierarchy)
        {
            m_Animator.SetTrigger(HideHash);
            StopRoutine(_disabler);
            _disabler = StartRoutine(C_DisableAfter(0.5f));
        }
        else if (!instant && SceneObject.ActiveInHierarchy) _disabler = StartRoutine(C_DisableAfter(0.5f));
        else
        {
            // Drops a Show trigger still waiting and puts the animator at the end of Hide
            // (normalized time 1) instead of playing it through.
            if (m_Animator.IsAlive()) { m_Animator.ResetTrigger(ShowHash); m_Animator.Play(HideHash, 0, 1f); }
            Disable();
        }
        IsOpen = false;
    }

    public void Refresh() => m_Animator?.SetTrigger(RefreshHash);

    private IEnumerator C_DisableAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Disable();
    }

    private void Disable()
    {
        if (_group != null) { _group.Interactable = false; _group.BlocksRaycasts = false; }
        SceneObject.SetActive(false);
    }

    private void WriteSpeeds()
    {
        if (!m_Animator.IsAlive()) return;
        m_Animator.SetFloat(HideSpeedHash, m_HideSpeed);
        m_Animator.SetFloat(ShowSpeedHash, m_ShowSpeed);
        m_Animator.SetFloat(RefreshSpeedHash, m_RefreshSpeed);
    }

    private void OnChanged_InventoryState()
    {
        var inventory = _inventory;
        if (inventory == null) return;
        // With SpecificState, a move from m_StateTrigger to another open state closes the window.
        // Manual never matches, so a notice can only close such a window.
        bool open = !inventory.IsClosed
                    && (m_OpenTrigger == OpenTrigger.InventoryOpened
                        || (m_OpenTrigger == OpenTrigger.SpecificState && inventory.State.Is(m_StateTrigger)));
        if (open) Open();
        else Close(false);
    }
}
