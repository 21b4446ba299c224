using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Scenes;

/// <summary>The island with a finished hut beside the camp, built by snapping pieces, and the player looking at its door.</summary>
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
        var (stand, look) = Viewpoint(island, at, yaw);
        Player.PlayerFactory.Create(world, stand, look);
        return hut;
    }

    /// <summary>A spot eleven metres out on the door's side, at an angle, whose view of the hut no lamp, tree or rock cuts.</summary>
    private static (Vector3 Stand, float Yaw) Viewpoint(IslandBuild island, Vector3 hut, float yaw)
    {
        var layout = island.Layout;
        var blockers = layout.Lamps.Concat(layout.Crates).Concat(layout.Trees.Select(t => t.Position)).Concat(layout.Rocks.Select(r => r.Position)).ToList();
        foreach (float angle in new[] { -35f, 35f, 0f, -60f, 60f })
        {
            var dir = Vector3.Transform(new Vector3(0f, 0f, -1f), MathX.Euler(0f, yaw + angle, 0f));
            var stand = hut + dir * 11f;
            if (blockers.All(b => DistanceToSegment(b, hut, stand) > 1.3f))
                return (stand with { Y = island.Terrain.HeightAt(stand.X, stand.Z) }, MathX.WrapAngle(yaw + angle));
        }
        var front = hut + Vector3.Transform(new Vector3(0f, 0f, -11f), MathX.Euler(0f, yaw, 0f));
        return (front with { Y = island.Terrain.HeightAt(front.X, front.Z) }, MathX.WrapAngle(yaw));
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }
}
