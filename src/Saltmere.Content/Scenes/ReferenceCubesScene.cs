using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Scenes;

/// <summary>
/// 250 plain lit cubes under a sky, no shadows, fog or terrain: the fixed yardstick that the window's
/// frame rate on other scenes is divided by, so a loaded or a faster machine reads the same ratios.
/// </summary>
public static class ReferenceCubesScene
{
    public const string Name = "Cubes";
    public const int CubeCount = 250;
    public const int Columns = 25;

    public static void Register(SceneRegistry registry) => registry.Register(Name, Build);

    public static void Build(World world)
    {
        var r = world.Render;
        r.FogEnabled = false;
        r.SkyTopColor = new Color(0.25f, 0.46f, 0.80f);
        r.SkyHorizonColor = new Color(0.74f, 0.80f, 0.86f);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        r.Sun = sun.AddComponent<Light>(l => { l.m_Type = LightType.Directional; l.m_Color = new Color(1f, 0.96f, 0.88f); l.m_Shadows = false; });

        var mesh = MeshBuilder.Box(Vector3.One, "Cube");
        var material = new Material("Cube", new Color(0.62f, 0.46f, 0.28f));
        var cubes = world.CreateObject("Cubes");
        for (int i = 0; i < CubeCount; i++)
        {
            var o = world.CreateObject($"Cube {i + 1}", cubes.Transform);
            o.Transform.Position = new Vector3((i % Columns - (Columns - 1) * 0.5f) * 2f, 0f, (i / Columns) * 2f + 6f);
            o.Transform.Rotation = MathX.Euler(0f, i * 17f, 0f);
            o.AddComponent<MeshRenderer>(m => { m.m_Mesh = mesh; m.m_Material = material; m.m_Static = true; m.m_CastShadows = false; });
        }

        var camera = world.CreateObject("Main Camera");
        camera.Tag = TagNames.MainCamera;
        camera.Transform.Position = new Vector3(0f, 12f, -20f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 16f));
        camera.AddComponent<Camera>(c => { c.m_FarClip = 300f; });
    }
}
