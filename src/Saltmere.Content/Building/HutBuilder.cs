using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Building;

/// <summary>
/// Builds a 2 × 2 hut the way a player would, each piece snapped to a socket of one already placed:
/// four foundations, walls with two windows, a doorway with its door and steps, corner pillars and a
/// gable roof of four slopes. The door faces the hut's -z.
/// </summary>
public static class HutBuilder
{
    /// <summary>The hut's pieces by their part in it ("Foundation --", "Doorway", "Roof front +" ...).</summary>
    public sealed class Hut(Dictionary<string, BuildingPiece> pieces)
    {
        public IReadOnlyDictionary<string, BuildingPiece> Pieces => pieces;
        public BuildingPiece this[string part] => pieces[part];
    }

    public static Hut Build(World world, Vector3 at, float yaw)
    {
        var t = BuildingPieces.For(world);
        BuildingPiece T(string name) => t.Find(name) ?? throw new InvalidOperationException($"no building piece '{name}'");
        var parts = new Dictionary<string, BuildingPiece>(StringComparer.Ordinal);
        var rotation = MathX.Euler(0f, yaw, 0f);

        BuildingPiece Snap(string part, string piece, string on, string socket)
        {
            var s = parts[on].Sockets.First(x => x.SceneObject.Name == socket);
            var template = T(piece);
            if (!s.SupportsPiece(template) || !s.GetSnapPose(template, out var position, out var rot))
                throw new InvalidOperationException($"{socket} of {on} takes no {piece}");
            return parts[part] = BuildingPiece.PlaceCopy(template, position, rot);
        }

        var first = at + Vector3.Transform(new Vector3(-PieceModels.Cell * 0.5f, 0f, -PieceModels.Cell * 0.5f), rotation);
        parts["Foundation --"] = BuildingPiece.PlaceCopy(T("Foundation"), first, rotation);
        Snap("Foundation +-", "Foundation", "Foundation --", "Edge +X");
        Snap("Foundation -+", "Foundation", "Foundation --", "Edge +Z");
        Snap("Foundation ++", "Foundation", "Foundation +-", "Edge +Z");

        Snap("Doorway", "Doorway", "Foundation --", "Edge -Z");
        Snap("Door", "Door", "Doorway", "Door");
        Snap("Stairs", "Stairs", "Foundation --", "Edge -Z");
        Snap("Window front", "Window Wall", "Foundation +-", "Edge -Z");
        Snap("Wall left front", "Wall", "Foundation --", "Edge -X");
        Snap("Window left", "Window Wall", "Foundation -+", "Edge -X");
        Snap("Wall back left", "Wall", "Foundation -+", "Edge +Z");
        Snap("Wall back right", "Wall", "Foundation ++", "Edge +Z");
        Snap("Wall right front", "Wall", "Foundation +-", "Edge +X");
        Snap("Window right", "Window Wall", "Foundation ++", "Edge +X");

        Snap("Pillar --", "Pillar", "Foundation --", "Corner --");
        Snap("Pillar +-", "Pillar", "Foundation +-", "Corner +-");
        Snap("Pillar -+", "Pillar", "Foundation -+", "Corner -+");
        Snap("Pillar ++", "Pillar", "Foundation ++", "Corner ++");

        Snap("Roof front -", "Roof", "Doorway", "Top");
        Snap("Roof front +", "Roof", "Window front", "Top");
        Snap("Roof back -", "Roof", "Wall back left", "Top");
        Snap("Roof back +", "Roof", "Wall back right", "Top");
        return new Hut(parts);
    }

    /// <summary>
    /// A flat, open spot near the camp for a hut: on grass or dirt, clear of trees, rocks and the camp's
    /// props, and facing the fire. The flattest of a ring of candidates.
    /// </summary>
    public static (Vector3 At, float Yaw) SiteNearCamp(IslandBuild island)
    {
        var layout = island.Layout;
        var terrain = island.Terrain;
        var fire = layout.Campfire;
        (Vector3 At, float Yaw) best = (fire + new Vector3(10f, 0f, 0f), 0f);
        float bestScore = float.MaxValue;
        for (int ring = 0; ring < 4; ring++)
            for (int k = 0; k < 24; k++)
            {
                float r = 10f + ring * 2.5f, a = k * MathF.Tau / 24f;
                var p = fire + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (!Clear(layout, p, 6.5f)) continue;
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = -3; i <= 3; i++)
                    for (int j = -3; j <= 3; j++)
                    {
                        float h = terrain.HeightAt(p.X + i, p.Z + j);
                        lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
                    }
                if (lo < terrain.WaterLevel + 0.6f) continue;
                var layer = terrain.DominantLayerAt(p.X, p.Z);
                if (layer != IslandTerrain.Grass && layer != IslandTerrain.Dirt) continue;
                float score = hi - lo;
                if (score >= bestScore) continue;
                // The door (-z of the hut) turns to the fire.
                var toFire = fire - p;
                float yaw = MathF.Atan2(-toFire.X, -toFire.Z) * MathX.Rad2Deg;
                bestScore = score;
                // Foundations stand on the highest ground under them; their posts reach down to the rest.
                best = (p with { Y = hi - 0.15f }, yaw);
            }
        return best;
    }

    private static bool Clear(IslandLayout layout, Vector3 p, float radius)
    {
        bool Near(Vector3 q, float r) => (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) < r * r;
        foreach (var t in layout.Trees) if (Near(t.Position, radius + 1.5f)) return false;
        foreach (var t in layout.Rocks) if (Near(t.Position, radius + 1f)) return false;
        foreach (var l in layout.Lamps) if (Near(l, radius)) return false;
        foreach (var c in layout.Crates) if (Near(c, radius)) return false;
        foreach (var t in layout.Towers) if (Near(t.Center, radius + 4f)) return false;
        return !Near(layout.Campfire, radius + 2f) && !Near(layout.Spawn, 3f);
    }
}
