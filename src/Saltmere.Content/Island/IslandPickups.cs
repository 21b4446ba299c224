using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>One stack the generator puts on the island: its scene id (stable for a seed and the data), item, units and place.</summary>
public sealed record PickupPlacement(string Id, string Item, string Label, int Amount, Vector3 Position, float Yaw);

/// <summary>A loot box the generator puts on the island, with the entries its table drew.</summary>
public sealed record LootBoxPlacement(string Id, LootData.LootBox Box, Vector3 Position, float Yaw);

/// <summary>
/// Where the island's loose resources and loot boxes lie: driftwood and stones along the beach, sticks and
/// berries at the forest's edge, coconuts under the palms, stones by the rocks, a handful beside the spawn,
/// boxes at the camp and on the hills. Drawn from the island's seed, so a seed lays out the same island.
/// </summary>
public static class IslandPickups
{
    private const int TriesPerPickup = 40;

    public static List<PickupPlacement> Place(IslandSettings s, IslandTerrain t, IslandLayout layout, LootData data)
    {
        var list = new List<PickupPlacement>();
        var labels = new Dictionary<string, int>(StringComparer.Ordinal);
        string NextId(string label) { labels[label] = labels.GetValueOrDefault(label) + 1; return $"{label} {labels[label]}"; }

        foreach (var p in data.Record.NearSpawn)
        {
            var at = layout.FromSpawn(p.Forward, p.Right);
            list.Add(new PickupPlacement(NextId(p.Item), p.Item, p.Item, p.Amount, at, (p.Forward * 37f + p.Right * 11f) % 360f));
        }

        var rng = new RandomSource(s.Seed * 7919 + 505);
        foreach (var rule in data.Record.Pickups)
        {
            string label = rule.Model.Length > 0 ? rule.Model : rule.Item;
            for (int n = 0; n < rule.Count; n++)
            {
                for (int attempt = 0; attempt < TriesPerPickup; attempt++)
                {
                    if (Candidate(rule.Place, s, t, layout, rng) is not { } at) continue;
                    if (TooClose(list, at, 1.2f)) continue;
                    int amount = rng.Range(rule.MinAmount, rule.MaxAmount + 1);
                    list.Add(new PickupPlacement(NextId(label), rule.Item, label, amount, at, rng.Range(0f, 360f)));
                    break;
                }
            }
        }
        return list;
    }

    private static Vector3? Candidate(LootData.Place place, IslandSettings s, IslandTerrain t, IslandLayout layout, RandomSource rng)
    {
        Vector3 p;
        switch (place)
        {
            case LootData.Place.Beach:
            {
                float b = rng.Range(0f, MathF.Tau);
                float r = t.CoastRadius(b) - rng.Range(2f, s.Coast.BeachWidth);
                p = t.SurfaceAt(MathF.Sin(b) * r, MathF.Cos(b) * r);
                if (t.DominantLayerAt(p.X, p.Z) != IslandTerrain.Sand || p.Y < t.WaterLevel + 0.4f) return null;
                break;
            }
            case LootData.Place.ForestEdge:
            {
                if (!Near(layout.Trees, tr => tr.Variant != (int)TreeKind.Palm, 2.5f, 5.5f, t, rng, out p)) return null;
                var ground = t.DominantLayerAt(p.X, p.Z);
                if (ground is IslandTerrain.Sand or IslandTerrain.Rock) return null;
                break;
            }
            case LootData.Place.UnderPalms:
                if (!Near(layout.Trees, tr => tr.Variant == (int)TreeKind.Palm, 1.0f, 2.6f, t, rng, out p)) return null;
                if (p.Y < t.WaterLevel + 0.3f) return null;
                break;
            default:
                if (!Near(layout.Rocks, _ => true, 1.6f, 3.2f, t, rng, out p)) return null;
                break;
        }
        if (t.SlopeAt(p.X, p.Z) > 24f || !layout.IsOpenGround(p.X, p.Z)) return null;
        return p;
    }

