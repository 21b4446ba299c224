/*
 * Builds the prop field scene and the label that reads out its frame rate. Register hands Build to
 * the registry under Name, and Build fills a world in order: sky, fog and sun, the terrain, the
 * props that sample that terrain for their height, then the camera. FrameRateLabel sits on the
 * camera object, makes its own ScreenLabel there and rewrites its text from the frames it counts
 * in OnUpdate.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Scenes;

/// <summary>
/// Thousands of props over a rolling terrain: the scene the window's frame rate is measured on. Draws
/// uncapped, so the frame-rate label reads what the renderer can do.
/// </summary>
public static class PropFieldScene
{
    public const string Name = "PropField";
    public const int PropCount = 5000;

    public static void Register(SceneRegistry registry) => registry.Register(Name, Build);

    public static void Build(World world)
    {
        world.Quality.TargetFrameRate = -1;
        // No player here, but the debug keys read the bindings too.
        Player.PlayerFactory.EnsureInputManager(world);
        var r = world.Render;
        r.FogEnabled = true;
        r.FogColor = new Color(0.70f, 0.76f, 0.82f);
        r.FogDensity = 0.006f;
        r.SkyTopColor = new Color(0.25f, 0.46f, 0.80f);
        r.SkyHorizonColor = new Color(0.74f, 0.80f, 0.86f);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(40f, 30f, 0f);
        r.Sun = sun.AddComponent<Light>(l => { l.m_Type = LightType.Directional; l.m_Color = new Color(1f, 0.96f, 0.88f); l.m_Shadows = true; });

        const float size = 240f;
        var data = new TerrainData(257, new Vector3(size, 12f, size),
            new[] { new TerrainLayer("Grass", new Color(0.36f, 0.52f, 0.26f)), new TerrainLayer("Dirt", new Color(0.52f, 0.44f, 0.32f)) });
        for (int z = 0; z < data.Resolution; z++)
            for (int x = 0; x < data.Resolution; x++)
            {
                // The two waves add at most 0.35 either way, so h stays between 0.15 and 0.85 and
                // needs no clamping.
                float h = 0.5f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) + 0.1f * MathF.Sin((x + z) * 0.13f);
                data.SetHeightNormalized(x, z, h);
                // Dirt begins above h 0.62 and covers fully from 0.82; h 0.72 gives 0.5, an even
                // mix with grass.
                float dirt = MathX.Clamp01((h - 0.62f) * 5f);
                // Multiplying before the integer division keeps both indices below
                // AlphamapResolution, as x and z stay below Resolution. When several samples fall
                // in one cell, the last one written stays.
                data.SetLayerWeights(x * data.AlphamapResolution / data.Resolution, z * data.AlphamapResolution / data.Resolution, new[] { 1f - dirt, dirt });
            }
        var ground = world.CreateObject("Terrain");
        // Centres the terrain on the origin and lowers it by half of its 12 units, so a normalized
        // height of 0.5 lies at y 0.
        ground.Transform.Position = new Vector3(-size / 2, -6f, -size / 2);
        var terrain = ground.AddComponent<Terrain>(t => { t.m_Data = data; t.m_Material = new Material("Ground", Color.White); });

        var kinds = new (Mesh Mesh, Material Material, float Lift)[]
        {
            (MeshBuilder.Cone(1f, 3f, 10, "Pine"), new Material("Pine", new Color(0.20f, 0.42f, 0.22f)), 0f),
            (MeshBuilder.Sphere(0.8f, 10, 7, "Rock"), new Material("Rock", new Color(0.55f, 0.54f, 0.52f)), 0.3f),
            (MeshBuilder.Box(new Vector3(1f, 1f, 1f), "Crate"), new Material("Crate", new Color(0.62f, 0.46f, 0.28f)), 0.5f),
            (MeshBuilder.Cylinder(0.35f, 1.2f, 10, "Stump"), new Material("Stump", new Color(0.45f, 0.32f, 0.20f)), 0f),
        };
        var rnd = world.Random;
        var props = world.CreateObject("Props");
        for (int i = 0; i < PropCount; i++)
        {
            // The kinds take turns, so 5000 props make 1250 of each, sharing one mesh and one
            // material.
            var (mesh, material, lift) = kinds[i % kinds.Length];
            var o = world.CreateObject(mesh.Name + " " + i, props.Transform);
            // Positions stay 2 units inside the terrain's edge. Each prop draws x, z, scale and
            // turn in that order, so an added or moved draw changes the layout of the props after
            // it.
            float x = rnd.Range(-size / 2 + 2, size / 2 - 2), z = rnd.Range(-size / 2 + 2, size / 2 - 2);
            float s = rnd.Range(0.7f, 1.5f);
            var p = new Vector3(x, 0, z);
            // The lift grows with the scale because the mesh does: a crate at 1.5 needs 0.75 to
            // rest on its base.
            o.Transform.Position = p with { Y = terrain.SampleHeight(p) + lift * s };
            o.Transform.Rotation = MathX.Euler(0f, rnd.Range(0f, 360f), 0f);
            o.Transform.LocalScale = new Vector3(s);
            o.AddComponent<MeshRenderer>(m => { m.m_Mesh = mesh; m.m_Material = material; m.m_Static = true; });
        }

        var camera = world.CreateObject("Main Camera");
        camera.Tag = TagNames.MainCamera;
        camera.Transform.Position = new Vector3(0f, 14f, -size / 2 - 5f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 0f));
        camera.AddComponent<Camera>(c => { c.m_FarClip = 600f; });
        camera.AddComponent<FrameRateLabel>();
    }
}

/// <summary>Shows the frame rate, averaged over half a second of real time.</summary>
public sealed class FrameRateLabel : Component
{
    private ScreenLabel? _label;
    private int _frames;
    private float _seconds;

    protected override void OnCreated()
    {
        _label = SceneObject.AddComponent<ScreenLabel>(l => { l.m_Anchor = LabelAnchor.TopRight; l.m_FontSize = 24f; l.m_Text = "— fps"; });
    }

    protected override void OnUpdate()
    {
        _frames++;
        _seconds += World.Time.UnscaledDeltaTime;
        // The division uses the time really gathered, so a late last frame does not skew the
        // result: 33 frames in 0.55 s read 60 fps.
        if (_seconds < 0.5f || _label == null) return;
        _label.Text = $"{_frames / _seconds:F0} fps";
        _frames = 0;
        _seconds = 0f;
    }
}
