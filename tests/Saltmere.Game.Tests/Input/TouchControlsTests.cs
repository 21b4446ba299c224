/*
 * Checks the touch controls from the finger to the player: stick, look zone and buttons are
 * worked, and the results are read from the player's events or from the input manager. Tests that
 * need the game's layout call ShowControls first, because Control and CentreOf search the copy it
 * makes; the look zone and button state tests build a single widget of their own. Finger changes
 * are only queued, and Step hands them to the input state before running each frame, so each act
 * is followed by a Step before its assertion. Screen Y grows downwards, so a negative Y offset
 * means up or ahead.
 */
using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Tests.Input;

/// <summary>Runs a step of a test inside the frame, before the input handler reads the buttons.</summary>
[ExecutionOrder(-50)]
public sealed class EarlyHook : Component
{
    /// <summary>
    /// Stays null until a test sets it, and then runs in each frame, so a hook meant to act once
    /// has to guard itself with a flag.
    /// </summary>
    public Action? Hook;
    protected override void OnUpdate() => Hook?.Invoke();
}

/// <summary>
/// Lets a test decide when a building preview is showing, without a real builder; the place button
/// takes its visibility from Previewing.
/// </summary>
public sealed class FakeBuilder : Component, IPlayerBuilder
{
    public bool Previewing { get; set; }
}

public class TouchControlsTests : TouchFixture
{
    /// <summary>
    /// Wide enough for expected values rounded to four decimals, such as 0.7071 for the diagonal
    /// pull.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The first two numbers are pixels from where the thumb landed, the last two the movement
    /// expected. The ring's radius is 110 pixels, so 55 to the right gives 55 / 110 = 0.5. The pull
    /// (-200, 200) is about 283 long and is cut to length 1, which leaves -0.7071 on both axes, the
    /// second negative because down the screen means back.
    /// </summary>
    [Theory]
    [InlineData(0f, -110f, 0f, 1f)]              // up to the ring's edge: full ahead
    [InlineData(55f, 0f, 0.5f, 0f)]              // half the radius to the right
    [InlineData(300f, 0f, 1f, 0f)]               // beyond the ring: held at its edge
    [InlineData(-200f, 200f, -0.7071f, -0.7071f)] // back and left, pulled in to the ring
    public void The_stick_comes_under_the_thumb_and_its_pull_is_the_movement_until_it_lets_go(float dx, float dy, float h, float v)
    {
        ShowControls();
        // Off the stick's resting centre on purpose: if the ring stayed where it was, this offset
        // would show both as a wrong ring centre and as movement before the thumb had pulled at
        // all.
        var thumb = CentreOf("Movement Stick") + new Vector2(40f, -30f);
        Fingers.Down(1, thumb);
        // The landing needs a frame of its own. A new finger is reported at its latest position
        // with no travel, so a Move queued before this Step would shift the landing point and
        // leave no pull to measure.
        Step();
        Assert.Equal(thumb, CentreOf("Ring"));
        Assert.Equal(Vector2.Zero, Player.MovementInput.Get());

        Fingers.Move(1, thumb + new Vector2(dx, dy));
        Step();
        var moved = Player.MovementInput.Get();
        Assert.Equal(h, moved.X, Tolerance);
        Assert.Equal(v, moved.Y, Tolerance);

        // Let go wherever the knob is: no movement in that very frame.
        Fingers.Up(1);
        Step();
        Assert.Equal(Vector2.Zero, Player.MovementInput.Get());
    }

    /// <summary>
    /// Builds a bare look zone with its default settings, without the game's layout. Raising the
    /// left anchor to 0.5 leaves the right half of the 1280 pixel screen, from x = 640, so a finger
    /// at 900 is inside and one at 200 outside.
    /// </summary>
    private LookZone DefaultLookZone()
    {
        var canvas = UiBuilder.CreateCanvas(World, "Look Canvas");
        var rect = UiBuilder.CreateStretched(canvas.Transform, "Zone");
        rect.m_AnchorMin = new Vector2(0.5f, 0f);
        return rect.SceneObject.AddComponent<LookZone>();
    }

