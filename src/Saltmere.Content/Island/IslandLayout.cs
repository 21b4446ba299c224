using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>A prop on the ground: its foot on the terrain, its turn about the vertical, its size and model.</summary>
public readonly record struct PropPlacement(Vector3 Position, float Yaw, float Scale, int Variant);

/// <summary>A ladder from <see cref="Foot"/> up its axis to <see cref="Top"/>; <see cref="Landing"/> is the ground it leads onto.</summary>
public sealed record LadderSite(string Name, Vector3 Foot, Vector3 Top, Vector3 Landing, float Yaw, float Lean)
{
    public float Length => Vector3.Distance(Foot, Top);
    public Quaternion Rotation => MathX.Euler(Lean, Yaw, 0f);
}

/// <summary>A lookout tower: four legs from the ground to a railed platform; its yaw turns +Z to the open, ladder side.</summary>
public sealed record TowerSite(string Name, Vector3 Center, float PlatformTop, float Width, float Yaw, float[] LegFeet)
{
    /// <summary>Corner <paramref name="i"/> (0..3) of a square of half-width <paramref name="half"/>, in the tower's frame.</summary>
    public static Vector3 Corner(int i, float half) => new((i & 1) == 0 ? -half : half, 0f, (i & 2) == 0 ? -half : half);
    /// <summary>The thickness of a leg, and the half-width of the square the legs' centres stand on.</summary>
    public const float Leg = 0.3f;
    public static float LegHalf(float width) => width * 0.5f - Leg * 0.5f;
    public float Base => LegFeet.Min();
    public Quaternion Rotation => MathX.Euler(0f, Yaw, 0f);
}

/// <summary>A box of the shallow shelf where swimming is safe.</summary>
public readonly record struct WaterZone(Vector3 Center, Vector3 Size, float Yaw);

public enum TreeKind { Pine = 0, Broadleaf = 1, Palm = 2 }

/// <summary>
/// Where everything on the island goes, worked out from the terrain and the settings alone, so
/// the same seed always lays out the same island.
/// </summary>
public sealed class IslandLayout
{
    public const int RockVariants = 6;
    public const int BushVariants = 3;
    /// <summary>How far beyond a path's tread nothing is placed, so no trunk, rock or bush stands in the way.</summary>
    public const float TrailClearance = 2.5f;

    private readonly IslandSettings _s;
    private readonly IslandTerrain _t;
    private readonly List<(Vector2 Center, float Radius)> _clear = new();

    public IslandLayout(IslandSettings settings, IslandTerrain terrain)
    {
        _s = settings;
        _t = terrain;
        PlaceSpawn();
        PlaceCamp();
        Towers = _s.Towers.Select(PlaceTower).ToList();
        Ladders = Towers.Select(TowerLadder).Concat(_s.Ladders.Select(CliffLadder)).ToList();
        foreach (var tw in Towers) Clear(tw.Center, tw.Width + 3f);
        foreach (var l in Ladders) { Clear(l.Foot, 3.5f); Clear(l.Landing, 3f); }
        Trees = Scatter(_s.Trees, 101, TreeFits);
        Trees.AddRange(Scatter(_s.Palms, 404, PalmFits));
        Rocks = Scatter(_s.Rocks, 202, RockFits);
        Bushes = Scatter(_s.Bushes, 303, BushFits);
        SafeWater = ShelfZones(72);
    }

    public Vector3 Spawn { get; private set; }
    /// <summary>The spawn point faces inland.</summary>
    public float SpawnYaw { get; private set; }
    public Vector3 Campfire { get; private set; }
    public Vector3 Workbench { get; private set; }
    public Vector3 Anvil { get; private set; }
    public Vector3 Furnace { get; private set; }
    public Vector3 Distiller { get; private set; }
    public List<Vector3> Lamps { get; } = new();
    public List<Vector3> Crates { get; } = new();
    public Vector3 SleepingBag { get; private set; }
    public Vector3 SaveTotem { get; private set; }
    public List<TowerSite> Towers { get; }
    public List<LadderSite> Ladders { get; }
    public List<PropPlacement> Trees { get; }
    public List<PropPlacement> Rocks { get; }
    public List<PropPlacement> Bushes { get; }
    public List<WaterZone> SafeWater { get; }

    private static Vector3 BearingDir(float bearingRad) => new(MathF.Sin(bearingRad), 0f, MathF.Cos(bearingRad));
    private static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
    private void Clear(Vector3 at, float radius) => _clear.Add((new Vector2(at.X, at.Z), radius));

    private bool IsClear(float x, float z, float margin)
    {
        foreach (var (c, r) in _clear)
        {
            float dx = x - c.X, dz = z - c.Y, rr = r + margin;
            if (dx * dx + dz * dz < rr * rr) return false;
        }
        return true;
    }

    /// <summary>Whether nothing stands at (x, z): no cleared site (the camp, towers, ladders) and no path.</summary>
    public bool IsOpenGround(float x, float z, float margin = 0f) => IsClear(x, z, margin) && !_t.NearTrail(x, z, 1f);

