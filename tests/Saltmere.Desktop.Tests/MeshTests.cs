using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class MeshTests
{
    private static TerrainData Hills(int resolution, float size)
    {
        var data = new TerrainData(resolution, new Vector3(size, 20f, size), new[] { new TerrainLayer("Sand", new Color(0.9f, 0.8f, 0.6f)) });
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, 0.5f + 0.4f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f));
        return data;
    }

    [Fact]
    public void Small_meshes_stay_whole_and_big_ones_split_under_the_index_limit_without_losing_triangles()
    {
        var sphere = MeshBuilder.Sphere(1f, 16, 12);
        var one = Assert.Single(MeshChunker.Split(sphere));
        Assert.Equal(sphere.Indices.Length, one.Indices.Length);

        var big = MeshBuilder.Terrain(Hills(300, 300f));
        Assert.True(big.Vertices.Length > MeshChunker.MaxVertices);
        var chunks = MeshChunker.Split(big);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= MeshChunker.MaxVertices));
        Assert.Equal(big.Indices.Length, chunks.Sum(c => c.Indices.Length));
        // Every chunk's sphere holds its vertices, so culling by it never drops visible ground.
        Assert.All(chunks, c => Assert.All(c.Positions, p => Assert.True(Vector3.Distance(p, c.Center) <= c.Radius + 1e-3f)));
    }

    [Fact]
    public void Coarse_version_shrinks_detailed_meshes_and_leaves_simple_ones_alone()
    {
        var sphere = MeshBuilder.Sphere(1f, 16, 12);
        var far = MeshChunker.Simplify(sphere);
        Assert.NotNull(far);
        Assert.True(far.Indices.Length < sphere.Indices.Length / 2);
        Assert.All(far.Positions, p => Assert.InRange(p.Length(), 0f, 1.001f));
        Assert.Null(MeshChunker.Simplify(MeshBuilder.Box(Vector3.One)));
    }

    [Fact]
    public void Terrain_tiles_follow_the_height_field_at_every_level()
    {
        var data = Hills(129, 128f);
        var tiles = new TerrainTiles(data, 1);
        Assert.Equal(4, tiles.TilesPerSide);
        for (int level = 0; level < TerrainTiles.Levels; level++)
        {
            var tile = tiles.BuildTile(5, level);
            int side = TerrainTiles.TileCells / (1 << level) + 1;
            // Surface vertices come first; the skirt hangs below them.
            for (int i = 0; i < side * side; i++)
            {
                var p = tile.Positions[i];
                Assert.Equal(data.SampleHeight(p.X, p.Z), p.Y, 3);
            }
            Assert.All(tile.Positions.Skip(side * side), p => Assert.True(p.Y < data.SampleHeight(p.X, p.Z)));
            Assert.True(tile.Positions.Length <= MeshChunker.MaxVertices);
        }
        // Neighbouring tiles share their edge, so no seam opens at the same level.
        var left = tiles.BuildTile(0, 0).Positions.Take(33 * 33).Where(p => MathF.Abs(p.X - 32f) < 1e-3f).OrderBy(p => p.Z).ToArray();
        var right = tiles.BuildTile(1, 0).Positions.Take(33 * 33).Where(p => MathF.Abs(p.X - 32f) < 1e-3f).OrderBy(p => p.Z).ToArray();
        Assert.Equal(left, right);
    }

    [Fact]
    public void Terrain_detail_drops_one_level_each_time_the_distance_doubles()
    {
        var tiles = new TerrainTiles(Hills(129, 128f), 1);
        float near = 40f * tiles.CellSize;
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 3 },
            new[] { 0f, near * 0.9f, near * 1.1f, near * 2.5f, near * 4.5f, near * 100f }.Select(tiles.LevelFor));
    }
}
