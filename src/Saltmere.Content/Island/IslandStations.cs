/*
 * Builds the camp's five crafting stations as scene objects with models, colliders, save ids and
 * prompts, and returns their components in one record. Build is the entry point: Station places
 * the four stations that turn towards the campfire, while the campfire is put together by hand.
 * The furnace, campfire and distiller then go through Fire, which creates the particles, light,
 * sound and damage area as child objects before handing them to a SmeltingStation. One generated
 * crackle clip is shared by the three. ShownWhileBurning listens to a station's burning state to
 * switch the campfire's flame mesh, and StationModels assembles the other stations' meshes from
 * coloured primitives.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>What the camp's stations are, for the scene and the tests that use them.</summary>
public sealed record StationsBuild(Workbench Workbench, Anvil Anvil, SmeltingStation Furnace, SmeltingStation Campfire, SmeltingStation Distiller);

/// <summary>
/// The camp's crafting stations: a workbench, an anvil, a furnace, the campfire and a distiller, each a
/// scene object with its own save id, a collider to look at and the prompt to use it. The three fires
/// carry flames, a crackle, a light and a hot area that follow their burning.
/// </summary>
internal static class IslandStations
{
    private const string Texts = "localization/crafting";

    /// <summary>
    /// Creates the stations under the given parent. The layout's campfire position is also what the
    /// other four stations are turned to face, so moving the campfire turns them too.
    /// </summary>
    public static StationsBuild Build(World world, IslandLayout layout, IslandModels models, CampSettings camp, Transform parent)
    {
        var catalog = ContentData.Catalog(world);
        var file = catalog.File(Texts);
        LocalizedStringReference T(string key) => new(file, key);
        // Generated once here and passed to the three Fire calls, so the sample loops in Crackle
        // run once for each Build.
        var crackle = Crackle();

        var bench = Station(world, "Workbench", layout.Workbench, layout.Campfire, parent, StationModels.Workbench(), models.Wood);
        // The centre's height is half the box's height, which puts its bottom on the ground. The
        // sizes are separate literals from those in StationModels (the planks there are 1.66 wide,
        // the box 1.7), so a change to a model needs a matching change here.
        IslandColliders.Box(bench, new Vector3(0f, 0.45f, 0f), new Vector3(1.7f, 0.9f, 0.8f));
        // The workbench carries its prompt in its own workbenchName, so no text provider is added
        // as for the other stations.
        var workbench = bench.AddComponent<Workbench>(w =>
        {
            w.inputsCount = 3;
            w.outputsCount = 2;
            // ToList gives the workbench a list of its own, so adding or removing entries in it
            // leaves the source collection as it was.
            w.recipes = WorkbenchRecipes.Of(world).Recipes.ToList();
            w.workbenchName = T("Use workbench");
        });

        var anvilObject = Station(world, "Anvil", layout.Anvil, layout.Campfire, parent, StationModels.Anvil(), models.Wood);
        IslandColliders.Box(anvilObject, new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.6f));
        var anvil = anvilObject.AddComponent<Anvil>();
        anvilObject.AddComponent<BasicInteractableTextProvider>(p => p.objectUsageText = T("Use anvil"));

        var furnaceObject = Station(world, "Furnace", layout.Furnace, layout.Campfire, parent, StationModels.Furnace(), models.Stone);
        IslandColliders.Box(furnaceObject, new Vector3(0f, 0.8f, 0f), new Vector3(1.3f, 1.6f, 1.3f));
        // The hearth sits on the +Z side at the height of the model's dark mouth (0.45), the side
        // Station turns to the campfire. The furnace and distiller have fixed light intensities,
        // while the campfire takes its own from the camp settings.
        var furnace = Fire(world, furnaceObject, SmeltingStationType.Furnace, T("Use furnace"), crackle, new Vector3(0f, 0.45f, 0.35f), 0.7f, camp, 1.6f);

        // The old camp fire ring is the campfire station now: its flame shows only while it cooks.
        var fireObject = world.CreateObject("Campfire", parent);
        // Station is not used for the campfire, so the save id is set here by hand. It matches the
        // object's name, as Station does for the others.
        fireObject.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Campfire"; });
        fireObject.Transform.Position = layout.Campfire;
        fireObject.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.CampfireStones; r.m_Material = models.Stone; r.m_Static = true; });
        var logs = world.CreateObject("Logs", fireObject.Transform);
        logs.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.CampfireLogs; r.m_Material = models.Wood; r.m_Static = true; });
        var flame = world.CreateObject("Flame", fireObject.Transform);
        // Kept as a separate object and renderer so that the flame can be switched without
        // touching the stones and logs. Unlike those it is not marked static.
        var flameRenderer = flame.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.CampfireFlame; r.m_Material = models.Flame; r.m_CastShadows = false; });
        IslandColliders.Box(fireObject, new Vector3(0f, 0.25f, 0f), new Vector3(1.8f, 0.5f, 1.8f));
        var campfire = Fire(world, fireObject, SmeltingStationType.Campfire, T("Use campfire"), crackle, new Vector3(0f, 0.1f, 0f), 1f, camp, camp.FireLightIntensity, flameRenderer);

        var distillerObject = Station(world, "Distiller", layout.Distiller, layout.Campfire, parent, StationModels.Distiller(), models.Metal);
        IslandColliders.Box(distillerObject, new Vector3(0.15f, 0.55f, 0f), new Vector3(1.5f, 1.1f, 0.9f));
        // The hearth's x of -0.2 is the centre of the ring of stones in the distiller's model,
        // which stands off to one side to leave room for the cask.
        var distiller = Fire(world, distillerObject, SmeltingStationType.Distiller, T("Use distiller"), crackle, new Vector3(-0.2f, 0.15f, 0f), 0.5f, camp, 0.9f);

        return new StationsBuild(workbench, anvil, furnace, campfire, distiller);
    }

    /// <summary>The station's object on the ground, turned to face the campfire, with its model and its save id.</summary>
    private static SceneObject Station(World world, string name, Vector3 at, Vector3 faceTo, Transform parent, Mesh mesh, Material material)
    {
        // The name doubles as the save id below, so renaming a station also changes its id.
        var o = world.CreateObject(name, parent);
        o.Transform.Position = at;
        var d = faceTo - at;
        // Only the horizontal offset counts, so a height difference never tilts the station.
        // Atan2(X, Z) gives the yaw that points local +Z at the target: an offset of (3, 0, 0)
        // gives 90 degrees, (0, 0, -5) gives 180. Within a centimetre of the target there is no
        // usable direction and the rotation is left alone.
        if (d.X * d.X + d.Z * d.Z > 1e-4f) o.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; r.m_Static = true; });
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = name; });
        return o;
    }

    /// <summary>
    /// Adds the fire's parts as children of the object and wires them to a new SmeltingStation. The
    /// hearth is in the object's local space, so the parts follow its turn. The size scales the
    /// particles and the hot area, but not the light or the sound. Pass a flame renderer only where
    /// a mesh should also show while burning.
    /// </summary>
    internal static SmeltingStation Fire(World world, SceneObject o, SmeltingStationType type, LocalizedStringReference prompt, AudioClip crackle, Vector3 hearth, float size,
        CampSettings camp, float lightIntensity, MeshRenderer? flame = null)
    {
        var particles = world.CreateObject("Fire", o.Transform);
        particles.Transform.LocalPosition = hearth;
        // Tips the object's +Z axis to point straight up.
        particles.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        var fire = particles.AddComponent<ParticleSystem>(ps =>
        {
            // At size 1 this gives 28 particles a second living at most 0.9 seconds, so about 25
            // are alive at once, well under the limit of 120.
            ps.m_PlayOnAwake = false; ps.m_Looping = true; ps.m_RateOverTime = 28f * size;
            ps.m_StartLifetime = new FloatRange(0.45f, 0.9f); ps.m_StartSpeed = new FloatRange(0.5f * size, 1.1f * size); ps.m_StartSize = new FloatRange(0.16f * size, 0.32f * size);
            ps.m_StartColor = new Color(1f, 0.62f, 0.18f); ps.m_StartColorAlt = new Color(1f, 0.86f, 0.36f);
            ps.m_GravityModifier = -0.08f; ps.m_ShapeAngle = 14f; ps.m_ShapeRadius = 0.22f * size;
            ps.m_SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.15f);
            ps.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (0.6f, new Color(1f, 0.5f, 0.2f, 0.8f)), (1f, new Color(0.3f, 0.1f, 0.05f, 0f)));
            ps.m_SimulationSpace = ParticleSimulationSpace.World; ps.m_MaxParticles = 120;
            ps.m_Material = new Material("Fire", Color.White) { Unlit = true, Transparent = true, NoFog = true };
        });

        var lightObject = world.CreateObject("Fire Light", o.Transform);
        lightObject.Transform.LocalPosition = hearth + new Vector3(0f, 0.7f, 0f);
        // Intensity and range start at zero so the fire begins dark. The values for a lit fire go
        // to the Firelight below, as the sound's volume also starts at zero.
        var light = lightObject.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.6f, 0.28f); l.m_Intensity = 0f; l.m_Range = 0f; });
        var firelight = lightObject.AddComponent<Firelight>(f => { f.m_Light = light; f.m_LightIntensity = lightIntensity; f.m_LightRange = camp.FireLightRange; f.m_IntensityNoise = camp.FireFlicker; });

        var soundObject = world.CreateObject("Fire Sound", o.Transform);
        soundObject.Transform.LocalPosition = hearth;
        var sound = soundObject.AddComponent<AudioSource>(s => { s.m_Clip = crackle; s.m_Loop = true; s.m_Volume = 0f; s.m_SpatialBlend = 1f; s.m_MinDistance = 2f; s.m_MaxDistance = 25f; });

        var hot = world.CreateObject("Fire Damage", o.Transform);
        hot.Layer = Layers.Trigger;
        hot.Transform.LocalPosition = hearth;
        // The factor has a floor of 0.6 so that a small fire keeps a usable hot area: the
        // distiller's 0.5 becomes 0.6, giving 0.54 x 0.48 x 0.54, while the furnace's 0.7 gives
        // 0.63 x 0.56 x 0.63.
        IslandColliders.Box(hot, new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f) * MathF.Max(0.6f, size), trigger: true);
        var damage = hot.AddComponent<DamageArea>(d => d.m_DamagePerSecond = new Vector2(4f, 7f));

        // Comes after the four parts because it takes references to them, and before
        // ShownWhileBurning, which needs the station.
        var station = o.AddComponent<SmeltingStation>(s =>
        {
            s.m_Type = type; s.m_Fire = fire; s.m_FireSource = sound; s.m_FireLight = firelight; s.m_DamageArea = damage;
        });
        o.AddComponent<BasicInteractableTextProvider>(p => p.objectUsageText = prompt);
        if (flame != null) o.AddComponent<ShownWhileBurning>(b => { b.m_Station = station; b.m_Renderers = new[] { flame }; });
        return station;
    }

    /// <summary>Crackling: short bright pops over a low rumble, two seconds that loop without a seam.</summary>
    internal static AudioClip Crackle()
    {
        const int rate = 22050;
        int n = rate * 2;
        var samples = new float[n];
        // One generator with a constant seed feeds both the rumble and the pops, so changing the
        // number or order of draws changes everything generated after that point.
        var rng = new RandomSource(4242);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            // A simple low-pass filter: each step moves only 2% of the way towards a new random
            // value, which smooths white noise into a rumble.
            low += (rng.Range(-1f, 1f) - low) * 0.02f;
            samples[i] = low * 0.5f;
        }
        for (int pop = 0; pop < 60; pop++)
        {
            // The write index below wraps modulo n, so a pop near the end carries on at the start
            // instead of being cut off or running past the array. With n = 44100, a pop at 44000
            // writes its sample k = 100 to index 0. The decay reaches about e^-4, or 2% of the
            // level, by the pop's last sample, so it ends without a click.
            int at = rng.Range(0, n);
            float level = rng.Range(0.15f, 0.6f);
            int length = rng.Range(60, 400);
            for (int k = 0; k < length; k++)
                samples[(at + k) % n] += rng.Range(-1f, 1f) * level * MathF.Exp(-k / (length * 0.25f));
        }
        // Pops are added on top of the rumble and may overlap, so sums can leave the -1 to 1
        // range.
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return AudioClip.Create("Fire Crackle", samples, 1, rate);
    }
}

/// <summary>Renderers that show only while their station burns (the campfire's flame).</summary>
public sealed class ShownWhileBurning : Component
{
    /// <summary>
    /// Must be set before OnCreated runs, as that is the only place that subscribes. With no
    /// station the renderers are hidden.
    /// </summary>
    public SmeltingStation? m_Station;
    public MeshRenderer[] m_Renderers = Array.Empty<MeshRenderer>();
    /// <summary>
    /// Holds the delegate given to AddChangeListener so that the same one is removed later. It
    /// stays null if OnCreated never ran, and then there is nothing to remove.
    /// </summary>
    private Action? _onChanged;

    protected override void OnCreated()
    {
        _onChanged = Apply;
        m_Station?.IsBurning.AddChangeListener(_onChanged);
        // Sets the starting state, so the flame does not wait for the first change to be shown or
        // hidden correctly.
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_onChanged != null) m_Station?.IsBurning.RemoveChangeListener(_onChanged);
    }

    private void Apply()
    {
        bool on = m_Station?.IsBurning.Get() ?? false;
        // A renderer may have been destroyed before the station changes state, so dead ones are
        // skipped.
        foreach (var r in m_Renderers) if (r.IsAlive()) r.Enabled = on;
    }
}

/// <summary>The stations' models in the island's style: vertex colours on white materials, one mesh each.</summary>
internal static class StationModels
{
    /// <summary>
    /// Scales the colour channels and keeps alpha. Factors above 1 brighten and nothing is clamped
    /// here: Iron's red of 0.2 at 1.8 becomes 0.36.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static readonly Color Timber = new(0.5f, 0.36f, 0.22f);
    private static readonly Color Iron = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Rock = new(0.46f, 0.45f, 0.42f);

    /// <summary>A plank top on four legs with a cross rail, a vice block and a saw lying on it.</summary>
    public static Mesh Workbench()
    {
        var p = new MeshParts();
        for (int k = 0; k < 4; k++)
        {
            // The two low bits of k pick the corner: bit 0 chooses left or right, bit 1 back or
            // front, so k = 2 gives (-0.72, 0.3).
            float x = (k & 1) == 0 ? -0.72f : 0.72f, z = (k & 2) == 0 ? -0.3f : 0.3f;
            p.Add(MeshBuilder.Box(new Vector3(0.1f, 0.82f, 0.1f)), MeshParts.At(new Vector3(x, 0.41f, z)), Shade(Timber, 0.8f));
        }
        p.Add(MeshBuilder.Box(new Vector3(1.4f, 0.07f, 0.08f)), MeshParts.At(new Vector3(0, 0.25f, 0.3f)), Shade(Timber, 0.75f));
        p.Add(MeshBuilder.Box(new Vector3(1.4f, 0.07f, 0.08f)), MeshParts.At(new Vector3(0, 0.25f, -0.3f)), Shade(Timber, 0.75f));
        for (int k = 0; k < 4; k++)
            p.Add(MeshBuilder.Box(new Vector3(1.66f, 0.07f, 0.19f)), MeshParts.At(new Vector3(0, 0.86f, -0.3f + k * 0.2f)), Shade(Timber, 1f + 0.06f * (k % 2)));
        p.Add(MeshBuilder.Box(new Vector3(0.24f, 0.16f, 0.2f)), MeshParts.At(new Vector3(0.62f, 0.98f, -0.22f)), Iron);
        p.Add(MeshBuilder.Box(new Vector3(0.05f, 0.05f, 0.3f)), MeshParts.At(new Vector3(0.62f, 0.99f, 0.02f)), Shade(Iron, 1.3f));
        p.Add(MeshBuilder.Box(new Vector3(0.6f, 0.01f, 0.14f)), MeshParts.At(new Vector3(-0.3f, 0.9f, 0.12f), MathX.Euler(0, 12, 0)), new Color(0.62f, 0.63f, 0.66f));
        // The saw's handle shares the blade's 12 degree turn, so its offset must follow that turn:
        // 0.34 along the blade is about 0.33 in x and 0.07 in z, which takes (-0.3, 0.12) to
        // (-0.64, 0.19). Turning or moving one piece means recomputing the other.
        p.Add(MeshBuilder.Box(new Vector3(0.14f, 0.04f, 0.1f)), MeshParts.At(new Vector3(-0.64f, 0.91f, 0.19f), MathX.Euler(0, 12, 0)), Shade(Timber, 0.7f));
        p.Add(MeshBuilder.Box(new Vector3(0.3f, 0.12f, 0.12f)), MeshParts.At(new Vector3(0.15f, 0.95f, 0.22f)), new Color(0.6f, 0.44f, 0.26f));
        return p.Build("Workbench");
    }

    /// <summary>An iron anvil with its horn on a sawn stump.</summary>
    public static Mesh Anvil()
    {
        var p = new MeshParts();
        p.Add(MeshBuilder.Frustum(0.3f, 0.26f, 0.5f, 10), Matrix4x4.Identity, (v, n) => Shade(new Color(0.42f, 0.3f, 0.19f), n.Y > 0.9f ? 1.25f : 0.9f));
        p.Add(MeshBuilder.Box(new Vector3(0.22f, 0.1f, 0.18f)), MeshParts.At(new Vector3(0, 0.55f, 0)), Iron);
        p.Add(MeshBuilder.Box(new Vector3(0.16f, 0.08f, 0.14f)), MeshParts.At(new Vector3(0, 0.64f, 0)), Iron);
        // The blocks stack without gaps: the stump ends at 0.5, the foot at 0.6, the waist at 0.68
        // and this body at 0.8, which is also the collider's height. Upward faces are shaded 1.8
        // times brighter to look like a worn striking surface.
        p.Add(MeshBuilder.Box(new Vector3(0.5f, 0.12f, 0.2f)), MeshParts.At(new Vector3(0, 0.74f, 0)), (v, n) => Shade(Iron, n.Y > 0.9f ? 1.8f : 1f));
        // The -90 degree turn about Z lays the cone along +X, starting at 0.25, the end of the 0.5
        // long body.
        p.Add(MeshBuilder.Cone(0.08f, 0.28f, 8), MeshParts.At(new Vector3(0.25f, 0.74f, 0), MathX.Euler(0, 0, -90)), Shade(Iron, 1.1f));
        p.Add(MeshBuilder.Box(new Vector3(0.05f, 0.04f, 0.22f)), MeshParts.At(new Vector3(-0.12f, 0.82f, 0.02f), MathX.Euler(0, 20, 0)), new Color(0.33f, 0.24f, 0.15f));
        p.Add(MeshBuilder.Box(new Vector3(0.1f, 0.06f, 0.06f)), MeshParts.At(new Vector3(-0.12f, 0.83f, 0.14f), MathX.Euler(0, 20, 0)), Iron);
        return p.Build("Anvil", smoothNormals: false);
    }

    /// <summary>A rounded stone kiln with a dark mouth towards the camp and a short chimney.</summary>
    public static Mesh Furnace()
    {
        var p = new MeshParts();
        // The sine of position varies the shade between 0.78 and 0.98, giving uneven stone without
        // a texture.
        p.Add(MeshBuilder.Frustum(0.7f, 0.55f, 1.1f, 12), Matrix4x4.Identity, (v, n) => Shade(Rock, 0.78f + 0.2f * MathF.Abs(MathF.Sin(v.Y * 9f + v.X * 5f))));
        p.Add(MeshBuilder.Sphere(0.56f, 12, 8), MeshParts.At(new Vector3(0, 1.05f, 0), null, new Vector3(1f, 0.55f, 1f)), (v, n) => Shade(Rock, 0.85f + 0.15f * n.Y));
        p.Add(MeshBuilder.Frustum(0.16f, 0.13f, 0.55f, 8), MeshParts.At(new Vector3(0, 1.2f, -0.1f)), Shade(Rock, 0.7f));
        p.Add(MeshBuilder.Box(new Vector3(0.5f, 0.46f, 0.12f)), MeshParts.At(new Vector3(0, 0.45f, 0.62f)), new Color(0.06f, 0.05f, 0.05f));
        p.Add(MeshBuilder.Box(new Vector3(0.66f, 0.08f, 0.16f)), MeshParts.At(new Vector3(0, 0.72f, 0.64f)), Shade(Rock, 0.6f));
        return p.Build("Furnace");
    }

    /// <summary>A copper still over a small stone hearth, its pipe running down into a wooden cask.</summary>
    public static Mesh Distiller()
    {
        var copper = new Color(0.72f, 0.42f, 0.24f);
        var p = new MeshParts();
        for (int k = 0; k < 7; k++)
        {
            // Seven stones evenly spaced, about 51 degrees apart, on a circle of radius 0.32
            // around x = -0.2. Their shades cycle through 0.8, 0.85 and 0.9.
            float a = k * MathF.Tau / 7f;
            p.Add(MeshBuilder.Box(new Vector3(0.18f, 0.22f, 0.16f)), MeshParts.At(new Vector3(-0.2f + MathF.Cos(a) * 0.32f, 0.11f, MathF.Sin(a) * 0.32f), MathX.Euler(0, a * MathX.Rad2Deg, 0)), Shade(Rock, 0.8f + 0.05f * (k % 3)));
        }
        // The shade runs from 0.8 where the normal's X is -0.5 or less to 1.1 where it is 0.5 or
        // more, painting a sheen on the +X side.
        p.Add(MeshBuilder.Cylinder(0.3f, 0.35f, 12), MeshParts.At(new Vector3(-0.2f, 0.25f, 0)), (v, n) => Shade(copper, 0.8f + 0.3f * MathX.Clamp01(n.X + 0.5f)));
        p.Add(MeshBuilder.Sphere(0.3f, 12, 8), MeshParts.At(new Vector3(-0.2f, 0.6f, 0), null, new Vector3(1f, 0.8f, 1f)), (v, n) => Shade(copper, 0.85f + 0.3f * n.Y));
        p.Add(MeshBuilder.Cylinder(0.05f, 0.2f, 8), MeshParts.At(new Vector3(-0.2f, 0.82f, 0)), Shade(copper, 1.1f));
        p.Add(MeshBuilder.Cylinder(0.03f, 0.72f, 6), MeshParts.At(new Vector3(-0.2f, 0.98f, 0), MathX.Euler(0, 0, -62f)), Shade(copper, 1.05f));
        p.Add(MeshBuilder.Frustum(0.24f, 0.27f, 0.6f, 12), MeshParts.At(new Vector3(0.5f, 0f, 0)), (v, n) => Shade(Timber, (MathF.Abs(v.Y - 0.15f) < 0.03f || MathF.Abs(v.Y - 0.45f) < 0.03f) ? 0.45f : 0.95f));
        return p.Build("Distiller");
    }
}