    private static bool Near(List<PropPlacement> props, Func<PropPlacement, bool> which, float min, float max, IslandTerrain t, RandomSource rng, out Vector3 p)
    {
        p = default;
        if (props.Count == 0) return false;
        var prop = props[rng.Range(0, props.Count)];
        if (!which(prop)) return false;
        float a = rng.Range(0f, MathF.Tau), d = rng.Range(min, max) * MathF.Max(1f, prop.Scale * 0.8f);
        p = t.SurfaceAt(prop.Position.X + MathF.Sin(a) * d, prop.Position.Z + MathF.Cos(a) * d);
        return true;
    }

    private static bool TooClose(List<PickupPlacement> placed, Vector3 at, float distance)
    {
        foreach (var q in placed)
            if (Vector2.DistanceSquared(new Vector2(q.Position.X, q.Position.Z), new Vector2(at.X, at.Z)) < distance * distance) return true;
        return false;
    }

    /// <summary>The loot boxes: at the camp (from the campfire, in the spawn's frame) or on a named hill's flattest spot near its top.</summary>
    public static List<LootBoxPlacement> Boxes(IslandSettings s, IslandTerrain t, IslandLayout layout, LootData data)
    {
        var list = new List<LootBoxPlacement>();
        var rng = new RandomSource(s.Seed * 7919 + 606);
        foreach (var box in data.Record.LootBoxes)
        {
            Vector3 at;
            if (box.Place == LootData.BoxPlace.Camp)
            {
                var campForward = layout.FromSpawn(1f, 0f) - layout.FromSpawn(0f, 0f);
                var f = MathX.NormalizeSafe(campForward with { Y = 0f });
                var r = new Vector3(f.Z, 0f, -f.X);
                var flat = layout.Campfire + f * box.Forward + r * box.Right;
                at = t.SurfaceAt(flat.X, flat.Z);
            }
            else
            {
                var hill = s.Hills.Find(h => h.Name == box.Hill) ?? (s.Hills.Count > 0 ? s.Hills[0] : null);
                if (hill == null) continue;
                at = FlatSpot(t, layout, hill.X, hill.Z, hill.Radius * 0.25f, rng);
            }
            var toFire = layout.Campfire - at;
            float yaw = box.Place == LootData.BoxPlace.Camp ? MathF.Atan2(toFire.X, toFire.Z) * MathX.Rad2Deg : rng.Range(0f, 360f);
            list.Add(new LootBoxPlacement(box.Name, box, at, yaw));
        }
        return list;
    }

    private static Vector3 FlatSpot(IslandTerrain t, IslandLayout layout, float x, float z, float radius, RandomSource rng)
    {
        var best = t.SurfaceAt(x, z);
        float bestSlope = t.SlopeAt(x, z);
        for (int i = 0; i < 48; i++)
        {
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(0f, radius);
            var p = t.SurfaceAt(x + MathF.Sin(a) * d, z + MathF.Cos(a) * d);
            float slope = t.SlopeAt(p.X, p.Z);
            if (slope < bestSlope && layout.IsOpenGround(p.X, p.Z)) { best = p; bestSlope = slope; }
        }
        return best;
    }

    /// <summary>The references a box starts with: a number of rolls between the table's bounds, each an entry drawn by weight with its units.</summary>
    public static ItemReference[] Draw(LootData.LootTable table, int capacity, RandomSource rng)
    {
        int rolls = Math.Min(capacity, rng.Range(table.MinRolls, table.MaxRolls + 1));
        var refs = new List<ItemReference>(rolls);
        var weights = table.Entries.Select(e => e.Chance).ToArray();
        float total = weights.Sum();
        for (int i = 0; i < rolls && total > 0f; i++)
        {
            float pick = rng.Range(0f, total);
            int k = 0;
            while (k < weights.Length - 1 && pick >= weights[k]) { pick -= weights[k]; k++; }
            var entry = table.Entries[k];
            int units = entry.ToLootItem().DrawAmount(rng, 1f);
            // A second draw of the same entry adds to its stack rather than taking another slot.
            if (refs.Find(r => r.m_CustomName == entry.Item) is { } same) same.m_StackSize += units;
            else refs.Add(new ItemReference { m_CustomName = entry.Item, m_StackSize = units });
        }
        return refs.ToArray();
    }
}
