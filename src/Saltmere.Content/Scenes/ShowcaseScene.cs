/*
 * Fills a world with the showcase: render settings and sun first, then the ground, the shapes, the
 * lamp, the camera and two screen labels, and last the panel, axe and sparks from ShowcaseWidgets.
 * Place makes and positions an object and passes it to Shape, which gives it a mesh and a material
 * of its own; the ground and the lamp bulb call Shape directly. Planks computes the crate's
 * texture pixel by pixel, so the scene loads no image.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Scenes;

/// <summary>
/// A small scene that shows what the window can draw: ground, lit shapes, a lamp, fog, the sky and
/// text in two alphabets. It opens when nothing else is asked for.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const string EnglishLine = "Saltmere: an island, a fire, a long night ahead.";
    public const string RussianLine = "Солтмир: остров, костёр и долгая ночь впереди.";

    public static void Register(SceneRegistry registry) => registry.Register(Name, Build);

    public static void Build(World world)
    {
        // No player here, but the debug keys read the bindings too.
        Player.PlayerFactory.EnsureInputManager(world);
        var r = world.Render;
        r.FogEnabled = true;
        r.FogColor = new Color(0.72f, 0.78f, 0.84f);
        r.FogDensity = 0.018f;
        r.AmbientColor = new Color(0.36f, 0.40f, 0.47f);
        r.AmbientIntensity = 1f;
        r.SkyTopColor = new Color(0.24f, 0.45f, 0.80f);
        r.SkyHorizonColor = new Color(0.76f, 0.82f, 0.88f);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        r.Sun = sun.AddComponent<Light>(l => { l.m_Type = LightType.Directional; l.m_Color = new Color(1f, 0.95f, 0.85f); l.m_Intensity = 0.9f; l.m_Shadows = true; });

        var ground = world.CreateObject("Ground");
        Shape(ground, MeshBuilder.Plane(400f, 400f, 8, "Ground"), new Color(0.42f, 0.56f, 0.30f));

        // Boxes, spheres and capsules are centred on their origin, so y is half their height (0.8
        // for this 1.6 box), while the cylinder stands on its origin and takes y 0.
        var crate = Place(world, "Box", MeshBuilder.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Color(0.95f, 0.62f, 0.42f), new Vector3(-4.5f, 0.8f, 9f), MathX.Euler(0f, 25f, 0f));
        // The renderer and its material exist because Place has just added them through Shape. The
        // material belongs to this crate alone, so the texture shows on no other shape.
        crate.GetComponent<MeshRenderer>()!.m_Material!.Texture = Planks();
        Place(world, "Sphere", MeshBuilder.Sphere(1f, 32, 20), new Color(0.92f, 0.88f, 0.80f), new Vector3(-1.5f, 1f, 8f), Quaternion.Identity);
        Place(world, "Capsule", MeshBuilder.Capsule(0.6f, 2.4f, 24, 10), new Color(0.30f, 0.52f, 0.82f), new Vector3(1.5f, 1.2f, 8.5f), Quaternion.Identity);
        Place(world, "Cylinder", MeshBuilder.Cylinder(0.8f, 1.8f, 28), new Color(0.86f, 0.70f, 0.30f), new Vector3(4.5f, 0f, 9.5f), Quaternion.Identity);
        // Far shapes fade into the fog.
        for (int i = 0; i < 6; i++)
            Place(world, "Pillar " + i, MeshBuilder.Box(new Vector3(2f, 8f, 2f)), new Color(0.55f, 0.52f, 0.50f),
                new Vector3(-25f + i * 10f, 4f, 30f + i * 12f), MathX.Euler(0f, i * 17f, 0f));

        var lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 0.05f, 6f);
        Shape(lamp, MeshBuilder.Sphere(0.18f, 12, 8, "Lamp bulb"), new Color(1f, 0.8f, 0.5f), emission: new Color(1f, 0.7f, 0.35f));
        var bulbLight = world.CreateObject("Lamp light", lamp.Transform);
        // Puts the light 0.4 above the bulb's centre, outside its 0.18 radius. As a child of the
        // lamp it follows when the lamp is moved.
        bulbLight.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        bulbLight.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.6f, 0.25f); l.m_Intensity = 1.3f; l.m_Range = 5f; });

        var camera = world.CreateObject("Main Camera");
        camera.Tag = TagNames.MainCamera;
        camera.Transform.Position = new Vector3(0f, 2.6f, 0f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 9f));
        camera.AddComponent<Camera>(c => { c.m_FieldOfView = 60f; c.m_FarClip = 500f; });

        Label(world, "English line", EnglishLine, 16f);
        // The second line starts 38 pixels below the first, which leaves room for the 30-pixel
        // font.
        Label(world, "Russian line", RussianLine, 54f);
        ShowcaseWidgets.Build(world);
    }

    private static SceneObject Place(World world, string name, Mesh mesh, Color color, Vector3 position, Quaternion rotation)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        Shape(o, mesh, color);
        return o;
    }

    /// <summary>Four boards with dark seams and a little grain: the crate's texture, made in code.</summary>
    private static Texture2D Planks()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Each board is 16 rows high, so the 64 rows give boards 0 to 3.
                int board = y / 16;
                // A seam is the first row of each board and the first column of the texture: row
                // 32 is a seam, row 33 is one only at x 0.
                bool seam = y % 16 == 0 || x == 0;
                // Grain runs from 0.76 to 1. The board number shifts the wave so neighbouring
                // boards do not line up, and the inner sine bends the streaks from row to row.
                float grain = 0.88f + 0.12f * MathF.Sin(x * 0.45f + board * 1.7f + MathF.Sin(y * 0.9f) * 0.6f);
                // Even boards are dimmed to 0.92 and odd ones keep full brightness, so v never
                // passes 1.
                float v = seam ? 0.45f : grain * (0.92f + 0.08f * (board % 2));
                pixels[y * size + x] = new Color(v, v * 0.93f, v * 0.85f);
            }
        return new Texture2D("Planks", size, size, pixels);
    }

    /// <summary>
    /// Makes a new material on each call, named after the mesh, so recolouring one object leaves
    /// the others alone. Without an emission colour the material keeps its default.
    /// </summary>
    private static void Shape(SceneObject o, Mesh mesh, Color color, Color? emission = null)
    {
        var material = new Material(mesh.Name, color);
        if (emission is { } e) material.Emission = e;
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; });
    }

    private static void Label(World world, string name, string text, float y)
    {
        world.CreateObject(name).AddComponent<ScreenLabel>(l =>
        {
            l.m_Text = text;
            l.m_Anchor = LabelAnchor.TopLeft;
            l.m_Offset = new Vector2(20f, y);
            l.m_FontSize = 30f;
        });
    }
}
