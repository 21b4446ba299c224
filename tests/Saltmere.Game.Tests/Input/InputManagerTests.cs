/*
 * Checks how the input manager answers questions about named buttons and axes from keys, mouse and
 * registered providers. The constructor creates a manager with the shipped bindings; tests then
 * set raw input on the host, or register fakes, and read the result by name hash. Raw changes show
 * at once, and stepping the host ends the frame, which clears presses, releases and mouse motion.
 * Providers are asked before keys, so several tests hold a key as well to show which source
 * answered.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Input;

/// <summary>
/// The state is set by hand, so a test can play press, hold and release without frames. The hash
/// comes from the same function as the lookups, or the manager could not match them.
/// </summary>
public sealed class FakeButton(string name) : IButtonProvider
{
    public string ButtonName { get; } = name;
    public int ButtonNameHash { get; } = InputNames.Hash(name);
    public ProvidedButtonState State { get; set; }
}

/// <summary>
/// Raw and plain values are separate so that a test can tell which of the two the manager read.
/// </summary>
public sealed class FakeAxis(string name) : IAxisProvider
{
    public string AxisName { get; } = name;
    public float RawValue { get; set; }
    public float Value { get; set; }
}

public class InputManagerTests : GameFixture
{
    private readonly InputManager _input;
    private static readonly int Jump = InputNames.Hash("Jump");
    private static readonly int Crouch = InputNames.Hash("Crouch");
    private static readonly int Vertical = InputNames.Hash("Vertical");
    private static readonly int MouseY = InputNames.Hash("Mouse Y");

    public InputManagerTests()
    {
        _input = World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
    }

    [Fact]
    public void A_bound_key_goes_down_is_held_and_goes_up_across_frames()
    {
        Host.Input.SetKey(Key.Space, true);
        // The tuples read down, held, up. In the frame of a press, a key is both down and held,
        // unlike a touch button.
        Assert.Equal((true, true, false), (_input.GetButtonDown(Jump), _input.GetButton(Jump), _input.GetButtonUp(Jump)));
        Host.Step();
        Assert.Equal((false, true, false), (_input.GetButtonDown(Jump), _input.GetButton(Jump), _input.GetButtonUp(Jump)));
        Host.Input.SetKey(Key.Space, false);
        Assert.Equal((false, false, true), (_input.GetButtonDown(Jump), _input.GetButton(Jump), _input.GetButtonUp(Jump)));
        Host.Step();
        Assert.Equal((false, false, false), (_input.GetButtonDown(Jump), _input.GetButton(Jump), _input.GetButtonUp(Jump)));
    }

    [Theory]
    [InlineData(Key.C)]
    [InlineData(Key.LeftControl)]
    public void A_name_bound_to_two_keys_answers_to_either(Key key)
    {
        Host.Input.SetKey(key, true);
        Assert.True(_input.GetButtonDown(Crouch));
        // Repeated lookups give the same object, the first binding listed, even when the second
        // key is the one pressed.
        Assert.Same(_input.FindButton(Crouch), _input.FindButton(Crouch));
        Assert.Equal(InputKey.Keyboard(Key.C), _input.FindButton(Crouch)!.m_Key);
    }

    [Fact]
    public void A_touch_button_answers_before_the_key_and_is_not_held_in_the_frame_of_its_press()
    {
        var touch = new FakeButton("Jump") { State = ProvidedButtonState.Down };
        _input.RegisterButtonProvider(touch);
        Host.Input.SetKey(Key.Space, true);

        Assert.True(_input.GetButtonDown(Jump));
        // Space is down as well and would read as held by itself, so false shows that the
        // provider's answer ends the search.
        Assert.False(_input.GetButton(Jump));

        touch.State = ProvidedButtonState.Idle;
        Assert.True(_input.GetButton(Jump));
        // No frame has passed since Space went down, yet its press stays hidden behind the idle
        // provider.
        Assert.False(_input.GetButtonDown(Jump));

        touch.State = ProvidedButtonState.Up;
        Assert.True(_input.GetButtonUp(Jump));
    }

    [Theory]
    [InlineData(ProvidedButtonState.None, ProvidedButtonState.Down, ProvidedButtonState.Down)]
    [InlineData(ProvidedButtonState.Idle, ProvidedButtonState.Down, ProvidedButtonState.Idle)]
    [InlineData(ProvidedButtonState.None, ProvidedButtonState.None, ProvidedButtonState.None)]
    public void Of_two_providers_of_a_name_the_first_that_reports_something_wins(ProvidedButtonState first, ProvidedButtonState second, ProvidedButtonState expected)
    {
        // None passes the question on to the next provider, while Idle counts as an answer and
        // hides the Down after it. If all say None, the result is None.
        _input.RegisterButtonProvider(new FakeButton("Attack") { State = first });
        _input.RegisterButtonProvider(new FakeButton("Attack") { State = second });
        Assert.Equal(expected, _input.GetButtonState(InputNames.Hash("Attack")));
        // Jump has a key but no provider, and this method reports that as Invalid, not None.
        Assert.Equal(ProvidedButtonState.Invalid, _input.GetButtonState(Jump));
    }

    [Fact]
    public void An_axis_provider_answers_before_the_keys_and_a_nan_from_it_reads_zero()
    {
        var stick = new FakeAxis("Vertical") { Value = 0.25f, RawValue = 0.5f };
        _input.RegisterAxisProvider(stick);
        // S alone would give -1, so 0.25 and 0.5 can only come from the stick.
        Host.Input.SetKey(Key.S, true);
        Assert.Equal(0.25f, _input.GetAxis(Vertical));
        Assert.Equal(0.5f, _input.GetAxisRaw(Vertical));

        stick.Value = float.NaN;
        // NaN becomes 0 and does not fall through to the S key, which would give -1.
        Assert.Equal(0f, _input.GetAxis(Vertical));

        _input.UnregisterAxisProvider(stick);
        Assert.Equal(-1f, _input.GetAxis(Vertical));
    }

    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0f)]
    public void A_key_pair_axis_adds_its_keys(bool w, bool s, float expected)
    {
        // W adds 1 and S adds -1, so both together cancel to 0.
        Host.Input.SetKey(Key.W, w);
        Host.Input.SetKey(Key.S, s);
        Assert.Equal(expected, _input.GetAxis(Vertical));
    }

    [Fact]
    public void Mouse_motion_reads_up_as_positive_and_ignores_nan()
    {
        Host.Input.AddMouseDelta(new Vector2(3f, -20f));
        // This delta must be dropped as a whole; added in, it would turn the X sum into NaN.
        Host.Input.AddMouseDelta(new Vector2(float.NaN, 0f));
        // Motion is scaled by 0.1 and Y is turned over: -20 becomes 2, while the X motion of 3
        // becomes 0.3. The last argument is the number of decimals compared.
        Assert.Equal(2f, _input.GetAxisRaw(MouseY), 5);
        Assert.Equal(0.3f, _input.GetAxisRaw(InputNames.Hash("Mouse X")), 5);
        Host.Step();
        Assert.Equal(0f, _input.GetAxisRaw(MouseY));
    }

    [Fact]
    public void An_unknown_name_reads_zero_and_is_reported_once()
    {
        int hash = InputNames.Hash("Fly");
        Assert.Equal(0f, _input.GetAxis(hash));
        Assert.False(_input.GetButtonDown(hash));
        Assert.False(_input.GetButton(hash));
        // Three lookups through three methods give one warning, so the report is remembered by
        // name.
        Assert.Equal(1, Log.Count("[InputManager] - No axis or button named", LogLevel.Warning));
    }

    [Fact]
    public void Provider_registration_faults_are_logged_and_skipped()
    {
        _input.RegisterButtonProvider(new FakeButton(""));
        _input.RegisterAxisProvider(null!);
        _input.RegisterAxisProvider(new FakeAxis(""));
        _input.RegisterAxisProvider(new FakeAxis("Vertical") { Value = 1f });
        _input.RegisterAxisProvider(new FakeAxis("Vertical") { Value = -1f });

        Assert.True(Log.Contains("Button name should not be null", LogLevel.Error));
        Assert.True(Log.Contains("Axis provider should not be null", LogLevel.Error));
        Assert.True(Log.Contains("Axis name should not be null or empty", LogLevel.Error));
        // The message shows the name's hash, not its text, as the constant here is the hash.
        Assert.True(Log.Contains($"Axis \"{Vertical}\" already exists", LogLevel.Error));
        // The second stick was refused, so the first one's value of 1 still stands.
        Assert.Equal(1f, _input.GetAxis(Vertical));
    }

    [Fact]
    public void Keys_held_when_the_window_loses_focus_are_released()
    {
        Host.Input.SetKey(Key.LeftShift, true);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetFocus(false);

        int run = InputNames.Hash("Run"), attack = InputNames.Hash("Attack");
        // Focus loss acts at once: without a step, the keys are no longer held and already read as
        // released. The step below then ends the release.
        Assert.False(_input.GetButton(run));
        Assert.True(_input.GetButtonUp(run));
        Assert.True(_input.GetButtonUp(attack));
        Host.Step();
        Assert.False(_input.GetButton(attack));
    }

    [Fact]
    public void The_tool_defaults_fill_buttons_and_axes_by_mode()
    {
        // This manager is given no data, so the default calls have to supply it before the lists
        // can be read.
        var m = World.CreateObject("Tool").AddComponent<InputManager>();
        m.SetupDefaults(ET.InputType.Standalone, ET.InputMode.Buttons);
        m.SetupDefaults(ET.InputType.Standalone, ET.InputMode.Axes);
        m.SetupDefaults(ET.InputType.Mobile, ET.InputMode.Axes);
        Assert.Equal(["Sprint", "Attack", "Jump", "Crouch", "Reload"], m.InputData!.m_Buttons.Select(b => b.Name));
        Assert.Equal(["Horizontal Axis", "Vertical Axis", "Mouse X", "Mouse Y", "Movement Axis"], m.InputData.m_Axes.Select(a => a.AxisName));
        m.Clear(ET.InputMode.Buttons);
        Assert.Empty(m.InputData.m_Buttons);
        m.ClearAll();
        Assert.Empty(m.InputData.m_Axes);
    }

    [Fact]
    public void Renaming_a_button_forgets_its_cached_hash()
    {
        var b = new Button("Jump", Key.Space);
        // This read fills the cache. Without it, the rename would have nothing stale to clear and
        // the test would prove nothing.
        Assert.Equal(Jump, b.NameHash);
        b.Name = "Crouch";
        Assert.Equal(Crouch, b.NameHash);
    }
}
