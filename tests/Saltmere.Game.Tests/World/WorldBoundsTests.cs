using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.WorldTime;

public class WorldBoundsTests : GameFixture
{
    private WorldBounds Bounds(Action<WorldBounds>? set = null)
        => World.CreateObject("Bounds").AddComponent<WorldBounds>(b => { b.m_Radius = 100f; b.m_SlowWidth = 20f; set?.Invoke(b); });

    [Theory]
    [InlineData(50f, 3f, 3f, false)]      // well inside: untouched
    [InlineData(90f, 3f, 2.09f, true)]    // halfway across the band: the outward part shrinks
    [InlineData(90f, 1f, 1f, false)]      // ... but a slow swimmer is not held there yet
    [InlineData(99f, 1f, 0.48f, true)]    // ... only nearer the edge
    [InlineData(99.9f, 3f, 0f, true)]     // at the edge: nothing outward is left
    [InlineData(90f, -3f, -3f, false)]    // heading back in is never held
    [InlineData(104f, 0f, -2f, true)]     // put beyond it: drawn gently back in
    public void Moving_out_slows_across_the_band_and_stops_at_the_edge(float x, float outward, float expected, bool held)
    {
        var bounds = Bounds();
        var v = bounds.Restrain(new Vector3(x, 0f, 0f), new Vector3(outward, -1f, 2f), out bool wasHeld);
        Assert.Equal(expected, v.X, 2);
        Assert.Equal((-1f, 2f), (v.Y, v.Z));   // nothing but the outward part changes
        Assert.Equal(held, wasHeld);
    }

    [Fact]
    public void The_bounds_are_a_service_of_their_world_while_they_live()
    {
        var bounds = Bounds();
        Assert.Same(bounds, World.Services.Get<WorldBounds>());
        World.DestroyImmediate(bounds.SceneObject);
        Assert.Null(World.Services.Get<WorldBounds>());
    }

    [Fact]
    public void A_body_that_sinks_under_the_floor_is_removed_with_a_warning_and_others_are_kept()
    {
        Bounds(b => b.m_FloorHeight = -40f);
        var lost = World.CreateObject("Crate 1");
        lost.Transform.Position = new Vector3(0f, -60f, 0f);
        lost.AddComponent<BoxCollider>();
        lost.AddComponent<Rigidbody>(r => r.m_IsKinematic = true);
        var kept = World.CreateObject("Crate 2");
        kept.Transform.Position = new Vector3(0f, -10f, 0f);
        kept.AddComponent<BoxCollider>();
        kept.AddComponent<Rigidbody>(r => r.m_IsKinematic = true);
        Host.StepSeconds(1f);
        Assert.True(lost.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Contains(Log.Warnings, w => w.Message.Contains("'Crate 1' fell below the world's floor and was removed"));
    }

    /// <summary>A 64 m terrain: dry land (3 m up) in its middle 24 m, sea floor (4 m down) around it, water at 0.</summary>
    private Terrain Island()
    {
        var data = new TerrainData(65, new Vector3(64f, 10f, 64f), new[] { new TerrainLayer("Sand", Color.Yellow) });
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++)
                data.SetHeightNormalized(x, z, MathF.Abs(x - 32) <= 12 && MathF.Abs(z - 32) <= 12 ? 0.8f : 0.1f);
        var o = World.CreateObject("Terrain");
        o.Transform.Position = new Vector3(-32f, -5f, -32f);
        var terrain = o.AddComponent<Terrain>(t => t.m_Data = data);
        o.AddComponent<TerrainCollider>();
        return terrain;
    }

    [Fact]
    public void The_nearest_shore_is_the_closest_dry_ground_and_there_is_none_on_a_drowned_terrain()
    {
        var terrain = Island();
        var shore = Shore.Nearest(terrain, 0f, new Vector3(25f, 0f, 2f))!.Value;
        Assert.Equal(12f, shore.X, 1);
        Assert.Equal(2f, shore.Z, 1);
        Assert.Equal(3f, shore.Y, 1);
        Assert.Null(Shore.Nearest(terrain, 10f, Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]       // under dry ground: put back on it where it was
    [InlineData(25f, 2f, 12f, 2f)]     // under the sea: on the nearest shore
    public void A_player_found_under_the_ground_is_put_back_on_land_at_rest(float x, float z, float toX, float toZ)
    {
        var terrain = Island();
        var water = World.CreateObject("Sea").AddComponent<Water>();
        Bounds(b => { b.m_Ground = terrain; b.m_Water = water; });
        var rig = Content.Player.PlayerFactory.Create(World, new Vector3(x, 5f, z), 0f);
        Host.Step(5);
        rig.Motor.Warp(new Vector3(x, -8f, z));
        Host.Step(3);
        var at = rig.Hub.Transform.Position;
        Assert.Equal(toX, at.X, 1);
        Assert.Equal(toZ, at.Z, 1);
        Assert.InRange(at.Y - terrain.SampleHeight(at), -0.1f, 0.3f);
        Assert.Contains(Log.Warnings, w => w.Message.Contains("was put back at"));
        Host.StepSeconds(1f);
        Assert.True(rig.Hub.IsGrounded.Get());
        Assert.True(rig.Hub.Health.Get() > 99f, "put back without a fall");
    }
}
