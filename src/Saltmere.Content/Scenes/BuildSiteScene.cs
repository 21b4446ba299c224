using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Scenes;

/// <summary>
/// The island as a new game has it, with the player on the open ground by the camp where the hut scene
/// builds its hut, a hammer in the first hotbar slot and the materials of a hut in the inventory (with
/// a campfire and a sleeping bag to place). An object "Building Site" marks the spot and the way a
/// door there would face.
/// </summary>
public static class BuildSiteScene
{
    public const string Name = "Build";
    public const string SiteName = "Building Site";

    /// <summary>Enough for a 2 × 2 hut with its walls, a door, steps, pillars and a roof, with some to spare.</summary>
    public static readonly (string Item, int Count)[] Materials =
    [
        ("Wood", 40), ("Stone", 24), ("Rope", 12), ("Planks", 90), ("Stick", 30), ("Fibre", 40),
        ("Campfire", 1), ("Sleeping Bag", 1),
    ];

    public static void Register(SceneRegistry registry) => registry.Register(Name, world => Build(world));

    public static void Build(World world)
    {
        var island = IslandScene.Build(world);
        BuildingPieces.AddParameters(world);
        Interface.GameInterface.Build(world);
        var loot = IslandLoot.Build(world, island);
        if (loot.Startup is { } startup)
        {
            startup.m_HotbarItems.Insert(0, new StartupItems.ItemToAdd("Hammer", 1));
            foreach (var (item, count) in Materials) startup.m_InventoryItems.Add(new StartupItems.ItemToAdd(item, count));
        }
        var (at, yaw) = HutBuilder.SiteNearCamp(island);
        var site = world.CreateObject(SiteName);
        site.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[BuildSiteScene] - The building site is at x {at.X:F1}, z {at.Z:F1}, a door there facing {yaw:F0} degrees"));
        // Nine metres out on the door's side, facing the spot.
        var stand = at + Vector3.Transform(new Vector3(0f, 0f, -9f), MathX.Euler(0f, yaw, 0f));
        stand.Y = island.Terrain.HeightAt(stand.X, stand.Z);
        Player.PlayerFactory.Create(world, stand, yaw);
        Player.TouchControlsLayout.AddTo(world);
    }
}
