using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>What the island builder made, for the code and tests that look at it.</summary>
public sealed record IslandBuild(IslandSettings Settings, IslandTerrain Terrain, IslandLayout Layout, SceneObject TerrainObject)
{
    /// <summary>The camp's crafting stations.</summary>
    public StationsBuild? Stations { get; init; }
}

/// <summary>The game level: the island, its sea, its props and lights, built from "island.json".</summary>
public static class IslandScene
{
    public const string SceneName = "Level4T";
    private const string LogPrefix = "[IslandScene] - ";

    public static void Register(SceneRegistry registry, string? dataPath = null)
        => registry.Register(SceneName, world =>
        {
            var island = Build(world, dataPath);
            Building.BuildingPieces.AddParameters(world);
            // The interface before the player and the loot: the inventory binds its holders to the containers it gathers.
            Interface.GameInterface.Build(world);
            IslandLoot.Build(world, island);
            IslandCreatures.Build(world, island);
            if (Player.PlayerFactory.CreateAtSpawnPoint(world) is { } rig)
            {
                Menus.GameScreens.Build(world, island, rig);
                // Small props go beyond a distance that the quality level sets.
                rig.Camera.SceneObject.AddComponent<CameraSetuper>(c => { c.distanceByQuality = IslandAtmosphere.DecorationDistances(); c.decorationsLayer = Layers.Decoration; });
            }
            // After the player: its controls follow what the player holds.
            Player.TouchControlsLayout.AddTo(world);
        });

    /// <summary>Reads the data file (logging each problem in it) and builds the island: the world catalog's file unless a path is given.</summary>
    public static IslandBuild Build(World world, string? dataPath = null)
    {
        if (dataPath == null && ContentData.Catalog(world).Get<IslandDataResult>(IslandDataKind.Id) is { } shipped) return Build(world, shipped.Settings);
        var data = IslandData.Load(dataPath);
        foreach (var message in data.Messages) world.Log.Error(LogPrefix + message);
        return Build(world, data.Settings);
    }

    public static IslandBuild Build(World world, IslandSettings settings)
    {
        var terrain = new IslandTerrain(settings);
        var layout = new IslandLayout(settings, terrain);
        var models = new IslandModels(settings.Seed);
        var builder = new Builder(world, settings, terrain, layout, models);
        var terrainObject = builder.BuildAll();
        return new IslandBuild(settings, terrain, layout, terrainObject) { Stations = builder.Stations };
    }

    private sealed class Builder(World world, IslandSettings s, IslandTerrain terrain, IslandLayout layout, IslandModels models)
    {
        private SceneObject ground = null!;
        private Light? sun;

        public StationsBuild? Stations { get; private set; }

        public SceneObject BuildAll()
        {
            ground = Ground();
            Sea();
            Bounds();
            Sky();
            SpawnPoint();
            Camp();
            Trees();
            IslandAtmosphere.Build(world, s, layout, terrain, sun!);
            Rocks();
            Bushes();
            Towers();
            Ladders();
            PreviewCamera();
            IslandCutscenes.Build(world, layout, models, s.Seed);
            return ground;
        }

