/*
 * Covers three separate helpers of the desktop renderer: which camera effects EffectSet.Of
 * collects, what size RenderSize gives for a resolution and scale, and which file name
 * ScreenshotFiles.Next offers. The effect test steps a GameHost after each round of changes before
 * it asks for the set; the others need no running game.
 */
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class PostProcessTests
{
    [Fact]
    public void Only_the_effects_switched_on_run_and_an_effect_off_a_camera_never_does()
    {
        using var host = new GameHost();
        var cam = host.World.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        var bloom = cam.AddComponent<Bloom>(e => e.Enabled = false);
        var blur = cam.AddComponent<DepthOfField>(e => e.Enabled = false);
        var radial = cam.AddComponent<RadialBlur>(e => e.Enabled = false);
        var grade = cam.AddComponent<ColorCorrectionCurves>(e => e.Enabled = false);
        // This bloom is enabled but sits on an object without the camera, so it must not show up
        // in the camera's set.
        host.World.CreateObject("Elsewhere").AddComponent<Bloom>();
        host.Step();
        Assert.False(EffectSet.Of(camera).Any);

        ImageEffect[] all = [bloom, blur, radial, grade];
        foreach (var on in all)
        {
            // Exactly one effect is on per round, so the four flags prove both that it is found
            // and that the other three are left out.
            foreach (var e in all) e.Enabled = e == on;
            host.Step();
            var set = EffectSet.Of(camera);
            Assert.True(set.Any);
            Assert.Equal([bloom == on, blur == on, radial == on, grade == on], new[] { set.Bloom != null, set.Blur != null, set.Radial != null, set.Grade != null });
        }
        // The loop ends with the colour grade still enabled, so an empty set here comes from the
        // inactive object alone.
        cam.SetActive(false);
        Assert.False(EffectSet.Of(camera).Any);
        Assert.False(EffectSet.Of(null).Any);
    }

    [Theory]
    [InlineData(0, 0, 1f, 1280, 720, 1280, 720)]
    [InlineData(1024, 576, 1f, 1280, 720, 1024, 576)]
    [InlineData(0, 0, 0.6f, 1280, 720, 768, 432)]
    [InlineData(1024, 576, 0.5f, 1280, 720, 512, 288)]
    public void The_world_is_drawn_at_the_render_resolution_times_the_scale(int rw, int rh, float scale, int w, int h, int ew, int eh)
    {
        var q = new QualitySettings();
        // A single preset isolates the scale: 1280 × 0.6 = 768 and 720 × 0.6 = 432. A resolution
        // of 0 by 0 falls back to the window size.
        q.UsePresets([new QualityPreset("Test") { RenderScale = scale }]);
        q.SetResolution(rw, rh);
        Assert.Equal((ew, eh), DesktopApp.RenderSize(q, w, h));
    }

    [Fact]
    public void Screenshots_take_the_first_free_number()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-shots-" + Guid.NewGuid().ToString("N"));
        var first = ScreenshotFiles.Next(dir);
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        // An empty file is enough to take number 0001, so the second call has to move on to 0002.
        File.WriteAllText(first, "");
        var second = ScreenshotFiles.Next(dir);
        Assert.EndsWith("Saltmere 0001.png", first);
        Assert.EndsWith("Saltmere 0002.png", second);
        Directory.Delete(dir, true);
    }
}
