/*
 * Checks the renderer's geometry: view and projection matrices, screen positions, triangle
 * winding, culling, and the sun's shadow matrix. Scene sets up an engine camera and a ViewMath
 * matrix with the same pose and lens, so the two can be held against each other. Matrices multiply
 * row vectors, so view comes before projection. Normalised coordinates run from -1 to 1 on all
 * three axes.
 */
using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class ViewMathTests
{
    /// <summary>
    /// The matrix is computed once from the pose given here, so moving the camera afterwards would
    /// not change it. The lens numbers appear twice and must stay equal for the comparisons to mean
    /// anything.
    /// </summary>
    private static (World World, Camera Camera, Matrix4x4 ViewProjection) Scene(Vector3 position, Vector3 lookAt)
    {
        var world = new World();
        var o = world.CreateObject("cam");
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>(c => { c.m_FieldOfView = 60f; c.m_NearClip = 0.1f; c.m_FarClip = 500f; });
        var vp = ViewMath.View(o.Transform.Position, o.Transform.Rotation) * ViewMath.Projection(60f, 1280f / 720f, 0.1f, 500f);
        return (world, cam, vp);
    }

    [Theory]
    [InlineData(1f, 0f, "right")]   // the camera's +X is the right of the picture
    [InlineData(-1f, 0f, "left")]
    [InlineData(0f, 1f, "top")]
    [InlineData(0f, -1f, "bottom")]
    public void Camera_space_directions_land_on_the_matching_side_of_the_image(float x, float y, string side)
    {
        var (_, cam, vp) = Scene(new Vector3(3, 2, -4), new Vector3(10, 0, 8));
        // At 10 units ahead, a 60 degree view reaches 10 × tan 30° = 5.77 units up or down, so an
        // offset of 1 stays inside the picture.
        var world = cam.Transform.TransformPoint(new Vector3(x, y, 10f));
        var px = ViewMath.ToScreen(world, vp, 1280, 720, out bool inFront);
        Assert.True(inFront);
        // Only the axis that was moved is judged. Pixel rows count downwards, so the top half has
        // Y below 360.
        string got = x != 0 ? (px.X > 640 ? "right" : "left") : (px.Y < 360 ? "top" : "bottom");
        Assert.Equal(side, got);
    }

    [Fact]
    public void Projection_agrees_with_the_engine_camera_and_spans_depth_from_near_to_far()
    {
        var (world, cam, vp) = Scene(new Vector3(0, 5, 0), new Vector3(20, 0, 30));
        // WorldToScreenPoint takes no size, so the world's screen must be given the same 1280x720
        // that ViewMath gets.
        world.Input.SetScreenSize(1280, 720);
        foreach (var p in new[] { new Vector3(10, 0, 20), new Vector3(-3, 7, 12), new Vector3(25, 1, 5) })
        {
            var ours = ViewMath.ToScreen(p, vp, 1280, 720, out _);
            var engine = cam.WorldToScreenPoint(p, out _);
            Assert.InRange(Vector2.Distance(ours, engine), 0f, 0.05f);
        }
        var t = cam.Transform;
        // Depth runs from -1 at the near plane to 1 at the far plane, OpenGL's range, not from 0
        // to 1.
        Assert.Equal(-1f, ViewMath.ToNdc(t.Position + t.Forward * 0.1f, vp, out _).Z, 3);
        Assert.Equal(1f, ViewMath.ToNdc(t.Position + t.Forward * 500f, vp, out _).Z, 3);
        // For a point behind the camera only the flag matters; its coordinates are ignored.
        ViewMath.ToNdc(t.Position - t.Forward, vp, out bool behindInFront);
        Assert.False(behindInFront);
    }

    [Fact]
    public void Uploaded_faces_turned_to_the_camera_wind_counter_clockwise_on_screen()
    {
        // Every box face seen from outside must come out as a front face for OpenGL's default culling.
        var box = MeshBuilder.Box(Vector3.One);
        // Single throws if the box is split in several chunks, so the loop below is sure to see
        // all its triangles.
        var chunk = MeshChunker.Split(box).Single();
        // The third eye is 0.01 off the axis because looking straight down would line the view up
        // with the up direction and leave LookAt no clear roll.
        foreach (var eye in new[] { new Vector3(0, 0, -5), new Vector3(5, 0, 0), new Vector3(0, 5, 0.01f), new Vector3(-3, 2, 4) })
        {
            var (_, _, vp) = Scene(eye, Vector3.Zero);
            int front = 0, back = 0;
            for (int i = 0; i < chunk.Indices.Length; i += 3)
            {
                var a = Ndc(chunk.Positions[chunk.Indices[i]]); var b = Ndc(chunk.Positions[chunk.Indices[i + 1]]); var c = Ndc(chunk.Positions[chunk.Indices[i + 2]]);
                // Twice the signed area of the triangle, with Y pointing up: (0,0), (1,0), (0,1)
                // gives +1, so positive means counter-clockwise.
                float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
                var centre = (chunk.Positions[chunk.Indices[i]] + chunk.Positions[chunk.Indices[i + 1]] + chunk.Positions[chunk.Indices[i + 2]]) / 3f;
                var normal = chunk.Normals[chunk.Indices[i]];
                // Facing is decided from the normal and the eye alone, which keeps it independent
                // of the winding being tested.
                bool facing = Vector3.Dot(normal, eye - centre) > 0;
                if (facing) { Assert.True(area > 0, $"face {normal} seen from {eye} is clockwise"); front++; }
                else { Assert.True(area < 0); back++; }
            }
            // Both kinds must turn up, or one of the two asserts in the loop would never have run.
            Assert.True(front > 0 && back > 0);
            Vector2 Ndc(Vector3 p) { var v = ViewMath.ToNdc(p, vp, out _); return new Vector2(v.X, v.Y); }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]      // behind
    [InlineData(0f, 0f, -5f, 6f, true)]       // behind, but big enough to reach into view
    [InlineData(200f, 0f, 50f, 1f, false)]    // far to the side
    [InlineData(0f, 0f, 900f, 1f, false)]     // past the far plane
    public void Frustum_keeps_only_spheres_that_reach_the_view(float x, float y, float z, float r, bool visible)
    {
        // With no rotation the camera looks along +Z. At z -5 a radius of 1 ends at -4, still
        // behind, while a radius of 6 reaches +1, past the near plane at 0.1.
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60f, 16f / 9f, 0.1f, 500f);
        Assert.Equal(visible, Frustum.FromViewProjection(vp).Intersects(new Vector3(x, y, z), r));
    }

    [Theory]
    [InlineData(1f, 50f, 0f, true, false)]      // a metre at 50 m is several pixels
    [InlineData(0.05f, 400f, 0f, true, true)]   // a pebble far away
    [InlineData(5f, 300f, 0f, true, false)]
    [InlineData(5f, 300f, 0.02f, true, true)]   // the same in thick fog
    [InlineData(0.5f, 0.4f, 0f, true, false)]   // the camera is inside it
    [InlineData(0.05f, 400f, 0f, false, false)] // the cull switched off
    public void Faint_objects_are_skipped(float radius, float distance, float fog, bool cullOn, bool skipped)
    {
        // At 60 degrees, 720 pixels span 1.155 units at distance 1, about 624 pixels per unit. A
        // length of 1 at distance 50 is then about 12 pixels, and 0.05 at 400 about 0.08.
        float ppu = ViewMath.PixelsPerUnit(60f, 720);
        // The last argument is the size limit in pixels; 0 turns the cull off, so even the pebble
        // is kept.
        Assert.Equal(skipped, ViewMath.TooSmallToSee(radius, distance, ppu, fog, cullOn ? 0.5f : 0f));
    }
}

