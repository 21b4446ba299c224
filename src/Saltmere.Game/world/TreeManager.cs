using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Turns the trees painted on its terrain into real, choppable trees: each painted tree of a prototype
/// that a <see cref="TreeCreator"/> replaces gets a copy of that creator's tree under the terrain's
/// "Trees", and the painted tree is hidden once its copy is felled. The painted trees are given back
/// as they were loaded when the game quits, so hidden ones do not stay hidden in the terrain data.
/// </summary>
public sealed class TreeManager : Component
{
    public TreeCreator[] m_TreeCreators = [];

    private Terrain? m_Terrain;
    private readonly List<MineableObject> m_Trees = new();
    private TreeInstance[] m_InitialTrees = [];

    public Terrain? Terrain => m_Terrain;
    /// <summary>The trees made, in the order the terrain lists its painted trees.</summary>
    public IReadOnlyList<MineableObject> Trees => m_Trees;

    protected override void OnCreated()
    {
        m_Terrain = GetComponent<Terrain>();
        var data = m_Terrain?.Data;
        if (m_Terrain == null || data == null) return;
        m_InitialTrees = data.Trees.ToArray();
        for (int i = 0; i < data.Trees.Count; i++)
        {
            var instance = data.Trees[i];
            TreeCreator? creator = null;
            foreach (var c in m_TreeCreators)
                if (c != null && c.PrototypeIndex == instance.PrototypeIndex) { creator = c; break; }
            if (creator?.CreateTree(m_Terrain, instance, i) is { } tree) m_Trees.Add(tree);
        }
    }

    // The engine's stand-in for quitting: the scene (or the program) goes.
    protected override void OnDestroyed() => RestoreTerrain();

    /// <summary>Gives the terrain back its painted trees as they were loaded.</summary>
    public void RestoreTerrain()
    {
        var data = m_Terrain?.Data;
        if (data == null || m_InitialTrees.Length == 0) return;
        data.Trees.Clear();
        data.Trees.AddRange(m_InitialTrees);
        data.MarkChanged();
    }
}

/// <summary>Which painted trees a <see cref="TreeManager"/> replaces, and with what.</summary>
[Serializable]
public sealed class TreeCreator
{
    public const string NoTemplateError = "[TreeCreator] - The tree creator for the prototype {0} has no tree template; those trees stay painted.";
    public const string HolderName = "Trees";

    public int m_PrototypeIndex;
    /// <summary>The choppable tree: a template with a <see cref="MineableObject"/>.</summary>
    public SceneObject? m_TreeTemplate;
    public Vector3 m_PositionOffset;
    /// <summary>Euler degrees of every tree made.</summary>
    public Vector3 m_RotationOffset;

    public int PrototypeIndex => m_PrototypeIndex;

    /// <summary>
    /// A copy of the template where the painted tree <paramref name="index"/> stands, at its size, under the terrain's "Trees".
    /// A copy that carries a save handler gets the scene id "{template} {index}", the same every time the
    /// island is built, so a continued game finds its felled trees and makes no second tree in their place.
    /// </summary>
    public MineableObject? CreateTree(Terrain terrain, TreeInstance instance, int index)
    {
        if (!m_TreeTemplate.IsAlive())
        {
            terrain.World.Log.Error(string.Format(NoTemplateError, m_PrototypeIndex), terrain.SceneObject);
            return null;
        }
        var world = terrain.World;
        var holder = Extensions.FindDeepChild(terrain.Transform, HolderName);
        if (holder == null)
        {
            var o = world.CreateObject(HolderName, terrain.Transform);
            o.Transform.Position = terrain.Transform.Position;
            holder = o.Transform;
        }
        var size = terrain.Data!.Size;
        // The painted tree's place in the terrain's space; the terrain is drawn at its object's position.
        var position = terrain.Transform.Position + instance.Position * size + m_PositionOffset;
        var copy = world.Instantiate(m_TreeTemplate, position, MathX.Euler(m_RotationOffset), holder);
        // As big as the painted tree it stands for, so its trunk is where the trunk is drawn.
        copy.Transform.LocalScale = new Vector3(instance.WidthScale, instance.HeightScale, instance.WidthScale);
        if (copy.GetComponent<SaveHandler>() is { IsSceneObject: true } handler && string.IsNullOrEmpty(handler.id))
            handler.id = $"{m_TreeTemplate.Name} {index}";
        var tree = copy.GetComponent<MineableObject>();
        if (tree == null) return null;
        tree.Destroyed.AddListener(() => Hide(terrain, index));
        return tree;
    }

    private static void Hide(Terrain terrain, int index)
    {
        var data = terrain.Data;
        if (data == null || (uint)index >= (uint)data.Trees.Count) return;
        data.Trees[index] = data.Trees[index] with { WidthScale = 0f, HeightScale = 0f };
        data.MarkChanged();
    }
}
