using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's ground: a height function of world (x, z) built from the coast profile, hills and
/// cliff plateaus, sampled into a <see cref="TerrainData"/> and painted by height and slope.
/// The island's centre is the world origin and the water surface is at height 0.
/// </summary>
public sealed class IslandTerrain
{
    public const string Sand = "Sand";
    public const string Grass = "Grass";
    public const string Rock = "Rock";
    public const string Dirt = "Dirt";
    public static readonly IReadOnlyList<string> RequiredLayers = new[] { Sand, Grass, Rock };

    private readonly IslandSettings _s;
    private readonly int _seed;
    private readonly CliffShape[] _cliffs;

    private readonly record struct CliffShape(CliffSettings Settings, int Seed);

    public IslandTerrain(IslandSettings settings)
    {
        _s = settings;
        _seed = settings.Seed;
        _cliffs = settings.Cliffs.Select((c, i) => new CliffShape(c, _seed * 31 + 7001 + i * 977)).ToArray();
        Trails = settings.Paths.Select(p => IslandTrail.Build(p, DesignHeight)).ToList();
        Data = Build();
    }

    public TerrainData Data { get; }
    /// <summary>The walking paths carved into the ground.</summary>
    public IReadOnlyList<IslandTrail> Trails { get; }
    public float WaterLevel => 0f;
    /// <summary>World position of the terrain's corner (its object's position).</summary>
    public Vector3 Origin => new(-_s.Terrain.Size * 0.5f, -_s.Terrain.SeaFloorDepth, -_s.Terrain.Size * 0.5f);

    public int LayerIndex(string name) => Array.FindIndex(Data.Layers, l => l.Name == name);

    /// <summary>Height of the sampled terrain surface at world (x, z), as the collider and the mesh see it.</summary>
    public float HeightAt(float x, float z) => Origin.Y + Data.SampleHeight(x - Origin.X, z - Origin.Z);

    public Vector3 SurfaceAt(float x, float z) => new(x, HeightAt(x, z), z);

    public float SlopeAt(float x, float z) => Data.SampleSteepness(x - Origin.X, z - Origin.Z);

    public Vector3 NormalAt(float x, float z) => Data.SampleNormal(x - Origin.X, z - Origin.Z);

    public string DominantLayerAt(float x, float z)
    {
        int i = Data.DominantLayer((x - Origin.X) / Data.Size.X, (z - Origin.Z) / Data.Size.Z);
        return i >= 0 ? Data.Layers[i].Name : "";
    }

    /// <summary>Distance of the water line from the centre along a compass bearing (radians).</summary>
    public float CoastRadius(float bearing)
    {
        var c = _s.Coast;
        float f = c.WobbleFrequency;
        float n = IslandNoise.Fbm(MathF.Sin(bearing) * f + 50f, MathF.Cos(bearing) * f + 50f, _seed + 11, 4);
        return c.Radius * (1f + c.Wobble * n * 1.6f);
    }

    /// <summary>The designed height above the water at world (x, z), before sampling.</summary>
    public float DesignHeight(float x, float z)
    {
        var c = _s.Coast;
        float r = MathF.Sqrt(x * x + z * z);
        float d = CoastRadius(MathF.Atan2(x, z)) - r; // metres inland of the water line
        float h;
        if (d >= 0f)
        {
            float beach = c.BeachHeight * MathF.Min(d / c.BeachWidth, 1f);
            float inland = (c.InlandHeight - c.BeachHeight) * IslandNoise.SmoothStep(c.BeachWidth, c.BeachWidth + c.InlandRise, d);
            float rolling = c.RollingHeight * (IslandNoise.Fbm(x / c.RollingScale, z / c.RollingScale, _seed + 23, 5) * 0.5f + 0.5f)
                          * IslandNoise.SmoothStep(c.BeachWidth * 0.7f, c.BeachWidth + c.InlandRise, d);
            h = beach + inland + rolling;
        }
        else
        {
            float o = -d;
            float shelf = c.ShelfDepth * MathF.Min(o / c.ShelfWidth, 1f);
            float drop = (_s.Terrain.SeaFloorDepth - c.ShelfDepth) * IslandNoise.SmoothStep(c.ShelfWidth, c.ShelfWidth + c.DropWidth, o);
            float ripples = 0.25f * IslandNoise.Gradient(x / 9f, z / 9f, _seed + 29) * MathF.Min(o / 6f, 1f);
            h = -(shelf + drop) + ripples;
        }
        float land = IslandNoise.SmoothStep(c.BeachWidth * 0.5f, c.BeachWidth + c.InlandRise * 0.5f, d);
        if (land > 0f)
        {
            foreach (var hill in _s.Hills) h += land * HillHeight(hill, x, z);
            foreach (var cliff in _cliffs) h += land * CliffHeight(cliff, x, z);
        }
        return h;
    }

