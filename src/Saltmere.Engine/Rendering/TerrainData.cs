using System.Numerics;

namespace Saltmere.Engine;

/// <summary>A ground texture of the terrain: a name the surface lookups use, and how it is drawn.</summary>
public sealed record TerrainLayer(string Name, Color Tint, string? TextureName = null);

public sealed record TreePrototype(string Name, Mesh Mesh, Material Material, Mesh? CrownMesh = null, Material? CrownMaterial = null);

/// <summary>A tree painted on the terrain; <see cref="Position"/> is normalised to the terrain (0..1 on each axis).</summary>
public record struct TreeInstance(Vector3 Position, int PrototypeIndex, float WidthScale, float HeightScale, float RotationRadians);

/// <summary>
/// A square height field: heights normalised to [0, 1] times <see cref="Size"/>.Y, and per-cell weights of the
/// ground layers. Local space: x in [0, Size.X], z in [0, Size.Z]; heights[z * Resolution + x].
/// </summary>
public sealed class TerrainData
{
    public TerrainData(int resolution, Vector3 size, TerrainLayer[] layers, int alphamapResolution = 0)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        Resolution = resolution;
        Size = size;
        Heights = new float[resolution * resolution];
        Layers = layers;
        AlphamapResolution = alphamapResolution > 0 ? alphamapResolution : resolution;
        Alphamaps = new float[AlphamapResolution * AlphamapResolution * Math.Max(1, layers.Length)];
        if (layers.Length > 0) for (int i = 0; i < AlphamapResolution * AlphamapResolution; i++) Alphamaps[i * layers.Length] = 1f;
    }

    public int Resolution { get; }
    public Vector3 Size { get; }
    public float[] Heights { get; }
    public TerrainLayer[] Layers { get; }
    public int AlphamapResolution { get; }
    /// <summary>Weights laid out [(z * AlphamapResolution + x) * Layers.Length + layer].</summary>
    public float[] Alphamaps { get; }
    public List<TreePrototype> TreePrototypes { get; } = new();
    public List<TreeInstance> Trees { get; } = new();
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public float GetHeightNormalized(int x, int z) => Heights[Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)];
    public void SetHeightNormalized(int x, int z, float h) => Heights[z * Resolution + x] = MathX.Clamp01(h);

    /// <summary>Height in local units at local (x, z), bilinear between samples.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        float fx = MathX.Clamp(localX / Size.X, 0, 1) * (Resolution - 1);
        float fz = MathX.Clamp(localZ / Size.Z, 0, 1) * (Resolution - 1);
        int x0 = (int)fx, z0 = (int)fz;
        int x1 = Math.Min(x0 + 1, Resolution - 1), z1 = Math.Min(z0 + 1, Resolution - 1);
        float tx = fx - x0, tz = fz - z0;
        // Split each cell along the same diagonal as the mesh and the collider, so all three agree.
        float h00 = GetHeightNormalized(x0, z0), h10 = GetHeightNormalized(x1, z0), h01 = GetHeightNormalized(x0, z1), h11 = GetHeightNormalized(x1, z1);
        float h = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
        return h * Size.Y;
    }

    public Vector3 SampleNormal(float localX, float localZ)
    {
        float dx = Size.X / (Resolution - 1), dz = Size.Z / (Resolution - 1);
        float hl = SampleHeight(localX - dx, localZ), hr = SampleHeight(localX + dx, localZ);
        float hd = SampleHeight(localX, localZ - dz), hu = SampleHeight(localX, localZ + dz);
        return Vector3.Normalize(new Vector3((hl - hr) / (2 * dx), 1f, (hd - hu) / (2 * dz)));
    }

    /// <summary>Slope in degrees at local (x, z).</summary>
    public float SampleSteepness(float localX, float localZ) => MathX.Angle(SampleNormal(localX, localZ), Vector3.UnitY);

    public float GetLayerWeight(int ax, int az, int layer) => Alphamaps[(az * AlphamapResolution + ax) * Layers.Length + layer];

    /// <summary>Sets one cell's layer weights (normalised so they sum to 1).</summary>
    public void SetLayerWeights(int ax, int az, ReadOnlySpan<float> weights)
    {
        float sum = 0; for (int i = 0; i < Layers.Length; i++) sum += i < weights.Length ? MathF.Max(0, weights[i]) : 0;
        int b = (az * AlphamapResolution + ax) * Layers.Length;
        for (int i = 0; i < Layers.Length; i++)
            Alphamaps[b + i] = sum > 0 ? (i < weights.Length ? MathF.Max(0, weights[i]) : 0) / sum : (i == 0 ? 1 : 0);
    }

    /// <summary>The layer with the largest weight at normalised (u, v), or -1 without layers.</summary>
    public int DominantLayer(float u, float v)
    {
        if (Layers.Length == 0) return -1;
        int ax = Math.Clamp((int)MathF.Round(MathX.Clamp01(u) * (AlphamapResolution - 1)), 0, AlphamapResolution - 1);
        int az = Math.Clamp((int)MathF.Round(MathX.Clamp01(v) * (AlphamapResolution - 1)), 0, AlphamapResolution - 1);
        int best = 0; float bw = -1;
        int b = (az * AlphamapResolution + ax) * Layers.Length;
        for (int i = 0; i < Layers.Length; i++) if (Alphamaps[b + i] > bw) { bw = Alphamaps[b + i]; best = i; }
        return best;
    }

    public Color BlendedColor(float u, float v)
    {
        if (Layers.Length == 0) return Color.White;
        int ax = Math.Clamp((int)MathF.Round(MathX.Clamp01(u) * (AlphamapResolution - 1)), 0, AlphamapResolution - 1);
        int az = Math.Clamp((int)MathF.Round(MathX.Clamp01(v) * (AlphamapResolution - 1)), 0, AlphamapResolution - 1);
        int b = (az * AlphamapResolution + ax) * Layers.Length;
        float r = 0, g = 0, bl = 0;
        for (int i = 0; i < Layers.Length; i++) { var c = Layers[i].Tint; float w = Alphamaps[b + i]; r += c.R * w; g += c.G * w; bl += c.B * w; }
        return new Color(r, g, bl);
    }
}

