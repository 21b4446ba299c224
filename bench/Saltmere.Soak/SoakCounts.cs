using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.Particles;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Soak;

/// <summary>What the soak counts at a save: the managed heap and the things that must not pile up as the hour goes.</summary>
public sealed class SoakCounts
{
    /// <summary>Name, and the slack a count may rise by between the start and the end without being called growth.</summary>
    public static readonly (string Name, double Slack)[] Columns =
    [
        ("heap MB", 12), ("objects", 300), ("colliders", 200), ("pickups", 40), ("projectiles", 40), ("decals", 30), ("effects", 60),
        ("in use", 40), ("particles", 300), ("creatures", 8), ("pieces", 20), ("routines", 60),
    ];

    public readonly List<(int Frame, double[] Values)> Samples = new();

    public double[] Measure(World world, int frame, long heap)
    {
        int decals = 0, effects = 0, inUse = 0, particles = 0;
        foreach (var p in world.FindObjectsOfType<PooledObject>(includeInactive: true))
        {
            if (p.SceneObject.IsTemplate || p.SceneObject.IsPendingDestroy) continue;
            bool decal = p.m_ToResetParticles.Length == 0 && p.GetComponent<MeshRenderer>() != null;
            if (decal) decals++;
            else effects++;
            if (p.SceneObject.ActiveInHierarchy) inUse++;
        }
        foreach (var s in world.FindObjectsOfType<ParticleSystem>(includeInactive: true)) particles += s.ParticleCount;
        int pickups = world.FindObjectsOfType<ItemPickup>().Count(p => !p.SceneObject.IsPendingDestroy);
        int creatures = world.FindObjectsOfType<AIBrain>().Count(b => !b.SceneObject.IsPendingDestroy);
        int pieces = world.FindObjectsOfType<BuildingPiece>().Count(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy);
        var values = new double[]
        {
            heap / 1e6, world.ObjectCount, world.Physics.ColliderCount, pickups, ProjectileRegistry.Of(world).Projectiles.Count,
            decals, effects, inUse, particles, creatures, pieces, world.Routines.Count,
        };
        Samples.Add((frame, values));
        return values;
    }

    public static string Header()
        => $"{"frame",8} {"saves",5} " + string.Join(" ", Columns.Select(c => $"{c.Name,9}"));

    public static string Row(int frame, int saves, double[] v)
        => $"{frame,8} {saves,5} " + string.Join(" ", v.Select((x, i) => (i == 0 ? x.ToString("0.0", CultureInfo.InvariantCulture) : x.ToString("0", CultureInfo.InvariantCulture)).PadLeft(9)));

    /// <summary>
    /// Growth without bound, told from a rise and fall (a new game, a burst of shots): the least a count
    /// stood at over the last third of the run is above the most it stood at over the first third, by more
    /// than a quarter and the column's slack. Needs six samples at least; returns the columns that grew.
    /// </summary>
    public List<string> Growth()
    {
        var grew = new List<string>();
        if (Samples.Count < 6) return grew;
        int third = Samples.Count / 3;
        for (int c = 0; c < Columns.Length; c++)
        {
            // The first sample is taken before the first frames of play settle: leave it out.
            double early = Samples.Skip(1).Take(third).Max(s => s.Values[c]);
            double late = Samples.Skip(Samples.Count - third).Min(s => s.Values[c]);
            if (late > early * 1.25 + Columns[c].Slack)
                grew.Add($"{Columns[c].Name}: at most {early:0.#} in the first third, at least {late:0.#} in the last");
        }
        return grew;
    }

    public IEnumerable<string> Ranges()
    {
        for (int c = 0; c < Columns.Length; c++)
        {
            var column = Samples.Select(s => s.Values[c]).ToList();
            yield return $"{Columns[c].Name} {column.Min():0.#}–{column.Max():0.#}";
        }
    }
}
