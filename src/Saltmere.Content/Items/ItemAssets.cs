using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Items;

/// <summary>
/// Gives the items of a database the pictures and objects their data names: an icon drawn from the
/// model, and a world-object template: for a building piece its real piece template, for a placeable
/// item its model as a piece that is placed like one, for the rest the model with a collider, a rigid
/// body and a pickup. Done once per world; templates are the world's.
/// </summary>
public static class ItemAssets
{
    public const int IconSize = 64;

    private sealed class Bound
    {
        public readonly HashSet<ItemDatabase> Databases = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Material Material = new("Item", Color.White);
        /// <summary>Building items whose piece no template offers: said once, not again with every scene.</summary>
        public readonly HashSet<ItemData> Unbuildable = new(ReferenceEqualityComparer.Instance);
    }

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
        if (!bound.Databases.Add(db))
        {
            // World objects are templates of a scene and go with it: the next scene builds them again.
            BuildWorldObjects(world, db, bound);
            return;
        }
        var icons = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var pictures = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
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
            foreach (var v in item.PropertyValues)
            {
                if (v.Type == ItemProperty.Type.Sound && v.m_Sound == null && v.String is { } clip) v.m_Sound = ItemSounds.Build(clip);
                else if (v.Type == ItemProperty.Type.Sprite && v.m_Sprite == null && v.String is { } picture)
                {
                    if (!pictures.TryGetValue(picture, out var sprite)) pictures[picture] = sprite = Player.AttackPictures.Paint(picture);
                    v.m_Sprite = sprite;
                }
            }
        }
        BuildWorldObjects(world, db, bound);
    }

    private static void BuildWorldObjects(World world, ItemDatabase db, Bound bound)
    {
        PickupTexts? texts = null;
        foreach (var item in db.AllItems)
        {
            if (item.m_WorldObject.IsAlive()) continue;
            if (item.IsBuildable)
            {
                if (bound.Unbuildable.Contains(item)) continue;
                item.m_WorldObject = PieceOf(world, item);
                if (item.m_WorldObject == null) bound.Unbuildable.Add(item);
                continue;
            }
            if (item.m_WorldObjectName.Length == 0 || !ItemModels.Exists(item.m_WorldObjectName)) continue;
            if (!bound.Meshes.TryGetValue(item.m_WorldObjectName, out var mesh)) bound.Meshes[item.m_WorldObjectName] = mesh = ItemModels.Build(item.m_WorldObjectName)!;
            item.m_WorldObject = WorldObject(world, item, mesh, bound.Material, texts ??= PickupTexts.Of(world));
        }
    }

    /// <summary>The template id of an item's world object, which a save names for every copy of it.</summary>
    public static string TemplateId(ItemData item) => (item.HasProperty(PlayerBuilder.IsPlaceable) ? "Placed " : "Pickup ") + item.Name;

    /// <summary>The piece template a building item names; none (said once) when the world offers no such piece.</summary>
    private static SceneObject? PieceOf(World world, ItemData item)
    {
        string name = item.m_WorldObjectName.Length > 0 ? item.m_WorldObjectName : item.Name;
        if (Building.BuildingPieces.For(world).Find(name) is { } piece) return piece.SceneObject;
        world.Log.Error($"[ItemAssets] - The building item '{item.Name}' names the piece '{name}', which no piece template offers; it cannot be built");
        return null;
    }

    /// <summary>
    /// The item's world object: a placeable item's piece, or its model with a collider, a rigid body and a
    /// pickup of one unit that saves its stack and place, so a dropped stack can be taken again after a continue.
    /// </summary>
    private static SceneObject WorldObject(World world, ItemData item, Mesh mesh, Material material, PickupTexts texts)
    {
        if (item.HasProperty(PlayerBuilder.IsPlaceable)) return Building.BuildingPieces.Placeable(world, item.Name, mesh, material, TemplateId(item));
        var o = world.CreateTemplate(item.m_WorldObjectName);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; });
        var b = mesh.Bounds;
        // Thin things (a stick, an arrow) get a collider the view ray can still find.
        var size = Vector3.Max(b.Size, new Vector3(0.12f));
        o.AddComponent<BoxCollider>(c => { c.m_Size = size; c.m_Center = b.Center; });
        o.Layer = Layers.Item;
        o.AddComponent<Rigidbody>(r => r.m_Mass = Math.Clamp(b.Size.X * b.Size.Y * b.Size.Z * 400f, 0.2f, 80f));
        o.AddComponent<ItemPickup>(p =>
        {
            p.m_DefaultItem = item.Name;
            p.m_DefaultAmount = 1;
            p.pickedUpMessage = texts.PickedUp;
            p.unitsText = texts.Units;
        });
        o.AddComponent<PickupTextProvider>(p => p.textPattern = texts.Prompt);
        o.AddComponent<TransformSaver>();
        o.AddComponent<SaveHandler>(h => h.id = TemplateId(item));
        return o;
    }
}

/// <summary>The texts a pickup shows, from "localization/messages".</summary>
public sealed record PickupTexts(LocalizedStringReference PickedUp, LocalizedStringReference Units, LocalizedStringReference Prompt)
{
    public const string File = "localization/messages";

    public static PickupTexts Of(World world)
    {
        var file = ContentData.Catalog(world).File(File);
        return new PickupTexts(new LocalizedStringReference(file, "Picked up"), new LocalizedStringReference(file, "Units"), new LocalizedStringReference(file, "Pick up"));
    }
}

/// <summary>Short sounds of eating, drinking and dressing a wound, made in code: no recordings are shipped for them.</summary>
public static class ItemSounds
{
    public static Engine.Audio.AudioClip? Build(string name) => name switch
    {
        "Eat" => Engine.Audio.AudioClip.Generate("Eat", 0.35f, t => MathF.Exp(-t * 9f) * Noise((int)(t * 22050f)) * (0.6f + 0.4f * MathF.Sin(t * 60f))),
        "Drink" => Engine.Audio.AudioClip.Generate("Drink", 0.5f, t => 0.5f * MathF.Sin(MathF.Tau * (300f + 200f * MathF.Sin(t * 18f)) * t) * MathF.Exp(-t * 3f)),
        "Bandage" => Engine.Audio.AudioClip.Generate("Bandage", 0.4f, t => 0.4f * Noise((int)(t * 22050f)) * MathF.Exp(-t * 5f)),
        _ => null,
    };

    private static float Noise(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

/// <summary>Every icon and world object an item file names is a model the content can build; every sound and picture is one it can make.</summary>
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
                    else if (v.Type == ItemProperty.Type.Sprite && (v.String == null || !Player.AttackPictures.Exists(v.String)))
                        report.Error(file.FileName, entry, $"'properties.{v.Name}' names the picture \"{v.String}\", which the content does not have");
            }
        }
    }
}
