/*
 * Polls the InputManager on each update and turns named axes and buttons into values, tries,
 * starts and stops on the player's event handler. OnCreated fetches the manager and hooks the
 * placement listener that hides the object preview. OnUpdate settles the inventory screen first,
 * because whether that screen is closed then decides between DriveMovementAndActions and zeroed
 * movement, swim and look. Rotation, buildable selection and scrolling are handled outside that
 * choice, so they are read in either case.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The one place where buttons become game requests: reads the named inputs every frame and drives
/// the player hub's values, attempts and activities.
/// </summary>
public sealed class PlayerInputHandler : PlayerBehaviour
{
    public bool m_ShowControls;
    /// <summary>
    /// Fetched once in OnCreated; when it is null there, the component disables itself.
    /// </summary>
    public InputManager? m_Input;

    /// <summary>
    /// The manager looks names up by hash alone, so these must come from the same InputNames.Hash
    /// that it and its providers use.
    /// </summary>
    internal static readonly int CloseInventoryHash = InputNames.Hash(InputNames.CloseInventory);
    internal static readonly int OpenInventoryHash = InputNames.Hash(InputNames.OpenInventory);
    internal static readonly int RotateObjectHash = InputNames.Hash(InputNames.RotateObject);
    internal static readonly int SelectBuildableHash = InputNames.Hash(InputNames.SelectBuildable);
    internal static readonly int HorizontalHash = InputNames.Hash(InputNames.Horizontal);
    internal static readonly int VerticalHash = InputNames.Hash(InputNames.Vertical);
    internal static readonly int MouseXHash = InputNames.Hash(InputNames.MouseX);
    internal static readonly int MouseYHash = InputNames.Hash(InputNames.MouseY);
    internal static readonly int InteractHash = InputNames.Hash(InputNames.Interact);
    internal static readonly int JumpHash = InputNames.Hash(InputNames.Jump);
    internal static readonly int RunHash = InputNames.Hash(InputNames.Run);
    internal static readonly int CrouchHash = InputNames.Hash(InputNames.Crouch);
    internal static readonly int AttackHash = InputNames.Hash(InputNames.Attack);
    internal static readonly int AimHash = InputNames.Hash(InputNames.Aim);
    internal static readonly int PlaceObjectHash = InputNames.Hash(InputNames.PlaceObject);
    internal static readonly int MouseScrollWheelHash = InputNames.Hash(InputNames.MouseScrollWheel);
    internal static readonly int PauseHash = InputNames.Hash(InputNames.Pause);

    /// <summary>The key help, top to bottom; the interface layer draws it while <see cref="m_ShowControls"/> is set.</summary>
    public static readonly IReadOnlyList<string> ControlsHelp =
    [
        "Unlock cursor - Escape", "Inventory - TAB", "Move - WASD", "Attack - Left Click", "Aim - Right Click",
        "Crouch - C", "Run - Left Shift", "Interact - E", "Rotate - Arrows", "Wheel - Right Click",
    ];

    public const string QuitButtonText = "Quit!";

    /// <summary>
    /// The debug keys' lines of the key help, drawn after <see cref="ControlsHelp"/>, naming the keys the
    /// input data binds now; a name bound to no key has no line. Builds new texts: ask again when the bindings change.
    /// </summary>
    public static List<string> DebugControlsHelp(InputManager input)
    {
        var lines = new List<string>(5);
        void Line(string label, int hash)
        {
            // Several bindings of one name arrive joined, so keys "O / L" under the label "Save"
            // give the line "Save - O / L".
            var keys = input.DescribeKeys(hash);
            if (keys.Length > 0) lines.Add($"{label} - {keys}");
        }
        Line("Save", SaveController.SaveHash);
        Line("Load", SaveController.LoadHash);
        Line("Debug panels", DebugKeys.DebugPanelsHash);
        Line("Colliders", DebugKeys.ColliderWireframesHash);
        Line("Navigation", DebugKeys.NavigationOverlayHash);
        return lines;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Input = GameController.InputManager;
        if (m_Input == null)
        {
            // Without a manager there is nothing to poll, so updates are switched off and the
            // placement listener is not added.
            Enabled = false;
            return;
        }
        Player?.PlaceObject.AddListener(OnPlacedObject);
    }

    /// <summary>
    /// Hides the preview only briefly: DriveMovementAndActions allows it again on its next pass
    /// without a fresh press of the place button.
    /// </summary>
    private void OnPlacedObject() => Player?.CanShowObjectPreview.Set(false);

    protected override void OnUpdate()
    {
        var player = Player;
        var input = m_Input;
        if (player == null || input == null) return;

        var screen = InventoryScreen.Of(World);
        // One key may both open and close the screen: what it closed this frame stays closed.
        bool closedNow = false;
        if (screen != null && !screen.IsClosed && input.GetButtonDown(CloseInventoryHash))
            closedNow = screen.SetState.Try(ET.InventoryState.Closed);
        if (!closedNow && screen != null && screen.IsClosed && input.GetButtonDown(OpenInventoryHash))
            screen.SetState.Try(ET.InventoryState.Normal);

        // Zero means no request; any other value tries a rotation on every frame it lasts, not
        // just on the first.
        float rotate = input.GetAxisRaw(RotateObjectHash);
        if (rotate != 0f) player.RotateObject.Try(rotate);

        if (input.GetButtonDown(SelectBuildableHash))
        {
            if (!player.SelectBuildable.Active) player.SelectBuildable.TryStart();
            else player.SelectBuildable.TryStop();
        }

        // A world without an inventory screen counts as closed, so the player can still move
        // there.
        bool inventoryClosed = screen == null || screen.IsClosed;
        if (inventoryClosed && !player.ViewLocked.Get())
            DriveMovementAndActions(player, input);
        else
        {
            // Overwrites what the last driven frame set; otherwise a push held while the inventory
            // opens would remain as the current movement.
            player.MovementInput.Set(Vector2.Zero);
            player.SwimInput.Set(0f);
            player.LookInput.Set(Vector2.Zero);
        }

        player.ScrollValue.Set(input.GetAxis(MouseScrollWheelHash));
    }

    private static void DriveMovementAndActions(PlayerEventHandler player, InputManager input)
    {
        // Has to be set before the run check below, which reads this frame's forward part back
        // from MovementInput.
        player.MovementInput.Set(new Vector2(input.GetAxis(HorizontalHash), input.GetAxis(VerticalHash)));
        player.LookInput.Set(new Vector2(input.GetAxisRaw(MouseXHash), input.GetAxisRaw(MouseYHash)));

        if (input.GetButtonDown(InteractHash)) player.InteractOnce.Try();
        player.InteractContinuously.Set(input.GetButton(InteractHash));

        if (input.GetButtonDown(JumpHash)) player.Jump.TryStart();
        // In the water the jump key rises and the crouch key dives, for as long as they are held.
        player.SwimInput.Set((input.GetButton(JumpHash) ? 1f : 0f) - (input.GetButton(CrouchHash) ? 1f : 0f));

        bool runHeld = input.GetButton(RunHash);
        // Only a forward push on the ground may start a run: input (1, 0) is sideways and does
        // not, (0.5, 0.5) does. The button is tested as held, so a run can also start on landing
        // with it already down.
        bool mayRun = player.IsGrounded.Get() && player.MovementInput.Get().Y > 0f;
        if (mayRun && !player.Run.Active && runHeld) player.Run.TryStart();
        // Letting go of the button is the only thing that ends a run here; leaving the ground or
        // turning sideways merely prevents a new start.
        if (player.Run.Active && !runHeld) player.Run.ForceStop();

        if (input.GetButtonDown(CrouchHash))
        {
            if (!player.Crouch.Active) player.Crouch.TryStart();
            else player.Crouch.TryStop();
        }

        // An on-screen button reports Down on the press frame and Idle afterwards, and GetButton
        // matches Idle only. Its first frame therefore tries AttackOnce alone, and the following
        // ones AttackContinuously.
        if (input.GetButton(AttackHash)) player.AttackContinuously.Try();
        if (input.GetButtonDown(AttackHash)) player.AttackOnce.Try();
        if (input.GetButtonUp(AttackHash)) player.AttackLate.Try();

        bool touch = input.UseTouchInput;
        if (input.GetButtonDown(AimHash))
        {
            // On touch each press toggles aiming, so the finger can leave the button; with keys or
            // mouse, aiming lasts from press to release.
            if (touch)
            {
                if (player.Aim.Active) player.Aim.ForceStop();
                else player.Aim.TryStart();
            }
            else player.Aim.TryStart();
        }
        else if (!touch && input.GetButtonUp(AimHash)) player.Aim.ForceStop();

        // A press places only while the preview is allowed; a frame without one allows it again.
        // After a placement has hidden the preview, at least one such frame must pass before
        // another try.
        if (!input.GetButtonDown(PlaceObjectHash)) player.CanShowObjectPreview.Set(true);
        else if (player.CanShowObjectPreview.Get()) player.PlaceObject.Try();
    }
}