    /// <summary>The ground under a point.</summary>
    public Vector3 Ground(float x, float z) => _t.SurfaceAt(x, z);

    /// <summary>A point in the spawn's frame: forward inland, right to the side.</summary>
    public Vector3 FromSpawn(float forward, float right)
    {
        var f = BearingDir(SpawnYaw * MathX.Deg2Rad);
        var r = new Vector3(f.Z, 0f, -f.X);
        var p = Spawn + f * forward + r * right;
        return _t.SurfaceAt(p.X, p.Z);
    }

    private void PlaceSpawn()
    {
        float b = _s.Spawn.Bearing * MathX.Deg2Rad;
        var dir = BearingDir(b);
        float r = _t.CoastRadius(b) + 5f;
        // Walk in from the sea until the sand stands high enough to be dry.
        while (r > 1f && _t.HeightAt(dir.X * r, dir.Z * r) < _s.Spawn.HeightAboveWater) r -= 0.25f;
        Spawn = _t.SurfaceAt(dir.X * r, dir.Z * r);
        SpawnYaw = YawOf(-dir);
        Clear(Spawn, _s.Spawn.ClearRadius);
    }

    private void PlaceCamp()
    {
        var c = _s.Camp;
        Campfire = FromSpawn(c.Campfire[0], c.Campfire[1]);
        Clear(Campfire, _s.Spawn.ClearRadius);
        Workbench = Station(c.Workbench);
        Anvil = Station(c.Anvil);
        Furnace = Station(c.Furnace);
        Distiller = Station(c.Distiller);
        foreach (var l in c.Lamps) { var p = FromSpawn(l[0], l[1]); Lamps.Add(p); Clear(p, 2f); }
        foreach (var k in c.Crates) { var p = FromSpawn(k[0], k[1]); Crates.Add(p); Clear(p, 2f); }
        SleepingBag = FromSpawn(c.SleepingBag[0], c.SleepingBag[1]);
        Clear(SleepingBag, 2.5f);
        SaveTotem = FromSpawn(c.SaveTotem[0], c.SaveTotem[1]);
        Clear(SaveTotem, 2f);
    }

    private Vector3 Station(float[] at)
    {
        var p = FromSpawn(at[0], at[1]);
        Clear(p, 2.5f);
        return p;
    }

