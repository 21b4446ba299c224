/*
 * Checks the island's navigation mesh against its terrain, in the world held by the collection's
 * fixture. Shore turns a compass bearing into an end point by probing outwards over the ground.
 * The crossing test asks for a path between two such points, then samples every leg against ground
 * height and mesh. The other test probes single spots: trunks, taller rocks and a point out at
 * sea.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Tests.Island;

[Collection(IslandCollection.Name)]
public class IslandNavigationTests(IslandFixture island)
{
    private Navigation Nav => island.World.Navigation;

    /// <summary>The last walkable point going out from the island's middle along a compass bearing.</summary>
    private Vector3 Shore(float bearing)
    {
        var dir = new Vector3(MathF.Sin(bearing * MathX.Deg2Rad), 0, MathF.Cos(bearing * MathX.Deg2Rad));
        Vector3? last = null;
        // A gap does not end the search: each later walkable metre replaces the earlier one, so an
        // inland rock or pond cannot pass for the shore. Bearing 90 probes along +X, bearing 0
        // along +Z.
        for (float r = 0; r < 280f; r += 1f)
        {
            var p = dir * r;
            p.Y = island.Ground(p);
            if (Nav.IsOnMesh(p, NavAreas.Walkable)) last = p;
        }
        return last ?? throw new InvalidOperationException($"nothing walkable along bearing {bearing}");
    }

    [Theory]
    [InlineData(250f, 70f)]
    [InlineData(0f, 180f)]
    public void A_walker_crosses_the_island_on_land_from_shore_to_shore(float from, float to)
    {
        var a = Shore(from);
        var b = Shore(to);
        var path = new NavPath();
        Assert.True(Nav.CalculatePath(a, b, NavAreas.Walkable, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        float straight = Vector3.Distance(a, b);
        Assert.True(straight > 350f, $"the shores are only {straight} m apart");
        Assert.InRange(path.Length, straight, straight * 1.25f);
        // Heights are measured from the water surface at Y 0, so a wading depth becomes a negative
        // ground height.
        float deepest = -island.World.Navigation.Settings!.MaxWadeDepth;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var p0 = path.Corners[i - 1];
            var p1 = path.Corners[i];
            // The added 1 keeps n above zero for coinciding corners and the spacing under 0.25 m:
            // a 1 m leg gives n = 5, six samples 0.2 m apart.
            int n = (int)(Vector3.Distance(p0, p1) / 0.25f) + 1;
            for (int k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(p0, p1, k / (float)n);
                p.Y = island.Ground(p);
                Assert.True(p.Y >= deepest - 0.01f, $"the path wades into deep water at {p}");
                Assert.True(Nav.IsOnMesh(p, NavAreas.Walkable), $"the path leaves the walkable ground at {p}");
            }
        }
    }

    [Fact]
    public void Trunks_and_rocks_block_and_the_open_sea_is_water()
    {
        // Rocks that stand well above a step; lower ones are stepped over.
        float step = Nav.Settings!.StepHeight;
        var rocks = island.World.Find("Rocks")!.Transform.Children
            .Where(r => r.SceneObject.GetComponent<Collider>()!.Bounds.Max.Y > island.Ground(r.Position) + step + 0.15f).Take(40);
        var blockers = island.World.Find("Terrain/Trees")!.Transform.Children.Take(40).Concat(rocks).Select(t => t.Position).ToList();
        // Take returns fewer without complaint, so the count proves that 40 trees and 40 tall
        // rocks were really found.
        Assert.Equal(80, blockers.Count);
        Assert.All(blockers, p => Assert.False(Nav.IsOnMesh(p with { Y = island.Ground(p) }, NavAreas.Walkable), $"{p} is walkable"));

        var sea = new Vector3(0f, 0f, -270f);
        Assert.False(Nav.SamplePosition(sea, 5f, NavAreas.Walkable, out _));
        Assert.True(Nav.SamplePosition(sea, 1f, NavAreas.Water, out var hit));
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(NavAreas.Water, hit.Area);
    }
}
