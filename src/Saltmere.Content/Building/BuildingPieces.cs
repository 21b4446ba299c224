using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Building;

/// <summary>
/// The wooden building pieces' templates, made once per world and offered through the world's
/// <see cref="PieceTemplates"/>: model, colliders, sockets with the offsets other pieces snap at, the
/// space each needs, its materials, its toughness, its sounds and its effects. The names are the items'.
/// </summary>
public static class BuildingPieces
{
    public static readonly string[] Names = ["Foundation", "Floor", "Wall", "Doorway", "Door", "Window Wall", "Roof", "Stairs", "Pillar"];

    private const float Cell = PieceModels.Cell, Half = Cell * 0.5f, Top = PieceModels.WallHeight, Deck = PieceModels.DeckHeight;

    private sealed class Made(PieceTemplates templates, Kit kit)
    {
        public readonly PieceTemplates Templates = templates;
        public readonly Kit Kit = kit;
    }

    // The templates belong to the scene that made them: the island built again (after a death) makes them anew.
    private static Made Of(World world)
    {
        if (world.Services.Get<Made>() is { } made && made.Templates.Find(Names[0]) is { } first && first.IsAlive()) return made;
        made = Build(world);
        world.Services.Set(made);
        return made;
    }

    /// <summary>The world's piece templates, made on the first call.</summary>
    public static PieceTemplates For(World world) => Of(world).Templates;

    /// <summary>What may not stand where a piece goes: the player, other pieces, the island's props and creatures.</summary>
    public const int BlockingMask = (1 << Layers.Player) | (1 << Layers.Building) | (1 << Layers.Default) | (1 << Layers.Creature);

    /// <summary>The same without other pieces, for pieces that must overlap their neighbours (a roof's slab, a pillar in a corner).</summary>
    public const int PlayerAndProps = BlockingMask & ~(1 << Layers.Building);

    /// <summary>
    /// The world object of a placeable item (a station, the sleeping bag, the totem): its model as a piece
    /// that takes no part in stability, placed like any other with the pieces' preview, sound and dust. It
    /// stands on anything a preview may go on, not steeper than 30 degrees, and never in the player or a piece.
    /// </summary>
    public static SceneObject Placeable(World world, string name, Mesh mesh, Material material, string saveId)
    {
        var kit = Of(world).Kit;
        SceneObject o = null!;
        world.DeferCallbacks(() => o = kit.Placeable(name, mesh, material, saveId));
        return o;
    }

    public static BuildingPiece Template(World world, string name)
        => For(world).Find(name) ?? throw new InvalidOperationException($"the world has no building piece '{name}'");

    /// <summary>The scene's layers of placed pieces and of the ground a preview may stand on.</summary>
    public static BuildingParameters AddParameters(World world)
        => world.CreateObject("Building Parameters").AddComponent<BuildingParameters>(p =>
        {
            p.m_BuildingPieceMask = Layers.MaskOf(Layers.Building);
            p.m_FreePlacementMask = Layers.MaskOf(Layers.Terrain) | Layers.MaskOf(Layers.Default) | Layers.MaskOf(Layers.Building);
        });

    private static Made Build(World world)
    {
        var templates = PieceTemplates.Of(world);
        var kit = new Kit(world);
        world.DeferCallbacks(() =>
        {
            var pieces = new Dictionary<string, BuildingPiece>(StringComparer.Ordinal);
            foreach (var name in Names) pieces[name] = kit.Piece(name);
            kit.Connect(pieces);
            foreach (var name in Names) templates.Add(pieces[name]);
        });
        return new Made(templates, kit);
    }

    /// <summary>What the templates share: materials, sounds and the two effects.</summary>
    private sealed class Kit
    {
        private readonly World _world;
        private readonly Material _wood = new("Building Wood", Color.White);
        private readonly Material _preview = new("Building Preview", new Color(0.3f, 1f, 0.4f, 0.55f)) { Transparent = true, Unlit = true };
        private readonly AudioClip[] _knocks = [BuildingSounds.Knock(0), BuildingSounds.Knock(1), BuildingSounds.Knock(2)];
        private readonly SceneObject _placementFX, _collapseFX;
        private readonly AudioClip[] _creaks = [BuildingSounds.Creak(0), BuildingSounds.Creak(1)];
        private readonly AudioClip[] _thuds = [BuildingSounds.Thud(0), BuildingSounds.Thud(1)];

