/*
 * Checks the content scenes by loading them into a headless GameHost and reading the resulting
 * World. Each scene test builds its own host from ContentScenes.CreateRegistry(), loads a scene by
 * name, steps some frames so its objects exist and have run, then queries cameras, lights,
 * renderers and labels. The label test needs no host: it creates a bare World and calls Place
 * directly. No state is shared between the tests.
 */
using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Scenes;
using Saltmere.Engine;

namespace Saltmere.Content.Tests;

public class ShowcaseTests
{
    [Fact]
    public void The_registry_has_every_content_scene()
    {
        var names = ContentScenes.CreateRegistry().Names.ToHashSet();
        Assert.Contains(ShowcaseScene.Name, names);
        Assert.Contains(PropFieldScene.Name, names);
        Assert.Contains(ReferenceCubesScene.Name, names);
    }

    [Fact]
    public void The_reference_scene_is_two_hundred_and_fifty_plain_lit_cubes_in_view()
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(host.LoadScene(ReferenceCubesScene.Name));
        host.Step(2);
        var w = host.World;
        var cubes = w.FindObjectsOfType<MeshRenderer>();
        Assert.Equal(ReferenceCubesScene.CubeCount, cubes.Count);
        // One False over the three flags joined with "or" fails as soon as a cube casts shadows,
        // is transparent or is unlit.
        Assert.All(cubes, c => Assert.False(c.m_CastShadows || c.m_Material!.Transparent || c.m_Material.Unlit));
        Assert.False(w.Render.Sun!.Shadows);
        var cam = Camera.Main(w)!;
        w.Input.SetScreenSize(1280, 720);
        // The front flag is checked as well as the pixel range, because a point behind a camera
        // can still project to coordinates inside the screen. It is the cube's position that is
        // tested, not its corners.
        Assert.All(cubes, c => { var p = cam.WorldToScreenPoint(c.Transform.Position, out bool front); Assert.True(front && p.X is > 0 and < 1280 && p.Y is > 0 and < 720, $"{c.SceneObject.Name} is off screen"); });
    }

    [Fact]
    public void Showcase_runs_headless_for_three_hundred_frames_with_what_the_window_draws()
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(host.LoadScene(ShowcaseScene.Name));
        host.Step(300);

        var w = host.World;
        Assert.Empty(host.Recorded!.Errors);
        Assert.NotNull(Camera.Main(w));
        Assert.True(w.Render.FogEnabled);
        Assert.Equal(LightType.Directional, w.Render.Sun?.Type);
        Assert.Contains(w.FindObjectsOfType<Light>(), l => l.Type == LightType.Point);
        var shapes = w.FindObjectsOfType<MeshRenderer>().Select(r => r.m_Mesh!.Name).ToHashSet();
        // Superset takes the required names first: further mesh names in the scene are fine, a
        // missing one fails.
        Assert.Superset(new HashSet<string> { "Box", "Sphere", "Capsule", "Cylinder", "Ground" }, shapes);
        var texts = w.FindObjectsOfType<ScreenLabel>().Select(l => l.Text).ToList();
        Assert.Contains(texts, t => t.Any(c => c is >= 'A' and <= 'z'));
        // U+0400 to U+04FF is the Cyrillic block, so the scene must show text in both scripts, in
        // one label or in several.
        Assert.Contains(texts, t => t.Any(c => c is >= '\u0400' and <= '\u04FF'));
    }

    [Fact]
    public void Prop_field_places_every_prop_on_the_ground()
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry() });
        host.LoadScene(PropFieldScene.Name);
        host.Step();
        var terrain = host.World.FindObjectOfType<Terrain>()!;
        var props = host.World.FindObjectsOfType<MeshRenderer>();
        Assert.Equal(PropFieldScene.PropCount, props.Count);
        // The height above the terrain under the prop may run from 1 cm sunk in to 1 unit up,
        // which leaves room for pivots that are not at the base.
        Assert.All(props, p => Assert.InRange(p.Transform.Position.Y - terrain.SampleHeight(p.Transform.Position), -0.01f, 1f));
    }

    /// <summary>
    /// Expected values follow from a 100x50 label on a 1000x600 screen with offset (10, 20). The
    /// offset pushes inward from the anchored edge: TopRight gives x = 1000 - 100 - 10 = 890,
    /// BottomLeft gives y = 600 - 50 - 20 = 530. On a centred axis it is added: x = (1000 - 100) /
    /// 2 + 10 = 460, y = (600 - 50) / 2 + 20 = 295.
    /// </summary>
    [Theory]
    [InlineData(LabelAnchor.TopLeft, 10f, 20f)]
    [InlineData(LabelAnchor.TopCenter, 460f, 20f)]
    [InlineData(LabelAnchor.TopRight, 890f, 20f)]
    [InlineData(LabelAnchor.Center, 460f, 295f)]
    [InlineData(LabelAnchor.BottomLeft, 10f, 530f)]
    [InlineData(LabelAnchor.BottomRight, 890f, 530f)]
    public void Labels_are_placed_from_their_anchor(LabelAnchor anchor, float x, float y)
    {
        var world = new World();
        var label = world.CreateObject("l").AddComponent<ScreenLabel>(l => { l.m_Anchor = anchor; l.m_Offset = new Vector2(10f, 20f); });
        Assert.Equal(new Vector2(x, y), label.Place(new Vector2(100f, 50f), new Vector2(1000f, 600f)));
    }
}