    private TowerSite PlaceTower(TowerSettings t)
    {
        // The tower's front, the open side with the ladder, faces the island's centre.
        var outward = MathX.NormalizeSafe(new Vector3(t.X, 0, t.Z));
        float yaw = YawOf(outward != Vector3.Zero ? -outward : Vector3.UnitZ);
        var rot = MathX.Euler(0, yaw, 0);
        float half = TowerSite.LegHalf(t.Width);
        var feet = new float[4];
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(t.X, 0, t.Z) + Vector3.Transform(TowerSite.Corner(i, half), rot);
            feet[i] = _t.HeightAt(corner.X, corner.Z);
        }
        return new TowerSite(t.Name, _t.SurfaceAt(t.X, t.Z), feet.Max() + t.Height, t.Width, yaw, feet);
    }

    private LadderSite TowerLadder(TowerSite tower)
    {
        // The ladder stands outside the platform's edge and faces in; the climber steps forward onto the deck.
        var front = BearingDir(tower.Yaw * MathX.Deg2Rad);
        var edge = tower.Center + front * (tower.Width * 0.5f + 0.25f);
        var foot = _t.SurfaceAt(edge.X, edge.Z);
        var top = new Vector3(foot.X, tower.PlatformTop + 1.1f, foot.Z);
        var landing = new Vector3(tower.Center.X, tower.PlatformTop, tower.Center.Z);
        return new LadderSite($"{tower.Name} Ladder", foot, top, landing, YawOf(-front), 0f);
    }

    private LadderSite CliffLadder(CliffLadderSettings l, int index)
    {
        var cliff = _t.Cliff(l.Cliff);
        float b = l.Bearing * MathX.Deg2Rad;
        var dir = BearingDir(b);
        var centre = new Vector3(cliff.X, 0, cliff.Z);
        float rim = _t.CliffRim(l.Cliff, b);
        Vector3 At(float s) => _t.SurfaceAt(centre.X + dir.X * s, centre.Z + dir.Z * s);
        float Slope(float s) => _t.SlopeAt(centre.X + dir.X * s, centre.Z + dir.Z * s);

        // The face runs from its lip (where the top flattens) out to its foot (where the ground below flattens).
        float lip = rim, foot = rim;
        while (lip > rim - cliff.FaceWidth * 2f - 2f && Slope(lip - 0.2f) > 30f) lip -= 0.2f;
        while (foot < rim + cliff.FaceWidth * 2f + 2f && Slope(foot + 0.2f) > 25f) foot += 0.2f;
        var lipP = At(lip); var footP = At(foot);
        float rise = MathF.Max(0.5f, lipP.Y - footP.Y);

        // Push the ladder out until the rock face nowhere bulges through it.
        float push = 0f;
        for (float s = lip; s <= foot; s += 0.1f)
        {
            var p = At(s);
            float along = MathX.Clamp01((lipP.Y - p.Y) / rise);
            float ladderS = lip + (foot - lip) * along;
            push = MathF.Max(push, s - ladderS);
        }
        push += 0.25f;
        var bottom = At(foot + push);
        float run = foot - lip;
        float lean = MathF.Atan2(run, lipP.Y - bottom.Y) * MathX.Rad2Deg;
        // One metre above where the climber steps off, so hands still hold on while the feet do.
        var landing = At(lip - 1.5f);
        float height = MathF.Max(lipP.Y, landing.Y) + 1f - bottom.Y;
        float length = height / MathF.Cos(lean * MathX.Deg2Rad);
        var rot = MathX.Euler(lean, YawOf(-dir), 0f);
        var top = bottom + Vector3.Transform(Vector3.UnitY, rot) * length;
        return new LadderSite($"{cliff.Name} Ladder {index + 1}", bottom, top, landing, YawOf(-dir), lean);
    }

    /// <summary>Props on a jittered grid, kept where the density noise and the ground allow.</summary>
    private List<PropPlacement> Scatter(ScatterSettings sc, int salt, Func<Vector3, float, float, int> fits)
    {
        var list = new List<PropPlacement>();
        var rng = new RandomSource(_s.Seed * 7919 + salt);
        float size = _s.Terrain.Size * 0.5f;
        int cells = (int)(2f * size / sc.Spacing);
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++)
            {
                // Every cell draws the same numbers whether or not it keeps a prop, so one change stays local.
                float jx = rng.Value, jz = rng.Value, keep = rng.Value, scale = rng.Value, yaw = rng.Value, pick = rng.Value;
                if (list.Count >= sc.MaxCount) continue;
                float x = -size + (cx + jx) * sc.Spacing, z = -size + (cz + jz) * sc.Spacing;
                float n = IslandNoise.Fbm(x / sc.NoiseScale, z / sc.NoiseScale, _s.Seed + salt, 3) * 0.5f + 0.5f;
                float chance = sc.Density * IslandNoise.SmoothStep(sc.NoiseThreshold, sc.NoiseThreshold + 0.2f, n);
                if (keep >= chance) continue;
                var p = _t.SurfaceAt(x, z);
                if (p.Y < sc.MinHeight || p.Y > sc.MaxHeight || !IsClear(x, z, 0f) || _t.NearTrail(x, z, TrailClearance)) continue;
                float slope = _t.SlopeAt(x, z);
                if (slope > sc.MaxSlope) continue;
                // keep / chance is again uniform in [0, 1), a second draw for the ground's own share.
                int variant = fits(p, keep / chance, pick);
                if (variant < 0) continue;
                list.Add(new PropPlacement(p, yaw * 360f, sc.MinScale + (sc.MaxScale - sc.MinScale) * scale, variant));
            }
        return list;
    }

    private int TreeFits(Vector3 p, float share, float pick)
    {
        string ground = _t.DominantLayerAt(p.X, p.Z);
        if (ground == IslandTerrain.Rock) return -1;
        // Broadleaf trees on the low ground, pines up the hills; the palms have the beach.
        if (ground == IslandTerrain.Sand) return -1;
        float pineShare = IslandNoise.SmoothStep(10f, 30f, p.Y);
        return pick < pineShare * 0.85f + 0.1f ? (int)TreeKind.Pine : (int)TreeKind.Broadleaf;
    }

    private int PalmFits(Vector3 p, float share, float pick)
        => _t.DominantLayerAt(p.X, p.Z) == IslandTerrain.Rock ? -1 : (int)TreeKind.Palm;

    private int RockFits(Vector3 p, float share, float pick)
    {
        string ground = _t.DominantLayerAt(p.X, p.Z);
        float wanted = ground == IslandTerrain.Rock ? 1f : 0.4f;
        if (share >= wanted) return -1;
        return (int)(pick * RockVariants) % RockVariants;
    }

    private int BushFits(Vector3 p, float share, float pick)
    {
        string ground = _t.DominantLayerAt(p.X, p.Z);
        if (ground is IslandTerrain.Sand or IslandTerrain.Rock) return -1;
        return (int)(pick * BushVariants) % BushVariants;
    }

    private List<WaterZone> ShelfZones(int count)
    {
        var c = _s.Coast;
        var zones = new List<WaterZone>(count);
        for (int i = 0; i < count; i++)
        {
            float b = 2f * MathF.PI * i / count;
            float r0 = _t.CoastRadius(b) - 4f, r1 = _t.CoastRadius(b) + c.ShelfWidth;
            float mid = (r0 + r1) * 0.5f;
            float width = 2f * MathF.PI * r1 / count * 1.2f;
            float bottom = -c.ShelfDepth - 3f, top = 2f;
            var center = BearingDir(b) * mid + Vector3.UnitY * ((bottom + top) * 0.5f);
            zones.Add(new WaterZone(center, new Vector3(width, top - bottom, r1 - r0), b * MathX.Rad2Deg));
        }
        return zones;
    }
}
