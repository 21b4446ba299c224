using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>Slopes, ledges, falls and loose bodies: each test builds the ground it needs.</summary>
public class MotorTerrainTests : GameFixture
{
    private SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>(c => c.m_Size = size);
        return o;
    }

    /// <summary>A ramp rising towards +Z at <paramref name="degrees"/>, its surface through the origin.</summary>
    private void Ramp(float degrees)
    {
        var rotation = MathX.Euler(-degrees, 0f, 0f);
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        Box("Ramp", down * 0.5f, new Vector3(20f, 1f, 40f), rotation);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(20f, false)]
    public void Ground_steeper_than_the_slide_limit_slides_the_player_down(float degrees, bool slides)
    {
        Ramp(degrees);
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.2f, 0f), 0f);
        Host.StepSeconds(0.5f);
        float start = rig.Hub.Transform.Position.Z;
        Host.StepSeconds(1.5f);
        float moved = start - rig.Hub.Transform.Position.Z;

        if (slides)
        {
            Assert.True(moved > 1f, $"slid {moved} m");
            Assert.True(rig.Motor.SlideVelocity.Length() > 0.1f);
        }
        else
        {
            Assert.InRange(moved, -0.05f, 0.05f);
            Assert.True(rig.Motor.SlideVelocity.Length() < 0.01f);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_starts_the_fall_with_no_vertical_speed_and_the_landing_hurts()
    {
        Box("Ledge", new Vector3(0f, 4.5f, 0f), new Vector3(4f, 1f, 4f));
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var rig = PlayerFactory.Create(World, new Vector3(0f, 5f, 0f), 0f);
        Host.StepSeconds(0.3f);
        var landings = new List<float>();
        rig.Hub.Land.AddListener(landings.Add);

        Host.Input.SetKey(Key.W, true);
        bool sawFirstAirFrame = false;
        for (int i = 0; i < 240 && landings.Count == 0; i++)
        {
            Host.Step();
            if (!sawFirstAirFrame && !rig.Hub.IsGrounded.Get())
            {
                sawFirstAirFrame = true;
                Assert.Equal(-20f / 60f, rig.Motor.CurrentVelocity.Y, 3);
                Host.Input.SetKey(Key.W, false);
            }
        }
        Host.Step();

        float v = Assert.Single(landings);
        Assert.InRange(v, 11f, 13.5f);                      // about sqrt(2 × 20 × 4)
        Assert.True(rig.Hub.IsGrounded.Get());
        float expectedHealth = 100f - 100f * v / 15f * 0.9f;  // no defense, resistance 0.1
        Assert.Equal(expectedHealth, rig.Hub.Health.Get(), 1);
    }

    [Fact]
    public void A_short_hop_does_no_harm()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.3f, 0f), 0f);
        Host.StepSeconds(0.5f);
        Host.Input.SetKey(Key.Space, true);
        Host.Step();
        Host.Input.SetKey(Key.Space, false);
        Host.StepSeconds(2f);
        Assert.Equal(100f, rig.Hub.Health.Get());
    }

    [Fact]
    public void Walking_into_a_loose_body_pushes_it()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var crate = Box("Crate", new Vector3(0f, 0.4f, 3f), new Vector3(0.8f, 0.8f, 0.8f));
        crate.AddComponent<Rigidbody>(b => b.m_Mass = 20f);
        var rig = PlayerFactory.Create(World, Vector3.Zero, 0f);
        Host.StepSeconds(0.5f);
        float start = crate.Transform.Position.Z;

        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(2f);
        Assert.True(crate.Transform.Position.Z - start > 0.5f, $"crate moved {crate.Transform.Position.Z - start}");
        Assert.True(rig.Hub.Transform.Position.Z > 1f);
    }

    [Fact]
    public void Footsteps_alternate_feet_from_the_right_by_the_ground_texture()
    {
        var terrain = World.CreateObject("Terrain");
        terrain.Transform.Position = new Vector3(-50f, 0f, -50f);
        var data = new TerrainData(33, new Vector3(100f, 10f, 100f), [new TerrainLayer("Sand", Color.White), new TerrainLayer("Grass", Color.White)]);
        for (int z = 0; z < data.AlphamapResolution; z++)
            for (int x = 0; x < data.AlphamapResolution; x++)
                data.SetLayerWeights(x, z, [1f, 0f]);
        terrain.AddComponent<Terrain>(t => t.m_Data = data);
        terrain.AddComponent<TerrainCollider>();
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.2f, 0f), 0f);
        Host.StepSeconds(0.5f);

        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(3f);

        var right = rig.Footsteps.RightFootSource!.History;
        var left = rig.Footsteps.LeftFootSource!.History;
        Assert.InRange(right.Count + left.Count, 5, 8);     // about 11 m at 1.7 m a step
        Assert.InRange(right.Count - left.Count, 0, 1);
        Assert.StartsWith("Footstep Sand", right[0].Clip.Name);
        Assert.InRange(right[0].Volume, 0.5f * 0.5f, 0.75f * 0.5f);   // the clip's range at the walking factor
        Assert.Equal("Sand", rig.Footsteps.LastGroundTexture);
        Assert.Equal(1, Log.Count(FootstepPlayer.NoSurfaceDatabaseWarning, LogLevel.Warning));
    }
}
