using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Turns look input into yaw of the body and pitch and roll of the head, publishes the view
/// direction, locks the view while the cursor is free on a desktop, and saves the look angles.
/// </summary>
public sealed class MouseLook : PlayerBehaviour
{
    public const string LockButtonText = "Lock Cursor (Hit 'Esc' to unlock)";
    public const float LockButtonWidth = 256f;
    public const float LockButtonHeight = 24f;
    public const float LockButtonTop = 16f;

    public Transform? m_LookRoot;
    public Transform? m_PlayerRoot;
    public bool m_Invert;
    public bool m_ShowLockButton = true;
    public bool m_CanUnlock = true;
    public float m_Sensitivity = 5f;
    public int m_SmoothSteps = 10;
    public float m_SmoothWeight = 0.4f;
    public float m_RollAngle = 10f;
    public float m_RollSpeed = 3f;
    public Vector2 m_DefaultLookLimits = new(-60f, 90f);
    /// <summary>The on-screen lock button, shown while the cursor is free; without one a click on its place locks.</summary>
    public Saltmere.Engine.UI.Button? m_LockButton;

    private float m_CurrentRollAngle;
    private bool m_InventoryIsOpen;
    private Vector2 m_LookAngles;
    private int m_LastLookFrame = -1;
    private Vector2 m_CurrentMouseLook;
    private Vector2 m_SmoothMove;
    private readonly List<Vector2> m_SmoothBuffer = new(21);

    private IInventoryScreen? _listenedScreen;

    [Serializable]
    public sealed class MouseLookInfo
    {
        public SerializableVector2 lookAngle;
    }

    /// <summary>x is the pitch, y the yaw, in degrees.</summary>
    public Vector2 LookAngles => m_LookAngles;
    public float CurrentRollAngle => m_CurrentRollAngle;
    public Vector2 CurrentMouseLook => m_CurrentMouseLook;

    /// <summary>Touch play: the cursor is never locked and look works without it.</summary>
    public static bool SimulateWithMouse => GameController.InputManager is { UseTouchInput: true };

    /// <summary>Where the window draws the lock button, in pixels from the top-left corner.</summary>
    public (float X, float Y, float Width, float Height) LockButtonRect
        => ((World.Input.ScreenWidth - LockButtonWidth) / 2f, LockButtonTop, LockButtonWidth, LockButtonHeight);

    /// <summary>Whether the lock button is on screen this frame.</summary>
    public bool ShowsLockButton => m_ShowLockButton && !World.Input.CursorLocked && !m_InventoryIsOpen && !SimulateWithMouse;

    [GetSaveData]
    public MouseLookInfo GetInfo() => new() { lookAngle = m_LookAngles };