        public Kit(World world)
        {
            _world = world;
            _placementFX = Dust("Placement Dust", 14, 0.6f, new Color(0.7f, 0.62f, 0.5f, 0.8f), null);
            _collapseFX = Dust("Collapse", 60, 1.6f, new Color(0.5f, 0.42f, 0.32f, 0.9f), [BuildingSounds.Collapse(0), BuildingSounds.Collapse(1)]);
        }

        /// <summary>A burst of dust and splinters, pooled and released once its particles have died; the collapse also crashes.</summary>
        private SceneObject Dust(string name, int count, float size, Color color, AudioClip[]? sound)
        {
            var o = _world.CreateTemplate(name);
            var particles = o.AddComponent<ParticleSystem>(p =>
            {
                p.m_Looping = false;
                p.m_Duration = 0.3f;
                p.m_RateOverTime = 0f;
                p.m_Bursts = [new ParticleBurst(0f, count)];
                p.m_StartLifetime = new FloatRange(0.8f, 1.6f);
                p.m_StartSpeed = new FloatRange(0.5f, 2.5f);
                p.m_StartSize = new FloatRange(size * 0.4f, size);
                p.m_StartColor = color;
                p.m_GravityModifier = 0.15f;
                p.m_Shape = ParticleShape.Sphere;
                p.m_ShapeRadius = 1.2f;
                p.m_SimulationSpace = ParticleSimulationSpace.World;
                p.m_ColorOverLifetime = Gradient.Of((0f, color), (1f, color with { A = 0f }));
                p.m_Material = new Material(name, Color.White) { Transparent = true, Unlit = true };
            });
            var source = sound == null ? null : o.AddComponent<AudioSource>(a => { a.m_Clip = sound[0]; a.m_SpatialBlend = 1f; a.m_MinDistance = 4f; a.m_MaxDistance = 60f; });
            o.AddComponent<SoundingEffect>(e =>
            {
                e.m_ToResetParticles = [particles];
                e.m_Source = source;
                e.m_ReleaseOnTimer = true;
                // The burst's time and its longest-lived particle.
                e.m_ReleaseTimer = 0.3f + 1.6f + 0.1f;
            });
            return o;
        }

        private SceneObject Root(string name, BuildingSpace needed, RequiredItem[] cost, float resistance, Vector3 affecting, out BuildingPiece piece)
        {
            var o = _world.CreateTemplate(name);
            o.Layer = Layers.Building;
            o.AddComponent<EntityEventHandler>();
            o.AddComponent<PieceVitals>(v => { v.m_HealthRegeneration.m_Enabled = false; v.m_Resistance = resistance; });
            o.AddComponent<EntityDeathHandler>();
            o.AddComponent<SaveHandler>(h => h.id = name);
            o.AddComponent<TransformSaver>();
            piece = o.AddComponent<BuildingPiece>(p =>
            {
                p.m_PieceName = name;
                p.m_NeededSpace = needed;
                p.m_SpacesToOccupy = [needed];
                p.m_RequiredItems = cost;
                p.m_RotationAxis = Vector3.UnitY;
                p.affectingBounds = new Bounds(new Vector3(0f, Top * 0.5f, 0f), affecting);
                p.m_PreviewMat = _preview;
                p.m_PlacementFX = _placementFX;
                p.m_DestroyFX = _collapseFX;
                p.m_BuildAudio = new SoundPlayer { m_Sounds = (AudioClip[])_knocks.Clone(), m_VolumeRange = new Vector2(0.8f, 1f) };
            });
            return o;
        }

        /// <summary>Keeps the box (centre and half extents, in <paramref name="o"/>'s frame) clear of <paramref name="mask"/> while the piece is previewed.</summary>
        private OverlapConstraint Keep(SceneObject o, Vector3 center, Vector3 half, int mask = BlockingMask)
        {
            var c = Child(o, "Keep Clear", center);
            return c.AddComponent<OverlapConstraint>(k => { k.notAllowedMask = mask; k.size = half; k.previewOnly = true; });
        }

        /// <summary>Terrain inside the box (by its corners, in the piece's frame) blocks the piece.</summary>
        private static void TerrainTest(BuildingPiece piece, Vector3 min, Vector3 max)
        {
            piece.m_EnableTP = true;
            piece.m_TPBox = Bounds.FromMinMax(min, max);
        }

