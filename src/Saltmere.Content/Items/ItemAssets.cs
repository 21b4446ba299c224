using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Items;

/// <summary>
/// Gives the items of a database the pictures and objects their data names: an icon drawn from the
/// model, and a world-object template (the model with a collider, and a rigid body unless it is a
/// building piece). Done once per world; templates are the world's.
/// </summary>
public static class ItemAssets
{
    public const int IconSize = 64;

    private sealed class Bound { public readonly HashSet<ItemDatabase> Databases = new(ReferenceEqualityComparer.Instance); }

    /// <summary>The world's database with its icons and world objects in place.</summary>
    public static ItemDatabase? Database(World world)
    {
        var db = ContentData.Catalog(world).Get<ItemDatabase>(ItemDatabase.CatalogId);
        if (db != null) Bind(world, db);
        return db;
    }

    public static void Bind(World world, ItemDatabase db)
    {
        var bound = world.Services.GetOrAdd(static _ => new Bound());
        if (!bound.Databases.Add(db)) return;
        var icons = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var material = new Material("Item", Color.White);
        foreach (var item in db.AllItems)
        {
            if (item.m_IconName.Length > 0 && ItemModels.Exists(item.m_IconName))
            {
                if (!icons.TryGetValue(item.m_IconName, out var sprite))
                {
                    var texture = IconPainter.Paint(ItemModels.Build(item.m_IconName)!, item.m_IconName, IconSize);
                    icons[item.m_IconName] = sprite = new Sprite(item.m_IconName, texture);
                }
                item.m_Icon = sprite;
            }
            if (item.m_WorldObjectName.Length > 0 && ItemModels.Exists(item.m_WorldObjectName))
            {
                if (!templates.TryGetValue(item.m_WorldObjectName, out var template))
                    templates[item.m_WorldObjectName] = template = WorldObject(world, item.m_WorldObjectName, item.IsBuildable, material);
                item.m_WorldObject = template;
            }
            foreach (var v in item.PropertyValues)
                if (v.Type == ItemProperty.Type.Sound && v.m_Sound == null && v.String is { } clip) v.m_Sound = ItemSounds.Build(clip);
        }
    }

    private static SceneObject WorldObject(World world, string model, bool buildable, Material material)
    {
        var mesh = ItemModels.Build(model)!;
        var o = world.CreateTemplate(model);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; });
        var b = mesh.Bounds;
        o.AddComponent<BoxCollider>(c => { c.m_Size = b.Size; c.m_Center = b.Center; });
        if (!buildable) o.AddComponent<Rigidbody>(r => r.m_Mass = Math.Clamp(b.Size.X * b.Size.Y * b.Size.Z * 400f, 0.2f, 80f));
        return o;
    }
}

/// <summary>Short sounds of eating, drinking and dressing a wound, made in code: no recordings are shipped for them.</summary>
public static class ItemSounds
{
    public static Saltmere.Engine.Audio.AudioClip? Build(string name) => name switch
    {
        "Eat" => Saltmere.Engine.Audio.AudioClip.Generate("Eat", 0.35f, t => MathF.Exp(-t * 9f) * Noise((int)(t * 22050f)) * (0.6f + 0.4f * MathF.Sin(t * 60f))),
        "Drink" => Saltmere.Engine.Audio.AudioClip.Generate("Drink", 0.5f, t => 0.5f * MathF.Sin(MathF.Tau * (300f + 200f * MathF.Sin(t * 18f)) * t) * MathF.Exp(-t * 3f)),
        "Bandage" => Saltmere.Engine.Audio.AudioClip.Generate("Bandage", 0.4f, t => 0.4f * Noise((int)(t * 22050f)) * MathF.Exp(-t * 5f)),
        _ => null,
    };

    private static float Noise(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

/// <summary>Every icon and world object an item file names is a model the content can build; every sound is one it can make.</summary>
public sealed class ItemAssetsLint : DataKind<object>
{
    public override string Area => "-";
    public override string Extension => "-";
    protected override object Read(TextAsset file, DataCatalog catalog, DataReport report) => new();

    public override void Lint(DataCatalog catalog, DataReport report)
    {
        foreach (var file in catalog.FilesIn("items"))
        {
            if (catalog.Get<ItemDatabase>(file) is not { } db) continue;
            foreach (var item in db.AllItems)
            {
                string entry = $"item \"{item.Name}\"";
                if (item.m_IconName.Length == 0) report.Error(file.FileName, entry, "'icon' is missing; slots would show nothing");
                else if (!ItemModels.Exists(item.m_IconName)) report.Error(file.FileName, entry, $"'icon' names the model \"{item.m_IconName}\", which the content does not have");
                if (item.m_WorldObjectName.Length > 0 && !ItemModels.Exists(item.m_WorldObjectName)) report.Error(file.FileName, entry, $"'worldObject' names the model \"{item.m_WorldObjectName}\", which the content does not have");
                foreach (var v in item.PropertyValues)
                    if (v.Type == ItemProperty.Type.Sound && (v.String == null || ItemSounds.Build(v.String) == null))
                        report.Error(file.FileName, entry, $"'properties.{v.Name}' names the sound \"{v.String}\", which the content does not have");
            }
        }
    }
}
