using System.Numerics;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>
/// Puts the island's pickups and loot boxes into the scene, and the start-up items of a new game, from
/// "loot/island.json". Each is a scene object with its own save id, so what was taken stays taken.
/// </summary>
public static class IslandLoot
{
    public const string StartupItemsName = "Startup Items";

    public sealed record Built(List<ItemPickup> Pickups, List<LootObject> Boxes, StartupItems? Startup);

    public static Built Build(World world, IslandBuild island, LootData? data = null)
    {
        data ??= ContentData.Catalog(world).Get<LootData>(LootDataKind.Id) ?? new LootData();
        var db = ItemAssets.Database(world);
        var pickups = new List<ItemPickup>();
        var boxes = new List<LootObject>();
        if (db == null) return new Built(pickups, boxes, null);

        var parent = world.CreateObject("Pickups");
        foreach (var p in IslandPickups.Place(island.Settings, island.Terrain, island.Layout, data))
            if (Pickup(world, db, p, parent.Transform) is { } pickup) pickups.Add(pickup);

        var catalog = ContentData.Catalog(world);
        var open = new LocalizedStringReference(catalog.File("localization/messages"), "Open");
        var rng = new RandomSource(island.Settings.Seed * 7919 + 707);
        var models = new BoxModels();
        foreach (var b in IslandPickups.Boxes(island.Settings, island.Terrain, island.Layout, data))
        {
            var table = data.Table(b.Box.Table);
            if (table == null) continue;
            boxes.Add(LootBox(world, b, IslandPickups.Draw(table, b.Box.Capacity, rng), open, models));
        }

        var startup = world.CreateObject(StartupItemsName).AddComponent<StartupItems>(s =>
        {
            s.m_InventoryItems = data.Record.StartupItems.Inventory.Select(x => new StartupItems.ItemToAdd(x.Item, x.Count)).ToList();
            s.m_HotbarItems = data.Record.StartupItems.Hotbar.Select(x => new StartupItems.ItemToAdd(x.Item, x.Count)).ToList();
        });
        startup.SceneObject.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = StartupItemsName; });
        return new Built(pickups, boxes, startup);
    }

    /// <summary>The item's world object, lying still where the generator put it, with its own scene id.</summary>
    private static ItemPickup? Pickup(World world, ItemDatabase db, PickupPlacement p, Transform parent)
    {
        if (!db.FindItemByName(p.Item, out var item) || item!.WorldObject is not { } template) return null;
        var o = world.Instantiate(template, parent);
        o.Name = p.Label;
        // Half sunk, so it lies on the ground rather than balancing on it.
        float lift = o.GetComponent<BoxCollider>() is { } box ? MathF.Max(0f, box.m_Size.Y * 0.35f - box.m_Center.Y) : 0.05f;
        o.Transform.Position = p.Position + new Vector3(0f, lift, 0f);
        o.Transform.Rotation = MathX.Euler(0f, p.Yaw, 0f);
        // A placed pickup lies still until it is taken.
        if (o.GetComponent<Rigidbody>() is { } body) body.m_IsKinematic = true;
        var handler = o.GetComponent<SaveHandler>()!;
        handler.isSceneObject = true;
        handler.id = "Pickup " + p.Id;
        var pickup = o.GetComponent<ItemPickup>()!;
        pickup.m_DefaultAmount = p.Amount;
        return pickup;
    }

    private sealed class BoxModels
    {
        public readonly Mesh Body = MeshBuilder.Box(new Vector3(0.9f, 0.5f, 0.6f), "Loot Box");
        public readonly Mesh Lid = MeshBuilder.Box(new Vector3(0.94f, 0.08f, 0.64f), "Loot Box Lid");
        public readonly Mesh Band = MeshBuilder.Box(new Vector3(0.96f, 0.06f, 0.08f), "Loot Box Band");
        public readonly Material Wood = new("Loot Box Wood", new Color(0.46f, 0.31f, 0.17f));
        public readonly Material Iron = new("Loot Box Iron", new Color(0.3f, 0.3f, 0.32f));
    }

    /// <summary>A wooden box with an iron band and a lid hinged at its back, opening towards the player.</summary>
    private static LootObject LootBox(World world, LootBoxPlacement b, ItemReference[] contents, LocalizedStringReference open, BoxModels m)
    {
        var o = world.CreateObject(b.Id);
        o.Transform.Position = b.Position + new Vector3(0f, 0.25f, 0f);
        o.Transform.Rotation = MathX.Euler(0f, b.Yaw, 0f);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = m.Body; r.m_Material = m.Wood; });
        o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.9f, 0.62f, 0.6f));
        var band = world.CreateObject("Band", o.Transform);
        band.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.27f);
        band.AddComponent<MeshRenderer>(r => { r.m_Mesh = m.Band; r.m_Material = m.Iron; });
        var hinge = world.CreateObject("Lid Hinge", o.Transform);
        hinge.Transform.LocalPosition = new Vector3(0f, 0.27f, -0.31f);
        var lid = world.CreateObject("Lid", hinge.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.31f);
        lid.AddComponent<MeshRenderer>(r => { r.m_Mesh = m.Lid; r.m_Material = m.Wood; });
        o.AddComponent<BasicInteractableTextProvider>(t => t.objectUsageText = open);
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = b.Id; });
        return o.AddComponent<LootObject>(l =>
        {
            l.m_Capacity = b.Box.Capacity;
            l.m_InitialItems = contents;
            l.m_Cover = hinge.Transform;
            // The lid's front lifts: a negative turn about its hinge.
            l.m_OpenRotation = -65f;
        });
    }
}
