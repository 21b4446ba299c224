/*
 * Tests the two mouse look components. The first class builds a small player by hand, with an
 * input manager, a fake inventory, an event handler and a head transform, and feeds it mouse
 * deltas frame by frame through Move. It checks angles, smoothing, cursor locking, saving and the
 * handling of missing or broken data. The second class drives SmoothMouseLook on a bare object.
 * Ten pixels of mouse movement make one axis unit, and MouseLook turns five degrees per unit,
 * which is where the expected angles come from.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.Tests.Input;

namespace Saltmere.Game.Tests.Player;

public class MouseLookTests : GameFixture
{
    private readonly PlayerEventHandler _player;
    private readonly MouseLook _look;
    private readonly Transform _head;
    private readonly FakeInventory _inventory;

    public MouseLookTests()
    {
        World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
        _inventory = World.CreateObject("Inventory").AddComponent<FakeInventory>();
        var body = World.CreateObject("Player");
        _player = body.AddComponent<PlayerEventHandler>();
        _head = World.CreateObject("View", body.Transform).Transform;
        // Both roots are assigned in the callback so that they are set before the first step; a
        // MouseLook without a look root disables itself then.
        _look = body.AddComponent<MouseLook>(l => { l.m_LookRoot = _head; l.m_PlayerRoot = body.Transform; });
        Host.Step();
    }

    /// <summary>Moves the mouse by the same amount for several frames (pixels, y down).</summary>
    private void Move(Vector2 pixels, int frames = 1)
    {
        // The delta is added again before each step, so every frame yields a sample of its own.
        // Adding the sum once would give the smoothing a single large sample.
        for (int i = 0; i < frames; i++)
        {
            Host.Input.AddMouseDelta(pixels);
            Host.Step();
        }
    }

    [Fact]
    public void The_cursor_is_locked_at_start_and_the_view_is_free()
    {
        Assert.True(Host.Input.CursorLocked);
        Assert.False(Host.Input.CursorVisible);
        Assert.False(_player.ViewLocked.Get());
    }

    /// <summary>
    /// The mouse's y axis points down and negative pitch looks up. 400 pixels are 40 units, or 200
    /// degrees a frame, far more than needed to reach a limit, so the result depends on the clamp
    /// and not on the smoothing.
    /// </summary>
    [Theory]
    [InlineData(-400f, false, -60f)]  // mouse far up: looks up to the limit
    [InlineData(400f, false, 90f)]    // far down
    [InlineData(-400f, true, 90f)]    // inverted
    public void Pitch_stays_within_the_limits_and_invert_flips_only_pitch(float pixelsY, bool invert, float expectedPitch)
    {
        _look.m_Invert = invert;
        Move(new Vector2(10f, pixelsY), frames: 30);
        Assert.Equal(expectedPitch, _look.LookAngles.X, 3);
        Assert.True(_look.LookAngles.Y > 0f, "moving the mouse right turns right whatever the invert");
        Assert.Equal(_head.Forward, _player.LookDirection.Get());
    }

    [Fact]
    public void The_first_sample_turns_nothing_and_one_smoothing_step_uses_only_the_newest()
    {
        // A second look is needed because the fixture's own has already used up its first sample
        // in the constructor.
        var body = World.CreateObject("Second");
        body.AddComponent<PlayerEventHandler>();
        var head = World.CreateObject("View", body.Transform).Transform;
        var look = body.AddComponent<MouseLook>(l => { l.m_LookRoot = head; l.m_PlayerRoot = body.Transform; l.m_SmoothSteps = 1; });

        Move(new Vector2(20f, 0f));     // 2 axis units: the first sample, unused
        Assert.Equal(0f, look.LookAngles.Y);
        Move(new Vector2(40f, 0f));     // 4 axis units
        // Only the newest sample of 4 units counts, giving 20 degrees; the 2 units from before
        // leave no trace.
        Assert.Equal(4f * 5f, look.LookAngles.Y, 3);
        Move(Vector2.Zero);
        Assert.Equal(20f, look.LookAngles.Y, 3);
    }

    [Fact]
    public void Smoothing_weighs_recent_samples_more_at_sixty_frames_a_second()
    {
        // The buffer already holds the zero sample of the first frame, which is never used.
        Move(new Vector2(10f, 0f));     // 1
        Move(new Vector2(10f, 0f));     // (1 + 0.4) / 1.4
        Move(new Vector2(0f, 0f));      // (0 + 0.4 + 0.16) / 1.56
        // A sample's weight falls by a factor of 0.4 per frame of age, and the weighted sum is
        // divided by the weights in use. The three frames add 1, 1 and about 0.36 units, together
        // about 11.8 degrees.
        float expected = 5f * (1f + 1f + 0.56f / 1.56f);
        Assert.Equal(expected, _look.LookAngles.Y, 3);
    }

    [Fact]
    public void A_paused_frame_never_turns_the_angles_into_nan()
    {
        Move(new Vector2(30f, -30f), frames: 5);
        var before = _look.LookAngles;
        World.Time.TimeScale = 0f;
        Move(new Vector2(30f, -30f), frames: 5);
        // Exact equality: mouse movement during the pause is dropped, not stored up for later.
        Assert.Equal(before, _look.LookAngles);
        Assert.True(MathX.IsFinite(_head.LocalRotation));
        World.Time.TimeScale = 1f;
        Move(new Vector2(30f, 0f), frames: 3);
        Assert.True(MathX.IsFinite(_look.LookAngles));
        Assert.True(_look.LookAngles.Y > before.Y);
    }

    [Fact]
    public void An_open_inventory_frees_the_cursor_and_locks_the_view_until_it_closes()
    {
        _inventory.SetState.Try(ET.InventoryState.Normal);
        // The cursor follows the inventory state at once, before a frame is stepped, while the
        // view lock is read after some frames have run.
        Assert.False(Host.Input.CursorLocked);
        Assert.True(Host.Input.CursorVisible);
        Move(new Vector2(100f, 0f), frames: 5);
        Assert.True(_player.ViewLocked.Get());
        Assert.Equal(0f, _look.LookAngles.Y);
        // A free cursor alone does not bring up the button; it is held back while the inventory is
        // the reason.
        Assert.False(_look.ShowsLockButton);

        _inventory.SetState.Try(ET.InventoryState.Closed);
        Assert.True(Host.Input.CursorLocked);
        Move(new Vector2(100f, 0f), frames: 5);
        Assert.False(_player.ViewLocked.Get());
        Assert.True(_look.LookAngles.Y > 0f);
    }

    [Fact]
    public void Escape_frees_the_cursor_and_the_lock_button_takes_it_back()
    {
        Host.Input.SetKey(Key.Escape, true);
        Host.Step();
        Host.Input.SetKey(Key.Escape, false);
        Host.Step();
        Assert.False(Host.Input.CursorLocked);
        Assert.True(_player.ViewLocked.Get());
        Assert.True(_look.ShowsLockButton);

        var (x, y, w, h) = _look.LockButtonRect;
        Assert.Equal((512f, 16f, 256f, 24f), (x, y, w, h));
        Host.Input.SetMousePosition(new Vector2(x + w / 2, y + h / 2));
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Assert.True(Host.Input.CursorLocked);
        // The click locks the cursor within its own frame; the view lock is checked after one
        // more.
        Host.Step();
        Assert.False(_player.ViewLocked.Get());
    }

    [Fact]
    public void The_building_wheel_holds_the_view_still()
    {
        // The tryer that agrees lets the activity start without building code behind it.
        _player.SelectBuildable.AddStartTryer(() => true);
        _player.SelectBuildable.TryStart();
        Host.Step();
        Move(new Vector2(100f, 0f), frames: 5);
        Assert.True(_player.ViewLocked.Get());
        Assert.Equal(0f, _look.LookAngles.Y);
    }

    [Fact]
    public void The_angles_are_saved_and_restored_and_a_broken_record_is_ignored()
    {
        Move(new Vector2(50f, 30f), frames: 10);
        var info = _look.GetInfo();
        Assert.Equal(_look.LookAngles, (Vector2)info.lookAngle);

        _look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(10f, 135f) });
        Assert.Equal(new Vector2(10f, 135f), _look.LookAngles);
        // Yaw is applied to the player's body as soon as the record is set, with no frame in
        // between.
        Assert.Equal(135f, _player.Transform.LocalEulerAngles.Y, 2);

        // One NaN rejects the whole record: the valid yaw of 1 is not taken over either, and the
        // earlier angles stay.
        _look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(float.NaN, 1f) });
        Assert.Equal(new Vector2(10f, 135f), _look.LookAngles);
    }

    [Fact]
    public void Without_a_look_root_it_says_so_and_switches_itself_off()
    {
        var look = World.CreateObject("Other").AddComponent<MouseLook>();
        Host.Step();
        Assert.False(look.Enabled);
        Assert.True(Log.Contains("Assign the look root in the inspector!", LogLevel.Error));
    }

    /// <summary>
    /// A single turn is added or taken off before clamping: 370 becomes 10, and -370 becomes -10.
    /// -720 becomes -360 and then clamps to -60; repeated wrapping would have given 0.
    /// </summary>
    [Theory]
    [InlineData(370f, -60f, 90f, 10f)]
    [InlineData(-370f, -60f, 90f, -10f)]
    [InlineData(100f, -60f, 90f, 90f)]
    [InlineData(-720f, -60f, 90f, -60f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, MouseLook.ClampAngle(angle, min, max), 4);
}

public class SmoothMouseLookTests : GameFixture
{
    [Fact]
    public void The_stand_alone_look_averages_its_window_and_clamps_the_vertical_angle()
    {
        // Ten frames of equal movement more than fill a window of four, so the average has settled
        // by the time the angle is read.
        var look = World.CreateObject("Camera").AddComponent<SmoothMouseLook>(l => l.frameCounter = 4f);
        Host.Step();
        for (int i = 0; i < 10; i++)
        {
            Host.Input.AddMouseDelta(new Vector2(0f, -100f));   // mouse up: 10 axis units a frame
            Host.Step();
        }
        // Pitching up (a turn about the left axis) is clamped at 60 degrees.
        float pitchUp = -MathX.WrapAngle(look.Transform.LocalEulerAngles.X);
        // Looking up by 60 degrees can read as 300 in Euler angles; wrapping turns that into -60,
        // and the minus sign makes it positive.
        Assert.Equal(60f, pitchUp, 2);
        Assert.Equal(60f, SmoothMouseLook.ClampAngle(420f, -60f, 60f));
        Assert.Equal(-30f, SmoothMouseLook.ClampAngle(-390f, -60f, 60f));
    }
}
