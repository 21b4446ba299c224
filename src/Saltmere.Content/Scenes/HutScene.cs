using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Scenes;

/// <summary>The island with a finished hut beside the camp, built by snapping pieces, and the player in front of its door.</summary>
public static class HutScene
{
    public const string Name = "Hut";

    public static void Register(SceneRegistry registry) => registry.Register(Name, world => Build(world));

    public static HutBuilder.Hut Build(World world)
    {
        var island = IslandScene.Build(world);
        BuildingPieces.AddParameters(world);
        var (at, yaw) = HutBuilder.SiteNearCamp(island);
        var hut = HutBuilder.Build(world, at, yaw);
        // Eleven metres out from the door, looking at it.
        var front = Vector3.Transform(new Vector3(-1.5f, 0f, -11f), MathX.Euler(0f, yaw, 0f));
        var stand = at + front;
        stand.Y = island.Terrain.HeightAt(stand.X, stand.Z);
        Player.PlayerFactory.Create(world, stand, MathX.WrapAngle(yaw));
        return hut;
    }
}