    /// <summary>
    /// Read through the input manager, as game code would read it, so it carries the factor of 0.1
    /// that the zone's own fields lack: 0.491667 lingering in the zone arrives here as 0.0491667.
    /// </summary>
    private float LookX => Manager.GetAxisRaw(InputNames.Hash(InputNames.MouseX));

    [Fact]
    public void A_look_flick_lingers_decaying_at_half_a_unit_a_second_and_never_beyond_five()
    {
        var zone = DefaultLookZone();
        Assert.Equal(720f, zone.scaler);
        Fingers.Down(1, new Vector2(900f, 360f));
        Step();
        Assert.Equal(1, zone.currentTouchID);

        // 600 pixels in one frame: the frame's own part plus 600 × 1/60 × 0.1 lingering, less 0.5/60.
        Fingers.MoveBy(1, new Vector2(600f, 0f));
        Step();
        Assert.Equal(0.991667f, zone.accumulated.X, 1e-4f);
        Assert.Equal((600f / 720f + 0.991667f) * 0.1f, LookX, 1e-4f);

        // The finger holds still for a second: only the lingering part turns, fading by 0.5.
        Step(60);
        Assert.Equal(0.491667f, zone.accumulated.X, 1e-3f);
        Assert.Equal(0.0491667f, LookX, 1e-4f);

        // The flick would add 60000 × 1/60 × 0.1 = 100, far over the limit. The length must read 5
        // to within 0.0001, so the limit has to apply after the frame's fading; the other way
        // round it would read about 4.9917.
        Fingers.MoveBy(1, new Vector2(0f, -60000f));
        Step();
        Assert.Equal(5f, zone.accumulated.Length(), 1e-4f);
        Assert.True(zone.accumulated.Y > 0f, "a finger moving up looks up");

        // Lifting the finger clears the lingering part at once, though it stood at its limit a
        // frame before; nothing is left to fade out.
        Fingers.Up(1);
        Step();
        Assert.Equal(0f, LookX);
        Assert.Equal(Vector2.Zero, zone.accumulated);
        Assert.Equal(-1, zone.currentTouchID);
    }

    [Fact]
    public void The_look_follows_its_first_finger_while_other_fingers_come_and_go()
    {
        var zone = DefaultLookZone();
        Fingers.Down(1, new Vector2(200f, 500f)); // outside the zone, and listed first from now on
        Step();
        Assert.Equal(-1, zone.currentTouchID);

        Fingers.Down(2, new Vector2(900f, 300f));
        Step();
        Assert.Equal(2, zone.currentTouchID);

        // The finger listed before the tracked one lifts: the look goes on.
        Fingers.Up(1);
        // Once finger 1 is gone, finger 2 moves up to first place in the touch list. Following a
        // list index would break here, so the zone has to follow the finger's id.
        Fingers.MoveBy(2, new Vector2(30f, 0f));
        Step();
        Assert.Equal(2, zone.currentTouchID);
        Assert.True(LookX > 0f);

        // A second finger in the zone is not followed, and moving it turns nothing.
        Fingers.Down(3, new Vector2(1000f, 400f));
        Step();
        Fingers.MoveBy(3, new Vector2(50f, 0f));
        Step();
        Assert.Equal(2, zone.currentTouchID);
        // The zone's value is checked and not LookX, because value leaves out the lingering part.
        // The earlier 30 pixel move added 30 × 1/60 × 0.1 = 0.05, and after three frames of fading
        // about 0.025 of it still turns the view.
        Assert.Equal(0f, zone.value.X);

        // The tracked finger lifts: the look stops, and the finger still down is not taken up.
        Fingers.Up(2);
        Step();
        // Finger 3 moves inside the zone with nothing else tracked. A finger is taken up only when
        // it lands, so one that was already down must not make the view jump.
        Fingers.MoveBy(3, new Vector2(50f, 0f));
        Step();
        Assert.Equal(-1, zone.currentTouchID);
        Assert.Equal(0f, LookX);
    }

