/*
 * Checks the geometry prepared for drawing: meshes split into chunks that stay under the vertex
 * limit, coarser versions of detailed meshes, and terrain cut into tiles and larger blocks with
 * several levels of detail. Most terrain tests build rolling ground with Hills and compare the
 * generated vertices with the heights sampled from the same data. In tiles and blocks the surface
 * vertices and triangles come first and the skirts after them, and the tests rely on that order.
 */
using System.Numerics;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class MeshTests
{
    /// <summary>
    /// Heights run from 0.1 to 0.9 of the 20 m range, so from 2 to 18 m, and never touch its ends.
    /// The waves differ along x and z, so mixing up the axes would show.
    /// </summary>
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
        // Chunks may repeat vertices along their borders, so it is the number of indices that has
        // to match: no triangle lost and none drawn twice.
        Assert.Equal(big.Indices.Length, chunks.Sum(c => c.Indices.Length));
        // Every chunk's sphere holds its vertices, so culling by it never drops visible ground.
        Assert.All(chunks, c => Assert.All(c.Positions, p => Assert.True(Vector3.Distance(p, c.Center) <= c.Radius + 1e-3f)));
    }

    [Fact]
    public void Coarse_version_shrinks_detailed_meshes_and_leaves_simple_ones_alone()
    {
        var sphere = MeshBuilder.Sphere(1f, 16, 12);
        var far = MeshChunker.Simplify(sphere, MeshChunker.FarCells);
        var mid = MeshChunker.Simplify(sphere, MeshChunker.MidCells);
        Assert.NotNull(far);
        Assert.NotNull(mid);
        Assert.True(far.Indices.Length < mid.Indices.Length && mid.Indices.Length < sphere.Indices.Length * 0.7f);
        // Merged vertices may sink into the unit sphere but must not stick out of it.
        Assert.All(far.Positions, p => Assert.InRange(p.Length(), 0f, 1.001f));
        Assert.Null(MeshChunker.Simplify(MeshBuilder.Box(Vector3.One)));
        // A small ball with a wide fan of thin blades: the blades collapse under a coarse grid, so there is
        // no middle version rather than a wrong one.
        var ball = MeshBuilder.Sphere(3f, 12, 8);
        var blades = new List<Vector3>(ball.Vertices); var tris = new List<int>(ball.Indices);
        for (int i = 0; i < 120; i++)
        {
            float a = i * MathF.Tau / 120;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.02f;
            // The index of the blade's first vertex has to be taken before its four vertices are
            // added. Its four triangles form a closed sliver 4 units long and 0.04 wide at the
            // tip.
            int b = blades.Count;
            blades.AddRange(new[] { Vector3.Zero, dir * 4 + side, dir * 4 - side, Vector3.UnitY * 0.01f });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3, b + 3, b + 1, b, b + 3, b + 2, b + 1 });
        }
        var fan = new Mesh("fan", blades.ToArray(), tris.ToArray());
        Assert.NotNull(MeshChunker.Simplify(fan, MeshChunker.MidCells, minTriangles: 48));
        // The mesh and the grid are the same as above; minKept alone turns the result into null,
        // because too little of the fan survives.
        Assert.Null(MeshChunker.Simplify(fan, MeshChunker.MidCells, minTriangles: 48, minKept: 0.2f));
    }

    [Fact]
    public void Terrain_tiles_follow_the_height_field_at_every_level()
    {
        var data = Hills(129, 128f);
        var tiles = new TerrainTiles(data, 1);
        // 129 samples make 128 cells, and at 32 cells per tile that is 4 tiles a side. Tile 5 is
        // therefore the second one in both directions.
        Assert.Equal(4, tiles.TilesPerSide);
        for (int level = 0; level < TerrainTiles.Levels; level++)
        {
            var tile = tiles.BuildTile(5, level);
            // Each level doubles the spacing of the vertices: 33 a side at level 0, 17 at level 1,
            // and 3 at level 4.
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
        // Taking the first 33 × 33 vertices leaves out the skirts, which hang below the same edge.
        // Tile 0 ends at x = 32, where tile 1 begins.
        var right = tiles.BuildTile(1, 0).Positions.Take(33 * 33).Where(p => MathF.Abs(p.X - 32f) < 1e-3f).OrderBy(p => p.Z).ToArray();
        Assert.Equal(left, right);
    }

    [Fact]
    public void Terrain_detail_drops_one_level_each_time_the_distance_doubles_and_sooner_with_a_bias()
    {
        var tiles = new TerrainTiles(Hills(129, 128f), 1);
        float near = TerrainTiles.FineCells * tiles.CellSize;
        // Level 0 lasts up to near, level 1 up to twice that, level 2 up to four times. So 2.5 ×
        // near gives 2 and 8.5 × near gives 4, the coarsest, which 100 × near can't exceed.
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 4, 4 },
            new[] { 0f, near * 0.9f, near * 1.1f, near * 2.5f, near * 4.5f, near * 8.5f, near * 100f }.Select(d => tiles.LevelFor(d)));
        // The bias multiplies the distance: 0.6 counts as 1.2 and gives level 1, and 1.1 counts as
        // 2.2 and gives level 2.
        Assert.Equal(new[] { 1, 2 }, new[] { near * 0.6f, near * 1.1f }.Select(d => tiles.LevelFor(d, bias: 2f)));
    }

    [Fact]
    public void A_far_block_is_one_piece_that_follows_the_ground_with_skirts_facing_out()
    {
        var data = Hills(257, 256f);
        var tiles = new TerrainTiles(data, 1);
        Assert.Equal((8, 2), (tiles.TilesPerSide, tiles.BlocksPerSide));
        // Tiles are numbered row by row, 8 to a row, so the second row of the first block starts
        // at 8.
        Assert.Equal(new[] { 0, 1, 2, 3, 8, 9, 10, 11 }, tiles.TilesOf(0).Take(8));
        var block = tiles.BuildBlock(3, TerrainTiles.BlockLevel);
        int side = TerrainTiles.BlockTiles * TerrainTiles.TileCells / (1 << TerrainTiles.BlockLevel) + 1;
        for (int i = 0; i < side * side; i++) Assert.Equal(data.SampleHeight(block.Positions[i].X, block.Positions[i].Z), block.Positions[i].Y, 3);
        // Block 3 is the last of the 2 × 2 and covers 128 to 256 in x and z, so its middle is at
        // 192.
        Assert.Equal(new Vector3(192f, 0f, 192f), block.Center with { Y = 0f });

        // Each skirt triangle is wound to face away from the block's middle (OpenGL winding: counter-clockwise from the front).
        var tri = block.Indices;
        // The surface has (side - 1)² squares of two triangles, six indices each. What follows is
        // the skirt: one such square per step along each of the four edges.
        int skirtFrom = (side - 1) * (side - 1) * 6;
        Assert.Equal(4 * (side - 1) * 6, tri.Length - skirtFrom);
        for (int t = skirtFrom; t < tri.Length; t += 3)
        {
            Vector3 a = block.Positions[tri[t]], b = block.Positions[tri[t + 1]], c = block.Positions[tri[t + 2]];
            // After the flip to OpenGL's winding, the front is where (c - a) x (b - a) points.
            var front = Vector3.Cross(c - a, b - a) with { Y = 0f };
            // Height is left out of both vectors, so the test is about horizontal facing alone.
            var outward = ((a + b + c) / 3f - block.Center) with { Y = 0f };
            Assert.True(Vector3.Dot(front, outward) > 0f, $"skirt triangle {t / 3} faces into the block");
        }
    }

    [Fact]
    public void Distance_to_a_tile_is_to_its_nearest_point()
    {
        var tiles = new TerrainTiles(Hills(129, 128f), 1);
        var above = tiles.TileCenter(0) with { Y = 1000f };
        // The point is straight above the tile, so just the vertical gap to its highest point
        // counts.
        Assert.Equal(1000f - tiles.TileTop(0), tiles.TileDistance(0, above), 2);
        Assert.Equal(0f, tiles.TileDistance(5, tiles.TileCenter(5)));
        // Here y and z lie within the tile, which starts at x = 0, so the gap is 10 along x.
        Assert.Equal(10f, tiles.TileDistance(0, new Vector3(-10f, tiles.TileCenter(0).Y, 16f)), 2);
    }

    [Fact]
    public void A_cliff_keeps_a_finer_level_at_a_distance_than_flat_ground_but_at_most_two_levels_finer()
    {
        // A flat 129-sample square with a 12 m step across the middle of tile 5 (x from 32 to 64, z from 32 to 64).
        var data = new TerrainData(129, new Vector3(128f, 20f, 128f), new[] { new TerrainLayer("Rock", Color.Gray) });
        // Samples are 1 m apart, and those with x above 47 and z from 32 to 64 are raised to 0.6 ×
        // 20 = 12 m. The rise lies between x = 47 and 48. At level 1, with vertices every 2 m, it
        // becomes a ramp from 46 to 48 that stands at 6 m over x = 47, where the ground is at 0.
        for (int z = 0; z < 129; z++)
            for (int x = 0; x < 129; x++) data.SetHeightNormalized(x, z, x > 47 && x <= 49 && z is >= 32 and <= 64 ? 0.6f : x > 49 && z is >= 32 and <= 64 ? 0.6f : 0f);
        var tiles = new TerrainTiles(data, 1);
        int cliff = 5, flat = 0;
        Assert.Equal(0f, tiles.TileError(flat, TerrainTiles.Levels - 1));
        Assert.True(tiles.TileError(cliff, 1) > 0f && tiles.TileError(cliff, 3) >= tiles.TileError(cliff, 1), "a coarser level strays further");
        const float ppu = 600f;
        Assert.Equal(4, tiles.KeepShape(flat, 4, 200f, ppu, 16f));
        // One metre of error covers 600 / 200 = 3 pixels at this distance, but 0.12 at 5000, which
        // is why the next call lets the coarsest level stand.
        Assert.Equal(2, tiles.KeepShape(cliff, 4, 200f, ppu, 16f));   // held back, but only two levels
        Assert.Equal(4, tiles.KeepShape(cliff, 4, 5000f, ppu, 16f));  // far enough, the step is a few pixels
        // Level 0 is already the finest, so holding back two levels must not go below it.
        Assert.Equal(0, tiles.KeepShape(cliff, 0, 10f, ppu, 16f));
    }
}
