/*
 * Checks what is chosen for a frame before it is drawn: the local lights and how they are packed
 * for the shader, the sun and a second directional light, the main camera, and the ambient fill.
 * Add puts lights into a shared world, and Running hands the picker those that are switched on at
 * that moment. The picker's arrays hold valid entries up to the number Pick returns.
 */
using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class FramePickerTests
{
    private readonly World _world = new();
    private readonly Frustum _view = Frustum.FromViewProjection(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60f, 16f / 9f, 0.1f, 500f));

    private Light Add(LightType type, Vector3 at, float range = 5f, float intensity = 1f, Quaternion? rotation = null)
    {
        var o = _world.CreateObject(type + " light");
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<Light>(l => { l.m_Type = type; l.m_Range = range; l.m_Intensity = intensity; l.m_Color = new Color(1f, 0.5f, 0.25f); });
    }

    private RunningList<Light> Running() => _world.Running<Light>();

    [Fact]
    public void The_nearest_lights_that_reach_the_view_are_kept_up_to_the_capacity()
    {
        // Lights are added farthest first, so keeping the first eight found would fail.
        for (int i = 10; i >= 1; i--) Add(LightType.Point, new Vector3(0, 0, i * 3f));
        Add(LightType.Point, new Vector3(0, 0, -20f), range: 5f);   // behind, out of reach of the view
        Add(LightType.Point, new Vector3(0, 0, -3f), range: 10f);   // behind, but it lights what is in front
        Add(LightType.Point, new Vector3(0, 0, 1f), intensity: 0f); // off
        Add(LightType.Directional, new Vector3(0, 0, 1f));
        var picker = new FramePicker(8);

        int n = picker.Pick(Running(), Vector3.Zero, _view);
        Assert.Equal(8, n);
        // Eight places go to the light at -3 and the seven at 3 to 21, leaving out 24, 27 and 30.
        // The values are sorted because the picker's own order isn't part of the test.
        var zs = picker.Positions[..n].ToArray().Select(p => p.Z).Order().ToArray();
        Assert.Equal(new[] { -3f, 3f, 6f, 9f, 12f, 15f, 18f, 21f }, zs);
    }

    [Fact]
    public void Lights_are_packed_as_the_shader_reads_them()
    {
        Add(LightType.Point, new Vector3(1, 2, 3), range: 7f, intensity: 2f);
        Add(LightType.Spot, new Vector3(0, 3, 4), range: 9f, rotation: MathX.Euler(90f, 0f, 0f)).SpotAngle = 60f;
        var picker = new FramePicker(4);

        Assert.Equal(2, picker.Pick(Running(), Vector3.Zero, _view));
        Assert.Equal(new Vector4(1, 2, 3, 7), picker.Positions[0]);
        // The colour is multiplied by the intensity: 2 × (1, 0.5, 0.25) gives (2, 1, 0.5). A point
        // light has -2 in W, below any cosine, where a spot light has the cosine of half its
        // angle.
        Assert.Equal(new Vector4(2f, 1f, 0.5f, -2f), picker.Colors[0]);
        Assert.Equal(MathF.Cos(30f * MathX.Deg2Rad), picker.Colors[1].W, 4);
        // The inner cone starts at 80% of the half angle: 0.8 × 30° = 24°.
        Assert.Equal(MathF.Cos(24f * MathX.Deg2Rad), picker.Directions[1].W, 4);
        Assert.Equal(-1f, picker.Directions[1].Y, 4); // pitched 90° down
    }

    [Fact]
    public void The_scene_sun_lights_the_frame_and_the_moon_takes_over_when_it_is_off()
    {
        var sun = Add(LightType.Directional, Vector3.Zero);
        var moon = Add(LightType.Directional, Vector3.Zero, intensity: 0.2f);
        _world.Render.Sun = sun;
        // Second skips the light it is given, so the sun isn't returned twice.
        Assert.Equal((sun, moon), (FramePicker.Sun(_world.Render, Running()), FramePicker.Second(Running(), sun)));

        sun.Enabled = false;
        var now = FramePicker.Sun(_world.Render, Running());
        Assert.Equal(moon, now);
        // The moon is now the main light and the disabled sun isn't running, so no second one is
        // left.
        Assert.Null(FramePicker.Second(Running(), now));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_then_the_deepest()
    {
        Camera Cam(string tag, float depth)
        {
            var o = _world.CreateObject("cam");
            o.Tag = tag;
            return o.AddComponent<Camera>(c => c.m_Depth = depth);
        }
        var low = Cam(TagNames.Untagged, 1f);
        var high = Cam(TagNames.Untagged, 5f);
        Assert.Equal(high, Camera.Main(_world));
        // Its depth is the lowest of the three, so it can win by its tag alone.
        var main = Cam(TagNames.MainCamera, -3f);
        Assert.Equal(main, Camera.Main(_world));
        // Cameras that are switched off or whose object is hidden never count.
        main.Enabled = false;
        // This camera would win by both tag and depth if hidden objects counted.
        Cam(TagNames.MainCamera, 9f).SceneObject.SetActive(false);
        Assert.Equal(high, Camera.Main(_world));
    }

    [Theory]
    [InlineData(0.5f, 0.6f, 0.9f)]   // a day sky
    [InlineData(0f, 0f, 0f)]         // the blackest night
    public void The_sky_and_ground_fill_never_leave_a_face_black(float r, float g, float b)
    {
        var render = new RenderSettings { SkyTopColor = new Color(r, g, b), SkyHorizonColor = new Color(r, g, b) };
        // Even a black sky must give some light, so the result can't be the sky colour merely
        // scaled.
        var (sky, ground) = SceneRenderer.AmbientFill(render);
        Assert.True(sky.X > 0.05f && sky.Y > 0.05f && sky.Z > 0.05f, $"sky fill {sky}");
        Assert.True(ground.X > 0.03f && ground.Y > 0.03f && ground.Z > 0.03f, $"ground fill {ground}");
        Assert.True(sky.Z >= ground.Z, "the sky is the brighter half");
    }
}
