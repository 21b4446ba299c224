using System.Numerics;
using Saltmere.Content.Tools;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's air: surf and birds by day, crickets by night; the dark grove, where the thickest stand of
/// trees shuts out the sky while the player is among them and glowing toadstools show the first time; and a
/// reflection probe over the camp.
/// </summary>
public static class IslandAtmosphere
{
    public const string GroveName = "Dark Grove";
    public const float GroveRadius = 9f;
    public const float GroveFadeSeconds = 4f;

    public static void Build(World world, IslandSettings settings, IslandLayout layout, IslandTerrain terrain, Light sun)
    {
        Ambience(world);
        Grove(world, settings, layout, terrain, sun);
        var probe = world.CreateObject("Camp Reflection");
        probe.Transform.Position = layout.Campfire + new Vector3(0f, 2f, 0f);
        var reflection = probe.AddComponent<ReflectionProbe>();
        probe.AddComponent<SceneReflection>(r => r.m_ReflectionProbe = reflection);
    }

    private static void Ambience(World world)
    {
        var o = world.CreateObject("Ambience");
        AudioSource Loop(string name, AudioClip clip) => world.CreateObject(name, o.Transform).AddComponent<AudioSource>(s =>
        {
            s.m_Clip = clip;
            s.m_Loop = true;
            s.m_PlayOnAwake = true;
            s.m_SpatialBlend = 0f;
            s.m_Volume = 0f;
        });
        var day = Loop("Day", ToolSounds.DayLoop());
        var night = Loop("Night", ToolSounds.NightLoop());
        o.AddComponent<AmbienceController>(a => { a.m_DayAudioSrc = day; a.m_NightAudioSrc = night; });
    }

    /// <summary>Where the trees stand thickest, away from the spawn and the camp: the painted tree with the most others close by.</summary>
    public static Vector3 GroveCentre(IslandLayout layout)
    {
        var best = layout.Trees.Count > 0 ? layout.Trees[0].Position : layout.Spawn;
        int most = -1;
        foreach (var t in layout.Trees)
        {
            if (Vector2.Distance(Flat(t.Position), Flat(layout.Spawn)) < 30f || Vector2.Distance(Flat(t.Position), Flat(layout.Campfire)) < 30f) continue;
            int n = 0;
            foreach (var u in layout.Trees) if (Vector2.Distance(Flat(t.Position), Flat(u.Position)) < GroveRadius) n++;
            if (n > most) { most = n; best = t.Position; }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void Grove(World world, IslandSettings settings, IslandLayout layout, IslandTerrain terrain, Light sun)
    {
        var centre = GroveCentre(layout);
        var zone = world.CreateObject(GroveName);
        zone.Layer = Layers.Trigger;
        zone.Transform.Position = centre;
        IslandColliders.Box(zone, new Vector3(0f, 4f, 0f), new Vector3(GroveRadius * 2f, 12f, GroveRadius * 2f), trigger: true);
        // The sky's tint is the zone's to darken; grey draws the sky as the clock paints it.
        var sky = world.Render.Skybox ??= new Material("Sky", Color.White);
        zone.AddComponent<AtmoXfade>(a =>
        {
            a.skyMat = sky;
            a.skyDark = new Color(0.12f, 0.13f, 0.16f, 1f);
            a.dirLight = sun;
            a.lightDark = new Color(0.18f, 0.2f, 0.24f, 1f);
            a.minLightIntensity = 0.2f;
            a.useRenderFog = settings.Render.Fog;
            a.fogDark = new Color(0.05f, 0.06f, 0.07f, 1f);
            a.maxFog = 0.045f;
            a.fadeTime = GroveFadeSeconds;
            a.followClock = true;
        });

        // Toadstools that glow once the player has stepped into the grove: hidden at the start, shown by the grove's first entry.
        var glow = world.CreateObject("Grove Toadstools");
        var cap = new Material("Toadstool Glow", new Color(0.55f, 1f, 0.75f)) { Emission = new Color(0.35f, 0.9f, 0.55f), Unlit = true };
        var mesh = MeshBuilder.Sphere(0.12f, 8, 5, "Toadstool Cap");
        for (int i = 0; i < 7; i++)
        {
            float a = i * 2.4f, r = 2f + 0.9f * i;
            var at = terrain.SurfaceAt(centre.X + MathF.Cos(a) * r, centre.Z + MathF.Sin(a) * r);
            var t = world.CreateObject("Toadstool", glow.Transform);
            t.Transform.Position = at + new Vector3(0f, 0.06f, 0f);
            t.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
            t.AddComponent<MeshRenderer>(m => { m.m_Mesh = mesh; m.m_Material = cap; m.m_CastShadows = false; });
        }
        var light = world.CreateObject("Toadstool Light", glow.Transform);
        light.Transform.Position = centre + new Vector3(0f, 0.6f, 0f);
        light.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(0.45f, 1f, 0.65f); l.m_Intensity = 0.8f; l.m_Range = 7f; });
        zone.AddComponent<DisableAtStart>(d => d.m_Objects = [glow]);
        var first = world.CreateObject("Grove Entry");
        first.Layer = Layers.Trigger;
        first.Transform.Position = centre;
        IslandColliders.Box(first, new Vector3(0f, 4f, 0f), new Vector3(GroveRadius * 2f, 12f, GroveRadius * 2f), trigger: true);
        first.AddComponent<SetActiveOnPlayerEnter>(s => { s.objectsToSet = [glow]; s.active = true; });
    }

    /// <summary>The camera's cull distance of the decorations by the "seting" preference: index 0 before the menus stored a level, then 1 (UltraPC) to 5 (Low).</summary>
    public static List<float> DecorationDistances() => [80f, 90f, 80f, 60f, 45f, 30f];
}