/// <summary>A terrain in the scene: its data drawn at the object's position (no rotation or scale).</summary>
[TrackRunning]
public sealed class Terrain : Component
{
    public TerrainData? m_Data;
    public Material? m_Material;
    /// <summary>Mesh step (1 = every sample) for drawing.</summary>
    public int m_DrawStep = 1;

    public TerrainData? Data { get => m_Data; set => m_Data = value; }

    /// <summary>World height of the terrain surface under a world position.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (m_Data == null) return Transform.Position.Y;
        var o = Transform.Position;
        return o.Y + m_Data.SampleHeight(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }

    public bool Contains(Vector3 worldPosition)
    {
        if (m_Data == null) return false;
        var o = Transform.Position;
        float x = worldPosition.X - o.X, z = worldPosition.Z - o.Z;
        return x >= 0 && z >= 0 && x <= m_Data.Size.X && z <= m_Data.Size.Z;
    }

    /// <summary>Index of the dominant ground layer under a world position, or -1.</summary>
    public int DominantLayerAt(Vector3 worldPosition)
    {
        if (m_Data == null) return -1;
        var o = Transform.Position;
        return m_Data.DominantLayer((worldPosition.X - o.X) / m_Data.Size.X, (worldPosition.Z - o.Z) / m_Data.Size.Z);
    }

    public Vector3 TreeWorldPosition(in TreeInstance t)
        => Transform.Position + new Vector3(t.Position.X * m_Data!.Size.X, t.Position.Y * m_Data.Size.Y, t.Position.Z * m_Data.Size.Z);
}