        public SceneObject Placeable(string name, Mesh mesh, Material material, string saveId)
        {
            var o = _world.CreateTemplate(name);
            o.Layer = Layers.Building;
            o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; });
            var b = mesh.Bounds;
            var size = Vector3.Max(b.Size, new Vector3(0.12f));
            o.AddComponent<BoxCollider>(c => { c.m_Size = size; c.m_Center = b.Center; });
            o.AddComponent<SaveHandler>(h => h.id = saveId);
            o.AddComponent<TransformSaver>();
            o.AddComponent<BuildingPiece>(p =>
            {
                p.m_PieceName = name;
                p.m_NeededSpace = BuildingSpace.None;
                p.m_SpacesToOccupy = [];
                p.m_RotationAxis = Vector3.UnitY;
                p.affectingBounds = new Bounds(b.Center, size + new Vector3(1f));
                p.m_PreviewMat = _preview;
                p.m_PlacementFX = _placementFX;
                p.m_BuildAudio = new SoundPlayer { m_Sounds = (AudioClip[])_knocks.Clone(), m_VolumeRange = new Vector2(0.8f, 1f) };
            });
            // A little above its foot, so the ground or floor it stands on is no obstacle.
            var half = Vector3.Max(size * 0.5f - new Vector3(0.05f), new Vector3(0.03f));
            Keep(o, b.Center + new Vector3(0f, 0.05f, 0f), half with { Y = MathF.Max(0.03f, half.Y - 0.05f) });
            o.AddComponent<WorldAngleConstraint>(a => a.angle = 30f);
            PlaceableUses.Fit(_world, name, o);
            return o;
        }

        private void Draw(SceneObject o, Mesh mesh, bool isStatic = true)
            => o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = _wood; r.m_Static = isStatic; });

        private static BoxCollider Box(SceneObject o, Vector3 center, Vector3 size)
            => o.AddComponent<BoxCollider>(c => { c.m_Center = center; c.m_Size = size; });

        private SceneObject Child(SceneObject parent, string name, Vector3 at, float yaw = 0f, float pitch = 0f)
        {
            var o = _world.CreateTemplate(name, parent.Transform);
            o.Layer = parent.Layer;
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = MathX.Euler(pitch, yaw, 0f);
            return o;
        }

        /// <summary>A socket whose forward points away from the piece, where a neighbour would stand.</summary>
        private Socket Socket(SceneObject piece, string name, Vector3 at, float yaw, float radius)
            => Child(piece, name, at, yaw).AddComponent<Socket>(s => s.m_Radius = radius);

        private static readonly (string Name, Vector3 Out, float Yaw)[] Edges =
            [("Edge +X", Vector3.UnitX, 90f), ("Edge -X", -Vector3.UnitX, -90f), ("Edge +Z", Vector3.UnitZ, 0f), ("Edge -Z", -Vector3.UnitZ, 180f)];

        private static readonly (string Name, Vector3 At)[] Corners =
            [("Corner ++", new(Half, 0f, Half)), ("Corner +-", new(Half, 0f, -Half)), ("Corner -+", new(-Half, 0f, Half)), ("Corner --", new(-Half, 0f, -Half))];

        public BuildingPiece Piece(string name)
        {
            BuildingPiece piece;
            SceneObject o;
            switch (name)
            {
                case "Foundation":
                    o = Root(name, BuildingSpace.Foundation, [new RequiredItem("Wood", 6), new RequiredItem("Stone", 4), new RequiredItem("Rope", 1)], 0.5f, new Vector3(Cell + 1.5f, Top + 2f, Cell + 1.5f), out piece);
                    Draw(o, PieceModels.Foundation());
                    Box(o, new Vector3(0f, Deck * 0.5f, 0f), new Vector3(Cell, Deck, Cell));
                    foreach (var (edge, dir, yaw) in Edges) Socket(o, edge, dir * Half + Vector3.UnitY * Deck, yaw, 0.7f);
                    foreach (var (corner, at) in Corners) Socket(o, corner, at + Vector3.UnitY * Deck, 0f, 0.35f);
                    Keep(o, new Vector3(0f, Deck * 0.5f, 0f), new Vector3(Half - 0.05f, Deck * 0.5f - 0.05f, Half - 0.05f));
                    // The posts reach into uneven ground; the deck may sink a quarter of a metre into it at most.
                    TerrainTest(piece, new Vector3(-Half + 0.05f, 0.25f, -Half + 0.05f), new Vector3(Half - 0.05f, Deck, Half - 0.05f));
                    // On a slope it stands up on its posts until the deck clears the ground.
                    piece.m_MaxRaise = 1f;
                    // And the ground under its middle within the posts' reach, not a piece or a placed station.
                    Child(o, "Ground", new Vector3(0f, 0.3f, 0f), 0f, 90f).AddComponent<RaycastContraint>(r =>
                    {
                        r.raycastDistance = 1.8f;
                        r.raycastMask = Layers.MaskOf(Layers.Building);
                        r.allowedMasks = Layers.MaskOf(Layers.Terrain) | Layers.MaskOf(Layers.Default);
                    });
                    break;
                case "Floor":
                    o = Root(name, BuildingSpace.Floor, [new RequiredItem("Planks", 4), new RequiredItem("Stick", 2)], 0.3f, new Vector3(Cell + 1f, 3f, Cell + 1f), out piece);
                    Draw(o, PieceModels.Floor());
                    Box(o, new Vector3(0f, 0.075f, 0f), new Vector3(Cell, 0.15f, Cell));
                    foreach (var (edge, dir, yaw) in Edges) Socket(o, edge, dir * Half + Vector3.UnitY * 0.15f, yaw, 0.6f);
                    Keep(o, new Vector3(0f, 0.075f, 0f), new Vector3(Half - 0.25f, 0.05f, Half - 0.25f));
                    break;
                case "Wall":
                case "Doorway":
                case "Window Wall":
                    o = Root(name, BuildingSpace.Wall, [new RequiredItem("Planks", name == "Wall" ? 6 : 5), new RequiredItem("Stick", 2)], 0.3f, new Vector3(Cell + 1f, Top + 1f, Cell + 1f), out piece);
                    Draw(o, PieceModels.Wall(name == "Doorway", name == "Window Wall"));
                    WallColliders(o, name);
                    Socket(o, "Top", new Vector3(0f, Top, 0f), 0f, 0.5f);
                    if (name == "Doorway") Socket(o, "Door", Vector3.Zero, 0f, 0.35f);
                    // Short of the corners, where the walls round a corner meet and the pillars stand.
                    Keep(o, new Vector3(0f, Top * 0.5f, 0f), new Vector3(Half - PieceModels.WallThickness - 0.05f, Top * 0.5f - 0.1f, PieceModels.WallThickness * 0.5f - 0.03f));
                    break;
                case "Door":
                    o = Root(name, BuildingSpace.Door, [new RequiredItem("Planks", 3), new RequiredItem("Rope", 1)], 0.2f, new Vector3(2f, 3f, 2f), out piece);
                    Draw(o, PieceModels.DoorSill());
                    // The sill stays solid while the leaf swings, so the door never leaves its doorway's socket.
                    Box(o, new Vector3(0f, 0.03f, 0f), new Vector3(PieceModels.OpeningWidth, 0.06f, PieceModels.WallThickness));
                    var hinge = Child(o, "Hinge", new Vector3(PieceModels.DoorHinge, 0f, 0f));
                    Draw(hinge, PieceModels.DoorLeaf(), isStatic: false);
                    float leaf = PieceModels.OpeningWidth - 0.08f;
                    var leafCollider = Box(hinge, new Vector3(leaf * 0.5f, PieceModels.DoorHeight * 0.5f, 0f), new Vector3(leaf, PieceModels.DoorHeight - 0.1f, 0.08f));
                    // The leaf is what the view ray meets, so it is what the player uses.
                    hinge.AddComponent<DoorLeaf>();
                    var texts = ContentData.Catalog(_world).File(BuildingWheelLook.File);
                    hinge.AddComponent<DoorInteractebleTextProvider>(t =>
                    {
                        t.openText = new LocalizedStringReference(texts, "Open door");
                        t.closeText = new LocalizedStringReference(texts, "Close door");
                    });
                    o.AddComponent<Door>(d =>
                    {
                        d.m_Model = hinge.Transform;
                        d.m_Collider = leafCollider;
                        d.m_OpenRotation = new Vector3(0f, 100f, 0f);
                        d.m_AnimationSpeed = 5f;
                        d.m_DoorOpen = new SoundPlayer { m_Sounds = (AudioClip[])_creaks.Clone() };
                        d.m_DoorClose = new SoundPlayer { m_Sounds = (AudioClip[])_thuds.Clone() };
                    });
                    // Under the lintel: the door holds its doorway too, as a leaf in its frame would.
                    Socket(o, "Frame", new Vector3(0f, PieceModels.DoorHeight + 0.05f, 0f), 0f, 0.3f);
                    Keep(o, new Vector3(0f, PieceModels.DoorHeight * 0.5f + 0.1f, 0f), new Vector3(PieceModels.OpeningWidth * 0.5f - 0.1f, PieceModels.DoorHeight * 0.5f - 0.15f, 0.03f));
                    break;
                case "Roof":
                    o = Root(name, BuildingSpace.Roof, [new RequiredItem("Planks", 3), new RequiredItem("Fibre", 8)], 0.2f, new Vector3(Cell + 1f, 4f, Cell + 2f), out piece);
                    Draw(o, PieceModels.Roof());
                    var (center, size, tilt) = PieceModels.RoofSlab();
                    var slope = Child(o, "Slope", center, 0f, tilt);
                    Box(slope, Vector3.Zero, size);
                    // A thin sheet in the slab, short of the ridge and the eave: the slopes beside and
                    // opposite and the wall tops below touch the slab there.
                    Keep(slope, Vector3.Zero, new Vector3(Half - 0.15f, 0.02f, size.Z * 0.5f - 0.35f), PlayerAndProps);
                    Socket(o, "Ridge", new Vector3(0f, PieceModels.RoofRise, -Cell), 180f, 0.4f);
                    Socket(o, "Side +X", new Vector3(Half, PieceModels.RoofRise * 0.5f, -Half), 90f, 0.4f);
                    Socket(o, "Side -X", new Vector3(-Half, PieceModels.RoofRise * 0.5f, -Half), -90f, 0.4f);
                    break;
                case "Stairs":
                    o = Root(name, BuildingSpace.OuterStairs, [new RequiredItem("Planks", 3), new RequiredItem("Stick", 2)], 0.2f, new Vector3(2f, 2f, 3f), out piece);
                    Draw(o, PieceModels.Stairs());
                    for (int i = 0; i < PieceModels.StairSteps; i++)
                    {
                        float top = Deck - i * PieceModels.StepRise;
                        Box(o, new Vector3(0f, top * 0.5f - 0.3f, (i + 0.5f) * PieceModels.StepRun), new Vector3(1.2f, top + 0.6f, PieceModels.StepRun));
                    }
                    Socket(o, "Foot", new Vector3(0f, Deck - PieceModels.StairSteps * PieceModels.StepRise, PieceModels.StairSteps * PieceModels.StepRun), 0f, 0.4f);
                    Keep(o, new Vector3(0f, 0.175f, 0.75f), new Vector3(0.55f, 0.125f, 0.55f));
                    break;
                case "Pillar":
                    o = Root(name, BuildingSpace.Pillar, [new RequiredItem("Wood", 2), new RequiredItem("Rope", 1)], 0.4f, new Vector3(1.5f, Top + 1f, 1.5f), out piece);
                    Draw(o, PieceModels.Pillar());
                    Box(o, new Vector3(0f, Top * 0.5f, 0f), new Vector3(0.3f, Top, 0.3f));
                    Socket(o, "Top", new Vector3(0f, Top, 0f), 0f, 0.3f);
                    // The walls' ends reach into the corner it stands in.
                    Keep(o, new Vector3(0f, Top * 0.5f, 0f), new Vector3(0.08f, Top * 0.5f - 0.15f, 0.08f), PlayerAndProps);
                    break;
                default:
                    throw new ArgumentException($"no building piece is called '{name}'", nameof(name));
            }
            // Only a foundation stands on the ground; every other piece is built onto a socket.
            piece.m_RequiresSockets = name != "Foundation";
            // Blows, shots and arrows reach the piece's health through its colliders, all on its root.
            var body = o.GetComponent<Collider>();
            o.AddComponent<HitBox>(h => h.m_Collider = body);
            return piece;
        }

        private static void WallColliders(SceneObject o, string name)
        {
            float t = PieceModels.WallThickness, w = PieceModels.OpeningWidth, side = Half - w * 0.5f;
            if (name == "Wall")
            {
                Box(o, new Vector3(0f, Top * 0.5f, 0f), new Vector3(Cell, Top, t));
                return;
            }
            Box(o, new Vector3(-Half + side * 0.5f, Top * 0.5f, 0f), new Vector3(side, Top, t));
            Box(o, new Vector3(Half - side * 0.5f, Top * 0.5f, 0f), new Vector3(side, Top, t));
            float top = name == "Doorway" ? PieceModels.DoorHeight : PieceModels.WindowTop;
            Box(o, new Vector3(0f, (Top + top) * 0.5f, 0f), new Vector3(w, Top - top, t));
            if (name == "Window Wall") Box(o, new Vector3(0f, PieceModels.WindowBottom * 0.5f, 0f), new Vector3(w, PieceModels.WindowBottom, t));
        }

        /// <summary>Which pieces each socket takes, and where they stand in the socket's frame.</summary>
        public void Connect(Dictionary<string, BuildingPiece> p)
        {
            var walls = new[] { p["Wall"], p["Doorway"], p["Window Wall"] };
            foreach (var (edge, _, yaw) in Edges)
            {
                var s = Find(p["Foundation"], edge);
                Accept(s, p["Foundation"], new Vector3(0f, -Deck, Half), new Vector3(0f, -yaw, 0f));
                foreach (var wall in walls) Accept(s, wall, Vector3.Zero);
                Accept(s, p["Stairs"], new Vector3(0f, -Deck, 0f));

                var f = Find(p["Floor"], edge);
                Accept(f, p["Floor"], new Vector3(0f, -0.15f, Half), new Vector3(0f, -yaw, 0f));
                foreach (var wall in walls) Accept(f, wall, Vector3.Zero);
            }
            foreach (var (corner, _) in Corners) Accept(Find(p["Foundation"], corner), p["Pillar"], Vector3.Zero);
            foreach (var wall in walls)
            {
                var top = Find(wall, "Top");
                Accept(top, p["Roof"], Vector3.Zero);
                Accept(top, p["Floor"], new Vector3(0f, 0f, -Half));
                foreach (var w in walls) Accept(top, w, Vector3.Zero);
            }
            Accept(Find(p["Doorway"], "Door"), p["Door"], Vector3.Zero);
            Accept(Find(p["Door"], "Frame"), p["Doorway"], new Vector3(0f, -PieceModels.DoorHeight - 0.05f, 0f));
            // A slope facing the other way meets this one at the ridge; neighbours continue it sideways.
            Accept(Find(p["Roof"], "Ridge"), p["Roof"], new Vector3(0f, -PieceModels.RoofRise, Cell), Vector3.Zero);
            Accept(Find(p["Roof"], "Side +X"), p["Roof"], new Vector3(-Half, -PieceModels.RoofRise * 0.5f, Half), new Vector3(0f, -90f, 0f));
            Accept(Find(p["Roof"], "Side -X"), p["Roof"], new Vector3(Half, -PieceModels.RoofRise * 0.5f, Half), new Vector3(0f, 90f, 0f));
            Accept(Find(p["Stairs"], "Foot"), p["Stairs"], Vector3.Zero);
            Accept(Find(p["Pillar"], "Top"), p["Pillar"], Vector3.Zero);
        }

        private static Socket Find(BuildingPiece piece, string name)
            => piece.SceneObject.GetComponentsInChildren<Socket>(includeInactive: true).First(s => s.SceneObject.Name == name);

        private static void Accept(Socket s, BuildingPiece piece, Vector3 offset, Vector3? rotation = null)
            => s.m_PieceOffsets.Add(new Socket.PieceOffset { m_Piece = piece, m_PositionOffset = offset, m_RotationOffset = rotation ?? Vector3.Zero });
    }
}

/// <summary>A pooled effect that also plays its sound each time it is used.</summary>
public sealed class SoundingEffect : PooledObject
{
    public AudioSource? m_Source;

    public override void OnUse(Vector3 position, Quaternion rotation, Transform? parent)
    {
        base.OnUse(position, rotation, parent);
        if (m_Source.IsAlive()) m_Source!.Play();
    }
}