    private float HillHeight(HillSettings hill, float x, float z)
    {
        float dx = x - hill.X, dz = z - hill.Z;
        float t = (dx * dx + dz * dz) / (hill.Radius * hill.Radius);
        if (t > 9f) return 0f;
        float shape = MathF.Exp(-t * 1.6f);
        // Crags and gullies on the flanks, none on the flat.
        float crags = IslandNoise.Ridged(x / 22f, z / 22f, _seed + 41, 4) - 0.45f;
        return hill.Height * shape * (1f + 0.35f * crags * MathF.Min(1f, t * 3f));
    }

    private static float CliffHeight(CliffShape shape, float x, float z)
    {
        var c = shape.Settings;
        float dx = x - c.X, dz = z - c.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        float limit = c.Radius * (1f + c.Roughness * 1.6f) + c.FaceWidth;
        if (dist > limit) return 0f;
        float rim = RimRadius(shape, MathF.Atan2(dx, dz));
        float step = IslandNoise.SmoothStep(rim + c.FaceWidth * 0.5f, rim - c.FaceWidth * 0.5f, dist);
        float top = 1f + 0.08f * IslandNoise.Gradient(x / 12f, z / 12f, shape.Seed + 3);
        return c.Height * step * top;
    }

    private static float RimRadius(CliffShape shape, float bearing)
    {
        var c = shape.Settings;
        float n = IslandNoise.Fbm(MathF.Sin(bearing) * 1.7f + 20f, MathF.Cos(bearing) * 1.7f + 20f, shape.Seed, 3);
        return c.Radius * (1f + c.Roughness * n * 1.6f);
    }

    /// <summary>The rim's distance from a cliff's centre along a bearing (radians).</summary>
    public float CliffRim(string cliff, float bearing)
    {
        var shape = _cliffs.First(c => c.Settings.Name == cliff);
        return RimRadius(shape, bearing);
    }

    public CliffSettings Cliff(string name) => _s.Cliffs.First(c => c.Name == name);

    /// <summary>Whether (x, z) lies within <paramref name="margin"/> metres of a path's tread.</summary>
    public bool NearTrail(float x, float z, float margin)
    {
        foreach (var trail in Trails)
            if (trail.DistanceTo(x, z, trail.HalfWidth + margin) < trail.HalfWidth + margin) return true;
        return false;
    }

    private TerrainData Build()
    {
        var t = _s.Terrain;
        var layers = _s.Layers.Select(l => new TerrainLayer(l.Name, Color.FromHex(l.Tint))).ToArray();
        var data = new TerrainData(t.Resolution, new Vector3(t.Size, t.HeightRange, t.Size), layers);
        var origin = Origin;
        float cell = t.Size / (t.Resolution - 1);
        for (int iz = 0; iz < t.Resolution; iz++)
            for (int ix = 0; ix < t.Resolution; ix++)
            {
                float h = DesignHeight(origin.X + ix * cell, origin.Z + iz * cell);
                data.SetHeightNormalized(ix, iz, (h + t.SeaFloorDepth) / t.HeightRange);
            }
        foreach (var trail in Trails) Carve(data, trail, cell);
        Paint(data);
        data.MarkChanged();
        return data;
    }

    /// <summary>Levels the tread across and blends it back into the ground over its shoulders.</summary>
    private void Carve(TerrainData data, IslandTrail trail, float cell)
    {
        var t = _s.Terrain;
        var origin = Origin;
        float half = trail.HalfWidth, reach = trail.Reach;
        for (int iz = 0; iz < t.Resolution; iz++)
            for (int ix = 0; ix < t.Resolution; ix++)
            {
                float x = origin.X + ix * cell, z = origin.Z + iz * cell;
                if (!trail.Nearest(x, z, reach, out float d, out float tread)) continue;
                float h = data.GetHeightNormalized(ix, iz) * t.HeightRange - t.SeaFloorDepth;
                float w = 1f - IslandNoise.SmoothStep(half, reach, d);
                h += (tread - h) * w;
                data.SetHeightNormalized(ix, iz, (h + t.SeaFloorDepth) / t.HeightRange);
            }
    }

