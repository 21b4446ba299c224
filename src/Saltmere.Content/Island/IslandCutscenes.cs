/*
 * Builds two scripted camera sequences, each an inactive object that holds a timeline, and the
 * objects that start them. Build makes the controller first, because the lookout's trigger and the
 * new-game cue call it from their listeners. BuildArrival and BuildLookout each create a camera,
 * props and a sound source below their own cutscene object, turn computed positions into key
 * curves through Path, and give the timeline to Director, which adds the player and switches the
 * object off. Tracks are given their targets by object name, not by reference. The sounds are
 * computed sample by sample, and all but the horn draw on the seed.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's two cutscenes, below one "Cutscenes" controller: "Arrival", a flight in from the sea to
/// the beach while the boat that brought the player pulls away, played when a new game starts; and
/// "Lookout", a turn round the Hill Lookout as its signal fire is lit, played the first time the player
/// steps onto its platform. The interface hides while either plays.
/// </summary>
internal static class IslandCutscenes
{
    public const string ControllerName = "Cutscenes";
    /// <summary>
    /// One string serves as the name of the cutscene's object, the name of its timeline and the
    /// argument of PlayCutscene; Lookout is used the same way.
    /// </summary>
    public const string Arrival = "Arrival";
    public const string Lookout = "Lookout";
    public const string LookoutTowerName = "Hill Lookout";
    public const double ArrivalLength = 7.0, LookoutLength = 7.0;
    private const float CameraDepth = 10f;

    public static CutsceneController Build(World world, IslandLayout layout, IslandModels models, int seed)
    {
        var root = world.CreateObject(ControllerName);
        var controller = root.AddComponent<CutsceneController>();
        BuildArrival(world, root.Transform, layout, models, seed);
        // Falls back to the first tower, so a layout whose tower has another name still gets the
        // cutscene. With no tower at all, neither the lookout cutscene nor its trigger is built,
        // and the arrival still works.
        var tower = layout.Towers.FirstOrDefault(t => t.Name == LookoutTowerName) ?? layout.Towers.FirstOrDefault();
        if (tower != null) BuildLookout(world, root.Transform, controller, tower, models, seed);

        // Stands apart from the cutscene objects, which Director switches off, so the hider and
        // its listener are not switched off with them.
        var ui = world.CreateObject("Cutscene Interface");
        var hider = ui.AddComponent<InterfaceHider>();
        ui.AddComponent<CutsceneListener>(l =>
        {
            l.onCutsceneStarted.AddListener(hider.Hide);
            l.onCutsceneFinished.AddListener(hider.Show);
        });
        world.CreateObject("New Game").AddComponent<NewGameCue>(c => c.onNewGame.AddListener(() => controller.PlayCutscene(Arrival)));
        return controller;
    }

    private static void BuildArrival(World world, Transform parent, IslandLayout layout, IslandModels models, int seed)
    {
        var cutscene = world.CreateObject(Arrival, parent);
        var spawn = layout.Spawn;
        float yaw = layout.SpawnYaw;
        var inland = Forward(yaw);
        // A quarter turn from inland: for yaw 0, inland is (0, 0, 1) and right is (1, 0, 0).
        var right = new Vector3(inland.Z, 0f, -inland.X);

        var camera = Camera(world, cutscene.Transform, "Arrival Camera");
        var flight = new AnimationClip("Arrival Flight") { Length = (float)ArrivalLength };
        // The vector of each key gives only X and Z, and the last number is the height. With yaw 0
        // and the spawn at X 0, Z 0, the camera goes from (-14, 9, -62) to (0, spawn.Y + 1.9, -2)
        // while its yaw offset shrinks from 16 degrees to 0.
        Path(flight, [
            (0f, spawn - inland * 62f - right * 14f, 9f),
            (3.5f, spawn - inland * 24f - right * 5f, 4.2f),
            ((float)ArrivalLength, spawn - inland * 2f, spawn.Y + 1.9f),
        ], [(0f, yaw + 16f, 9f), (3.5f, yaw + 6f, 5f), ((float)ArrivalLength, yaw, 3f)]);

        var boat = world.CreateObject("Arrival Boat", cutscene.Transform);
        boat.AddComponent<MeshRenderer>(r => { r.m_Mesh = BoatModel(); r.m_Material = models.Wood; });
        var ashore = spawn - inland * 15f + right * 4f;
        var sail = new AnimationClip("Boat Leaves") { Length = (float)ArrivalLength };
        // The boat moves 30 units against inland, away from the beach, while its height keys only
        // bob between 0.02 and 0.18.
        sail.SetPosition("", Curve.Smooth((0f, ashore.X), ((float)ArrivalLength, ashore.X - inland.X * 30f)),
            Curve.Smooth((0f, 0.05f), (1.75f, 0.18f), (3.5f, 0.02f), (5.25f, 0.16f), ((float)ArrivalLength, 0.04f)),
            Curve.Smooth((0f, ashore.Z), ((float)ArrivalLength, ashore.Z - inland.Z * 30f)));
        // The bow of BoatModel points along +Z, so yaw + 180 turns it away from the land. The
        // first curve rocks the pitch by a few degrees.
        sail.SetRotation("", Curve.Smooth((0f, 0f), (2f, 3f), (4f, -2f), ((float)ArrivalLength, 1f)), Curve.Constant(0f, (float)ArrivalLength, yaw + 180f), null);
        boat.Transform.Position = ashore;

        var sound = world.CreateObject("Arrival Sound", cutscene.Transform);
        sound.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);

        var timeline = new TimelineAsset(Arrival) { Duration = ArrivalLength };
        timeline.Add(new CameraTrack("Flight", camera.Name)).Add(new CameraShot(0, ArrivalLength, Curve.Smooth((0f, 52f), ((float)ArrivalLength, 65f)), flight));
        timeline.Add(new ActivationTrack("Boat", boat.Name)).Active(0, ArrivalLength);
        timeline.Add(new AnimationTrack("Boat Leaves", boat.Name)).Add(0, sail);
        // A gull clip lasts 0.9 seconds, so the two at 1.2 and 4.1 do not overlap; separate seeds
        // detune them separately.
        timeline.Add(new AudioTrack("Sea", sound.Name)).Add(0, Waves(seed, (float)ArrivalLength), 0.8f).Add(1.2, Gull(seed + 1), 0.6f).Add(4.1, Gull(seed + 2), 0.5f);
        Director(cutscene, timeline);
    }

    private static void BuildLookout(World world, Transform parent, CutsceneController controller, TowerSite tower, IslandModels models, int seed)
    {
        var cutscene = world.CreateObject(Lookout, parent);
        var centre = new Vector3(tower.Center.X, tower.PlatformTop, tower.Center.Z);

        var camera = Camera(world, cutscene.Transform, "Lookout Camera");
        var orbit = new AnimationClip("Lookout Orbit") { Length = (float)LookoutLength };
        var points = new List<(float, Vector3, float)>();
        var turns = new List<(float, float, float)>();
        float start = tower.Yaw + 200f;
        // Eight keys, one per second, sweep 140 degrees round the tower while the camera backs off
        // from 13 to 28.4 units and climbs from 4 to 15.2 above the platform.
        for (int k = 0; k <= 7; k++)
        {
            float t = k * (float)LookoutLength / 7f;
            float a = (start + k * 20f) * MathX.Deg2Rad;
            float radius = 13f + k * 2.2f, height = 4f + k * 1.6f;
            var at = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
            points.Add((t, at, centre.Y + height));
            var look = centre + new Vector3(0f, 1.2f, 0f) - (at with { Y = centre.Y + height });
            float flat = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
            // Positive pitch looks down, hence the minus sign: at k = 0 the look vector drops 2.8
            // over 13, about 12 degrees, and at k = 7 it drops 14 over 28.4, about 26 degrees.
            turns.Add((t, MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg, -MathF.Atan2(look.Y, flat) * MathX.Rad2Deg));
        }
        Path(orbit, points, Unwrapped(turns));

        var fire = world.CreateObject("Signal Fire", cutscene.Transform);
        fire.Transform.Position = centre + new Vector3(0f, 0.02f, 0f);
        fire.Transform.LocalScale = new Vector3(1.3f, 1.6f, 1.3f);
        fire.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.CampfireFlame; r.m_Material = models.Flame; r.m_CastShadows = false; });
        var glow = world.CreateObject("Signal Light", fire.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        glow.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.6f, 0.25f); l.m_Intensity = 2f; l.m_Range = 14f; });

        var sound = world.CreateObject("Lookout Sound", cutscene.Transform);
        sound.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);

        var timeline = new TimelineAsset(Lookout) { Duration = LookoutLength };
        timeline.Add(new CameraTrack("Orbit", camera.Name)).Add(new CameraShot(0, LookoutLength, Curve.Constant(0f, (float)LookoutLength, 60f), orbit));
        // The fire and the horn both begin at 1.0; if one is moved, the other must follow.
        timeline.Add(new ActivationTrack("Light the fire", fire.Name)).Active(1.0, LookoutLength - 1.0);
        timeline.Add(new AudioTrack("Wind and horn", sound.Name)).Add(0, Wind(seed + 3, (float)LookoutLength), 0.7f).Add(1.0, Horn(), 0.8f);
        Director(cutscene, timeline);

        // On the platform, inside the rails: the first step onto it plays the cutscene.
        var trigger = world.CreateObject("Lookout Trigger");
        // Has no parent, because a trigger below the cutscene object would be switched off with it
        // and could not start it.
        trigger.Layer = Layers.Trigger;
        trigger.Transform.SetPositionAndRotation(centre + new Vector3(0f, 1.1f, 0f), tower.Rotation);
        IslandColliders.Box(trigger, Vector3.Zero, new Vector3(tower.Width - 0.5f, 2f, tower.Width - 0.5f), trigger: true);
        trigger.AddComponent<PlayerEnterCue>(c => c.onPlayerEnter.AddListener(() => controller.PlayCutscene(Lookout)));
    }

    private static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad));

    private static SceneObject Camera(World world, Transform parent, string name)
    {
        var o = world.CreateObject(name, parent);
        // Tagged and in front of the player's camera, so it is the view while its shot runs.
        o.Tag = TagNames.MainCamera;
        var camera = o.AddComponent<Camera>(c => { c.m_Depth = CameraDepth; c.m_FarClip = 1500f; c.m_FieldOfView = 60f; });
        camera.Enabled = false;
        return o;
    }

    private static void Director(SceneObject cutscene, TimelineAsset timeline)
    {
        // The arrival starts on a new scene's first, slow frames: it slows through them instead of skipping its start.
        cutscene.AddComponent<TimelinePlayer>(p => { p.m_Asset = timeline; p.m_MaxStep = 1.0 / 20.0; });
        // Comes last, once the children and the player are in place; the object then waits,
        // inactive, for the controller.
        cutscene.SetActive(false);
    }

    /// <summary>Position keys (time, point with its height) and turn keys (time, yaw, pitch) of an object flying along.</summary>
    private static void Path(AnimationClip clip, List<(float T, Vector3 At, float Y)> points, List<(float T, float Yaw, float Pitch)> turns)
    {
        clip.SetPosition("", Curve.Smooth(points.Select(p => (p.T, p.At.X)).ToArray()), Curve.Smooth(points.Select(p => (p.T, p.Y)).ToArray()),
            Curve.Smooth(points.Select(p => (p.T, p.At.Z)).ToArray()));
        clip.SetRotation("", Curve.Smooth(turns.Select(r => (r.T, r.Pitch)).ToArray()), Curve.Smooth(turns.Select(r => (r.T, r.Yaw)).ToArray()), null);
    }

    // Yaw keys that never jump by a full turn, so the camera turns the short way.
    private static List<(float T, float Yaw, float Pitch)> Unwrapped(List<(float T, float Yaw, float Pitch)> turns)
    {
        for (int i = 1; i < turns.Count; i++)
        {
            // Adds the signed shortest step to the key before, which is already unwrapped, so the
            // correction carries on: 170 then -170 becomes 170 then 190, and the curve turns 20
            // degrees instead of 340.
            float yaw = turns[i - 1].Yaw + MathX.DeltaAngle(turns[i - 1].Yaw, turns[i].Yaw);
            turns[i] = turns[i] with { Yaw = yaw };
        }
        return turns;
    }

    private static Mesh BoatModel()
    {
        var hull = new Color(0.45f, 0.3f, 0.18f);
        var parts = new MeshParts();
        parts.Add(MeshBuilder.Box(new Vector3(1.3f, 0.45f, 3.4f)), MeshParts.At(new Vector3(0f, 0.2f, 0f)), hull);
        // Turned 45 degrees about Y at the front end, so that a corner makes the pointed bow.
        parts.Add(MeshBuilder.Box(new Vector3(0.9f, 0.4f, 1.1f)), MeshParts.At(new Vector3(0f, 0.2f, 2f), MathX.Euler(0f, 45f, 0f), new Vector3(0.75f, 1f, 0.75f)), hull);
        parts.Add(MeshBuilder.Box(new Vector3(1.1f, 0.08f, 0.3f)), MeshParts.At(new Vector3(0f, 0.42f, 0.3f)), new Color(0.6f, 0.45f, 0.3f));
        parts.Add(MeshBuilder.Cylinder(0.05f, 2.6f, 6), MeshParts.At(new Vector3(0f, 0.45f, -0.4f)), new Color(0.5f, 0.38f, 0.25f));
        return parts.Build("Arrival Boat");
    }

    // Sounds made from noise with the engine's seeded generator, so every run sounds the same.
    private const int Rate = 22050;

    private static AudioClip Waves(int seed, float seconds)
    {
        var rng = new RandomSource(seed * 31 + 5);
        var samples = new float[(int)(seconds * Rate)];
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            // A one-pole low-pass: each sample moves 4 percent of the way to fresh noise, which
            // turns hiss into a low rumble.
            low += (rng.Range(-1f, 1f) - low) * 0.04f;
            float swell = 0.35f + 0.65f * MathF.Pow(0.5f + 0.5f * MathF.Sin(t * 1.3f), 2f);
            // The two fades bring the ends of the clip down to silence so it starts and stops
            // without a click; the clamp holds the boosted noise between -1 and 1.
            samples[i] = Math.Clamp(low * 2.6f * swell * MathF.Min(1f, t / 0.5f) * MathF.Min(1f, (seconds - t) / 0.8f), -1f, 1f);
        }
        return AudioClip.Create("Waves", samples, 1, Rate);
    }

    private static AudioClip Wind(int seed, float seconds)
    {
        var rng = new RandomSource(seed * 37 + 11);
        var samples = new float[(int)(seconds * Rate)];
        float low = 0f, lower = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            low += (rng.Range(-1f, 1f) - low) * 0.08f;
            // Filtering the noise a second time cuts its high part more steeply than one pass
            // does.
            lower += (low - lower) * 0.05f;
            float gust = 0.5f + 0.5f * MathF.Sin(t * 0.9f + MathF.Sin(t * 2.3f));
            samples[i] = Math.Clamp(lower * 3.5f * gust * MathF.Min(1f, t / 0.6f) * MathF.Min(1f, (seconds - t) / 0.8f), -1f, 1f);
        }
        return AudioClip.Create("Wind", samples, 1, Rate);
    }

    private static AudioClip Gull(int seed)
    {
        var rng = new RandomSource(seed * 41 + 3);
        const float length = 0.9f;
        var samples = new float[(int)(length * Rate)];
        float phase = 0f, detune = rng.Range(0.9f, 1.1f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            // Two falling cries.
            float local = t < 0.42f ? t : t - 0.45f;
            // The first cry runs from 0 to 0.38 seconds, the second from 0.45 to 0.83. Between
            // them on is 0, which hides the jump of local from 0.42 back to -0.03.
            float on = local is >= 0f and < 0.38f ? MathF.Sin(MathF.PI * local / 0.38f) : 0f;
            float freq = (1500f - 900f * local) * detune;
            // The phase is summed sample by sample because freq keeps changing; a sine of freq
            // times t would bend the pitch wrongly.
            phase += 2f * MathF.PI * freq / Rate;
            samples[i] = 0.35f * on * (MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2.01f));
        }
        return AudioClip.Create("Gull", samples, 1, Rate);
    }

    private static AudioClip Horn() => AudioClip.Generate("Signal Horn", 2.2f, t =>
    {
        // The 2.2 must equal the length passed to Generate, or the fade would end early or be cut
        // off. The three partials with the 0.32 gain reach at most 0.53, so no clamp is needed.
        float envelope = MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (2.2f - t) / 0.6f);
        float tone = MathF.Sin(2f * MathF.PI * 196f * t) + 0.45f * MathF.Sin(2f * MathF.PI * 392f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 588f * t);
        return 0.32f * envelope * tone;
    }, Rate);
}
