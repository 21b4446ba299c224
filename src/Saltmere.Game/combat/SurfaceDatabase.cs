using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>Where a world finds the sounds and effect templates that the surface table names.</summary>
public interface ISurfaceAssets
{
    AudioClip? FindClip(string name);

    PooledObject? FindEffect(string name);
}

/// <summary>
/// The surfaces of one world, found by texture: the dominant terrain layer at a point, the main texture
/// of a hit object's material, or its <see cref="SurfaceIdentity"/>. A texture no surface lists, or no
/// texture at all, gives the default surface. Built from the <see cref="SurfaceTable"/> for each world,
/// since the effect templates and the sounds' last-played state belong to the world.
/// </summary>
public sealed class SurfaceDatabase
{
    public SurfaceData m_DefaultSurface;
    public SurfaceData[] m_Surfaces;

    public SurfaceDatabase(World world, SurfaceData defaultSurface, SurfaceData[] surfaces)
    {
        World = world;
        m_DefaultSurface = defaultSurface;
        m_Surfaces = surfaces;
        defaultSurface.BindTo(this);
        foreach (var s in surfaces) s.BindTo(this);
    }

    public World World { get; }

    /// <summary>The first surface that lists the texture, else the default one.</summary>
    public SurfaceData GetSurfaceData(string? texture)
    {
        if (texture != null)
            for (int i = 0; i < m_Surfaces.Length; i++)
                if (m_Surfaces[i].HasTexture(texture)) return m_Surfaces[i];
        return m_DefaultSurface;
    }

    public SurfaceData GetSurfaceData(Texture2D? texture) => GetSurfaceData(texture?.Name);

    /// <summary>The surface the ray hits first (triggers ignored); none when it hits nothing.</summary>
    public SurfaceData? GetSurfaceData(Ray ray, float maxDistance, int mask)
        => World.Physics.Raycast(ray, out var hit, maxDistance, mask, QueryTriggers.Ignore) ? GetSurfaceData(hit) : null;

    public SurfaceData GetSurfaceData(in RaycastHit hitInfo) => GetSurfaceData(hitInfo.Collider, hitInfo.Point, hitInfo.TriangleIndex);

    public SurfaceData GetSurfaceData(Collider? collider, Vector3 position, int triangleIndex)
    {
        string? texture;
        if (collider is TerrainCollider terrain)
        {
            var data = terrain.Data;
            texture = data == null || data.Layers.Length == 0
                ? null
                : TextureOf(data.Layers[DominantLayer(position, data, terrain.Transform.Position)]);
        }
        else texture = GetMeshTexture(collider, triangleIndex);
        return texture == null ? m_DefaultSurface : GetSurfaceData(texture);
    }

    /// <summary>
    /// The texture that names the collider's surface: its object's <see cref="SurfaceIdentity"/>, else the
    /// texture of its renderer's material. A renderer draws its whole mesh with one material, so the hit
    /// triangle needs no search for the part of the mesh it belongs to.
    /// </summary>
    public string? GetMeshTexture(Collider? collider, int triangleIndex)
    {
        if (collider == null) return null;
        var o = collider.SceneObject;
        if (o.GetComponent<SurfaceIdentity>() is { } identity) return identity.Texture;
        return o.GetComponent<MeshRenderer>()?.Material?.Texture?.Name;
    }

    /// <summary>The layer weights of the blend-map cell under a world point (the edge cell for points on or past the edge).</summary>
    public float[] GetTerrainTextureMix(Vector3 worldPos, TerrainData terrainData, Vector3 terrainPos)
        => Cell(worldPos, terrainData, terrainPos).ToArray();

    /// <summary>The first layer with the largest weight; 0 when every weight is 0 or there are none.</summary>
    public int GetTerrainTextureIndex(Vector3 worldPos, float[] textureMix) => FirstLargest(textureMix);

    /// <summary>The terrain layer's texture: its texture's name where it has one, else the layer's own name.</summary>
    public static string TextureOf(TerrainLayer layer) => layer.TextureName ?? layer.Name;

    private static int DominantLayer(Vector3 worldPos, TerrainData data, Vector3 terrainPos) => FirstLargest(Cell(worldPos, data, terrainPos));

    private static ReadOnlySpan<float> Cell(Vector3 worldPos, TerrainData data, Vector3 terrainPos)
    {
        int layers = data.Layers.Length;
        if (layers == 0) return [];
        int width = data.AlphamapResolution;
        int column = CellIndex(worldPos.X - terrainPos.X, data.Size.X, width);
        int row = CellIndex(worldPos.Z - terrainPos.Z, data.Size.Z, width);
        return data.Alphamaps.AsSpan((row * width + column) * layers, layers);
    }