    /// <summary>How much of the ground at (x, z) is the bare tread of a path, with a ragged edge.</summary>
    private float TreadWeight(float x, float z)
    {
        float w = 0f;
        foreach (var trail in Trails)
        {
            float edge = trail.HalfWidth * (0.85f + 0.35f * IslandNoise.Value(x / 2.5f, z / 2.5f, _seed + 67));
            float d = trail.DistanceTo(x, z, edge + 0.8f);
            if (d < float.MaxValue) w = MathF.Max(w, 1f - IslandNoise.SmoothStep(edge - 0.9f, edge + 0.6f, d));
        }
        return w;
    }

    private void Paint(TerrainData data)
    {
        var p = _s.Paint;
        int sand = Array.FindIndex(data.Layers, l => l.Name == Sand);
        int grass = Array.FindIndex(data.Layers, l => l.Name == Grass);
        int rock = Array.FindIndex(data.Layers, l => l.Name == Rock);
        int dirt = Array.FindIndex(data.Layers, l => l.Name == Dirt);
        var weights = new float[data.Layers.Length];
        var origin = Origin;
        int res = data.AlphamapResolution;
        float acell = data.Size.X / (res - 1);
        var slopes = SteepestNearby(data, res, acell, reach: 2);
        for (int az = 0; az < res; az++)
            for (int ax = 0; ax < res; ax++)
            {
                float lx = ax * acell, lz = az * acell;
                float x = origin.X + lx, z = origin.Z + lz;
                float h = origin.Y + data.SampleHeight(lx, lz);
                float slope = slopes[az * res + ax];
                float sandLine = p.SandTop + 0.7f * IslandNoise.Fbm(x / 16f, z / 16f, _seed + 53, 3);
                float sandW = 1f - IslandNoise.SmoothStep(sandLine - p.SandBlend, sandLine + p.SandBlend, h);
                float rockW = IslandNoise.SmoothStep(p.RockSlope - p.RockBlend, p.RockSlope + p.RockBlend, slope);
                float patch = IslandNoise.SmoothStep(0.55f, 0.8f, IslandNoise.Value(x / p.DirtPatchScale, z / p.DirtPatchScale, _seed + 59)) * p.DirtPatchAmount * 4f;
                float high = IslandNoise.SmoothStep(p.DirtHeight - 6f, p.DirtHeight + 6f, h) * 0.7f;
                // A thin, uneven veil of dirt everywhere keeps the grass from reading as one flat colour.
                float veil = 0.3f * IslandNoise.Value(x / 9f, z / 9f, _seed + 61);
                float dirtW = MathF.Min(1f, MathF.Max(veil, patch + high));
                Array.Clear(weights);
                float rest = 1f - rockW;
                Add(rock, rockW);
                Add(sand, rest * sandW);
                float green = rest * (1f - sandW);
                if (dirt >= 0) { Add(dirt, green * dirtW * 0.75f); Add(grass, green * (1f - dirtW * 0.75f)); }
                else Add(grass, green);
                float tread = dirt >= 0 && Trails.Count > 0 ? TreadWeight(x, z) : 0f;
                if (tread > 0f)
                {
                    for (int k = 0; k < weights.Length; k++) weights[k] *= 1f - tread;
                    weights[dirt] += tread;
                }
                data.SetLayerWeights(ax, az, weights);
            }

        void Add(int layer, float w) { if (layer >= 0) weights[layer] += w; }
    }

    /// <summary>
    /// Each cell's slope, raised to that of any cliff (over 45 degrees) within <paramref name="reach"/> cells.
    /// Bare rock then also runs along a cliff's rim and foot, so the face still reads as rock where a coarse
    /// mesh steps over the face itself; gentler slopes keep their own value.
    /// </summary>
    private static float[] SteepestNearby(TerrainData data, int res, float cell, int reach)
    {
        const float Cliff = 45f;
        var slope = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) slope[z * res + x] = data.SampleSteepness(x * cell, z * cell);
        var rows = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float m = 0f;
                for (int k = Math.Max(0, x - reach); k <= Math.Min(res - 1, x + reach); k++)
                    if (slope[z * res + k] > Cliff) m = MathF.Max(m, slope[z * res + k]);
                rows[z * res + x] = m;
            }
        var result = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float m = slope[z * res + x];
                for (int k = Math.Max(0, z - reach); k <= Math.Min(res - 1, z + reach); k++) m = MathF.Max(m, rows[k * res + x]);
                result[z * res + x] = m;
            }
        return result;
    }
}
