/*
 * Turns creature records into scene objects: one template per usable record, then the groups,
 * spawner and camp that refer to it, and last the shark. Build drives it all and passes wanted
 * points through Clearings, which moves them to fitting ground. The island must stand first, since
 * the placing reads its layout and terrain, the torches look for the object "Terrain" and the
 * shark for "Safe Water". Objects that are saved go through Saved, which uses their name as the
 * save id.
 */
using System.Numerics;
using Saltmere.Content.Creatures;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's life from "creatures/*.json": herds and packs as groups, the cannibals' night spawner with its
/// torch-lit spawn points, "WP" patrol points and a camp of a fixed band, and the shark beyond the safe water.
/// Groups, spawners and the camp are scene objects with save ids; their creatures are copies of templates.
/// </summary>
public static class IslandCreatures
{
    /// <summary>
    /// Cannibals is null when no usable record has a spawner, Camp also when none lists a complete
    /// spot, and Shark when the world has no "Safe Water". Templates are keyed by record name, case
    /// counting.
    /// </summary>
    public sealed record Built(List<AIGroup> Groups, CannibalSpawner? Cannibals, CannibalResetter? Camp, SharkSystem? Shark, Dictionary<string, SceneObject> Templates);

    /// <summary>Metres the swimmer's feet may be under the surface before the shark comes.</summary>
    public const float SharkDepth = 1.2f;

    /// <summary>
    /// Without a list of creatures the shipped ones are used; an empty list gives no groups,
    /// spawner or camp, but still the shark.
    /// </summary>
    public static Built Build(World world, IslandBuild island, IReadOnlyList<CreatureData>? creatures = null)
    {
        creatures ??= CreatureDataKind.Shipped(world);
        var groups = new List<AIGroup>();
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        CannibalSpawner? spawner = null;
        CannibalResetter? camp = null;
        var place = new Clearings(island);
        var parent = world.CreateObject("Creatures");
        foreach (var data in creatures)
        {
            // Checked before the template is made, so a record with an unknown model costs one
            // warning and its groups and spawner, and the rest still load.
            if (!CreatureModels.Exists(data.Record.Model))
            {
                world.Log.Warning($"[IslandCreatures] - \"{data.Name}\" names the model \"{data.Record.Model}\", which the content does not have; it is left out");
                continue;
            }
            var template = CreatureFactory.Template(world, data);
            // A later record of the same name replaces the earlier one here, though groups already
            // made keep the template they were given.
            templates[data.Name] = template;
            foreach (var g in data.Record.Groups) groups.Add(Group(world, parent.Transform, place.Near(g.X, g.Z), g, template));
            if (data.Record.Spawner is { } s)
            {
                // The first spawner record wins and later ones are passed over. The camp is
                // decided on its own: if the first record has no usable spots it stays null, and a
                // later spawner record may still supply it.
                spawner ??= Spawner(world, parent.Transform, place, s, template);
                camp ??= Camp(world, parent.Transform, place, s, template);
            }
        }
        return new Built(groups, spawner, camp, Shark(world, island), templates);
    }

