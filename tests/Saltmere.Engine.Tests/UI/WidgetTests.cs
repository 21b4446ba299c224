/*
 * Exercises the ready-made widgets from the user's side: buttons, sliders, toggles, scroll views,
 * text input, group alpha, debug panels and sprite loading. Apart from the sprite loading test,
 * each one builds a small scene on a UiHost. Most then send mouse, wheel or key input and read the
 * widget's value, state or listener calls. Expected numbers follow from the widget's rectangle,
 * because canvas units equal pixels here.
 */
using System.Numerics;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_headless_click_presses_the_button_once_and_a_disabled_one_not_at_all()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var button = UiBuilder.CreateButton(canvas.Transform, "Ok", "OK", Vector2.Zero, new Vector2(200, 60), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A throwing listener must not break the frame: the click still counts, Step() returns
        // normally and the fault ends up in the log as an error.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));

        h.Click(150, 120);
        Assert.Equal(1, clicks);
        Assert.True(h.Host.Recorded!.Contains("listener fault", LogLevel.Error));

        // The same click as before now changes nothing, and the button shows its disabled state
        // and tint.
        button.Interactable = false;
        h.Click(150, 120);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.m_Disabled, button.TargetGraphic!.StateTint);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_and_falls_back_to_the_own_one()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var own = new Sprite("own", new Texture2D("own", 4, 4));
        var hover = new Sprite("hover", new Texture2D("hover", 4, 4));
        var img = UiBuilder.CreateImage(canvas.Transform, "B", Color.White, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        img.Sprite = own;
        // Only the highlighted sprite is filled in. The other states have none, so leaving the
        // button brings back the image's own sprite.
        img.SceneObject.AddComponent<Button>(b => { b.m_Transition = SelectableTransition.SpriteSwap; b.m_SpriteState.m_Highlighted = hover; });
        h.MoveMouse(100, 100);
        Assert.Same(hover, img.ActiveSprite);
        h.MoveMouse(600, 600);
        Assert.Same(own, img.ActiveSprite);
    }

    [Fact]
    public void Button_looks_follow_hover_and_press()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var button = UiBuilder.CreateButton(canvas.Transform, "Ok", "OK", Vector2.Zero, new Vector2(200, 60), new Vector2(100, 100));
        h.MoveMouse(150, 120);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // Pressed by hand and not with Click, which would release the button before the state
        // could be read.
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.m_Pressed, button.TargetGraphic!.StateTint);
    }

    [Fact]
    public void Dragging_the_slider_sets_its_value_from_the_pointer()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        // Track from x = 100 to 500 canvas units (= pixels at 1280x720).
        var slider = UiBuilder.CreateSlider(canvas.Transform, "Volume", Vector2.Zero, new Vector2(400, 20), new Vector2(100, 200), 0, 10, 0);
        // Listens to each change, so the press and the moves can be checked one by one, not just
        // the final value.
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Value is (x - 100) / 400 * 10: 150 gives 1.25, 300 gives 5 and 400 gives 7.5. The first
        // entry shows that the press alone sets the value, without waiting for the drag threshold.
        h.Drag(new Vector2(150, 210), new Vector2(300, 210), new Vector2(400, 210));
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(new[] { 1.25f, 5f, 7.5f }, seen.Select(v => MathF.Round(v, 3)));
        // Fill and handle are placed by anchors holding the value as a fraction of the range, 7.5
        // / 10 = 0.75, so they fit a track of any width.
        Assert.Equal(0.75f, slider.m_FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.75f, slider.m_HandleRect!.AnchorMin.X, 3);

        // The pointer leaves the track to the right and below. The slider keeps following it, and
        // the value stops at the maximum.
        h.Drag(new Vector2(400, 210), new Vector2(900, 250));
        Assert.Equal(10f, slider.Value);
        // Whole numbers round to the nearest, so 3.6 becomes 4.
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        // NaN is ignored and the old value stays; it would otherwise spread into the anchors
        // computed from the value.
        slider.Value = float.NaN;
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var toggle = UiBuilder.CreateToggle(canvas.Transform, "Sound", "Sound", Vector2.Zero, new Vector2(200, 30), new Vector2(100, 100));
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The toggle starts off, so the first click reports true and the second false. Its check
        // graphic is then disabled, not merely recoloured.
        h.Click(110, 115);
        h.Click(110, 115);
        Assert.Equal(new[] { true, false }, values);
        Assert.False(toggle.m_Graphic!.Enabled);
    }

    [Fact]
    public void Scroll_view_moves_its_content_and_stops_at_the_edges()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var view = UiBuilder.CreateImage(canvas.Transform, "View", Color.Gray, Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask>();
        var content = UiBuilder.CreateRect(view.Transform, "Content", Vector2.Zero, new Vector2(200, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s => { s.m_Content = content; s.m_Horizontal = false; });

        // The pointer travels from y = 190 to 90, and the content follows the whole 100 pixels,
        // including the part used up by the drag threshold. The last point lies above the view,
        // which does not stop the drag.
        h.Drag(new Vector2(150, 190), new Vector2(150, 150), new Vector2(150, 90));
        Assert.Equal(-100f, content.AnchoredPosition.Y, 3);
        // The content is 400 high in a view of 100, so it can travel 300: 100 / 300 is a third,
        // counted from the top.
        Assert.Equal(1f / 3f, scroll.NormalizedPosition.Y, 3);

        h.Input.SetMousePosition(new Vector2(150, 150));
        // A wheel move larger than the room left must stop at 100 - 400 = -300, where the
        // normalized position is 1.
        h.Input.AddWheel(-20);
        h.Host.Step();
        Assert.Equal(-300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Input_field_takes_typing_while_selected_and_ends_on_enter()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var bg = UiBuilder.CreateImage(canvas.Transform, "Name", Color.Gray, Vector2.Zero, new Vector2(200, 30), new Vector2(100, 100));
        var text = UiBuilder.CreateText(bg.Transform, "Text", "", 18);
        var field = bg.SceneObject.AddComponent<InputField>(f => { f.m_TextComponent = text; f.m_CharacterLimit = 5; });
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);

        // Typed before the field is selected: these characters are lost, not kept for later, as
        // the value after the click shows.
        foreach (char c in "ab") h.Input.AddTypedChar(c);
        h.Host.Step();
        Assert.Equal("", field.Value);

        h.Click(150, 110);
        // Six characters against a limit of five, so the last one is cut. The limit counts
        // characters, not bytes.
        foreach (char c in "Мир123") h.Input.AddTypedChar(c);
        h.Host.Step();
        Assert.Equal("Мир12", field.Value);
        // Each key is let go after its frame so that it does not stay held into the following
        // steps.
        h.Input.SetKey(Key.Backspace, true); h.Host.Step(); h.Input.SetKey(Key.Backspace, false);
        h.Input.SetKey(Key.Enter, true); h.Host.Step(); h.Input.SetKey(Key.Enter, false);
        // Enter hands the listener the final text, after Backspace took off the "2", and gives up
        // the focus.
        Assert.Equal("Мир1", ended);
        Assert.Equal("Мир1", text.Value);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        using var h = new UiHost();
        var canvas = h.Canvas();
        var window = UiBuilder.CreateImage(canvas.Transform, "Window", Color.White, Vector2.Zero, new Vector2(300, 300));
        window.SceneObject.AddComponent<CanvasGroup>(g => g.m_Alpha = 0.5f);
        var inner = UiBuilder.CreateImage(window.Transform, "Inner", Color.White, Vector2.Zero, new Vector2(30, 30));
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.m_Alpha = 0.5f);
        var list = new List<UiDrawItem>();
        h.Ui.BuildDrawList(list);
        // The parent comes first with 0.5, then the child with 0.5 * 0.5 = 0.25.
        Assert.Equal(new[] { 0.5f, 0.25f }, list.Select(i => i.Alpha));
        // Hiding the parent removes the child as well. The same list is passed again, so it must
        // be emptied before it is refilled.
        window.SceneObject.SetActive(false);
        h.Ui.BuildDrawList(list);
        Assert.Empty(list);
    }

    [Fact]
    public void Debug_panels_answer_only_while_visible()
    {
        using var h = new UiHost();
        var gui = h.Ui.DebugGui;
        var clicks = new List<bool>();
        var probe = h.World.CreateObject("probe").AddComponent<Tests.Core.Probe>();
        // The panel is declared anew in each update, so the button answers once per frame; a Click
        // steps two frames and gives two answers.
        probe.OnUpdateHook = _ =>
        {
            gui.BeginPanel("Stats", new Vector2(10, 10));
            gui.Value("Health", 75f);
            clicks.Add(gui.Button("Save"));
            gui.EndPanel();
        };
        // Title row, label row, then the button's row: y from 10 + 28 + 22.
        h.Click(50, 70);
        Assert.Equal(new[] { false, false }, clicks);
        // While hidden, the calls still run but leave nothing to draw and report no press.
        Assert.Empty(gui.Items);

        gui.Visible = true;
        clicks.Clear();
        h.Click(50, 70);
        // The button answers true on the frame the mouse goes down and false on the release frame,
        // so code behind it runs once per click.
        Assert.Equal(new[] { true, false }, clicks);
        Assert.Contains(gui.Items, i => i.Kind == DebugGuiKind.Label && i.Text == "Health: 75");
        // The scene has no canvas, so only the debug panel can make the pointer count as over the
        // interface.
        Assert.True(h.Ui.IsPointerOverUI());
    }

    [Fact]
    public void A_missing_sprite_file_warns_and_gives_no_sprite()
    {
        var log = new Log();
        var rec = new RecordingLogSink();
        log.AddSink(rec);
        // A missing file gives null and not an exception, so callers have to be ready for no
        // sprite; the warning names the file.
        Assert.Null(Sprite.Load(Path.Combine(Path.GetTempPath(), "no-such-sprite.png"), log));
        Assert.True(rec.Contains("no-such-sprite.png", LogLevel.Warning));
    }
}