    [Fact]
    public void A_finger_that_lands_on_a_button_inside_the_look_zone_presses_it_and_turns_nothing()
    {
        ShowControls();
        var jump = CentreOf("Jump Button");
        // Guards the premise: if the layout moved the jump button out of the look zone, the checks
        // below would pass without proving anything.
        Assert.True(Control("Look Zone").GetComponent<RectTransform>()!.ScreenRect.Contains(jump));
        int jumps = 0;
        Player.Jump.AddStartListener(() => jumps++);
        Fingers.Down(1, jump);
        Step();
        Fingers.MoveBy(1, new Vector2(20f, 0f));
        Step();
        Assert.Equal(1, jumps);
        Assert.Equal(-1, Control("Look Zone").GetComponent<LookZone>()!.currentTouchID);
        Assert.Equal(Vector2.Zero, Player.LookInput.Get());
    }

    // Per frame, what happens to the button before it is read: d down, u up, x taken off the screen,
    // '-' not read that frame. The states read are listed for the frames that are read.
    [Theory]
    [InlineData("d . . u . .", "Down Idle Idle Up None None")]
    [InlineData("du . .", "Up None None")]                      // pressed and let go before anyone read it: a release only
    [InlineData("d . x . .", "Down Idle Up None None")]         // taken away while held: up once
    [InlineData("d . x- . .", "Down Idle Up None")]             // ... in the first frame anyone reads it
    [InlineData("x . .", "None None None")]                     // taken away while not held: nothing
    [InlineData("d u d .", "Down Up Down Idle")]
    public void A_button_is_down_in_the_frame_of_its_press_held_after_and_up_in_the_frame_it_is_let_go(string script, string expected)
    {
        var canvas = UiBuilder.CreateCanvas(World, "Canvas");
        var image = UiBuilder.CreateImage(canvas.Transform, "Button", Color.White, Vector2.Zero, new Vector2(100, 100));
        // The name is given in the initialiser because a button without one is removed with a
        // warning.
        var button = image.SceneObject.AddComponent<ResponsiveButton>(b => b.buttonName = "Test Button");
        var pointer = new PointerEventData(UiSystem.Of(World));
        var seen = new List<string>();
        string step = "";
        // The lambda captures the variable step itself, not its value, so the loop below changes
        // what the hook does just by assigning it before each frame.
        World.CreateObject("hook").AddComponent<EarlyHook>(h => h.Hook = () =>
        {
            // Press comes before release, so "du" ends released, and the reading comes last, so it
            // sees what this frame did. In "d . x- . ." the button vanishes in the third frame
            // unread, and the fourth frame reads the Up that was still waiting.
            if (step.Contains('d')) button.OnPointerDown(pointer);
            if (step.Contains('u')) button.OnPointerUp(pointer);
            if (step.Contains('x')) image.SceneObject.SetActive(false);
            if (!step.Contains('-')) seen.Add(Manager.GetButtonState(InputNames.Hash("Test Button")).ToString());
        });
        // Each token is one frame. A lone "." touches nothing but is still read, so the expected
        // list has one state per token, less those marked '-'.
        foreach (var s in script.Split(' '))
        {
            step = s;
            Step();
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_tap_pressed_and_let_go_within_a_frame_reaches_the_player_as_a_release_only()
    {
        ShowControls();
        // The attack button shows only for an item that can attack, and Durability is enough for
        // that.
        Player.EquippedItem.Set(Item("Durability"));
        Step();
        var attack = Control("Attack Button").GetComponent<AttackButton>()!;
        var pointer = new PointerEventData(UiSystem.Of(World));
        int once = 0, late = 0;
        Player.AttackOnce.AddListener(() => once++);
        Player.AttackLate.AddListener(() => late++);
        // Limits the tap to the first frame. The second frame of Step(2) then shows that the
        // release is not reported again.
        bool tap = true;
        World.CreateObject("hook").AddComponent<EarlyHook>(h => h.Hook = () =>
        {
            if (!tap) return;
            attack.OnPointerDown(pointer);
            attack.OnPointerUp(pointer);
            tap = false;
        });
        Step(2);
        Assert.Equal((0, 1), (once, late));
    }

    [Theory]
    [InlineData("Jump Button")]
    [InlineData("Crouch Button")]
    [InlineData("Run Button")]
    [InlineData("Interact Button")]
    [InlineData("Attack Button")]
    [InlineData("Aim Button")]
    [InlineData("Select Buildable Button")]
    [InlineData("Place Button")]
    [InlineData("Inventory Button")]
    public void Each_button_drives_the_player_as_its_key_does(string button)
    {
        ShowControls();
        int count = 0;
        switch (button)
        {
            case "Jump Button":
                Player.Jump.AddStartListener(() => count++);
                // Three held frames must still start only one jump, so a button that started it
                // again in each held frame would fail here.
                Tap(button, heldFrames: 3);
                Assert.Equal(1, count);
                break;
            case "Crouch Button":
                Tap(button);
                Assert.True(Player.Crouch.Active);
                Tap(button);
                Assert.False(Player.Crouch.Active);
                break;
            case "Run Button":
                // The stick pushed ahead with one thumb, the run button held with the other.
                Fingers.Down(1, CentreOf("Movement Stick"));
                // Lets the stick take its centre from the landing point; the 120 pixels that
                // follow then pass the ring's 110 and give full movement ahead.
                Step();
                Fingers.MoveBy(1, new Vector2(0f, -120f));
                Fingers.Down(2, CentreOf(button));
                Step(2);
                Assert.True(Player.Run.Active);
                Fingers.Up(2);
                Step();
                Assert.False(Player.Run.Active);
                break;
            case "Interact Button":
                Player.InteractOnce.AddListener(() => count++);
                Fingers.Down(1, CentreOf(button));
                // Held for three frames, the button raises InteractOnce in the first alone, while
                // InteractContinuously stays true until the frame of the release.
                Step(3);
                Assert.Equal(1, count);
                Assert.True(Player.InteractContinuously.Get());
                Fingers.Up(1);
                Step();
                Assert.False(Player.InteractContinuously.Get());
                break;
            case "Attack Button":
                Player.EquippedItem.Set(Item("Durability"));
                int once = 0, held = 0, late = 0;
                Player.AttackOnce.AddListener(() => once++);
                Player.AttackContinuously.AddListener(() => held++);
                Player.AttackLate.AddListener(() => late++);
                Tap(button, heldFrames: 3);
                // Of the three held frames the first counts as the single attack and the other two
                // as continuous ones; the frame of the release adds the late one.
                Assert.Equal((1, 2, 1), (once, held, late));
                break;
            case "Aim Button":
                Player.EquippedItem.Set(Item("Ammo Type"));
                Tap(button);
                Assert.True(Player.Aim.Active);
                Tap(button);
                Assert.False(Player.Aim.Active);
                break;
            case "Select Buildable Button":
                Player.EquippedItem.Set(Item("Allows Building"));
                Tap(button);
                Assert.True(Player.SelectBuildable.Active);
                Tap(button);
                Assert.False(Player.SelectBuildable.Active);
                break;
            case "Place Button":
                World.CreateObject("Builder").AddComponent<FakeBuilder>(b => b.Previewing = true);
                Player.PlaceObject.AddListener(() => count++);
                Step(31); // the button looks for the builder again every 30 frames
                Tap(button);
                Assert.Equal(1, count);
                break;
            case "Inventory Button":
                Tap(button);
                Assert.Equal(ET.InventoryState.Normal, Inventory.State.Get());
                Step();
                Assert.False(Control("Play Controls").ActiveSelf);
                // The close button is reachable only now that the inventory is open, and closing
                // must bring the play controls back by the end of this tap.
                Tap("Close Inventory Button");
                Assert.Equal(ET.InventoryState.Closed, Inventory.State.Get());
                Assert.True(Control("Play Controls").ActiveSelf);
                Assert.False(Control("Close Inventory Button").ActiveSelf);
                break;
        }
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(new[] { "Durability" }, "Attack Button")]
    [InlineData(new[] { "Ammo Type" }, "Attack Button,Aim Button")]
    [InlineData(new[] { "Allows Building" }, "Select Buildable Button")]
    [InlineData(new[] { "Can Consume", "Burn Time" }, "")]
    public void Item_buttons_show_exactly_for_the_items_that_use_them(string[]? properties, string shown)
    {
        ShowControls();
        // Equips an item with all the properties these buttons look for, so that the rows
        // expecting a hidden button test a change and not merely the state at the start.
        Player.EquippedItem.Set(Item("Durability", "Allows Building", "Ammo Type"));
        Player.EquippedItem.Set(properties == null ? null : Item(properties));
        // Evaluated lazily, when the names are joined on the next line. The names come out in this
        // array's order, so the expected strings must list them the same way. No Step is needed,
        // as the buttons answer the change of item itself.
        var visible = new[] { "Attack Button", "Aim Button", "Select Buildable Button" }.Where(b => Control(b).ActiveSelf);
        Assert.Equal(shown, string.Join(',', visible));
    }

    [Fact]
    public void The_attack_button_shows_the_equipped_items_own_picture_and_its_own_otherwise()
    {
        ShowControls();
        var icon = Control("Attack Button").GetComponent<AttackButton>()!.image!;
        var custom = new Sprite("Spear Thrust", new Texture2D("Spear Thrust", 4, 4));
        var spear = Item("Durability", AttackButton.CustomAttackImage);
        // Index 1 is the custom image, because Item keeps the order in which its properties are
        // named and Durability comes first.
        spear.CurrentPropertyValues[1].m_Sprite = custom;
        Player.EquippedItem.Set(spear);
        Assert.Same(custom, icon.Sprite);
        Player.EquippedItem.Set(Item("Durability"));
        Assert.Same(Icons.Attack, icon.Sprite);
    }

    [Theory]
    [InlineData("Bow", "Attack Loose")]
    [InlineData("Spear", "Attack Throw")]
    [InlineData("Stone Axe", "Attack Chop")]
    [InlineData("Iron Axe", "Attack Chop")]
    [InlineData("Pistol", "Attack Fire")]
    [InlineData("Stone Pickaxe", null)]
    public void The_attack_button_shows_the_picture_a_shipped_item_names_and_its_own_after_it(string item, string? picture)
    {
        ShowControls();
        var items = Content.Items.ItemAssets.Database(World)!;
        // Throws with the item's name if the database lacks it, so a renamed item fails plainly
        // instead of equipping nothing.
        SavableItem Shipped(string name) => items.FindItemByName(name, out var data) ? new SavableItem(data!, 1) : throw new ArgumentException(name);
        var icon = Control("Attack Button").GetComponent<AttackButton>()!.image!;

        Player.EquippedItem.Set(Shipped(item));
        Assert.True(Control("Attack Button").ActiveSelf);
        // A null picture in the data means the item names none, and the button must then show its
        // usual one.
        Assert.Equal(picture ?? Icons.Attack.Name, icon.Sprite?.Name);
        // Painted, not blank.
        Assert.Contains(icon.Sprite!.Texture.Pixels, c => c.A > 0.9f);
        Player.EquippedItem.Set(Shipped("Stone Pickaxe"));
        Assert.Same(Icons.Attack, icon.Sprite);
    }

    [Fact]
    public void Putting_away_the_item_while_the_attack_button_is_held_lets_go_of_the_attack_once()
    {
        ShowControls();
        Player.EquippedItem.Set(Item("Durability"));
        int late = 0;
        Player.AttackLate.AddListener(() => late++);
        Fingers.Down(1, CentreOf("Attack Button"));
        Step(3);
        // The finger stays down throughout. Hiding the button while it is held has to count as the
        // release, or the attack would never end; the three frames after it would expose a second
        // one.
        Player.EquippedItem.Set(null);
        Step(3);
        Assert.Equal(1, late);
        Assert.False(Control("Attack Button").ActiveSelf);
    }

    [Fact]
    public void The_place_button_is_there_and_answers_only_while_the_builder_shows_a_preview()
    {
        ShowControls();
        var builder = World.CreateObject("Builder").AddComponent<FakeBuilder>();
        int placed = 0;
        Player.PlaceObject.AddListener(() => placed++);
        // Long enough for the button to have found the builder, so it is hidden because there is
        // no preview and not because there is no builder.
        Step(31);
        var group = Control("Place Button").GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        Tap("Place Button");
        Assert.Equal(0, placed);

        builder.Previewing = true;
        // One frame is enough here, since the builder is already known and only its preview has
        // changed.
        Step();
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
        Tap("Place Button");
        Assert.Equal(1, placed);
    }

    [Fact]
    public void On_a_desktop_without_touch_every_control_removes_itself_and_the_keys_answer()
    {
        // Must come before ShowControls: the fixture starts with touch on, and the controls decide
        // whether to stay in the frame that ShowControls runs.
        Manager.TouchScreenInUse = false;
        ShowControls();
        Assert.Empty(Controls!.GetComponentsInChildren<ResponsiveButton>(includeInactive: true));
        Assert.Null(Controls.GetComponentInChildren<CustumizableJoystick>(includeInactive: true));
        Assert.Null(Controls.GetComponentInChildren<LookZone>(includeInactive: true));

        int jumps = 0;
        Player.Jump.AddStartListener(() => jumps++);
        Host.Input.SetKey(Key.W, true);
        Host.Input.SetKey(Key.Space, true);
        Step();
        Assert.Equal(new Vector2(0f, 1f), Player.MovementInput.Get());
        Assert.Equal(1, jumps);
        // Removal for want of a touch screen is normal and stays silent, unlike the removal of a
        // misnamed control.
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void A_control_without_a_name_or_with_a_taken_one_is_removed_with_one_warning_naming_it()
    {
        var controls = ShowControls();
        var canvas = controls.Transform;
        var nameless = UiBuilder.CreateImage(canvas, "Nameless Button", Color.White, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<ResponsiveButton>();
        var second = UiBuilder.CreateImage(canvas, "Second Jump", Color.White, Vector2.Zero, new Vector2(50, 50), new Vector2(600, 0)).SceneObject.AddComponent<ResponsiveButton>(b => b.buttonName = "Jump");
        // No name is set here, so the stick keeps its default axis, which the layout's own stick
        // already answers for.
        var stick = UiBuilder.CreateRect(canvas, "Second Stick", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<CustumizableJoystick>();
        Step();

        Assert.True(nameless.IsDestroyed && second.IsDestroyed && stick.IsDestroyed);
        Assert.Equal(1, Log.Count("'Nameless Button' has no button name", LogLevel.Warning));
        Assert.Equal(1, Log.Count("'Second Jump' answers for \"Jump\", which 'Jump Button' already does", LogLevel.Warning));
        Assert.Equal(1, Log.Count("'Second Stick' answers for \"Horizontal\", which 'Movement Stick' already does", LogLevel.Warning));
        Assert.Empty(Log.Errors);

        // The rejected button shared the name "Jump", so its removal must not take the name away
        // from the button that held it first.
        int jumps = 0;
        Player.Jump.AddStartListener(() => jumps++);
        Tap("Jump Button");
        Assert.Equal(1, jumps);
    }
}