        private SceneObject Create(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
        {
            var o = world.CreateObject(name, parent);
            o.Transform.Position = position;
            if (rotation is { } r) o.Transform.Rotation = r;
            return o;
        }

        private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material, bool isStatic = true, bool shadows = true)
            => o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; r.m_Static = isStatic; r.m_CastShadows = shadows; });

        private static Quaternion Yaw(float degrees) => MathX.Euler(0f, degrees, 0f);

        /// <summary>The texture a prop's hits and footsteps find their surface by: the props are coloured in their vertices, not textured.</summary>
        private static void Surface(SceneObject o, string texture) => o.AddComponent<SurfaceIdentity>(i => i.m_Texture = texture);

        private SceneObject Ground()
        {
            var o = Create("Terrain", terrain.Origin);
            // The ground has a layer of its own, so what stands on the island (props, pieces) is told from it.
            o.Layer = Layers.Terrain;
            o.AddComponent<Terrain>(t => { t.m_Data = terrain.Data; t.m_Material = models.Terrain; t.m_DrawStep = s.Terrain.DrawStep; });
            IslandColliders.Terrain(o);
            // The walkable grid, built on the first frame once every tree, rock and tower stands:
            // walkers keep out of the sea where it is deeper than they wade.
            o.AddComponent<NavSurface>(n => n.m_Settings = new NavBuildSettings { WaterLevel = terrain.WaterLevel });
            return o;
        }

        private void Sea()
        {
            var sea = s.Sea;
            float reach = sea.FloorReach;
            var water = Create("Water", new Vector3(0f, terrain.WaterLevel, 0f));
            water.Layer = Layers.Water;
            var material = models.Water;
            material.Color = Color.FromHex(s.Render.WaterColor);
            var floor = ground.GetComponent<Terrain>();
            water.AddComponent<Water>(w =>
            {
                w.m_Size = new Vector2(2f * reach, 2f * reach);
                w.m_Material = material;
                w.m_ShallowColor = Color.FromHex(sea.ShallowColor);
                w.m_ClearDepth = sea.ClearDepth;
                w.m_FoamDepth = sea.FoamDepth;
                w.m_WaveHeight = sea.WaveHeight;
                w.m_WaveLength = sea.WaveLength;
                w.m_Floor = floor;
                w.m_DeepFloor = s.Terrain.SeaFloorDepth;
            });
            // The swimming volume: everything below the surface, out to the horizon.
            float depth = s.Terrain.SeaFloorDepth + 10f;
            IslandColliders.Box(water, new Vector3(0f, -depth * 0.5f, 0f), new Vector3(2f * reach, depth, 2f * reach), trigger: true);
            Surface(water, "Water");

            // The sea floor goes on past the terrain to the horizon, a little below the terrain's deepest ground,
            // solid all the way, so nothing that sinks out there is lost.
            float floorY = terrain.WaterLevel - s.Terrain.SeaFloorDepth - 0.6f;
            var seabed = Create("Sea Floor", new Vector3(0f, floorY, 0f));
            Draw(seabed, MeshBuilder.Plane(2f * reach, 2f * reach, 4, "Sea Floor"), models.SeaFloor, shadows: false);
            IslandColliders.Box(seabed, new Vector3(0f, -1f, 0f), new Vector3(2f * reach, 2f, 2f * reach));

            var safe = Create("Safe Water", Vector3.Zero);
            safe.Layer = Layers.Trigger;
            foreach (var zone in layout.SafeWater)
            {
                var z = Create("Safe Water Zone", zone.Center, Yaw(zone.Yaw), safe.Transform);
                z.Layer = Layers.Trigger;
                IslandColliders.Box(z, Vector3.Zero, zone.Size, trigger: true);
            }
        }

        /// <summary>The world's edge out at sea and its floor under everything, with the notice shown at the edge.</summary>
        private void Bounds()
        {
            var o = Create("World Bounds", Vector3.Zero);
            o.AddComponent<WorldBounds>(b =>
            {
                b.m_Center = Vector3.Zero;
                b.m_Radius = s.Sea.EdgeRadius;
                b.m_SlowWidth = s.Sea.EdgeWidth;
                b.m_FloorHeight = terrain.WaterLevel - s.Terrain.SeaFloorDepth - 20f;
                b.m_Ground = ground.GetComponent<Terrain>();
                b.m_Water = world.FindObjectOfType<Water>();
            });
            o.AddComponent<EdgeNotice>(n => n.m_LocalizedText = new LocalizedStringReference(ContentData.Catalog(world).File("localization/messages"), "World edge"));
        }

        private void Sky()
        {
            var r = world.Render;
            r.FogEnabled = s.Render.Fog;
            r.AmbientColor = Color.FromHex(s.Render.AmbientColor);
            var t = s.TimeOfDay;
            // The clock turns the lights inside this frame; its tilt keeps the noon sun off the zenith,
            // so walls and trunks catch light at midday too.
            var sky = Create("Sky", Vector3.Zero, MathX.Euler(0f, t.PathYaw, t.PathTilt));
            sun = SkyLight("Sun", new Color(1f, 0.93f, 0.82f), shadows: true, sky.Transform);
            var moon = SkyLight("Moon", new Color(0.55f, 0.62f, 0.85f), shadows: false, sky.Transform);
            r.Sun = sun;
            // The clock turns both lights and sets the fog, the sky and the water every frame from here on.
            var clock = Create("Time Of Day", Vector3.Zero);
            clock.AddComponent<TimeOfDay>(c =>
            {
                c.m_Sun = sun;
                c.m_Moon = moon;
                c.m_CurrentHour = t.StartHour;
                c.m_DayDuration = t.DayDuration;
                c.m_SunIntensity = Keys(t.SunIntensity);
                c.m_MoonIntensity = Keys(t.MoonIntensity);
                c.m_FogIntensity = Keys(t.FogDensity);
                c.waterMaterial = models.Water;
                c.waterHorizonColor = Gradient.Of(t.WaterColor.Select(k => (k.Time, Color.FromHex(k.Color))).ToArray());
            });
            clock.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Time Of Day"; });
            // Restores the save on the first frame when the game was continued, and tells the player when it was refused.
            var loader = Create("Loader", Vector3.Zero).AddComponent<Loader>();
            var notice = Create("Save Notice", Vector3.Zero);
            notice.AddComponent<ScreenLabel>(l => { l.m_Anchor = LabelAnchor.TopCenter; l.m_Offset = new Vector2(0f, 72f); l.m_FontSize = 26f; l.m_Color = new Color(1f, 0.86f, 0.55f); });
            notice.AddComponent<SaveNoticeLabel>(n => n.m_Loader = loader);
            notice.SetActive(false);
            loader.message = notice;
            // Stand the lights where the clock will put them, so nothing jumps on the first frame.
            float angle = 360f * t.StartHour / 24f - 90f;
            sun.Transform.LocalRotation = MathX.Euler(angle, 0f, 0f);
            moon.Transform.LocalRotation = MathX.Euler(-angle, 0f, 0f);
        }

        private static Curve Keys(List<float[]> keys) => Curve.Smooth(keys.Select(k => (k[0], k[1])).ToArray());

        private Light SkyLight(string name, Color color, bool shadows, Transform parent)
        {
            var o = Create(name, new Vector3(0f, 200f, 0f), null, parent);
            return o.AddComponent<Light>(x => { x.m_Type = LightType.Directional; x.m_Color = color; x.m_Shadows = shadows; });
        }

        private void SpawnPoint()
        {
            var o = Create("Spawn Point", layout.Spawn, Yaw(layout.SpawnYaw));
            o.Tag = TagNames.SpawnPoint;
            // The player's start, never a cannibal's.
            o.AddComponent<Game.AI.PlayerSpawnPoint>();
        }

        private void Camp()
        {
            var camp = Create("Camp", layout.Campfire);
            // The campfire is one of the stations: it burns while it cooks.
            Stations = IslandStations.Build(world, layout, models, s.Camp, camp.Transform);

            for (int i = 0; i < layout.Lamps.Count; i++)
            {
                var at = layout.Lamps[i];
                // Lamps turn their arm towards the fire.
                var toFire = layout.Campfire - at;
                float yaw = MathF.Atan2(toFire.X, toFire.Z) * MathX.Rad2Deg - 90f;
                var post = Create($"Lamp Post {i + 1}", at, Yaw(yaw), camp.Transform);
                Draw(post, models.LampPost, models.Wood);
                IslandColliders.Box(post, new Vector3(0f, 1.7f, 0f), new Vector3(0.25f, 3.4f, 0.25f));
                Surface(post, "Wood");
                var lantern = Create("Lamp", at, Yaw(yaw), post.Transform);
                Draw(lantern, models.LampLantern, models.LampGlass, shadows: false);
                var light = Create("Lamp Light", post.Transform.TransformPoint(new Vector3(0.55f, 2.9f, 0f)), null, lantern.Transform);
                var lampLight = light.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.82f, 0.5f); l.m_Intensity = s.Camp.LampLightIntensity; l.m_Range = s.Camp.LampLightRange; });
                // Out until the lamp's day and night rule decides on its first frame.
                lampLight.Enabled = false;
                post.AddComponent<Lamp>(l => { l.m_Mode = Lamp.Mode.TimeOfDay_Dependent; l.m_Light = lampLight; CampFurniture.LampPrompt(world, l); });
            }

            float size = s.Camp.CrateSize;
            for (int i = 0; i < layout.Crates.Count; i++)
            {
                var at = layout.Crates[i] + new Vector3(0f, size * 0.5f + 0.02f, 0f);
                var crate = Create($"Crate {i + 1}", at, Yaw(i * 37f), camp.Transform);
                IslandColliders.Box(crate, Vector3.Zero, Vector3.One * size);
                Surface(crate, "Wood");
                var model = Create("Model", at, Yaw(i * 37f), crate.Transform);
                model.Transform.LocalScale = Vector3.One * size;
                Draw(model, models.Crate, models.Wood, isStatic: false);
                IslandColliders.Body(crate, s.Camp.CrateMass);
            }
            CampFurniture.Build(world, layout, models, camp.Transform);
        }

        /// <summary>
        /// The terrain draws the trees from its painted instances; its tree manager gives each a choppable
        /// tree under the terrain's "Trees", which holds its trunk's collider.
        /// </summary>
        private void Trees()
        {
            PaintTrees();
            IslandMining.AddTreeManager(world, ground, models);
        }

        /// <summary>The trees as the terrain's painted instances, one prototype per kind.</summary>
        private void PaintTrees()
        {
            var data = terrain.Data;
            data.TreePrototypes.Clear();
            data.Trees.Clear();
            foreach (var kind in Enum.GetValues<TreeKind>())
                data.TreePrototypes.Add(new TreePrototype(kind.ToString(), models.TreeTrunks[(int)kind], models.Bark, models.TreeCrowns[(int)kind], models.Leaves));
            var origin = terrain.Origin;
            foreach (var t in layout.Trees)
            {
                var local = (t.Position - origin) / data.Size;
                data.Trees.Add(new TreeInstance(local, t.Variant, t.Scale, t.Scale, t.Yaw * MathX.Deg2Rad));
            }
            data.MarkChanged();
        }

        private void Rocks()
        {
            var parent = Create("Rocks", Vector3.Zero);
            var rubble = IslandMining.Rubble(world, models);
            for (int i = 0; i < layout.Rocks.Count; i++)
            {
                var r = layout.Rocks[i];
                var rock = Create("Rock", r.Position, Yaw(r.Yaw), parent.Transform);
                var mesh = models.Rocks[r.Variant];
                // Sunk by about a third, more on a slope, so it sits in the ground rather than on it.
                float slope = terrain.SlopeAt(r.Position.X, r.Position.Z);
                float sink = r.Scale * mesh.Bounds.Extents.Y * (0.35f + 0.5f * MathF.Sin(slope * MathX.Deg2Rad));
                var scale = Vector3.One * r.Scale;
                var model = Create("Model", r.Position - new Vector3(0f, sink, 0f), Yaw(r.Yaw), rock.Transform);
                model.Transform.LocalScale = scale;
                Draw(model, mesh, models.Stone);
                var b = mesh.Bounds;
                IslandColliders.Box(rock, b.Center * r.Scale - new Vector3(0f, sink, 0f), b.Size * r.Scale * 0.85f);
                Surface(rock, "Stone");
                IslandMining.MakeMineable(rock, i, rubble);
            }
        }

        private void Bushes()
        {
            var parent = Create("Bushes", Vector3.Zero);
            foreach (var b in layout.Bushes)
            {
                var bush = Create("Bush", b.Position - new Vector3(0f, 0.1f, 0f), Yaw(b.Yaw), parent.Transform);
                bush.Layer = Layers.Decoration;
                bush.Transform.LocalScale = Vector3.One * b.Scale;
                Draw(bush, models.Bushes[b.Variant], models.Foliage, shadows: false);
            }
        }

        private void Towers()
        {
            foreach (var t in layout.Towers)
            {
                float baseY = t.Base;
                var tower = Create(t.Name, new Vector3(t.Center.X, baseY, t.Center.Z), t.Rotation);
                float deck = t.PlatformTop - baseY;
                var feet = t.LegFeet.Select(f => f - baseY).ToArray();
                Draw(tower, IslandModels.Tower(t.Width, deck, feet, t.Name), models.Wood);
                // The deck, each leg and each rail is solid; the open front lets the ladder in.
                IslandColliders.Box(tower, new Vector3(0f, deck - 0.1f, 0f), new Vector3(t.Width + 0.2f, 0.2f, t.Width + 0.2f));
                float h = TowerSite.LegHalf(t.Width);
                for (int k = 0; k < 4; k++)
                {
                    float len = deck - feet[k] + 0.3f;
                    IslandColliders.Box(tower, TowerSite.Corner(k, h) + new Vector3(0f, feet[k] - 0.3f + len * 0.5f, 0f), new Vector3(TowerSite.Leg, len, TowerSite.Leg));
                }
                foreach (var (c, size) in IslandModels.TowerRails(t.Width, deck)) IslandColliders.Box(tower, c, size);
                Surface(tower, "Wood");
            }
        }

        private void Ladders()
        {
            var parent = Create("Ladders", Vector3.Zero);
            foreach (var l in layout.Ladders)
            {
                var ladder = Create(l.Name, l.Foot, l.Rotation, parent.Transform);
                ladder.Tag = TagNames.Ladder;
                float length = l.Length;
                Draw(ladder, IslandModels.Ladder(length, l.Name), models.Wood);
                // The climbing volume: the ladder's width, from below the foot to half a metre past its top,
                // reaching out on the side the climber stands (-Z; the ladder faces +Z, into the wall).
                IslandColliders.Box(ladder, new Vector3(0f, length * 0.5f, -0.35f), new Vector3(1.0f, length + 1.0f, 0.9f), trigger: true);
                // The rungs the climber leans on, up to the landing's edge so the top stays open to step off.
                IslandColliders.Box(ladder, new Vector3(0f, (length - 1.2f) * 0.5f, 0.05f), new Vector3(1.0f, MathF.Max(0.1f, length - 1.2f), 0.1f));
                Surface(ladder, "Wood");
            }
        }

        private void PreviewCamera()
        {
            // Shows the island until the player's own camera (tagged, and in front of this one) arrives.
            var view = s.Viewpoints.FirstOrDefault(v => v.Name == s.PreviewView) ?? s.Viewpoints.FirstOrDefault();
            Vector3 at; float yaw, pitch;
            if (view == null) { at = layout.Spawn + new Vector3(0f, 1.7f, 0f); yaw = layout.SpawnYaw; pitch = 5f; }
            else
            {
                var ground = view.Anchor == "spawn" ? layout.FromSpawn(view.Z, view.X) : terrain.SurfaceAt(view.X, view.Z);
                at = ground with { Y = MathF.Max(ground.Y, terrain.WaterLevel) + view.HeightAboveGround };
                yaw = view.Yaw + (view.Anchor == "spawn" ? layout.SpawnYaw : 0f);
                pitch = view.Pitch;
            }
            var cam = Create("Preview Camera", at, MathX.Euler(pitch, yaw, 0f));
            cam.AddComponent<Camera>(c => { c.m_Depth = -10f; c.m_FarClip = 1500f; c.m_FieldOfView = 65f; });
        }
    }
}
