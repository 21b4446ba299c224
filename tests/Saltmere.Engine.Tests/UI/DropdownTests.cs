using System.Numerics;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.UI;

public class DropdownTests
{
    // A 300x40 box whose top-left is at (100, 100): rows of 40 hang below it from y = 140.
    private static Dropdown Make(UiHost h, params string[] options)
    {
        var canvas = h.Canvas();
        var d = UiBuilder.CreateDropdown(canvas.Transform, "Pick", Vector2.Zero, new Vector2(300, 40), new Vector2(100, 100));
        d.AddOptions(options);
        return d;
    }

    private static float RowY(int i) => 140 + 40 * i + 20;

    [Fact]
    public void A_click_opens_the_list_and_a_click_on_a_row_chooses_it_and_closes()
    {
        using var h = new UiHost();
        var d = Make(h, "Wood", "Stone", "Berry");
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        Assert.Equal("Wood", d.m_CaptionText!.Value);

        h.Click(200, 120);
        Assert.True(d.IsExpanded);
        h.Click(200, RowY(2));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Berry", d.m_CaptionText.Value);

        // Closed, the place where the rows were hits nothing of the drop-down.
        h.Click(200, RowY(1));
        Assert.Equal(2, d.Value);
        Assert.False(d.IsExpanded);

        // Open and closed again on the box without choosing: the value stays.
        h.Click(200, 120);
        h.Click(200, 120);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Options_replaced_keep_the_value_inside_them_and_the_rows_follow()
    {
        using var h = new UiHost();
        var d = Make(h, "A", "B", "C", "D");
        d.Value = 3;
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.m_CaptionText!.Value);
        h.Click(200, 120);
        Assert.False(d.IsExpanded);      // nothing to choose from

        d.AddOptions(new[] { "X", "Y" });
        d.Value = 9;
        Assert.Equal(1, d.Value);
        d.Value = -4;
        Assert.Equal(0, d.Value);
        h.Click(200, 120);
        Assert.True(d.IsExpanded);
        // Only two rows now: the third place below is empty.
        h.Click(200, RowY(2));
        Assert.Equal(0, d.Value);
        h.Click(200, RowY(1));
        Assert.Equal("Y", d.m_CaptionText.Value);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void The_open_list_lies_over_a_widget_beside_it_and_a_disabled_dropdown_does_not_open()
    {
        using var h = new UiHost();
        var d = Make(h, "A", "B");
        // A button created after the drop-down, right under its first row.
        var under = UiBuilder.CreateButton(d.Transform.Parent!, "Under", "U", Vector2.Zero, new Vector2(300, 40), new Vector2(100, 140));
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        h.Click(200, 120);
        h.Click(200, RowY(0));
        Assert.Equal(0, clicks);
        Assert.False(d.IsExpanded);
        h.Click(200, RowY(0));
        Assert.Equal(1, clicks);

        d.Interactable = false;
        h.Click(200, 120);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void A_long_list_shows_a_window_of_rows_that_the_wheel_moves_within_the_options()
    {
        using var h = new UiHost();
        var d = Make(h, "o0", "o1", "o2", "o3", "o4", "o5");
        d.m_MaxVisibleRows = 3;
        d.Value = 4;
        h.Click(200, 120);
        // The chosen one heads the list as far as the end allows: o3, o4, o5; nothing below the third row.
        h.Click(200, RowY(3));
        Assert.True(d.IsExpanded);
        foreach (float wheel in new[] { 1f, 1f, 1f, 1f, 1f, -1f })
        {
            h.Input.SetMousePosition(new Vector2(200, RowY(1)));
            h.Input.AddWheel(wheel);
            h.Host.Step();
        }
        // Up three (clamped at the top after three), down one: o1, o2, o3.
        h.Click(200, RowY(2));
        Assert.Equal("o3", d.m_CaptionText!.Value);
        h.Click(200, 120);
        h.Click(200, RowY(0));
        Assert.Equal(3, d.Value);
    }
}