    /// <summary>
    /// The name doubles as the save id, so it must be unique among saved objects, group names from
    /// the data included. Renaming one changes the id its saved state goes by.
    /// </summary>
    private static SceneObject Saved(World world, string name, Vector3 at, Transform parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = name; });
        return o;
    }

    /// <summary>
    /// The position is already a cleared one; the record's radius, count and interval are handed on
    /// as they are.
    /// </summary>
    private static AIGroup Group(World world, Transform parent, Vector3 at, CreatureData.GroupRecord g, SceneObject template)
        => Saved(world, g.Name, at, parent).AddComponent<AIGroup>(x =>
        {
            x.m_Templates = [template];
            x.m_MaxCount = g.Count;
            x.m_GroupRadius = g.Radius;
            x.m_SpawnMode = g.SpawnMode;
            x.m_SpawnInterval = g.Interval;
        });

    /// <summary>
    /// The points are not handed to the spawner: they stand beside it under the same parent, marked
    /// only by their tags. Changing a tag therefore changes what a point counts as.
    /// </summary>
    private static CannibalSpawner Spawner(World world, Transform parent, Clearings place, CreatureData.SpawnerRecord s, SceneObject template)
    {
        int n = 0;
        foreach (var p in CreatureData.Points(s.SpawnPoints))
        {
            var at = place.Near(p.X, p.Z);
            var point = world.CreateObject($"Cannibal Spawn Point {++n}", parent);
            point.Tag = Tags.SPAWN_POINT;
            point.Transform.Position = at;
            Torch(world, point.Transform, at + new Vector3(1.6f, 0f, 0.8f));
            Torch(world, point.Transform, at + new Vector3(-1.4f, 0f, -1.1f));
        }
        // Patrol points are numbered from 1 again, apart from the spawn points.
        n = 0;
        foreach (var p in CreatureData.Points(s.PatrolPoints))
        {
            var point = world.CreateObject($"Patrol Point {++n}", parent);
            point.Tag = Tags.WAYPOINT;
            point.Transform.Position = place.Near(p.X, p.Z);
        }
        return Saved(world, "Cannibal Spawner", Vector3.Zero, parent).AddComponent<CannibalSpawner>(c =>
        {
            c.m_Templates = [template];
            c.m_MaxCount = s.MaxCount;
            c.m_SpawnInterval = s.Interval;
            c.m_SpawnMode = s.SpawnMode;
        });
    }

    private static CannibalResetter? Camp(World world, Transform parent, Clearings place, CreatureData.SpawnerRecord s, SceneObject template)
    {
        // A spot is three numbers: x, z and the heading in degrees. Entries of another length are
        // dropped, and with none left there is no camp; the averages below would throw on an empty
        // list.
        var spots = s.Camp.Where(p => p.Count == 3).ToList();
        if (spots.Count == 0) return null;
        // The middle of the wanted spots, then cleared: (10, 20), (14, 20) and (12, 26) give (12,
        // 22).
        var center = place.Near(spots.Average(p => p[0]), spots.Average(p => p[1]));
        var campObject = Saved(world, "Cannibal Camp", center, parent);
        var container = world.CreateObject("Band", campObject.Transform);
        var points = new List<Transform>();
        foreach (var p in spots)
        {
            var point = world.CreateObject("Band Spot", campObject.Transform);
            // A reach of 3 instead of 30 keeps the band together; a spot with nothing fitting that
            // close stays where it was asked for.
            point.Transform.Position = place.Near(p[0], p[1], 3f);
            point.Transform.Rotation = MathX.Euler(0f, p[2], 0f);
            points.Add(point.Transform);
        }
        Torch(world, campObject.Transform, center + new Vector3(2.5f, 0f, 0f));
        Torch(world, campObject.Transform, center + new Vector3(-2f, 0f, 2f));
        return campObject.AddComponent<CannibalResetter>(r => { r.m_CannibalTemplate = template; r.m_SpawnPoints = points.ToArray(); r.m_Container = container.Transform; });
    }

    /// <summary>The torches' materials, one pair per world (a material is mutable, so worlds never share one).</summary>
    private sealed class TorchLook
    {
        public readonly Material Wood = new("Torch Wood", new Color(0.4f, 0.27f, 0.14f));
        public readonly Material Flame = new("Torch Flame", new Color(1f, 0.62f, 0.2f)) { Unlit = true };
    }

    /// <summary>A torch on a pole that burns at night.</summary>
    private static void Torch(World world, Transform parent, Vector3 at)
    {
        // On the ground under it, wherever the ground goes.
        if (world.Find("Terrain")?.GetComponent<Terrain>() is { } terrain) at.Y = terrain.SampleHeight(at);
        // Made by the world's first torch and shared by the later ones.
        var look = world.Services.GetOrAdd(static _ => new TorchLook());
        var pole = world.CreateObject("Torch", parent);
        pole.Transform.Position = at;
        pole.AddComponent<MeshRenderer>(m => { m.m_Mesh = MeshBuilder.Cylinder(0.05f, 2f, 6, "Torch Pole"); m.m_Material = look.Wood; m.m_Static = true; });
        var flame = world.CreateObject("Flame", pole.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        flame.AddComponent<MeshRenderer>(m => { m.m_Mesh = MeshBuilder.Cone(0.12f, 0.4f, 8, "Torch Flame"); m.m_Material = look.Flame; m.m_CastShadows = false; });
        var light = world.CreateObject("Torch Light", pole.Transform);
        light.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        var lamp = light.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.58f, 0.25f); l.m_Intensity = 1.3f; l.m_Range = 9f; });
        // The light starts out; the Lamp added below, set to depend on the time of day, is what
        // has charge of it.
        lamp.Enabled = false;
        light.AddComponent<Firelight>(f => { f.m_Light = lamp; f.m_LightIntensity = 1.3f; f.m_LightRange = 9f; f.m_IntensityNoise = 0.5f; });
        pole.AddComponent<Lamp>(l => { l.m_Mode = Lamp.Mode.TimeOfDay_Dependent; l.m_Light = lamp; CampFurniture.LampPrompt(world, l); });
    }

    /// <summary>The shark, watching the island's safe water: each zone tells it who comes and goes.</summary>
    private static SharkSystem? Shark(World world, IslandBuild island)
    {
        var safe = world.Find("Safe Water");
        if (safe == null) return null;
        // The zones are the direct children of "Safe Water", so a zone nested deeper would not be
        // watched.
        foreach (var zone in safe.Transform.Children) zone.SceneObject.AddComponent<SharkZone>();
        var shark = CreatureFactory.Shark(world);
        return safe.AddComponent<SharkSystem>(s =>
        {
            s.shark = shark;
            s.shift = 14f;
            s.depth = 5f;
            // The plane lies SharkDepth under the surface: with the water at 10 it is at 8.8.
            s.planeShift = island.Terrain.WaterLevel - SharkDepth;
        });
    }

    /// <summary>Dry, gentle ground clear of trunks and rocks, near a wanted point.</summary>
    private sealed class Clearings(IslandBuild island)
    {
        /// <summary>
        /// Gathered once from the layout, with height dropped, so trees or rocks added to it later
        /// are not seen.
        /// </summary>
        private readonly List<Vector2> _blocked = island.Layout.Trees.Concat(island.Layout.Rocks).Select(p => new Vector2(p.Position.X, p.Position.Z)).ToList();

        /// <summary>
        /// Searches outwards in rings 1.5 apart and takes the first point that fits, so the result
        /// is on the nearest ring that has one. If none fits within reach, the wanted point itself
        /// is returned, whatever the ground there. Places handed out earlier are not remembered, so
        /// equal wishes get equal answers.
        /// </summary>
        public Vector3 Near(float x, float z, float reach = 30f)
        {
            for (float r = 0f; r <= reach; r += 1.5f)
            {
                // About two tries per metre of radius, which keeps them some 3 metres apart on
                // every ring: radius 3 gives 6 tries, 60 degrees apart. Radius 0 would give none,
                // so at least one is made, the wanted point itself.
                int steps = Math.Max(1, (int)(r * 2f));
                for (int k = 0; k < steps; k++)
                {
                    float a = 2f * MathF.PI * k / steps;
                    float px = x + MathF.Cos(a) * r, pz = z + MathF.Sin(a) * r;
                    if (Fits(px, pz)) return island.Terrain.SurfaceAt(px, pz);
                }
            }
            return island.Terrain.SurfaceAt(x, z);
        }

        private bool Fits(float x, float z)
        {
            var t = island.Terrain;
            // Ground must be at least 1.2 above the water, no steeper than 22 and off the trail.
            if (t.HeightAt(x, z) < t.WaterLevel + 1.2f || t.SlopeAt(x, z) > 22f || t.NearTrail(x, z, 1f)) return false;
            var p = new Vector2(x, z);
            // Squared distances spare a root per trunk or rock; 3.5 is measured to its centre, so
            // its own width is not added.
            foreach (var b in _blocked)
                if (Vector2.DistanceSquared(b, p) < 3.5f * 3.5f) return false;
            return true;
        }
    }
}