    [SetSaveData]
    public void SetInfo(MouseLookInfo info)
    {
        Vector2 angles = info.lookAngle;
        if (!MathX.IsFinite(angles)) return;
        // A huge yaw turns to nonsense in the rotation's sines; a pitch past the limits looks through the body.
        m_LookAngles = new Vector2(ClampAngle(MathX.WrapAngle(angles.X), m_DefaultLookLimits.X, m_DefaultLookLimits.Y), MathX.WrapAngle(angles.Y));
        ApplyRotations();
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle > 360f) angle -= 360f;
        else if (angle < -360f) angle += 360f;
        return MathX.Clamp(angle, min, max);
    }

    protected override void OnFirstFrame()
    {
        if (m_LookRoot == null)
        {
            World.Log.Error("Assign the look root in the inspector!", this);
            Enabled = false;
            return;
        }
        // Start from where the designer turned the body and the head, not from zero.
        if (m_PlayerRoot != null) m_LookAngles.Y = MathX.WrapAngle(m_PlayerRoot.LocalEulerAngles.Y);
        m_LookAngles.X = ClampAngle(MathX.WrapAngle(m_LookRoot.LocalEulerAngles.X), m_DefaultLookLimits.X, m_DefaultLookLimits.Y);
        ListenToInventory();
        if (!SimulateWithMouse) SetCursor(locked: true);
        m_LockButton?.OnClick.AddListener(OnClick_LockButton);
    }

    private void OnClick_LockButton() => SetCursor(locked: true);

    protected override void OnDestroyed()
    {
        _listenedScreen?.State.RemoveChangeListener(OnChanged_InventoryState);
        _listenedScreen = null;
    }

    private void ListenToInventory()
    {
        var screen = InventoryScreen.Of(World);
        if (screen == null || screen == _listenedScreen) return;
        _listenedScreen?.State.RemoveChangeListener(OnChanged_InventoryState);
        _listenedScreen = screen;
        screen.State.AddChangeListener(OnChanged_InventoryState);
        m_InventoryIsOpen = !screen.IsClosed;
    }

    private void OnChanged_InventoryState()
    {
        m_InventoryIsOpen = _listenedScreen is { IsClosed: false };
        if (m_InventoryIsOpen) SetCursor(locked: false);
        else if (!SimulateWithMouse) SetCursor(locked: true);
    }

    private void SetCursor(bool locked)
    {
        World.Input.CursorLocked = locked;
        World.Input.CursorVisible = !locked;
    }

    protected override void OnUpdate()
    {
        var player = Player;
        if (player == null || m_LookRoot == null) return;
        if (_listenedScreen == null) ListenToInventory();

        bool simulate = SimulateWithMouse;
        bool cursorLocked = World.Input.CursorLocked;
        // An open screen holds the view still even where the cursor stays free (touch play).
        if (!player.ViewLocked.Get() && !m_InventoryIsOpen && (simulate || cursorLocked) && !player.Sleep.Active && player.Health.Get() > 0f)
            LookAround(player);

        player.ViewLocked.Set(!simulate && !World.Input.CursorLocked || player.SelectBuildable.Active);
    }

    // The lock button and Escape belong to the interface pass, after the frame's other steps.
    protected override void OnLateUpdate()
    {
        if (m_ShowLockButton)
        {
            var manager = GameController.InputManager;
            bool escape = manager != null ? manager.GetButtonDown(PlayerInputHandler.PauseHash) : World.Input.GetKeyDown(Key.Escape);
            if (escape && m_CanUnlock) SetCursor(locked: false);
            else if (m_LockButton == null && ShowsLockButton && World.Input.GetMouseButtonDown(MouseButton.Left) && OnLockButton(World.Input.MousePosition))
                SetCursor(locked: true);
        }
        if (m_LockButton.IsAlive()) m_LockButton.SceneObject.SetActive(ShowsLockButton);
    }

    private bool OnLockButton(Vector2 p)
    {
        var (x, y, w, h) = LockButtonRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    private void LookAround(PlayerEventHandler player)
    {
        float dt = GameClock.DeltaTime;
        // A frame without time (paused, time scale 0) turns nothing: the smoothing divides by it.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;

        CalculateMouseInput(dt);
        m_LookAngles.Y += m_CurrentMouseLook.Y * m_Sensitivity;
        m_LookAngles.X += m_CurrentMouseLook.X * m_Sensitivity * (m_Invert ? 1f : -1f);
        m_LookAngles.X = ClampAngle(m_LookAngles.X, m_DefaultLookLimits.X, m_DefaultLookLimits.Y);

        var lookInput = player.LookInput.Get();
        float rollTarget = MathX.IsFinite(lookInput) ? lookInput.X * m_RollAngle : 0f;
        m_CurrentRollAngle = MathX.Lerp(m_CurrentRollAngle, rollTarget, dt * m_RollSpeed);

        ApplyRotations();
        player.LookDirection.Set(m_LookRoot!.Forward);
    }

    private void ApplyRotations()
    {
        m_LookRoot?.LocalRotation = MathX.Euler(m_LookAngles.X, 0f, m_CurrentRollAngle);
        m_PlayerRoot?.LocalRotation = MathX.Euler(0f, m_LookAngles.Y, 0f);
    }

    private void CalculateMouseInput(float deltaTime)
    {
        int frame = World.Time.FrameCount;
        if (m_LastLookFrame == frame) return;
        m_LastLookFrame = frame;

        var manager = GameController.InputManager;
        m_SmoothMove = manager == null
            ? Vector2.Zero
            : new Vector2(manager.GetAxisRaw(PlayerInputHandler.MouseYHash), manager.GetAxisRaw(PlayerInputHandler.MouseXHash));
        if (!MathX.IsFinite(m_SmoothMove)) m_SmoothMove = Vector2.Zero;

        m_SmoothSteps = MathX.Clamp(m_SmoothSteps, 1, 20);
        m_SmoothWeight = MathX.Clamp(m_SmoothWeight, 0f, 1f);

        while (m_SmoothBuffer.Count > m_SmoothSteps) m_SmoothBuffer.RemoveAt(0);
        m_SmoothBuffer.Add(m_SmoothMove);

        float weight = 1f, total = 0f;
        var sum = Vector2.Zero;
        // Above about 150 frames a second the decay would pass 1 and weigh old samples over new ones.
        float decay = MathF.Min(1f, m_SmoothWeight / (deltaTime * 60f));
        for (int i = m_SmoothBuffer.Count - 1; i > 0; i--)
        {
            sum += m_SmoothBuffer[i] * weight;
            total += weight;
            weight *= decay;
        }
        var result = sum / MathF.Max(1f, total);
        m_CurrentMouseLook = MathX.IsFinite(result) ? result : Vector2.Zero;
    }
}