    // The far edge itself (and anything past it, or a point that is not a number) reads the edge cell.
    private static int CellIndex(float offset, float size, int cells)
    {
        float f = offset / size * cells;
        if (!(f > 0f)) return 0;
        return f >= cells ? cells - 1 : (int)f;
    }

    private static int FirstLargest(ReadOnlySpan<float> weights)
    {
        int best = 0;
        for (int i = 1; i < weights.Length; i++)
            if (weights[i] > weights[best]) best = i;
        return best;
    }

    /// <summary>
    /// A world's database from the table, with the table's sounds and effects found in <paramref name="assets"/>.
    /// A name that is not there is reported and left out; a surface that ends up without some of its sounds
    /// or effects gets one warning naming it and what it lacks, and stays silent there.
    /// </summary>
    public static SurfaceDatabase Build(World world, SurfaceTable table, ISurfaceAssets assets)
    {
        var defaultSurface = Surface(table.DefaultSurface ?? new SurfaceEntry { Name = "Default", Where = "defaultSurface" }, table.File, assets, world.Log);
        var surfaces = new SurfaceData[table.Surfaces.Length];
        for (int i = 0; i < surfaces.Length; i++) surfaces[i] = Surface(table.Surfaces[i], table.File, assets, world.Log);
        return new SurfaceDatabase(world, defaultSurface, surfaces);
    }

    private static SurfaceData Surface(SurfaceEntry e, string file, ISurfaceAssets assets, Log log)
    {
        var missing = new List<string>();
        var s = new SurfaceData { m_Name = e.Name, m_Textures = e.Textures, m_IsPenetrable = e.IsPenetrable };
        foreach (var (field, words, type, sounds) in SurfaceTable.SoundsOf(e))
        {
            var player = s.GetSounds(type)!;
            if (sounds != null)
            {
                player.m_Sounds = Clips(sounds.Clips, field);
                player.m_VolumeRange = new Vector2(sounds.Volume[0], sounds.Volume[1]);
                player.m_PitchRange = new Vector2(sounds.Pitch[0], sounds.Pitch[1]);
            }
            if (player.m_Sounds.Length == 0) missing.Add(words);
        }
        s.m_BulletDecals = Effects(e.BulletDecals, "bulletDecals", "bullet decals");
        s.m_BulletImpactFX = Effects(e.BulletImpactFX, "bulletImpactFX", "bullet impact effects");
        s.m_ChopFX = Effects(e.ChopFX, "chopFX", "chop effects");
        s.m_HitFX = Effects(e.HitFX, "hitFX", "hit effects");
        if (missing.Count > 0) log.Warning(LacksWarning(e, missing, file));
        return s;

        AudioClip[] Clips(string[] names, string field)
        {
            var found = new List<AudioClip>(names.Length);
            for (int i = 0; i < names.Length; i++)
            {
                if (assets.FindClip(names[i]) is { } clip) found.Add(clip);
                else log.Error(UnknownSound(file, e, field, i, names[i]));
            }
            return found.ToArray();
        }

        PooledObject?[] Effects(string[] names, string field, string words)
        {
            var found = new List<PooledObject?>(names.Length);
            for (int i = 0; i < names.Length; i++)
            {
                if (assets.FindEffect(names[i]) is { } effect) found.Add(effect);
                else log.Error(UnknownEffect(file, e, field, i, names[i]));
            }
            if (found.Count == 0) missing.Add(words);
            return found.ToArray();
        }
    }

    /// <summary>What a world says of a sound the table names and the game does not have (the data check says the same).</summary>
    public static string UnknownSound(string file, SurfaceEntry e, string field, int index, string name)
        => DataReport.Format(file, e.Where, $"'{field}.clips[{index}]' names the sound \"{name}\", which the game does not have; it is left out");

    public static string UnknownEffect(string file, SurfaceEntry e, string field, int index, string name)
        => DataReport.Format(file, e.Where, $"'{field}[{index}]' names the effect \"{name}\", which the game does not have; it is left out");

    /// <summary>The one warning for a surface that ends up without some of its sounds or effects.</summary>
    public static string LacksWarning(SurfaceEntry e, IEnumerable<string> missing, string file)
        => $"[SurfaceDatabase] - The surface \"{e.Name}\" has no {string.Join(", ", missing)}; it stays silent or shows nothing there ({file}: {e.Where}).";
}
