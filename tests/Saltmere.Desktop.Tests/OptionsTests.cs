/*
 * Checks how DesktopOptions.Parse turns command-line arguments into settings, and how
 * DesktopApp.RenderSize picks the size the world is drawn at. Parse has two outcomes: an options
 * object with a null error, or null with an error text that names the option at fault. The tests
 * pin both outcomes, the defaults left by absent options, and how options affect each other. Each
 * test parses its own argument array or builds its own settings, so they share no state and can
 * run in any order.
 */
using Saltmere.Desktop;

namespace Saltmere.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void No_arguments_open_the_logo_until_closed()
    {
        // The "!" only quiets the compiler. If Parse refused, the assert on the error fails first
        // and shows its text, before anything reads o.
        var o = DesktopOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        // A frame count of 0 means the option was absent, because an explicit "--frames 0" is
        // refused further down.
        Assert.Equal(("Logo", 0, null, null, null, false, false, 1280, 720),
            (o.Scene, o.Frames, o.ScreenshotPath, o.Seed, o.DataDirectory, o.Help, o.Continue, o.Width, o.Height));
    }

    /// <summary>
    /// Without a named scene, --continue replaces the default "Logo" with "Level4T".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--continue" }, "Level4T")]                          // past the menus
    [InlineData(new[] { "--continue", "--scene", "MainMenu" }, "MainMenu")]  // a named scene wins
    public void Continue_goes_straight_into_the_island_unless_a_scene_is_named(string[] args, string scene)
        => Assert.Equal(scene, DesktopOptions.Parse(args, out _)!.Scene);

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // A value may follow as the next argument or be joined with "=". The path keeps its space
        // because each array element is one argument, and "-7" must pass as a value although it
        // starts with a dash.
        var o = DesktopOptions.Parse(new[] { "--frames", "120", "--screenshot=/tmp/a b.png", "--scene", "PropField", "--seed", "-7", "--data=/tmp/d", "--size", "800x600", "--continue" }, out var error)!;
        Assert.Null(error);
        // SceneGiven tells a named scene from the default one. Here --continue is present too, and
        // PropField still stands.
        Assert.Equal((120, "/tmp/a b.png", "PropField", true, -7, "/tmp/d", 800, 600, true),
            (o.Frames, o.ScreenshotPath, o.Scene, o.SceneGiven, o.Seed, o.DataDirectory, o.Width, o.Height, o.Continue));
        Assert.True(DesktopOptions.Parse(new[] { "--help" }, out _)!.Help);
    }

    [Theory]
    [InlineData("--frames", "--frames")]                 // value missing
    [InlineData("--frames 0", "--frames")]               // a frame count of zero would never quit
    [InlineData("--frames ten", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--scene", "--scene")]
    [InlineData("--screenshot --frames 3", "--screenshot")] // the next option is not a path
    [InlineData("--size 800", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("--hour 25", "--hour")]
    [InlineData("--hour NaN", "--hour")]
    [InlineData("--view 1,2", "--view")]
    [InlineData("--view 1,2,x", "--view")]
    [InlineData("--cutscene", "--cutscene")]
    [InlineData("--cutscene --touch", "--cutscene")]
    [InlineData("--collapse soon", "--collapse")]
    [InlineData("--collapse -1", "--collapse")]
    [InlineData("--quality Ultra", "--quality needs one of Low, Medium, High")]
    [InlineData("--quality", "--quality")]
    [InlineData("--readout --dev", "--readout")]
    public void Mistakes_are_refused_with_the_option_named(string line, string expected)
    {
        // The row is cut at each space, so "--screenshot --frames 3" becomes three arguments. No
        // row can therefore hold a value that contains a space.
        Assert.Null(DesktopOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(expected, error);
    }
}

public class DebugOptionsTests
{
    [Fact]
    public void Hour_and_view_are_read()
    {
        var o = DesktopOptions.Parse(new[] { "--hour", "23.5", "--view", "10,-20.5,90,15", "--colliders", "--navigation", "--dev" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Colliders);
        Assert.True(o.Navigation);
        Assert.True(o.Development);
        // Another debugging option on its own must not switch development mode on.
        Assert.False(DesktopOptions.Parse(new[] { "--hour", "3" }, out _)!.Development);
        // 23.5, -20.5 and 2.5 are exact in binary, so these floats can be compared without a
        // tolerance.
        Assert.Equal(23.5f, o.Hour);
        Assert.Equal(new System.Numerics.Vector4(10, -20.5f, 90, 15), o.View);
        Assert.Equal(2.5f, DesktopOptions.Parse(new[] { "--collapse", "2.5" }, out _)!.Collapse);
    }

    [Fact]
    public void Touch_simulation_and_the_start_cutscene_are_read()
    {
        var o = DesktopOptions.Parse(new[] { "--touch", "--cutscene=Lookout" }, out var error)!;
        Assert.Null(error);
        Assert.Equal((true, "Lookout"), (o.Touch, o.Cutscene));
        var plain = DesktopOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((false, null), (plain.Touch, plain.Cutscene));
    }

    [Fact]
    public void Quality_is_named_in_any_case_the_cap_can_be_lifted_and_a_readout_asked_for()
    {
        var o = DesktopOptions.Parse(new[] { "--quality", "low", "--uncapped", "--readout", "/tmp/r.txt" }, out var error)!;
        Assert.Null(error);
        // "low" matches the first of Low, Medium, High whatever its case, which gives level 0. An
        // absent option gives null, so the lowest level can't be confused with no choice.
        Assert.Equal((0, true, "/tmp/r.txt"), (o.Quality, o.Uncapped, o.ReadoutPath));
        var plain = DesktopOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Null(plain.Quality);
        Assert.False(plain.Uncapped);
        Assert.Null(plain.ReadoutPath);
    }

    [Fact]
    public void The_world_is_drawn_at_the_set_resolution_times_the_presets_scale()
    {
        var q = new Saltmere.Engine.QualitySettings();
        Assert.Equal((1280, 720), DesktopApp.RenderSize(q, 1280, 720));   // the default draws at the window's size
        q.Level = 0;
        float low = q.Current.RenderScale;
        // Guards the next assert: with a scale of 1 it would pass even if RenderSize ignored the
        // preset.
        Assert.True(low < 1f, "the lowest preset draws fewer pixels");
        Assert.Equal(((int)MathF.Round(1280 * low), (int)MathF.Round(720 * low)), DesktopApp.RenderSize(q, 1280, 720));
        q.SetResolution(960, 540);
        // Once a resolution is set it replaces the window size as the base, so 960x540 is scaled
        // although 1280x720 is still passed in.
        Assert.Equal(((int)MathF.Round(960 * low), (int)MathF.Round(540 * low)), DesktopApp.RenderSize(q, 1280, 720));
    }
}
