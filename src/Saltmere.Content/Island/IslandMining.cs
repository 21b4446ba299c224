using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's trees and rocks as things to mine: the terrain's tree manager turns each painted tree into
/// a choppable tree of its kind (its trunk's collider, its health, wood and more as loot, and a stump with
/// a toppling trunk when felled); each rock takes a pickaxe for stone, now and then ore or coal, and
/// breaks into rubble. Every one has a scene id of its own, so a continued game knows which are gone.
/// </summary>
public static class IslandMining
{
    public const float TreeHealth = 100f, TreeResistance = 0.5f;
    public const float RockHealth = 100f, RockResistance = 0.6f;

    /// <summary>What a tree of each kind gives per hit, with the chance of each entry.</summary>
    public static LootItem[] TreeLoot(TreeKind kind) => kind switch
    {
        TreeKind.Palm => [Loot("Wood", 0.7f, 1, 3), Loot("Coconut", 0.15f, 1, 2), Loot("Fibre", 0.15f, 1, 3)],
        TreeKind.Pine => [Loot("Wood", 0.8f, 1, 4), Loot("Stick", 0.2f, 1, 3)],
        _ => [Loot("Wood", 0.75f, 1, 3), Loot("Stick", 0.15f, 1, 3), Loot("Fibre", 0.1f, 1, 3)],
    };

    public static LootItem[] RockLoot() => [Loot("Stone", 0.8f, 1, 4), Loot("Iron Ore", 0.14f, 1, 2), Loot("Coal", 0.06f, 1, 2)];

    private static LootItem Loot(string item, float chance, int min, int maxExcluded) => new() { m_ItemName = item, m_SpawnChance = chance, m_MinAmount = min, m_MaxAmount = maxExcluded };

    /// <summary>The tree manager on the terrain, with a creator for every kind of painted tree.</summary>
    internal static TreeManager AddTreeManager(World world, SceneObject terrain, IslandModels models)
    {
        var creators = new List<TreeCreator>();
        foreach (var kind in Enum.GetValues<TreeKind>())
            creators.Add(new TreeCreator { m_PrototypeIndex = (int)kind, m_TreeTemplate = TreeTemplate(world, kind, models) });
        return terrain.AddComponent<TreeManager>(m => m.m_TreeCreators = creators.ToArray());
    }

    /// <summary>A tree of a kind at scale 1: the trunk's collider (the terrain draws the tree) and what mining needs.</summary>
    private static SceneObject TreeTemplate(World world, TreeKind kind, IslandModels models)
    {
        // Named by its kind, as the painted tree's prototype is.
        var o = world.CreateTemplate(kind.ToString());
        var (radius, height) = IslandModels.TrunkSize(kind);
        IslandColliders.Capsule(o, new Vector3(0f, height * 0.5f, 0f), radius, height);
        o.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Bark");
        o.AddComponent<MineableTree>(m =>
        {
            m.m_RequiredToolPurpose = ToolPurpose.CutWood;
            m.m_CurrentHealth = TreeHealth;
            m.m_Resistance = TreeResistance;
            m.m_Loot = TreeLoot(kind);
            m.m_DestroyedObject = Felled(world, kind, models);
        });
        o.AddComponent<SaveHandler>(h => h.isSceneObject = true);
        return o;
    }

    /// <summary>The stump of a kind of tree, with its trunk and crown above it ready to topple.</summary>
    private static SceneObject Felled(World world, TreeKind kind, IslandModels models)
    {
        var o = world.CreateTemplate("Felled " + kind);
        var (radius, _) = IslandModels.TrunkSize(kind);
        var stump = world.CreateObject("Stump", o.Transform);
        var stumpMesh = Stump(radius, kind.ToString());
        stump.AddComponent<MeshRenderer>(r => { r.m_Mesh = stumpMesh; r.m_Material = models.Bark; r.m_Static = true; });
        IslandColliders.Capsule(stump, new Vector3(0f, 0.25f, 0f), radius, 0.5f);
        stump.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Bark");
        var trunk = world.CreateObject("Falling Trunk", o.Transform);
        trunk.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.TreeTrunks[(int)kind]; r.m_Material = models.Bark; });
        var crown = world.CreateObject("Crown", trunk.Transform);
        crown.AddComponent<MeshRenderer>(r => { r.m_Mesh = models.TreeCrowns[(int)kind]; r.m_Material = models.Leaves; });
        o.AddComponent<FelledTree>(f => f.m_Trunk = trunk.Transform);
        o.AddComponent<TransformSaver>();
        o.AddComponent<SaveHandler>(h => h.id = "Felled " + kind);
        return o;
    }

    /// <summary>A short cut trunk with a pale, ringed top.</summary>
    private static Mesh Stump(float radius, string kind)
    {
        var parts = new MeshParts();
        var bark = new Color(0.42f, 0.28f, 0.16f);
        parts.Add(MeshBuilder.Frustum(radius * 1.25f, radius * 1.02f, 0.45f, 12), Matrix4x4.CreateTranslation(0f, -0.1f, 0f), (p, n) => n.Y > 0.7f ? Ring(p) : bark);
        return parts.Build("Stump " + kind);

        static Color Ring(Vector3 p)
        {
            float r = new Vector2(p.X, p.Z).Length();
            return (int)(r * 40f) % 2 == 0 ? new Color(0.86f, 0.72f, 0.48f) : new Color(0.76f, 0.6f, 0.38f);
        }
    }

    /// <summary>Makes a rock of the island mineable: a pickaxe breaks it for stone and leaves rubble.</summary>
    public static void MakeMineable(SceneObject rock, int index, SceneObject rubble)
    {
        rock.AddComponent<MineableStone>(m =>
        {
            m.m_RequiredToolPurpose = ToolPurpose.BreakRocks;
            m.m_CurrentHealth = RockHealth;
            m.m_Resistance = RockResistance;
            m.m_Loot = RockLoot();
            m.m_DestroyedObject = rubble;
        });
        rock.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Rock " + index; });
    }

    /// <summary>What a broken rock leaves: a few chunks of it on the ground, kept with the save.</summary>
    internal static SceneObject Rubble(World world, IslandModels models)
    {
        var o = world.CreateTemplate("Rubble");
        var chunk = MeshBuilder.Sphere(0.22f, 8, 5, "Rubble Chunk");
        (float x, float z, float s)[] chunks = [(0f, 0f, 1.2f), (0.45f, 0.2f, 0.8f), (-0.35f, 0.3f, 0.7f), (0.1f, -0.45f, 0.9f), (-0.3f, -0.3f, 0.6f)];
        for (int i = 0; i < chunks.Length; i++)
        {
            var (x, z, s) = chunks[i];
            var c = world.CreateObject("Chunk", o.Transform);
            c.Transform.LocalPosition = new Vector3(x, 0.05f * s, z);
            c.Transform.LocalRotation = MathX.Euler(i * 37f, i * 71f, i * 23f);
            c.Transform.LocalScale = new Vector3(s, s * 0.6f, s);
            c.AddComponent<MeshRenderer>(r => { r.m_Mesh = chunk; r.m_Material = models.Stone; r.m_Static = true; });
        }
        o.AddComponent<TransformSaver>();
        o.AddComponent<SaveHandler>(h => h.id = "Rubble");
        return o;
    }
}