public class ShadowMapTests
{
    [Fact]
    public void The_sun_sees_the_whole_square_around_the_camera_with_depth_along_its_rays()
    {
        var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var center = new Vector3(100f, 5f, -40f);
        var m = ShadowMap.LightViewProjection(sun, center, 60f, 1024);
        // The offsets stay within 60 units of the centre on each axis, and the last one is also
        // raised off the ground.
        foreach (var offset in new[] { Vector3.Zero, new Vector3(55, 0, 0), new Vector3(0, 0, -55), new Vector3(-40, 30, 40) })
        {
            // The result is read without dividing by W, which suits parallel light rays, where W
            // stays 1.
            var p = Vector4.Transform(new Vector4(center + offset, 1f), m);
            Assert.InRange(p.X, -1f, 1f); Assert.InRange(p.Y, -1f, 1f); Assert.InRange(p.Z, -1f, 1f);
        }
        float Depth(Vector3 w) => Vector4.Transform(new Vector4(w, 1f), m).Z;
        Assert.True(Depth(center + sun * 10f) > Depth(center)); // further along the light is deeper
        // A point straight along the ray lands on the same texel.
        var a = Vector4.Transform(new Vector4(center, 1f), m); var b = Vector4.Transform(new Vector4(center + sun * 10f, 1f), m);
        Assert.InRange(MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y), 0f, 1e-4f);
    }

    [Fact]
    public void Small_camera_moves_shift_the_shadow_picture_by_whole_texels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f));
        var probe = new Vector4(3f, 0f, 7f, 1f);
        // The picture is 2 units wide in normalised coordinates and 1024 texels across, so one
        // texel is about 0.00195.
        float texelNdc = 2f / 1024f;
        // The probe stays put in the world while only the centre moves. Any shift by part of a
        // texel would make shadow edges crawl as the camera walks.
        var first = Vector4.Transform(probe, ShadowMap.LightViewProjection(sun, new Vector3(10f, 0f, 10f), 60f, 1024));
        for (float dx = 0.01f; dx < 1f; dx += 0.13f)
        {
            var moved = Vector4.Transform(probe, ShadowMap.LightViewProjection(sun, new Vector3(10f + dx, 0f, 10f - dx), 60f, 1024));
            float steps = (moved.X - first.X) / texelNdc;
            // The shift, counted in texels, must be a whole number to two decimals.
            Assert.Equal(MathF.Round(steps), steps, 2);
        }
    }
}
